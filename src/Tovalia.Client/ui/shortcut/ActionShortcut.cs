using System.Globalization;
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using Tovalia.Shared.Master;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// The row of context buttons over a targeted field tile: ground on water, one button per placeable item kind
/// in the bag on ordinary ground, and a line saying why nothing may be built in the protected centre. It holds
/// nothing beyond its buttons; every refresh rebuilds them from the target and the bag.
/// </summary>
public sealed class ActionShortcut : Component, IShortcutEventReceiver
{
    /// <summary>Tiles from -29 to 29 on both axes are the protected centre where nothing is built.</summary>
    public const int PROTECTED_HALF = ProtectedAreaBorder.ProtectedHalf;
    public const int SIGN_TEXT_MAX = 10;
    public const int TOWN_NAME_MAX = 20;

    public UIRect? content_;
    /// <summary>Button template with the child texts "Title" and "Sub" (and an optional "Icon" image).</summary>
    public SceneObject? buttonObj_;
    public CanvasGroup? canvasGroup_;
    /// <summary>The information line; it sits outside the button group so it shows while the bar has no button.</summary>
    public Label? infoText;
    /// <summary>What shows and hides with the information line (its plate); the line itself when null.</summary>
    public SceneObject? infoObj_;
    public eObjectType eObjectType;
    /// <summary>Where signs and towns ask for their text.</summary>
    public InputTextService? inputText_;
    /// <summary>Lays the visible buttons out (the scene's layout); null leaves them where they are.</summary>
    public Action<IReadOnlyList<SceneObject>, int>? layout_;
    /// <summary>Icon of what a button places, by tile kind or field-object row; null for no icon.</summary>
    public Func<ItemMasterData?, Sprite?>? iconFor_;

    private readonly List<SceneObject> objList_ = new();

    public IReadOnlyList<SceneObject> Buttons => objList_;

    protected override void Start() => UpdateShortcut();

    /// <summary>
    /// The information line hangs just under its tile, so it reads as said about that tile and moves with it (above
    /// the tile it would cover the name plate of a player standing beside it).
    /// </summary>
    protected override void LateUpdate()
    {
        var info = infoObj_.Alive() ? infoObj_ : infoText?.SceneObject;
        if (info is null || !info.ActiveSelf) return;
        var target = GameManager.Instance?.TargetManager?.TargetObject;
        if (target is null || Camera.Main is not { } cam) return;
        if (info.GetComponent<UIRect>() is not { } rect || info.Transform.Parent?.SceneObject.GetComponent<UIRect>() is not { } parent) return;
        var under = HUDManager.ScreenToCanvas(cam.WorldToScreenPoint(target.Transform.Position - new Vector2(0, InfoDrop)));
        rect.Pivot = new Vector2(0.5f, 0f);
        var anchor = new Vector2(parent.WorldRect.X + parent.WorldRect.Width * rect.AnchorMin.X,
            parent.WorldRect.Y + parent.WorldRect.Height * rect.AnchorMin.Y);
        rect.AnchoredPosition = under - anchor;
    }

    /// <summary>How far below the targeted tile's centre the information line's top sits, in world units.</summary>
    public const float InfoDrop = 0.6f;

    public void SetUp()
    {
        SceneObject.SetActive(true);
        UpdateShortcut();
    }

    public void UpdateShortcut()
    {
        if (GameManager.Instance is not { } game) return;
        var target = game.TargetManager?.TargetObject;
        if (target is null)
        {
            SetAlpha(0);
            eObjectType = eObjectType.None;
            SetInfo("");
            return;
        }
        eObjectType = target.ObjectType;
        SetObject(0);
        SetShortCut();
        SetAlpha(GetActiveObj() > 0 ? 1 : 0);
    }

    public void SetShortCut()
    {
        SetInfo("");
        var target = GameManager.Instance?.TargetManager?.TargetObject;
        if (target is null || eObjectType != eObjectType.FieldTile) return;
        if (FieldManager.Instance is not { } field) return;
        var worldPos = target.Transform.Position;
        var tile = field.GetCurrentTileByWorldPos(worldPos);
        if (tile is null)
        {
            SetObject(1);
            SetButton(objList_[0], "", () => FieldManager.Instance?.CreateGround(target.Transform.Position));
            SetTitle(objList_[0], UIWindows.Translate("世界を広げる"));
            SetIcon(objList_[0], iconFor_?.Invoke(null));
            SetTooltip(objList_[0], "");
            Layout();
            return;
        }
        if (IsProtected(tile.Pos))
        {
            SetInfo(UIWindows.Translate("配置出来ないエリアです"));
            return;
        }
        var pairs = PlaceableKinds(GameManager.Instance!.ItemBag);
        SetObject(pairs.Count);
        var items = MasterDataManager.Instance?.itemMaster;
        for (var i = 0; i < pairs.Count; i++)
        {
            var master = items?.GetItemByID(pairs[i].itemId);
            var button = objList_[i];
            SetButton(button, pairs[i].count.ToString(CultureInfo.InvariantCulture), () => Place(master, target));
            SetTitle(button, master?.name ?? "");
            SetIcon(button, iconFor_?.Invoke(master));
            SetTooltip(button, master is null ? "" : ItemIcons.TooltipText(master.name, master.infomation));
        }
        Layout();
    }

    /// <summary>What a placement button places, shown on hover; the buttons are reused, so an empty text clears it.</summary>
    private static void SetTooltip(SceneObject button, string text)
    {
        var tip = button.GetComponent<Tooltip>() ?? button.AddComponent<Tooltip>();
        tip.Translated = true;
        tip.Text = text;
    }

    public static bool IsProtected(Point tile)
        => tile.X is >= -PROTECTED_HALF and <= PROTECTED_HALF && tile.Y is >= -PROTECTED_HALF and <= PROTECTED_HALF;

    /// <summary>The bag's placeable items as (item ID, count), by item ID.</summary>
    public static List<(ushort itemId, int count)> PlaceableKinds(ItemBag bag)
        => bag.GetFieldItem().GroupBy(i => i.itemID_).Select(g => (g.Key, g.Count()))
            .OrderBy(p => p.Key).ThenBy(p => p.Item2).ToList();

    /// <summary>Places one of item kind <paramref name="m"/> on the target's tile, asking for a text first for signs and towns.</summary>
    public void Place(ItemMasterData? m, WorldObject target)
    {
        if (m is null || FieldManager.Instance is not { } field) return;
        switch (m.type)
        {
            case eItemType.FieldTile:
                field.CreateTile(target.Transform.Position, m.skillLevel);
                return;
            case eItemType.FieldObject:
            {
                var row = MasterDataManager.Instance?.fieldObjectMaster.GetDataByID(m.skillLevel);
                switch (row?.Type)
                {
                    case eFieldObjectType.Sign:
                        OpenInputText("看板に表示する\n文章を入力してください", "決定", "タップして入力（最大10文字)", SIGN_TEXT_MAX, text =>
                        {
                            // The window has no cancel: an empty text is the player changing their mind.
                            if (string.IsNullOrEmpty(text)) return;
                            FieldManager.Instance?.CreateObject(target.Transform.Position, m.skillLevel, text);
                        });
                        return;
                    case eFieldObjectType.Town:
                        OpenInputText("街の名前を\n入力してください", "決定", "タップして入力（最大20文字)", TOWN_NAME_MAX, text =>
                        {
                            if (string.IsNullOrEmpty(text)) return;
                            FieldManager.Instance?.CreateTown(target.Transform.Position, m.skillLevel, text);
                        });
                        return;
                    case null:
                        Log.Write("No field object " + m.skillLevel + " for item " + m.id + ": nothing placed.");
                        return;
                    default:
                        field.CreateObject(target.Transform.Position, m.skillLevel, "");
                        return;
                }
            }
        }
    }

    private void OpenInputText(string mes, string button, string start, int limit, Action<string> action)
    {
        var input = inputText_.Alive() ? inputText_ : Runtime.Current?.FindFirstObjectOfType<InputTextService>();
        if (input is null)
        {
            Log.Write("No text input window: nothing placed.");
            return;
        }
        input.Open(mes, button, start, limit, action);
    }

    /// <summary>Makes sure <paramref name="num"/> buttons exist and shows exactly the first <paramref name="num"/>.</summary>
    public void SetObject(int num)
    {
        while (objList_.Count < num)
        {
            if (!buttonObj_.Alive() || !content_.Alive()) return;
            objList_.Add(SceneObject.Instantiate(buttonObj_, content_.Transform));
        }
        for (var i = 0; i < objList_.Count; i++) objList_[i].SetActive(i < num);
    }

    public int GetActiveObj() => objList_.Count(o => o.Alive() && o.ActiveSelf);

    private void Layout() => layout_?.Invoke(objList_, GetActiveObj());

    private void SetAlpha(float a)
    {
        if (!canvasGroup_.Alive()) return;
        canvasGroup_.Alpha = a;
        // An invisible bar must not swallow taps meant for the field.
        canvasGroup_.Interactable = a > 0;
        canvasGroup_.BlocksRaycasts = a > 0;
    }

    private void SetInfo(string text)
    {
        if (!infoText.Alive()) return;
        infoText.Text = text;
        (infoObj_.Alive() ? infoObj_ : infoText.SceneObject).SetActive(text.Length > 0);
    }

    private static void SetButton(SceneObject button, string sub, Action click)
    {
        if (button.Transform.Find("Sub")?.SceneObject.GetComponent<Label>() is { } s) s.Text = sub;
        // The count sits on a badge; without a count there is no badge.
        if (button.Transform.Find("Badge") is { } badge) badge.SceneObject.SetActive(sub.Length > 0);
        if (button.GetComponent<Button>() is not { } b) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(click);
    }

    private static void SetTitle(SceneObject button, string title)
    {
        if (button.Alive() && button.Transform.Find("Title")?.SceneObject.GetComponent<Label>() is { } t) t.Text = title;
    }

    private static void SetIcon(SceneObject button, Sprite? sprite)
    {
        if (button.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() is not { } icon) return;
        icon.Sprite = sprite;
        icon.SceneObject.SetActive(sprite is not null);
        if (sprite is null) return;
        // Fitted into its box keeping the picture's shape: a tree is tall, a tile square.
        var box = ShortcutBar.IconBox;
        var k = Math.Min(box / Math.Max(1, sprite.Source.Width), box / Math.Max(1, sprite.Source.Height));
        icon.Rect.SizeDelta = new Vector2(sprite.Source.Width * k, sprite.Source.Height * k);
    }

    /// <summary>The button whose title reads <paramref name="title"/> among the visible ones, or null.</summary>
    public Button? FindButton(string title)
        => objList_.Where(o => o.Alive() && o.ActiveSelf)
            .FirstOrDefault(o => o.Transform.Find("Title")?.SceneObject.GetComponent<Label>()?.Text == title)?.GetComponent<Button>();
}

using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace World.Object;

/// <summary>
/// The local player's current target, the one world object the attack and skill commands act on, and its display:
/// a ring on the ground under it and, for creatures, field objects and players, a name panel with the HP. Taps on
/// empty ground make the tapped tile the target (an invisible placeholder stands on it) so the shortcut bar can
/// offer what may be built there.
/// </summary>
public sealed class TargetManager : Component, ITargeting, ITileClickReceiver
{
    /// <summary>Search radius around the local player, in world units.</summary>
    public const float MAX_DIST = 4.0f;
    /// <summary>Drawing layer of the marker: over the tiles, under field objects and characters.</summary>
    public const int MarkerSortingLayer = 5;
    /// <summary>The ring sits a little below the object's tile centre, where its picture meets the ground.</summary>
    public static readonly Vector2 MarkerOffset = new(0f, -0.2f);

    /// <summary>The ring (objects) or tile frame (a tile target) in the world; see <see cref="Marker"/>.</summary>
    public SceneObject? targetUI_;
    public SceneObject? targetName_;
    public Image? barImage_;
    public Label? nameText_;
    public Label? hpText_;
    public IPanelAnimation? targetNameAnime_;
    public Button? infoButton_;
    public Button? townInviteButton_;
    public FieldObject? dummyTarget;

    private WorldObject? targetObj_;
    private SpriteRenderer? markerRenderer_;
    private Sprite? ringSprite_, tileSprite_;
    private bool hidingName_;

    public WorldObject? TargetObject
    {
        get
        {
            if (targetObj_ is not null && (!targetObj_.Alive() || !targetObj_.SceneObject.Alive())) targetObj_ = null;
            return targetObj_;
        }
    }

    /// <summary>The marker's object; shown exactly while there is a target.</summary>
    public SceneObject? Marker => targetUI_;

    /// <summary>Whether the name panel is up (it stays up while it animates out).</summary>
    public bool NameShown => targetName_.Alive() && targetName_.ActiveSelf && !hidingName_;

    /// <summary>Whether the current target is the tile placeholder.</summary>
    public bool IsTileTarget => TargetObject is { } t && ReferenceEquals(t, dummyTarget);

    protected override void Awake()
    {
        // A ring and a tile frame drawn by this targeting: the textures are tiny, and one per scene never
        // outlives the graphics device it was uploaded to.
        ringSprite_ = MarkerSprite();
        tileSprite_ = TileFrameSprite();
        targetUI_ = new SceneObject("TargetMarker");
        markerRenderer_ = targetUI_.AddComponent<SpriteRenderer>();
        markerRenderer_.Sprite = ringSprite_;
        markerRenderer_.SortingLayer = MarkerSortingLayer;
        targetUI_.SetActive(false);

        var dummy = new SceneObject("DummyTarget");
        dummyTarget = dummy.AddComponent<FieldObject>();
        dummyTarget.ObjectType = eObjectType.FieldTile;

        targetNameAnime_?.SetUp();
        if (targetName_.Alive()) targetName_.SetActive(false);
        infoButton_?.OnClick.AddListener(ClickInfo);
        townInviteButton_?.OnClick.AddListener(ClickTownInvite);
    }

    protected override void OnDestroy()
    {
        if (targetUI_.Alive()) Destroy(targetUI_);
        if (dummyTarget.Alive()) Destroy(dummyTarget.SceneObject);
    }

    public void SetTarget(WorldObject? obj)
    {
        targetObj_ = obj;
        Refresh();
        if (obj is not null && !ReferenceEquals(obj, dummyTarget)) Log.Write($"Target {obj.Name} ({obj.UUID})");
    }

    /// <summary>
    /// The nearest attackable object within <see cref="MAX_DIST"/> of the local player; of equally near ones the
    /// first in the list. None in range leaves no target. Other players, whose HP the client never learns, and the
    /// tile placeholder are never picked.
    /// </summary>
    public void SerchNearObj()
    {
        if (CharacterManager.Instance?.Player.OrNull() is not { } player || SceneServices.Manager<IWorldObjectList>() is not { } game) return;
        WorldObject? best = null;
        var bestDist = float.MaxValue;
        foreach (var o in game.GetWorldObjects())
        {
            // Only what an attack can hurt: other players (whose HP is never known) and objects that cannot be
            // attacked would be picked only for the attack to do nothing.
            if (!o.IsAttackObject) continue;
            var d = Vector2.Distance(o.Transform.Position, player.Position);
            // Strictly nearer replaces; a candidate standing on the player (distance 0) is the nearest, not "no best".
            if (d > MAX_DIST || d >= bestDist) continue;
            best = o;
            bestDist = d;
        }
        SetTarget(best);
    }

    /// <summary>
    /// A tap on the field: the object on the tapped tile becomes the target, a second tap on it runs its action,
    /// and a tile without an object becomes a tile target. The shortcut bar follows in every case.
    /// </summary>
    public void ClickTile(Vector2 worldPosition)
    {
        if (FieldManager.Instance is not { } field) return;
        var cell = field.GetTilePosByWorldPos(worldPosition);
        if (dummyTarget.Alive()) dummyTarget.Transform.Position = field.GetWorldPosByTilePos(cell);
        var obj = field.GetObjectByTilePos(field.GetCurrentTilePosByWorldPos(worldPosition)).OrNull();
        if (obj is null) SetTarget(dummyTarget);
        else if (!ReferenceEquals(obj, TargetObject)) SetTarget(obj);
        else ClickAction();
        SceneServices.Find<IShortcutEventReceiver>()?.UpdateShortcut();
    }

    /// <summary>The action of an already targeted field object: a switchable object switches, a town hall opens its town.</summary>
    public void ClickAction()
    {
        if (TargetObject is FieldObject { ObjectType: eObjectType.FieldObject, IsChange: true } obj) obj.SendObjectAction();
        else if (TargetObject is FieldObject { ObjectType: eObjectType.FieldObject, IsTown: true } hall) SceneServices.Find<ITownTargetActions>()?.OpenOther(hall.UUID);
    }

    // After every object has moved this frame, so the ring never lags behind its target.
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var t = TargetObject;
        if (t is null)
        {
            if (targetUI_.Alive()) targetUI_.SetActive(false);
            HideName();
            return;
        }
        if (targetUI_.Alive())
        {
            targetUI_.SetActive(true);
            var tile = ReferenceEquals(t, dummyTarget);
            if (markerRenderer_ is not null) markerRenderer_.Sprite = tile ? tileSprite_ : ringSprite_;
            // The tile frame sits on the cell; the ring at the object's foot.
            targetUI_.Transform.Position = tile ? t.Transform.Position : t.Transform.Position + MarkerOffset;
        }
        if (t.ObjectType is eObjectType.FieldObject or eObjectType.Enemy or eObjectType.Player) ShowName(t);
        else HideName(at: true);
    }

    private void ShowName(WorldObject t)
    {
        if (!targetName_.Alive()) return;
        if (!targetName_.ActiveSelf || hidingName_)
        {
            hidingName_ = false;
            targetName_.SetActive(true);
            targetNameAnime_?.Play();
        }
        var towns = SceneServices.Find<ITownTargetActions>();
        SetActive(townInviteButton_, false);
        if (nameText_.Alive()) nameText_.Text = t.Name;
        var player = t.ObjectType == eObjectType.Player;
        if (hpText_.Alive()) hpText_.Text = player ? "??? / ???" : HpText(t.HP, t.HPMAX);
        // A player's HP is never known here: an empty bar would read as dead, so there is none.
        if (barImage_.Alive())
        {
            barImage_.FillAmount = HpFill(t.HP, t.HPMAX);
            var gauge = barImage_.Transform.Parent?.SceneObject;
            if (gauge.Alive()) gauge.SetActive(!player);
        }
        if (player && t is CLOtherPlayer && towns is not null && CharacterManager.Instance?.Player.OrNull() is { TownUUID: > 0 })
            SetActive(townInviteButton_, true);
        SetActive(infoButton_, false);
        if (t is FieldObject { IsTown: true } town)
        {
            if (nameText_.Alive()) nameText_.Text = town.OwnerName;
            SetActive(infoButton_, towns is not null);
        }
    }

    /// <summary>Plays the panel out once and hides it at the end; <paramref name="at"/> hides it at once instead.</summary>
    private void HideName(bool at = false)
    {
        if (!targetName_.Alive() || !targetName_.ActiveSelf) return;
        var anim = targetNameAnime_;
        if (at || anim is null || !anim.SceneObject.ActiveInHierarchy)
        {
            hidingName_ = false;
            targetName_.SetActive(false);
            return;
        }
        if (!hidingName_)
        {
            if (anim.Playing) return;
            hidingName_ = true;
            anim.PlayReverse();
            return;
        }
        if (anim.Playing) return;
        hidingName_ = false;
        targetName_.SetActive(false);
    }

    public static string HpText(int hp, int hpMax)
        => hp.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + hpMax.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>HP over its maximum, held to 0..1: the server's HP may exceed the maximum, and a maximum of 0 shows empty.</summary>
    public static float HpFill(int hp, int hpMax) => hpMax <= 0 ? 0f : Math.Clamp((float)hp / hpMax, 0f, 1f);

    private void ClickInfo()
    {
        if (TargetObject is FieldObject { IsTown: true } town) SceneServices.Find<ITownTargetActions>()?.OpenOther(town.UUID);
    }

    private void ClickTownInvite()
    {
        if (TargetObject is CLOtherPlayer { ObjectType: eObjectType.Player } other) SceneServices.Find<ITownTargetActions>()?.Invite(other);
    }

    private static void SetActive(Button? b, bool on)
    {
        if (b.Alive()) b.SceneObject.SetActive(on);
    }

    /// <summary>
    /// A flat gold ring with four gaps, like brackets round the object's foot.
    /// </summary>
    public static Sprite MarkerSprite()
    {
        const int w = 22, h = 12;
        var px = new Color[w * h];
        var gold = new Color(255, 214, 90);
        var shade = new Color(120, 80, 20);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var nx = (x + 0.5f - w / 2f) / (w / 2f);
            var ny = (y + 0.5f - h / 2f) / (h / 2f);
            var r = MathF.Sqrt(nx * nx + ny * ny);
            // Gaps at the top, bottom and both sides leave four corner brackets.
            var gap = MathF.Abs(nx) < 0.25f || MathF.Abs(ny) < 0.3f;
            if (gap) continue;
            if (r is > 0.78f and <= 1f) px[y * w + x] = r > 0.9f ? shade : gold;
        }
        return new Sprite(new TextureAsset(w, h, px, "TargetMarker"), pixelsPerUnit: 16f, name: "TargetMarker");
    }

    /// <summary>Four gold corner brackets round one tile: the spot the shortcut bar builds on.</summary>
    public static Sprite TileFrameSprite()
    {
        const int n = 16, arm = 5;
        var px = new Color[n * n];
        var gold = new Color(255, 214, 90);
        var shade = new Color(120, 80, 20, 220);
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var ex = Math.Min(x, n - 1 - x);
            var ey = Math.Min(y, n - 1 - y);
            var edge = Math.Min(ex, ey);
            var nearCorner = ex < arm && ey < arm;
            if (!nearCorner || edge > 1) continue;
            px[y * n + x] = edge == 0 ? shade : gold;
        }
        return new Sprite(new TextureAsset(n, n, px, "TargetTileFrame"), pixelsPerUnit: 16f, name: "TargetTileFrame");
    }
}

/// <summary>
/// What the name panel's two town buttons open: another town's information (the field's town window) and the
/// invitation of a targeted player. While nothing in the scene offers this, both buttons stay hidden.
/// </summary>
public interface ITownTargetActions : ITownWindow
{
    void Invite(CLOtherPlayer player);
}

/// <summary>How the name panel pops in and out (a UI tween): forwards to show, backwards to hide.</summary>
public interface IPanelAnimation
{
    SceneObject SceneObject { get; }
    bool Playing { get; }
    void SetUp();
    void Play();
    void PlayReverse();
}

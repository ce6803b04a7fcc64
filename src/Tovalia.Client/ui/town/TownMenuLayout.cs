using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

// The town window's layout: a framed window over the shared backdrop with the town's name on parchment, its level
// and head count side by side, and the join-or-leave and close buttons.
public sealed partial class TownMenu
{
    public const string Title = "街";
    public static readonly Vector2 WindowSize = new(760, 720);

    /// <summary>The backdrop this window brings; the interface shares it as its background blur.</summary>
    public SceneObject? blurObj_;

    /// <summary>The town window under <paramref name="canvas"/>, hidden until a town hall opens it.</summary>
    public static TownMenu Create(Transform canvas, string name = "TownMenu")
    {
        var (root, blur, window, panel) = UIWindows.MenuWindow(name, canvas, WindowSize, Title, "BackBlur");
        var p = panel.Transform;

        var plate = UIFactory.Image("NamePlate", p, UIStyle.Current.Field, new Color(250, 240, 218), new Vector2(660, 130));
        Place(plate.Rect, 0, 90);
        plate.RaycastTarget = false;
        var townName = UIFactory.Label("townNameText", plate.Transform, "", 52, TextAlign.MiddleCenter, new Vector2(620, 110));
        townName.Rect.SetAnchor(0.5f, 0.5f);
        townName.Bold = true;
        townName.Wrap = false;
        townName.AutoShrink = true;

        var level = Cell(p, "Level", "レベル", -170);
        var member = Cell(p, "Member", "人数", 170);

        var join = UIFactory.Button("joinButton", p, JoinCaption, new Vector2(300, 104));
        Place(join.Rect(), -170, 560);
        var close = UIFactory.Button("CloseButton", p, "閉じる", new Vector2(300, 104), secondary: true);
        Place(close.Rect(), 170, 560);

        var anim = UIWindows.PopAnimation(window.SceneObject);
        var menu = root.SceneObject.AddComponent<TownMenu>();
        menu.windowObj_ = window.SceneObject;
        menu.openAnime_ = anim;
        menu.townNameText = townName;
        menu.levelText = level;
        menu.memberText = member;
        menu.joinButton = join;
        menu.closeButton_ = close;
        menu.blurObj_ = blur.SceneObject;
        // Fixed captions keep their Japanese key; the button's caption is set per town when the window opens.
        foreach (var l in panel.SceneObject.GetComponentsInChildren<Label>(true))
            if (l.Text.Length > 0 && !ReferenceEquals(l.SceneObject.Transform.Parent?.SceneObject, join.SceneObject))
            {
                var label = l;
                Translate(l.Text, t => label.Text = t);
            }
        root.SceneObject.SetActive(true);
        return menu;
    }

    /// <summary>Shares this window's backdrop and makes itself the interface's town window, unless the scene set others.</summary>
    protected override void Start()
    {
        if (UIManager.Instance is not { } ui) return;
        ui.TownMenu ??= this;
        ui.BackBlur ??= blurObj_;
    }

    private static Label Cell(Transform parent, string name, string caption, float x)
    {
        var cell = UIFactory.Image(name, parent, UIStyle.Current.Field, new Color(250, 240, 218), new Vector2(300, 220));
        Place(cell.Rect, x, 270);
        cell.RaycastTarget = false;
        var c = UIFactory.Label("Caption", cell.Transform, caption, 32, TextAlign.MiddleCenter, new Vector2(280, 50));
        UIWindows.PlaceFromTop(c.Rect, 0, 18);
        c.Color = new Color(150, 120, 90);
        var v = UIFactory.Label("Value", cell.Transform, "", 64, TextAlign.MiddleCenter, new Vector2(280, 120));
        UIWindows.PlaceFromTop(v.Rect, 0, 80);
        v.Bold = true;
        v.AutoShrink = true;
        v.Wrap = false;
        return v;
    }

    private static void Place(UIRect r, float x, float y) => UIWindows.PlaceFromTop(r, x, y);
}

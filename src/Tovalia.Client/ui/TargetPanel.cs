using Microsoft.Xna.Framework;
using Tovalia.Client;
using Tovalia.Engine;

namespace World.Object;

/// <summary>
/// The targeting's scene content: a dark plate at the top centre of the screen with the target's name, its HP
/// gauge with the HP written over it, and two small town buttons on the right (hidden until towns exist).
/// </summary>
public static class TargetPanel
{
    public static readonly Vector2 Size = new(600, 150);
    public static readonly Color PlateColor = new(40, 28, 20, 210);
    public static readonly Color HpColor = new(222, 84, 66);

    /// <summary>The targeting on its own object, its panel under <paramref name="canvas"/>.</summary>
    public static TargetManager Create(Transform canvas)
    {
        UISkin.Apply();
        var s = UIStyle.Current;
        var plate = UIFactory.Image("TargetName", canvas, s.GaugeBack, PlateColor, Size);
        plate.Rect.SetAnchor(0.5f, 0f);
        plate.Rect.AnchoredPosition = new Vector2(0, 36);

        var name = UIFactory.Label("Name", plate.Transform, "", 44f);
        name.Rect.Stretch(28, 10, 28, 78);
        name.PlateText(new Color(0, 0, 0, 160));
        name.RaycastTarget = false;

        var fill = UIFactory.Gauge("HPGauge", plate.Transform, new Vector2(Size.X - 56, 50), HpColor);
        var gauge = fill.Transform.Parent!.SceneObject.GetComponent<UIRect>()!;
        gauge.SetAnchor(0.5f, 1f);
        gauge.AnchoredPosition = new Vector2(0, -18);

        var hp = UIFactory.Label("HP", plate.Transform, "", 30f);
        hp.Rect.SetAnchor(0.5f, 1f);
        hp.Rect.SizeDelta = new Vector2(Size.X - 80, 50);
        hp.Rect.AnchoredPosition = new Vector2(0, -18);
        hp.Bold = true;
        hp.Wrap = false;
        hp.Color = Color.White;
        hp.ShadowColor = new Color(0, 0, 0, 200);
        hp.RaycastTarget = false;

        var info = SmallButton("InfoButton", plate.Transform, "街情報", 0);
        var invite = SmallButton("TownInviteButton", plate.Transform, "勧誘", 1);

        var anim = UIWindows.PopAnimation(plate.SceneObject, 0.18f);

        var obj = new SceneObject("TargetManager");
        obj.SetActive(false);
        var t = obj.AddComponent<TargetManager>();
        t.targetName_ = plate.SceneObject;
        t.nameText_ = name;
        t.hpText_ = hp;
        t.barImage_ = fill;
        t.targetNameAnime_ = anim;
        t.infoButton_ = info;
        t.townInviteButton_ = invite;
        obj.SetActive(true);
        return t;
    }

    private static Button SmallButton(string name, Transform parent, string caption, int slot)
    {
        var b = UIFactory.Button(name, parent, UIWindows.Translate(caption), new Vector2(150, 64), secondary: true);
        var r = b.Rect();
        // Under the plate's right end, side by side.
        r.SetAnchor(1f, 1f);
        r.Pivot = new Vector2(1f, 0f);
        r.AnchoredPosition = new Vector2(-slot * 162, 8);
        b.SceneObject.SetActive(false);
        return b;
    }
}

using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

// The enhancement dialog's layout: a framed window over a dimmed screen with the item's text, the material count and
// the chance each as a caption beside its value, and the enhance and close buttons. Its verdict dialog sits on the
// same canvas so it shows above it.
public sealed partial class ItemEnhanceDialog
{
    public const string Title = "強化";
    public static readonly Vector2 WindowSize = new(800, 980);

    /// <summary>The enhancement dialog under <paramref name="canvas"/>, hidden until opened.</summary>
    public static ItemEnhanceDialog Create(Transform canvas, string name = "ItemEnhanceDialog")
    {
        UISkin.Apply();
        var (root, window, panel, _) = UIWindows.DialogWindow(name, canvas, WindowSize, UIWindows.Translate(Title));
        var p = panel.Transform;

        var infoBox = UIFactory.Image("Information", p, UIStyle.Current.Field, Color.White, new Vector2(720, 330));
        Place(infoBox.Rect, 0, 100);
        infoBox.RaycastTarget = false;
        var info = UIFactory.Label("ItemInfoText", infoBox.Transform, "", 32, TextAlign.TopLeft);
        info.Rect.Stretch(28, 20, 130, 20);
        info.AutoShrink = true;
        info.Color = new Color(96, 70, 48);

        var icon = UIFactory.Image("ItemIcon", infoBox.Transform, null, Color.White, new Vector2(96, 96));
        icon.Rect.SetAnchor(1f, 0f);
        icon.Rect.AnchoredPosition = new Vector2(-20, 20);
        icon.RaycastTarget = false;
        var material = ValueRow(p, "Material", "強化石の所持数", 470);
        var percent = ValueRow(p, "Percent", "成功率", 580);

        var reason = UIFactory.Label("Reason", p, "", 30, TextAlign.MiddleCenter, new Vector2(720, 60));
        Place(reason.Rect, 0, 690);
        reason.Color = new Color(200, 70, 50);
        reason.Wrap = false;
        reason.AutoShrink = true;
        var yes = UIFactory.Button("YesButton", p, UIWindows.Translate("強化する"), new Vector2(300, 110));
        Place(yes.Rect(), -170, 780);
        var no = UIFactory.Button("NoButton", p, UIWindows.Translate("閉じる"), new Vector2(300, 110), secondary: true);
        Place(no.Rect(), 170, 780);

        var anim = UIWindows.PopAnimation(window.SceneObject);
        var d = root.SceneObject.AddComponent<ItemEnhanceDialog>();
        d.windowObj_ = window.SceneObject;
        d.openAnime_ = anim;
        d.itemInfoText_ = info;
        d.materialNumText_ = material;
        d.perNumText_ = percent;
        d.yesButton_ = yes;
        d.noButton_ = no;
        d.reasonText_ = reason;
        d.itemIcon_ = icon.SceneObject;
        d.commonDialog = CommonDialog.Create(root.Transform, 2, "EnhanceVerdictDialog");
        root.SceneObject.SetActive(true);
        return d;
    }

    /// <summary>A strip with its caption on the left and its value on the right; answers the value.</summary>
    private static Label ValueRow(Transform parent, string name, string caption, float y)
    {
        var strip = UIFactory.Image(name, parent, UIStyle.Current.Field, new Color(250, 240, 218), new Vector2(720, 90));
        Place(strip.Rect, 0, y);
        strip.RaycastTarget = false;
        var c = UIFactory.Label("Caption", strip.Transform, UIWindows.Translate(caption), 34, TextAlign.MiddleLeft, new Vector2(440, 70));
        c.Rect.SetAnchor(0f, 0.5f);
        c.Rect.Pivot = new Vector2(0f, 0.5f);
        c.Rect.AnchoredPosition = new Vector2(28, 0);
        c.Color = new Color(150, 120, 90);
        var v = UIFactory.Label("Value", strip.Transform, "", 44, TextAlign.MiddleRight, new Vector2(220, 70));
        v.Rect.SetAnchor(1f, 0.5f);
        v.Rect.Pivot = new Vector2(1f, 0.5f);
        v.Rect.AnchoredPosition = new Vector2(-28, 0);
        v.Bold = true;
        v.Color = new Color(96, 70, 48);
        return v;
    }

    private static void Place(UIRect r, float x, float y) => UIWindows.PlaceFromTop(r, x, y);
}

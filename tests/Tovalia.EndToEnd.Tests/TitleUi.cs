using Microsoft.Xna.Framework;
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.EndToEnd.Tests;

/// <summary>Where the title and create screens' widgets are in the window, so tests press them with the pointer.</summary>
public static class TitleUi
{
    /// <summary>The window pixel at the centre of a laid-out UI element.</summary>
    public static Point Centre(SceneObject element)
    {
        var rect = element.GetComponent<UIRect>() ?? throw new ArgumentException(element.Name + " is no UI element");
        var canvas = element.GetComponentInParent<Canvas>() ?? throw new ArgumentException(element.Name + " is on no canvas");
        canvas.Layout();
        return canvas.CanvasToScreen(rect.WorldRect.Center).ToPoint();
    }

    public static Point Centre(Component c) => Centre(c.SceneObject);

    /// <summary>Button <paramref name="index"/> of an open dialog, once its opening animation has settled.</summary>
    public static Point DialogButton(CommonDialog dialog, int index) => Centre(dialog.buttonObjs_[index]);

    /// <summary>Steps until the dialog's open or close animation has ended.</summary>
    public static bool Settle(HeadlessHost host, CommonDialog dialog) => host.RunUntil(() => dialog.openAnime_?.Playing != true, 60);
}

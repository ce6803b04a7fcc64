using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Building blocks of the game's windows in the skin: a canvas, a framed window with a title plate, the open animation.</summary>
public static class UIWindows
{
    /// <summary>A UI canvas root in the current scene, with the skin applied.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        UISkin.Apply();
        return UIFactory.Canvas(name, sortOrder);
    }

    /// <summary>The parts of a menu window (see <see cref="MenuWindow"/>).</summary>
    public readonly record struct MenuWindowParts(UIRect Root, Image Blur, UIRect Window, Image Panel);

    /// <summary>
    /// A game-screen window as the menus build it: a full-screen root, hidden until its content is built and wired;
    /// a dim backdrop (hidden; the window shows it while open); a full-screen holder that opens and closes; and in it
    /// the framed panel with its title, centred a little below the middle.
    /// </summary>
    public static MenuWindowParts MenuWindow(string name, Transform canvas, Vector2 size, string title, string blurName = "Blur")
    {
        UISkin.Apply();
        var root = UIFactory.Element(name, canvas);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var blur = UIFactory.Dim(blurName, root.Transform);
        blur.SceneObject.SetActive(false);
        var window = UIFactory.Element("Window", root.Transform);
        window.Stretch();
        var panel = Window("Panel", window.Transform, size, title);
        panel.Rect.SetAnchor(0.5f, 0.5f);
        panel.Rect.AnchoredPosition = new Vector2(0, 10);
        return new MenuWindowParts(root, blur, window, panel);
    }

    public readonly record struct DialogWindowParts(UIRect Root, UIRect Window, Image Panel, Image Dim);

    /// <summary>
    /// A dialog as the windows over a menu build it: a full-screen root, hidden until built and wired; a holder that
    /// opens and closes with a dim backdrop of its own (it dims whatever lies under it only while shown); and the
    /// framed panel with its title, centred and raised by <paramref name="raise"/>.
    /// </summary>
    public static DialogWindowParts DialogWindow(string name, Transform parent, Vector2 size, string title, float raise = 0)
    {
        var root = UIFactory.Element(name, parent);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var window = UIFactory.Element("Window", root.Transform);
        window.Stretch();
        var dim = UIFactory.Dim("Dim", window.Transform);
        var panel = Window("Panel", window.Transform, size, title);
        panel.Rect.SetAnchor(0.5f, 0.5f);
        if (raise != 0) panel.Rect.AnchoredPosition = new Vector2(0, raise);
        return new DialogWindowParts(root, window, panel, dim);
    }

    /// <summary>
    /// Every label under <paramref name="panel"/> that has a text, with that text: the fixed texts keep their Japanese
    /// key so a window can translate them each time it opens.
    /// </summary>
    public static void CollectFixedTexts(Image panel, List<(Label Label, string Key)> into)
    {
        foreach (var l in panel.SceneObject.GetComponentsInChildren<Label>(true))
            if (l.Text.Length > 0) into.Add((l, l.Text));
    }

    /// <summary>Places <paramref name="r"/> in a panel by its top centre, <paramref name="y"/> units down from the panel's top.</summary>
    public static void PlaceFromTop(UIRect r, float x, float y)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
        r.Pivot = new Vector2(0.5f, 0f);
        r.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// A framed window centred in its parent. With a title, a wooden plate named "Title" carries a label named
    /// "Text". Children go under the returned panel.
    /// </summary>
    public static Image Window(string name, Transform parent, Vector2 size, string? title = null)
    {
        UISkin.Apply();
        var panel = UIFactory.Panel(name, parent, size);
        if (title is not null)
        {
            var plate = UIFactory.Image("Title", panel.Transform, UIStyle.Current.Header, UIStyle.Current.Header is null ? UISkin.Wood : Color.White, new Vector2(Math.Min(size.X - 120, 520), 84));
            plate.Rect.SetAnchor(0.5f, 0f, false);
            plate.Rect.Pivot = new Vector2(0.5f, 0.5f);
            plate.Rect.AnchoredPosition = new Vector2(0, 8);
            plate.RaycastTarget = false;
            var l = UIFactory.Label("Text", plate.Transform, title, UIStyle.Current.TitleFontSize);
            l.Rect.Stretch(20, 4, 20, 10);
            l.PlateText(new Color(40, 20, 0, 140));
        }
        return panel;
    }

    /// <summary>The usual open animation on a window: a small pop in scale with a fade in.</summary>
    public static TweenAnimation PopAnimation(SceneObject window, float time = 0.22f)
    {
        if (window.GetComponent<CanvasGroup>() is null) window.AddComponent<CanvasGroup>();
        var s = window.AddComponent<TweenScale>();
        s.from = new Vector3(0.86f, 0.86f, 1);
        s.to = Vector3.One;
        s.animationTime = time;
        s.curve = TweenCurve.BackOut;
        var a = window.AddComponent<TweenCanvasGroup>();
        a.from = 0;
        a.to = 1;
        a.animationTime = time * 0.8f;
        return window.AddComponent<TweenAnimation>();
    }

    public static string Translate(string text) => LocalizeSystem.Instance?.GetTranslate(text) ?? text;
}

namespace Tovalia.Engine;

/// <summary>
/// The desktop window's placement as the game sees and asks for it: the host reports where the window is and
/// applies a fullscreen request at the start of the next frame. Headless, nothing applies it and it only records.
/// </summary>
public static class DisplayWindow
{
    /// <summary>Fullscreen (borderless, the display's size) when true; the remembered window otherwise.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>The windowed position of the top-left corner in desktop pixels, as last reported by the host.</summary>
    public static int X { get; internal set; }
    public static int Y { get; internal set; }

    /// <summary>The windowed size in pixels (not the fullscreen size), as last reported by the host.</summary>
    public static int WindowedWidth { get; internal set; }
    public static int WindowedHeight { get; internal set; }

    public static void ToggleFullScreen() => FullScreen = !FullScreen;

}

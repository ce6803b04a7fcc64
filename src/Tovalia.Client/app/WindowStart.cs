using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// How the window opens: the size, place and fullscreen state kept from the last session, overridden by
/// <c>--size WxH</c> and <c>--fullscreen</c> (or <c>--windowed</c>) on the command line.
/// </summary>
public static class WindowStart
{
    public static DesktopHostOptions Options(ScriptRunner? script)
    {
        var kept = UserSettings.Window;
        var width = kept?.Width ?? 540;
        var height = kept?.Height ?? 960;
        int? x = kept?.X, y = kept?.Y;
        var options = ClientSettings.Current;
        // The parser has refused a malformed size already.
        if (WindowGeometry.ParseSize(options.WindowSize) is { } size) { (width, height) = size; x = y = null; }
        var fullScreen = options.FullScreen || (!options.Windowed && UserSettings.FullScreen);
        return new DesktopHostOptions { Script = script, Width = width, Height = height, X = x, Y = y, FullScreen = fullScreen,
            DumpDrawnTexts = options.DumpTexts };
    }
}

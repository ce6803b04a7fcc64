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
        if (ClientSettings.Get("size", "") is { Length: > 0 } text)
        {
            if (WindowGeometry.ParseSize(text) is { } size) { (width, height) = size; x = y = null; }
            else Log.Write($"--size {text}: expected WIDTHxHEIGHT, each {WindowGeometry.MinSide} to {WindowGeometry.MaxSide}; using {width}x{height}.");
        }
        var fullScreen = ClientSettings.Has("fullscreen") || (!ClientSettings.Has("windowed") && UserSettings.FullScreen);
        return new DesktopHostOptions { Script = script, Width = width, Height = height, X = x, Y = y, FullScreen = fullScreen,
            DumpDrawnTexts = ClientSettings.Has("dump-texts") };
    }
}

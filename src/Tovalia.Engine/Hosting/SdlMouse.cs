using System.Runtime.InteropServices;

namespace Tovalia.Engine;

/// <summary>
/// The mouse as the window's own events leave it (SDL_GetMouseState). MonoGame reads the desktop-wide state
/// instead, which SDL on X11 caches and refreshes only on raw device motion: pointer moves that arrive as plain
/// window events (a drag under some servers, input injected by test tools) then never move its position, and a
/// drag on the field did not steer. Falls back to MonoGame's state when the SDL export cannot be found.
/// </summary>
internal static class SdlMouse
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseState(out int x, out int y);

    private static readonly GetMouseState? getState_ = Load();

    public const uint LeftMask = 1u << 0, RightMask = 1u << 2;

    private static GetMouseState? Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
        {
            // MonoGame has loaded its bundled library already; asking by name finds that one first.
            if ((NativeLibrary.TryLoad(name, out var lib)
                 || NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out lib)
                 || NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", name), out lib))
                && NativeLibrary.TryGetExport(lib, "SDL_GetMouseState", out var fn))
                return Marshal.GetDelegateForFunctionPointer<GetMouseState>(fn);
        }
        Log.Write("SDL_GetMouseState not found; the mouse is read through MonoGame.");
        return null;
    }

    /// <summary>Window-relative position and button mask, or false without the SDL export.</summary>
    public static bool TryGet(out int x, out int y, out uint buttons)
    {
        if (getState_ is null)
        {
            x = y = 0;
            buttons = 0;
            return false;
        }
        buttons = getState_(out x, out y);
        return true;
    }
}

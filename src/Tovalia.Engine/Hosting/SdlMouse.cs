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

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(EventFilter filter, IntPtr userdata);

    private static readonly GetMouseState? getState_ = Load();
    // Held for the life of the process: SDL keeps only the function pointer.
    private static EventFilter? watch_;
    private static bool pressLatched_;
    private static int pressX_, pressY_;

    private const uint MouseButtonDown = 0x401;

    public const uint LeftMask = 1u << 0, RightMask = 1u << 2;

    private static GetMouseState? Load()
    {
        if (SdlLibrary.TryGetExport("SDL_GetMouseState", out var fn))
            return Marshal.GetDelegateForFunctionPointer<GetMouseState>(fn);
        Log.Write("SDL_GetMouseState not found; the mouse is read through MonoGame.");
        return null;
    }

    /// <summary>
    /// Watches SDL's events for left-button presses, so a click whose press and release both fall between two frames
    /// (a touchpad tap, an injected click) is still seen as one frame down. Without the export, nothing is watched.
    /// </summary>
    public static void WatchPresses()
    {
        if (watch_ is not null || !SdlLibrary.TryGetExport("SDL_AddEventWatch", out var fn)) return;
        watch_ = (_, e) =>
        {
            // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button, state, clicks, padding, x, y.
            if ((uint)Marshal.ReadInt32(e) == MouseButtonDown && Marshal.ReadByte(e, 16) == 1)
            {
                pressLatched_ = true;
                pressX_ = Marshal.ReadInt32(e, 20);
                pressY_ = Marshal.ReadInt32(e, 24);
            }
            return 1;
        };
        Marshal.GetDelegateForFunctionPointer<AddEventWatch>(fn)(watch_, IntPtr.Zero);
    }

    /// <summary>Whether a left press happened since the last call, and where (window pixels); clears it.</summary>
    public static bool TakePress(out int x, out int y)
    {
        (x, y) = (pressX_, pressY_);
        var latched = pressLatched_;
        pressLatched_ = false;
        return latched;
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

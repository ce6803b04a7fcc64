/*
 * Reads the clipboard as UTF-8 text through two SDL functions looked up at run time; the first
 * read that needs them searches for the library, and later reads reuse its delegates or its
 * failure.
 */
using System.Runtime.InteropServices;

namespace Tovalia.Engine;

/// <summary>
/// The desktop clipboard's text, read through the SDL library the desktop host already loads. Tests (and hosts
/// without SDL) set <see cref="Override"/> instead.
/// </summary>
public static class Clipboard
{
    private static bool tried_;
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetTextFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void FreeFn(IntPtr p);
    /// <summary>
    /// Assigned together with free_, so a non-null get_ means both can be called.
    /// </summary>
    private static GetTextFn? get_;
    private static FreeFn? free_;

    /// <summary>When set, the clipboard's text is this instead of the system's.</summary>
    public static string? Override { get; set; }

    public static string GetText()
    {
        if (Override is not null) return Override;
        if (!Load()) return "";
        try
        {
            var p = get_!();
            if (p == IntPtr.Zero) return "";
            var s = Marshal.PtrToStringUTF8(p) ?? "";
            // SDL hands over ownership of the text, so it is released with SDL's own free, after
            // the copy to a managed string.
            free_!(p);
            return s;
        }
        catch (Exception e)
        {
            Log.Write("Clipboard could not be read: " + e.Message);
            return "";
        }
    }

    private static bool Load()
    {
        if (tried_) return get_ != null;
        // Set before the search, so a failed one is not repeated on later reads.
        tried_ = true;
        string[] names = ["libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib"];
        foreach (var n in names)
        {
            // The runtime's usual search comes first, then the program's own folder.
            if (!NativeLibrary.TryLoad(n, typeof(Clipboard).Assembly, null, out var lib)
                && !NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, n), out lib)) continue;
            // A library lacking either export is passed over for the next name.
            if (NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var g) && NativeLibrary.TryGetExport(lib, "SDL_free", out var f))
            {
                get_ = Marshal.GetDelegateForFunctionPointer<GetTextFn>(g);
                free_ = Marshal.GetDelegateForFunctionPointer<FreeFn>(f);
                return true;
            }
        }
        return false;
    }
}

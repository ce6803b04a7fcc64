using System.Runtime.InteropServices;

namespace Tovalia.Engine;

/// <summary>
/// glFlush through the window's own GL loader (SDL_GL_GetProcAddress), which MonoGame does not expose. Handing the
/// world pass to the driver as soon as it is recorded lets a GPU, or a software rasteriser's worker threads, draw it
/// while the main thread records the screen pass; otherwise nothing is drawn until the frame is shown. Without the
/// export it does nothing.
/// </summary>
internal static class GpuFlush
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Flush();

    private static Flush? flush_;
    private static bool tried_;

    /// <summary>Whether the export was found (after the first <see cref="Submit"/>).</summary>
    internal static bool Available => flush_ is not null;

    /// <summary>Submits the GL commands recorded so far; call with the window's context current (the draw thread).</summary>
    public static void Submit()
    {
        if (!tried_)
        {
            tried_ = true;
            flush_ = Load();
        }
        flush_?.Invoke();
    }

    private static Flush? Load()
    {
        if (SdlLibrary.TryGetExport("SDL_GL_GetProcAddress", out var fn))
        {
            var proc = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(fn)("glFlush");
            if (proc != IntPtr.Zero) return Marshal.GetDelegateForFunctionPointer<Flush>(proc);
        }
        Log.Write("glFlush not found; the world pass is submitted with the frame.");
        return null;
    }
}

using System.Runtime.InteropServices;

namespace Tovalia.Engine;

/// <summary>
/// The window library MonoGame loads (SDL2), for the few exports MonoGame does not wrap. MonoGame has loaded its
/// bundled copy already; asking by name finds that one first, then the copies beside the application.
/// </summary>
internal static class SdlLibrary
{
    private static readonly IntPtr handle_ = Load();

    /// <summary>The export's address, or false when the library or the export cannot be found.</summary>
    public static bool TryGetExport(string name, out IntPtr address)
    {
        address = IntPtr.Zero;
        return handle_ != IntPtr.Zero && NativeLibrary.TryGetExport(handle_, name, out address);
    }

    private static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib)
                || NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out lib)
                || NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", name), out lib))
                return lib;
        }
        return IntPtr.Zero;
    }
}

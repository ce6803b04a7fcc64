namespace Tovalia.Engine;

/// <summary>Files holding the player's own data (the settings store): readable and writable by the user only.</summary>
public static class UserOnlyFile
{
    /// <summary>Creates or truncates <paramref name="path"/> with mode 0600 (also when it existed with another).</summary>
    public static FileStream Create(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (OperatingSystem.IsWindows()) return new FileStream(path, options);
        options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var fs = new FileStream(path, options);
        File.SetUnixFileMode(fs.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return fs;
    }
}

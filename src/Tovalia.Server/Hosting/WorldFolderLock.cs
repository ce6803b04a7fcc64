namespace Tovalia.Server.Hosting;

/// <summary>
/// The embedded server's claim on its data folder: an exclusive lock on "world.lock" held for as long as the
/// server runs (the system frees it when the process ends, even in a crash), and "world.address" beside it
/// naming the running server's back-end, so a second client on the same folder joins that world instead of
/// opening the database a second time.
/// </summary>
public sealed class WorldFolderLock : IDisposable
{
    public const string LockFileName = "world.lock";
    public const string AddressFileName = "world.address";

    private readonly FileStream lock_;
    private readonly string folder_;
    private readonly Action<string> log_;

    private WorldFolderLock(FileStream stream, string folder, Action<string> log)
    {
        lock_ = stream;
        folder_ = folder;
        log_ = log;
    }

    public string Folder => folder_;

    /// <summary>The lock, or null while another process holds it.</summary>
    public static WorldFolderLock? TryTake(string folder, Action<string> log)
    {
        Directory.CreateDirectory(folder);
        FileStream stream;
        try
        {
            stream = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        var taken = new WorldFolderLock(stream, folder, log);
        // An address left by a process that died belongs to no running server.
        taken.DeleteAddress();
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(Environment.ProcessId + "\n"));
            stream.Flush();
        }
        catch (IOException e)
        {
            log("The world lock file could not be written: " + e.Message);
        }
        return taken;
    }

    /// <summary>Writes the running server's back-end address beside the lock (atomically: a reader never sees half).</summary>
    public bool Announce(Uri backend)
    {
        var path = Path.Combine(folder_, AddressFileName);
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, backend.AbsoluteUri);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log_($"The world's address could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The address another process's server announced in <paramref name="folder"/>, or null.</summary>
    public static Uri? ReadAddress(string folder)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(folder, AddressFileName)).Trim();
            return Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.IsLoopback ? uri : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void DeleteAddress()
    {
        try
        {
            File.Delete(Path.Combine(folder_, AddressFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log_("A stale world address could not be removed: " + e.Message);
        }
    }

    public void Dispose()
    {
        DeleteAddress();
        lock_.Dispose();
    }
}

using Tovalia.Engine;

namespace Tovalia.Client.Tests.Account;

/// <summary>Points the data folder (and with it the key-value store) at a fresh temporary folder.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tovalia-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Application.PersistentDataPath = Path;
        ClientSettings.Clear();
    }

    public string Path { get; }

    public void Dispose()
    {
        Log.Reopen();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

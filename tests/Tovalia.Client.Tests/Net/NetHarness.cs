using Network;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Net;

/// <summary>
/// The client booted headless into the "game" scene with its persistent network manager, a recorder standing in
/// for the managers, and the log captured. Server addresses point at loopback; peers listen on IPv4.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private readonly string dataDir_;
    private readonly List<TestPeer> peers_ = [];

    public NetHarness(int connectTimeoutMs = 2000, string language = "ja")
    {
        dataDir_ = Path.Combine(Path.GetTempPath(), "tovalia-net-tests-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = dataDir_;
        Log.ToConsole = false;
        Log.Written += OnLog;
        ClientSettings.Clear();
        ClientSettings.Set("RELEASE_IP6", "::1");
        ClientSettings.Set("RELEASE_IP4", "127.0.0.1");
        ClientSettings.Set("CONNECT_TIMEOUT_MS", connectTimeoutMs.ToString());
        // Fixed texts stay in their Japanese original unless a test asks otherwise, whatever the machine's language.
        ClientSettings.Set(LocalizeSystem.LanguageSetting, language);

        Host = new HeadlessHost();
        GameBoot.Boot(Host.Runtime);
        Assert.True(Host.RunUntil(() => Host.Runtime.Scenes.ActiveSceneName.StartsWith("title", StringComparison.Ordinal)));
        var recorderObject = new SceneObject("Recorder");
        SceneObject.DontDestroyOnLoad(recorderObject);
        Recorder = recorderObject.AddComponent<Recorder>();
        LoadScene("game");
        Net = NetworkManager.Instance ?? throw new InvalidOperationException("the set-up scene has no NetworkManager");
    }

    public HeadlessHost Host { get; }
    public NetworkManager Net { get; }
    public Recorder Recorder { get; }
    public List<string> Lines { get; } = [];

    public string Scene => Host.Runtime.Scenes.ActiveSceneName;

    private void OnLog(string line)
    {
        lock (Lines) Lines.Add(line);
    }

    public int Count(string line)
    {
        lock (Lines) return Lines.Count(l => l == line);
    }

    public void LoadScene(string name)
    {
        Host.Runtime.Scenes.Load(name);
        Assert.True(Host.RunUntil(() => Scene == name));
    }

    public TestPeer Peer()
    {
        var peer = TestPeer.V4();
        peers_.Add(peer);
        return peer;
    }

    /// <summary>Connects to <paramref name="port"/>, stepping the frames while the connection opens.</summary>
    public bool Connect(int port)
    {
        var connecting = Net.ConnectAsync(port);
        Assert.True(Host.RunUntilReal(() => connecting.IsCompleted, TimeSpan.FromSeconds(30)), "the connect never finished");
        return connecting.Result;
    }

    /// <summary>A peer the manager is connected to.</summary>
    public TestPeer Connected()
    {
        var peer = Peer();
        Assert.True(Connect(peer.Port));
        Assert.True(peer.WasConnected(Wait));
        return peer;
    }

    /// <summary>The result of a task that has completed.</summary>
    public static T Result<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the task has not completed");
        return task.Result;
    }

    public void Until(Func<bool> condition, string what)
        => Assert.True(Host.RunUntilReal(condition, Wait), "timed out waiting until " + what);

    /// <summary>Sends <paramref name="bytes"/> and steps until the manager has cut <paramref name="frames"/> more frames.</summary>
    public void Deliver(TestPeer peer, byte[] bytes, int frames = 1)
    {
        long target = Net.FramesCut + frames;
        peer.Send(bytes);
        Until(() => Net.FramesCut >= target, $"{frames} frame(s) were dispatched");
    }

    public void Deliver(TestPeer peer, Packet packet) => Deliver(peer, TestPeer.Frame(packet));

    /// <summary>Waits until <paramref name="count"/> bytes wait at the socket, without stepping (nothing is read meanwhile).</summary>
    public void WaitAtSocket(int count)
        => Assert.True(SpinWait.SpinUntil(() => Net.AvailableBytes >= count, Wait), "bytes never arrived at the socket");

    public void Dispose()
    {
        Log.Written -= OnLog;
        foreach (var o in Host.Runtime.Objects.ToArray()) EngineObject.DestroyImmediate(o);
        foreach (var peer in peers_) peer.Dispose();
        ClientSettings.Clear();
        Log.Reopen();
        try { Directory.Delete(dataDir_, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

using Network;
using Tovalia.Engine;
using Tovalia.Shared.Master;

namespace Tovalia.Client.Tests.Field;

/// <summary>A headless world with the shipped master tables, optionally a connection to a fake server.</summary>
internal static class TestWorld
{
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tovalia.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("Tovalia.slnx not found");
    }

    public static HeadlessHost NewHost(bool masters = true)
    {
        var host = new HeadlessHost();
        Assets.ClearTemplates();
        if (masters)
        {
            Assets.Root = Path.Combine(RepoRoot(), "assets");
            new SceneObject("Masters").AddComponent<MasterDataManager>();
            new SceneObject("Assets").AddComponent<AssetManager>();
            host.Step();
        }
        return host;
    }

    /// <summary>A network manager connected to <paramref name="server"/>.</summary>
    public static NetworkManager Connect(HeadlessHost host, FakeGameServer server)
    {
        var net = new SceneObject("Net").AddComponent<NetworkManager>();
        host.Step();
        Assert.True(Connected(host, net, server.Port));
        return net;
    }

    /// <summary>Connects <paramref name="net"/> to <paramref name="port"/>, stepping the frames while it opens.</summary>
    public static bool Connected(HeadlessHost host, NetworkManager net, int port)
    {
        var connecting = net.ConnectAsync(port);
        Assert.True(host.RunUntilReal(() => connecting.IsCompleted, TimeSpan.FromSeconds(30)), "the connect never finished");
        return connecting.Result;
    }

    /// <summary>
    /// Steps at most <paramref name="maxFrames"/> frames until the condition holds, each frame only once more bytes from
    /// the server have arrived (or a busy machine's patience ran out): answers come in on the reader thread, so a wait
    /// counted in frames alone can end before they are there, and one counted in real time alone can step too many.
    /// </summary>
    public static bool StepUntilAnswered(this HeadlessHost host, Func<bool> condition, int maxFrames = 10)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            var net = NetworkManager.Instance;
            SpinWait.SpinUntil(() => condition() || net is null || net.AvailableBytes > 0, TimeSpan.FromSeconds(10));
            host.Step();
        }
        return condition();
    }

    public static bool RunReal(this HeadlessHost host, Func<bool> condition, double seconds = 5)
        => host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Replaces a master table with rows written in the table's own text format.</summary>
    public static void LoadItems(string itemRows, string optionRows)
    {
        var m = MasterDataManager.Instance!;
        m.itemMaster = new ItemMaster(m.skillMaster);
        m.itemMaster.Load("//header\n" + itemRows, MasterLoadContext.Untranslated);
        m.itemOptionMaster = new ItemOptionMaster();
        m.itemOptionMaster.Load("//header\n" + optionRows, MasterLoadContext.Untranslated);
    }
}

/// <summary>Logs in through the connection with a fixed identity, as the account flow would.</summary>
internal sealed class TestLogin : Component, IPlayerLoginSource
{
    public Task<PlayerLoginRes> PlayerLogin()
        => NetworkManager.Instance!.SendPacketResAsync<PlayerLoginRes>(new PlayerLogin { backendID = BackendID });

    public string BackendID = "test-player";
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Network;
using Orleans;
using Orleans.Serialization;
using Orleans.Storage;
using Tovalia.Server.Gateway;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.World;

namespace Tovalia.Server.Hosting;

/// <summary>
/// Does ahead what a cold process would otherwise do inside a new player's creation and first login: the name rules'
/// Unicode tables (read and parsed on first use, ~60 ms), the storage serializer and copier of the states and
/// answers on that path, and the first activation of the allocator, name, player and moderation grains. Everything is
/// a read: no account, character, name claim or id is stored, and the grains it wakes hold no record (they are
/// collected as any idle grain). The storage's write path needs nothing: the back-end login writes the account first.
/// </summary>
internal static class ServerWarmup
{
    /// <summary>Name grain key no character name can have (names refuse control characters).</summary>
    internal const string NameKey = "\u0001warm-up";
    /// <summary>Player key the id allocator never hands out (its ids start at 1000).</summary>
    internal const long PlayerKey = -1;

    public static async Task RunAsync(IServiceProvider services, ILogger log, CancellationToken cancel)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            // Mixed scripts and a look-alike, so the checks take the paths a typical name does.
            const string sample = "Wárm名前";
            _ = NameRules.Check(sample);
            _ = NameRules.SkeletonKey(sample);
            _ = NameGrain.Normalise(sample);
            _ = LookRules.IsValid(1, 1, 0);
            cancel.ThrowIfCancellationRequested();

            var storage = services.GetRequiredService<IGrainStorageSerializer>();
            var copier = services.GetRequiredService<DeepCopier>();
            var player = new PlayerState
            {
                Created = true,
                Name = sample,
                Skills = [new SkillState(1, 0)],
                Bag = [new ItemState(1, 1, 0, 0, 0, 0, 0, 0)],
            };
            RoundTrip(storage, copier, player);
            RoundTrip(storage, copier, new AccountState { Registered = true, PlayerUuid = 1 });
            RoundTrip(storage, copier, new NameState { Holder = 1 });
            RoundTrip(storage, copier, new UuidAllocatorState());
            var tile = new TileState(0, 0, 1);
            var thing = new FieldObjectState(1, 1, 0, 0, 1, "", 0, 0);
            RoundTrip(storage, copier, new RegionState { ObjectsGenerated = true, Tiles = [tile], Objects = [thing] });
            _ = copier.Copy(new List<ChunkData> { new(0, 0, [tile], [thing]) });
            _ = copier.Copy(new List<MoveEntry> { new(1, 0, 0) });
            _ = copier.Copy(new LoginInfo(1, sample, player.Avatar, new int[12], 0, 0, 0, 0, 0, []));
            cancel.ThrowIfCancellationRequested();

            var grains = services.GetRequiredService<IGrainFactory>();
            await grains.GetGrain<IUuidAllocatorGrain>(0).PeekNext().WaitAsync(cancel).ConfigureAwait(false);
            await grains.GetGrain<INameGrain>(NameKey).GetHolder().WaitAsync(cancel).ConfigureAwait(false);
            var nobody = grains.GetGrain<IPlayerGrain>(PlayerKey);
            await nobody.GetAvatarInfo().WaitAsync(cancel).ConfigureAwait(false);
            await nobody.GetName().WaitAsync(cancel).ConfigureAwait(false);
            await grains.GetGrain<IModerationGrain>(0).IsBanned(sample).WaitAsync(cancel).ConfigureAwait(false);
            await AskGatewayAsync(await services.GetRequiredService<GatewayService>().Port.WaitAsync(cancel).ConfigureAwait(false), cancel).ConfigureAwait(false);
            log.LogDebug("Server warm-up done in {Ms} ms", watch.ElapsedMilliseconds);
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
            // The server stops (its grains may refuse calls meanwhile): what was warmed is simply not needed.
        }
        catch (Exception e)
        {
            // Only time is lost: the first real request does the same work itself.
            log.LogWarning("Server warm-up stopped after {Ms} ms: {Error}", watch.ElapsedMilliseconds, e.Message);
        }
    }

    /// <summary>
    /// One request over the game port before any player's: the gateway's accept, session, reading, dispatch and
    /// answer run once. The world's time is asked for without a login, which is answered without touching a grain
    /// (a login or a creation would count against the address's login allowance).
    /// </summary>
    private static async Task AskGatewayAsync(int port, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(TimeSpan.FromSeconds(10));
        using var tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        await tcp.ConnectAsync(IPAddress.Loopback, port, limit.Token).ConfigureAwait(false);
        var stream = tcp.GetStream();
        await stream.WriteAsync(PacketFrame.Encode(new WorldInfo()), limit.Token).ConfigureAwait(false);
        var buffer = new byte[4096];
        int filled = 0;
        while (!PacketFrame.TryRead(buffer.AsSpan(0, filled), out _, out _, out _) && filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), limit.Token).ConfigureAwait(false);
            if (n == 0) return;
            filled += n;
        }
    }

    private static void RoundTrip<T>(IGrainStorageSerializer storage, DeepCopier copier, T value)
    {
        _ = storage.Deserialize<T>(storage.Serialize(value));
        _ = copier.Copy(value);
    }
}

/*
 * Sends malformed, oversized, split and too frequent frames and checks the effect on the sender
 * and on other players. Frame builds raw bytes whose header may lie, while PacketFrame.Encode
 * supplies valid ones for the flood and for the split frame. The cases separate two outcomes: a
 * frame that cannot be read closes its session, whereas a refused text or a flood leaves it open.
 */
using Network;
using Tovalia.Server.Common;
using Tovalia.Server.Hosting;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests;

public sealed class HostileServer : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        // Low limits make the flood test quick to trigger: 400 frames take about 19 seconds to
        // work off. They hold for every test here, so normal players must stay within 20 quick
        // requests.
        options.Gateway.RequestBurst = 20;
        options.Gateway.RequestsPerSecond = 20;
    }
}

/// <summary>Bad frames end only the session that sent them; everyone else keeps being served.</summary>
public sealed class HostileInputTests(HostileServer server) : IClassFixture<HostileServer>
{
    /// <summary>
    /// Writes id and length as two bytes each, then the payload. The length is passed separately so
    /// that it can disagree with the bytes that follow.
    /// </summary>
    private static byte[] Frame(ushort id, ushort length, params byte[] payload)
    {
        var f = new byte[4 + payload.Length];
        BitConverter.TryWriteBytes(f.AsSpan(0), id);
        BitConverter.TryWriteBytes(f.AsSpan(2), length);
        payload.CopyTo(f, 4);
        return f;
    }

    /// <summary>
    /// In the text count case the declared length 5 is correct, two count bytes and three letters;
    /// only the inner count is wrong. Frame(12, 10, ...) likewise declares its ten bytes honestly,
    /// but the two coordinates use just eight.
    /// </summary>
    public static TheoryData<string, byte[]> ClosingFrames => new()
    {
        { "unknown id", Frame(4242, 0) },
        { "an event id from a client", Frame(50800, 0) },
        { "declared length over the limit", Frame(800, 60000) },
        // ChatSayReq whose text count claims 30 bytes with 3 present.
        { "text count beyond the payload", Frame(800, 5, 30, 0, 0x61, 0x62, 0x63) },
        // PlayerMove with two spare bytes after its fields.
        { "bytes after the fields", Frame(12, 10, 1, 0, 0, 0, 2, 0, 0, 0, 9, 9) },
    };

    [Theory]
    [MemberData(nameof(ClosingFrames))]
    public async Task A_malformed_frame_closes_only_its_session(string why, byte[] frame)
    {
        var (good, _, _) = await server.NewPlayerAsync();
        var (bad, _, _) = await server.NewPlayerAsync();
        await using var _g = good;
        await using var _b = bad;
        await bad.SendRawAsync(frame);
        // Waiting for the close first means the other player is served after the bad frame has
        // taken effect.
        Assert.True(await bad.WaitClosedAsync(), why);
        var move = await good.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 1, posY = 1 });
        Assert.True(move.stamina > 0);
        Assert.Equal(ResultCode.Success, (await good.RequestAsync<ChatSayRes>(new ChatSayReq { message = "still here" })).result);
    }

    [Fact]
    public async Task A_string_longer_than_allowed_is_refused_without_harm()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        var res = await c.RequestAsync<ChatSayRes>(new ChatSayReq { message = new string('長', 400) });
        Assert.Equal(ResultCode.GameError, res.result);
        Assert.False(c.Closed);
        Assert.DoesNotContain(c.Events<ChatSayEvent>(), e => e.message.Length > 40);
    }

    [Fact]
    public async Task A_flood_is_throttled_while_others_are_served()
    {
        var (flooder, _, _) = await server.NewPlayerAsync();
        var (other, _, _) = await server.NewPlayerAsync();
        await using var _f = flooder;
        await using var _o = other;
        // The counter is static and keeps earlier throttling, so only its growth counts.
        long throttledBefore = ServerMetrics.SessionsThrottled;
        var flood = PacketFrame.Encode(new WorldInfo());
        var burst = new byte[flood.Length * 400];
        // All frames go out in one write, so they reach the server far faster than it lets them
        // through.
        for (int i = 0; i < 400; i++) flood.CopyTo(burst, i * flood.Length);
        await flooder.SendRawAsync(burst);

        var deadline = DateTime.UtcNow + TestClient.Timeout;
        while (ServerMetrics.SessionsThrottled == throttledBefore && DateTime.UtcNow < deadline)
            await Task.Delay(10);
        Assert.True(ServerMetrics.SessionsThrottled > throttledBefore);
        // The other player is answered while the flood is still being worked off (400 frames at 20 a second).
        for (int i = 0; i < 5; i++)
            Assert.True((await other.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = i, posY = 0 })).stamina > 0);
        // Throttling slows the sender down but does not end its session.
        Assert.False(flooder.Closed);
    }

    [Fact]
    public async Task A_frame_cut_in_pieces_is_still_one_request()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        var frame = PacketFrame.Encode(new ChatSayReq { message = "split" });
        foreach (var b in frame)
        {
            // Single bytes split even the four-byte header, and the short pause helps them arrive
            // separately.
            await c.SendRawAsync([b]);
            await Task.Delay(2);
        }
        // A raw send has no reply to await, so the chat event coming back shows that the frame was
        // put together.
        await c.WaitForAsync<ChatSayEvent>(l => l.Any(e => e.message == "split"));
    }
}

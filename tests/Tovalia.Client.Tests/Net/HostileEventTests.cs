using System.Collections.Concurrent;
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using Tovalia.Server.Tests.Support;
using World.Object;

namespace Tovalia.Client.Tests.Net;

/// <summary>
/// Every event the server can send, well-formed but full of hostile values (extreme coordinates and counts, UUIDs
/// of nobody, odd texts, long lists), delivered to the real game scene with a player in it: each is handled
/// without a handler, update or continuation failing, and the frames go on.
/// </summary>
public sealed class HostileEventTests
{
    public static TheoryData<string> Events()
    {
        var data = new TheoryData<string>();
        foreach (var t in PacketRegistry.MessageTypes)
        {
            if (t.GetConstructor(Type.EmptyTypes) is null || Activator.CreateInstance(t) is not Packet p) continue;
            if (PacketID.IsEvent(p.ID) && PacketRegistry.CreateEvent(p.ID)?.GetType() == t) data.Add(t.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Hostile_values_are_handled_without_a_failure(string eventType)
    {
        var type = PacketRegistry.MessageTypes.Single(t => t.Name == eventType);
        var host = TestWorld.NewHost();
        GameSceneBuilder.Build();
        host.Step();
        using var server = new FakeGameServer();
        var net = TestWorld.Connect(host, server);
        CharacterManager.Instance!.InstancePlayer(new PlayerLoginRes { playerUUID = 7, playerName = "自分", hp = 100 });
        host.Step(3);

        var failures = new ConcurrentQueue<string>();
        void OnLog(string line)
        {
            if (line.Contains(" failed", StringComparison.Ordinal) || line.Contains("Unhandled exception", StringComparison.Ordinal))
                failures.Enqueue(line);
        }
        var listening = Log.ListenInWorld(OnLog);
        try
        {
            var random = HostileValues.Seeded(eventType);
            int sent = 0;
            long before = net.FramesCut;
            for (int i = 0; i < 12; i++)
            {
                var e = (Packet)Activator.CreateInstance(type)!;
                HostileValues.Fill(e, random, 0);
                try
                {
                    _ = PacketFrame.Encode(e);
                }
                catch (ArgumentException)
                {
                    continue;   // too large for one frame: no server can send it
                }
                server.Send(e);
                sent++;
            }
            Assert.True(host.RunReal(() => net.FramesCut >= before + sent, 10), $"{eventType}: not every frame arrived");
            host.Step(30);
        }
        finally
        {
            listening.Dispose();
        }
        Assert.Empty(failures);
    }
}

/*
 * Presses the town menu's join request twice in a world whose NetworkManager was never connected,
 * and requires both flows to complete and both presses to be logged as unsent.
 */
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Net;

/// <summary>A request that cannot be written ends its flow as a failure, so the window that sent it unlocks.</summary>
public sealed class UnsentRequestTests
{
    [Fact]
    public void A_window_whose_request_was_not_written_unlocks_for_the_next_press()
    {
        var host = TestWorld.NewHost();
        GameSceneBuilder.Build();
        host.Step();
        new SceneObject("Net").AddComponent<NetworkManager>(); // never connected
        host.Step();
        var lines = new List<string>();
        void OnLog(string line) { lock (lines) lines.Add(line); }
        var listening = Log.ListenInWorld(OnLog);
        try
        {
            var menu = Runtime.Current!.FindFirstObjectOfType<TownMenu>()!;
            menu.JoinRequest(9, "港町");
            // Kept in a local so the wait follows this press's flow, whatever LastRequest holds
            // later.
            var first = menu.LastRequest!;
            Assert.True(host.RunUntil(() => first.IsCompleted, 30), "the flow still waits for an answer that cannot come");

            menu.JoinRequest(9, "港町");
            Assert.True(host.RunUntil(() => menu.LastRequest!.IsCompleted, 30));
            // Two presses, two lines: a window still locked after the first would leave the count
            // at 1.
            lock (lines) Assert.Equal(2, lines.Count(l => l == "Not connected: TownJoinReq was not sent."));
        }
        finally
        {
            listening.Dispose();
        }
    }
}

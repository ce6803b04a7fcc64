using Microsoft.Xna.Framework;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Server.Tests.Support;
using Xunit.Abstractions;

namespace Tovalia.EndToEnd.Tests;

/// <summary>
/// The real client against two silos behind haproxy, knowing only the front door: when the silo under it is
/// killed it goes back to the title, and its next tap logs in through the door on the survivor, same character.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class FrontDoorClientTests(TitleServerFixture fixture, ITestOutputHelper output) : ClientSession(fixture, "tovalia-door-")
{
    // The headless host pumps its own synchronisation context only while it steps, so the cluster is started and
    // stopped off it.
    private static T OffFrame<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    private static void OffFrame(Func<ValueTask> work) => Task.Run(async () => await work()).GetAwaiter().GetResult();

    [FrontDoorFact]
    public void A_client_that_loses_its_silo_goes_to_the_title_and_its_next_tap_logs_in_on_the_survivor()
    {
        var redis = OffFrame(RedisServer.StartAsync);
        var silos = new List<SiloProcess>();
        FrontDoor? door = null;
        try
        {
            var (httpPort, gamePort) = FrontDoor.PickPorts();
            string[] args = ["--redis", redis.Connection, "--cluster-id", "door", "--public-game-port", gamePort.ToString()];
            for (int i = 0; i < 2; i++) silos.Add(OffFrame(() => SiloProcess.StartAsync(args)));
            door = OffFrame(() => FrontDoor.StartAsync(httpPort, gamePort, silos.Select(s => (s.Backend.Port, s.GamePort))));
            ClientSettings.Set("backend", door.Backend.ToString());

            var player = EnterGame("doorway");
            int uuid = player.UUID;
            var victim = silos.Single(s => s.Lines().Any(l => l.Contains($"player {uuid} logged in", StringComparison.Ordinal)));
            var survivor = silos.Single(s => s != victim);

            victim.Kill();
            bool AtTitle() => host_.Runtime.Scenes.ActiveSceneName.StartsWith("title", StringComparison.Ordinal)
                              && Runtime.Current?.FindFirstObjectOfType<TitleScene>() is not null;
            Assert.True(host_.RunUntilReal(AtTitle, Patience), "the client did not go back to the title:\n" + LogTail());

            // The player taps until the door leads to a silo that answers; a failed start shows the dialog, whose OK
            // goes back to the title for another tap.
            int taps = 0, refused = 0;
            var killed = DateTime.UtcNow;
            var deadline = DateTime.UtcNow + Patience;
            while (DateTime.UtcNow < deadline && host_.Runtime.Scenes.ActiveSceneName != "game")
            {
                host_.RunUntilReal(AtTitle, Patience);
                host_.Step(2);
                var title = Runtime.Current!.FindFirstObjectOfType<TitleScene>()!;
                // The title first says the connection was lost; the player closes that notice, then taps.
                if (Runtime.Current.FindFirstObjectOfType<LinkLostNotice>()?.dialog_ is { IsOpen: true } notice)
                {
                    Press(notice, 0);
                    host_.Step(12);
                }
                Tap(new Point(Screen.Width / 2, Screen.Height / 4));
                taps++;
                host_.RunUntilReal(() => host_.Runtime.Scenes.ActiveSceneName == "game" || title.manteDialog_?.IsOpen == true, Patience);
                if (title.manteDialog_?.IsOpen != true) continue;
                refused++;
                Press(title.manteDialog_, 0);
            }
            output.WriteLine($"{taps} taps, {refused} refused starts; in the game {(DateTime.UtcNow - killed).TotalSeconds:F1} s after the kill");
            foreach (var l in survivor.Lines().Where(l => l.Contains("fail:", StringComparison.Ordinal))) output.WriteLine(l);
            Assert.True(WaitScene("game"), "no game scene after the next tap:\n" + LogTail());
            World.Object.CLPlayer? again = null;
            Assert.True(host_.RunUntilReal(() => (again = World.Object.CharacterManager.Instance?.Player) is not null && GameManager.Instance!.SetUpComp, Patience),
                "no player after the new login:\n" + LogTail());
            Assert.Equal((uuid, "doorway"), (again!.UUID, again.Name));
            Assert.Contains(survivor.Lines(), l => l.Contains($"player {uuid} logged in", StringComparison.Ordinal));
        }
        finally
        {
            Network.NetworkManager.Instance?.Disconnect();
            if (door is not null) OffFrame(door.DisposeAsync);
            foreach (var s in silos) OffFrame(s.DisposeAsync);
            OffFrame(redis.DisposeAsync);
        }
    }
}

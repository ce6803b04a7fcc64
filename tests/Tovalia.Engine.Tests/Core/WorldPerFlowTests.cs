/*
 * Checks that static entry points such as Screen, Input, Assets, Log and Runtime.Current resolve
 * to the world of the calling flow. Creating a HeadlessHost makes its world current for the code
 * that follows and for tasks started from there, so every helper creates the host before touching
 * those statics. Probe and Talker do their reading or logging from inside a frame, and the tests
 * compare the outcome with the world they built.
 */
using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.Core;

/// <summary>Worlds stepped side by side in one process each see only their own state.</summary>
public sealed class WorldPerFlowTests
{
    /// <summary>Records, inside its own frames, what the world it lives in looks like.</summary>
    private sealed class Probe : Component
    {
        public int Width;
        public bool KeyDown;
        public bool TemplateFound;
        public Runtime? SeenRuntime;
        public Probe? SeenProbe;
        public int Frames;

        protected override void Update()
        {
            Width = Screen.Width;
            KeyDown = Input.GetKey(Keys.A);
            TemplateFound = Assets.HasTemplate("Test/PerWorld");
            SeenRuntime = Runtime.Current;
            SeenProbe = Runtime.Current!.FindFirstObjectOfType<Probe>();
            Frames++;
        }
    }

    private static (HeadlessHost host, Probe probe) World(int width, bool pressA, bool template)
    {
        // Must come first: the width, the template and the probe object below all go to whichever
        // world is current.
        var host = new HeadlessHost();
        Screen.Width = width;
        if (pressA) host.Raw.KeysDown.Add(Keys.A);
        if (template) Assets.RegisterTemplate("Test/PerWorld", () => new SceneObject("per-world"));
        return (host, new SceneObject("probe").AddComponent<Probe>());
    }

    [Fact]
    public void Two_worlds_stepped_on_two_threads_at_once_keep_their_screen_input_templates_and_objects()
    {
        // Holds both threads until both worlds exist, so that their frames overlap. If one side
        // fails before it signals, the other goes on after 60 seconds and does not hang.
        using var bothReady = new Barrier(2);
        (HeadlessHost host, Probe probe) Run(int width, bool pressA, bool template)
        {
            var world = World(width, pressA, template);
            bothReady.SignalAndWait(TimeSpan.FromSeconds(60));
            // Interleave many frames so each world's reads overlap the other's writes.
            for (var i = 0; i < 200; i++)
            {
                world.host.Step();
                Assert.Equal(width, world.probe.Width);
                Assert.Equal(pressA, world.probe.KeyDown);
                Assert.Equal(template, world.probe.TemplateFound);
                Assert.Same(world.host.Runtime, world.probe.SeenRuntime);
                Assert.Same(world.probe, world.probe.SeenProbe);
            }
            return world;
        }

        // LongRunning asks for a thread outside the pool, so a busy pool does not keep one side
        // from reaching the barrier. The two worlds differ in width, key and template, so a value
        // leaking across would fail a check.
        var a = Task.Factory.StartNew(() => Run(900, pressA: true, template: true), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run(540, pressA: false, template: false), TaskCreationOptions.LongRunning);
        // WaitAll rethrows an assertion that failed inside Run, and returns false when the time
        // runs out.
        Assert.True(Task.WaitAll([a, b], TimeSpan.FromSeconds(120)));
        Assert.Equal(200, a.Result.probe.Frames);
        Assert.Equal(200, b.Result.probe.Frames);
    }

    [Fact]
    public void The_tasks_a_flow_starts_find_the_world_it_made()
    {
        var host = new HeadlessHost();
        Screen.Width = 777;
        // Off the frame thread: the task inherits the flow, and with it the world.
        var seen = Task.Run(() => (Runtime.Current, Screen.Width)).Result;
        Assert.Same(host.Runtime, seen.Current);
        Assert.Equal(777, seen.Width);
    }

    [Fact]
    public void A_thread_with_no_world_of_its_own_sees_none()
    {
        _ = new HeadlessHost();
        Runtime? seen = null;
        var t = new Thread(() => seen = Runtime.Current);
        // A thread started without the flow (as a native callback would be) has no world: headless worlds are private.
        using (ExecutionContext.SuppressFlow()) t.Start();
        t.Join();
        Assert.Null(seen);
    }

    private sealed class Talker : Component
    {
        public string Line = "";
        protected override void Update() => Log.Write(Line);
    }

    [Fact]
    public void A_world_listener_hears_its_own_frames_and_tasks_and_not_a_world_beside_it()
    {
        var host = new HeadlessHost();
        var mine = "mine-" + Guid.NewGuid().ToString("N");
        var theirs = "theirs-" + Guid.NewGuid().ToString("N");
        new SceneObject("talker").AddComponent<Talker>().Line = mine;
        var heard = new List<string>();
        // The lock is needed because the listener can be called from the pool thread of the task
        // below as well as from this one.
        using (Log.ListenInWorld(line => { lock (heard) heard.Add(line); }))
        {
            // This thread inherits the listening world at its start and leaves it by creating its
            // own host, so what its talker writes must not be heard.
            var other = new Thread(() =>
            {
                var beside = new HeadlessHost();
                new SceneObject("talker").AddComponent<Talker>().Line = theirs;
                beside.Step(3);
            });
            other.Start();
            other.Join();
            host.Step(2);
            Task.Run(() => Log.Write(mine + "-task")).Wait();
        }
        // A listener still attached here would add a third frame line to the two from Step(2) and
        // the one from the task.
        host.Step();   // after the listener is gone
        lock (heard)
        {
            Assert.DoesNotContain(heard, l => l.StartsWith(theirs, StringComparison.Ordinal));
            // Filtering by the unique marker leaves out other lines the engine may log in this
            // world, while the order of the remaining ones is still compared.
            Assert.Equal([mine, mine, mine + "-task"], heard.Where(l => l.StartsWith(mine, StringComparison.Ordinal)));
        }
    }
}

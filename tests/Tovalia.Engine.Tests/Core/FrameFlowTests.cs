/*
 * Steps a headless runtime frame by frame to check when deferred work completes: scene loads,
 * awaited waits, posted callbacks, coroutines and template requests. Engine time moves only with
 * Step, at 1/30 s a frame, so a typical test asks for something, sees that it is still pending,
 * steps a counted number of frames and looks again. The host has to be created first, since static
 * entry points such as Frames, Assets and SceneObject work on the world it sets up. The thread
 * that calls Step serves as the main thread.
 */
using System.Collections;
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.Core;

/// <summary>Scenes, waits, coroutines and templates: everything that completes "in a later frame".</summary>
public sealed class FrameFlowTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void A_scene_loads_in_a_later_frame_and_keeps_only_persistent_roots()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("one", () => new SceneObject("in-one").AddComponent<Marker>());
        host.Runtime.Scenes.Register("two", () => new SceneObject("in-two"));
        var keep = new SceneObject("keep");
        var keepChild = new SceneObject("keep-child", keep.Transform);
        // Marking a child is enough to keep its whole root: keep survives the switch to scene two
        // although only keep-child is passed.
        SceneObject.DontDestroyOnLoad(keepChild);
        var op = host.Runtime.Scenes.Load("one");
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        var fromOne = SceneObject.Find("in-one");
        Assert.NotNull(fromOne);

        var op2 = host.Runtime.Scenes.Load("two");
        Assert.NotNull(SceneObject.Find("in-one"));
        host.Step();
        Assert.True(op2.IsDone);
        Assert.False(fromOne.Alive());
        Assert.True(keep.Alive());
        Assert.True(keepChild.Alive());
        Assert.Equal("two", host.Runtime.Scenes.ActiveSceneName);
        // The step that swaps the scenes leaves the level clock at zero, so the three steps after
        // it give 3 / 30 = 0.1 s.
        Assert.Equal(0f, Time.TimeSinceLevelLoad, 3);
        host.Step(3);
        Assert.Equal(3 / 30f, Time.TimeSinceLevelLoad, 3);
    }

    [Fact]
    public void An_awaited_delay_resumes_on_the_main_thread_in_a_later_frame()
    {
        var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        long startFrame = -1, resumedFrame = -1;
        var resumedThread = -1;
        var runner = new SceneObject("runner").AddComponent<AsyncStarter>();
        runner.Flow = async () =>
        {
            startFrame = Time.FrameCount;
            await Frames.Delay(0.2f);
            resumedFrame = Time.FrameCount;
            resumedThread = Environment.CurrentManagedThreadId;
        };
        // Start runs the flow in the first of these steps. Five frames last 5 / 30 = 0.167 s,
        // short of the 0.2 s delay; eight reach past it.
        host.Step(5);
        Assert.Equal(-1, resumedFrame);
        host.Step(3);
        Assert.True(resumedFrame > startFrame);
        Assert.Equal(mainThread, resumedThread);
        // Accepts six or seven frames: 6 / 30 = 0.2 and 7 / 30 = 0.233 fit, while 5 / 30 = 0.167
        // is too early and 8 / 30 = 0.267 too late.
        Assert.InRange((resumedFrame - startFrame) / 30.0, 0.19, 0.25);
    }

    [Fact]
    public void Next_and_until_never_complete_in_the_frame_they_were_asked_in()
    {
        var host = new HeadlessHost();
        var next = Frames.Next();
        var until = Frames.Until(() => true);
        Assert.False(next.IsCompleted);
        Assert.False(until.IsCompleted);
        host.Step();
        Assert.True(next.IsCompleted);
        Assert.True(until.IsCompleted);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread()
    {
        var host = new HeadlessHost();
        var ranOn = -1;
        var ctx = host.Runtime.SyncContext;
        Task.Run(() => ctx.Post(_ => ranOn = Environment.CurrentManagedThreadId, null)).Wait();
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Flows_started_between_steps_resume_through_the_frame_context_not_the_callers()
    {
        // A test framework installs its own context around a test, wrapping ours, and waits at the end of the test
        // for everything posted through it. A continuation queued for a frame nobody steps would hold that wait.
        var host = new HeadlessHost();
        // Wraps the context that is current once the host exists, so a stray continuation would
        // still be passed on but counted on its way.
        var outer = new CountingContext(SynchronizationContext.Current!);
        SynchronizationContext.SetSynchronizationContext(outer);
        try
        {
            host.Step();
            var resumed = 0;
            async Task Flow()
            {
                await Frames.Next();
                resumed++;
                await Frames.Delay(0.1f);
                resumed++;
            }
            var flow = Flow();
            // Next takes one frame and the 0.1 s delay about three more, so five steps let both
            // continuations run.
            host.Step(5);
            Assert.True(flow.IsCompletedSuccessfully);
            Assert.Equal(2, resumed);
            Assert.Equal(0, outer.Posts);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    private sealed class CountingContext(SynchronizationContext inner) : SynchronizationContext
    {
        public int Posts;

        public override void Post(SendOrPostCallback d, object? state)
        {
            Interlocked.Increment(ref Posts);
            inner.Post(d, state);
        }
    }

    [Fact]
    public void A_coroutine_waits_and_stops_with_its_component()
    {
        var host = new HeadlessHost();
        var steps = new List<string>();
        var owner = new SceneObject("co").AddComponent<Marker>();
        // StartCoroutine itself runs the routine up to its first yield, so begin is recorded
        // before a frame is stepped.
        owner.StartCoroutine(Routine(steps));
        Assert.Equal(["begin"], steps);
        host.Step();
        Assert.Equal(["begin", "after-null"], steps);
        // The 0.5 s wait began in the previous step and needs about 15 frames: three are too few,
        // thirty more are plenty.
        host.Step(3);
        Assert.Equal(["begin", "after-null"], steps);
        host.Step(30);
        Assert.Equal(["begin", "after-null", "nested", "after-wait"], steps);
        EngineObject.Destroy(owner);
        host.Step(100);
        Assert.DoesNotContain("never", steps);
    }

    private static IEnumerator Routine(List<string> steps)
    {
        steps.Add("begin");
        yield return null;
        steps.Add("after-null");
        yield return new WaitForSeconds(0.5f);
        // Yielding another enumerator runs it to its end before this one goes on, which puts
        // nested ahead of after-wait.
        yield return Nested(steps);
        steps.Add("after-wait");
        yield return new WaitUntil(() => false);
        steps.Add("never");
    }

    private static IEnumerator Nested(List<string> steps)
    {
        steps.Add("nested");
        yield break;
    }

    [Fact]
    public void Templates_give_a_fresh_instance_per_request_and_missing_paths_give_null_later()
    {
        var host = new HeadlessHost();
        Assets.RegisterTemplate("Test/Thing", () => new SceneObject("thing"));
        var a = Assets.InstantiateAsync("Test/Thing");
        var b = Assets.InstantiateAsync("Test/Thing");
        var missing = Assets.InstantiateAsync("Test/Nothing");
        Assert.False(a.IsCompleted);
        Assert.False(missing.IsCompleted);
        host.Step(2);
        Assert.True(missing.IsCompleted);
        Assert.Null(missing.Result);
        Assert.IsType<SceneObject>(a.Result);
        Assert.NotSame(a.Result, b.Result);
    }

    /// <summary>
    /// A refused path answers null and does not throw. MasterData/../../x shows why checking the
    /// start of a path is not enough: it goes one level down and two up, ending above the content
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("MasterData/../../x")]
    [InlineData("")]
    public void Asset_paths_cannot_leave_the_content_folder(string path)
    {
        Assert.Null(Assets.LoadText(path));
    }

    /// <summary>
    /// Flow can be assigned after AddComponent because Start waits for a step. Start discards the
    /// task, so the frame does not wait for the flow to finish.
    /// </summary>
    private sealed class AsyncStarter : Component
    {
        public Func<Task>? Flow;
        protected override void Start() => _ = Flow?.Invoke();
    }
}

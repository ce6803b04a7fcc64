using Microsoft.Xna.Framework;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Rendering;

/// <summary>
/// The window loop with work begun outside the update: awaits started in the boot and in the host's per-frame
/// callback, and drawables made and destroyed while the frame draws, must all stay on the main thread and never
/// break the frame that is drawing.
/// </summary>
public sealed class FrameLoopTests
{
    /// <summary>A screen drawable that, while it draws, makes another drawable and destroys an older one.</summary>
    private sealed class Spawner : Component, IScreenDrawable
    {
        public static int Made;
        public int ScreenOrder => 10;

        public void DrawScreen(IDrawContext ctx)
        {
            if (Made >= 40) return;
            Made++;
            var next = new SceneObject("spawned " + Made);
            next.AddComponent<Spawner>();
            next.AddComponent<SpriteRenderer>();
            if (Made % 3 == 0) Destroy(SceneObject);
        }
    }

    [DisplayFact]
    public void Awaits_begun_outside_the_update_resume_on_the_main_thread_and_drawables_made_while_drawing_are_safe()
    {
        Spawner.Made = 0;
        var failures = new List<string>();
        void OnLog(string line) { if (line.Contains("failed", StringComparison.Ordinal)) lock (failures) failures.Add(line); }
        Log.Written += OnLog;
        var main = Environment.CurrentManagedThreadId;
        var resumedOn = new List<int>();
        var frames = 0;

        async Task MakeOthersAsync()
        {
            // Pool-thread completions: without the frame pump these continuations ran beside the frame loop.
            for (var i = 0; i < 20; i++)
            {
                await Task.Delay(5);
                lock (resumedOn) resumedOn.Add(Environment.CurrentManagedThreadId);
                var o = new SceneObject("other " + i);
                o.AddComponent<SpriteRenderer>();
                o.Transform.Position = new Vector2(i, 0);
            }
        }

        try
        {
            using var host = new DesktopHost(new DesktopHostOptions
            {
                Width = 320, Height = 240,
                FrameMeasured = timing =>
                {
                    if (++frames == 3) _ = MakeOthersAsync();
                    if (frames > 600 || (resumedOn.Count >= 40 && Spawner.Made >= 40)) Application.Quit();
                },
            }, rt =>
            {
                var cam = new SceneObject("Camera").AddComponent<Camera>();
                cam.OrthographicSize = 5;
                new SceneObject("first").AddComponent<Spawner>();
                _ = MakeOthersAsync();
            });
            host.Run();
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.Equal(40, resumedOn.Count);
        Assert.All(resumedOn, id => Assert.Equal(main, id));
        Assert.Equal(40, Spawner.Made);
        Assert.Empty(failures);
    }
}

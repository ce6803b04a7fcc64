/*
 * Passes test bodies from the calling threads to the single thread that owns the game window. Run
 * starts that thread on first use, queues the body and blocks until the window's Update has run
 * it. A body must not call Run itself, as it would wait for the thread it occupies. Once the
 * window has closed, the completed queue stays in place, so later calls throw and no second window
 * opens.
 */
using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Testing;

/// <summary>
/// The one window of a test process: opened on first use on a thread of its own (its GL context lives there), which
/// then runs each window test's body with its device in turn. A second game window in one process is not reliable.
/// </summary>
public static class TestWindow
{
    public const int Size = 96;

    private static readonly object gate_ = new();
    private static BlockingCollection<(Action<GraphicsDevice> Body, TaskCompletionSource Done)>? work_;
    private static Exception? failure_;

    public static void Run(Action<GraphicsDevice> body)
    {
        BlockingCollection<(Action<GraphicsDevice>, TaskCompletionSource)> work;
        lock (gate_)
        {
            if (work_ is null)
            {
                var queue = work_ = new();
                new Thread(() => Loop(queue)) { IsBackground = true, Name = "test window" }.Start();
            }
            work = work_;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try { work.Add((body, done)); }
        catch (InvalidOperationException) { throw new InvalidOperationException("The test window has closed.", failure_); }
        // Rethrows the body's own exception, not wrapped in an AggregateException, so a failed
        // assertion reaches the test as it was thrown.
        done.Task.GetAwaiter().GetResult();
    }

    private static void Loop(BlockingCollection<(Action<GraphicsDevice> Body, TaskCompletionSource Done)> queue)
    {
        try
        {
            using var game = new Host(queue);
            game.Run();
        }
        catch (Exception e) { failure_ = e; }
        // Closing the queue comes before emptying it: a body is then either refused by Add or
        // failed below. In the other order, one added in between would leave its caller waiting
        // for ever.
        queue.CompleteAdding();
        while (queue.TryTake(out var left)) left.Done.TrySetException(new InvalidOperationException("The test window has closed.", failure_));
    }

    private sealed class Host : Game
    {
        private readonly BlockingCollection<(Action<GraphicsDevice> Body, TaskCompletionSource Done)> queue_;

        public Host(BlockingCollection<(Action<GraphicsDevice> Body, TaskCompletionSource Done)> queue)
        {
            queue_ = queue;
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = Size, PreferredBackBufferHeight = Size };
        }

        protected override void Update(GameTime gameTime)
        {
            // TryTake returns at once on an empty queue, so the window keeps updating between
            // tests.
            while (queue_.TryTake(out var item))
            {
                try
                {
                    item.Body(GraphicsDevice);
                    item.Done.SetResult();
                }
                catch (Exception e) { item.Done.SetException(e); }
            }
            base.Update(gameTime);
        }
    }
}

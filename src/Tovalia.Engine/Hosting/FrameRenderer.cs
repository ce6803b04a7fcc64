using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>
/// Draws one frame: the main camera's world renderers in one batch, then every screen drawable in one shared
/// batch. A drawable that needs another state (the UI's scissor, a blend mode) ends the batch, draws, and begins
/// it again with <see cref="BeginDefault"/> before it returns, so drawables with the default state share draw
/// calls instead of flushing one each.
/// </summary>
internal static class FrameRenderer
{
    private static readonly List<SortKey> renderers_ = new();
    private static readonly List<Renderer> found_ = new();
    private static readonly List<IScreenDrawable> screen_ = new();

    /// <summary>Order of the world pass: a group's renderers sort at the group's place, then among themselves.</summary>
    internal readonly record struct SortKey(Renderer Renderer, SortingGroup? Group)
    {
        public static int Compare(SortKey a, SortKey b)
        {
            var (la, oa, ga) = a.Outer;
            var (lb, ob, gb) = b.Outer;
            var c = la.CompareTo(lb);
            if (c != 0) return c;
            c = oa.CompareTo(ob);
            if (c != 0) return c;
            c = ga.CompareTo(gb);
            if (c != 0 || a.Group is null) return c;
            c = a.Renderer.SortingLayer.CompareTo(b.Renderer.SortingLayer);
            if (c != 0) return c;
            c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return c != 0 ? c : a.Renderer.DrawOrder.CompareTo(b.Renderer.DrawOrder);
        }

        private (int layer, int order, long unit) Outer => Group is { } g
            ? (g.SortingLayer, g.SortingOrder, g.GroupOrder)
            : (Renderer.SortingLayer, Renderer.SortingOrder, Renderer.DrawOrder);
    }

    /// <summary>The screen pass's shared state; drawables that change it restore it with this.</summary>
    public static void BeginDefault(SpriteBatch batch) => ScreenBatch.BeginDefault(batch);

    /// <summary>Draws the frame and returns how many draw calls the world pass took (the rest are the screen's).</summary>
    public static int DrawFrame(Runtime rt, MonoGameDrawContext ctx, GraphicsDevice device, SpriteBatch batch)
    {
        var worldCalls = 0;
        var camera = rt.FindFirstObjectOfType<Camera>();
        if (camera is not null)
        {
            var before = device.Metrics.DrawCount;
            ctx.Camera = camera;
            var r = camera.PixelRect;
            var old = device.ScissorRectangle;
            device.ScissorRectangle = Rectangle.Intersect(r, new Rectangle(0, 0, Screen.Width, Screen.Height));
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, null, ctx.Scissored);
            ctx.FillScreen(r, camera.BackgroundColor);
            // Snapshots, walked by index: a renderer may create or destroy objects while it draws.
            renderers_.Clear();
            found_.Clear();
            rt.FindObjectsOfType(found_);
            foreach (var rend in found_)
                if (rend.Visible) renderers_.Add(new SortKey(rend, SortingGroup.Of(rend.Transform)));
            found_.Clear();
            renderers_.Sort(SortKey.Compare);
            for (var i = 0; i < renderers_.Count; i++)
            {
                var rend = renderers_[i].Renderer;
                if (rend.IsDestroyed) continue;
                try { rend.Draw(ctx); }
                catch (Exception e) { Log.Write($"Drawing {rend} failed: {e.Message}"); }
            }
            renderers_.Clear();
            batch.End();
            device.ScissorRectangle = old;
            worldCalls = (int)(device.Metrics.DrawCount - before);
        }
        else
        {
            ctx.Camera = null!;
        }

        screen_.Clear();
        rt.FindObjectsOfType(screen_);
        screen_.Sort(static (a, b) => a.ScreenOrder.CompareTo(b.ScreenOrder));
        BeginDefault(batch);
        for (var i = 0; i < screen_.Count; i++)
        {
            var s = screen_[i];
            if (s is Component { IsDestroyed: true }) continue;
            try { s.DrawScreen(ctx); }
            catch (Exception e)
            {
                Log.Write($"Drawing {s} failed: {e.Message}");
                // The drawable may have left the batch ended or in its own state: start the shared one afresh.
                try { batch.End(); } catch (InvalidOperationException) { }
                BeginDefault(batch);
            }
        }
        batch.End();
        screen_.Clear();
        return worldCalls;
    }
}

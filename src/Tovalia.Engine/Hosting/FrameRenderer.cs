using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>
/// Draws one frame: the main camera's world renderers in one batch (two when the ground's tile layers come first),
/// then every screen drawable in one shared batch. A drawable that needs another state (the UI's scissor, a blend mode) ends the batch, draws, and begins
/// it again with <see cref="BeginDefault"/> before it returns, so drawables with the default state share draw
/// calls instead of flushing one each.
/// </summary>
internal static class FrameRenderer
{
    private static readonly List<SortKey> renderers_ = new();
    private static readonly List<IScreenDrawable> screen_ = new();

    /// <summary>
    /// Order of the world pass: a group's renderers sort at the group's place, then among themselves. A key is the
    /// renderer and its group; the sort reads their numbers once, into plain ones it compares.
    /// </summary>
    internal readonly struct SortKey(Renderer renderer, SortingGroup? group)
    {
        public Renderer Renderer { get; } = renderer;
        public SortingGroup? Group { get; } = group;

        /// <summary>Orders as layer, then order, over the whole range of both: the order's sign bit flipped makes it unsigned.</summary>
        private static long Pack(int layer, int order) => ((long)layer << 32) | (uint)(order ^ int.MinValue);

        public static int Compare(SortKey a, SortKey b) => Rank.Compare(new Rank(a, 0), new Rank(b, 0));

        /// <summary>
        /// Sorts in place. The keys are sorted as plain numbers with their place in the list (a merge sort comparing
        /// them where they lie), then the list is put in that order: the list's own sort went through a delegate that
        /// copied both keys at every comparison, and moved keys holding references, each move a GC write barrier.
        /// No two keys are equal, so the result does not depend on the order they come in: they are laid out in
        /// the last sort's order first, which from one frame to the next is nearly right, and the merge sort then
        /// mostly finds its halves already in order.
        /// </summary>
        public static void Sort(List<SortKey> keys, ref SortScratch scratch)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(keys);
            var n = span.Length;
            if (scratch.Ranks.Length < n) scratch = scratch.Grown(Math.Max(n, scratch.Ranks.Length * 2));
            var ranks = scratch.Ranks.AsSpan(0, n);
            var slots = scratch.Slots.AsSpan(0, scratch.Previous);
            var late = scratch.Late;
            int lateCount = 0, o = 0;
            for (var i = 0; i < n; i++)
            {
                // A slot from another sort (a renderer moved between scratches) only costs the sort time.
                var slot = span[i].Renderer.DrawSlot;
                if ((uint)slot < (uint)slots.Length && slots[slot] < 0) slots[slot] = i;
                else late[lateCount++] = i;
            }
            for (var s = 0; s < slots.Length; s++)
            {
                var i = slots[s];
                if (i < 0) continue;
                slots[s] = -1;
                ranks[o++] = new Rank(span[i], i);
            }
            for (var j = 0; j < lateCount; j++) ranks[o++] = new Rank(span[late[j]], late[j]);
            MergeSort(ranks, scratch.Merge.AsSpan(0, n));
            var ordered = scratch.Keys.AsSpan(0, n);
            for (var i = 0; i < n; i++)
            {
                ordered[i] = span[ranks[i].Index];
                ordered[i].Renderer.DrawSlot = i;
            }
            ordered.CopyTo(span);
            scratch.Previous = n;
            // The scratch would otherwise keep destroyed renderers alive until the next frame's sort.
            ordered.Clear();
        }

        private static void MergeSort(Span<Rank> a, Span<Rank> tmp)
        {
            if (a.Length <= 16)
            {
                for (var i = 1; i < a.Length; i++)
                {
                    if (Rank.Compare(in a[i - 1], in a[i]) <= 0) continue;
                    var k = a[i];
                    var j = i - 1;
                    for (; j >= 0 && Rank.Compare(in a[j], in k) > 0; j--) a[j + 1] = a[j];
                    a[j + 1] = k;
                }
                return;
            }
            var mid = a.Length / 2;
            MergeSort(a[..mid], tmp[..mid]);
            MergeSort(a[mid..], tmp[mid..]);
            if (Rank.Compare(in a[mid - 1], in a[mid]) <= 0) return;
            // Only the overlap of the halves moves: the left's run below the right's first and the right's run above
            // the left's last are in place already. With nearly sorted input that is a few keys, not the whole span.
            var lo = FirstAbove(a[..mid], in a[mid]);
            var hi = mid + FirstAbove(a[mid..], in a[mid - 1]);
            a[lo..hi].CopyTo(tmp[lo..hi]);
            int l = lo, r = mid, w = lo;
            while (l < mid && r < hi) a[w++] = Rank.Compare(in tmp[r], in tmp[l]) < 0 ? tmp[r++] : tmp[l++];
            while (l < mid) a[w++] = tmp[l++];
            while (r < hi) a[w++] = tmp[r++];
        }

        /// <summary>The place of the first of the sorted <paramref name="a"/> that sorts after <paramref name="key"/>.</summary>
        private static int FirstAbove(ReadOnlySpan<Rank> a, in Rank key)
        {
            int lo = 0, hi = a.Length;
            while (lo < hi)
            {
                var m = (lo + hi) >>> 1;
                if (Rank.Compare(in a[m], in key) <= 0) lo = m + 1;
                else hi = m;
            }
            return lo;
        }

        /// <summary>A key's numbers and its place in the list: no references, so moving one is a plain copy.</summary>
        internal readonly struct Rank
        {
            // Layer and order in one number each (see Pack), so a comparison is four plain ones.
            private readonly long outer_, unit_, inner_, innerUnit_;
            public readonly int Index;

            public Rank(SortKey key, int index)
            {
                Index = index;
                var (renderer, group) = (key.Renderer, key.Group);
                if (group is null)
                {
                    (outer_, unit_) = (Pack(renderer.SortingLayer, renderer.SortingOrder), renderer.DrawOrder);
                }
                else
                {
                    (outer_, unit_) = (Pack(group.SortingLayer, group.SortingOrder), group.GroupOrder);
                    (inner_, innerUnit_) = (Pack(renderer.SortingLayer, renderer.SortingOrder), renderer.DrawOrder);
                }
            }

            // Units are unique (creation orders), so equal units mean one group, or one loose renderer whose inner
            // numbers are all zero.
            public static int Compare(in Rank a, in Rank b)
            {
                var c = a.outer_.CompareTo(b.outer_);
                if (c != 0) return c;
                c = a.unit_.CompareTo(b.unit_);
                if (c != 0) return c;
                c = a.inner_.CompareTo(b.inner_);
                return c != 0 ? c : a.innerUnit_.CompareTo(b.innerUnit_);
            }
        }
    }

    /// <summary>Buffers the world pass's sort reuses from frame to frame, and how many keys the last sort placed.</summary>
    internal sealed class SortScratch
    {
        public readonly SortKey.Rank[] Ranks, Merge;
        public readonly SortKey[] Keys;
        /// <summary>The key that the last sort put at each place, while it is being laid out again; -1 when none.</summary>
        public readonly int[] Slots;
        public readonly int[] Late;
        public int Previous;

        public SortScratch(int size)
        {
            (Ranks, Merge, Keys, Late) = (new SortKey.Rank[size], new SortKey.Rank[size], new SortKey[size], new int[size]);
            Slots = new int[size];
            Array.Fill(Slots, -1);
        }

        /// <summary>A larger scratch that still knows the last sort's places.</summary>
        public SortScratch Grown(int size) => new(size) { Previous = Previous };
    }

    private static SortScratch scratch_ = new(0);

    private static long pass_;

    /// <summary>
    /// The renderers that draw this frame with their sorting groups: what <see cref="Component.IsActiveAndEnabled"/>
    /// and <see cref="SortingGroup.Of"/> give, with each object's answer kept for the pass, so the parents that a
    /// character's parts share are walked once.
    /// </summary>
    internal static void Collect(Runtime rt, List<SortKey> into)
    {
        var pass = Interlocked.Increment(ref pass_);
        var all = rt.Tracked(typeof(Renderer));
        for (var i = 0; i < all.Count; i++)
        {
            var rend = (Renderer)all[i];
            if (!rend.Visible || !rend.Enabled || rend.IsDestroyed) continue;
            var so = rend.SceneObject;
            if (Walk(so, pass)) into.Add(new SortKey(rend, (SortingGroup?)so.DrawGroup));
        }
    }

    /// <summary>Whether <paramref name="so"/> is active in the hierarchy; leaves its nearest enabled group in <see cref="SceneObject.DrawGroup"/>.</summary>
    private static bool Walk(SceneObject so, long pass)
    {
        if (so.DrawPass == pass) return so.DrawActive;
        so.DrawPass = pass;
        so.DrawGroup = null;
        so.DrawActive = false;
        if (!so.ActiveSelf || so.IsDestroyed) return false;
        var parent = so.ParentObject;
        if (parent is not null && !Walk(parent, pass)) return false;
        so.DrawActive = true;
        so.DrawGroup = OwnGroup(so) is { Enabled: true } g ? g : parent?.DrawGroup;
        return true;
    }

    /// <summary>What <c>GetComponent&lt;SortingGroup&gt;()</c> gives, looked up again only once the components change.</summary>
    private static SortingGroup? OwnGroup(SceneObject so)
    {
        // The first live group stays the first until one is added or removed, or it is destroyed before its removal.
        if (so.DrawOwnGroupVersion != so.ComponentsVersion || so.DrawOwnGroup is { IsDestroyed: true })
        {
            so.DrawOwnGroup = so.GetComponent<SortingGroup>();
            so.DrawOwnGroupVersion = so.ComponentsVersion;
        }
        return (SortingGroup?)so.DrawOwnGroup;
    }

    private static void BeginWorld(SpriteBatch batch, MonoGameDrawContext ctx) =>
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, null, ctx.Scissored);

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
            BeginWorld(batch, ctx);
            ctx.FillScreen(r, camera.BackgroundColor);
            // Snapshots, walked by index: a renderer may create or destroy objects while it draws.
            renderers_.Clear();
            Collect(rt, renderers_);
            SortKey.Sort(renderers_, ref scratch_);
            var ground = true;
            SortingGroup? captured = null;
            for (var i = 0; i < renderers_.Count; i++)
            {
                var rend = renderers_[i].Renderer;
                if (rend.IsDestroyed) continue;
                if (ground && rend is not TileLayer)
                {
                    // The ground is handed to the driver on its own, so it is drawn while the characters and objects
                    // above it are recorded: under a software rasteriser that is the frame's largest fill, and a
                    // crowd's thousands of sprites take the main thread a millisecond or more. One more draw call.
                    ground = false;
                    if (i > 0)
                    {
                        batch.End();
                        GpuFlush.Submit();
                        BeginWorld(batch, ctx);
                    }
                }
                // A character's parts lie together in the order: captured from its first to the next renderer outside it.
                var group = renderers_[i].Group;
                if (!ReferenceEquals(group, captured))
                {
                    ctx.EndGroup();
                    captured = group;
                    if (group is { CachePose: true }) ctx.BeginGroup(group);
                }
                try { rend.Draw(ctx); }
                catch (Exception e) { Log.Write($"Drawing {rend} failed: {e.Message}"); }
            }
            ctx.EndGroup();
            renderers_.Clear();
            batch.End();
            // The driver draws the world while the screen pass is recorded.
            GpuFlush.Submit();
            device.ScissorRectangle = old;
            worldCalls = (int)(device.Metrics.DrawCount - before);
        }
        else
        {
            ctx.Camera = null!;
        }

        screen_.Clear();
        // Active, enabled and in creation order, as a search of every component would give them.
        var drawables = rt.Tracked(typeof(IScreenDrawable));
        for (var i = 0; i < drawables.Count; i++)
            if (drawables[i] is { IsActiveAndEnabled: true } d) screen_.Add((IScreenDrawable)d);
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

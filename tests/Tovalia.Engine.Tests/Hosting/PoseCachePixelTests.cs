using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine.Tests.Hosting;

/// <summary>
/// A crowd of rigs drawn by the world pass from cached pictures of their poses, read back from the GPU: the picture
/// of a pose must colour the pixels its parts colour with the rig at the nearest whole pixel, the art the parts come
/// from must survive pictures placed beside it and art uploaded after them, and a group that draws anything but
/// sprites must be drawn as it always was.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PoseCachePixelTests
{
    private const int Size = TestWindow.Size;
    private const float PixelsPerUnit = 32f;   // the camera's: 96 pixels show 3 units
    private static readonly Color Background = new(20, 24, 36);

    /// <summary>A part's art: a solid body with a translucent edge, so blending order would show.</summary>
    private static TextureAsset Art(int w, int h, Color c, string name)
    {
        var t = new TextureAsset(w, h, name: name);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            t[x, y] = x == 0 || y == h - 1 ? new Color(c.R / 2, c.G / 2, c.B / 2, 128) : c;
        return t;
    }

    /// <summary>A root with a sorting group and two turned parts on a chain of bones, the second mirrored.</summary>
    private static SceneObject Rig(Sprite body, Sprite arm, Vector2 at, float turn)
    {
        var root = new SceneObject("rig");
        root.AddComponent<SortingGroup>().CachePose = true;
        root.Transform.Position = at;
        var hip = new SceneObject("hip", root.Transform);
        hip.Transform.LocalRotation = turn;
        var b = new SceneObject("body", hip.Transform).AddComponent<SpriteMeshInstance>();
        b.spriteMesh = new SpriteMesh(body);
        b.SortingOrder = 0;
        var shoulder = new SceneObject("shoulder", hip.Transform);
        shoulder.Transform.LocalPosition = new Vector2(0.1f, 0.2f);
        shoulder.Transform.LocalRotation = 35f;
        shoulder.Transform.LocalScale = new Vector2(-1f, 1f);
        var a = new SceneObject("arm", shoulder.Transform).AddComponent<SpriteMeshInstance>();
        a.spriteMesh = new SpriteMesh(arm);
        a.SortingOrder = 1;
        a.Color = new Color(200, 230, 255, 255);
        return root;
    }

    /// <summary>A renderer that draws through the batch itself, as text does: its group cannot be a picture.</summary>
    private sealed class BatchRenderer : Renderer
    {
        public TextureAsset? Art;

        public override void Draw(IDrawContext ctx)
        {
            if (Art is null || ctx.Batch is not { } batch || ctx.Device is null) return;
            var p = ctx.Camera.WorldToScreenPoint(Transform.Position);
            batch.Draw(Art.GetGpuTexture(ctx.Device), new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), Color.White);
        }
    }

    private static Color[] Frame(GraphicsDevice device, Runtime rt, MonoGameDrawContext ctx, SpriteBatch batch, RenderTarget2D target)
    {
        // Between frames, as the desktop host does.
        ctx.Poses.RenderPending(batch);
        return WorldPassRead.Frame(device, rt, ctx, batch, target);
    }

    private static void AssertClose(Color[] expected, Color[] actual, string what)
    {
        var worst = 0;
        var at = -1;
        for (var i = 0; i < expected.Length; i++)
        {
            var d = Math.Max(Math.Max(Math.Abs(expected[i].R - actual[i].R), Math.Abs(expected[i].G - actual[i].G)),
                Math.Max(Math.Abs(expected[i].B - actual[i].B), Math.Abs(expected[i].A - actual[i].A)));
            if (d > worst) (worst, at) = (d, i);
        }
        // A part's translucent edge over another is blended in a different order through a picture: a rounding apart.
        Assert.True(worst <= 1, $"{what}: a pixel differs by {worst} at ({at % Size}, {at / Size})");
    }

    [DisplayFact]
    public void A_crowd_drawn_from_pictures_of_its_poses_looks_as_its_parts_at_whole_pixels()
    {
        TestWindow.Run(device =>
        {
            var host = new HeadlessHost();
            Screen.Width = Size;
            Screen.Height = Size;
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.OrthographicSize = Size / PixelsPerUnit / 2f;
            camera.BackgroundColor = Background;
            var body = new Sprite(Art(6, 10, new Color(180, 90, 40), "body"), null, new Vector2(0.5f, 0f), 16f, "body");
            var arm = new Sprite(Art(3, 8, new Color(60, 160, 90), "arm"), null, new Vector2(0.5f, 0.9f), 16f, "arm");
            // Eighteen rigs in two poses at odd places, so the frames after the first capture.
            var random = new Random(5);
            var places = Enumerable.Range(0, 18).Select(_ => new Vector2(-1.3f + 2.6f * (float)random.NextDouble(), -1.3f + 2.4f * (float)random.NextDouble())).ToArray();
            var rigs = places.Select((p, i) => Rig(body, arm, p, i % 2 == 0 ? 20f : -50f)).ToArray();
            // One group draws through the batch: it is drawn where it stands, never from a picture.
            var odd = new SceneObject("odd");
            odd.AddComponent<SortingGroup>().CachePose = true;
            odd.Transform.Position = new Vector2(0.4f, -0.6f);
            new SceneObject("text", odd.Transform).AddComponent<BatchRenderer>().Art = Art(5, 4, new Color(250, 250, 0), "text");
            var oddPart = new SceneObject("part", odd.Transform).AddComponent<SpriteMeshInstance>();
            oddPart.spriteMesh = new SpriteMesh(body);
            oddPart.SortingOrder = 2;
            oddPart.Transform.LocalPosition = new Vector2(0.013f, 0.007f);
            host.Step();
            using var batch = new SpriteBatch(device);
            using var target = new RenderTarget2D(device, Size, Size, false, SurfaceFormat.Color, DepthFormat.None);
            var ctx = new MonoGameDrawContext(device, batch);
            try
            {
                // What the crowd must look like: drawn part by part with each rig moved to the nearest whole pixel.
                ctx.Poses.MinGroups = int.MaxValue;
                for (var i = 0; i < rigs.Length; i++)
                    rigs[i].Transform.Position = new Vector2(MathF.Round(places[i].X * PixelsPerUnit), MathF.Round(places[i].Y * PixelsPerUnit)) / PixelsPerUnit;
                var expected = Frame(device, host.Runtime, ctx, batch, target);
                Assert.True(expected.Count(p => p != Background) > 400, "the crowd drew too little to compare");
                for (var i = 0; i < rigs.Length; i++) rigs[i].Transform.Position = places[i];

                ctx.Poses.MinGroups = 16;
                // The frame above counted the groups, so this one captures them: each pose is new, drawn part by part
                // at whole pixels, and the two are rendered before the next frame, which draws every rig from a picture.
                AssertClose(expected, Frame(device, host.Runtime, ctx, batch, target), "part by part at whole pixels");
                Assert.Equal(0, ctx.Poses.Hits);
                AssertClose(expected, Frame(device, host.Runtime, ctx, batch, target), "from pictures");
                Assert.Equal(2, ctx.Poses.CachedPoses);
                Assert.Equal(rigs.Length, ctx.Poses.Hits);
                int hits;

                // Art uploaded after the pictures fills the page down to them, not over them.
                var fillers = new List<SpriteRenderer>();
                for (var n = 0; n < 64; n++)
                {
                    var filler = new SceneObject("filler").AddComponent<SpriteRenderer>();
                    filler.Sprite = new Sprite(Art(120, 120, new Color(255, 0, 255), "filler" + n), null, new Vector2(0.5f, 0.5f), 16f, "filler");
                    filler.Transform.Position = new Vector2(-1.5f, 1.5f);
                    filler.SortingOrder = -1000;
                    fillers.Add(filler);
                }
                Frame(device, host.Runtime, ctx, batch, target);
                foreach (var f in fillers) f.Visible = false;
                hits = ctx.Poses.Hits;
                AssertClose(expected, Frame(device, host.Runtime, ctx, batch, target), "from pictures after art was uploaded");
                Assert.Equal(rigs.Length, ctx.Poses.Hits - hits);
            }
            finally
            {
                ctx.Poses.Dispose();
            }
        });
    }
}

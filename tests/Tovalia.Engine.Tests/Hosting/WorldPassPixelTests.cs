using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine.Tests.Hosting;

/// <summary>
/// The world pass drawn by the GPU into a target and read back: a sprite cut to its visible pixels must colour
/// exactly the pixels its whole cell colours, however it is placed, turned, mirrored or scaled, and a sprite that
/// straddles the view's edge must still be drawn.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WorldPassPixelTests
{
    private const int Size = TestWindow.Size;
    private static readonly Color Background = new(20, 24, 36);

    /// <summary>
    /// A 25 × 12 sheet: the left cell holds an irregular picture inside transparent margins (and a pixel with colour
    /// but no alpha), then a transparent column as the art's sheets leave between frames (a quad's edge may sample
    /// just past its rectangle), then a solid cell, so a cut that reached past its own cell would show.
    /// </summary>
    private static TextureAsset Sheet()
    {
        var t = new TextureAsset(25, 12, name: "trim-sheet");
        for (var y = 2; y <= 9; y++)
        for (var x = 3 + y % 3; x <= 8 - y % 2; x++)
            t[x, y] = new Color(40 + 20 * x, 30 * y % 255, 90, 255);
        t[4, 3] = new Color(60, 60, 60, 128);
        t[2, 10] = new Color(50, 0, 0, 0);
        for (var y = 0; y < 12; y++)
        for (var x = 13; x < 25; x++)
            t[x, y] = new Color(0, 0, 255, 255);
        return t;
    }

    private static Color[] Draw(GraphicsDevice device, Runtime rt, MonoGameDrawContext ctx, SpriteBatch batch, RenderTarget2D target, bool trim)
    {
        ctx.TrimSprites = trim;
        return WorldPassRead.Frame(device, rt, ctx, batch, target);
    }

    [DisplayFact]
    public void A_cut_sprite_colours_the_same_pixels_as_its_whole_cell_and_edge_sprites_stay()
    {
        TestWindow.Run(device =>
        {
            var host = new HeadlessHost();
            Screen.Width = Size;
            Screen.Height = Size;
            var camera = new SceneObject("camera").AddComponent<Camera>();
            // 32 window pixels per unit: the sheet's 16 pixels per unit draw at 2 ×, the view is 3 units wide.
            camera.OrthographicSize = 1.5f;
            camera.BackgroundColor = Background;
            var sheet = Sheet();
            var sprite = new Sprite(sheet, new Rectangle(0, 0, 12, 12), new Vector2(0.25f, 0.8f), 16f, "cell");
            var rig = new SceneObject("rig");
            var flat = new SceneObject("flat").AddComponent<SpriteRenderer>();
            flat.Sprite = sprite;
            var mesh = new SceneObject("mesh", rig.Transform).AddComponent<SpriteMeshInstance>();
            mesh.spriteMesh = new SpriteMesh(sprite);
            host.Step();
            using var batch = new SpriteBatch(device);
            using var target = new RenderTarget2D(device, Size, Size, false, SurfaceFormat.Color, DepthFormat.None);
            var ctx = new MonoGameDrawContext(device, batch);

            // (what, position, rotation, scale, flip x, flip y, bone: drawn by the rig under a parent with this scale)
            var cases = new (string what, Vector2 at, float rot, Vector2 scale, bool fx, bool fy, Vector2? parent)[]
            {
                ("placed on whole pixels", new(0, 0), 0, Vector2.One, false, false, null),
                ("between pixels, flipped in x", new(0.37f, -0.21f), 0, Vector2.One, true, false, null),
                ("turned and flipped in y", new(-0.3f, 0.45f), 30, Vector2.One, false, true, null),
                ("scaled down, flipped both ways", new(0.11f, 0.07f), 0, new(0.7f, 1.3f), true, true, null),
                ("a bone of a rig mirrored by its parent", new(0.2f, -0.1f), -75, new(1.5f, 1f), false, false, new(-1f, 1f)),
                ("straddling the view's left edge", new(-1.6f, 0f), 0, Vector2.One, false, false, null),
                ("straddling the view's top edge, turned", new(0.3f, 1.62f), 200, Vector2.One, false, false, null),
            };
            // And a seeded sweep of odd placements, turns and scales, where an edge passes close to pixel centres.
            var random = new Random(11);
            float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
            var sweep = Enumerable.Range(0, 80).Select(i => (what: $"sweep {i}", at: new Vector2(R(-1.4f, 1.4f), R(-1.4f, 1.4f)), rot: R(0, 360),
                scale: new Vector2(R(0.6f, 2.2f), R(0.6f, 2.2f)), fx: i % 2 == 0, fy: i % 3 == 0, parent: i % 4 == 1 ? new Vector2(-1f, 1f) : (Vector2?)null));
            foreach (var c in cases.Concat(sweep))
            {
                flat.Visible = c.parent is null;
                mesh.Visible = c.parent is not null;
                var placed = c.parent is null ? flat.Transform : mesh.Transform;
                rig.Transform.LocalScale = c.parent ?? Vector2.One;
                placed.Position = c.at;
                placed.Rotation = c.rot;
                placed.LocalScale = c.scale;
                flat.FlipX = c.fx;
                flat.FlipY = c.fy;

                var whole = Draw(device, host.Runtime, ctx, batch, target, trim: false);
                var cut = Draw(device, host.Runtime, ctx, batch, target, trim: true);
                var drawn = whole.Count(p => p != Background);
                Assert.True(drawn > 10, $"{c.what}: the sprite drew {drawn} pixels");
                var differ = Enumerable.Range(0, whole.Length).Where(i => whole[i] != cut[i]).ToList();
                Assert.True(differ.Count == 0,
                    $"{c.what}: {differ.Count} pixels differ, first at ({differ.FirstOrDefault() % Size}, {differ.FirstOrDefault() / Size})");
                // Nothing of the solid neighbour cell shows.
                Assert.DoesNotContain(new Color(0, 0, 255, 255), whole);
            }
            // The world pass hands its commands to the driver before the screen pass through the window's GL loader.
            Assert.True(GpuFlush.Available);

            // Under a ground layer's tiles (handed over on their own, one more call), the sprite still lands on top:
            // only its translucent texel and its colour-without-alpha texel show the ground through them.
            (flat.Visible, mesh.Visible) = (true, false);
            (flat.FlipX, flat.FlipY) = (false, false);
            flat.Transform.Position = new Vector2(0.2f, 0.1f);
            flat.Transform.Rotation = 0;
            flat.Transform.LocalScale = Vector2.One;
            var onBackground = Draw(device, host.Runtime, ctx, batch, target, trim: true);
            var grid = new SceneObject("ground").AddComponent<Grid>();
            var layer = new SceneObject("grass", grid.Transform).AddComponent<TileLayer>();
            layer.SortingLayer = -1;
            var grass = TileAsset.Solid(new Color(10, 200, 10), "grass");
            for (var y = -3; y <= 3; y++)
            for (var x = -3; x <= 3; x++)
                layer.SetTile(new Point(x, y), grass);
            host.Step();
            device.SetRenderTarget(target);
            Assert.Equal(2, FrameRenderer.DrawFrame(host.Runtime, ctx, device, batch));
            device.SetRenderTarget(null);
            var onGround = new Color[Size * Size];
            target.GetData(onGround);
            var covered = Enumerable.Range(0, onBackground.Length).Where(i => onBackground[i] != Background).ToList();
            Assert.True(covered.Count > 50);
            Assert.InRange(covered.Count(i => onGround[i] != onBackground[i]), 0, 8);
            Assert.Contains(new Color(10, 200, 10), onGround);
        });
    }
}

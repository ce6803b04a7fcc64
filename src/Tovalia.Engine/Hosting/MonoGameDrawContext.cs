using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>Draws through MonoGame's sprite batch: world sprites are placed by the camera, screen drawing is in pixels.</summary>
internal sealed class MonoGameDrawContext : IDrawContext
{
    private readonly TextureAsset white_ = new(1, 1, [Color.White], "white");

    private readonly TextureAtlas atlas_;

    public MonoGameDrawContext(GraphicsDevice device, SpriteBatch batch)
    {
        Device = device;
        batch_ = batch;
        atlas_ = new TextureAtlas(device);
        Poses = new PoseCache(device, atlas_);
        PoseCache.Current = Poses;
    }

    private readonly SpriteBatch batch_;

    /// <summary>Pictures of rigged characters' poses, drawn in crowds instead of their parts.</summary>
    public PoseCache Poses { get; }

    // The group whose sprite draws are being captured, its anchor in window pixels, and the draws so far.
    private SortingGroup? capturing_;
    private Vector2 anchor_;
    private readonly List<PoseCache.Quad> captured_ = new();

    /// <summary>
    /// Starts capturing the sprite draws of a group that may draw as a cached picture (<see cref="SortingGroup.CachePose"/>),
    /// in a frame that captures. Anything else drawn before <see cref="EndGroup"/> draws the capture as it is first.
    /// </summary>
    public void BeginGroup(SortingGroup group)
    {
        EndGroup();
        if (!Poses.CountGroup()) return;
        capturing_ = group;
        anchor_ = ToScreen(group.Transform.Position);
        captured_.Clear();
    }

    /// <summary>Draws the captured group: as a cached picture or quad by quad, with its anchor at the nearest whole pixel.</summary>
    public void EndGroup()
    {
        if (capturing_ is null) return;
        capturing_ = null;
        if (captured_.Count == 0) return;
        var at = new Point((int)MathF.Floor(anchor_.X + 0.5f), (int)MathF.Floor(anchor_.Y + 0.5f));
        Poses.Draw(batch_, captured_, at);
        captured_.Clear();
    }

    /// <summary>
    /// Something other than a sprite is drawn inside a captured group: what was captured is drawn where it stands, in
    /// order, and the rest of the group as usual.
    /// </summary>
    private void Spoil()
    {
        if (capturing_ is null) return;
        capturing_ = null;
        foreach (var q in captured_) batch_.Draw(q.Texture, anchor_ + q.At, q.Source, q.Color, q.Rotation, q.Origin, q.Scale, q.Effects, 0f);
        captured_.Clear();
    }

    private Vector2 ToScreen(Vector2 world)
    {
        var d = world - cameraAt_;
        return new Vector2(viewCentre_.X + d.X * ppu_, viewCentre_.Y - d.Y * ppu_);
    }

    private Camera camera_ = null!;
    private Rectangle view_;
    private Vector2 viewCentre_, cameraAt_;
    private float ppu_;

    /// <summary>The world pass's camera; its view is read once here, not for every sprite.</summary>
    public Camera Camera
    {
        get => camera_;
        set
        {
            camera_ = value;
            if (value is null) return;
            view_ = value.PixelRect;
            ppu_ = value.PixelsPerUnit;
            viewCentre_ = new Vector2(view_.X + view_.Width / 2f, view_.Y + view_.Height / 2f);
            cameraAt_ = value.Transform.Position;
        }
    }

    /// <summary>Cut world sprites to their visible pixels (off only to compare against the whole quads).</summary>
    internal bool TrimSprites { get; set; } = true;

    /// <summary>The world pass's state, made once: a new one each frame is a GPU resource left to the finaliser.</summary>
    public RasterizerState Scissored { get; } = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    public SpriteBatch? Batch
    {
        get
        {
            Spoil();
            return batch_;
        }
    }
    public GraphicsDevice? Device { get; }

    public void DrawSprite(Sprite sprite, Vector2 worldPosition, float worldRotation, Vector2 worldScale, Color color, bool flipX, bool flipY)
    {
        // Premultiplied blending: a tint without alpha adds nothing to the picture.
        if (color.PackedValue == 0) return;
        // What Camera.WorldToScreenPoint gives, from the view read once per pass.
        var screen = ToScreen(worldPosition);
        var k = ppu_ / sprite.PixelsPerUnit;
        var scale = new Vector2(worldScale.X * k, worldScale.Y * k);
        var fx = flipX ^ (scale.X < 0);
        var fy = flipY ^ (scale.Y < 0);
        var whole = sprite.Source;
        var pivot = new Vector2(sprite.Pivot.X * whole.Width, sprite.Pivot.Y * whole.Height);
        // Off-view sprites cost the GPU vertices and the batch a slot: skip them on a bounding circle (cheap and
        // safe under rotation). The camera's rectangle is the world pass's scissor, so nothing visible is lost.
        var reach = MathF.Max(MathF.Abs(scale.X) * MathF.Max(pivot.X, whole.Width - pivot.X), MathF.Abs(scale.Y) * MathF.Max(pivot.Y, whole.Height - pivot.Y)) * 1.5f;
        if (screen.X + reach < view_.Left || screen.X - reach > view_.Right || screen.Y + reach < view_.Top || screen.Y - reach > view_.Bottom)
            return;
        Texture2D gpu;
        Rectangle src;
        if (TrimSprites)
        {
            // Only the visible part of the cell is drawn, pivoted so that it lands on the pixels it has in the whole.
            gpu = atlas_.ResolveTrimmed(sprite, out src, out var cut);
            if (src.Width == 0 || src.Height == 0) return;
            pivot.X -= cut.X;
            pivot.Y -= cut.Y;
        }
        else
        {
            src = whole;
            gpu = atlas_.Resolve(sprite.Texture, ref src);
        }
        // The batch mirrors the picture inside the quad, so a flipped sprite's pivot is measured from the other side.
        var origin = pivot;
        if (fx) origin.X = src.Width - origin.X;
        if (fy) origin.Y = src.Height - origin.Y;
        var turn = -MathHelper.ToRadians(worldRotation);
        var size = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (capturing_ is not null)
        {
            captured_.Add(new PoseCache.Quad
            {
                Texture = gpu, Asset = sprite.Texture, Version = sprite.Texture.Version, Source = src, Color = color,
                At = screen - anchor_, Origin = origin, Scale = size, Rotation = turn, Effects = Effects(fx, fy),
            });
            return;
        }
        batch_.Draw(gpu, screen, src, color, turn, origin, size, Effects(fx, fy), 0f);
    }

    private static SpriteEffects Effects(bool fx, bool fy) => (fx ? SpriteEffects.FlipHorizontally : 0) | (fy ? SpriteEffects.FlipVertically : 0);

    public void DrawScreen(TextureAsset texture, Rectangle destination, Rectangle? source, Color color, float rotation, Vector2 origin, SpriteEffects effects)
    {
        Spoil();
        var src = source ?? new Rectangle(0, 0, texture.Width, texture.Height);
        var gpu = atlas_.Resolve(texture, ref src);
        batch_.Draw(gpu, destination, src, color, rotation, origin, effects, 0f);
    }

    public void FillScreen(Rectangle destination, Color color)
    {
        Spoil();
        var src = new Rectangle(0, 0, 1, 1);
        var gpu = atlas_.Resolve(white_, ref src);
        batch_.Draw(gpu, destination, src, color);
    }
}

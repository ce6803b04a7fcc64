using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client.Art;

public enum ArtKind
{
    Tile, FieldObject, Enemy, RigPart, Face, Hair, Weapon, Equipment, AnimationSet, Effect, Icon, ItemIcon, Title, Logo,
}

/// <summary>
/// One generated asset: named clips of frames packed into one texture (one draw batch per asset), the frame
/// canvases kept for compositing, and optional extra data (a sign's text area, an animation set).
/// </summary>
public sealed class ArtAsset
{
    public const string DefaultClip = "Idle";

    internal ArtAsset(string path, ArtKind kind, TextureAsset texture, IReadOnlyDictionary<string, IReadOnlyList<Sprite>> clips,
        IReadOnlyDictionary<string, IReadOnlyList<ArtFrame>> frames)
    {
        Path = path;
        Kind = kind;
        Texture = texture;
        Clips = clips;
        Frames = frames;
    }

    public string Path { get; }
    public ArtKind Kind { get; }
    public TextureAsset Texture { get; }

    /// <summary>Clip name → frames in play order. Every asset has at least one clip with one frame.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<Sprite>> Clips { get; }

    /// <summary>The same frames as canvases with their pivots, for composing previews without a GPU.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<ArtFrame>> Frames { get; }

    /// <summary>Where a sign's text goes, in pixels of the first frame (top-left origin); null for other assets.</summary>
    public Rectangle? TextArea { get; init; }

    /// <summary>Poses of an animation set (<see cref="RigAnimationSet"/>); null for other assets.</summary>
    public object? Data { get; init; }

    /// <summary>Seconds per frame when a clip is played as a loop.</summary>
    public float FrameTime { get; init; } = 0.15f;

    public Sprite Sprite => Clips.TryGetValue(DefaultClip, out var idle) ? idle[0] : Clips.Values.First()[0];

    public ArtFrame FirstFrame => Frames.TryGetValue(DefaultClip, out var idle) ? idle[0] : Frames.Values.First()[0];

    public IReadOnlyList<Sprite> Clip(string name) => Clips.TryGetValue(name, out var c) ? c : Clips.Values.First();
}

/// <summary>A frame canvas with its pivot in pixels from the top left.</summary>
public sealed record ArtFrame(PixelCanvas Canvas, Vector2 Pivot);

/// <summary>Collects clips of frames and packs them into one texture strip.</summary>
public sealed class ArtAssetBuilder
{
    private readonly string path_;
    private readonly ArtKind kind_;
    private readonly List<(string clip, List<ArtFrame> frames)> clips_ = new();

    public ArtAssetBuilder(string path, ArtKind kind)
    {
        path_ = path;
        kind_ = kind;
    }

    public Rectangle? TextArea { get; set; }
    public object? Data { get; set; }
    public float FrameTime { get; set; } = 0.15f;

    public ArtAssetBuilder Add(string clip, PixelCanvas canvas, Vector2 pivot)
    {
        var entry = clips_.FirstOrDefault(c => c.clip == clip);
        if (entry.frames is null)
        {
            entry = (clip, new List<ArtFrame>());
            clips_.Add(entry);
        }
        entry.frames.Add(new ArtFrame(canvas, pivot));
        return this;
    }

    /// <summary>A single-frame asset with its pivot given as a fraction of its size.</summary>
    public static ArtAsset Single(string path, ArtKind kind, PixelCanvas canvas, Vector2 pivotFraction) =>
        new ArtAssetBuilder(path, kind).Add(ArtAsset.DefaultClip, canvas, new Vector2(pivotFraction.X * canvas.Width, pivotFraction.Y * canvas.Height)).Build();

    public ArtAsset Build()
    {
        if (clips_.Count == 0) throw new InvalidOperationException("An asset needs at least one frame.");
        // Shelf packing with a one-pixel gap so sampling never bleeds between frames.
        const int maxWidth = 1024;
        var placements = new List<(string clip, ArtFrame frame, int x, int y)>();
        int x = 0, y = 0, shelf = 0, width = 0;
        foreach (var (clip, frames) in clips_)
        foreach (var f in frames)
        {
            if (x > 0 && x + f.Canvas.Width > maxWidth)
            {
                y += shelf + 1;
                x = 0;
                shelf = 0;
            }
            placements.Add((clip, f, x, y));
            x += f.Canvas.Width + 1;
            width = Math.Max(width, x - 1);
            shelf = Math.Max(shelf, f.Canvas.Height);
        }
        var sheet = new PixelCanvas(Math.Max(1, width), Math.Max(1, y + shelf));
        foreach (var p in placements) sheet.Blit(p.frame.Canvas, p.x, p.y);
        var texture = sheet.ToTexture(path_);

        var sprites = new Dictionary<string, IReadOnlyList<Sprite>>();
        var frameMap = new Dictionary<string, IReadOnlyList<ArtFrame>>();
        foreach (var (clip, frames) in clips_)
        {
            var list = new List<Sprite>();
            foreach (var p in placements.Where(p => p.clip == clip))
            {
                var w = p.frame.Canvas.Width; var h = p.frame.Canvas.Height;
                list.Add(new Sprite(texture, new Rectangle(p.x, p.y, w, h), new Vector2(p.frame.Pivot.X / w, p.frame.Pivot.Y / h),
                    Palette.PixelsPerUnit, path_ + "#" + clip + list.Count));
            }
            sprites[clip] = list;
            frameMap[clip] = frames;
        }
        return new ArtAsset(path_, kind_, texture, sprites, frameMap) { TextArea = TextArea, Data = Data, FrameTime = FrameTime };
    }
}

using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>When a tile shows an edge on one of its sides.</summary>
public enum TileEdgeRule
{
    /// <summary>Never: the tile looks the same wherever it lies.</summary>
    None,
    /// <summary>Where the neighbouring cell of the same layer is empty (ground against open water).</summary>
    Empty,
    /// <summary>Where the neighbouring cell holds anything but this tile (an overlay against other ground).</summary>
    Different,
}

/// <summary>
/// What a tile layer puts in a cell: a sprite stretched over the cell and tinted, or a plain colour. A tile may
/// loop through frames, and may look different by which of its four sides border other cells: the layer works out
/// that four-bit mask (1 north, 2 east, 4 south, 8 west) when it draws and asks <see cref="ForMask"/> for the look.
/// </summary>
public sealed class TileAsset
{
    private readonly Func<int, TileAsset?>? variants_;
    private readonly TileAsset?[]? resolved_;

    public const int North = 1, East = 2, South = 4, West = 8;

    public TileAsset(Sprite? sprite, Color? color = null, string name = "")
        : this(sprite is null ? [] : [sprite], 0f, color, name)
    {
    }

    /// <summary>A looping tile: <paramref name="frames"/> shown <paramref name="frameTime"/> seconds each.</summary>
    public TileAsset(IReadOnlyList<Sprite> frames, float frameTime, Color? color = null, string name = "",
        TileEdgeRule edgeRule = TileEdgeRule.None, Func<int, TileAsset?>? variants = null)
    {
        Frames = frames;
        FrameTime = frameTime;
        Color = color ?? Microsoft.Xna.Framework.Color.White;
        Name = name;
        EdgeRule = variants is null ? TileEdgeRule.None : edgeRule;
        variants_ = variants;
        if (variants is not null) resolved_ = new TileAsset?[16];
    }

    public Sprite? Sprite => Frames.Count > 0 ? Frames[0] : null;
    public IReadOnlyList<Sprite> Frames { get; }
    public float FrameTime { get; }
    public Color Color { get; }
    public string Name { get; }
    public TileEdgeRule EdgeRule { get; }

    /// <summary>The frame shown at <paramref name="time"/> seconds; one-frame tiles always show their sprite.</summary>
    public Sprite? SpriteAt(float time)
    {
        if (Frames.Count <= 1 || FrameTime <= 0f || !float.IsFinite(time)) return Sprite;
        var i = (long)MathF.Floor(time / FrameTime) % Frames.Count;
        return Frames[(int)(i < 0 ? i + Frames.Count : i)];
    }

    /// <summary>
    /// The look with edges on the sides of <paramref name="mask"/>; the tile itself for mask 0, for a tile without
    /// variants, or where a variant is missing. Variants are made once, on first use.
    /// </summary>
    public TileAsset ForMask(int mask)
    {
        mask &= 15;
        if (mask == 0 || variants_ is null) return this;
        lock (resolved_!)
            return resolved_[mask] ??= variants_(mask) ?? this;
    }

    /// <summary>A one-colour tile of <paramref name="size"/> pixels, for placeholders and tests.</summary>
    public static TileAsset Solid(Color color, string name = "", int size = 4)
    {
        var px = new Color[size * size];
        Array.Fill(px, color);
        var tex = new TextureAsset(size, size, px, name);
        return new TileAsset(new Sprite(tex, pixelsPerUnit: size, name: name), Microsoft.Xna.Framework.Color.White, name);
    }

    public override string ToString() => Name.Length > 0 ? Name : base.ToString()!;
}

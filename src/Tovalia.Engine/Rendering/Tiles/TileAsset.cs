using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>What a tile layer puts in a cell: a sprite stretched over the cell and tinted, or a plain colour.</summary>
public sealed class TileAsset
{
    public TileAsset(Sprite? sprite, Color? color = null, string name = "")
    {
        Sprite = sprite;
        Color = color ?? Microsoft.Xna.Framework.Color.White;
        Name = name;
    }

    public Sprite? Sprite { get; }
    public Color Color { get; }
    public string Name { get; }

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

using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Tovalia.Engine;

/// <summary>
/// Pixels held on the CPU (so content can be made and checked headless) and uploaded to the GPU the first
/// time the host draws them.
/// </summary>
public sealed class TextureAsset
{
    private Texture2D? gpu_;
    private bool dirty_ = true;

    public TextureAsset(int width, int height, Color[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = pixels ?? new Color[width * height];
        if (Pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major pixels, top row first. Call <see cref="MarkDirty"/> after changing them.</summary>
    public Color[] Pixels { get; }

    /// <summary>Point filtering keeps pixel art crisp; smooth art sets this to false.</summary>
    public bool PointFilter { get; set; } = true;

    public Color this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set { Pixels[y * Width + x] = value; MarkDirty(); }
    }

    public void MarkDirty()
    {
        dirty_ = true;
        Version++;
    }

    /// <summary>Counts changes of the pixels, so a GPU copy kept elsewhere (the host's atlas) knows it is stale.</summary>
    internal int Version { get; private set; }

    /// <summary>Decodes a PNG (or another format stb_image reads) into a texture; null when the bytes are not an image.</summary>
    public static TextureAsset? FromImageBytes(byte[] bytes, string name = "")
    {
        try
        {
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var px = new Color[img.Width * img.Height];
            for (var i = 0; i < px.Length; i++)
            {
                var a = img.Data[i * 4 + 3];
                // Premultiplied alpha, as the sprite batch blends.
                px[i] = new Color(img.Data[i * 4] * a / 255, img.Data[i * 4 + 1] * a / 255, img.Data[i * 4 + 2] * a / 255, a);
            }
            return new TextureAsset(img.Width, img.Height, px, name);
        }
        catch (Exception e)
        {
            Log.Write($"Could not decode image {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The GPU copy, created or refreshed on demand. Only hosts with a graphics device call this.</summary>
    public Texture2D GetGpuTexture(GraphicsDevice device)
    {
        if (gpu_ is null || gpu_.IsDisposed || gpu_.GraphicsDevice != device)
        {
            gpu_ = new Texture2D(device, Width, Height, false, SurfaceFormat.Color);
            dirty_ = true;
        }
        if (dirty_)
        {
            gpu_.SetData(Pixels);
            dirty_ = false;
        }
        return gpu_;
    }

    /// <summary>Writes the pixels as a PNG file (no GPU needed).</summary>
    public void SavePng(string path) => PngWriter.Write(path, Width, Height, Pixels, premultiplied: true);
}

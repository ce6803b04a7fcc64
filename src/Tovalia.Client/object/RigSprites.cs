using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Where the rig, the avatar meshes, the equipment pieces and the effects take their pictures, by asset path.</summary>
public interface IRigSpriteSource
{
    Sprite? GetSprite(string path);

    /// <summary>The frames of a played clip (effects); empty when the path has no picture.</summary>
    IReadOnlyList<Sprite> GetClip(string path);
}

/// <summary>The picture sources: the generated art, and plain rectangles for tests and for art that is not there yet.</summary>
public static class RigSprites
{
    public static IRigSpriteSource Default { get; set; } = new CatalogSprites();

    public static IRigSpriteSource Plain { get; } = new PlainSprites();

    private sealed class CatalogSprites : IRigSpriteSource
    {
        public Sprite? GetSprite(string path) => ArtCatalog.Shared.GetSprite(path);

        public IReadOnlyList<Sprite> GetClip(string path) => ArtCatalog.Shared.Get(path)?.Clip(ArtAsset.DefaultClip) ?? [];
    }

    /// <summary>One coloured rectangle per path, sized like the rig part it stands for.</summary>
    private sealed class PlainSprites : IRigSpriteSource
    {
        private readonly Dictionary<string, Sprite> cache_ = new(StringComparer.Ordinal);

        public Sprite? GetSprite(string path)
        {
            lock (cache_)
            {
                if (cache_.TryGetValue(path, out var s)) return s;
                var name = path[(path.LastIndexOf('/') + 1)..];
                var part = RigLayout.Bones.FirstOrDefault(p => p.Name == name || name.EndsWith("_" + p.Name, StringComparison.Ordinal));
                int w = part?.Rect.Width ?? 4, h = part?.Rect.Height ?? 12;
                var hash = (uint)path.GetHashCode(StringComparison.Ordinal);
                var c = new Color((byte)(80 + hash % 160), (byte)(80 + hash / 160 % 160), (byte)(80 + hash / 25600 % 160));
                var tex = new TextureAsset(w, h, Enumerable.Repeat(c, w * h).ToArray(), path);
                var pivot = part is null ? new Vector2(0.5f, 0.9f) : new Vector2((part.Joint.X - part.Rect.X) / w, (part.Joint.Y - part.Rect.Y) / h);
                s = new Sprite(tex, null, pivot, Palette.PixelsPerUnit, path);
                cache_[path] = s;
                return s;
            }
        }

        public IReadOnlyList<Sprite> GetClip(string path) => GetSprite(path) is { } s ? [s] : [];
    }
}

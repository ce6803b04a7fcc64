using Microsoft.Xna.Framework;
using Tovalia.Engine;
using Tovalia.Shared;

namespace Tovalia.Client;

/// <summary>
/// Plain stand-ins for the field's art: a speckled colour per tile kind and a coloured block per field-object
/// kind, so the field reads on screen before the real sprites are in.
/// </summary>
public static class FieldPlaceholderArt
{
    private static readonly Color[] TileColors =
    [
        new(140, 120, 90),   // 0 wasteland
        new(120, 120, 125),  // 1 rocks
        new(90, 170, 80),    // 2 grass
        new(225, 205, 140),  // 3 sand
        new(165, 165, 160),  // 4 paving
        new(170, 120, 70),   // 5 wooden floor
        new(200, 70, 80),    // 6 red flowers
        new(230, 210, 70),   // 7 yellow flowers
        new(150, 110, 70),   // 8 dirt road
        new(180, 90, 70),    // 9 brick road
        new(110, 80, 50),    // 10 field
        new(235, 240, 245),  // 11 snow
        new(150, 145, 135),  // 12 gravel
        new(80, 130, 70),    // 13 moss
        new(225, 225, 220),  // 14 marble
        new(150, 40, 60),    // 15 carpet
        new(90, 120, 220),   // 16 blue flowers
    ];

    public const int TilePixels = 16;

    /// <summary>One tile per kind of the tile master (at least the three base kinds), indexed by kind.</summary>
    public static TileAsset[] MakeTileBases(int kinds)
    {
        var n = Math.Max(3, kinds);
        var tiles = new TileAsset[n];
        for (var k = 0; k < n; k++)
        {
            var baseColor = TileColors[k % TileColors.Length];
            var tex = new TextureAsset(TilePixels, TilePixels, name: "tile" + k);
            var seed = (uint)(k * 7919 + 17);
            for (var y = 0; y < TilePixels; y++)
            for (var x = 0; x < TilePixels; x++)
            {
                seed = seed * 1664525u + 1013904223u;
                var noise = ((int)(seed >> 24) % 21) - 10;
                var c = new Color(Clamp(baseColor.R + noise), Clamp(baseColor.G + noise), Clamp(baseColor.B + noise));
                // Overlay kinds are see-through at the rim so the grass beneath frames them.
                var rim = x == 0 || y == 0 || x == TilePixels - 1 || y == TilePixels - 1;
                tex[x, y] = k >= 3 && rim ? Color.Transparent : c;
            }
            tiles[k] = new TileAsset(new Sprite(tex, pixelsPerUnit: TilePixels, name: "tile" + k), Color.White, "tile" + k);
        }
        return tiles;
    }

    private static int Clamp(int v) => Math.Clamp(v, 0, 255);

    /// <summary>Serves field-object resources with a block sized and coloured by kind, unless real art is registered.</summary>
    public static void RegisterFieldObjects()
    {
        if (Assets.HasTemplate(FieldTileMap.ObjectPathPrefix + "Tree_Oak")) return;
        Assets.RegisterTemplateProvider(FieldTileMap.ObjectPathPrefix, BuildObject);
    }

    private static SceneObject? BuildObject(string path)
    {
        var masters = MasterDataManager.Instance?.fieldObjectMaster;
        var row = masters?.Datas.FirstOrDefault(d => d.Path == path);
        if (row is null) return null;
        var obj = new SceneObject("FObj_" + path);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SortingLayer = 10;
        renderer.Sprite = ObjectSprite(row.Type, path);
        return obj;
    }

    private static Sprite ObjectSprite(GameDefine.eFieldObjectType type, string path)
    {
        var (color, w, h) = type switch
        {
            GameDefine.eFieldObjectType.AutoCreate when path.StartsWith("Tree", StringComparison.Ordinal) => (new Color(40, 110, 50), 12, 20),
            GameDefine.eFieldObjectType.AutoCreate => (new Color(130, 130, 140), 12, 10),
            GameDefine.eFieldObjectType.Town => (new Color(200, 80, 60), 16, 18),
            GameDefine.eFieldObjectType.Sign => (new Color(170, 130, 80), 10, 10),
            GameDefine.eFieldObjectType.Change => (new Color(230, 200, 90), 8, 16),
            GameDefine.eFieldObjectType.Box => (new Color(150, 100, 50), 12, 10),
            _ => (new Color(110, 90, 70), 14, 8),
        };
        var tex = new TextureAsset(w, h, name: "FObj_" + path);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var edge = x == 0 || y == 0 || x == w - 1 || y == h - 1;
            tex[x, y] = edge ? new Color(color.R / 2, color.G / 2, color.B / 2) : color;
        }
        // Standing on the lower part of its tile, as a placed object does.
        return new Sprite(tex, pivot: new Vector2(0.5f, 1f), pixelsPerUnit: TilePixels, name: path) { };
    }
}

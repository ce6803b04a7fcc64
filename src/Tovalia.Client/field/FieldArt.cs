using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Engine;
using Tovalia.Shared;
using Tovalia.Shared.Master;

namespace Tovalia.Client;

/// <summary>
/// The field's look, taken from the generated art: a tile set whose pieces pick their edge variant from their
/// neighbours (beaches against water, ragged borders between overlays, foam on water next to land), the open sea
/// that fills every empty cell, and the field-object resources served by path.
/// </summary>
public static class FieldArt
{
    /// <summary>Drawing layer of field objects: over the tile layers, under characters and effects.</summary>
    public const int ObjectSortingLayer = 10;

    /// <summary>Art of tile <paramref name="kind"/> with edges on the sides of <paramref name="mask"/> (1 N, 2 E, 4 S, 8 W).</summary>
    public static string TilePath(int kind, int mask = 0) => mask == 0 ? ArtCatalog.TilePath(kind) : ArtCatalog.TilePath(kind, mask);

    /// <summary>Open water with foam on the sides of <paramref name="landMask"/> that touch land.</summary>
    public static string WaterPath(int landMask = 0) => ArtCatalog.WaterPath(landMask);

    /// <summary>The resource a field-object kind is copied from.</summary>
    public static string ObjectPath(FieldObjectData master) => FieldTileMap.ObjectPathPrefix + master.Path;

    /// <summary>
    /// How a kind meets its neighbours: ground (0–2) shows a beach where water begins, a solid overlay a ragged
    /// border where another kind begins; sparse overlays (flower fields) leave their gaps open and need none.
    /// </summary>
    public static TileEdgeRule EdgeRuleOf(int kind)
        => TileArt.IsBase(kind) ? TileEdgeRule.Empty : TileArt.IsSparse(kind) ? TileEdgeRule.None : TileEdgeRule.Different;

    /// <summary>One tile per kind from 0 up to the highest kind in <paramref name="kinds"/> (at least the three ground kinds).</summary>
    public static TileAsset[] MakeTileBases(ArtCatalog art, IEnumerable<int> kinds)
    {
        var count = Math.Max(3, kinds.DefaultIfEmpty(0).Max() + 1);
        var tiles = new TileAsset[count];
        for (var k = 0; k < count; k++)
        {
            var kind = k;
            var rule = EdgeRuleOf(kind);
            tiles[k] = Tile(art, TilePath(kind), "Tile" + kind, rule,
                rule == TileEdgeRule.None ? null : mask => Tile(art, TilePath(kind, mask), "Tile" + kind + "_" + mask, TileEdgeRule.None, null));
        }
        return tiles;
    }

    /// <summary>The sea drawn in every cell without a tile, animated, with foam where it touches land.</summary>
    public static TileAsset MakeWater(ArtCatalog art)
        => Tile(art, WaterPath(), "Water", TileEdgeRule.Different, mask => Tile(art, WaterPath(mask), "Water_" + mask, TileEdgeRule.None, null));

    /// <summary>The tile kinds of the shipped tile table (or the three ground kinds without one).</summary>
    public static IEnumerable<int> TableKinds()
        => MasterDataManager.Instance?.fieldTileMaster.Datas.Select(d => (int)d.TileID) ?? [0, 1, 2];

    private static TileAsset Tile(ArtCatalog art, string path, string name, TileEdgeRule rule, Func<int, TileAsset?>? variants)
    {
        var asset = art.Get(path);
        if (asset is null)
        {
            Log.Write($"No art for tile {path}; the cell stays empty.");
            return new TileAsset([], 0f, Color.White, name);
        }
        var frames = asset.Clip(ArtAsset.DefaultClip);
        return new TileAsset(frames, asset.FrameTime, Color.White, name, rule, variants);
    }

    // ------------------------------------------------------------------ field objects

    /// <summary>Serves every "Field/FieldObjects/FObj_" resource from the art catalog.</summary>
    public static void RegisterFieldObjects(ArtCatalog art)
        => Assets.RegisterTemplateProvider(FieldTileMap.ObjectPathPrefix, rest => BuildObject(art, rest));

    /// <summary>
    /// A field object's resource: its sprite standing on the tile centre (looping when the art has several frames,
    /// a lit lamp or a fire), a collider over the picture for taps and reach, and for town halls a paved mark on
    /// the object layer, and for signs the label that shows their text. Null when there is no art for the path.
    /// </summary>
    public static SceneObject? BuildObject(ArtCatalog art, string objPath)
    {
        if (objPath.Length == 0 || art.Get(FieldTileMap.ObjectPathPrefix + objPath) is not { } asset) return null;
        var obj = new SceneObject("FObj_" + objPath);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SortingLayer = ObjectSortingLayer;
        var frames = asset.Clip(ArtAsset.DefaultClip);
        renderer.Sprite = frames[0];
        if (frames.Count > 1)
        {
            var loop = obj.AddComponent<SpriteLoop>();
            loop.frames = frames.ToArray();
            loop.frameTime = asset.FrameTime;
        }

        // The collider covers the picture, whose pivot is the tile centre.
        var sprite = frames[0];
        var size = sprite.WorldSize;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Offset = new Vector2((0.5f - sprite.Pivot.X) * size.X, (sprite.Pivot.Y - 0.5f) * size.Y);

        if (GivesLight(objPath))
        {
            var light = obj.AddComponent<LightSource2D>();
            // Near the top of the picture: a lamp's head, a torch's or fire's flames.
            light.Offset = new Vector2(0f, sprite.Pivot.Y * size.Y * 0.6f);
            light.Radius = objPath.StartsWith("Lamp", StringComparison.Ordinal) ? 3f : 2.2f;
        }

        var type = MasterDataManager.Instance?.fieldObjectMaster.Datas.FirstOrDefault(d => d.Path == objPath)?.Type;
        if (type == GameDefine.eFieldObjectType.Town && art.Get(TilePath(4)) is { } paving)
            obj.AddComponent<FieldObjectTileSetter>().tileBase_ = new TileAsset(paving.Clip(ArtAsset.DefaultClip), 0f, Color.White, "TownPaving");
        if (type == GameDefine.eFieldObjectType.Sign)
        {
            // Just above the board, whose top is the picture's top (the pivot is the tile centre).
            var label = new SceneObject("Label");
            label.Transform.SetParent(obj.Transform, keepWorldPosition: false);
            label.Transform.LocalPosition = new Vector2(0f, sprite.Pivot.Y * size.Y + 0.05f);
            label.AddComponent<SignLabel>();
        }
        return obj;
    }

    /// <summary>Lit lamps and torches, fires and furnaces glow at night.</summary>
    public static bool GivesLight(string objPath)
        => objPath.EndsWith("_On", StringComparison.Ordinal) || objPath is "Campfire" or "Furnace";

    /// <summary>
    /// Drawing order of a field object standing on tile row <paramref name="tileY"/>: a row lower on screen draws in
    /// front. Rows are clamped so the order never overflows.
    /// </summary>
    public static int SortingOrderOf(int tileY) => -2 * Math.Clamp(tileY, -500_000_000, 500_000_000);
}

/// <summary>Loops a sprite renderer through its frames on the frame clock.</summary>
public sealed class SpriteLoop : Component
{
    public Sprite[] frames = [];
    public float frameTime = 0.15f;
    private SpriteRenderer? renderer_;

    protected override void Awake() => renderer_ = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (frames.Length == 0 || frameTime <= 0f || !renderer_.Alive()) return;
        var i = (int)(MathF.Floor(Time.TimeSinceStart / frameTime) % frames.Length);
        renderer_!.Sprite = frames[i];
    }
}

using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using Tovalia.Shared.Master;

namespace Tovalia.Client;

/// <summary>
/// A placed field object: its kind, owner, tile and hit points, positioned relative to the field's moving
/// origin. Taps, switching and storage are still to come; this is the part the field map needs.
/// </summary>
public class FieldObject : Component, IHPReceiver
{
    private FieldObjectData? master_;
    private FieldObjectTileSetter? tileSetter;

    public int UUID { get; private set; }
    public Point Pos { get; private set; }
    public int HP { get; private set; }
    public int MaxHP { get; private set; }
    public ushort Quality { get; private set; }
    public int OwnerUUID { get; private set; }
    public string OwnerName { get; private set; } = "";
    public FieldObjectData? Master => master_;

    protected override void Awake() => tileSetter = GetComponent<FieldObjectTileSetter>();

    public void SetUp(int uuid, FieldObjectData master, int hp, Point pos, string subText, ushort quality, int ownerUUID)
    {
        master_ = master;
        UUID = uuid;
        Pos = pos;
        SceneObject.Name = master.Name;
        HP = hp;
        Quality = quality;
        OwnerUUID = ownerUUID;
        MaxHP = master.Hp + master.Hp * quality;
        if (FieldManager.Instance is { } field) Transform.Position = field.GetCurrentWorldPosByTilePos(pos);
        OwnerName = subText;
        // The tile row decides the order, not the world position, so it survives every origin shift.
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(true))
            if (r.SortingLayer == FieldArt.ObjectSortingLayer) r.SortingOrder = FieldArt.SortingOrderOf(pos.Y);
    }

    /// <summary>Re-places the object at the world centre of its cell shifted by <paramref name="offset"/>.</summary>
    public void SetOffsetPos(Point offset)
    {
        if (FieldManager.Instance is { } field) Transform.Position = field.GetWorldPosByTilePos(Pos + offset);
    }

    public void TryTileSet()
    {
        if (tileSetter.Alive()) tileSetter.SetTile();
    }

    public void ChangeHP(int hp)
    {
        HP = hp;
        if (HP > 0) return;
        HP = 0;
        EngineObject.Destroy(SceneObject);
    }
}

/// <summary>Marks its object's tile on the field's object layer while the object stands.</summary>
public sealed class FieldObjectTileSetter : Component
{
    public TileAsset? tileBase_;

    protected override void Start() => SetTile();

    public void SetTile()
    {
        if (tileBase_ is not null) FieldManager.Instance?.CreateTileObj(Transform.Position, tileBase_);
    }

    protected override void OnDestroy() => FieldManager.Instance?.RemoveTileObj(Transform.Position);
}

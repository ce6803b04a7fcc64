using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using Tovalia.Shared;
using Tovalia.Shared.Master;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// A placed field object: a world object with its kind, owner, tile and hit points, positioned relative to the
/// field's moving origin. It can be targeted (a tap, or the attack command's search) and attacked while it has
/// hit points; the server decides the damage and sends the new HP. A second tap opens a town or an own storage
/// box, or switches a switchable object.
/// </summary>
public class FieldObject : WorldObject, IHPReceiver, IColliderDistance, ITouchedObject
{
    /// <summary>Contact distance of an object without a collider.</summary>
    public const float DEFAULT_COL_DIST = 0.5f;
    /// <summary>Seconds the hit effect stays on the object.</summary>
    public const float DAMAGE_EFFECT_TIME = 2f;

    private FieldObjectData? master_;
    private FieldObjectTileSetter? tileSetter;
    private Collider2D? collider;

    public Point Pos { get; private set; }
    public int OwnerUUID { get; private set; }
    public string OwnerName { get; private set; } = "";
    public FieldObjectData? Master => master_;

    public bool IsTown => master_?.Type == eFieldObjectType.Town;
    public bool IsChange => master_?.Type == eFieldObjectType.Change;
    public bool IsBox => master_?.Type == eFieldObjectType.Box;

    // Set on creation rather than in Awake, so an object made under an inactive parent is a field object too.
    public FieldObject() => ObjectType = eObjectType.FieldObject;

    protected override void Awake()
    {
        tileSetter = GetComponent<FieldObjectTileSetter>();
        collider = GetComponent<Collider2D>();
    }

    public void SetUp(int uuid, FieldObjectData master, int hp, Point pos, string subText, ushort quality, int ownerUUID)
    {
        master_ = master;
        UUID = uuid;
        Pos = pos;
        Name = master.Name;
        SceneObject.Name = master.Name;
        HP = hp;
        Quality = quality;
        OwnerUUID = ownerUUID;
        // Not clamped: the server's HP stands even above the maximum.
        HPMAX = master.Hp + master.Hp * quality;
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

    /// <summary>How close the attacker must come beyond its weapon's reach: a third of the collider's diagonal.</summary>
    public float GetColDist()
    {
        collider ??= GetComponent<Collider2D>();
        if (collider is BoxCollider2D box && box.Alive())
        {
            var s = Transform.LossyScale;
            return new Vector2(box.Size.X * MathF.Abs(s.X), box.Size.Y * MathF.Abs(s.Y)).Length() / 3f;
        }
        if (collider is CircleCollider2D circle && circle.Alive()) return new Vector2(circle.WorldRadius * 2f).Length() / 3f;
        return DEFAULT_COL_DIST;
    }

    /// <summary>A hit-point update from the server: the loss floats over the object, and at 0 it is gone at once.</summary>
    public void ChangeHP(int hp)
    {
        var old = HP;
        HP = hp;
        if (old != hp)
        {
            var text = (old - hp).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Runtime.Current?.FindFirstObjectOfType<IUpLogReceiver>() is { } log) log.CreateUpLog(Transform.Position, text, Color.White);
            else Log.Write($"uplog {text} at {Name} ({UUID})");
            if (hp < old) GameSound.Current?.PlayeSE(hp <= 0 ? SE.HeavyHit : SE.Hit);
            // Black leaves the effect in its own colours.
            EffectManager.Instance?.CreateEffect(eEffectType.Damage, Transform.Position, DAMAGE_EFFECT_TIME, Color.Black,
                eEffectMoveType.Normal, null, 1f);
        }
        if (HP > 0) return;
        HP = 0;
        EngineObject.Destroy(SceneObject);
    }

    /// <summary>
    /// The first tap targets the object; a second one opens a town hall's town window, switches a switchable
    /// object, or opens the owner's own storage box.
    /// </summary>
    public void TouchDown(Vector2 pos)
    {
        if (Runtime.Current?.FindFirstObjectOfType<ITargeting>() is not { } targeting) return;
        if (!ReferenceEquals(targeting.TargetObject, this))
        {
            targeting.SetTarget(this);
            Runtime.Current.FindFirstObjectOfType<IShortcutEventReceiver>()?.UpdateShortcut();
            return;
        }
        if (IsTown) Runtime.Current.FindFirstObjectOfType<ITownWindow>()?.OpenOther(UUID);
        else if (IsChange) SendObjectAction();
        else if (IsBox && SceneServices.LocalPlayer<WorldObject>() is { } me && me.UUID == OwnerUUID)
            Runtime.Current.FindFirstObjectOfType<IItemBoxWindow>()?.OpenBox(UUID);
    }

    /// <summary>Asks the server to switch a switchable object the local player may operate; the change comes back as an event.</summary>
    public void SendObjectAction()
    {
        if (!IsChange || !CheckAuthorityAction()) return;
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("No network manager: field object action not sent.");
            return;
        }
        net.SendPacketRes<FieldObjectActionRes>(new FieldObjectActionReq { objUUID = UUID }, static _ => { });
    }

    /// <summary>The owner may, and so may anyone in the owner's town.</summary>
    public bool CheckAuthorityAction()
    {
        var me = SceneServices.LocalPlayer<WorldObject>();
        if (me is not null && me.UUID == OwnerUUID) return true;
        return TownManager.Instance?.IsMember(OwnerUUID) ?? false;
    }

    public void TouchUp(Vector2 pos) { }
    public void TouchDrag(Vector2 pos) { }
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

/// <summary>The window that shows a box's contents to its owner (the exchange menu, or the UI shell that holds it).</summary>
public interface IItemBoxWindow
{
    void OpenBox(int boxUUID);
}

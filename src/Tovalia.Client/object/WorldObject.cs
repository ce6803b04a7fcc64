using Tovalia.Engine;
using Tovalia.Shared;

namespace World.Object;

/// <summary>
/// Anything in the shared world the player can see, touch or fight. The scene object's position is the object's
/// position; the server's values (UUID, name, HP, stats) are written by the manager that owns the object.
/// </summary>
public class WorldObject : Component
{
    private string name_ = "";
    private WorldObjectParam param_ = new();

    /// <summary>Display name (hides the engine's object name, which stays the scene name).</summary>
    public new virtual string Name { get => name_; set => name_ = value; }
    public virtual int UUID { get; set; }
    public virtual GameDefine.eObjectType ObjectType { get; set; } = GameDefine.eObjectType.None;
    public virtual WorldObjectParam Param { get => param_; set => param_ = value; }

    public virtual ushort Quality { get => Param.Quality; set => Param.Quality = value; }
    public virtual int HPMAX { get => Param.MaxHP; set => Param.MaxHP = value; }
    public virtual int HP { get => Param.HP; set => Param.HP = value; }
    public virtual int STR { get => Param.STR; set => Param.STR = value; }
    public virtual int VIT { get => Param.VIT; set => Param.VIT = value; }
    public virtual int DEX { get => Param.DEX; set => Param.DEX = value; }
    public virtual int AGI { get => Param.AGI; set => Param.AGI = value; }
    public virtual int INT { get => Param.INT; set => Param.INT = value; }

    /// <summary>Only living enemies and field objects can be attacked; other players never.</summary>
    public bool IsAttackObject => HP > 0 && ObjectType is GameDefine.eObjectType.Enemy or GameDefine.eObjectType.FieldObject;

    /// <summary>A new object whose HP was never set counts as dead.</summary>
    public bool IsDead => HP <= 0;
}

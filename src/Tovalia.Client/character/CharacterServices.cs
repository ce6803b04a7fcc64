using Microsoft.Xna.Framework;

namespace World.Object;

// The characters talk to the layers above and beside them (the HUD's skill buttons, the enemy registry) through
// the small interfaces below, found in the scene; the world-object interfaces they share with the field and the
// actions are in object/WorldServices.cs.

/// <summary>Owners of things placed by tile (enemies, other players) that follow a world re-centring or teleport.</summary>
public interface IMoveMapReceiver
{
    void UpdateMoveMap(Vector2 offset);
    void ForceUpdateMoveMap();
}

/// <summary>The HUD's original-skill buttons.</summary>
public interface ISkillButtonHost
{
    void UpdateSkillButton();
}

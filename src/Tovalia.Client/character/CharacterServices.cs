using Microsoft.Xna.Framework;
using Tovalia.Client;

namespace World.Object;

// The characters talk to the layers above and beside them (the HUD's skill buttons, the enemy registry, the game
// manager) through the small interfaces below, found in the scene; the world-object interfaces they share with the
// field and the actions are in object/WorldServices.cs.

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

/// <summary>The game scene's root (GameManager) as the characters see it: the local player's bag and the end of the set-up.</summary>
public interface IGameRoot
{
    ItemBag ItemBag { get; }

    /// <summary>Completes once the set-up requests (the bag first) have been answered.</summary>
    Task WaitSetUp();
}

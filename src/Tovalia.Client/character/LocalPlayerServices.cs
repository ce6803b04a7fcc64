using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

// What the game manager asks of the characters: it finds these in the scene, so a test scene can leave the
// player out or put a stand-in in its place.

/// <summary>Creates the local player from the login answer and places it on its tile (CharacterManager).</summary>
public interface ILocalPlayerFactory
{
    /// <summary>The player's scene object, or null when it could not be made.</summary>
    SceneObject? InstancePlayer(PlayerLoginRes response);
}

/// <summary>The local player's development actions: attack, and craft with its effect.</summary>
public interface ILocalPlayerDebug
{
    void PlayAttack();
    void PlayCraft();
}

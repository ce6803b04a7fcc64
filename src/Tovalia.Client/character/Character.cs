using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace World.Object;

/// <summary>A world object with stamina and left/right facing.</summary>
public class Character : WorldObject
{
    public const byte LIMIT_STAMINA = 100;

    /// <summary>Local scale when the subclass was created; the art faces left unmirrored.</summary>
    protected Vector2 defaultScale;

    public byte StaminaMax { get; set; } = 100;
    public byte Stamina { get; set; }

    public Vector2 DefaultScale => defaultScale;

    // The stamina model is 8-bit arithmetic: sums wrap modulo 256 before they are capped.
    public void AddStamina(int num)
    {
        var v = unchecked((byte)(Stamina + num));
        Stamina = v > StaminaMax ? StaminaMax : v;
    }

    /// <summary>No floor: callers check that enough stamina is left.</summary>
    public void RemoveStamina(int num) => Stamina = unchecked((byte)(Stamina - num));

    public void AddMaxStamina(int num)
    {
        var v = unchecked((byte)(StaminaMax + num));
        StaminaMax = v >= LIMIT_STAMINA ? LIMIT_STAMINA : v;
    }

    public void RemoveMaxStamina(int num)
    {
        StaminaMax = unchecked((byte)(StaminaMax - num));
        if (Stamina > StaminaMax) Stamina = StaminaMax;
    }

    /// <summary>Faces the horizontal direction of <paramref name="vec"/>; straight up, down or still keeps the facing.</summary>
    public void UpdateAngle(Vector2 vec)
    {
        if (vec.X > 0) Transform.LocalScale = new Vector2(-defaultScale.X, defaultScale.Y);
        else if (vec.X < 0) Transform.LocalScale = defaultScale;
    }

    /// <summary>
    /// Moves with the re-centred world, then shows this only when it is within <paramref name="viewDist"/> of the local
    /// player: what another player and an enemy do when the field shifts its origin.
    /// </summary>
    protected void OffsetAndShowNearPlayer(Vector2 offset, float viewDist)
    {
        Transform.Position += offset;
        var player = CharacterManager.Instance?.Player.OrNull();
        SceneObject.SetActive(player is null || Vector2.Distance(player.Position, Transform.Position) < viewDist);
    }
}

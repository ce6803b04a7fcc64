using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// A glow that the <see cref="DarknessOverlay"/> adds back over the darkened view: lamps and fires light their
/// surroundings at night. It shows only as far as it is dark, so it costs nothing by day.
/// </summary>
public sealed class LightSource2D : Component
{
    /// <summary>Radius of the glow in world units.</summary>
    public float Radius = 2.5f;
    public Color Color = new(255, 200, 120);
    /// <summary>Brightness added at the centre at full darkness, 0..1.</summary>
    public float Intensity = 0.45f;
    /// <summary>Where the glow sits relative to the object (a lamp's head, a fire's flames).</summary>
    public Vector2 Offset;

    public Vector2 WorldCenter => Transform.Position + Offset;

    /// <summary>Recomputes what a light depends on; the glow follows its object every frame, so there is nothing to redo.</summary>
    public void UpdateLight() { }
}

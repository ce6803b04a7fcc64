using Microsoft.Xna.Framework;

namespace Tovalia.Client.Art;

/// <summary>
/// The character rig at rest, in "character space": a 32 × 36 box, feet centre at (16, 35), facing left. Each part has
/// its rectangle, its joint (the pivot it turns about) and its parent, so the avatar's bones can be built from the
/// same numbers the art is drawn with. L parts are the near side (drawn in front), R the far side.
/// </summary>
public static class RigLayout
{
    public const int Width = 32;
    public const int Height = 36;
    public static readonly Vector2 Feet = new(16, 35);

    public sealed record Part(string Name, Rectangle Rect, Vector2 Joint, string? Parent)
    {
        /// <summary>Canvas size with a one-texel margin for the outline.</summary>
        public int CanvasWidth => Rect.Width + 2;
        public int CanvasHeight => Rect.Height + 2;

        /// <summary>The joint in the part's own canvas.</summary>
        public Vector2 LocalPivot => Joint - new Vector2(Rect.X, Rect.Y) + Vector2.One;

        /// <summary>A character-space point in the part's canvas.</summary>
        public (int x, int y) Local(float cx, float cy) => ((int)MathF.Floor(cx - Rect.X + 1), (int)MathF.Floor(cy - Rect.Y + 1));

        public Part Grow(int left, int top, int right, int bottom) =>
            this with { Rect = new Rectangle(Rect.X - left, Rect.Y - top, Rect.Width + left + right, Rect.Height + top + bottom) };
    }

    private const float ShoulderL = 13, ShoulderR = 19, HipL = 14, HipR = 18;

    public static readonly Part Pelvis = new("Pelvis", new Rectangle(11, 25, 10, 4), new Vector2(16, 26), null);
    public static readonly Part Body = new("Body", new Rectangle(11, 17, 10, 9), new Vector2(16, 25), "Pelvis");
    public static readonly Part Head = new("Head", new Rectangle(8, 4, 16, 15), new Vector2(16, 18), "Body");
    public static readonly Part Back = new("Back", new Rectangle(19, 17, 6, 10), new Vector2(20, 18), "Body");
    public static readonly Part ArmL1 = Arm1("ArmL1", ShoulderL);
    public static readonly Part ArmL2 = Arm2("ArmL2", ShoulderL, "ArmL1");
    public static readonly Part ArmL3 = Arm3("ArmL3", ShoulderL, "ArmL2");
    public static readonly Part ArmR1 = Arm1("ArmR1", ShoulderR);
    public static readonly Part ArmR2 = Arm2("ArmR2", ShoulderR, "ArmR1");
    public static readonly Part ArmR3 = Arm3("ArmR3", ShoulderR, "ArmR2");
    public static readonly Part LegL1 = new("LegL1", new Rectangle((int)HipL - 2, 28, 4, 4), new Vector2(HipL, 28.5f), "Pelvis");
    public static readonly Part LegL2 = new("LegL2", new Rectangle((int)HipL - 3, 31, 5, 5), new Vector2(HipL, 31.5f), "LegL1");
    public static readonly Part LegR1 = new("LegR1", new Rectangle((int)HipR - 2, 28, 4, 4), new Vector2(HipR, 28.5f), "Pelvis");
    public static readonly Part LegR2 = new("LegR2", new Rectangle((int)HipR - 3, 31, 5, 5), new Vector2(HipR, 31.5f), "LegR1");

    /// <summary>Face and hair sit on the head's joint; hair gets room around the head.</summary>
    public static readonly Part Face = Head with { Name = "Face" };
    public static readonly Part Hair = new("Hair", new Rectangle(5, 0, 22, 34), new Vector2(16, 18), "Head");
    public static readonly Part HeadGear = new("HeadGear", new Rectangle(4, -8, 24, 28), new Vector2(16, 18), "Head");

    /// <summary>Weapon bones: the grip sits in the hand.</summary>
    public static readonly Part WeaponL = new("WeaponL", new Rectangle((int)ShoulderL - 1, 26, 2, 2), new Vector2(ShoulderL, 26.5f), "ArmL3");
    public static readonly Part WeaponR = new("WeaponR", new Rectangle((int)ShoulderR - 1, 26, 2, 2), new Vector2(ShoulderR, 26.5f), "ArmR3");

    /// <summary>The body parts of the rig, root first.</summary>
    public static readonly IReadOnlyList<Part> Parts = [Pelvis, Body, Head, Back, ArmL1, ArmL2, ArmL3, ArmR1, ArmR2, ArmR3, LegL1, LegL2, LegR1, LegR2];

    public static readonly IReadOnlyList<Part> Bones = [.. Parts, WeaponL, WeaponR];

    public static Part ByName(string name) => Bones.First(p => p.Name == name);

    private static Part Arm1(string name, float sx) => new(name, new Rectangle((int)sx - 2, 18, 4, 5), new Vector2(sx, 19), "Body");
    private static Part Arm2(string name, float sx, string parent) => new(name, new Rectangle((int)sx - 2, 22, 4, 4), new Vector2(sx, 22.5f), parent);
    private static Part Arm3(string name, float sx, string parent) => new(name, new Rectangle((int)sx - 2, 25, 4, 3), new Vector2(sx, 25.5f), parent);
}

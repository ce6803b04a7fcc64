using Microsoft.Xna.Framework;

namespace Tovalia.Client.Art;

/// <summary>One key pose of the rig: joint angles in degrees (positive swings a limb forward, toward the facing side) and a body offset in texels.</summary>
public sealed record RigPose(IReadOnlyDictionary<string, float> Angles, Vector2 Offset)
{
    public float Angle(string bone) => Angles.TryGetValue(bone, out var a) ? a : 0f;
}

/// <summary>
/// The clips of one weapon's animation set: "Idle", "Walk", "Attack", "Skill", "Dead", "Swim", "Craft", each a list of
/// key poses played in order at <see cref="FrameTime"/>. The attack's hit is on <see cref="AttackHitFrame"/>.
/// </summary>
public sealed record RigAnimationSet(string Weapon, IReadOnlyDictionary<string, IReadOnlyList<RigPose>> Clips, float FrameTime, int AttackHitFrame);

public static class RigAnimation
{
    public const string Prefix = "Player/Animations/";
    public static readonly string[] Weapons = ["Fist", "Sword", "DoubleSword", "Axe", "Club", "Bow"];

    public static string PathFor(string weapon) => Prefix + weapon + "/Character" + weapon;

    private static RigPose P(float y = 0, params (string bone, float deg)[] a) =>
        new(a.ToDictionary(t => t.bone, t => t.deg), new Vector2(0, y));

    public static RigAnimationSet? Build(string weapon)
    {
        if (!Weapons.Contains(weapon)) return null;
        var idle = new List<RigPose>
        {
            P(0, ("ArmL1", 8), ("ArmR1", -6), ("ArmR2", 20), ("ArmL2", 10)),
            P(1, ("ArmL1", 12), ("ArmR1", -2), ("ArmR2", 24), ("ArmL2", 14), ("Head", 2)),
        };
        var walk = new List<RigPose>();
        for (var i = 0; i < 4; i++)
        {
            var s = i switch { 0 => 1f, 1 => 0f, 2 => -1f, _ => 0f };
            walk.Add(P(i % 2 == 0 ? 0 : -1, ("LegL1", 28 * s), ("LegL2", s < 0 ? -24 : 0), ("LegR1", -28 * s), ("LegR2", s > 0 ? -24 : 0),
                ("ArmL1", -26 * s), ("ArmR1", 26 * s), ("ArmR2", 20), ("ArmL2", 12), ("Body", -3)));
        }
        List<RigPose> attack = weapon switch
        {
            "Fist" =>
            [
                P(0, ("ArmL1", -20), ("ArmL2", 90), ("ArmR1", 30), ("Body", 4)),
                P(0, ("ArmL1", 85), ("ArmL2", 0), ("ArmR1", -20), ("Body", -8), ("LegL1", 20), ("LegR1", -15)),
                P(0, ("ArmL1", 30), ("ArmL2", 30), ("ArmR1", 70), ("ArmR2", 0), ("Body", -4)),
            ],
            "Bow" =>
            [
                P(0, ("ArmR1", 80), ("ArmR2", 10), ("ArmL1", 70), ("ArmL2", 20), ("Body", 3)),
                P(0, ("ArmR1", 90), ("ArmR2", 0), ("ArmL1", 60), ("ArmL2", 60), ("Body", 5)),
                P(0, ("ArmR1", 90), ("ArmR2", 0), ("ArmL1", 80), ("ArmL2", 0), ("Body", 0)),
            ],
            "DoubleSword" =>
            [
                P(0, ("ArmR1", -150), ("ArmL1", 40), ("Body", 6)),
                P(0, ("ArmR1", 60), ("ArmL1", -140), ("Body", -8), ("LegL1", 20)),
                P(0, ("ArmR1", 20), ("ArmL1", 80), ("Body", -6), ("LegL1", 20)),
            ],
            _ =>
            [
                // Wind up behind the head, strike down in front, follow through.
                P(0, ("ArmR1", -160), ("ArmR2", -10), ("Body", 8), ("ArmL1", -20)),
                P(0, ("ArmR1", weapon == "Axe" ? 100 : 80), ("ArmR2", 10), ("Body", -10), ("LegL1", 22), ("LegR1", -12), ("ArmL1", 30)),
                P(1, ("ArmR1", 120), ("ArmR2", 20), ("Body", -6), ("LegL1", 18), ("LegR1", -10)),
            ],
        };
        var skill = new List<RigPose>
        {
            P(0, ("ArmR1", 150), ("ArmL1", 150), ("Head", -6)),
            P(-2, ("ArmR1", 170), ("ArmL1", 170), ("Head", -10)),
            P(0, ("ArmR1", 90), ("ArmL1", 100), ("Body", -6)),
        };
        var dead = new List<RigPose>
        {
            P(2, ("Pelvis", 30), ("ArmL1", 40), ("ArmR1", 40), ("LegL1", 20)),
            P(6, ("Pelvis", 88), ("ArmL1", 70), ("ArmR1", 60), ("Head", 10)),
        };
        var swim = new List<RigPose>
        {
            P(6, ("ArmL1", 120), ("ArmR1", 60), ("LegL1", -20), ("LegR1", 20)),
            P(5, ("ArmL1", 60), ("ArmR1", 120), ("LegL1", 20), ("LegR1", -20)),
        };
        var craft = new List<RigPose>
        {
            P(1, ("ArmL1", 60), ("ArmL2", 50), ("ArmR1", -100), ("Body", -4), ("LegL1", 10)),
            P(1, ("ArmL1", 60), ("ArmL2", 50), ("ArmR1", 50), ("Body", -10), ("LegL1", 10)),
        };
        var clips = new Dictionary<string, IReadOnlyList<RigPose>>
        {
            ["Idle"] = idle, ["Walk"] = walk, ["Attack"] = attack, ["Skill"] = skill, ["Dead"] = dead, ["Swim"] = swim, ["Craft"] = craft,
        };
        return new RigAnimationSet(weapon, clips, 0.12f, AttackHitFrame: 1);
    }
}

/// <summary>
/// Poses rig pieces on the CPU: walks the bone tree from the pelvis, turning each child's joint about its parent's,
/// and blits each attached piece rotated about its pivot. Used for previews, icons and title art.
/// </summary>
public static class RigComposer
{
    public sealed record Layer(string Bone, ArtFrame Frame, Color? Tint = null);

    public static void Draw(PixelCanvas dest, Vector2 feetAt, RigPose pose, IEnumerable<Layer> layers, bool faceRight = false)
    {
        var world = new Dictionary<string, (Vector2 pos, float angle)>();
        (Vector2 pos, float angle) Resolve(string name)
        {
            if (world.TryGetValue(name, out var w)) return w;
            var part = RigLayout.ByName(name);
            var rel = part.Joint - RigLayout.Feet;
            (Vector2 pos, float angle) result;
            if (part.Parent is null) result = (rel + pose.Offset, pose.Angle(name));
            else
            {
                var parent = RigLayout.ByName(part.Parent);
                var (ppos, pang) = Resolve(part.Parent);
                var off = part.Joint - parent.Joint;
                var rad = pang * MathF.PI / 180f;
                // Screen rotation with y down: positive degrees turn clockwise, which swings a hanging limb forward (left).
                var rot = new Vector2(off.X * MathF.Cos(rad) - off.Y * MathF.Sin(rad), off.X * MathF.Sin(rad) + off.Y * MathF.Cos(rad));
                result = (ppos + rot, pang + pose.Angle(name));
            }
            world[name] = result;
            return result;
        }
        foreach (var l in layers)
        {
            var bone = l.Bone is "Face" or "Hair" or "HeadGear" ? "Head" : l.Bone;
            var (pos, angle) = Resolve(bone);
            // Bone angles and blits share one convention: positive turns clockwise on screen.
            var deg = angle;
            var x = faceRight ? feetAt.X - pos.X : feetAt.X + pos.X;
            dest.BlitRotated(l.Frame.Canvas, faceRight ? l.Frame.Canvas.Width - l.Frame.Pivot.X : l.Frame.Pivot.X, l.Frame.Pivot.Y,
                x, feetAt.Y + pos.Y, faceRight ? -deg : deg, l.Tint, 1f, faceRight);
        }
    }
}

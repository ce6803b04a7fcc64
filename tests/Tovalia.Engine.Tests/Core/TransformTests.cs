/*
 * Checks that a bone's world position follows changes made above it after an earlier read, and
 * that Transform.Compose gives the same bits as plain matrix multiplication. The first test builds
 * root, parent and bone, reads the bone once, applies one named change and reads again. The second
 * walks random chains five levels deep, with Products as the reference and Bits turning both
 * results into integers.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.Core;

public sealed class TransformTests
{
    private readonly HeadlessHost host_ = new();

    // World placements are remembered between changes: each kind of change above a bone, made after its world
    // placement was read once, must still show in the next read.
    public static TheoryData<string, Vector2> Changes => new()
    {
        { "parent moves", new Vector2(11, 0) },
        { "parent turns", new Vector2(0, 1) },
        { "parent scales", new Vector2(3, 0) },
        { "grandparent moves", new Vector2(1, 5) },
        { "reparented", new Vector2(101, 0) },
        { "parent placed in world", new Vector2(-4, 2) },
        { "copied placement", new Vector2(8, 1) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_world_placement_read_before_a_change_above_it_follows_the_change(string change, Vector2 expected)
    {
        var root = new SceneObject("root");
        var parent = new SceneObject("parent", root.Transform);
        var bone = new SceneObject("bone", parent.Transform);
        bone.Transform.LocalPosition = new Vector2(1, 0);
        Assert.Equal(new Vector2(1, 0), bone.Transform.Position);

        // The names must match the rows of Changes: an unmatched one would leave the bone at (1,
        // 0), which no row expects.
        switch (change)
        {
            case "parent moves": parent.Transform.LocalPosition = new Vector2(10, 0); break;
            // A quarter turn carries the bone's local (1, 0) to (0, 1).
            case "parent turns": parent.Transform.LocalRotation = 90f; break;
            case "parent scales": parent.Transform.LocalScale = new Vector2(3, 1); break;
            case "grandparent moves": root.Transform.LocalPosition = new Vector2(0, 5); break;
            case "reparented":
                var other = new SceneObject("other");
                other.Transform.LocalPosition = new Vector2(100, 0);
                // The expected (101, 0) is the new parent's 100 plus the bone's own 1, so
                // reparenting must keep the local position, not the world one.
                bone.Transform.SetParent(other.Transform);
                break;
            case "parent placed in world": parent.Transform.Position = new Vector2(-5, 2); break;
            case "copied placement":
                var from = new SceneObject("from");
                from.Transform.LocalPosition = new Vector2(7, 1);
                parent.Transform.CopyLocalFrom(from.Transform);
                break;
        }
        var p = bone.Transform.Position;
        // Compared to four decimals because the sine and cosine of a turn are not exact in
        // floating point.
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
    }

    /// <summary>The full 4×4 products the world matrix is defined by.</summary>
    private static Matrix Products(Vector2 position, float rotation, Vector2 scale, Matrix? parent)
    {
        // Vectors are rows here, so the leftmost factor applies first: scale, then turn, then
        // move. For the same reason the parent's matrix multiplies on the right.
        var local = Matrix.CreateScale(scale.X, scale.Y, 1f) * Matrix.CreateRotationZ(MathHelper.ToRadians(rotation))
                    * Matrix.CreateTranslation(position.X, position.Y, 0f);
        return parent is { } p ? local * p : local;
    }

    /// <summary>
    /// Comparing bits tells 0 from -0, which float equality treats as equal.
    /// </summary>
    private static int[] Bits(Matrix m) =>
    [
        BitConverter.SingleToInt32Bits(m.M11), BitConverter.SingleToInt32Bits(m.M12), BitConverter.SingleToInt32Bits(m.M13), BitConverter.SingleToInt32Bits(m.M14),
        BitConverter.SingleToInt32Bits(m.M21), BitConverter.SingleToInt32Bits(m.M22), BitConverter.SingleToInt32Bits(m.M23), BitConverter.SingleToInt32Bits(m.M24),
        BitConverter.SingleToInt32Bits(m.M31), BitConverter.SingleToInt32Bits(m.M32), BitConverter.SingleToInt32Bits(m.M33), BitConverter.SingleToInt32Bits(m.M34),
        BitConverter.SingleToInt32Bits(m.M41), BitConverter.SingleToInt32Bits(m.M42), BitConverter.SingleToInt32Bits(m.M43), BitConverter.SingleToInt32Bits(m.M44),
    ];

    [Fact]
    public void World_matrices_are_bit_for_bit_the_full_products_down_a_chain()
    {
        var random = new Random(3);
        // Zeros of both signs, mirroring, right angles and half turns, where a product's zero terms decide a sign.
        float[] specials = [0f, -0f, 1f, -1f, 90f, 180f, -180f, 270f, 0.5f];
        // About one draw in three takes a special value whatever the range asked for, so a scale
        // can also be 0 or 270.
        float Pick(float lo, float hi) => random.Next(3) == 0 ? specials[random.Next(specials.Length)] : lo + (float)random.NextDouble() * (hi - lo);
        for (var chain = 0; chain < 200; chain++)
        {
            Matrix? parent = null, expected = null;
            for (var depth = 0; depth < 5; depth++)
            {
                var position = new Vector2(Pick(-50, 50), Pick(-50, 50));
                var rotation = Pick(-360, 360);
                var scale = new Vector2(Pick(-3, 3), Pick(-3, 3));
                var full = Products(position, rotation, scale, expected);
                // Compose gets its own previous result as parent while Products gets the reference
                // one; the assertion below keeps the two identical before they pass to the next
                // depth.
                var composed = Transform.Compose(position, rotation, scale, parent);
                Assert.True(Bits(full).SequenceEqual(Bits(composed)), $"chain {chain}, depth {depth}: {composed} instead of {full}");
                (parent, expected) = (composed, full);
            }
        }
    }
}

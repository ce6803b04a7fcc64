/*
 * Guards the remembered world placements of transforms against going stale. Each case builds root,
 * parent and bone, reads the bone's world position once so that it is remembered, makes one change
 * above the bone and reads again. The names in Changes select the branch of the switch, so a new
 * row needs a branch of the same name.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Created anew for each case, before the test body runs, so the scene objects below have a
    /// fresh world to live in.
    /// </summary>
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
        // This read is essential: without it nothing would be remembered yet, and the later read
        // could not be stale.
        Assert.Equal(new Vector2(1, 0), bone.Transform.Position);

        switch (change)
        {
            case "parent moves": parent.Transform.LocalPosition = new Vector2(10, 0); break;
            case "parent turns": parent.Transform.LocalRotation = 90f; break;
            case "parent scales": parent.Transform.LocalScale = new Vector2(3, 1); break;
            case "grandparent moves": root.Transform.LocalPosition = new Vector2(0, 5); break;
            case "reparented":
                var other = new SceneObject("other");
                other.Transform.LocalPosition = new Vector2(100, 0);
                // SetParent keeps the local position, not the world one: the bone stays at (1, 0)
                // under (100, 0) and lands at (101, 0).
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
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
    }
}

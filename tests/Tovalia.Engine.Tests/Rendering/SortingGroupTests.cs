/*
 * Checks that a sorting group places its children among outside renderers by the group's layer and
 * order, and uses their own values only among themselves. Probes that draw nothing are added to a
 * small scene, turned into sort keys and sorted with the renderer's comparison.
 */
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.Rendering;

public sealed class SortingGroupTests
{
    private sealed class Probe : Renderer
    {
        public override void Draw(IDrawContext ctx) { }
    }

    private static Probe Add(SceneObject parent, string name, int layer, int order)
    {
        var r = new SceneObject(name, parent.Transform).AddComponent<Probe>();
        r.SortingLayer = layer;
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void A_group_sorts_as_one_unit_and_keeps_its_own_order_inside()
    {
        _ = new HeadlessHost();
        var world = new SceneObject("world");
        var behind = Add(world, "tree-behind", 10, -6);
        var character = new SceneObject("character", world.Transform);
        var group = character.AddComponent<SortingGroup>();
        group.SortingLayer = 10;
        group.SortingOrder = -5;
        // Layer 20 would put both parts after the two trees if it counted outside the group, where
        // -5 lies between -6 and -4.
        var front = Add(character, "arm", 20, 2);
        var back = Add(character, "body", 20, 1);
        var inFront = Add(world, "tree-in-front", 10, -4);
        var effect = Add(world, "effect", 30, 0);

        // The keys start out of order, so the expected result can only come from the comparison.
        var keys = new[] { effect, inFront, front, behind, back }
            .Select(r => new FrameRenderer.SortKey(r, SortingGroup.Of(r.Transform))).ToList();
        keys.Sort(FrameRenderer.SortKey.Compare);

        Assert.Equal(["tree-behind", "body", "arm", "tree-in-front", "effect"], keys.Select(k => k.Renderer.SceneObject.Name));
    }
}

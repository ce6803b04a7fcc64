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
        var front = Add(character, "arm", 20, 2);
        var back = Add(character, "body", 20, 1);
        var inFront = Add(world, "tree-in-front", 10, -4);
        var effect = Add(world, "effect", 30, 0);

        var keys = new[] { effect, inFront, front, behind, back }
            .Select(r => new FrameRenderer.SortKey(r, SortingGroup.Of(r.Transform))).ToList();
        keys.Sort(FrameRenderer.SortKey.Compare);

        Assert.Equal(["tree-behind", "body", "arm", "tree-in-front", "effect"], keys.Select(k => k.Renderer.SceneObject.Name));
    }

    [Fact]
    public void The_world_pass_sort_orders_a_crowd_as_the_comparison_does()
    {
        _ = new HeadlessHost();
        var random = new Random(5);
        var world = new SceneObject("world");
        var renderers = new List<Probe>();
        // Loose renderers and grouped characters on a few layers and orders, so ties in layer and order are common.
        for (var i = 0; i < 60; i++)
        {
            if (i % 3 == 0)
            {
                renderers.Add(Add(world, "loose" + i, random.Next(3), random.Next(-2, 3)));
                continue;
            }
            var character = new SceneObject("character" + i, world.Transform);
            var group = character.AddComponent<SortingGroup>();
            group.SortingLayer = random.Next(3);
            group.SortingOrder = random.Next(-2, 3);
            for (var part = 0; part < 9; part++) renderers.Add(Add(character, $"part{i}.{part}", random.Next(2), random.Next(4)));
        }
        var shuffled = renderers.OrderBy(_ => random.Next()).Select(r => new FrameRenderer.SortKey(r, SortingGroup.Of(r.Transform))).ToList();
        var expected = shuffled.ToList();
        expected.Sort(FrameRenderer.SortKey.Compare);
        var scratch = new FrameRenderer.SortScratch(0);

        FrameRenderer.SortKey.Sort(shuffled, ref scratch);

        Assert.Equal(expected.Select(k => k.Renderer), shuffled.Select(k => k.Renderer));
        Assert.All(scratch.Keys, k => Assert.Null(k.Renderer));
    }

    [Fact]
    public void The_world_pass_collects_drawing_renderers_with_their_nearest_enabled_group()
    {
        var host = new HeadlessHost();
        var world = new SceneObject("world");
        var outer = world.AddComponent<SortingGroup>();
        var character = new SceneObject("character", world.Transform);
        var off = character.AddComponent<SortingGroup>();
        off.Enabled = false;
        var arm = Add(character, "arm", 0, 0);
        var inner = new SceneObject("held", character.Transform);
        var own = inner.AddComponent<SortingGroup>();
        var sword = Add(inner, "sword", 0, 0);
        var hidden = Add(world, "hidden", 0, 0);
        hidden.Visible = false;
        var disabled = Add(world, "disabled", 0, 0);
        disabled.Enabled = false;
        var asleep = new SceneObject("asleep", world.Transform);
        Add(asleep, "under-inactive", 0, 0);
        asleep.SetActive(false);
        var gone = Add(world, "gone", 0, 0);
        EngineObject.Destroy(gone.SceneObject);
        host.Step();

        var keys = new List<FrameRenderer.SortKey>();
        FrameRenderer.Collect(host.Runtime, keys);

        Assert.Equal([("arm", outer), ("sword", own)], keys.Select(k => (k.Renderer.SceneObject.Name, k.Group)));
    }
}

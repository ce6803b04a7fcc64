/*
 * Checks how SceneObject.Instantiate copies a tree and how transforms combine along a parent
 * chain. A copy must hold its own children, components and lists, with references inside the
 * template redirected to the copy's counterparts. The host is created first in each test because
 * it sets up the world that the scene objects are made in.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.Core;

public sealed class InstantiateTests
{
    /// <summary>
    /// Has one field for each case the copier must tell apart: a reference into the copied tree, a
    /// reference out of it, a list of references and a plain value.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Child;
        public SceneObject? Outside;
        public List<Transform> Items = new();
        public int Value;
    }

    [Fact]
    public void A_copy_is_independent_and_points_into_its_own_tree()
    {
        var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var template = new SceneObject("row");
        var label = new SceneObject("Label", template.Transform);
        label.Transform.LocalPosition = new Vector2(3, 4);
        var h = template.AddComponent<Holder>();
        h.Child = label;
        h.Outside = outside;
        h.Items.Add(label.Transform);
        h.Value = 7;

        var parent = new SceneObject("list");
        var copy = SceneObject.Instantiate(template, parent.Transform);
        var ch = copy.GetComponent<Holder>()!;

        Assert.NotSame(template, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        var copiedLabel = copy.Transform.Find("Label")!;
        Assert.NotSame(label.Transform, copiedLabel);
        Assert.Equal(new Vector2(3, 4), copiedLabel.LocalPosition);
        Assert.Same(copiedLabel.SceneObject, ch.Child);
        Assert.Same(outside, ch.Outside);
        Assert.NotSame(h.Items, ch.Items);
        Assert.Same(copiedLabel, Assert.Single(ch.Items));

        ch.Value = 9;
        ch.Items.Clear();
        Assert.Equal(7, h.Value);
        Assert.Single(h.Items);
        host.Step();
    }

    [Fact]
    public void Copying_an_inactive_template_gives_an_inactive_copy_that_wakes_on_activation()
    {
        var host = new HeadlessHost();
        var template = new SceneObject("tpl");
        template.AddComponent<Holder>();
        template.SetActive(false);
        var copy = SceneObject.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        copy.SetActive(true);
        host.Step();
        Assert.True(copy.GetComponent<Holder>()!.IsActiveAndEnabled);
        Assert.False(template.ActiveSelf);
    }

    /// <summary>
    /// The refusal keeps the hierarchy a tree: with a below b and b below a, a walk up the parents
    /// would never reach a root.
    /// </summary>
    [Fact]
    public void Reparenting_under_a_child_is_refused()
    {
        _ = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void World_position_follows_parent_rotation_and_scale()
    {
        _ = new HeadlessHost();
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector2(10, 0);
        p.Transform.LocalRotation = 90;
        p.Transform.LocalScale = new Vector2(2, 2);
        var c = new SceneObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector2(1, 0);
        // Scale applies first, then rotation in degrees, then the offset: (1, 0) becomes (2, 0),
        // then (0, 2), then (10, 2).
        Assert.Equal(10f, c.Transform.Position.X, 3);
        Assert.Equal(2f, c.Transform.Position.Y, 3);
        // Setting the world position has to undo the parent's placement: (0, 0) less (10, 0) is
        // (-10, 0), turned back by 90 degrees (0, 10), halved (0, 5) as the local position.
        c.Transform.Position = new Vector2(0, 0);
        Assert.Equal(0f, c.Transform.Position.X, 3);
        Assert.Equal(0f, c.Transform.Position.Y, 3);
    }
}

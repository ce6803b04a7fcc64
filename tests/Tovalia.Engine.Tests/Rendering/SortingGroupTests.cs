/*
 * Pins down the order in which the world pass draws. A renderer under an enabled SortingGroup is
 * placed by the group's layer and order and only then by its own, a loose renderer by its own
 * alone. Separate tests check the comparison, the sort against that comparison, and which
 * renderers are collected with which group; the last drives a Scene through named changes between
 * frames and checks it against an order computed with LINQ. A HeadlessHost has to exist before the
 * scene objects: they are not handed to it, yet its Runtime finds them.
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
        var front = Add(character, "arm", 20, 2);
        var back = Add(character, "body", 20, 1);
        var inFront = Add(world, "tree-in-front", 10, -4);
        var effect = Add(world, "effect", 30, 0);

        // The input is out of order, so the sort has to move keys. Arm and body have layer 20 but
        // are placed by the group's (10, -5), between the trees at -6 and -4; by their own layer
        // they would follow both trees. Inside the group, orders 1 and 2 put the body before the
        // arm.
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
            // Nine parts share 2 × 4 = 8 pairs of layer and order, so each character holds at
            // least one tie; the 40 groups on 3 × 5 = 15 pairs tie as well.
            for (var part = 0; part < 9; part++) renderers.Add(Add(character, $"part{i}.{part}", random.Next(2), random.Next(4)));
        }
        var shuffled = renderers.OrderBy(_ => random.Next()).Select(r => new FrameRenderer.SortKey(r, SortingGroup.Of(r.Transform))).ToList();
        var expected = shuffled.ToList();
        // List.Sort is not stable, so the two results can be relied on to agree only while Compare
        // leaves no two different renderers equal.
        expected.Sort(FrameRenderer.SortKey.Compare);
        var scratch = new FrameRenderer.SortScratch(0);

        FrameRenderer.SortKey.Sort(shuffled, ref scratch);

        Assert.Equal(expected.Select(k => k.Renderer), shuffled.Select(k => k.Renderer));
        // The scratch outlives the sort, so a renderer left in its keys would stay reachable after
        // leaving the scene.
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
        // Destroy takes effect at the end of a frame, so a step has to run before the collect for
        // "gone" to be really gone.
        host.Step();

        var keys = new List<FrameRenderer.SortKey>();
        FrameRenderer.Collect(host.Runtime, keys);

        // No sort runs here, so the order of collection is checked too. The arm passes over the
        // disabled group on its character and gets the world's; the sword has an enabled one on
        // its own parent.
        Assert.Equal([("arm", outer), ("sword", own)], keys.Select(k => (k.Renderer.SceneObject.Name, k.Group)));
    }

    /// <summary>
    /// Three characters (a group on the root, parts on a bone), loose renderers between them, and one character
    /// without a group: the world pass keeps each object's own group and the last frame's order from frame to frame.
    /// </summary>
    private sealed class Scene
    {
        /// <summary>
        /// Field initialisers run from top to bottom, so the host stands before World, the first
        /// scene object.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly SceneObject World = new("world");
        public readonly List<SceneObject> Characters = new();
        public readonly List<SortingGroup> Groups = new();
        public readonly List<Probe> Loose = new();
        /// <summary>
        /// Kept in a field and passed by ref, so each sort starts with what the sort of the frame
        /// before left in it.
        /// </summary>
        private FrameRenderer.SortScratch scratch_ = new(0);

        public Scene()
        {
            // Groups take orders 0, 10, 20 and loose renderers 5, 15, 25, 35, all on layer 10, so
            // they alternate. Character 3 has no group, so its parts sort by their own layer 20,
            // after everything else. Part orders run 2, 1, 0, so a character's last part is drawn
            // first.
            for (var c = 0; c < 4; c++)
            {
                var character = new SceneObject("character" + c, World.Transform);
                Characters.Add(character);
                if (c < 3)
                {
                    var group = character.AddComponent<SortingGroup>();
                    group.SortingLayer = 10;
                    group.SortingOrder = c * 10;
                    Groups.Add(group);
                }
                var bone = new SceneObject("bone" + c, character.Transform);
                for (var p = 0; p < 3; p++) Add(bone, $"part{c}.{p}", 20, 2 - p);
                Loose.Add(Add(World, "loose" + c, 10, c * 10 + 5));
            }
        }

        /// <summary>
        /// The index counts renderers in the hierarchy as it is now, so after a part is moved or
        /// destroyed the same index can mean another one.
        /// </summary>
        public Probe Part(int character, int part) => (Probe)Characters[character].GetComponentsInChildren<Renderer>()[part];

        /// <summary>A frame's collect and sort against the order worked out from scratch, twice in a row.</summary>
        public void AssertFrames()
        {
            // The first round meets the change just made; the second runs on an unchanged scene
            // with the state the first one left.
            for (var frame = 0; frame < 2; frame++)
            {
                var keys = new List<FrameRenderer.SortKey>();
                FrameRenderer.Collect(Host.Runtime, keys);
                FrameRenderer.SortKey.Sort(keys, ref scratch_);
                Assert.Equal(Expected(), keys.Select(k => (k.Renderer.SceneObject.Name, k.Group)));
            }
        }

        /// <summary>
        /// A group stands in for its renderers in the first three keys, with GroupOrder compared
        /// against the DrawOrder of loose renderers on a tie. The last three keys order parts
        /// inside one group; loose renderers give 0 there, as their own values have already been
        /// used.
        /// </summary>
        private List<(string, SortingGroup?)> Expected() => Host.Runtime.FindObjectsOfType<Probe>()
            .Where(r => r.Visible && r.IsActiveAndEnabled)
            .Select(r => (r, g: SortingGroup.Of(r.Transform)))
            .OrderBy(x => x.g?.SortingLayer ?? x.r.SortingLayer).ThenBy(x => x.g?.SortingOrder ?? x.r.SortingOrder)
            .ThenBy(x => x.g?.GroupOrder ?? x.r.DrawOrder)
            .ThenBy(x => x.g is null ? 0 : x.r.SortingLayer).ThenBy(x => x.g is null ? 0 : x.r.SortingOrder)
            .ThenBy(x => x.g is null ? 0 : x.r.DrawOrder)
            .Select(x => (x.r.SceneObject.Name, x.g)).ToList();
    }

    /// <summary>
    /// Each name has to match a case label in the test below exactly, since the switch picks the
    /// change by this text.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "group added", "group destroyed", "group destroyed at the end of the frame", "group disabled", "group enabled again",
        "second group, first destroyed", "part moved to another character", "character moved out of the world",
        "bone deactivated", "bone activated again", "character destroyed at the end of the frame", "group crosses the others", "renderers added", "renderers removed", "character copied",
        "extreme layers and orders",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_world_pass_order_follows_changes_between_frames(string change)
    {
        var s = new Scene();
        // Gives the pass an earlier order to carry over; otherwise each change would be tested as
        // a first frame.
        s.AssertFrames();

        switch (change)
        {
            case "group added":
                s.Characters[3].AddComponent<SortingGroup>().SortingOrder = 50;
                break;
            case "group destroyed":
                // With no other group above them, the parts fall back to their own layer 20 and
                // move behind the loose renderers on layer 10.
                EngineObject.DestroyImmediate(s.Groups[1]);
                break;
            case "group destroyed at the end of the frame":
                EngineObject.Destroy(s.Groups[0]);
                s.Host.Step();
                break;
            case "group disabled":
                s.Groups[2].Enabled = false;
                break;
            case "group enabled again":
                s.Groups[2].Enabled = false;
                // The pass has to see the disabled state; without these frames the two changes
                // would cancel out unseen.
                s.AssertFrames();
                s.Groups[2].Enabled = true;
                break;
            case "second group, first destroyed":
                var second = s.Characters[0].AddComponent<SortingGroup>();
                second.SortingLayer = -3;
                s.AssertFrames();
                // The second group is now the only one on the character, and its layer -3 moves
                // the parts ahead of everything on layer 10.
                EngineObject.DestroyImmediate(s.Groups[0]);
                break;
            case "part moved to another character":
                // The moved parts tie with parts already there: 0.1 meets 2.1 at order 1, and 3.0
                // meets 1.0 at order 2, so DrawOrder decides.
                s.Part(0, 1).SceneObject.Transform.SetParent(s.Characters[2].Transform);
                s.Part(3, 0).SceneObject.Transform.SetParent(s.Characters[1].Transform);
                break;
            case "character moved out of the world":
                s.Characters[1].Transform.SetParent(null);
                // Character 2 keeps its own group under character 0, because the nearest enabled
                // group wins.
                s.Characters[2].Transform.SetParent(s.Characters[0].Transform);
                break;
            case "bone deactivated":
                s.Part(1, 0).SceneObject.Transform.Parent!.SceneObject.SetActive(false);
                break;
            case "bone activated again":
                var bone = s.Part(2, 0).SceneObject.Transform.Parent!.SceneObject;
                bone.SetActive(false);
                s.AssertFrames();
                bone.SetActive(true);
                break;
            case "character destroyed at the end of the frame":
                EngineObject.Destroy(s.Characters[1]);
                s.Host.Step();
                break;
            case "group crosses the others":
                // Order 25 passes both other groups and ties with loose2. Afterwards -1 leads
                // layer 10, but group 2 on layer 9 comes before even that.
                s.Groups[0].SortingOrder = 25;
                s.AssertFrames();
                s.Groups[0].SortingOrder = -1;
                s.Groups[2].SortingLayer = 9;
                break;
            case "renderers added":
                // new0 lands on (10, 15), a tie with loose1. new1 joins a group, while new3 goes
                // under the ungrouped character 3 and sorts loose at (10, 3), between group 0 and
                // loose0.
                for (var i = 0; i < 5; i++) Add(i % 2 == 0 ? s.World : s.Characters[i % 4], "new" + i, 10 + i % 3 * 10, 15 - i * 4);
                break;
            case "renderers removed":
                // Four ways to leave the pass: the whole object destroyed, the component alone,
                // made invisible, and disabled.
                EngineObject.DestroyImmediate(s.Loose[1].SceneObject);
                EngineObject.DestroyImmediate(s.Part(2, 2));
                s.Part(0, 0).Visible = false;
                s.Loose[3].Enabled = false;
                break;
            case "character copied":
                SceneObject.Instantiate(s.Characters[1], s.World.Transform).GetComponent<SortingGroup>()!.SortingOrder = 3;
                break;
            // Comparing by subtraction would fail here: int.MaxValue - int.MinValue wraps round to
            // -1, which would call the larger value the smaller.
            case "extreme layers and orders":
                (s.Groups[0].SortingLayer, s.Groups[0].SortingOrder) = (int.MaxValue, int.MinValue);
                (s.Groups[1].SortingLayer, s.Groups[1].SortingOrder) = (int.MaxValue, int.MaxValue);
                (s.Loose[0].SortingLayer, s.Loose[0].SortingOrder) = (int.MinValue, int.MaxValue);
                (s.Loose[1].SortingLayer, s.Loose[1].SortingOrder) = (int.MinValue, -1);
                // Inside group 2 the order becomes 2.0, 2.2, 2.1: the lowest order on layer 20,
                // then order 0, then the highest layer.
                s.Part(2, 0).SortingOrder = int.MinValue;
                s.Part(2, 1).SortingLayer = int.MaxValue;
                break;
        }

        s.AssertFrames();
    }
}

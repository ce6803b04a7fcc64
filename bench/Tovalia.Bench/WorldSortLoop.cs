using System.Diagnostics;
using Tovalia.Engine;

namespace Tovalia.Bench;

/// <summary>
/// The world pass's collect and sort in a crowd built like the scene bench's: 100 characters of 17 parts on a bone
/// tree under one sorting group each, field objects and tiles around them, a few characters changing row every
/// frame. Prints the fastest and the median round, in microseconds per frame.
/// </summary>
internal static class WorldSortLoop
{
    private sealed class Part : Renderer
    {
        public override void Draw(IDrawContext ctx) { }
    }

    public static void Run(TextWriter output, int rounds = 200, int perRound = 20)
    {
        _ = new HeadlessHost();
        var random = new Random(3);
        var world = new SceneObject("world");
        for (var i = 0; i < 8; i++) Loose(world, 0, i);
        var groups = new List<SortingGroup>();
        for (var c = 0; c < 100; c++)
        {
            var character = new SceneObject("character", world.Transform);
            var group = character.AddComponent<SortingGroup>();
            group.SortingLayer = 10;
            group.SortingOrder = random.Next(-40, 40) * 10 + 1;
            groups.Add(group);
            var rig = new SceneObject("rig", character.Transform);
            var bones = new List<Transform> { rig.Transform };
            for (var b = 0; b < 25; b++) bones.Add(new SceneObject("bone", bones[random.Next(bones.Count)]).Transform);
            for (var p = 0; p < 17; p++)
            {
                var piece = new SceneObject("piece", bones[1 + random.Next(bones.Count - 1)]);
                var r = piece.AddComponent<Part>();
                r.SortingLayer = 20;
                r.SortingOrder = p * 3 % 17;
            }
            // The marker and shadow drawn outside the group.
            if (c % 2 == 0) Loose(character, 5, 0);
        }
        // Field objects and their shadows, enemies: loose renderers on the object layer, ordered by row.
        for (var i = 0; i < 780; i++) Loose(world, 10, random.Next(-40, 40) * 10);
        var keys = new List<FrameRenderer.SortKey>();
        var scratch = new FrameRenderer.SortScratch(0);
        var rt = Runtime.Current!;
        double[] collect = new double[rounds], sort = new double[rounds];
        for (var round = -rounds / 4; round < rounds; round++)
        {
            long collecting = 0, sorting = 0;
            for (var f = 0; f < perRound; f++)
            {
                // Walkers cross a row now and then.
                for (var w = 0; w < 4; w++) groups[random.Next(groups.Count)].SortingOrder += random.Next(2) * 20 - 10;
                keys.Clear();
                var t0 = Stopwatch.GetTimestamp();
                FrameRenderer.Collect(rt, keys);
                var t1 = Stopwatch.GetTimestamp();
                FrameRenderer.SortKey.Sort(keys, ref scratch);
                var t2 = Stopwatch.GetTimestamp();
                collecting += t1 - t0;
                sorting += t2 - t1;
            }
            if (round < 0) continue;
            collect[round] = collecting * 1e6 / Stopwatch.Frequency / perRound;
            sort[round] = sorting * 1e6 / Stopwatch.Frequency / perRound;
        }
        Array.Sort(collect);
        Array.Sort(sort);
        output.WriteLine($"{keys.Count} renderers, us per frame (fastest / median round): collect {collect[0]:F1} / {collect[rounds / 2]:F1}, "
                         + $"sort {sort[0]:F1} / {sort[rounds / 2]:F1}");
    }

    private static void Loose(SceneObject parent, int layer, int order)
    {
        var r = new SceneObject("loose", parent.Transform).AddComponent<Part>();
        r.SortingLayer = layer;
        r.SortingOrder = order;
    }
}

using BenchmarkDotNet.Attributes;
using Tovalia.Engine;

namespace Tovalia.Bench;

/// <summary>
/// The chat log is one label of up to 100 lines (50 messages, many wrapping) that is drawn every frame.
/// <see cref="Frame"/> is what a frame's draw asks of it; <see cref="NewLine"/> is the wrap after a line arrives.
/// </summary>
[MemoryDiagnoser]
public class ChatLogBenchmarks
{
    private Label label_ = null!;
    private string[] logs_ = null!;
    private int next_;

    [GlobalSetup]
    public void SetUp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tovalia.slnx"))) { Assets.Root = Path.Combine(dir.FullName, "assets"); break; }
        var lines = Enumerable.Range(0, 50).Select(i => i % 2 == 0
            ? $"プレイヤー{i} : こんにちは！今日は良い天気ですね。一緒に木を切りに行きませんか？"
            : $"Player{i} : hello everyone, is anyone up for a trip to the eastern island?");
        var log = string.Concat(lines.Select(l => l + "\n\n"));
        logs_ = [log, log + "x"];
        label_ = new Label { FontSize = 30, Wrap = true, Text = logs_[0] };
        label_.LinesFor(560, 30);
    }

    [Benchmark(Baseline = true)]
    public int Frame() => label_.LinesFor(560, 30).Count;

    [Benchmark]
    public int NewLine()
    {
        label_.Text = logs_[next_ ^= 1];
        return label_.LinesFor(560, 30).Count;
    }
}

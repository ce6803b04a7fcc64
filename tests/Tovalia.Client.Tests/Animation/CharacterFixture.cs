/*
 * Puts the engine's process-wide state (settings, templates, asset root, log hook) into a known
 * condition around a headless host, so that a test can run characters without a window. The
 * constructor clears old state before it creates the host, adds managers and registers the player
 * template, then steps one frame. Tests build rigs through Player, advance time through Steps and
 * query the captured log through Logged. Dispose must run at the end, because the root and the log
 * subscription are static and would otherwise reach the next test.
 */
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Animation;

/// <summary>A headless world with the asset manager and the player templates over plain rectangles; the log is captured.</summary>
internal sealed class CharacterFixture : IDisposable
{
    private readonly string oldRoot_ = Assets.Root;

    public CharacterFixture(bool masters = false)
    {
        Log.ToConsole = false;
        Log.Written += OnLog;
        ClientSettings.Clear();
        ClientSettings.Set(LocalizeSystem.LanguageSetting, "ja");
        Assets.ClearTemplates();
        Host = new HeadlessHost();
        Managers = new SceneObject("Managers");
        Managers.AddComponent<AssetManager>();
        if (masters)
        {
            // Set ahead of the two managers, so whatever they read once added comes from the
            // repository's assets folder.
            Assets.Root = Path.Combine(RepoRoot(), "assets");
            Managers.AddComponent<LocalizeSystem>();
            Managers.AddComponent<MasterDataManager>();
        }
        PlayerTemplate.Register(RigSprites.Plain);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public SceneObject Managers { get; }
    public List<string> Lines { get; } = new();

    private void OnLog(string line)
    {
        lock (Lines) Lines.Add(line);
    }

    public bool Logged(string line)
    {
        lock (Lines) return Lines.Contains(line);
    }

    public SceneObject Player(bool withAnimationManager = true)
    {
        var p = PlayerTemplate.BuildPlayer(RigSprites.Plain);
        if (withAnimationManager) p.AddComponent<AnimationManager>().SetUp((AnimatorOverrideController?)null);
        return p;
    }

    /// <summary>
    /// Converts seconds to frames at 30 per second, rounding up and running at least one: 0.5 gives
    /// 15 frames, 0 gives 1.
    /// </summary>
    public void Steps(float seconds) => Host.Step(Math.Max(1, (int)MathF.Ceiling(seconds * 30f)));

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tovalia.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Tovalia.slnx not found");
    }

    public void Dispose()
    {
        // Loops over a copy, since destroying objects can change the host's own collection.
        foreach (var o in Host.Runtime.Objects.ToArray())
            if (o.Transform.Parent is null) EngineObject.DestroyImmediate(o);
        Assets.ClearTemplates();
        Assets.Root = oldRoot_;
        ClientSettings.Clear();
        Log.Written -= OnLog;
    }
}

/*
 * Checks how the sound manager turns the static user settings and application focus into gains on
 * its music sources and effects, how a game scene reports a missing manager, and which footstep
 * each ground tile gives. Most tests build a headless host, add or remove a manager, change static
 * state and then read gains or log lines. Settings, focus, data path and log event are
 * process-wide, so the class joins the process-state collection and resets what would leak.
 */
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

/// <summary>The player's volumes and focus mute as the sound manager applies them, and the check for a silent scene.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SoundSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own data
    /// folder.
    /// </summary>
    private readonly string data_ = Path.Combine(Path.GetTempPath(), "tovalia-sound-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log_ = new();

    public SoundSettingsTests()
    {
        Application.PersistentDataPath = data_;
        Log.Written += OnLog;
    }

    private void OnLog(string line)
    {
        // The lock keeps the list consistent if a line is logged from another thread while a test
        // reads it.
        lock (log_) log_.Add(line);
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and collecting
        // lines from later tests.
        Log.Written -= OnLog;
        Application.HasFocus = true;
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so that case passes quietly too.
        try { Directory.Delete(data_, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0.25f, 0.5f, true, true, 0.25f, 0.5f)]
    [InlineData(0.25f, 0.5f, true, false, 0f, 0f)]       // in the background with the mute on: silent
    [InlineData(0.25f, 0.5f, false, false, 0.25f, 0.5f)] // mute off: plays on in the background
    [InlineData(0f, 1f, true, true, 0f, 1f)]
    public void Volumes_and_the_focus_mute_scale_music_and_effects(float music, float effects, bool mute, bool focused, float musicGain, float effectGain)
    {
        var host = new HeadlessHost();
        var sound = new SceneObject("Sound").AddComponent<SoundManager>();
        sound.PlayBGM(SoundManager.eBGM.Field);
        UserSettings.MusicVolume = music;
        UserSettings.EffectVolume = effects;
        UserSettings.MuteWhenUnfocused = mute;
        Application.HasFocus = focused;
        host.Step(2);
        Assert.All(sound.bgmSources, s => Assert.Equal(musicGain, s.Gain));
        Assert.Equal(effectGain, sound.EffectGain);

        // The focus coming back lifts the mute without a settings change.
        Application.HasFocus = true;
        host.Step();
        Assert.All(sound.bgmSources, s => Assert.Equal(music, s.Gain));
    }

    [Fact]
    public void Settings_changed_while_playing_reach_the_players_at_once_and_outlive_the_scene()
    {
        var host = new HeadlessHost();
        var sound = new SceneObject("Sound").AddComponent<SoundManager>();
        host.Step();
        UserSettings.MusicVolume = 0.4f;
        // No frame runs between the setting and this check, so the change has to arrive by
        // notification and not by polling.
        Assert.All(sound.bgmSources, s => Assert.Equal(0.4f, s.Gain));
        EngineObject.DestroyImmediate(sound.SceneObject);
        UserSettings.MusicVolume = 0.6f;   // a destroyed manager no longer listens
        var next = new SceneObject("Sound").AddComponent<SoundManager>();
        Assert.All(next.bgmSources, s => Assert.Equal(0.6f, s.Gain));
    }

    [Fact]
    public void A_game_scene_built_without_a_sound_manager_says_so_at_start()
    {
        var host = TestWorld.NewHost();
        GameSceneBuilder.Build();
        // The manager goes before the first step, so the check made at scene start finds none.
        EngineObject.DestroyImmediate(SoundManager.Instance!.SceneObject);
        host.Step(3);
        lock (log_) Assert.Contains("No sound manager in the game scene: it plays silent.", log_);
    }

    [Theory]
    [InlineData((ushort)3, SE.StepSand)]     // sand
    [InlineData((ushort)8, SE.StepSand)]     // earth road
    [InlineData((ushort)2, SE.StepGrass)]
    [InlineData((ushort)6, SE.StepGrass)]    // flower field
    [InlineData((ushort)4, SE.StepStone)]    // paving
    [InlineData((ushort)1, SE.StepStone)]    // rock
    [InlineData((ushort)999, SE.StepSand)]   // a kind from a newer server
    public void Each_ground_has_its_footstep(ushort tile, int sound)
        => Assert.Equal(sound, Footsteps.SoundOf(Footsteps.GroundOf(tile)));
}

/*
 * Boots the client on a headless host and checks what is in place afterwards: the title scene, the
 * persistent managers, singleton lookup and scene loading with callbacks. Boot runs the start-up
 * and three frames, and the scene tests go on from there by asking World.SceneManager for a change
 * and stepping until it has happened. The VersionData tests stand apart and need no host.
 */
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.App;

[Collection(ProcessStateCollection.Name)]
public sealed class BootTests
{
    private sealed class ProbeManager : Singleton<ProbeManager> { }

    private static HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        GameBoot.Boot(host.Runtime);
        host.Step(3);
        return host;
    }

    [Fact]
    public void Boot_reaches_a_title_scene_with_the_persistent_managers()
    {
        var host = Boot();
        // The title digit is picked at random, so any of the three scenes is accepted.
        Assert.Matches("^title[123]$", host.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(AppManager.Instance);
        Assert.NotNull(World.SceneManager.Instance);
        Assert.NotNull(AssetManager.Instance);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(0, Application.VSyncCount);
        Assert.True(AppManager.Instance!.SceneObject.Persistent);
    }

    [Fact]
    public void The_title_digit_covers_one_to_three_and_nothing_else()
    {
        var rng = new Random(1234);
        var seen = new HashSet<string>();
        // The fixed seed makes the 300 draws repeatable, and they are plenty for each of three
        // names to turn up. Comparing sets also rejects a name outside the three.
        for (var i = 0; i < 300; i++) seen.Add(SetUpScene.PickTitleScene(rng));
        Assert.Equal(new HashSet<string> { "title1", "title2", "title3" }, seen);
    }

    [Fact]
    public void Instance_is_null_without_an_object_found_when_one_appears_and_found_anew_after_a_scene_change()
    {
        var host = Boot();
        Assert.Null(ProbeManager.Instance);

        var first = new SceneObject("probe").AddComponent<ProbeManager>();
        Assert.Same(first, ProbeManager.Instance);

        // The new scene builds its own probe. Loading it in Single mode destroys the first, so
        // Instance must drop its remembered object and search again.
        host.Runtime.Scenes.Register("probe-scene", () => new SceneObject("probe2").AddComponent<ProbeManager>());
        World.SceneManager.Instance!.LoadScene("probe-scene", null, World.LoadSceneMode.Single);
        host.Step(2);
        var second = ProbeManager.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(first.Alive());
    }

    [Fact]
    public void Load_calls_back_once_after_the_scene_is_built_and_unload_of_an_empty_name_never_does()
    {
        var host = Boot();
        var loaded = 0;
        var unloaded = 0;
        var sm = World.SceneManager.Instance!;
        sm.LoadScene("create", () => loaded++, World.LoadSceneMode.Single);
        sm.UnloadScene("", () => unloaded++);
        // The callback must not run inside LoadScene; it comes once frames have been stepped.
        Assert.Equal(0, loaded);
        host.Step(5);
        Assert.Equal(1, loaded);
        Assert.Equal("create", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(0, unloaded);

        // Naming a loaded scene does call back, which shows that the silence above was due to the
        // empty name.
        sm.UnloadScene("create", () => unloaded++);
        host.Step(3);
        Assert.Equal(1, unloaded);
    }

    [Theory]
    [InlineData("{\"port\": 7777}", 7777)]
    [InlineData("{\"port\":1,\"other\":\"x\"}", 1)]
    [InlineData("{}", 0)]
    public void VersionData_reads_the_port(string json, int port)
    {
        // A missing port leaves 0 rather than failing, and unknown keys are ignored.
        Assert.Equal(port, VersionData.FromJson(json)!.port);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"port\": \"x\"}")]
    public void VersionData_of_bad_text_is_null(string? json)
    {
        // Absent text, broken JSON and a port of the wrong type all end in null, so a caller needs
        // one null check and no exception handling.
        Assert.Null(VersionData.FromJson(json));
    }
}

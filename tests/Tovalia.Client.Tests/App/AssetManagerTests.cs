/*
 * Checks that AssetManager builds objects from registered templates and hands back the requested
 * component, through a callback or through a task. Setup creates a headless host and registers a
 * template that makes an object with a Part. The result arrives only as the host steps, so each
 * test makes its request first and then steps three frames before reading it.
 */
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.App;

public sealed class AssetManagerTests
{
    private sealed class Part : Component { }

    private static (HeadlessHost host, AssetManager assets) Setup()
    {
        var host = new HeadlessHost();
        var assets = new SceneObject("assets").AddComponent<AssetManager>();
        // The factory makes a new object on each call, which lets the two request forms yield
        // different instances.
        Assets.RegisterTemplate("Test/Part", () =>
        {
            var o = new SceneObject("part");
            o.AddComponent<Part>();
            return o;
        });
        return (host, assets);
    }

    [Fact]
    public void Every_form_gives_a_distinct_instance_in_a_later_frame()
    {
        var (host, assets) = Setup();
        Part? viaCallback = null;
        var called = false;
        assets.InstantiateObjectByResorces<Part>("Test/Part", p => { called = true; viaCallback = p; });
        var viaTask = assets.InstantiateObjectByResorcesAsync<Part>("Test/Part");
        Assert.False(called);
        Assert.False(viaTask.IsCompleted);
        host.Step(3);
        Assert.True(called);
        Assert.NotNull(viaCallback);
        Assert.NotNull(viaTask.Result);
        Assert.NotSame(viaCallback, viaTask.Result);
    }

    [Fact]
    public void A_missing_path_calls_back_with_null_in_a_later_frame()
    {
        var (host, assets) = Setup();
        var calls = 0;
        // Starts as a real component, so the final null can only have come from the callback.
        Part? result = new SceneObject("x").AddComponent<Part>();
        assets.InstantiateObjectByResorces<Part>("Test/Missing", p => { calls++; result = p; });
        Assert.Equal(0, calls);
        host.Step(3);
        Assert.Equal(1, calls);
        Assert.Null(result);
    }

    [Fact]
    public void A_template_without_the_asked_component_gives_null_and_leaves_nothing_behind()
    {
        var (host, assets) = Setup();
        // Counted after the manager exists but before the request, so an equal count afterwards
        // means the built object was destroyed once no Camera was found on it.
        var before = host.Runtime.ObjectCount;
        var task = assets.InstantiateObjectByResorcesAsync<Camera>("Test/Part");
        host.Step(3);
        Assert.Null(task.Result);
        Assert.Equal(before, host.Runtime.ObjectCount);
    }
}

/*
 * Builds a small scene in a headless host and checks that a search for a sealed component type and
 * one for its unsealed base agree. The scene is filled first, then one component is destroyed, the
 * host steps once and a sleeping object is woken before either search runs. Tags carry each
 * component's identity into the assertions, so order and membership are compared as plain strings.
 */
namespace Tovalia.Engine.Tests.Core;

public sealed class FindObjectsTests
{
    private class Animal : Component { public string Tag = ""; }
    private sealed class Cat : Animal { }
    private sealed class Dog : Animal { }

    // Sealed types are looked up in their own list, other types by walking every component: both must give the
    // active, enabled, live components in creation order, whatever happened to the others.
    [Fact]
    public void Searches_by_sealed_type_and_by_base_type_agree_on_membership_and_order()
    {
        var host = new HeadlessHost();
        Animal Make(Animal a, string tag) { a.Tag = tag; return a; }
        var o1 = new SceneObject("o1");
        Make(o1.AddComponent<Cat>(), "cat1");
        Make(o1.AddComponent<Dog>(), "dog1");
        var asleep = new SceneObject("asleep");
        Make(asleep.AddComponent<Cat>(), "cat-asleep");
        asleep.SetActive(false);
        Make(new SceneObject("o2").AddComponent<Cat>(), "cat2").Enabled = false;
        var gone = Make(new SceneObject("o3").AddComponent<Cat>(), "cat-gone");
        Make(new SceneObject("o4").AddComponent<Dog>(), "dog2");
        Make(new SceneObject("o5").AddComponent<Cat>(), "cat3");
        EngineObject.Destroy(gone);
        host.Step();
        // Waking after the step must put cat-asleep back in its creation place, between dog1 and
        // dog2, not at the end of the list.
        asleep.SetActive(true);

        var cats = host.Runtime.FindObjectsOfType<Cat>().Select(c => c.Tag);
        var animals = host.Runtime.FindObjectsOfType<Animal>().Select(a => a.Tag);

        Assert.Equal(["cat1", "cat-asleep", "cat3"], cats);
        Assert.Equal(["cat1", "dog1", "cat-asleep", "dog2", "cat3"], animals);
        Assert.Equal("cat1", host.Runtime.FindFirstObjectOfType<Cat>()!.Tag);
        Assert.Equal("dog1", host.Runtime.FindFirstObjectOfType<Dog>()!.Tag);
    }
}

using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client.Tests.Character;

/// <summary>
/// The lookups through which the field and the actions reach the layers above them: a manager behind an interface,
/// and the local player through a view a lower layer declares.
/// </summary>
public sealed class SceneServicesTests
{
    private sealed class ObjectList : Component, IWorldObjectList
    {
        public void AddWorldObject(WorldObject obj) { }
        public List<WorldObject> GetWorldObjects() => [];
    }

    [Fact]
    public void A_manager_behind_an_interface_is_found_late_kept_and_found_anew_once_destroyed()
    {
        using var scope = new HeadlessHostScope();
        // Asked before the manager exists (a scene still being built): the miss is not remembered.
        Assert.Null(SceneServices.Manager<IWorldObjectList>());
        var first = new SceneObject("First").AddComponent<ObjectList>();
        var second = new SceneObject("Second").AddComponent<ObjectList>();
        Assert.Same(first, SceneServices.Manager<IWorldObjectList>());

        // Kept while it stands, even hidden, as Singleton<T>.Instance keeps its manager.
        first.SceneObject.SetActive(false);
        Assert.Same(first, SceneServices.Manager<IWorldObjectList>());

        // Gone (the scene changed): the next one is found, never the destroyed one.
        EngineObject.Destroy(first.SceneObject);
        scope.Host.Step();
        Assert.Same(second, SceneServices.Manager<IWorldObjectList>());
    }

    [Fact]
    public void The_local_player_is_the_registrys_player_through_each_view_and_none_without_it()
    {
        // A player made without the registry is not the local player: nothing below the characters sees it.
        var loose = new PlayerWorld();
        Assert.Null(SceneServices.LocalPlayer<WorldObject>());

        var w = new PlayerWorld(registry: true);
        Assert.Same(w.Player, SceneServices.LocalPlayer<WorldObject>());
        Assert.Same(w.Player, SceneServices.LocalPlayer<ITownResident>());
        Assert.Same(w.Player, SceneServices.LocalPlayer<IOriginalSkillHolder>());
        // A view the player does not offer gives nothing rather than a wrong object.
        Assert.Null(SceneServices.LocalPlayer<IWorldObjectList>());

        EngineObject.Destroy(w.Player.SceneObject);
        w.Host.Step();
        Assert.Null(SceneServices.LocalPlayer<WorldObject>());
        GC.KeepAlive(loose);
    }
}

using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Registers every scene of the game and what each one is built of.</summary>
public static class GameScenes
{
    public const string SetUp = "setup";

    public static readonly string[] All = [SetUp, "title1", "title2", "title3", "title", "create", "game"];

    public static void RegisterAll(SceneRegistry scenes)
    {
        scenes.Register(SetUp, BuildSetUp);
        for (var n = 1; n <= 3; n++)
        {
            var variant = n;
            scenes.Register("title" + n, () => TitleScenes.Build(variant));
        }
        scenes.Register("title", () => TitleScenes.Build(0));
        scenes.Register("create", CreateSceneBuilder.Build);
        scenes.Register("game", GameSceneBuilder.Build);
        scenes.Register(GalleryScene.SceneName, GalleryScene.Build);
    }

    /// <summary>The set-up scene: the application object with the managers that outlive every scene, and the starter.</summary>
    private static void BuildSetUp()
    {
        if (AppManager.Instance is null)
        {
            var app = new SceneObject("App");
            app.AddComponent<AppManager>();
            app.AddComponent<World.SceneManager>();
            app.AddComponent<AssetManager>();
            // Texts must translate before the master tables load their names through them.
            app.AddComponent<LocalizeSystem>();
            app.AddComponent<MasterDataManager>();
            app.AddComponent<Network.NetworkManager>();
            app.AddComponent<AccountManager>();
            app.AddComponent<DisplayPreferences>();
        }
        new SceneObject("SetUpScene").AddComponent<SetUpScene>();
    }
}

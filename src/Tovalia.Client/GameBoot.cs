using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>What every host does first: point at the content, register scenes, and open the set-up scene.</summary>
public static class GameBoot
{
    public static void Boot(Runtime runtime)
    {
        // Every window built from here on takes the game's look.
        UISkin.Apply();
        AppManager.RewardedAdService = static app => app.GetComponent<AdsShow>() ?? app.AddComponent<AdsShow>();
        GameScenes.RegisterAll(runtime.Scenes);
        // The server's farewell reaches the title through the connection layer's notice hook.
        Network.NetworkManager.SessionEndNotice = TitleSessionEndNotice.Instance;
        PlayerTemplate.Register();
        if (ClientSettings.Current.DevCharacter is { Length: > 0 } name) DevCharacter.Install(runtime, name);
        if (ClientSettings.Current.StartScene is { Length: > 0 } start) StartIn(runtime, start);
        runtime.Scenes.Load(GameScenes.SetUp);
    }

    /// <summary>
    /// Developer start (--scene NAME): the set-up scene still builds the lasting managers, but its title scenes
    /// hand over to the named scene before anything of theirs runs.
    /// </summary>
    private static void StartIn(Runtime runtime, string scene)
    {
        if (!runtime.Scenes.Has(scene) || scene == GameScenes.SetUp)
        {
            Log.Write($"--scene {scene}: no such scene; starting normally.");
            return;
        }
        Log.Write($"Starting in the scene {scene}.");
        var handedOver = false;
        for (var n = 1; n <= 3; n++)
        {
            var title = "title" + n;
            runtime.Scenes.Register(title, () =>
            {
                if (handedOver) TitleScenes.Build(int.Parse(title[5..], System.Globalization.CultureInfo.InvariantCulture));
                else
                {
                    handedOver = true;
                    runtime.Scenes.Load(scene);
                }
            });
        }
    }
}

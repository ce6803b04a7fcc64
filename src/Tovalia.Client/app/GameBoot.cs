using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>What every host does first: point at the content, register scenes, and open the set-up scene.</summary>
public static class GameBoot
{
    public static void Boot(Runtime runtime)
    {
        GameScenes.RegisterAll(runtime.Scenes);
        runtime.Scenes.Load(GameScenes.SetUp);
    }
}

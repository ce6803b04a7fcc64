using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The first scene's starter: picks one of the three title scenes at random and loads it.</summary>
public sealed class SetUpScene : Component
{
    /// <summary>Where the pick comes from; tests replace it to check the range.</summary>
    public static Random Random { get; set; } = Random.Shared;

    protected override void Start()
    {
        World.SceneManager.Instance?.LoadScene(PickTitleScene(Random), () => { }, World.LoadSceneMode.Single);
    }

    /// <summary>"title1", "title2" or "title3", uniformly.</summary>
    public static string PickTitleScene(Random random) => "title" + random.Next(1, 4);
}

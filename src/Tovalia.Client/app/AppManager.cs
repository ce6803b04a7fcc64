using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The application object: fixes frame pacing and lives from start to exit with everything under it.</summary>
public sealed class AppManager : Singleton<AppManager>
{
    /// <summary>The rewarded-advertisement component; other code reaches it only through this field.</summary>
    public AdsShow? AdsShow;

    protected override void Awake()
    {
        Application.VSyncCount = 0;
        Application.TargetFrameRate = 30;
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (!AdsShow.Alive()) AdsShow = GetComponent<AdsShow>() ?? SceneObject.AddComponent<AdsShow>();
    }
}

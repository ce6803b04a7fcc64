using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The application object: fixes frame pacing and lives from start to exit with everything under it.</summary>
public sealed class AppManager : Singleton<AppManager>
{
    /// <summary>
    /// Puts the rewarded-advertisement service on the application object. Set by the boot, which knows the service;
    /// null leaves the game without rewarded videos.
    /// </summary>
    public static Func<SceneObject, IRewardedAd>? RewardedAdService { get; set; }

    /// <summary>The rewarded-advertisement service; other code reaches it only through <see cref="RewardedAd"/>.</summary>
    private IRewardedAd? rewardedAd_;

    /// <summary>The service while it is still there (it is a component of the application object).</summary>
    public IRewardedAd? RewardedAd => rewardedAd_ is EngineObject o && !o.Alive() ? null : rewardedAd_;

    protected override void Awake()
    {
        Application.VSyncCount = 0;
        Application.TargetFrameRate = 30;
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (RewardedAd is null && RewardedAdService is { } make) rewardedAd_ = make(SceneObject);
    }
}

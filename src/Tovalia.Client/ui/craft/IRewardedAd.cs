namespace Tovalia.Client;

/// <summary>How a rewarded video ended.</summary>
public enum RewardedAdResult
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>
/// A rewarded video as the boosted craft needs it. The advertising layer implements it; while none is in the scene
/// the boosted craft is unavailable.
/// </summary>
public interface IRewardedAd
{
    bool ShowReady();
    void ShowRewardedAd(Action<RewardedAdResult> onResult);
}

namespace Tovalia.Client;

/// <summary>How a rewarded video ended; the values are the advertising services' own.</summary>
public enum RewardedAdResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>
/// A rewarded video as the features it pays for need it: whether one can be shown, and showing it with a callback
/// that hears its outcome once. <see cref="AdsShow"/> implements it; while none is in the scene the boosted craft is
/// unavailable.
/// </summary>
public interface IRewardedAd
{
    bool ShowReady();
    void ShowRewardedAd(Action<RewardedAdResult> onResult);
}

using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Rewarded videos from two networks behind one pair of operations, preferring the first. The first needs the
/// operator's media and zone identifiers; with either missing or malformed it is left unstarted and only the second
/// serves. This desktop build has no advertising SDK: both networks default to the house card.
/// </summary>
public sealed class AdsShow : Component, IRewardedAd
{
    public const string Placement = "rewardedVideo";

    public IZoneAdNetwork? firstNetwork;
    public IPlacementAdNetwork? secondNetwork;

    /// <summary>The callback of the ad being shown; a new ad replaces it.</summary>
    public Action<RewardedAdResult> actResult = _ => { };

    private string mediaId_ = "";
    private string zoneId_ = "";
    private bool firstStarted_;

    /// <summary>Whether the first network has valid identifiers and was started.</summary>
    public bool FirstConfigured => firstStarted_;

    protected override void Awake()
    {
        if (firstNetwork is null || secondNetwork is null)
        {
            var house = GetComponent<HouseAdNetwork>() ?? SceneObject.AddComponent<HouseAdNetwork>();
            firstNetwork ??= house;
            secondNetwork ??= house;
        }
    }

    protected override void Start() => StartFirstNetwork(ClientSettings.AdMediaId, ClientSettings.AdZoneId);

    /// <summary>Registers the finish handler and starts the first network, if both identifiers have their form.</summary>
    public void StartFirstNetwork(string mediaId, string zoneId)
    {
        firstStarted_ = false;
        if (firstNetwork is null) return;
        if (mediaId.Length == 0 && zoneId.Length == 0) return;   // not configured: nothing to report
        if (!IsValidId(mediaId, 'm') || !IsValidId(zoneId, 'z'))
        {
            Log.Write("Ads: the first network's media or zone identifier is malformed (expected m or z and 32 hex digits); it stays off.");
            return;
        }
        mediaId_ = mediaId;
        zoneId_ = zoneId;
        firstNetwork.SetFinishHandler(OnFinishedAd);
        firstNetwork.Start(mediaId_);
        firstStarted_ = true;
    }

    /// <summary>A lower-case <paramref name="letter"/> followed by 32 hexadecimal digits.</summary>
    public static bool IsValidId(string? value, char letter)
    {
        if (value is null || value.Length != 33 || value[0] != letter) return false;
        for (var i = 1; i < value.Length; i++)
            if (!char.IsAsciiHexDigit(value[i])) return false;
        return true;
    }

    private bool FirstCanShow => firstStarted_ && firstNetwork is not null && firstNetwork.CanShow(zoneId_);

    public bool ShowReady() => FirstCanShow || (secondNetwork?.IsReady(Placement) ?? false);

    public void ShowRewardedAd(Action<RewardedAdResult> onResult)
    {
        actResult = onResult ?? (_ => { });
        if (FirstCanShow)
        {
            firstNetwork!.Show(zoneId_);
            return;
        }
        if (secondNetwork is null || !secondNetwork.IsReady(Placement))
        {
            // Callers ask ShowReady first; a reward must never follow from an ad that was not shown.
            Log.Write("Ads: no network has a video ready; nothing shown.");
            return;
        }
        var callback = actResult;
        secondNetwork.Show(Placement, r =>
        {
            // Only the ad still being shown reports; one replaced by a newer ad has lost its caller.
            if (!ReferenceEquals(actResult, callback)) return;
            Report(r);
        });
    }

    /// <summary>The first network's finish handler: a skipped video is a failed one.</summary>
    public void OnFinishedAd(string zoneId, float playtime, bool skipped, string rewardParam)
    {
        Log.Write($"Ads: video of zone {zoneId} ended after {playtime:0.0} s{(skipped ? ", skipped" : "")}.");
        Report(skipped ? RewardedAdResult.Failed : RewardedAdResult.Finished);
    }

    // Exactly once per shown ad: the callback is dropped before it runs, so a second report finds nothing.
    private void Report(RewardedAdResult result)
    {
        var act = actResult;
        actResult = _ => { };
        act(result);
    }
}

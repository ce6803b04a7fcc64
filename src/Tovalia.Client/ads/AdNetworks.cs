namespace Tovalia.Client;

/// <summary>
/// The first advertising network: started once with a media identifier, shows a video for a zone, and tells one
/// registered handler how each video ended (zone, seconds played, whether it was skipped, the reward's parameter).
/// </summary>
public interface IZoneAdNetwork
{
    void SetFinishHandler(Action<string, float, bool, string> onFinished);
    void Start(string mediaId);
    bool CanShow(string zoneId);
    void Show(string zoneId);
}

/// <summary>The second advertising network: shows a video for a placement name and calls back once with its outcome.</summary>
public interface IPlacementAdNetwork
{
    bool IsReady(string placement);
    void Show(string placement, Action<RewardedAdResult> onResult);
}

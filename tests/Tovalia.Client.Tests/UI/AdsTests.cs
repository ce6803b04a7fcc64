/*
 * Exercises rewarded ads from the network choice up to the buttons that use them, and the share
 * flow beside them. AdsRig builds an AdsShow over two fake networks, or over its own house card,
 * and collects what it reports. The fakes only record calls, so a test decides when, how often and
 * in what order a video reports. The later classes drive the game interface in a HudWorld,
 * stepping its host so that requests, timeouts and dialogs can move on. Client settings and the
 * data folder are shared by the process, so the test classes run in its collection.
 */
using Network;
using Tovalia.Client.Tests.Account;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

/// <summary>A first network that records what it was asked and reports only when the test says so.</summary>
internal sealed class FakeZoneNetwork(bool ready) : IZoneAdNetwork
{
    public Action<string, float, bool, string>? Handler;
    public string? StartedWith;
    public readonly List<string> Shown = new();
    public bool Ready = ready;
    public void SetFinishHandler(Action<string, float, bool, string> onFinished) => Handler = onFinished;
    public void Start(string mediaId) => StartedWith = mediaId;
    /// <summary>
    /// Ready alone is not enough: without a Start call, as when the identifiers are rejected, the
    /// network stays unavailable.
    /// </summary>
    public bool CanShow(string zoneId) => Ready && StartedWith is not null;
    public void Show(string zoneId) => Shown.Add(zoneId);
    /// <summary>
    /// Reports for the zone shown last, so it needs a handler set and at least one Show before it.
    /// </summary>
    public void Finish(bool skipped) => Handler!(Shown[^1], 5, skipped, "");
}

internal sealed class FakePlacementNetwork(bool ready) : IPlacementAdNetwork
{
    /// <summary>
    /// Each Show keeps its own callback, unlike the zone network's single handler, so a test can
    /// let an older ad report after a newer one.
    /// </summary>
    public readonly List<(string placement, Action<RewardedAdResult> callback)> Shown = new();
    public bool IsReady(string placement) => ready;
    public void Show(string placement, Action<RewardedAdResult> onResult) => Shown.Add((placement, onResult));
}

/// <summary>An <see cref="AdsShow"/> on its own object with the given networks, started as the application starts it.</summary>
internal sealed class AdsRig
{
    /// <summary>
    /// Both samples have the accepted form: the letter "m" for the media or "z" for the zone, then
    /// 32 hexadecimal digits.
    /// </summary>
    public const string Media = "m0123456789abcdef0123456789abcdef";
    public const string Zone = "zfedcba9876543210fedcba9876543210";

    public HeadlessHost Host { get; }
    public AdsShow Ads { get; }
    public readonly List<RewardedAdResult> Results = new();

    public AdsRig(IZoneAdNetwork? first, IPlacementAdNetwork? second, string media = Media, string zone = Zone, bool house = false, HeadlessHost? host = null)
    {
        Host = host ?? new HeadlessHost();
        ClientSettings.Clear();
        ClientSettings.Set("ad-media-id", media);
        ClientSettings.Set("ad-zone-id", zone);
        var obj = new SceneObject("Ads");
        // Kept inactive while the networks are assigned, so AdsShow does not start without them.
        // SetActive and one Step then start it with the settings above already stored.
        obj.SetActive(false);
        Ads = obj.AddComponent<AdsShow>();
        // With house set, the network fields are left alone and AdsShow supplies its
        // HouseAdNetwork itself.
        if (!house)
        {
            Ads.firstNetwork = first;
            Ads.secondNetwork = second;
        }
        obj.SetActive(true);
        Host.Step();
    }

    public void Show() => Ads.ShowRewardedAd(Results.Add);
}

[Collection(ProcessStateCollection.Name)]
public sealed class AdsShowTests
{
    [Theory]
    [InlineData(true, true, true, "first")]
    [InlineData(true, false, true, "first")]
    [InlineData(false, true, true, "second")]
    [InlineData(false, false, false, "none")]
    public void The_first_network_is_preferred_and_the_second_serves_when_it_cannot(bool firstReady, bool secondReady, bool ready, string shownBy)
    {
        var first = new FakeZoneNetwork(firstReady);
        var second = new FakePlacementNetwork(secondReady);
        var rig = new AdsRig(first, second);

        Assert.Equal(ready, rig.Ads.ShowReady());
        // Called even when nothing is ready, to show that neither network is then asked for a
        // video.
        rig.Show();

        Assert.Equal(shownBy == "first" ? [AdsRig.Zone] : Array.Empty<string>(), first.Shown);
        Assert.Equal(shownBy == "second" ? ["rewardedVideo"] : Array.Empty<string>(), second.Shown.Select(s => s.placement));
        Assert.Empty(rig.Results);   // nothing reported before the network says so, and nothing at all when none showed
    }

    [Theory]
    [InlineData(false, RewardedAdResult.Finished)]
    [InlineData(true, RewardedAdResult.Failed)]
    public void The_first_networks_video_reports_once_and_a_skipped_one_is_a_failure(bool skipped, RewardedAdResult expected)
    {
        var first = new FakeZoneNetwork(true);
        var rig = new AdsRig(first, new FakePlacementNetwork(false));
        rig.Show();
        // The zone network reports a skip only as a flag, and the caller receives it as Failed
        // rather than Skipped.
        first.Finish(skipped);
        first.Finish(false);   // a network that reports twice pays once
        Assert.Equal([expected], rig.Results);
    }

    [Fact]
    public void A_newer_ad_replaces_the_callback_and_the_older_ads_late_report_reaches_no_one()
    {
        var second = new FakePlacementNetwork(true);
        var rig = new AdsRig(new FakeZoneNetwork(false), second);
        var older = new List<RewardedAdResult>();
        rig.Ads.ShowRewardedAd(older.Add);
        rig.Show();
        // The older ad reports Finished after being replaced, and neither list receives it. The
        // newer ad's Skipped is delivered, and its second report is dropped, leaving one result.
        second.Shown[0].callback(RewardedAdResult.Finished);
        second.Shown[1].callback(RewardedAdResult.Skipped);
        second.Shown[1].callback(RewardedAdResult.Finished);
        Assert.Empty(older);
        Assert.Equal([RewardedAdResult.Skipped], rig.Results);
    }

    [Theory]
    [InlineData(AdsRig.Media, AdsRig.Zone, true)]
    [InlineData("", "", false)]
    [InlineData(AdsRig.Media, "", false)]
    [InlineData("M0123456789abcdef0123456789abcdef", AdsRig.Zone, false)]   // the letter is lower case
    [InlineData("z0123456789abcdef0123456789abcdef", AdsRig.Zone, false)]   // the zone's letter for the media
    [InlineData("m0123456789abcdef0123456789abcde", AdsRig.Zone, false)]    // 31 digits
    [InlineData("m0123456789abcdef0123456789abcdef0", AdsRig.Zone, false)]  // 33 digits
    [InlineData(AdsRig.Media, "z0123456789abcdef0123456789abcdeg", false)]  // not hexadecimal
    [InlineData(AdsRig.Media, "z0123456789ABCDEF0123456789ABCDEF", true)]
    public void The_first_network_starts_only_with_both_identifiers_in_their_form(string media, string zone, bool started)
    {
        // This network is ready and the second is not, so ShowReady depends on the identifiers
        // alone. The cases accept upper-case digits but not an upper-case leading letter.
        var first = new FakeZoneNetwork(true);
        var rig = new AdsRig(first, new FakePlacementNetwork(false), media, zone);
        Assert.Equal(started ? media : null, first.StartedWith);
        Assert.Equal(started, rig.Ads.FirstConfigured);
        Assert.Equal(started, rig.Ads.ShowReady());
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class HouseAdTests
{
    [Theory]
    // Without identifiers the card comes through the second slot, which names a skip as such.
    [InlineData(false, false, RewardedAdResult.Finished)]
    [InlineData(false, true, RewardedAdResult.Skipped)]
    [InlineData(true, false, RewardedAdResult.Finished)]
    [InlineData(true, true, RewardedAdResult.Failed)]
    public void The_card_counts_down_to_a_watched_video_and_its_skip_button_ends_it_early(bool configured, bool skip, RewardedAdResult expected)
    {
        var rig = configured ? new AdsRig(null, null, house: true) : new AdsRig(null, null, "", "", house: true);
        var house = rig.Ads.GetComponent<HouseAdNetwork>()!;
        Assert.Equal(configured, rig.Ads.FirstConfigured);
        Assert.True(rig.Ads.ShowReady());

        rig.Show();
        // One second at 30 frames a second, after which the card shows 4. The 150 steps of the
        // unskipped case then carry it past its end.
        rig.Host.Step(30);
        var card = house.Current!;
        Assert.NotNull(card);
        Assert.False(rig.Ads.ShowReady());   // one card at a time
        Assert.Equal(HouseAdCard.CountdownText(4), card.countdownText!.Text);
        Assert.Empty(rig.Results);

        if (skip) card.skipButton!.OnClick.Invoke();
        else rig.Host.Step(30 * 5);
        rig.Host.Step(2);

        Assert.Equal([expected], rig.Results);
        Assert.False(card.Alive());
        Assert.True(rig.Ads.ShowReady());
        // Six more seconds, longer than a whole card, would bring out a late second report.
        rig.Host.Step(30 * 6);
        Assert.Single(rig.Results);
    }

    [Fact]
    public void A_card_removed_by_a_scene_change_reports_a_skip_so_its_caller_is_not_left_waiting()
    {
        var rig = new AdsRig(null, null, "", "", house: true);
        rig.Show();
        rig.Host.Step();
        // Destroying the card's object stands in for the scene change. The identifiers are empty,
        // so the report comes through the second slot and reads Skipped, not Failed.
        EngineObject.Destroy(rig.Ads.GetComponent<HouseAdNetwork>()!.Current!.SceneObject);
        rig.Host.Step(2);
        Assert.Equal([RewardedAdResult.Skipped], rig.Results);
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class WorldAdvanceButtonTests
{
    /// <summary>
    /// Accepted and Refused both follow a watched video and differ only in the server's result; the
    /// other two must end before any request is sent.
    /// </summary>
    public enum Case { NoAd, Skipped, Accepted, Refused }

    [Theory]
    [InlineData(Case.NoAd, false, "Error", "しばらく時間を置いてください")]
    [InlineData(Case.Skipped, false, null, null)]
    [InlineData(Case.Accepted, true, "Information", "1日時間が進み、世界に影響を与えました")]
    [InlineData(Case.Refused, true, "Error", "しばらく時間を置いてください")]
    public void The_button_pays_with_a_watched_video_and_says_what_the_server_did(Case c, bool sent, string? title, string? text)
    {
        var w = new HudWorld();
        using var server = new FakeGameServer();
        server.Answer(PacketID.WorldAdvance, () => new WorldAdvanceRes { result = c == Case.Refused ? ResultCode.GameError : ResultCode.Success });
        TestWorld.Connect(w.Host, server);
        var ad = new FakeRewardedAd(c != Case.NoAd, c == Case.Skipped ? RewardedAdResult.Skipped : RewardedAdResult.Finished);
        w.UI.rewardedAd = ad;

        w.UI.ProcWorldAdvance();
        // The answer crosses a real connection, so this waits in real time. Without a request
        // there is nothing to wait for.
        if (sent) Assert.True(w.Host.RunReal(() => !w.UI.Advancing, 10));
        // Gives a dialog time to open, and in the skipped case time to show that none does.
        w.Host.Step(12);

        Assert.Equal(sent ? 1 : 0, server.Payloads(PacketID.WorldAdvance).Count);
        var dialog = w.UI.CommonDialog!;
        Assert.Equal(title is not null, dialog.IsOpen);
        if (title is not null) Assert.Equal((title, text), (dialog.titleText_!.Text, dialog.mainText_!.Text));
        Assert.Equal(c == Case.NoAd ? 0 : 1, ad.Shown);
        Assert.False(w.UI.Advancing);
    }

    [Fact]
    public void A_second_press_while_the_video_plays_shows_no_second_video()
    {
        var w = new HudWorld();
        var second = new FakePlacementNetwork(true);
        // Shares the interface's host, so one Step moves both.
        var rig = new AdsRig(new FakeZoneNetwork(false), second, host: w.Host);
        w.UI.rewardedAd = rig.Ads;
        w.UI.ProcWorldAdvance();
        // The first video has not reported yet, so this press finds the advance still running and
        // must not reach the network.
        w.UI.ProcWorldAdvance();
        Assert.Single(second.Shown);
        second.Shown[0].callback(RewardedAdResult.Skipped);
        // Checked before any Step: the skip's callback itself unlocks the button.
        Assert.False(w.UI.Advancing);
        w.Host.Step(2);
    }

    [Fact]
    public void The_game_screens_two_buttons_reach_the_manager()
    {
        using var data = new TempDataFolder();
        var w = new HudWorld();
        // With no video available a press ends in the error dialog, so the button's wiring can be
        // checked without a server.
        w.UI.rewardedAd = new FakeRewardedAd(false, RewardedAdResult.Failed);
        w.UI.requestScreenshot = _ => { };
        Button Find(string name) => Runtime.Current!.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == name);

        Find(GameUIBuilder.WorldAdvanceButtonName).OnClick.Invoke();
        w.Host.Step(12);
        Assert.Equal("Error", w.UI.CommonDialog!.titleText_!.Text);
        Find(GameUIBuilder.ShareButtonName).OnClick.Invoke();
        Assert.NotNull(w.UI.LastShare);
        // Turns the timeout from seconds into frames, with 12 to spare. The screenshot request is
        // ignored, so the share can complete only by timing out.
        w.Host.Step((int)(w.UI.shareTimeout * 30) + 12);
        Assert.True(w.UI.LastShare.IsCompleted);
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class ShareTests
{
    /// <summary>
    /// The tests only compare file contents, so these bytes need not form a whole picture.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G'];

    [Fact]
    public void Share_hides_the_interface_replaces_the_picture_and_shows_where_it_is()
    {
        using var data = new TempDataFolder();
        var w = new HudWorld();
        var path = Path.Combine(data.Path, "image.png");
        // Were this file left in place, the share could take it for the new picture and finish at
        // once.
        File.WriteAllText(path, "stale");
        var requests = new List<string>();
        // Only records the path; the test writes the file itself and so decides when the
        // screenshot arrives.
        w.UI.requestScreenshot = requests.Add;
        var group = w.UI.CanvasGroup!;

        w.UI.Share();
        w.Host.Step(3);
        Assert.False(File.Exists(path));               // the old picture is gone before the new one is asked for
        Assert.Equal([path], requests);
        Assert.Equal(0f, group.Alpha);
        // A second share while the first waits: the same file is deleted and asked for again.
        File.WriteAllBytes(path, Png);
        // No frame has run since the file was written, so the first share has not seen it. Share
        // deletes it within the call, and both flows go back to waiting with the interface hidden.
        w.UI.Share();
        Assert.False(File.Exists(path));
        Assert.Equal([path, path], requests);
        w.Host.Step(3);
        Assert.Equal(0f, group.Alpha);

        File.WriteAllBytes(path, Png);                 // the host has drawn the frame
        w.Host.Step(2);
        Assert.True(w.UI.LastShare!.IsCompleted);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Png, File.ReadAllBytes(path));
        w.Host.Step(12);
        var dialog = w.UI.CommonDialog!;
        Assert.True(dialog.IsOpen);
        Assert.Contains(path, dialog.mainText_!.Text);
        Assert.Contains("#Tovalia", dialog.mainText_.Text);
    }

    [Fact]
    public void A_screenshot_that_never_comes_gives_the_interface_back_with_an_error()
    {
        using var data = new TempDataFolder();
        var w = new HudWorld();
        w.UI.requestScreenshot = _ => { };
        w.UI.Share();
        // One second in, the share must still be waiting with the interface hidden; the steps
        // below run out the timeout.
        w.Host.Step(30);
        Assert.Equal(0f, w.UI.CanvasGroup!.Alpha);
        w.Host.Step((int)(w.UI.shareTimeout * 30) + 12);
        Assert.Equal(1f, w.UI.CanvasGroup.Alpha);
        Assert.True(w.UI.LastShare!.IsCompleted);
        Assert.Equal("Error", w.UI.CommonDialog!.titleText_!.Text);
    }
}

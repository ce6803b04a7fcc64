using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The house network: our own full-screen card in place of a video. It counts down a few seconds and then reports
/// the video as watched; its skip button ends it early as skipped. It serves both network shapes, so either slot of
/// <see cref="AdsShow"/> can use it. One card at a time: while one shows, no other is ready.
/// </summary>
public sealed class HouseAdNetwork : Component, IZoneAdNetwork, IPlacementAdNetwork
{
    /// <summary>How long the card plays before it counts as watched, in seconds of frame time.</summary>
    public float seconds = 5f;

    private Action<string, float, bool, string> finishHandler_ = (_, _, _, _) => { };
    private bool started_;
    private HouseAdCard? current_;

    /// <summary>The card now on screen, or null.</summary>
    public HouseAdCard? Current => current_.Alive() && !current_.Ended ? current_ : null;

    private bool Free => Current is null && Runtime.Current is not null;

    public void SetFinishHandler(Action<string, float, bool, string> onFinished) => finishHandler_ = onFinished ?? ((_, _, _, _) => { });

    public void Start(string mediaId) => started_ = true;

    public bool CanShow(string zoneId) => started_ && Free;

    public void Show(string zoneId)
    {
        if (!CanShow(zoneId)) return;
        var handler = finishHandler_;
        current_ = HouseAdCard.Create(seconds, (played, skipped) => handler(zoneId, played, skipped, ""));
    }

    public bool IsReady(string placement) => Free;

    public void Show(string placement, Action<RewardedAdResult> onResult)
    {
        if (!IsReady(placement)) return;
        current_ = HouseAdCard.Create(seconds, (_, skipped) => onResult?.Invoke(skipped ? RewardedAdResult.Skipped : RewardedAdResult.Finished));
    }
}

/// <summary>
/// The card itself, on its own canvas over everything: the game's name, a line about the game, the seconds left and
/// a skip button. It tells its network once how it ended; destroyed early (a scene change) it counts as skipped.
/// </summary>
public sealed class HouseAdCard : Component
{
    public const int SortOrder = 45000;
    public static readonly Color Backdrop = new(18, 24, 40, 250);

    public float duration;
    public Label? countdownText;
    public Button? skipButton;

    private float played_;
    private bool reported_;
    private Action<float, bool> onEnd_ = (_, _) => { };

    public float Played => played_;
    /// <summary>True once the card has told how it ended (it leaves the screen at the end of that frame).</summary>
    public bool Ended => reported_;
    public float Remaining => Math.Max(0, duration - played_);

    public static string CountdownText(float remaining)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, UIWindows.Translate("あと {0} 秒で報酬を受け取れます"), (int)MathF.Ceiling(remaining));

    public static HouseAdCard Create(float duration, Action<float, bool> onEnd)
    {
        var canvas = UIWindows.Canvas("AdCanvas", SortOrder);
        var root = canvas.Transform;
        canvas.SceneObject.SetActive(false);

        // Full-screen and opaque to the pointer: nothing under the card can be tapped while it plays.
        var back = UIFactory.Image("Backdrop", root, null, Backdrop);
        back.Rect.Stretch();

        var panel = UIWindows.Window("AdPanel", root, new Vector2(760, 900));
        panel.Rect.SetAnchor(0.5f, 0.5f);
        if (Art.ArtCatalog.Shared.GetSprite("Title/Logo") is { } logoSprite)
        {
            var logo = UIFactory.Image("Logo", panel.Transform, logoSprite, Color.White, new Vector2(logoSprite.Texture.Width * 4, logoSprite.Texture.Height * 4));
            UIWindows.PlaceFromTop(logo.Rect, 0, 90);
            logo.RaycastTarget = false;
        }
        else
        {
            var name = UIFactory.Label("GameName", panel.Transform, "Tovalia", 110, TextAlign.MiddleCenter, new Vector2(640, 150));
            UIWindows.PlaceFromTop(name.Rect, 0, 90);
            name.Bold = true;
            name.Color = UISkin.Gold;
        }
        if (Art.ArtCatalog.Shared.GetSprite("Title/Background1") is { } scene)
        {
            var picture = UIFactory.Image("Picture", panel.Transform, scene, Color.White, new Vector2(560, 300));
            UIWindows.PlaceFromTop(picture.Rect, 0, 260);
            picture.RaycastTarget = false;
        }
        var message = UIFactory.Label("Message", panel.Transform, UIWindows.Translate("みんなでひとつの世界を広げよう"), 44, TextAlign.MiddleCenter, new Vector2(660, 130));
        UIWindows.PlaceFromTop(message.Rect, 0, 590);
        message.Bold = true;
        message.Color = UISkin.Ink;
        var countdown = UIFactory.Label("Countdown", panel.Transform, CountdownText(duration), 34, TextAlign.MiddleCenter, new Vector2(660, 60));
        UIWindows.PlaceFromTop(countdown.Rect, 0, 730);
        countdown.Color = UISkin.Wood;
        countdown.AutoShrink = true;
        countdown.Wrap = false;

        var skip = UIFactory.Button("SkipButton", root, UIWindows.Translate("スキップ"), new Vector2(240, 96), secondary: true);
        skip.Rect().SetAnchor(1f, 0f);
        skip.Rect().AnchoredPosition = new Vector2(-30, 40);

        var card = canvas.SceneObject.AddComponent<HouseAdCard>();
        card.duration = Math.Max(0, duration);
        card.countdownText = countdown;
        card.skipButton = skip;
        card.onEnd_ = onEnd ?? ((_, _) => { });
        skip.OnClick.AddListener(card.Skip);
        canvas.SceneObject.SetActive(true);
        Log.Write("Ads: house card shown.");
        return card;
    }

    protected override void Update()
    {
        if (reported_) return;
        played_ += Time.DeltaTime;
        if (countdownText.Alive()) countdownText.Text = CountdownText(Remaining);
        if (played_ >= duration) End(false);
    }

    public void Skip()
    {
        if (!reported_) End(true);
    }

    private void End(bool skipped)
    {
        reported_ = true;
        Log.Write(skipped ? "Ads: house card skipped." : "Ads: house card watched to the end.");
        Destroy(SceneObject);
        onEnd_(Math.Min(played_, duration), skipped);
    }

    protected override void OnDestroy()
    {
        if (reported_) return;
        reported_ = true;
        onEnd_(Math.Min(played_, duration), true);
    }
}

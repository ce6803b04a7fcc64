using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The game screen's two buttons beside the menu: advancing the world after a rewarded video, and sharing a screenshot.</summary>
public sealed partial class UIManager
{
    public const string ShareFileName = "image.png";
    public const string ShareHashtag = "#Tovalia";

    /// <summary>The rewarded video; when unset the application's <see cref="AdsShow"/>.</summary>
    public IRewardedAd? rewardedAd;

    /// <summary>Asks for a screenshot of the next drawn frame at a path; the desktop host writes it after drawing.</summary>
    public Action<string> requestScreenshot = Screenshots.Request;

    /// <summary>
    /// How long a share waits for its screenshot before it gives up and brings the interface back. A host that
    /// draws nothing (headless) never writes one, and the player must not be left without an interface.
    /// </summary>
    public float shareTimeout = 5f;

    private bool advancing_;
    private int shareRun_;

    /// <summary>The latest share task (tests await it).</summary>
    public Task? LastShare { get; private set; }

    /// <summary>True from the press until the world advance's answer (or a video that paid nothing).</summary>
    public bool Advancing => advancing_;

    private IRewardedAd? Ads => rewardedAd ?? AppManager.Instance?.RewardedAd;

    /// <summary>Shows a rewarded video and, when it was watched to the end, asks the server to move the world a day on.</summary>
    public void ProcWorldAdvance()
    {
        if (advancing_) return;
        var ads = Ads;
        if (ads is null || !ads.ShowReady())
        {
            ShowDialog("Error", "しばらく時間を置いてください");
            return;
        }
        advancing_ = true;
        ads.ShowRewardedAd(result =>
        {
            if (result != RewardedAdResult.Finished || !this.Alive() || NetworkManager.Instance is not { } net)
            {
                if (result == RewardedAdResult.Finished) Log.Write("World advance not sent: no connection.");
                advancing_ = false;
                return;
            }
            net.SendPacketRes<WorldAdvanceRes>(new WorldAdvanceReq(), res =>
            {
                advancing_ = false;
                if (!this.Alive()) return;
                // The server refuses while the world or this player advanced lately; saying the world moved would be false.
                if (res.result == ResultCode.Success) ShowDialog("Information", "1日時間が進み、世界に影響を与えました");
                else ShowDialog("Error", "しばらく時間を置いてください");
            });
        });
    }

    /// <summary>
    /// Takes a screenshot without the interface into the data folder. This desktop has no share sheet, so the
    /// picture's path is logged and shown with the hashtag instead.
    /// </summary>
    public void Share() => LastShare = ShareAsync();

    private async Task ShareAsync()
    {
        var run = ++shareRun_;
        var path = Path.Combine(Application.PersistentDataPath, ShareFileName);
        SetInterfaceAlpha(0);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Share: cannot replace {path}: {e.Message}");
            SetInterfaceAlpha(1);
            return;
        }
        requestScreenshot(path);
        var waited = 0f;
        await Frames.Until(() =>
        {
            waited += Time.DeltaTime;
            return run != shareRun_ || File.Exists(path) || waited >= shareTimeout;
        });
        // A newer share took over the same file; it finishes the job.
        if (run != shareRun_ || !this.Alive()) return;
        SetInterfaceAlpha(1);
        if (!File.Exists(path))
        {
            Log.Write($"Share: no screenshot was written to {path}.");
            ShowDialog("Error", "画像を保存できませんでした");
            return;
        }
        Log.Write($"Share: {ShareHashtag} {path}");
        ShowDialog("Information", UIWindows.Translate("画像を保存しました") + "\n" + ShareHashtag + "\n" + path);
    }

    // Every canvas of the screen, not only this layer: the other windows and the chat have their own canvases.
    private readonly Dictionary<CanvasGroup, float> hidden_ = new();

    private void SetInterfaceAlpha(float alpha)
    {
        if (alpha == 0)
        {
            if (CanvasGroup.Alive() && !hidden_.ContainsKey(CanvasGroup)) hidden_[CanvasGroup] = CanvasGroup.Alpha;
            foreach (var canvas in Runtime.Current?.FindObjectsOfType<Canvas>() ?? [])
            {
                var group = canvas.GetComponent<CanvasGroup>() ?? canvas.SceneObject.AddComponent<CanvasGroup>();
                if (!hidden_.ContainsKey(group)) hidden_[group] = group.Alpha;
            }
            foreach (var group in hidden_.Keys) group.Alpha = 0;
            return;
        }
        foreach (var (group, before) in hidden_)
            if (group.Alive()) group.Alpha = group == CanvasGroup ? 1 : before;
        hidden_.Clear();
    }

    private void ShowDialog(string title, string text)
    {
        var dialog = CommonDialog.OrNull() ?? Runtime.Current?.FindFirstObjectOfType<CommonDialog>();
        if (dialog is null)
        {
            Log.Write($"{title}: {text}");
            return;
        }
        dialog.Open(title, text, [new ButtonParam("YES")]);
    }
}

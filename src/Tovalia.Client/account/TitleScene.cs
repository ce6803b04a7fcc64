using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The title screen: asks once for the terms, then a tap anywhere logs in to the back-end, reads this version's
/// game port from the title data, connects, and moves on to character creation or the game. When any of that
/// fails it says the service is unavailable and starts the title again.
/// </summary>
public sealed class TitleScene : Component
{
    public const string PrivacyLinkSetting = "privacy-url";

    // Set by the scene's builder; the buttons' clicks are bound there too.
    public Image? Screen_;
    public Button? CreditButton_;
    public Button? PrivacyButton_;
    public Button? MailButton_;
    public SceneObject? creditWindowObj_;
    public TweenAnimation? creditOpenAnime_;
    public CommonDialog? ruleDialog_;
    public CommonDialog? manteDialog_;
    /// <summary>The confirmation before every stored setting is deleted.</summary>
    public CommonDialog? deleteDialog_;
    public Button? DeleteButton_;

    public const string DeleteTitle = "保存データの削除";
    public const string DeleteText = "この端末に保存されたデータをすべて削除します。次回は初めての起動と同じになります。よろしいですか？";

    /// <summary>Two buttons: what stops the world from starting, and how the last session ended.</summary>
    public CommonDialog? problemDialog_;
    public Label? versionText_;
    public Fade? fade_;
    public LoadingIndicator? loading_;
    /// <summary>The "tap to start" prompt; hidden once the start runs.</summary>
    public SceneObject? startPrompt_;

    private bool clicked;
    private Task? start_;

    /// <summary>The start flow once the tap has started it (for tests and tools).</summary>
    public Task? StartFlow => start_;

    private Fade? TheFade => fade_.Alive() ? fade_ : FadeManager.Instance?.FadeSystem;

    protected override void Awake()
    {
        creditWindowObj_?.SetActive(false);
        creditOpenAnime_?.SetUp();
        var touch = Screen_.OnTouchEvent();
        if (touch is not null) touch.clickEvent += TitleScene_clickEvent;

        var account = AccountManager.Instance;
        if (account is null || !account.CheckRule())
        {
            ruleDialog_?.Open(
            [
                new ButtonParam("同意する", () => AccountManager.Instance?.SetRule()),
                new ButtonParam("同意しない", () => LoadScene("title1")),
            ]);
        }
    }

    protected override void Start()
    {
        if (SoundManager.CheckPresent("title")) SoundManager.Instance!.PlayBGM(SoundManager.eBGM.Title);
        if (versionText_.Alive()) versionText_.Text = "ver." + Application.Version;
        if (TitleNotice.Take() is { } notice) (problemDialog_ ?? manteDialog_)?.Open(notice.Title, notice.Text, [new ButtonParam("OK", () => { })]);
    }

    protected override void Update()
    {
        // A notice posted while this title is up (the account record could not be saved) is shown at once.
        if (TitleNotice.Pending && problemDialog_.Alive() && !problemDialog_.IsOpen && ruleDialog_?.IsOpen != true
            && manteDialog_?.IsOpen != true && TitleNotice.Take() is { } notice)
            problemDialog_.Open(notice.Title, notice.Text, [new ButtonParam("OK", () => { })]);
    }

    private void TitleScene_clickEvent(TouchEventArgs e) => ClickStart();

    public void ClickStart()
    {
        if (clicked) return;
        clicked = true;
        start_ = ClickStartAsync();
    }

    private async Task ClickStartAsync()
    {
        startPrompt_?.SetActive(false);
        bool started;
        try
        {
            started = await ProcStart();
        }
        catch (Exception e)
        {
            // Whatever went wrong, the player gets the dialog and a way to try again rather than a dead screen.
            Log.Write("The start failed: " + e);
            started = false;
        }
        if (started) return;
        if (loading_.Alive()) loading_.Visible = false;
        if (!TitleProblems.Show(problemDialog_, EmbeddedServerHost.LastStart, () => LoadScene("title1"), StartNewWorld))
            manteDialog_?.Open([new ButtonParam("OK", () => LoadScene("title1"))]);
        if (TheFade is { } fade) await fade.FadeOut(1.0f);
    }

    private async Task<bool> ProcStart()
    {
        // The embedded server takes a moment to come up; let it start while the screen fades.
        EmbeddedServerHost.StartIfNeeded();
        if (loading_.Alive()) loading_.Visible = true;
        // The back-end's answers change nothing the player sees before the cover is complete, so they are asked
        // for while the screen fades and acted on after it: the start no longer waits for them beyond the fade.
        var backend = LoginAndTitleData();
        // The fade is the first idle stretch of a cold process: compile what the next scenes run meanwhile.
        CodeWarmup.Start();
        if (TheFade is { } fade) await fade.FadeIn(2.0f);

        var account = AccountManager.Instance;
        if (account is null || !await backend) return false;
        // The loading ring keeps turning while the connection opens.
        if (!await account.ConnectServer()) return false;
        LoadScene(account.CheckPlayerCreate() ? "game" : "create");
        return true;
    }

    private static void StartNewWorld()
    {
        _ = EmbeddedServerHost.StartNewWorld();
        LoadScene("title1");
    }

    private static async Task<bool> LoginAndTitleData()
        => AccountManager.Instance is { } account && await account.Login() && await account.GetTitleData();

    public void CreditOpen()
    {
        if (!creditWindowObj_.Alive() || creditWindowObj_.ActiveSelf) return;
        SoundManager.Instance?.PlayeSE(7);
        creditWindowObj_.SetActive(true);
        creditOpenAnime_?.Play();
    }

    public void CrefidClose()
    {
        if (!creditWindowObj_.Alive() || !creditWindowObj_.ActiveSelf) return;
        SoundManager.Instance?.PlayeSE(8);
        if (creditOpenAnime_ is null) creditWindowObj_.SetActive(false);
        else creditOpenAnime_.PlayReverseWait(() => creditWindowObj_.OrNull()?.SetActive(false));
    }

    public void ClickPrivacy() => Application.OpenURL(ClientSettings.PrivacyUrl);

    public void ClickMail() => Application.OpenURL(MailLink(AccountManager.Instance?.UserId ?? ""));

    /// <summary>The contact mail: the subject ends with the account's identifier; both parts percent-encoded as UTF-8.</summary>
    public static string MailLink(string userId)
    {
        var subject = Translate("お問い合わせ") + userId;
        var body = Translate("本文を入力");
        return "mailto:" + ClientSettings.SupportMail + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
    }

    /// <summary>Asks first: YES deletes every stored setting and starts the title again as a first start.</summary>
    public void ConfirmDeleteCash()
    {
        if (clicked || deleteDialog_ is not { } dialog)
        {
            if (deleteDialog_ is null) Log.Write("The title has no dialog to confirm deleting the stored data with.");
            return;
        }
        dialog.Open(DeleteTitle, DeleteText,
        [
            new ButtonParam("YES", () =>
            {
                DeleteCash();
                LoadScene("title1");
            }),
            new ButtonParam("No"),
        ]);
    }

    /// <summary>Deletes every stored setting, the account record included, so the next start is a first start.</summary>
    public void DeleteCash()
    {
        if (!KeyValueStore.DeleteAll())
        {
            TitleNotice.Post(TitleNotice.RecordNotSavedTitle, TitleNotice.RecordNotSavedText);
            return;
        }
        // The account manager outlives the scene; it must not keep the record the store no longer has.
        AccountManager.Instance?.ForgetAccount();
        Log.Write("Every stored setting was deleted.");
    }

    private static string Translate(string text) => LocalizeSystem.Instance?.GetTranslate(text) ?? text;

    private static void LoadScene(string name) => World.SceneManager.Instance?.LoadScene(name, () => { }, World.LoadSceneMode.Single);
}

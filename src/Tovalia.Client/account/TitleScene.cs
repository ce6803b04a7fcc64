using Tovalia.Client.Interim;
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

    // Set by the scene's builder.
    public TapArea? Screen_;
    public RectButton? CreditButton_;
    public RectButton? PrivacyButton_;
    public RectButton? MailButton_;
    public Panel? creditWindowObj_;
    public CommonDialog? ruleDialog_;
    public CommonDialog? manteDialog_;
    public TextLabel? versionText_;
    public Fade? fade_;
    public LoadingIndicator? loading_;

    private bool clicked;
    private Task? start_;

    /// <summary>The start flow once the tap has started it (for tests and tools).</summary>
    public Task? StartFlow => start_;

    protected override void Start()
    {
        creditWindowObj_?.SceneObject.SetActive(false);
        if (creditWindowObj_ is not null) creditWindowObj_.Tapped += CrefidClose;
        if (Screen_ is not null) Screen_.Tapped += TitleScene_clickEvent;
        if (CreditButton_ is not null) CreditButton_.Clicked += CreditOpen;
        if (PrivacyButton_ is not null) PrivacyButton_.Clicked += ClickPrivacy;
        if (MailButton_ is not null) MailButton_.Clicked += ClickMail;

        var account = AccountManager.Instance;
        if (account is null || !account.CheckRule())
        {
            ruleDialog_?.Open(
            [
                new ButtonParam { text = "同意する", action = () => AccountManager.Instance?.SetRule() },
                new ButtonParam { text = "同意しない", action = () => LoadScene("title1") },
            ]);
        }

        // Title music comes with the sound manager.
        if (versionText_ is not null) versionText_.text = "ver." + Application.Version;
    }

    private void TitleScene_clickEvent() => ClickStart();

    public void ClickStart()
    {
        if (clicked) return;
        clicked = true;
        start_ = ClickStartAsync();
    }

    private async Task ClickStartAsync()
    {
        if (await ProcStart()) return;
        if (loading_ is not null) loading_.Visible = false;
        manteDialog_?.Open([new ButtonParam { text = "OK", action = () => LoadScene("title1") }]);
        if (fade_ is not null) await fade_.FadeOut(1.0f);
    }

    private async Task<bool> ProcStart()
    {
        // The embedded server takes a moment to come up; let it start while the screen fades.
        EmbeddedServerHost.StartIfNeeded();
        if (fade_ is not null) await fade_.FadeIn(2.0f);
        if (loading_ is not null) loading_.Visible = true;

        var account = AccountManager.Instance;
        if (account is null) return false;
        if (!await account.Login()) return false;
        if (!await account.GetTitleData()) return false;
        // Connecting blocks for a moment; show the indicator in the frame before.
        await Frames.Next();
        if (!account.ConnectServer()) return false;
        LoadScene(account.CheckPlayerCreate() ? "game" : "create");
        return true;
    }

    public void CreditOpen() => creditWindowObj_?.Show();

    public void CrefidClose() => creditWindowObj_?.SceneObject.SetActive(false);

    public void ClickPrivacy() => Application.OpenURL(ClientSettings.PrivacyUrl);

    public void ClickMail() => Application.OpenURL(MailLink(AccountManager.Instance?.UserId ?? ""));

    /// <summary>The contact mail: the subject ends with the account's identifier; both parts percent-encoded as UTF-8.</summary>
    public static string MailLink(string userId)
    {
        var subject = Translate("お問い合わせ") + userId;
        var body = Translate("本文を入力");
        return "mailto:" + ClientSettings.SupportMail + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
    }

    /// <summary>Deletes every stored setting, the account record included, so the next start is a first start.</summary>
    public void DeleteCash()
    {
        KeyValueStore.DeleteAll();
        // The account manager outlives the scene; it must not keep the record the store no longer has.
        AccountManager.Instance?.ForgetAccount();
        Log.Write("Every stored setting was deleted.");
    }

    private static string Translate(string text) => LocalizeSystem.Instance?.GetTranslate(text) ?? text;

    private static void LoadScene(string name) => World.SceneManager.Instance?.LoadScene(name, () => { }, World.LoadSceneMode.Single);
}

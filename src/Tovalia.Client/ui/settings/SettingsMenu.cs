using System.Globalization;
using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The player's settings: music and effect volume, language, fullscreen, the letterboxed phone view, interface scale,
/// the command keys (rebind by pressing the new key, reset, all kept), and quitting the game. A main-menu content,
/// and also opened by Escape when no other window is open; Escape closes it again.
/// </summary>
public sealed partial class SettingsMenu : MenuActionMonoehaviour
{
    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public Slider? musicSlider_;
    public Slider? effectSlider_;
    public Toggle[] languageToggles_ = [];
    public Toggle? fullScreenToggle_;
    public Toggle? letterboxToggle_;
    public Label? uiScaleText_;
    public Button? uiScaleDown_;
    public Button? uiScaleUp_;
    public Button[] keyButtons_ = [];
    public Button? keyReset_;
    public Button? quit_;
    public Button? close_;
    public Label? note_;

    /// <summary>The command waiting for its new key, or null.</summary>
    public eKeyAction? rebinding_;

    private readonly WindowCloser closer_ = new();
    private bool refreshing_;

    /// <summary>Languages in the order of the toggles, with the name each is written in.</summary>
    public static readonly (string code, string name)[] Languages =
        [("ja", "日本語"), ("en", "English"), ("zh-Hans", "简体中文"), ("zh-Hant", "繁體中文")];

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        openAnime_?.SetUp();
        musicSlider_?.OnValueChanged.AddListener(v => { if (!refreshing_) UserSettings.MusicVolume = v; });
        effectSlider_?.OnValueChanged.AddListener(v => { if (!refreshing_) UserSettings.EffectVolume = v; });
        for (var i = 0; i < languageToggles_.Length && i < Languages.Length; i++)
        {
            var code = Languages[i].code;
            languageToggles_[i].OnValueChanged.AddListener(on => { if (on && !refreshing_) ChooseLanguage(code); });
        }
        fullScreenToggle_?.OnValueChanged.AddListener(on => { if (!refreshing_) DisplayWindow.FullScreen = on; });
        letterboxToggle_?.OnValueChanged.AddListener(on => { if (!refreshing_) UserSettings.Letterbox = on; });
        uiScaleDown_?.OnClick.AddListener(() => StepUiScale(-1));
        uiScaleUp_?.OnClick.AddListener(() => StepUiScale(1));
        for (var i = 0; i < keyButtons_.Length && i < KeyBindings.All.Length; i++)
        {
            var action = KeyBindings.All[i];
            keyButtons_[i].OnClick.AddListener(() => StartRebind(action));
        }
        keyReset_?.OnClick.AddListener(() =>
        {
            rebinding_ = null;
            KeyBindings.Reset();
            SetNote("");
            Refresh();
        });
        quit_?.OnClick.AddListener(Quit);
        close_?.OnClick.AddListener(Close);
    }

    public override void Open()
    {
        closer_.Opened();
        rebinding_ = null;
        SoundManager.Instance?.PlayeSE(7);
        SetNote("");
        Refresh();
        windowObj_?.SetActive(true);
        openAnime_?.Play();
    }

    public override void Close()
    {
        if (!IsOpen || closer_.Closing) return;
        rebinding_ = null;
        SoundManager.Instance?.PlayeSE(8);
        closer_.Close(windowObj_, openAnime_);
    }

    protected override void Update()
    {
        if (rebinding_ is { } action && IsOpen)
        {
            CaptureKey(action);
            return;
        }
        if (!Input.GetKeyDown(Keys.Escape) || openAnime_ is { Playing: true }) return;
        if (IsOpen) Close();
        else if (!GameWindows.AnyOpen(this)) Open();
    }

    /// <summary>Shows every control as the settings stand now (without writing them back).</summary>
    public void Refresh()
    {
        refreshing_ = true;
        try
        {
            musicSlider_?.SetValueWithoutNotify(UserSettings.MusicVolume);
            effectSlider_?.SetValueWithoutNotify(UserSettings.EffectVolume);
            var lang = LanguageCode();
            for (var i = 0; i < languageToggles_.Length && i < Languages.Length; i++)
                languageToggles_[i].SetIsOnWithoutNotify(Languages[i].code == lang);
            fullScreenToggle_?.SetIsOnWithoutNotify(DisplayWindow.FullScreen);
            letterboxToggle_?.SetIsOnWithoutNotify(UserSettings.Letterbox);
            if (uiScaleText_.Alive()) uiScaleText_.Text = (UserSettings.UiScale * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
            for (var i = 0; i < keyButtons_.Length && i < KeyBindings.All.Length; i++)
            {
                var a = KeyBindings.All[i];
                SetCaption(keyButtons_[i], rebinding_ == a ? UIWindows.Translate(PressKeyText) : KeyBindings.KeyName(KeyBindings.Get(a)));
            }
        }
        finally { refreshing_ = false; }
    }

    /// <summary>The language shown now: the one chosen here, or the running one when none was chosen.</summary>
    private static string LanguageCode()
    {
        if (UserSettings.Language is { Length: > 0 } chosen) return chosen;
        return LocalizeSystem.Instance?.currentLanguage switch
        {
            Tovalia.Shared.Localize.GameLanguage.Japanese => "ja",
            Tovalia.Shared.Localize.GameLanguage.ChineseSimplified => "zh-Hans",
            Tovalia.Shared.Localize.GameLanguage.ChineseTraditional => "zh-Hant",
            _ => "en",
        };
    }

    private void ChooseLanguage(string code)
    {
        UserSettings.Language = code;
        // Every window translates its texts when it is built, so the new language shows from the next start.
        SetNote(UIWindows.Translate(LanguageNoteText));
        Refresh();
    }

    private void StepUiScale(int step)
    {
        var steps = UserSettings.UiScales;
        var i = Array.IndexOf(steps, UserSettings.UiScale);
        UserSettings.UiScale = steps[Math.Clamp((i < 0 ? Array.IndexOf(steps, 1f) : i) + step, 0, steps.Length - 1)];
        Refresh();
    }

    public void StartRebind(eKeyAction action)
    {
        rebinding_ = action;
        SetNote("");
        Refresh();
    }

    /// <summary>The next key pressed becomes the command's; Escape leaves the binding as it was.</summary>
    private void CaptureKey(eKeyAction action)
    {
        var pressed = Input.KeysPressed;
        if (pressed.Count == 0) return;
        rebinding_ = null;
        if (!pressed.Contains(Keys.Escape))
        {
            var key = pressed.First();
            var result = KeyBindings.Set(action, key);
            SetNote(result switch
            {
                eBindResult.Reserved => string.Format(CultureInfo.InvariantCulture, UIWindows.Translate(ReservedKeyText), KeyBindings.KeyName(key)),
                eBindResult.Swapped => UIWindows.Translate(SwappedKeyText),
                _ => "",
            });
        }
        Refresh();
    }

    /// <summary>Leaves the game through the application's own quit.</summary>
    public void Quit()
    {
        Log.Write("Quit from the settings window.");
        Application.Quit();
    }

    private void SetNote(string text)
    {
        if (note_.Alive()) note_.Text = text;
    }

    private static void SetCaption(Button b, string text)
    {
        if (b.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } l) l.Text = text;
    }
}

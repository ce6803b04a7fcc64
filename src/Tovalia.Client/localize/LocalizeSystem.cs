using Tovalia.Engine;
using Tovalia.Shared.Localize;

namespace Tovalia.Client;

/// <summary>
/// Shows fixed Japanese texts in the player's language. The language is fixed when the system is created:
/// the "lang" setting (appsettings.json or <c>--lang</c>) if it names one of ja, en, zh-Hans, zh-Hant, else the
/// language chosen in the settings window, otherwise the operating system's language.
/// </summary>
public sealed class LocalizeSystem : Singleton<LocalizeSystem>
{
    public const string LanguageSetting = "lang";

    // Until Awake runs every text passes unchanged, as on a Japanese device.
    private LocalizeTable table_ = new(GameLanguage.Japanese, "");

    public GameLanguage currentLanguage { get; private set; } = GameLanguage.Japanese;

    public IReadOnlyList<LocalizeCache> CacheList => table_.CacheList;

    protected override void Awake()
    {
        currentLanguage = ResolveLanguage();
        LoadText();
    }

    public static GameLanguage ResolveLanguage() =>
        LanguageChoice.ResolveForProcess([], ClientSettings.Current.Language is { Length: > 0 } lang ? lang : UserSettings.Language, Log.Write);

    public void LoadText() =>
        table_ = new LocalizeTable(currentLanguage, Assets.LoadText(LocalizeTable.ResourcePath), Log.Write);

    public LocalizeCache? GetCache(string original) => table_.GetCache(original);

    public string GetTranslate(string original) => table_.GetTranslate(original);

    public void SetTranslate(string original, Action<string>? action) => table_.SetTranslate(original, action);
}

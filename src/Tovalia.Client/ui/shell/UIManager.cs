using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Holds every window of the game screen. The main menu's contents are filled once the scene is built, in menu
/// order; a content the scene lacks is left out, so its button stays hidden.
/// </summary>
/// <remarks>
/// The windows are built by their own layers. A content field the scene builder did not set is looked up among the
/// scene's canvases (hidden windows included).
/// </remarks>
public sealed partial class UIManager : Singleton<UIManager>, IItemBoxWindow
{
    public MenuManager? menuManager;
    public List<IMenuContent> mainMenuContens = new();
    public ItemMenu? itemMenu_;
    public CraftMenu? craftMenu_;
    public HUDManager? HUDManager;
    public InputTextService? InputTextService;
    /// <summary>Shared backdrop behind the town window.</summary>
    public SceneObject? BackBlur;
    public TownMenu? TownMenu;
    public SkillMenu? SkillMenu;
    public StatusMenu? StatusMenu_;
    public CommonDialog? CommonDialog;
    public MenuActionMonoehaviour? OriginalSkillMenu_;
    public ChatMenu? ChatMenu;
    public ItemExchangeMenu? ItemExchangeMenu;
    /// <summary>The whole interface layer; its alpha hides and shows all UI at once.</summary>
    public CanvasGroup? CanvasGroup;
    public ItemEnhanceDialog? ItemEnhanceDialog;

    // Windows are built after the manager in the same scene build, so the contents are gathered before the first frame.
    protected override void Start()
    {
        SetUpMainMenuContents();
        ItemExchangeMenu ??= Runtime.Current?.FindFirstObjectOfType<ItemExchangeMenu>();
        ItemEnhanceDialog ??= Runtime.Current?.FindFirstObjectOfType<ItemEnhanceDialog>();
    }

    /// <summary>Gathers the menu's contents in menu order with their translated captions.</summary>
    public void SetUpMainMenuContents()
    {
        StatusMenu_ ??= FindContent<StatusMenu>();
        itemMenu_ ??= FindContent<ItemMenu>();
        SkillMenu ??= FindContent<SkillMenu>();
        OriginalSkillMenu_ ??= FindContent<OriginalSkillMenu>();
        craftMenu_ ??= FindContent<CraftMenu>();
        TownMenu ??= FindContent<TownMenu>();
        mainMenuContens = new List<IMenuContent>();
        Add(StatusMenu_, "ステータス");
        Add(itemMenu_, "アイテム");
        Add(SkillMenu, "スキル");
        Add(OriginalSkillMenu_, "オリジナルスキル");
        Add(craftMenu_, "クラフト");
        SettingsMenu_ ??= FindContent<SettingsMenu>();
        Add(SettingsMenu_, SettingsMenu.MenuName);
    }

    private void Add(MenuActionMonoehaviour? content, string name)
    {
        if (!content.Alive()) return;
        var data = content.MenuContentData;
        if (LocalizeSystem.Instance is { } localize) localize.SetTranslate(name, t => data.MenuName = t);
        else data.MenuName = name;
        content.MenuContentData = data;
        mainMenuContens.Add(content);
    }

    /// <summary>Bound to the menu button.</summary>
    public void OpenMainMenu()
    {
        if (!menuManager.Alive()) return;
        menuManager.SetUpMenuContent(mainMenuContens);
        menuManager.OpenMenu();
    }

    public void OpenInputTextService(string mes, string buttonText, string start, int limit, Action<string>? action)
    {
        if (!InputTextService.Alive())
        {
            Log.Write("No text input window in the scene.");
            return;
        }
        InputTextService.SceneObject.SetActive(true);
        InputTextService.Open(mes, buttonText, start, limit, action);
    }

    /// <summary>A content of the scene's canvases (hidden windows included) or elsewhere in the scene.</summary>
    private static T? FindContent<T>(Func<T, bool>? match = null) where T : MenuActionMonoehaviour
    {
        if (Runtime.Current is not { } rt) return null;
        match ??= _ => true;
        foreach (var canvas in rt.FindObjectsOfType<Canvas>())
            foreach (var c in canvas.SceneObject.GetComponentsInChildren<T>(includeInactive: true))
                if (c.Alive() && match(c)) return c;
        foreach (var c in rt.FindObjectsOfType<T>())
            if (match(c)) return c;
        return null;
    }

    // The shell's menu may be hidden, so a box is opened through it rather than found among the active windows.
    void IItemBoxWindow.OpenBox(int boxUUID)
        => (ItemExchangeMenu.OrNull() ?? Runtime.Current?.FindFirstObjectOfType<ItemExchangeMenu>())?.Open(boxUUID);
}

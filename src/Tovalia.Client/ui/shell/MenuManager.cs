using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The main menu: the menu button toggles a panel with one button per content. Toggling is ignored while the
/// panel's animation plays, so a quick double press cannot leave it half open. Closing the menu closes the
/// content opened last; a content opened earlier closes itself.
/// </summary>
public sealed class MenuManager : Component
{
    public SceneObject? menuObj_;
    public TweenAnimation? menuOpenAnime_;
    public SceneObject[] menuButtons_ = [];
    public SceneObject? blurObj_;
    public MenuStatusBar? statusBar_;
    public List<IMenuContent> menuContents_ = new();
    public IMenuContent? currentContent;

    public bool IsOpen => menuObj_.Alive() && menuObj_.ActiveSelf;

    protected override void Awake()
    {
        menuObj_?.SetActive(false);
        blurObj_?.SetActive(false);
        menuOpenAnime_?.SetUp();
    }

    // The bar reads the world clock, which the scene builds after the UI.
    protected override void Start() => statusBar_.OrNull()?.Open();

    public void SetUpMenuContent(List<IMenuContent> list)
    {
        menuContents_ = list ?? new List<IMenuContent>();
        for (var i = 0; i < menuButtons_.Length; i++)
        {
            var obj = menuButtons_[i];
            if (!obj.Alive()) continue;
            var shown = i < menuContents_.Count;
            obj.SetActive(shown);
            if (!shown) continue;
            var content = menuContents_[i];
            var text = obj.Transform.Find("Text")?.SceneObject.GetComponent<Label>();
            if (text is not null) text.Text = content.MenuContentData.MenuName;
            if (obj.GetComponent<Button>() is not { } button) continue;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                currentContent = content;
                content.Open();
            });
        }
    }

    public void OpenMenu()
    {
        if (menuOpenAnime_ is not null && menuOpenAnime_.Playing) return;
        if (!menuObj_.Alive()) return;
        if (menuObj_.ActiveSelf)
        {
            blurObj_?.SetActive(false);
            currentContent?.Close();
            var panel = menuObj_;
            if (menuOpenAnime_ is null || !menuOpenAnime_.SceneObject.ActiveInHierarchy) panel.SetActive(false);
            else menuOpenAnime_.PlayReverseWait(() => panel.SetActive(false));
            return;
        }
        currentContent = null;
        menuObj_.SetActive(true);
        // The menu's backdrop, as every window with one shows it on opening.
        blurObj_?.SetActive(true);
        menuOpenAnime_?.Play();
        SoundManager.Instance?.PlayeSE(9);
    }
}

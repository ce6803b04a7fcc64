using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The game screen's interface layer in the skin: the HUD (gauges beside the player, tile coordinates, skill
/// buttons, respawn), the floating texts over it, the status bar at the left, the menu button top right with its panel
/// and backdrop, and the common dialog and text input on top. Components are added to inactive objects and
/// activated once their fields are set, so each wakes up with its scene references.
/// </summary>
public static class GameUIBuilder
{
    public const int MenuButtonCount = 6;
    /// <summary>Below the menu's contents: quits the game the same way as closing the window.</summary>
    public const string QuitButtonName = "QuitButton";
    public const string QuitText = "ゲームを終了";
    public const int SkillButtonCount = 3;
    public const float StatusBarTop = 200;

    public static readonly Color HpColor = new(232, 78, 70);
    public static readonly Color SpColor = new(246, 196, 64);
    private static readonly Color Plate = new(40, 30, 24, 170);

    /// <summary>Windows other layers built in the scene before the interface.</summary>
    public sealed class Windows
    {
        public ActionShortcut? ActionShortcut;
        public InputTextService? InputText;
        public ChatMenu? Chat;
        public ItemMenu? Items;
    }

    public static UIManager Build(Windows? windows = null)
    {
        windows ??= new Windows();
        var canvas = UIWindows.Canvas("UICanvas");
        var root = canvas.Transform;
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();

        var hud = BuildHUD(root, windows.ActionShortcut);
        // Over the gauges and skill buttons: a floating text is brief and must read whole.
        var effects = BuildUpLogs(root);
        var statusBar = BuildStatusBar(root);
        BuildSideButtons(root);
        var menu = BuildMenu(root, statusBar);
        var dialog = CommonDialog.Create(root);
        var input = windows.InputText ?? InputTextService.Create(root);

        var holder = new SceneObject("UIManager");
        holder.SetActive(false);
        var ui = holder.AddComponent<UIManager>();
        ui.menuManager = menu;
        ui.HUDManager = hud;
        ui.CommonDialog = dialog;
        ui.InputTextService = input;
        ui.CanvasGroup = group;
        ui.ChatMenu = windows.Chat;
        ui.itemMenu_ = windows.Items;
        holder.SetActive(true);
        _ = effects;
        return ui;
    }

    // ---------------------------------------------------------------- floating texts

    private static UIEffectManger BuildUpLogs(Transform root)
    {
        var layer = UIFactory.Element("UpLogs", root);
        layer.Stretch();
        var template = UpLogTemplate(layer.Transform);
        var obj = new SceneObject("UIEffectManger");
        obj.SetActive(false);
        var m = obj.AddComponent<UIEffectManger>();
        m.parent = layer;
        m.damageEffect = template;
        obj.SetActive(true);
        return m;
    }

    /// <summary>
    /// A number that pops up, rises about a character's height and fades: the root is placed at the world point,
    /// the animation moves only the child text, so the placement and the rise never fight.
    /// </summary>
    public static SceneObject UpLogTemplate(Transform parent)
    {
        var rect = UIFactory.Element("UpLog", parent, new Vector2(600, 80));
        var obj = rect.SceneObject;
        obj.SetActive(false);
        var g = obj.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = false;
        g.Interactable = false;
        var num = UIFactory.Label("Num", rect.Transform, "", 54);
        num.Rect.SizeDelta = new Vector2(600, 80);
        num.Bold = true;
        num.Wrap = false;
        num.ShadowColor = new Color(0, 0, 0, 200);
        num.RaycastTarget = false;
        var rise = obj.AddComponent<TweenPosition>();
        rise.target = num.SceneObject;
        rise.from = Vector3.Zero;
        rise.to = new Vector3(0, -90, 0);
        rise.animationTime = 1.0f;
        rise.curve = TweenCurve.EaseOut;
        var pop = obj.AddComponent<TweenScale>();
        pop.target = num.SceneObject;
        pop.from = new Vector3(0.5f, 0.5f, 1);
        pop.to = Vector3.One;
        pop.animationTime = 0.18f;
        pop.curve = TweenCurve.BackOut;
        var fade = obj.AddComponent<TweenCanvasGroup>();
        fade.from = 1;
        fade.to = 0;
        fade.startTime = 0.7f;
        fade.animationTime = 0.3f;
        obj.AddComponent<TweenAnimation>();
        return obj;
    }

    // ---------------------------------------------------------------- HUD

    private static HUDManager BuildHUD(Transform root, ActionShortcut? shortcut)
    {
        var hudRect = UIFactory.Element("HUD", root);
        hudRect.Stretch();
        var obj = hudRect.SceneObject;
        obj.SetActive(false);
        var t = hudRect.Transform;

        // Gauges: placed every frame at the player's side (design units from the canvas's top-left).
        var set = UIFactory.Element("GaugeSet", t, new Vector2(132, 48));
        set.AnchorMin = set.AnchorMax = Vector2.Zero;
        set.Pivot = new Vector2(0.5f, 0.5f);
        var hp = UIFactory.Gauge("HP", set.Transform, new Vector2(132, 28), HpColor);
        var hpBack = hp.Transform.Parent!.SceneObject.GetComponent<UIRect>()!;
        hpBack.SetAnchor(0.5f, 0f);
        hp.Rect.Stretch(5, 5, 5, 5);
        var sp = UIFactory.Gauge("SP", set.Transform, new Vector2(132, 20), SpColor);
        var spBack = sp.Transform.Parent!.SceneObject.GetComponent<UIRect>()!;
        spBack.SetAnchor(0.5f, 1f);
        sp.Rect.Stretch(5, 5, 5, 5);
        set.SceneObject.SetActive(false);

        var (posX, posY) = BuildCoordinates(t);
        var (dead, deadButton) = BuildDeadButton(t);
        var sprites = IconArt.SkillButtons.Select(n => ArtCatalog.Shared.GetSprite(IconArt.Prefix + "Skill/" + n)).ToArray();
        var skillButtons = BuildSkillButtons(t, sprites[^1]);

        var hud = obj.AddComponent<HUDManager>();
        hud.actionShortcut_ = shortcut;
        hud.gaugeSet = set;
        hud.hpObj = hpBack.SceneObject;
        hud.hpGauge = hp;
        hud.spGauge = sp;
        hud.worldPosX = posX;
        hud.worldPosY = posY;
        hud.DeadButton = dead;
        hud.skillButtons = skillButtons;
        hud.skillSprites = sprites;
        deadButton.OnClick.AddListener(hud.ClickRespawn);
        obj.SetActive(true);
        return hud;
    }

    /// <summary>"X 12  Y -5" on a dark plate under the status bar.</summary>
    private static (Label x, Label y) BuildCoordinates(Transform parent)
    {
        var plate = UIFactory.Image("WorldPos", parent, UIStyle.Current.GaugeBack, Plate, new Vector2(300, 60));
        plate.Rect.SetAnchor(0f, 0f);
        plate.Rect.AnchoredPosition = new Vector2(24, StatusBarTop + 162);
        plate.RaycastTarget = false;
        Label Pair(string axis, float left)
        {
            var cap = UIFactory.Label(axis + "Caption", plate.Transform, axis, 30, TextAlign.MiddleLeft, new Vector2(40, 60));
            cap.Rect.SetAnchor(0f, 0.5f);
            cap.Rect.AnchoredPosition = new Vector2(left, 0);
            cap.Color = UISkin.Gold;
            cap.Bold = true;
            cap.RaycastTarget = false;
            var value = UIFactory.Label("worldPos" + axis, plate.Transform, "0", 32, TextAlign.MiddleLeft, new Vector2(100, 60));
            value.Rect.SetAnchor(0f, 0.5f);
            value.Rect.AnchoredPosition = new Vector2(left + 34, 0);
            value.Color = UISkin.Cream;
            value.Wrap = false;
            value.AutoShrink = true;
            value.RaycastTarget = false;
            return value;
        }
        return (Pair("X", 18), Pair("Y", 158));
    }

    private static (SceneObject holder, Button button) BuildDeadButton(Transform parent)
    {
        var holder = UIFactory.Element("DeadButton", parent, new Vector2(420, 120));
        holder.SetAnchor(0.5f, 0.62f);
        var b = UIFactory.Button("RespawnButton", holder.Transform, UIWindows.Translate("復活する"), new Vector2(420, 120));
        b.Rect().Stretch();
        holder.SceneObject.SetActive(false);
        return (holder.SceneObject, b);
    }

    /// <summary>Round icon buttons down the right edge, the skill's name under each; hidden until the player's skills are known.</summary>
    private static Button[] BuildSkillButtons(Transform parent, Sprite? icon)
    {
        var buttons = new Button[SkillButtonCount];
        for (var i = 0; i < SkillButtonCount; i++)
        {
            var img = UIFactory.Image("SkillButton" + i, parent, icon, Color.White, new Vector2(140, 140));
            img.Rect.SetAnchor(1f, 1f);
            img.Rect.AnchoredPosition = new Vector2(-28, -420 - i * 200);
            var b = img.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            var name = UIFactory.Label("Text", img.Transform, "", 28, TextAlign.TopCenter, new Vector2(220, 42));
            name.Rect.SetAnchor(0.5f, 1f, false);
            name.Rect.Pivot = new Vector2(0.5f, 0f);
            name.Rect.AnchoredPosition = new Vector2(0, 2);
            name.PlateText(new Color(0, 0, 0, 200));
            name.RaycastTarget = false;
            img.SceneObject.SetActive(false);
            buttons[i] = b;
        }
        return buttons;
    }

    // ---------------------------------------------------------------- status bar

    /// <summary>The date over the time on parchment, the world level on a wooden badge to their right.</summary>
    private static MenuStatusBar BuildStatusBar(Transform root)
    {
        var panel = UIFactory.Panel("StatusBar", root, new Vector2(400, 150));
        panel.Rect.SetAnchor(0f, 0f);
        // Below the target's name panel, which takes the top centre while something is targeted.
        panel.Rect.AnchoredPosition = new Vector2(20, StatusBarTop);
        var obj = panel.SceneObject;
        obj.SetActive(false);
        var date = UIFactory.Label("textDate", panel.Transform, "", 32, TextAlign.MiddleLeft, new Vector2(270, 50));
        date.Rect.SetAnchor(0f, 0f);
        date.Rect.AnchoredPosition = new Vector2(22, 22);
        date.Wrap = false;
        date.AutoShrink = true;
        var time = UIFactory.Label("textTime", panel.Transform, "", 52, TextAlign.MiddleLeft, new Vector2(270, 66));
        time.Rect.SetAnchor(0f, 0f);
        time.Rect.AnchoredPosition = new Vector2(16, 68);
        time.Bold = true;
        time.Wrap = false;
        time.AutoShrink = true;
        var badge = UIFactory.Image("LevelBadge", panel.Transform, UIStyle.Current.Header, UIStyle.Current.Header is null ? UISkin.Wood : Color.White, new Vector2(96, 106));
        badge.Rect.SetAnchor(1f, 0.5f);
        badge.Rect.AnchoredPosition = new Vector2(-22, -2);
        // The world's level (what the enemies and drops follow), not the player's: the caption says so.
        var cap = UIFactory.Label("LevelCaption", badge.Transform, UIWindows.Translate("世界Lv"), 24, TextAlign.MiddleCenter, new Vector2(88, 34));
        cap.Wrap = false;
        cap.AutoShrink = true;
        cap.Rect.SetAnchor(0.5f, 0f);
        cap.Rect.AnchoredPosition = new Vector2(0, 8);
        cap.Color = UISkin.Gold;
        cap.Bold = true;
        var level = UIFactory.Label("textLevel", badge.Transform, "", 46, TextAlign.MiddleCenter, new Vector2(90, 58));
        level.Rect.SetAnchor(0.5f, 1f);
        level.Rect.AnchoredPosition = new Vector2(0, -10);
        level.Color = UISkin.Cream;
        level.Bold = true;
        level.Wrap = false;
        level.AutoShrink = true;
        foreach (var l in panel.SceneObject.GetComponentsInChildren<Label>(true)) l.RaycastTarget = false;
        var anime = UIWindows.PopAnimation(obj);
        var bar = obj.AddComponent<MenuStatusBar>();
        bar.textDate = date;
        bar.textTime = time;
        bar.textLevel = level;
        bar.openAnime = anime;
        return bar;
    }

    // ---------------------------------------------------------------- world advance and share

    public const string WorldAdvanceButtonName = "WorldAdvanceButton";
    public const string ShareButtonName = "ShareButton";

    /// <summary>
    /// Two smaller round buttons under the menu button: the world advance (paid by a rewarded video) and the
    /// screenshot share. Built before the menu, so its backdrop and panel draw over them.
    /// </summary>
    private static void BuildSideButtons(Transform root)
    {
        Button Side(string name, string icon, float top)
        {
            var b = UIFactory.Button(name, root, "", new Vector2(108, 108));
            b.Rect().SetAnchor(1f, 0f);
            b.Rect().AnchoredPosition = new Vector2(-32, top);
            b.SceneObject.Transform.Find("Text")!.SceneObject.SetActive(false);
            var img = UIFactory.Image("Icon", b.Transform, ArtCatalog.Shared.GetSprite(IconArt.Prefix + "Menu/" + icon), Color.White, new Vector2(80, 80));
            img.Rect.AnchoredPosition = new Vector2(0, -3);
            img.RaycastTarget = false;
            return b;
        }
        HudTooltips.With(Side(WorldAdvanceButtonName, "Ads", 172), HudTooltips.WorldAdvance).OnClick.AddListener(() => UIManager.Instance?.ProcWorldAdvance());
        HudTooltips.With(Side(ShareButtonName, "Share", 300), HudTooltips.Share).OnClick.AddListener(() => UIManager.Instance?.Share());
    }

    // ---------------------------------------------------------------- main menu

    private static MenuManager BuildMenu(Transform root, MenuStatusBar statusBar)
    {
        var blur = UIFactory.Dim("MenuBlur", root);
        var blurButton = blur.SceneObject.AddComponent<Button>();
        // A tap beside the panel closes the menu, as the menu button does.
        blurButton.OnClick.AddListener(() => UIManager.Instance?.OpenMainMenu());
        blur.SceneObject.SetActive(false);

        const float pitch = 112f;
        var size = new Vector2(400, MenuButtonCount * pitch + 64);
        var panel = UIWindows.Window("MenuPanel", root, size);
        panel.Rect.SetAnchor(1f, 0f);
        panel.Rect.AnchoredPosition = new Vector2(-20, 170);
        var buttons = new SceneObject[MenuButtonCount];
        for (var i = 0; i < MenuButtonCount; i++)
        {
            var b = UIFactory.Button("MenuButton" + i, panel.Transform, "", new Vector2(330, 96));
            b.Rect().SetAnchor(0.5f, 0f);
            b.Rect().AnchoredPosition = new Vector2(0, 34 + i * pitch);
            buttons[i] = b.SceneObject;
        }
        var quit = UIFactory.Button(QuitButtonName, panel.Transform, UIWindows.Translate(QuitText), new Vector2(330, 84), secondary: true);
        quit.Rect().SetAnchor(0.5f, 1f);
        quit.Rect().AnchoredPosition = new Vector2(0, 100);
        quit.OnClick.AddListener(() => GameQuit.Request("the main menu"));
        var fit = panel.SceneObject.AddComponent<MenuPanelFit>();
        fit.buttons = buttons;
        fit.pitch = pitch;
        fit.padding = 64;
        var anime = UIWindows.PopAnimation(panel.SceneObject);
        panel.SceneObject.SetActive(false);

        var menuButton = UIFactory.Button("MainMenuButton", root, "", new Vector2(132, 132));
        menuButton.Rect().SetAnchor(1f, 0f);
        menuButton.Rect().AnchoredPosition = new Vector2(-20, 20);
        menuButton.SceneObject.Transform.Find("Text")!.SceneObject.SetActive(false);
        var icon = UIFactory.Image("Icon", menuButton.Transform, ArtCatalog.Shared.GetSprite(IconArt.Prefix + "Menu/Menu"), Color.White, new Vector2(100, 100));
        icon.Rect.AnchoredPosition = new Vector2(0, -4);
        icon.RaycastTarget = false;
        menuButton.OnClick.AddListener(() => UIManager.Instance?.OpenMainMenu());
        HudTooltips.With(menuButton, HudTooltips.MainMenu);

        var holder = new SceneObject("MenuManager");
        holder.SetActive(false);
        var menu = holder.AddComponent<MenuManager>();
        menu.menuObj_ = panel.SceneObject;
        menu.menuOpenAnime_ = anime;
        menu.menuButtons_ = buttons;
        menu.blurObj_ = blur.SceneObject;
        menu.statusBar_ = statusBar;
        holder.SetActive(true);
        return menu;
    }
}

/// <summary>Sizes the menu panel to the buttons it shows, so a menu with few contents is no tall empty frame.</summary>
public sealed class MenuPanelFit : Component
{
    public SceneObject[] buttons = [];
    public float pitch;
    public float padding;

    protected override void LateUpdate()
    {
        if (GetComponent<UIRect>() is not { } rect) return;
        var shown = buttons.Count(b => b.Alive() && b.ActiveSelf);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, padding + Math.Max(1, shown) * pitch - (shown == 0 ? pitch / 2 : 0));
    }
}

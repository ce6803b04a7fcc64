/*
 * Builds the settings window from top to bottom with a running y, then hands the widgets to the
 * SettingsMenu component that gives them behaviour. Create places the rows, with Caption and
 * SliderRow making the repeated ones, and sets the fields before it activates the root. Values and
 * key names aren't filled in here: Refresh writes them each time the window opens. The toggle and
 * key button arrays must keep the order of Languages and KeyBindings.All, because Awake and
 * Refresh match them by index.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

// The settings window's layout: a framed window over a dimmed screen with the sound, language and display rows at
// the top, the command keys in two columns below, and quit and close at the bottom.
public sealed partial class SettingsMenu
{
    public const string MenuName = "設定";
    public const string PressKeyText = "キーを押してください";
    /// <summary>
    /// CaptureKey translates this first and then puts the key's name in {0}, so each translation
    /// has to keep the placeholder.
    /// </summary>
    public const string ReservedKeyText = "{0} キーは変更できません";
    public const string SwappedKeyText = "キーを入れ替えました";
    public const string LanguageNoteText = "言語は次回の起動から切り替わります";
    public static readonly Vector2 WindowSize = new(840, 1420);
    /// <summary>
    /// Left is measured from the window's centre: half the width is 420, which leaves a margin of
    /// 30.
    /// </summary>
    private const float Left = -390, RowPitch = 96;
    private static readonly Color CaptionColor = new(110, 80, 50);

    /// <summary>The settings window under <paramref name="canvas"/>, hidden until opened.</summary>
    public static SettingsMenu Create(Transform canvas, string name = "SettingsMenu")
    {
        UISkin.Apply();
        var (root, window, panel, dim) = UIWindows.DialogWindow(name, canvas, WindowSize, UIWindows.Translate(MenuName));
        var dimButton = dim.SceneObject.AddComponent<Button>();
        var p = panel.Transform;

        var y = 80f;
        var music = SliderRow(p, "Music", "音楽", y);
        // The assignment passes the new y and also keeps it, so each row moves the next one down:
        // music at 80, effects at 176, language at 272.
        var effect = SliderRow(p, "Effect", "効果音", y += RowPitch);

        Caption(p, "LanguageCaption", "言語", y += RowPitch, 160);
        var group = new SceneObject("LanguageGroup", p).AddComponent<ToggleGroup>();
        var langs = new Toggle[Languages.Length];
        for (var i = 0; i < Languages.Length; i++)
        {
            // The language names go in untranslated, so players can find their own language
            // whichever one is running.
            var t = UIFactory.Toggle("Language" + i, p, Languages[i].name, group, new Vector2(150, 72));
            // Centres at -150, 10, 170 and 330 with a width of 150 leave gaps of 10. The last
            // toggle ends at 405, inside the half width of 420, so a fifth language would not fit
            // in this row.
            UIWindows.PlaceFromTop(t.Rect(), -150 + i * 160, y);
            if (t.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } l) { l.AutoShrink = true; l.Wrap = false; }
            langs[i] = t;
        }

        var full = UIFactory.Toggle("FullScreen", p, UIWindows.Translate("フルスクリーン") + " (F11)", null, new Vector2(760, 72));
        UIWindows.PlaceFromTop(full.Rect(), 0, y += RowPitch);
        var box = UIFactory.Toggle("Letterbox", p, UIWindows.Translate("縦長の画面（帯付き）"), null, new Vector2(760, 72));
        UIWindows.PlaceFromTop(box.Rect(), 0, y += RowPitch);

        Caption(p, "UiScaleCaption", "UIの大きさ", y += RowPitch, 300);
        var down = UIFactory.Button("UiScaleDown", p, "−", new Vector2(90, 76), secondary: true);
        UIWindows.PlaceFromTop(down.Rect(), 40, y);
        // The text only holds the place until Refresh writes the current scale.
        var scale = UIFactory.Label("UiScale", p, "100%", 38, TextAlign.MiddleCenter, new Vector2(160, 76));
        UIWindows.PlaceFromTop(scale.Rect, 170, y);
        scale.Color = CaptionColor;
        var up = UIFactory.Button("UiScaleUp", p, "+", new Vector2(90, 76), secondary: true);
        UIWindows.PlaceFromTop(up.Rect(), 300, y);

        Caption(p, "KeysCaption", "キー設定", y += RowPitch, 760, bold: true);
        var keys = new Button[KeyBindings.All.Length];
        var keyTop = y + 76;
        for (var i = 0; i < keys.Length; i++)
        {
            var col = i % 2;
            var row = i / 2;
            var ry = keyTop + row * 88;
            var cap = UIFactory.Label("KeyCaption" + i, p, UIWindows.Translate(KeyBindings.Caption(KeyBindings.All[i])), 32, TextAlign.MiddleLeft, new Vector2(200, 76));
            // In each column the caption spans -385 to -185 and its button -180 to -10; the second
            // column is the same shifted by 390, so its buttons end at 380.
            UIWindows.PlaceFromTop(cap.Rect, -285 + col * 390, ry);
            cap.Color = CaptionColor;
            cap.AutoShrink = true;
            cap.Wrap = false;
            // Left blank because Refresh writes either the bound key's name or the prompt to press
            // a key.
            var b = UIFactory.Button("Key" + i, p, "", new Vector2(170, 76), secondary: true);
            UIWindows.PlaceFromTop(b.Rect(), -95 + col * 390, ry);
            if (b.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } l) { l.AutoShrink = true; l.Wrap = false; }
            keys[i] = b;
        }
        // Integer division rounds the row count up, so 5 keys take 3 rows, or 264 units. From
        // keyTop = 732, four rows put the note's bottom at 1236, above the quit button at 1280; a
        // fifth row would overlap it, so more than eight keys need a taller window.
        y = keyTop + (keys.Length + 1) / 2 * 88;
        var reset = UIFactory.Button("KeyReset", p, UIWindows.Translate("キーを初期設定に戻す"), new Vector2(500, 80), secondary: true);
        UIWindows.PlaceFromTop(reset.Rect(), 0, y + 4);

        var note = UIFactory.Label("Note", p, "", 30, TextAlign.MiddleCenter, new Vector2(760, 56));
        UIWindows.PlaceFromTop(note.Rect, 0, y + 96);
        note.Color = CaptionColor;
        note.AutoShrink = true;
        note.Wrap = false;

        var quit = UIFactory.Button("Quit", p, UIWindows.Translate("ゲームを終了"), new Vector2(340, 100), secondary: true);
        UIWindows.PlaceFromTop(quit.Rect(), -185, WindowSize.Y - 140);
        var close = UIFactory.Button("Close", p, UIWindows.Translate("閉じる"), new Vector2(340, 100));
        UIWindows.PlaceFromTop(close.Rect(), 185, WindowSize.Y - 140);

        var anim = UIWindows.PopAnimation(panel.SceneObject);
        var menu = root.SceneObject.AddComponent<SettingsMenu>();
        menu.windowObj_ = window.SceneObject;
        menu.openAnime_ = anim;
        menu.musicSlider_ = music;
        menu.effectSlider_ = effect;
        menu.languageToggles_ = langs;
        menu.fullScreenToggle_ = full;
        menu.letterboxToggle_ = box;
        menu.uiScaleText_ = scale;
        menu.uiScaleDown_ = down;
        menu.uiScaleUp_ = up;
        menu.keyButtons_ = keys;
        menu.keyReset_ = reset;
        menu.quit_ = quit;
        menu.close_ = close;
        menu.note_ = note;
        // Close ignores the press when the window isn't open or is already closing.
        dimButton.OnClick.AddListener(menu.Close);
        // Activation comes after the assignments because Awake attaches its listeners through
        // these fields and silently skips null ones. Awake then hides only the inner window; the
        // root stays active so that Update can still see Escape.
        root.SceneObject.SetActive(true);
        return menu;
    }

    private static Label Caption(Transform p, string name, string text, float y, float width, bool bold = false)
    {
        var l = UIFactory.Label(name, p, UIWindows.Translate(text), 34, TextAlign.MiddleLeft, new Vector2(width, 76));
        l.Rect.AnchorMin = l.Rect.AnchorMax = new Vector2(0.5f, 0f);
        // A left pivot makes x the text's left edge, so captions of different widths line up at
        // Left.
        l.Rect.Pivot = new Vector2(0f, 0f);
        l.Rect.AnchoredPosition = new Vector2(Left, y);
        l.Color = CaptionColor;
        l.Bold = bold;
        l.AutoShrink = true;
        l.Wrap = false;
        return l;
    }

    private static Slider SliderRow(Transform p, string name, string caption, float y)
    {
        Caption(p, name + "Caption", caption, y, 200);
        var s = UIFactory.Slider(name + "Slider", p, 0f, 1f, new Vector2(520, 76));
        s.Rect().AnchorMin = s.Rect().AnchorMax = new Vector2(0.5f, 0f);
        s.Rect().Pivot = new Vector2(1f, 0f);
        // The right pivot makes x the slider's right edge: 390 - 10 = 380, level with the second
        // column of key buttons. At 520 wide it starts at -140, clear of the caption, which ends
        // at -190.
        s.Rect().AnchoredPosition = new Vector2(-Left - 10, y);
        return s;
    }
}

/*
 * Builds a test page of the UI toolkit and then reacts to it as a component on the page's canvas.
 * Build lays out the widgets in one window, creates the dialog and text window on a second canvas,
 * and only then adds the GalleryScene component and connects the listeners to it. Clicks, finished
 * edits and dialog answers all end in Show, which writes the status line. Update covers what is
 * polled instead: the slider's value, the function keys and the on-screen keyboard, whose result
 * is read once it is no longer visible.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// A developer scene showing every widget of the UI toolkit in the game's skin, the common dialog in
/// Japanese and English, and the text-input window. Keys: F1 Japanese dialog, F2 English dialog, F3 text
/// input, F4 on-screen keyboard stand-in, Escape cancels the dialog.
/// </summary>
public sealed class GalleryScene : Component
{
    public const string SceneName = "gallery";

    /// <summary>
    /// Build fills these fields after adding the component, so the methods that use them check for
    /// null or a dead object first.
    /// </summary>
    public CommonDialog? dialog;
    public InputTextService? inputText;
    public Label? status;
    public Label? sliderValue;
    /// <summary>
    /// Set from the F4 press until Update has reported the outcome, and null otherwise.
    /// </summary>
    private ScreenKeyboard? keyboard_;

    public static void Build()
    {
        PlaceholderScenes.AddCamera();
        new SceneObject("Backdrop").AddComponent<Backdrop>().Texture = Backdrop.MakeTitleArt(1);
        var sound = new SceneObject("SoundManager").AddComponent<SoundManager>();
        Fade.Create();

        var canvas = UIWindows.Canvas("Canvas");
        var root = canvas.Transform;
        var win = UIWindows.Window("Gallery", root, new Vector2(860, 1460), "UIギャラリー");
        win.Rect.SetAnchor(0.5f, 0.5f);
        win.Rect.AnchoredPosition = new Vector2(0, -10);
        var w = win.Transform;

        var hello = UIFactory.Label("Hello", w, "ようこそトヴァリアへ！ Welcome! 欢迎来到 · 歡迎光臨", 38, TextAlign.MiddleCenter, new Vector2(780, 60));
        Place(hello.Rect, 0, 80);

        // Buttons: normal, secondary, disabled.
        var ok = UIFactory.Button("OkButton", w, "決定", new Vector2(230, 96));
        Place(ok.Rect(), -250, 160);
        var cancel = UIFactory.Button("CancelButton", w, "キャンセル", new Vector2(230, 96), secondary: true);
        Place(cancel.Rect(), 0, 160);
        var disabled = UIFactory.Button("DisabledButton", w, "使用不可", new Vector2(230, 96));
        disabled.Interactable = false;
        Place(disabled.Rect(), 250, 160);

        // Toggles: two check boxes and a group of three options.
        var bgm = UIFactory.Toggle("BgmToggle", w, "BGM", null, new Vector2(300, 72));
        // The starting state is set without notification, so filling in the page does not count as
        // a change made by the user. The first weapon and the slider's 30 are set the same way.
        bgm.SetIsOnWithoutNotify(true);
        Place(bgm.Rect(), -200, 280);
        var se = UIFactory.Toggle("SeToggle", w, "効果音", null, new Vector2(300, 72));
        Place(se.Rect(), 150, 280);
        // Sharing this group is what makes the three weapon toggles one choice; the two check
        // boxes above pass null and stay independent.
        var group = new SceneObject("WeaponSelect", w) { Layer = UILayer.Index }.AddComponent<ToggleGroup>();
        string[] weapons = ["剣", "弓", "杖"];
        for (var i = 0; i < weapons.Length; i++)
        {
            var t = UIFactory.Toggle("Weapon_" + (i + 1), w, weapons[i], group, new Vector2(200, 72));
            if (i == 0) t.SetIsOnWithoutNotify(true);
            // Steps of 230 with a width of 200 leave gaps of 30: the centres are at -250, -20 and
            // 210.
            Place(t.Rect(), -250 + i * 230, 370);
        }

        // Slider with its value.
        var slider = UIFactory.Slider("StaminaSlider", w, 1, 100, new Vector2(520, 56));
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(30);
        Place(slider.Rect(), -90, 470);
        // Starts empty because Update writes the slider's value into it.
        var sv = UIFactory.Label("StaminaText", w, "", 40, TextAlign.MiddleLeft, new Vector2(220, 60));
        Place(sv.Rect, 290, 470);

        // Text field.
        var field = UIFactory.InputField("NameField", w, "名前を入力（10文字まで）", 10, new Vector2(720, 96));
        Place(field.Rect(), 0, 570);

        // Gauges.
        var hp = UIFactory.Gauge("HPGauge", w, new Vector2(560, 44), new Color(230, 80, 70));
        hp.FillAmount = 0.72f;
        // The factory returns the part that is filled, which is a child of the gauge's own
        // element. The parent has to be placed, or the filling would move without its surround.
        Place(hp.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIRect>()!, 60, 670);
        var hpLabel = UIFactory.Label("HPLabel", w, "HP", 38, TextAlign.MiddleRight, new Vector2(120, 50));
        Place(hpLabel.Rect, -300, 670);
        var sp = UIFactory.Gauge("SPGauge", w, new Vector2(560, 44), new Color(90, 190, 110));
        sp.FillAmount = 0.45f;
        Place(sp.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIRect>()!, 60, 730);
        var spLabel = UIFactory.Label("SPLabel", w, "SP", 38, TextAlign.MiddleRight, new Vector2(120, 50));
        Place(spLabel.Rect, -300, 730);

        // A vertical list of rows copied from one template.
        var list = UIFactory.ScrollList("ItemList", w, new Vector2(760, 330));
        // Placed by its upper edge, the list covers 790 to 1120. The grid follows from 1140 to
        // 1340, and the openers, centred at 1390 and 96 high, start at 1342, so making either list
        // taller means moving what lies below it.
        Place(list.Rect(), 0, 790, top: true);
        var listBack = list.GetComponent<Image>()!;
        listBack.Color = new Color(120, 90, 60, 40);
        var rowTemplate = ItemRow(list.Content!.Transform);
        string[] items = ["木の剣", "鉄の剣 + 3", "回復薬", "Wooden Shield", "石材", "丸太", "りんご", "魔法の杖", "铁矿石", "釣り竿", "布の服", "宝箱の鍵"];
        foreach (var (name, i) in items.Select((n, i) => (n, i)))
        {
            // The template is inactive, so each copy has to be switched on after it is made. The
            // template itself stays in the list's content, unseen.
            var row = SceneObject.Instantiate(rowTemplate.SceneObject, list.Content.Transform);
            row.Name = "Row" + i;
            row.SetActive(true);
            // The lookups go by child name and must match the names given in ItemRow; a renamed
            // child ends in a null reference here.
            row.Transform.Find("name")!.SceneObject.GetComponent<Label>()!.Text = name;
            // Cycles through 1 to 5: row 0 shows ★1, row 4 ★5, row 5 ★1 again and row 11 ★2.
            row.Transform.Find("quality_num")!.SceneObject.GetComponent<Label>()!.Text = "★" + (i % 5 + 1);
        }

        // A grid of item cells.
        var grid = UIFactory.ScrollList("ItemGrid", w, new Vector2(760, 200), new Vector2(160, 84));
        Place(grid.Rect(), 0, 1140, top: true);
        grid.GetComponent<Image>()!.Color = new Color(120, 90, 60, 40);
        for (var i = 0; i < 12; i++)
        {
            var cell = UIFactory.Button("Cell" + i, grid.Content!.Transform, "x" + (i + 1), null, secondary: true);
            cell.SceneObject.GetComponentInChildren<Label>()!.FontSize = 36;
        }

        // Openers.
        var d1 = UIFactory.Button("DialogJa", w, "ダイアログ", new Vector2(240, 96));
        Place(d1.Rect(), -255, 1390);
        var d2 = UIFactory.Button("DialogEn", w, "Dialog", new Vector2(240, 96));
        Place(d2.Rect(), 0, 1390);
        var d3 = UIFactory.Button("InputText", w, "テキスト入力", new Vector2(240, 96));
        Place(d3.Rect(), 255, 1390);

        var st = UIFactory.Label("Status", root, "", 34, TextAlign.MiddleCenter, new Vector2(860, 50));
        st.Rect.SetAnchor(0.5f, 1f);
        st.Rect.AnchoredPosition = new Vector2(0, -4);
        st.Color = Color.White;
        st.ShadowColor = new Color(0, 0, 0, 160);

        var top = UIWindows.Canvas("DialogCanvas", 100);
        // Added once the widgets exist, since the listeners below capture this instance to reach
        // Show and the openers.
        var g = canvas.SceneObject.AddComponent<GalleryScene>();
        g.dialog = CommonDialog.Create(top.Transform, 2);
        g.inputText = InputTextService.Create(top.Transform);
        g.status = st;
        g.sliderValue = sv;
        slider.OnValueChanged.AddListener(v => g.Show($"スライダー {v}"));
        ok.OnClick.AddListener(() => g.Show("決定 clicked"));
        cancel.OnClick.AddListener(() => g.Show("キャンセル clicked"));
        field.OnEndEdit.AddListener(t => g.Show($"入力: {t}"));
        d1.OnClick.AddListener(g.OpenJapaneseDialog);
        d2.OnClick.AddListener(g.OpenEnglishDialog);
        d3.OnClick.AddListener(g.OpenTextInput);
        g.slider_ = slider;
        sound.PlayBGM(SoundManager.eBGM.Title);
    }

    /// <summary>
    /// Kept so that Update can read the value; the change listener only writes to the status line.
    /// </summary>
    private Slider? slider_;

    /// <summary>A list row: a button with children "name", "quality", "quality_num" and "button".</summary>
    private static Button ItemRow(Transform parent)
    {
        // The whole row is a button with this image as its target graphic, and it carries a
        // second, smaller button inside.
        var row = UIFactory.Image("RowTemplate", parent, UIStyle.Current.Field, Color.White, new Vector2(700, 92));
        var b = row.SceneObject.AddComponent<Button>();
        b.TargetGraphic = row;
        var name = UIFactory.Label("name", row.Transform, "", 38, TextAlign.MiddleLeft, new Vector2(330, 60));
        name.Rect.SetAnchor(0f, 0.5f);
        name.Rect.AnchoredPosition = new Vector2(28, 0);
        var q = UIFactory.Label("quality", row.Transform, "品質", 30, TextAlign.MiddleRight, new Vector2(80, 50));
        q.Rect.SetAnchor(0.5f, 0.5f);
        q.Rect.AnchoredPosition = new Vector2(50, 0);
        q.Color = new Color(150, 120, 90);
        var qn = UIFactory.Label("quality_num", row.Transform, "", 34, TextAlign.MiddleLeft, new Vector2(90, 50));
        qn.Rect.SetAnchor(0.5f, 0.5f);
        qn.Rect.AnchoredPosition = new Vector2(145, 0);
        qn.Color = new Color(214, 150, 40);
        // The element named "button" only reserves the place at the right edge; the real button
        // inside is stretched to fill it.
        var holder = UIFactory.Element("button", row.Transform, new Vector2(150, 70));
        holder.SetAnchor(1f, 0.5f);
        holder.AnchoredPosition = new Vector2(-14, 0);
        var use = UIFactory.Button("Button", holder.Transform, "使う", new Vector2(150, 70));
        use.SceneObject.GetComponentInChildren<Label>()!.FontSize = 36;
        use.Rect().Stretch();
        // Hidden because it serves only as a pattern for Instantiate; Build activates the copies.
        row.SceneObject.SetActive(false);
        return b;
    }

    /// <summary>
    /// Positions a widget from the middle of its parent's top edge: x counts from the centre line
    /// and y downwards. By default y is the widget's centre, so a 96 high button at 160 covers 112
    /// to 208; with top set, y is its upper edge, which suits tall lists.
    /// </summary>
    private static void Place(UIRect r, float x, float y, bool top = false)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
        r.Pivot = new Vector2(0.5f, top ? 0f : 0.5f);
        r.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// A message is dropped when the status label is missing or already destroyed, so late
    /// callbacks do no harm to the page.
    /// </summary>
    private void Show(string s)
    {
        if (status.Alive()) status.Text = s;
    }

    public void OpenJapaneseDialog()
    {
        SoundManager.Instance?.PlayeSE(7);
        // Each button's action reports its own caption, so the status line shows which answer was
        // chosen.
        dialog?.Open("確認", "このアイテムを削除しますか？\n削除したアイテムは元に戻せません。",
            [new ButtonParam("はい", () => Show("はい")), new ButtonParam("いいえ", () => Show("いいえ"))]);
    }

    public void OpenEnglishDialog()
    {
        SoundManager.Instance?.PlayeSE(7);
        dialog?.Open("Information", "The server is under maintenance.\nPlease try again in a little while.",
            [new ButtonParam("OK", () => Show("OK"))]);
    }

    public void OpenTextInput()
    {
        SoundManager.Instance?.PlayeSE(7);
        // The entered text comes back through the callback, not as a return value, so this method
        // ends while the window is still open.
        inputText?.Open("看板に書く文字を入力してください", "決定", "ここに入力", 10, t => Show($"看板: {t}"));
    }

    protected override void Update()
    {
        // Reading the value every frame also shows the initial 30, which was set without
        // notification and so reached no listener.
        if (sliderValue.Alive() && slider_.Alive()) sliderValue.Text = slider_.Value.ToString("G");
        if (Input.GetKeyDown(Keys.F1)) OpenJapaneseDialog();
        if (Input.GetKeyDown(Keys.F2)) OpenEnglishDialog();
        if (Input.GetKeyDown(Keys.F3)) OpenTextInput();
        if (Input.GetKeyDown(Keys.F4)) keyboard_ = ScreenKeyboard.Open("", 40, "チャットを入力");
        // Escape counts only while the dialog is open; otherwise neither the sound nor the cancel
        // happens.
        if (Input.GetKeyDown(Keys.Escape) && dialog?.IsOpen == true)
        {
            SoundManager.Instance?.PlayeSE(8);
            dialog.Cancel();
        }
        // The pattern fails on null as well as on a visible keyboard, so the block runs only after
        // one has closed. Done separates entered text from a cancel, and clearing the field keeps
        // the result from being shown again in the next frame.
        if (keyboard_ is { IsVisible: false })
        {
            Show(keyboard_.Done ? "チャット: " + keyboard_.Text : "キャンセルしました");
            keyboard_ = null;
        }
    }
}

using System.Globalization;
using Microsoft.Xna.Framework;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client;

// The creation dialog's layout: the kinds as round options in two columns, the weapons in three, the stamina slider
// with its value, the name field, and the create and close buttons.
public sealed partial class OriginalSkillCreateDialog
{
    public const float WindowWidth = 800;
    /// <summary>The weapon skills a skill can belong to: fist, sword, axe, club, bow; the dual-sword one is added apart.</summary>
    public static readonly ushort[] WeaponSkills = [1, 2, 4, 5, 6];
    /// <summary>Used when the master table is not loaded: the lowest and highest costs of the shipped table.</summary>
    public const int DefaultStaminaMin = 10, DefaultStaminaMax = 50;

    /// <summary>The slider's range: the lowest and highest stamina cost of the original-skill kinds.</summary>
    public static (int min, int max) StaminaRange()
    {
        var rows = MasterDataManager.Instance?.originalSkillMaster.Datas;
        if (rows is not { Count: > 0 }) return (DefaultStaminaMin, DefaultStaminaMax);
        return (rows.Min(r => r.Stamina), rows.Max(r => r.Stamina));
    }

    public static OriginalSkillCreateDialog Create(Transform parent, string name = "OriginalSkillCreateDialog")
    {
        UISkin.Apply();
        var masters = MasterDataManager.Instance;
        var kinds = masters?.originalSkillMaster.Datas ?? [];
        var weapons = WeaponSkills.Append(CLPlayer.SKILL_DOUBLE).ToArray();
        // Top to bottom: kinds and weapons in two columns, the stamina, the name, the buttons.
        var weaponTop = 144 + (kinds.Count + 1) / 2 * 72 + 24;
        var staminaTop = weaponTop + 60 + (weapons.Length + 1) / 2 * 72 + 24;
        var nameTop = staminaTop + 160;
        var size = new Vector2(WindowWidth, nameTop + 96 + 60 + 100 + 50);
        // The dialog dims the menu under it while open, with the backdrop shown and hidden with the window.
        var (root, window, panel, _) = UIWindows.DialogWindow(name, parent, size, UIWindows.Translate("スキルを作る"), raise: 10);
        var p = panel.Transform;

        Caption(p, "種類", 84);
        var types = root.SceneObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < kinds.Count; i++)
        {
            var t = UIFactory.Toggle(TypePrefix + kinds[i].OriginalSkillID.ToString(CultureInfo.InvariantCulture), p, kinds[i].Name, types, new Vector2(340, 66));
            UIWindows.PlaceFromTop(t.Rect(), i % 2 == 0 ? -180 : 180, 144 + i / 2 * 72);
            t.IsOn = i == 0;
            Fit(t);
        }
        Caption(p, "武器", weaponTop);
        var weaponGroup = new SceneObject("WeaponGroup", root.Transform).AddComponent<ToggleGroup>();
        Toggle? dual = null;
        for (var i = 0; i < weapons.Length; i++)
        {
            var label = masters?.skillMaster.GetSkillByID(weapons[i])?.Name ?? weapons[i].ToString(CultureInfo.InvariantCulture);
            var t = UIFactory.Toggle(WeaponPrefix + weapons[i].ToString(CultureInfo.InvariantCulture), p, label, weaponGroup, new Vector2(340, 66));
            UIWindows.PlaceFromTop(t.Rect(), i % 2 == 0 ? -180 : 180, weaponTop + 60 + i / 2 * 72);
            t.IsOn = i == 0;
            Fit(t);
            if (weapons[i] == CLPlayer.SKILL_DOUBLE) dual = t;
        }
        Caption(p, "スタミナ", staminaTop);
        var value = UIFactory.Label("StaminaText", p, "", 44, TextAlign.MiddleRight, new Vector2(200, 60));
        UIWindows.PlaceFromTop(value.Rect, 250, staminaTop);
        value.Bold = true;
        var (min, max) = StaminaRange();
        var slider = UIFactory.Slider("StaminaSlider", p, min, max, new Vector2(660, 60));
        slider.WholeNumbers = true;
        UIWindows.PlaceFromTop(slider.Rect(), 0, staminaTop + 70);

        var field = UIFactory.Image("NameButton", p, UIStyle.Current.Field, UIStyle.Current.Field is null ? UIStyle.Current.FieldColor : Color.White, new Vector2(660, 96));
        UIWindows.PlaceFromTop(field.Rect, 0, nameTop);
        var nameButton = field.SceneObject.AddComponent<Button>();
        nameButton.TargetGraphic = field;
        var nameText = UIFactory.Label("NameText", field.Transform, "", 40, TextAlign.MiddleLeft);
        nameText.Rect.Stretch(24, 6, 24, 10);
        nameText.Wrap = false;
        nameText.AutoShrink = true;

        var create = UIFactory.Button("CreateButton", p, UIWindows.Translate("作成する"), new Vector2(300, 100));
        UIWindows.PlaceFromTop(create.Rect(), -170, size.Y - 140);
        var close = UIFactory.Button("ButtonClose", p, UIWindows.Translate("閉じる"), new Vector2(300, 100), secondary: true);
        UIWindows.PlaceFromTop(close.Rect(), 170, size.Y - 140);

        var anim = UIWindows.PopAnimation(panel.SceneObject);
        var d = root.SceneObject.AddComponent<OriginalSkillCreateDialog>();
        d.windowObj_ = window.SceneObject;
        d.openAnime_ = anim;
        d.nameButton_ = nameButton;
        d.createButton_ = create;
        d.closeButton_ = close;
        d.weaponSelect_ = weaponGroup;
        d.skillTypeSelect_ = types;
        d.staminaSlider_ = slider;
        d.staminaText_ = value;
        d.nameText_ = nameText;
        d.doubleSword = dual;
        root.SceneObject.SetActive(true);
        return d;
    }

    /// <summary>A long caption (a translation) shrinks on one line instead of wrapping into its neighbour.</summary>
    private static void Fit(Toggle t)
    {
        if (t.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is not { } l) return;
        l.Wrap = false;
        l.AutoShrink = true;
    }

    private static void Caption(Transform parent, string text, float y)
    {
        var c = UIFactory.Label("Caption", parent, UIWindows.Translate(text), 32, TextAlign.MiddleLeft, new Vector2(660, 50));
        UIWindows.PlaceFromTop(c.Rect, 0, y);
        c.Color = OriginalSkillMenu.CaptionColor;
        c.Bold = true;
        c.RaycastTarget = false;
    }
}

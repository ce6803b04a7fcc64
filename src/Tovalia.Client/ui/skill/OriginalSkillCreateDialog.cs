using System.Globalization;
using Network;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client;

/// <summary>
/// Composes a new original skill: its kind, the weapon skill it belongs to, its stamina cost and its name. The name
/// entered last stays for the next opening, as the prompt comes back.
/// </summary>
public sealed partial class OriginalSkillCreateDialog : Component
{
    public const string WeaponPrefix = "Weapon_";
    public const string TypePrefix = "Type_";
    public const int NameLimit = 16;

    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public Button? nameButton_;
    public Button? createButton_;
    public Button? closeButton_;
    public ToggleGroup? weaponSelect_;
    public ToggleGroup? skillTypeSelect_;
    public Slider? staminaSlider_;
    public Label? staminaText_;
    public Label? nameText_;
    /// <summary>The weapon choice for a sword in each hand; only for players who have the dual-sword skill.</summary>
    public Toggle? doubleSword;
    /// <summary>The skill being composed, one for the dialog's whole life.</summary>
    public OriginalSkillPacket skill_ = new();

    private Action<OriginalSkillPacket>? callback_;
    private readonly WindowCloser closer_ = new();

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        openAnime_?.SetUp();
        nameButton_?.OnClick.AddListener(OpenNameInput);
        closeButton_?.OnClick.AddListener(Close);
    }

    private void OpenNameInput()
    {
        if (UIManager.Instance is not { } ui)
        {
            Log.Write("No interface to enter the skill name with.");
            return;
        }
        ui.OpenInputTextService("スキル名を入力してください", "決定", "最大16文字", NameLimit, SetName);
    }

    /// <summary>The answer of the name input; an empty one changes nothing.</summary>
    public void SetName(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (name.Length > NameLimit) name = name[..NameLimit];
        if (nameText_.Alive()) nameText_.Text = name;
        skill_.skill_name = name;
    }

    protected override void Update()
    {
        if (staminaText_.Alive() && staminaSlider_ is not null)
            staminaText_.Text = staminaSlider_.Value.ToString(CultureInfo.InvariantCulture);
    }

    public void Open(Action<OriginalSkillPacket>? callback)
    {
        closer_.Opened();
        callback_ = callback;
        if (nameText_.Alive())
        {
            var label = nameText_;
            if (LocalizeSystem.Instance is { } l) l.SetTranslate("スキル名を入力", t => label.Text = t);
            else label.Text = "スキル名を入力";
        }
        SoundManager.Instance?.PlayeSE(7);
        windowObj_?.SetActive(true);
        // After showing: a group only sees the toggles that are shown.
        if (doubleSword.Alive())
        {
            var can = (SkillManager.Instance?.GetLevel(CLPlayer.SKILL_DOUBLE) ?? 0) > 0;
            doubleSword.SceneObject.SetActive(can);
            // A hidden choice must not stay chosen: the group falls back to its first weapon.
            if (!can && doubleSword.IsOn) FirstOther(weaponSelect_, doubleSword)?.SetIsOnWithoutNotify(true);
            if (!can) doubleSword.SetIsOnWithoutNotify(false);
        }
        openAnime_?.Play();
        if (createButton_ is not null)
        {
            createButton_.OnClick.RemoveAllListeners();
            createButton_.OnClick.AddListener(Confirm);
        }
    }

    private static Toggle? FirstOther(ToggleGroup? group, Toggle except)
        => group?.Toggles().FirstOrDefault(t => !ReferenceEquals(t, except));

    /// <summary>Hands the composed skill to the callback; without a name nothing happens.</summary>
    public void Confirm()
    {
        if (string.IsNullOrEmpty(skill_.skill_name)) return;
        if (callback_ is { } callback)
        {
            if (!TryChosen(skillTypeSelect_, TypePrefix, out var type) || type > byte.MaxValue
                || !TryChosen(weaponSelect_, WeaponPrefix, out var weapon) || weapon > ushort.MaxValue)
            {
                Log.Write("The skill dialog has no chosen kind or weapon; nothing was created.");
                return;
            }
            skill_.masterId = (byte)type;
            skill_.skill_id = (ushort)weapon;
            skill_.stamina = (byte)Math.Clamp((int)(staminaSlider_?.Value ?? 0f), 0, byte.MaxValue);
            callback(skill_);
        }
        Close();
    }

    /// <summary>The number after <paramref name="prefix"/> in the name of the group's first chosen toggle.</summary>
    private static bool TryChosen(ToggleGroup? group, string prefix, out int value)
    {
        value = 0;
        var name = group?.ActiveToggles().FirstOrDefault()?.SceneObject.Name;
        return name is not null && name.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    public void Close()
    {
        if (!IsOpen || closer_.Closing) return;
        SoundManager.Instance?.PlayeSE(8);
        closer_.Close(windowObj_, openAnime_);
    }
}

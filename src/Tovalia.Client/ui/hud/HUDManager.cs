using System.Globalization;
using Microsoft.Xna.Framework;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// The always-visible layer of the game screen: the local player's HP and stamina gauges beside the character
/// (only while one is not full), its tile coordinates, the respawn button while it is dead, and one button per
/// original skill for the weapon it holds, usable while the stamina pays for it.
/// </summary>
public sealed class HUDManager : Component, ISkillButtonHost
{
    /// <summary>Where the gauges sit from the character, in world units; x follows the side it faces.</summary>
    public static readonly Vector2 GaugeOffset = new(1.4f, 0.8f);

    /// <summary>The placement shortcut bar; optional, a scene may have none.</summary>
    public ActionShortcut? actionShortcut_;
    public UIRect? gaugeSet;
    public SceneObject? hpObj;
    public Image? hpGauge;
    public Image? spGauge;
    public Label? worldPosX;
    public Label? worldPosY;
    public SceneObject? DeadButton;
    /// <summary>Icons of the skill buttons: [0] attack, [1] heal, [2] anything else.</summary>
    public Sprite?[] skillSprites = [];
    public Button[] skillButtons = [];
    public bool respawnConncting;

    private Point shownPos_ = new(int.MinValue, int.MinValue);

    public ActionShortcut? ActionShortcut => actionShortcut_.OrNull();

    private static CLPlayer? Player => CharacterManager.Instance?.Player.OrNull();

    protected override void Awake()
    {
        actionShortcut_.OrNull()?.SetUp();
        for (var i = 0; i < skillButtons.Length; i++)
        {
            var index = i;
            skillButtons[i].OrNull()?.OnClick.AddListener(() => Player?.SkillUse(index));
        }
    }

    protected override void Update()
    {
        if (CharacterManager.Instance is not { } registry || registry.Player.OrNull() is not { } p) return;

        if (gaugeSet.Alive() && Camera.Main is { } cam)
        {
            var world = p.Position + new Vector2(GaugeOffset.X * p.Transform.LocalScale.X, GaugeOffset.Y);
            gaugeSet.AnchoredPosition = ScreenToCanvas(cam.WorldToScreenPoint(world));
        }
        if (p.HPMAX != 0 && hpGauge.Alive()) hpGauge.FillAmount = (float)p.HP / p.HPMAX;
        if (p.StaminaMax != 0 && spGauge.Alive()) spGauge.FillAmount = (float)p.Stamina / p.StaminaMax;
        gaugeSet.OrNull()?.SceneObject.SetActive(p.HP < p.HPMAX || p.Stamina < p.StaminaMax);

        if (p.CashPos != shownPos_)
        {
            shownPos_ = p.CashPos;
            if (worldPosX.Alive()) worldPosX.Text = shownPos_.X.ToString(CultureInfo.InvariantCulture);
            if (worldPosY.Alive()) worldPosY.Text = shownPos_.Y.ToString(CultureInfo.InvariantCulture);
        }

        DeadButton.OrNull()?.SetActive(p.IsDead);

        var skills = p.OriginalSkills;
        for (var i = 0; i < skills.Count && i < skillButtons.Length; i++)
            if (skillButtons[i].Alive()) skillButtons[i].Interactable = p.Stamina >= skills[i].stamina;
    }

    /// <summary>
    /// Shows the button of each original skill that belongs to the weapon skill held, with its kind's icon, and
    /// hides the rest.
    /// </summary>
    public void UpdateSkillButton()
    {
        if (Player is not { } p) return;
        var held = p.GetOriginalSkillID();
        var master = MasterDataManager.Instance?.originalSkillMaster;
        for (var i = 0; i < skillButtons.Length; i++)
        {
            var button = skillButtons[i].OrNull();
            if (button is null) continue;
            if (i >= p.OriginalSkills.Count)
            {
                button.SceneObject.SetActive(false);
                continue;
            }
            var skill = p.OriginalSkills[i];
            button.SceneObject.SetActive(skill.skill_id == held);
            if (master?.GetOriginalSkillByID(skill.masterId) is { } row && IconFor(row.Type) is { } icon)
                SetIcon(button, icon);
            // The name comes from the player who made the skill, so it is shown as it is.
            if (button.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } name) name.Text = skill.skill_name;
        }
    }

    private Sprite? IconFor(eOriginalSkillType type)
    {
        var index = type switch
        {
            eOriginalSkillType.OneAttack or eOriginalSkillType.RangeAttack => 0,
            eOriginalSkillType.OneHeal or eOriginalSkillType.RangeHeal => 1,
            _ => 2,
        };
        return index < skillSprites.Length ? skillSprites[index] : null;
    }

    private static void SetIcon(Button button, Sprite icon)
    {
        var image = button.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() ?? button.TargetGraphic as Image;
        if (image is not null) image.Sprite = icon;
    }

    /// <summary>Bound to the respawn button.</summary>
    public void ClickRespawn() => _ = ProcRespawn();

    /// <summary>Covers the screen, respawns, uncovers it; a press while one is under way is ignored.</summary>
    public async Task ProcRespawn()
    {
        if (respawnConncting) return;
        respawnConncting = true;
        try
        {
            var fade = FadeManager.Instance?.FadeSystem;
            if (fade is not null) await fade.FadeIn(1);
            if (Player is { } p) await p.Respawn();
            if (fade.Alive()) await fade.FadeOut(1);
        }
        catch (Exception e)
        {
            Log.Write("Respawn failed: " + e.Message);
        }
        finally
        {
            respawnConncting = false;
        }
    }

    /// <summary>A window pixel in design units of the game's canvases (their origin at the interface region's top-left).</summary>
    public static Vector2 ScreenToCanvas(Vector2 pixel)
    {
        var (origin, scale, _) = Canvas.CurrentFrame();
        return (pixel - origin) / scale;
    }
}

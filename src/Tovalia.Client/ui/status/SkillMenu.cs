using System.Globalization;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Every proficiency of the player in list order with its level: experience ÷ 100 with two decimals, so the
/// decimals are the way to the next level, also drawn as a bar. Skill-ups while the window is open update it.
/// </summary>
public sealed partial class SkillMenu : MenuActionMonoehaviour
{
    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    /// <summary>Row template with the child texts "name" and "level" (and the bar "exp").</summary>
    public SceneObject? skillContent_;
    public SceneObject? skillParent_;
    public SceneObject? blurObj_;
    public Button? buttonClose_;

    private readonly List<(Label label, string key)> fixedTexts_ = new();
    /// <summary>(skill, experience) per row as last shown, to see a change without rebuilding every frame.</summary>
    private readonly List<(ushort id, ushort exp)> shown_ = new();
    private readonly WindowCloser closer_ = new();

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    private static IReadOnlyList<Skill> Skills => SkillManager.Instance?.Skills ?? [];

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        blurObj_?.SetActive(false);
        openAnime_?.SetUp();
        buttonClose_?.OnClick.AddListener(Close);
    }

    public override void Open()
    {
        closer_.Opened();
        SoundManager.Instance?.PlayeSE(7);
        blurObj_?.SetActive(true);
        foreach (var (label, key) in fixedTexts_)
            if (label.Alive()) Translate(key, t => label.Text = t);
        UpdateSkillList();
        windowObj_?.SetActive(true);
        openAnime_?.Play();
    }

    public override void Close()
    {
        // The main menu closes the content it opened last, which may have closed itself already.
        if (!IsOpen || closer_.Closing) return;
        SoundManager.Instance?.PlayeSE(8);
        blurObj_?.SetActive(false);
        closer_.Close(windowObj_, openAnime_);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var skills = Skills;
        if (SameSkills(skills)) return;
        if (SameRows(skills)) UpdateRows(skills);
        else UpdateSkillList();
    }

    /// <summary>"{0:F2}" of experience ÷ 100: 0 reads 0.00, 1234 reads 12.34.</summary>
    public static string LevelText(ushort exp) => (exp / 100.0).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>The share of the current level already gained, 0 to 0.99.</summary>
    public static float LevelProgress(ushort exp) => exp % 100 / 100f;

    /// <summary>The master's name, or the ID for a skill the master does not know.</summary>
    public static string SkillName(ushort id)
        => MasterDataManager.Instance?.skillMaster?.GetSkillByID(id)?.Name ?? id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Rebuilds the rows: one copy of the template per skill, in list order.</summary>
    public void UpdateSkillList()
    {
        shown_.Clear();
        if (!skillParent_.Alive()) return;
        // Out of the list at once, so rows counted by position are the new ones even before the old are gone.
        foreach (var child in skillParent_.Transform.Children.ToList())
        {
            child.SceneObject.SetActive(false);
            child.SetParent(null);
            Destroy(child.SceneObject);
        }
        if (!skillContent_.Alive()) return;
        foreach (var skill in Skills)
        {
            var row = SceneObject.Instantiate(skillContent_, skillParent_.Transform);
            row.Name = "Skill" + skill.SkillID.ToString(CultureInfo.InvariantCulture);
            row.SetActive(true);
            SetText(row, "name", SkillName(skill.SkillID));
            Fill(row, skill.Exp);
            shown_.Add((skill.SkillID, skill.Exp));
        }
    }

    private bool SameSkills(IReadOnlyList<Skill> skills)
    {
        if (skills.Count != shown_.Count) return false;
        for (var i = 0; i < skills.Count; i++)
            if (skills[i].SkillID != shown_[i].id || skills[i].Exp != shown_[i].exp) return false;
        return true;
    }

    private bool SameRows(IReadOnlyList<Skill> skills)
    {
        if (skills.Count != shown_.Count || !skillParent_.Alive() || skillParent_.Transform.ChildCount != skills.Count) return false;
        for (var i = 0; i < skills.Count; i++)
            if (skills[i].SkillID != shown_[i].id) return false;
        return true;
    }

    // Only the experience changed: the rows stay, so the list keeps its scroll position.
    private void UpdateRows(IReadOnlyList<Skill> skills)
    {
        for (var i = 0; i < skills.Count; i++)
        {
            if (skills[i].Exp == shown_[i].exp) continue;
            Fill(skillParent_!.Transform.GetChild(i).SceneObject, skills[i].Exp);
            shown_[i] = (skills[i].SkillID, skills[i].Exp);
        }
    }

    private static void Fill(SceneObject row, ushort exp)
    {
        SetText(row, "level", LevelText(exp));
        if (row.Transform.Find("exp")?.Find("Fill")?.SceneObject.GetComponent<Image>() is { } bar) bar.FillAmount = LevelProgress(exp);
    }

    private static void SetText(SceneObject row, string child, string text)
    {
        if (row.Transform.Find(child)?.SceneObject.GetComponent<Label>() is { } l) l.Text = text;
    }

    private static void Translate(string text, Action<string> apply)
    {
        if (LocalizeSystem.Instance is { } l) l.SetTranslate(text, apply);
        else apply(text);
    }
}

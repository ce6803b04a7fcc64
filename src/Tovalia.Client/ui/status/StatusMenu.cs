using System.Globalization;
using Network;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client;

/// <summary>
/// The local player's status: maximum HP, attack, defence and the five parameters, and a button that asks the
/// server to knock the player down (the way out for a player stuck on the field). The values follow the player
/// while the window is open, so an equipment change or a skill-up shows without reopening it.
/// </summary>
public sealed partial class StatusMenu : MenuActionMonoehaviour
{
    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public Label? hpText_;
    public Label? atkText_;
    public Label? defText_;
    public Label? strText_;
    public Label? vitText_;
    public Label? dexText_;
    public Label? agiText_;
    public Label? intText_;
    public Button? buttonForceDown_;
    public Button? buttonClose_;

    /// <summary>A knock-down request is waiting for its answer.</summary>
    public bool connecting_;

    private readonly List<(Label label, string key)> fixedTexts_ = new();
    private readonly WindowCloser closer_ = new();
    private readonly int[] shown_ = new int[ValueCount];
    private readonly int[] current_ = new int[ValueCount];

    public const int ValueCount = 8;

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    private static CLPlayer? Player => CharacterManager.Instance?.Player.OrNull();

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        openAnime_?.SetUp();
        buttonForceDown_?.OnClick.AddListener(PlayerForceDown);
        buttonClose_?.OnClick.AddListener(Close);
    }

    public override void Open()
    {
        closer_.Opened();
        connecting_ = false;
        SoundManager.Instance?.PlayeSE(7);
        foreach (var (label, key) in fixedTexts_)
            if (label.Alive()) Translate(key, t => label.Text = t);
        UpdateText();
        windowObj_?.SetActive(true);
        openAnime_?.Play();
    }

    public override void Close()
    {
        // The main menu closes the content it opened last, which may have closed itself already.
        if (!IsOpen || closer_.Closing) return;
        SoundManager.Instance?.PlayeSE(8);
        closer_.Close(windowObj_, openAnime_);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        Values(Player, current_);
        if (!current_.AsSpan().SequenceEqual(shown_)) UpdateText();
        if (buttonForceDown_ is not null) buttonForceDown_.Interactable = CanForceDown(Player) && !connecting_;
    }

    /// <summary>
    /// Maximum HP, ATK, DEF, STR, VIT, DEX, AGI and INT in label order; all 0 without a player (as before its
    /// equipment is set up).
    /// </summary>
    public static void Values(CLPlayer? p, int[] into)
    {
        if (p is null)
        {
            Array.Clear(into);
            return;
        }
        into[0] = p.HPMAX;
        into[1] = p.ATK;
        into[2] = p.DEF;
        into[3] = p.STR;
        into[4] = p.VIT;
        into[5] = p.DEX;
        into[6] = p.AGI;
        into[7] = p.INT;
    }

    /// <summary>Fills the labels with the player's values in decimal.</summary>
    public void UpdateText()
    {
        Values(Player, shown_);
        Label?[] labels = [hpText_, atkText_, defText_, strText_, vitText_, dexText_, agiText_, intText_];
        for (var i = 0; i < labels.Length; i++)
            if (labels[i] is { } l && l.Alive()) l.Text = shown_[i].ToString(CultureInfo.InvariantCulture);
        if (buttonForceDown_ is not null) buttonForceDown_.Interactable = CanForceDown(Player) && !connecting_;
    }

    private static bool CanForceDown(CLPlayer? p) => p is not null && !p.IsDead;

    /// <summary>
    /// Asks the server to knock the living player down; the HP drop and the respawn button follow from its events.
    /// A second press before the answer sends nothing.
    /// </summary>
    public void PlayerForceDown()
    {
        if (connecting_ || !CanForceDown(Player)) return;
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("No connection for the knock-down request.");
            return;
        }
        connecting_ = true;
        net.SendPacketRes<PlayerForceDownRes>(new PlayerForceDownReq(), _ => connecting_ = false);
    }

    private static void Translate(string text, Action<string> apply)
    {
        if (LocalizeSystem.Instance is { } l) l.SetTranslate(text, apply);
        else apply(text);
    }
}

using System.Globalization;
using Network;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// The player's own skills, one panel per slot: a filled slot shows the skill and a button to forget it (paid for
/// by a rewarded video), an empty one a button that opens the creation dialog. Both changes are server requests;
/// the HUD's skill buttons are rebuilt after each.
/// </summary>
public sealed partial class OriginalSkillMenu : MenuActionMonoehaviour
{
    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    /// <summary>The slot panels in display order.</summary>
    public List<SceneObject> skillSets_ = new();
    public OriginalSkillCreateDialog? createDialog_;
    public Button? buttonClose_;
    /// <summary>A creation request is waiting for its answer.</summary>
    public bool connecting_;
    /// <summary>The video that pays for forgetting; when unset, the one in the scene, if any.</summary>
    public IRewardedAd? rewardedAd;
    /// <summary>Where confirmations and errors are shown; when unset the interface's common dialog.</summary>
    public CommonDialog? commonDialog;

    private readonly WindowCloser closer_ = new();

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    private static CLPlayer? Player => CharacterManager.Instance?.Player.OrNull();
    private IRewardedAd? Ads => rewardedAd ?? SceneServices.Find<IRewardedAd>();
    private CommonDialog? Dialog => commonDialog.Alive() ? commonDialog : UIManager.Instance?.CommonDialog.OrNull() ?? SceneServices.Find<CommonDialog>();

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        openAnime_?.SetUp();
        buttonClose_?.OnClick.AddListener(Close);
    }

    public override void Open()
    {
        closer_.Opened();
        connecting_ = false;
        UpdateSkill();
        SoundManager.Instance?.PlayeSE(7);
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

    /// <summary>The experience at which a skill's gauge is full.</summary>
    public static int ExpCap => PlayerActionManager.ExpCap(WorldManager.Instance?.WorldLevel ?? GetWorldLevel(0));

    /// <summary>Redraws every slot; skills beyond the last slot are not shown.</summary>
    public void UpdateSkill()
    {
        var skills = Player?.OriginalSkills ?? new List<OriginalSkillPacket>();
        var masters = MasterDataManager.Instance;
        var cap = ExpCap;
        for (var i = 0; i < skillSets_.Count; i++)
        {
            var set = skillSets_[i];
            if (!set.Alive()) continue;
            var parent = set.Transform.Find("Parent")?.SceneObject;
            var create = set.Transform.Find("CreateButton")?.SceneObject.GetComponentInChildren<Button>(true);
            if (i >= skills.Count)
            {
                parent?.SetActive(false);
                if (create is null) continue;
                create.Transform.Parent?.SceneObject.SetActive(true);
                create.OnClick.RemoveAllListeners();
                create.OnClick.AddListener(() => createDialog_?.Open(CreateSkill));
                continue;
            }
            var skill = skills[i];
            parent?.SetActive(true);
            create?.Transform.Parent?.SceneObject.SetActive(false);
            if (parent is null) continue;
            SetText(parent, "SkillNameText", skill.skill_name);
            SetText(parent, "WeaponTypeText", masters?.skillMaster.GetSkillByID(skill.skill_id)?.Name ?? "");
            SetText(parent, "SkillTypeText", masters?.originalSkillMaster.GetOriginalSkillByID(skill.masterId)?.Name ?? "");
            SetText(parent, "SkillSPText", skill.stamina.ToString(CultureInfo.InvariantCulture));
            SetText(parent, "ExpText", (skill.exp / 100.0).ToString("F2", CultureInfo.InvariantCulture));
            // Whole numbers only: the gauge is empty below the cap and full from it on.
            if (parent.Transform.Find("Exp")?.Find("Fill")?.SceneObject.GetComponent<Image>() is { } gauge)
                gauge.FillAmount = Math.Min(1, skill.exp / cap);
            if (parent.Transform.Find("Button")?.SceneObject.GetComponent<Button>() is { } forget)
            {
                forget.OnClick.RemoveAllListeners();
                forget.OnClick.AddListener(() => ConfirmForget(skill));
            }
        }
        SceneServices.Find<ISkillButtonHost>()?.UpdateSkillButton();
    }

    private static void SetText(SceneObject parent, string child, string text)
    {
        if (parent.Transform.Find(child)?.SceneObject.GetComponent<Label>() is { } l) l.Text = text;
    }

    /// <summary>Asks whether to forget <paramref name="skill"/>; yes needs a rewarded video to be ready.</summary>
    public void ConfirmForget(OriginalSkillPacket skill)
    {
        if (Dialog is not { } dialog)
        {
            Log.Write("No dialog to confirm forgetting a skill with.");
            return;
        }
        var text = string.Format(CultureInfo.InvariantCulture, UIWindows.Translate("{0}を忘れます。よろしいですか？"), skill.skill_name);
        dialog.Open("", text, [new ButtonParam("YES", () => Forget(skill)), new ButtonParam("No")]);
    }

    /// <summary>The latest forget flow, from the video to the server's answer (tests await it).</summary>
    public Task? LastForget { get; private set; }

    /// <summary>Plays the video; only a video watched to its end pays for asking the server to forget the skill.</summary>
    public void Forget(OriginalSkillPacket skill)
    {
        if (Ads is not { } ads || !ads.ShowReady()) return;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        LastForget = done.Task;
        ads.ShowRewardedAd(outcome =>
        {
            if (outcome == RewardedAdResult.Finished) SendForget(skill, done);
            else
            {
                Log.Write($"The video was not watched to its end ({outcome}): {skill.skill_name} is kept.");
                done.TrySetResult();
            }
        });
    }

    private void SendForget(OriginalSkillPacket skill, TaskCompletionSource done)
    {
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("No network manager: the skill was not forgotten.");
            done.TrySetResult();
            return;
        }
        var uuid = skill.uuid;
        net.SendPacketRes<OriginalSkillDeleteRes>(new OriginalSkillDeleteReq(uuid), res =>
        {
            try
            {
                // The skill goes only when the server has forgotten it; otherwise it would come back at the next login.
                if (res.result != ResultCode.Success)
                {
                    Log.Write($"The server kept {skill.skill_name}: {res.result}");
                    return;
                }
                Player?.OriginalSkills.RemoveAll(s => s.uuid == uuid);
                if (this.Alive()) UpdateSkill();
            }
            finally { done.TrySetResult(); }
        });
    }

    /// <summary>Sends the creation of <paramref name="skill"/>; one request at a time.</summary>
    public void CreateSkill(OriginalSkillPacket skill)
    {
        if (connecting_) return;
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("No network manager: the skill was not created.");
            return;
        }
        connecting_ = true;
        var req = new OriginalSkillCreateReq { masterId = skill.masterId, skill_id = skill.skill_id, skill_name = skill.skill_name, stamina = skill.stamina };
        net.SendPacketRes<OriginalSkillCreateRes>(req, res =>
        {
            connecting_ = false;
            if (!this.Alive()) return;
            switch (res.result)
            {
                case ResultCode.GameError:
                    Dialog?.Open("Error", "名前が重複しています", [new ButtonParam("YES")]);
                    break;
                case ResultCode.Success:
                    Player?.AddOriginalSkill(res.originalSkill);
                    UpdateSkill();
                    break;
            }
        });
    }
}

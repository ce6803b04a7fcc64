using Network;
using Tovalia.Engine;
using Tovalia.Shared;
using World.Object;

namespace Tovalia.Client;

/// <summary>
/// The town window a second tap on a town hall opens: the town's name, level and head count against its limit, and
/// one button to join it (no town yet, room left) or leave it (one's own town). It also answers the name panel's
/// town buttons. One request at a time: while one is in flight, opening, joining and leaving are dropped.
/// </summary>
public sealed partial class TownMenu : MenuActionMonoehaviour, ITownTargetActions
{
    public const string JoinCaption = "加入";
    public const string ExitCaption = "脱退";
    public const string InviteText = "{0}さんを街に勧誘します";

    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public Label? levelText;
    public Label? memberText;
    public Label? townNameText;
    public Button? joinButton;
    public bool connecting;
    /// <summary>Closes the window (layout only; the flows never need it).</summary>
    public Button? closeButton_;

    /// <summary>The latest request flow (tests await it).</summary>
    public Task? LastRequest { get; private set; }

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    private static CLPlayer? Player => CharacterManager.Instance?.Player.OrNull();

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        openAnime_?.SetUp();
        closeButton_?.OnClick.AddListener(Close);
    }

    public void OpenOther(int fobjUUID) => LastRequest = OpenOtherAsync(fobjUUID);

    private async Task OpenOtherAsync(int fobjUUID)
    {
        if (connecting) return;
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("No network manager: town window not opened.");
            return;
        }
        SoundManager.Instance?.PlayeSE(7);
        connecting = true;
        var res = await net.SendPacketResAsync<TownInfoOtherRes>(new TownInfoOtherReq { uuid = fobjUUID });
        connecting = false;
        if (res.result == ResultCode.SystemError || !this.Alive()) return;

        if (townNameText.Alive()) townNameText.Text = res.name;
        // A negative experience or count from the server is shown, and judged for room, as none.
        int exp = Math.Max(0, res.exp);
        if (levelText.Alive()) levelText.Text = GameDefine.GetTownLevel(exp).ToString();
        int limit = GameDefine.GetTownMaxMember(exp);
        int members = Math.Max(0, res.memberNum);
        if (memberText.Alive()) memberText.Text = members + " / " + limit;
        SetUpButton(res.uuid, res.name, members, limit);

        UIManager.Instance?.BackBlur?.SetActive(true);
        windowObj_?.SetActive(true);
        openAnime_?.Play();
    }

    /// <summary>Leave on one's own town, join on a town with room while in none, and nothing otherwise.</summary>
    private void SetUpButton(int townUUID, string townName, int memberNum, int limit)
    {
        if (!joinButton.Alive()) return;
        int own = Player?.TownUUID ?? 0;
        string? caption = own != 0
            ? (townUUID == own ? ExitCaption : null)
            : (memberNum < limit ? JoinCaption : null);
        joinButton.SceneObject.SetActive(caption is not null);
        if (caption is not null && joinButton.SceneObject.GetComponentInChildren<Label>(true) is { } label)
            Translate(caption, t => { if (label.Alive()) label.Text = t; });
        joinButton.OnClick.RemoveAllListeners();
        joinButton.OnClick.AddListener(() =>
        {
            if ((Player?.TownUUID ?? 0) != 0) ExitRequest();
            else JoinRequest(townUUID, townName);
        });
    }

    public void JoinRequest(int townUUID, string townName) => LastRequest = JoinRequestAsync(townUUID, townName);

    private async Task JoinRequestAsync(int townUUID, string townName)
    {
        if (connecting || NetworkManager.Instance is not { } net) return;
        connecting = true;
        var res = await net.SendPacketResAsync<TownJoinRes>(new TownJoinReq { uuid = townUUID });
        connecting = false;
        // Only an accepted join makes the player a member; after a refusal the window stays open as it was.
        if (res.result != ResultCode.Success)
        {
            Log.Write("Town join refused: " + res.result);
            return;
        }
        if (Player is { } p)
        {
            p.TownName = townName;
            p.TownUUID = townUUID;
        }
        if (TownManager.Instance is { } town) await town.SetUp(townUUID);
        if (this.Alive()) Close();
    }

    public void ExitRequest() => LastRequest = ExitRequestAsync();

    private async Task ExitRequestAsync()
    {
        if (connecting || NetworkManager.Instance is not { } net) return;
        connecting = true;
        var res = await net.SendPacketResAsync<TownExitRes>(new TownExitReq());
        connecting = false;
        if (res.result == ResultCode.SystemError) return;
        if (Player is { } p)
        {
            p.TownUUID = 0;
            p.TownName = "";
        }
        TownManager.Instance?.Clear();
        if (this.Alive()) Close();
    }

    public override void Open() { }

    public override void Close()
    {
        SoundManager.Instance?.PlayeSE(8);
        connecting = false;
        UIManager.Instance?.BackBlur?.SetActive(false);
        if (openAnime_ is null || !openAnime_.SceneObject.ActiveInHierarchy) windowObj_?.SetActive(false);
        else openAnime_.PlayReverseWait(() => windowObj_?.SetActive(false));
    }

    /// <summary>Asks whether to invite the targeted player; "YES" sends the invitation, whose answer is not needed.</summary>
    public void Invite(CLOtherPlayer player)
    {
        if (!player.Alive()) return;
        int uuid = player.UUID;
        var text = string.Format(UIWindows.Translate(InviteText), player.Name);
        if (UIManager.Instance?.CommonDialog is not { } dialog)
        {
            Log.Write("No common dialog in the scene: town invitation not offered.");
            return;
        }
        dialog.Open("", text, [new ButtonParam("YES", () => SendInvite(uuid)), new ButtonParam("No")]);
    }

    private static void SendInvite(int playerUUID)
    {
        if (NetworkManager.Instance is not { } net) return;
        net.SendPacketRes<TownInviteRes>(new TownInviteReq { uuid = playerUUID }, static _ => { });
    }

    private static void Translate(string text, Action<string> apply)
    {
        if (LocalizeSystem.Instance is { } l) l.SetTranslate(text, apply);
        else apply(text);
    }
}

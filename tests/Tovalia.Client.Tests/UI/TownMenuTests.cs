/*
 * Tests the town window, the town manager and the invitation dialog against a fake game server. A
 * test registers answers per packet, triggers an action through the window, its button or a server
 * event, runs the host until the request finishes, and then compares the player, its name plate,
 * the manager and the packets sent. An unanswered packet stays pending, which the tests use to
 * hold a request in flight. Answers must be registered before the action that asks for them.
 */
using Network;
using Tovalia.Client.Tests.Character;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

/// <summary>A local player's headless world with the town manager, the town window and the common dialog as the game scene builds them.</summary>
internal sealed class TownWorld
{
    public PlayerWorld World { get; }
    public TownMenu Menu { get; }
    public TownManager Town { get; }
    public CommonDialog Dialog { get; }
    public FakeGameServer Server { get; } = new();

    /// <summary>
    /// Builds the scene first and connects last, so the windows, the dialog and the player's town
    /// are in place before the first frame with a server.
    /// </summary>
    public TownWorld(int playerTown = 0)
    {
        World = new PlayerWorld(registry: true);
        Town = new SceneObject("TownManager").AddComponent<TownManager>();
        Menu = TownMenu.Create(UIWindows.Canvas("TownCanvas", 45).Transform);
        Menu.SceneObject.AddComponent<TownDialogReceiver>();
        var canvas = UIWindows.Canvas("UICanvas");
        Dialog = CommonDialog.Create(canvas.Transform);
        var holder = new SceneObject("UIManager");
        // The holder stays inactive until its dialog is assigned, so the manager never becomes
        // active without one.
        holder.SetActive(false);
        holder.AddComponent<UIManager>().CommonDialog = Dialog;
        holder.SetActive(true);
        World.Player.TownUUID = playerTown;
        TestWorld.Connect(Host, Server);
        Host.Step();
    }

    public HeadlessHost Host => World.Host;
    public string Plate => World.Player.PlayerHUD!.ShownSub;
    public bool ButtonShown => Menu.joinButton!.SceneObject.ActiveSelf;
    public string Caption => Menu.joinButton!.SceneObject.GetComponentInChildren<Label>(true)!.Text;

    /// <summary>
    /// The response is built by a callback when the request arrives, so registering it sends
    /// nothing by itself.
    /// </summary>
    public void AnswerOther(ResultCode result, int town, string name, int exp, int members) =>
        Server.Answer(PacketID.TownInfoOther, () => new TownInfoOtherRes { result = result, uuid = town, name = name, exp = exp, memberNum = members });

    /// <summary>
    /// The answer carries uuid 999 although the tests use town 500 and expect the manager to report
    /// 500, so the manager's id must not be taken from this answer.
    /// </summary>
    public void AnswerOwn(string name, params (int uuid, string name)[] members) =>
        Server.Answer(PacketID.TownInfo, () => new TownInfoRes
        {
            result = ResultCode.Success, uuid = 999, name = name, exp = 1500,
            members = members.Select(m => new UUIDNamePacket { uuid = m.uuid, name = m.name }).ToList(),
        });

    /// <summary>Opens the window for a hall and waits for the answer and the animation.</summary>
    public void Open(int hall = 77)
    {
        Menu.OpenOther(hall);
        // LastRequest covers the whole exchange and completes on an error answer too, so this wait
        // also serves the test where the window stays closed.
        Assert.True(Host.RunReal(() => Menu.LastRequest?.IsCompleted == true));
        Host.Step(12);
    }

    /// <summary>Runs the flow the last press started to its end, closing animation included.</summary>
    public void Finish()
    {
        // Call this only after a press has started a new request: before that, LastRequest is
        // still the completed one from Open and the wait would end at once.
        Assert.True(Host.RunReal(() => Menu.LastRequest?.IsCompleted == true));
        Host.Step(12);
    }

    /// <summary>
    /// Keeps only packet ids within the town range, both ends included, in order of arrival, so
    /// unrelated traffic cannot disturb the comparisons.
    /// </summary>
    public List<ushort> TownRequests => Server.Requests.Where(id => id is >= PacketID.TownInfo and <= PacketID.TownChangeAccess).ToList();
}

public sealed class TownMenuTests
{
    /// <summary>
    /// The level is experience / 1000 + 1 and the member limit is 20 + level, capped at 100. So
    /// 23000 gives level 24 and limit 44, while 80000 gives level 81 and a limit of 100 instead of
    /// 101. Joining is offered only while the count is below the limit: 20 / 21 shows the button,
    /// 21 / 21 hides it.
    /// </summary>
    [Theory]
    // No town yet: join while there is room; the level and limit follow the experience.
    [InlineData(0, 500, 23000, 3, "24", "3 / 44", "加入")]
    [InlineData(0, 500, 0, 20, "1", "20 / 21", "加入")]
    [InlineData(0, 500, 0, 21, "1", "21 / 21", null)]
    [InlineData(0, 500, 80000, 99, "81", "99 / 100", "加入")]
    [InlineData(0, 500, 95000, 100, "96", "100 / 100", null)]
    // A member: leave on the own town's window, nothing on another's, full or not.
    [InlineData(500, 500, 0, 21, "1", "21 / 21", "脱退")]
    [InlineData(500, 600, 0, 2, "1", "2 / 21", null)]
    // A negative experience or count from the server reads as none.
    [InlineData(0, 500, int.MinValue, -5, "1", "0 / 21", "加入")]
    public void The_window_shows_the_town_and_offers_what_the_player_may_do(
        int playerTown, int town, int exp, int members, string level, string count, string? caption)
    {
        var w = new TownWorld(playerTown);
        using var _ = w.Server;
        w.AnswerOther(ResultCode.Success, town, "湖畔の町", exp, members);
        w.Open();
        Assert.True(w.Menu.IsOpen);
        // The request names the hall (77), while the answer names the town (500 or 600); the two
        // ids must not be mixed up.
        Assert.Equal(77, new TownInfoOtherReq(w.Server.Payloads(PacketID.TownInfoOther).Single()).uuid);
        Assert.Equal(("湖畔の町", level, count), (w.Menu.townNameText!.Text, w.Menu.levelText!.Text, w.Menu.memberText!.Text));
        // A null caption means that no button is offered, so its text is not compared.
        Assert.Equal(caption is not null, w.ButtonShown);
        if (caption is not null) Assert.Equal(caption, w.Caption);
    }

    [Fact]
    public void A_system_error_keeps_the_window_closed()
    {
        var w = new TownWorld();
        using var _ = w.Server;
        w.AnswerOther(ResultCode.SystemError, 500, "", 0, 0);
        w.Open();
        Assert.False(w.Menu.IsOpen);
        // The flag has to drop after a failure as well, because a request still marked as pending
        // blocks the next open.
        Assert.False(w.Menu.connecting);
    }

    [Fact]
    public void A_second_open_while_a_request_is_pending_sends_nothing()
    {
        var w = new TownWorld();
        using var _ = w.Server;   // never answers
        w.Menu.OpenOther(77);
        w.Menu.OpenOther(78);
        // The condition never holds, so this runs the full 0.3 seconds and gives a wrongly sent
        // second request time to arrive.
        w.Host.RunReal(() => false, 0.3);
        Assert.Equal([PacketID.TownInfoOther], w.TownRequests);
        Assert.True(w.Menu.connecting);
    }

    [Theory]
    [InlineData(ResultCode.Success, true)]
    [InlineData(ResultCode.GameError, false)]     // refused (full, too far): the player is no member
    [InlineData(ResultCode.SystemError, false)]
    public void Joining_from_the_window_makes_the_player_a_member_with_the_towns_name_on_its_plate(ResultCode result, bool joined)
    {
        var w = new TownWorld();
        using var _ = w.Server;
        w.AnswerOther(ResultCode.Success, 500, "湖畔の町", 0, 3);
        w.Server.Answer(PacketID.TownJoin, () => new TownJoinRes { result = result });
        // Registered for the refused cases too: member 7 must stay unknown there because the own
        // town is not loaded, not because an answer is missing.
        w.AnswerOwn("湖畔の町", (7, "長"), (1, "テスト"));
        w.Open();
        w.Menu.joinButton!.OnClick.Invoke();
        w.Finish();

        // The join carries the town id from the window's answer, not the hall id the window was
        // opened with.
        Assert.Equal(500, new TownJoinReq(w.Server.Payloads(PacketID.TownJoin).Single()).uuid);
        Assert.Equal(joined ? 500 : 0, w.World.Player.TownUUID);
        Assert.Equal(joined ? "湖畔の町" : "", w.Plate);
        Assert.Equal(joined ? 500 : 0, w.Town.TownUUID);
        Assert.Equal(joined, w.Town.IsMember(7));
        // Success closes the window; a refusal leaves it open with the player unchanged.
        Assert.Equal(!joined, w.Menu.IsOpen);
        Assert.False(w.Menu.connecting);
    }

    [Theory]
    [InlineData(ResultCode.Success, true)]
    [InlineData(ResultCode.SystemError, false)]
    public void Leaving_from_the_window_clears_the_players_town_and_plate(ResultCode result, bool left)
    {
        var w = new TownWorld(500);
        using var _ = w.Server;
        w.AnswerOwn("湖畔の町", (1, "テスト"), (7, "長"));
        // Loads the own town first, so that leaving has a member list, a name and a plate to
        // clear.
        var load = w.Town.SetUp(500);
        Assert.True(w.Host.RunReal(() => load.IsCompleted));
        Assert.True(w.Host.RunReal(() => w.Town.IsMember(7)));
        Assert.Equal("湖畔の町", w.Plate);
        w.AnswerOther(ResultCode.Success, 500, "湖畔の町", 0, 2);
        w.Server.Answer(PacketID.TownExit, () => new TownExitRes { result = result });
        w.Open();
        Assert.Equal("脱退", w.Caption);
        w.Menu.joinButton!.OnClick.Invoke();
        w.Finish();

        // The order is the load, the window's query, then the exit. No second TownInfo follows, so
        // the town is cleared locally, without asking the server again.
        Assert.Equal([PacketID.TownInfo, PacketID.TownInfoOther, PacketID.TownExit], w.TownRequests);
        Assert.Equal(left ? 0 : 500, w.World.Player.TownUUID);
        Assert.Equal(left ? "" : "湖畔の町", w.Plate);
        Assert.Equal(!left, w.Town.IsMember(7));
        Assert.Equal(left ? "" : "湖畔の町", w.Town.TownName);
        Assert.Equal(!left, w.Menu.IsOpen);
    }

    [Theory]
    [InlineData(0, ResultCode.Success, true)]
    [InlineData(0, ResultCode.GameError, true)]   // refused: asked, but no member afterwards
    [InlineData(300, ResultCode.Success, false)]  // already in a town: nothing is shown
    public void An_invitation_asks_and_yes_joins_the_town_when_the_server_accepts(int playerTown, ResultCode result, bool asked)
    {
        var w = new TownWorld(playerTown);
        using var _ = w.Server;
        w.Server.Answer(PacketID.TownJoin, () => new TownJoinRes { result = result });
        w.AnswerOwn("港町", (7, "旅人"), (1, "テスト"));
        w.Server.Send(new TownInviteEvent { inviteUUID = 7, inviteName = "旅人", townUUID = 500, townName = "港町" });
        // A dialog that should appear gets up to 5 seconds and the wait ends as soon as it opens;
        // one that should not appear is watched for 0.3 seconds.
        w.Host.RunReal(() => w.Dialog.IsOpen, asked ? 5 : 0.3);
        Assert.Equal(asked, w.Dialog.IsOpen);
        if (!asked) return;
        Assert.Equal("旅人さんから\n街「港町」へ\n勧誘されました\n加入しますか?", w.Dialog.mainText_!.Text);
        w.Host.Step(12);
        // Button 0 is the yes answer; closing the dialog with it is what sends the join.
        w.Dialog.Close(0);
        Assert.True(w.Host.RunReal(() => w.Server.Requests.Contains(PacketID.TownJoin)));
        Assert.Equal(500, new TownJoinReq(w.Server.Payloads(PacketID.TownJoin).Single()).uuid);
        if (result != ResultCode.Success)
        {
            // A refusal changes nothing that could be waited for, so a fixed time lets the answer
            // arrive before the state is checked.
            w.Host.RunReal(() => false, 0.3);
            Assert.Equal((0, ""), (w.World.Player.TownUUID, w.Plate));
            Assert.False(w.Town.IsMember(7));
            return;
        }
        // Membership is known only after the join and the following load of the own town, so
        // waiting for it covers both answers.
        Assert.True(w.Host.RunReal(() => w.Town.IsMember(7)));
        Assert.Equal((500, "港町"), (w.World.Player.TownUUID, w.Plate));
        Assert.False(w.Menu.IsOpen);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Inviting_a_targeted_player_asks_first_and_only_yes_sends_the_invitation(int button, bool sent)
    {
        var w = new TownWorld(500);
        using var _ = w.Server;
        var other = new SceneObject("Other").AddComponent<World.Object.CLOtherPlayer>();
        other.UUID = 42;
        other.Name = "旅人";
        w.Menu.Invite(other);
        w.Host.Step(12);
        Assert.Equal("旅人さんを街に勧誘します", w.Dialog.mainText_!.Text);
        // The order matters: the index passed to Close picks the answer, 0 for YES and 1 for No.
        Assert.Equal(["YES", "No"], w.Dialog.buttons_.Select(b => b.text));
        w.Dialog.Close(button);
        w.Host.Step(12);
        w.Host.RunReal(() => w.TownRequests.Count > 0, sent ? 5 : 0.3);
        Assert.Equal(sent ? [PacketID.TownInvite] : [], w.TownRequests);
        if (sent) Assert.Equal(42, new TownInviteReq(w.Server.Payloads(PacketID.TownInvite).Single()).uuid);
    }
}

/*
 * Checks that events sent by a peer are decoded and reach the right operation of the game's
 * managers. A Recorder takes the place of the managers and logs each call with its argument; Show
 * turns these into text that is compared with the expected lines. The usual path is WithManagers,
 * then DeliverAndShow, which connects, sends one event and returns the calls. Further tests cover
 * events that must be ignored, the invitation dialog, translation and the registration order.
 */
using Network;

namespace Tovalia.Client.Tests.Net;

[Collection(ProcessStateCollection.Name)]
public class EventRoutingTests
{
    /// <summary>
    /// The expected dialog text for Bob and the town 港 in the harness's default language; the event
    /// in Routes must carry the same two names.
    /// </summary>
    private const string Invite = "Bobさんから\n街「港」へ\n勧誘されました\n加入しますか?";

    /// <summary>A recorded call as text: events by their payload bytes, so the test sees what was decoded.</summary>
    private static string Show((string call, object? arg) c) => c.arg switch
    {
        null => c.call,
        Packet p => c.call + "=" + Convert.ToHexString(p.Serialize()),
        int[] a => c.call + "=" + string.Join(",", a),
        _ => c.call + "=" + c.arg,
    };

    private static string Hex(Packet p) => Convert.ToHexString(p.Serialize());

    /// <summary>
    /// Object 42 is the only field object with hit points, so an event for another uuid has no
    /// target. A townUUID of 0 means the player is in no town; with player false there is no local
    /// player at all.
    /// </summary>
    private static NetHarness WithManagers(int townUUID = 0, bool player = true)
    {
        var h = new NetHarness();
        var r = h.Recorder;
        if (player) r.LocalPlayer = new Recorder.FakePlayer(r) { TownUUID = townUUID };
        r.FieldObjects[42] = new Recorder.FakeHP(r, "FieldObject42");
        return h;
    }

    private static List<string> DeliverAndShow(NetHarness h, Packet e)
    {
        var peer = h.Connected();
        h.Deliver(peer, e);
        // Returns everything recorded so far as finished text, in call order, so comparing the
        // whole list also catches calls that should not have happened.
        return h.Recorder.Calls.Select(Show).ToList();
    }

    public static TheoryData<Packet, string[]> Routes()
    {
        // These packets are named because each is used twice: sent as the event and serialised for
        // the expected line. Their fields hold differing values so that swapped or skipped fields
        // change the bytes.
        var move = new OtherMoveEvent { moveList = [new ObjectMovePacket(7, -1, 2)] };
        var avatar = new OtherAvatarChangeEvent { playerUUID = 3, avatar = { hair = 1, hairColor = 2, face = 3 } };
        var equip = new OtherEquipChangeEvent { playerUUID = 4 };
        var action = new OtherPlayerActionStartEvent { playerUUID = 5, actType = 1, objectType = 2, targetUUID = 6 };
        var skill = new SkillUseEvent { skillId = 2, skillName = "炎", objectType = 3, targetUUID = 9, playerUUID = 5 };
        var map = new FieldMapInfoEvent { fieldTileMaps = [new FieldTileMapPacket()] };
        var tile = new FieldTileChangeEvent { tileID = 2, mapX = -10, mapY = 5 };
        var generate = new FieldObjectGenerateEvent { uuid = 9, posX = 1, posY = 2, hp = 30 };
        var enemies = new EnemyMoveEvent { moveList = [new EnemyInfoPacket { UUID = 4, HP = 9 }] };
        var world = new WorldInfoEvent { worldTime = 3_600_000, worldExp = 12, weather = 1 };
        // Each row pairs an event with the full list of calls it must cause, in order. An item add
        // reports per item, first AddItem and then the message, but refreshes the shortcut once at
        // the end; a kind missing from the master is still added, only without a message.
        // Equipment arrives as twelve uuids with empty slots as 0. The hit points event reaches
        // the local player whatever its uuid, here 999.
        return new()
        {
            { move, ["RecvOtherMove=" + Hex(move)] },
            { avatar, ["RecvOtherAvatarChange=" + Hex(avatar)] },
            { equip, ["RecvOtherEquipChange=" + Hex(equip)] },
            { action, ["RecvOtherPlayerActionStart=" + Hex(action)] },
            { new PlayerEquipChangeEvent { equip = { weaponRightUUID = 1, acceEarUUID = 12 } }, ["Player.SetupEquip=1,0,0,0,0,0,0,0,0,0,0,12"] },
            { skill, ["RecvOtherPlayerSkillUse=" + Hex(skill)] },
            { map, ["RecvFieldMap=" + Hex(map)] },
            { tile, ["RecvTileChange=" + Hex(tile)] },
            { generate, ["RecvObjectGenerate=" + Hex(generate)] },
            { new FieldObjectHPEvent { uuid = 42, hp = 5 }, ["FieldObject42.ChangeHP=5"] },
            { new FieldObjectHPEvent { uuid = 43, hp = 5 }, [] }, // an object the client does not hold
            {
                new ItemAddEvent { items = [new ItemPacket { uuid = 1, itemID = 1 }, new ItemPacket { uuid = 2, itemID = 2 }] },
                ["AddItem=1", "AddMessage=木材を取得しました", "AddItem=2", "AddMessage=松材を取得しました", "UpdateShortcut"]
            },
            { new ItemAddEvent { items = [new ItemPacket { uuid = 3, itemID = 60000 }] }, ["AddItem=3", "UpdateShortcut"] }, // kind not in the master
            { new ItemRemoveEvent { items = [new UUIDPacket(1), new UUIDPacket(2)] }, ["Remove=1", "Remove=2", "UpdateShortcut"] },
            { enemies, ["RecvEnemyMove=" + Hex(enemies)] },
            { world, ["SetInfo=" + Hex(world)] },
            { new ChatSayEvent { playerName = "A", message = "hi" }, ["AddMessage=A : hi"] },
            { new SkillUpEvent { id = 3, exp = 40 }, ["SetSkillUp=(3, 40)"] },
            { new PlayerHPEvent { uuid = 999, hp = 75 }, ["Player.ChangeHP=75"] },
            { new OtherPlayerLogoutEvent(8), ["OtherLogout=8"] },
            { new TownInviteEvent { inviteUUID = 1, inviteName = "Bob", townUUID = 7, townName = "港" }, ["Open=(, " + Invite + ")"] },
        };
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_event_reaches_the_operation_of_its_manager(Packet e, string[] expected)
    {
        using var h = WithManagers();
        Assert.Equal(expected, DeliverAndShow(h, e));
    }

    /// <summary>
    /// Three rows have no local player. The last has one that already belongs to town 3, so an
    /// invitation to town 7 must not open a dialog.
    /// </summary>
    public static TheoryData<Packet, int, bool> NeedsAPlayerOutsideATown => new()
    {
        { new PlayerHPEvent { hp = 75 }, 0, false },
        { new PlayerEquipChangeEvent(), 0, false },
        { new TownInviteEvent { townUUID = 7 }, 0, false },
        { new TownInviteEvent { townUUID = 7 }, 3, true }, // already in a town
    };

    [Theory]
    [MemberData(nameof(NeedsAPlayerOutsideATown))]
    public void Events_for_the_local_player_are_ignored_while_it_cannot_take_them(Packet e, int townUUID, bool player)
    {
        using var h = WithManagers(townUUID, player);
        // No call at all may be recorded, which rules out a dialog or a partial update as well as
        // an error.
        Assert.Empty(DeliverAndShow(h, e));
    }

    [Fact]
    public void The_invitation_joins_the_town_on_YES_and_only_closes_on_No()
    {
        using var h = WithManagers();
        DeliverAndShow(h, new TownInviteEvent { inviteName = "Bob", townUUID = 7, townName = "港" });
        // The recorder keeps the buttons passed to the dialog, so the test can press them without
        // any real window.
        var buttons = h.Recorder.DialogButtons;
        Assert.Equal(["YES", "No"], buttons.Select(b => b.text));
        // A button without an action does nothing beyond closing, so No sends no answer.
        Assert.Null(buttons[1].action);
        buttons[0].action!();
        // The last call is read because opening the dialog was recorded before it. The join uses
        // the uuid and name from the event.
        Assert.Equal("ProcTownJoin=(7, 港)", Show(h.Recorder.Calls[^1]));
    }

    [Fact]
    public void The_item_line_is_shown_in_the_players_language()
    {
        using var h = new NetHarness(language: "en");
        var name = MasterDataManager.Instance!.itemMaster.GetItemByID(1)!.name;
        var expected = LocalizeSystem.Instance!.GetTranslate("{0}を取得しました").Replace("{0}", name);
        // Guards the test itself: if the translation were missing, expected would equal the source
        // text and the check below would prove nothing.
        Assert.NotEqual("木材を取得しました", expected);
        var calls = DeliverAndShow(h, new ItemAddEvent { items = [new ItemPacket { uuid = 1, itemID = 1 }] });
        // Contains is enough here, as AddItem and the shortcut update are recorded too.
        Assert.Contains("AddMessage=" + expected, calls);
    }

    /// <summary>
    /// Filling the blanks one after the other would fail the second row: after {0} becomes
    /// "{1}{0}", replacing {1} would also hit the inviter's name and give "{0}{0}". Both blanks
    /// must therefore be filled in one pass over the translated text.
    /// </summary>
    [Theory]
    [InlineData("Bob", "港", "Bob has invited you to the town \"港\". Will you join?")]
    // Names are players' texts: braces in them are shown as typed, never read as blanks.
    [InlineData("{1}{0}", "{0}", "{1}{0} has invited you to the town \"{0}\". Will you join?")]
    public void The_invitation_is_translated_before_the_names_are_filled_in(string inviter, string town, string expected)
    {
        using var h = new NetHarness(language: "en");
        // WithManagers takes no language, so the player is set up by hand; without one the
        // invitation would be ignored.
        h.Recorder.LocalPlayer = new Recorder.FakePlayer(h.Recorder);
        DeliverAndShow(h, new TownInviteEvent { inviteName = inviter, townUUID = 7, townName = town });
        Assert.Equal("Open=(, " + expected + ")", Show(h.Recorder.Calls.Single()));
    }

    [Fact]
    public void Removed_items_are_logged_by_uuid()
    {
        using var h = WithManagers();
        DeliverAndShow(h, new ItemRemoveEvent { items = [new UUIDPacket(5), new UUIDPacket(6)] });
        // One line per uuid, not one for the event; the exact count also rules out duplicates.
        Assert.Equal(1, h.Count("ItemRemove uuid = 5"));
        Assert.Equal(1, h.Count("ItemRemove uuid = 6"));
    }

    [Fact]
    public void With_no_manager_present_every_event_is_dropped_quietly()
    {
        using var h = new NetHarness();
        h.Recorder.Enabled = false; // inactive components are not found
        var peer = h.Connected();
        // All events go over one connection, so an event that upset the stream would spoil those
        // after it.
        foreach (var row in Routes())
            h.Deliver(peer, (Packet)row[0]);
        Assert.Empty(h.Recorder.Calls);
        // Silence in the recorder is not enough: a handler that threw or an event without a
        // handler would show up only in the log.
        Assert.DoesNotContain(h.Lines, l => l.StartsWith("Handling ", StringComparison.Ordinal) || l.StartsWith("Error No Recv", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_are_registered_once_each_in_routing_order_without_BuffAddEvent()
    {
        using var h = new NetHarness();
        // The ids are in order of registration, not of number. The comparison covers order and
        // length, so a missing, doubled or extra registration fails; a new event has to be entered
        // here at its place.
        ushort[] order = [50000, 50010, 50012, 50020, 50050, 50060, 50300, 50310, 50320, 50330, 50410, 50412, 51700, 50200, 50800, 50500, 50030, 50040, 50700, 50090];
        Assert.Equal(order, h.Net.EventRegistrations.Select(r => r.packet.ID));
    }
}

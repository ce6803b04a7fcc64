/*
 * Exercises how other players appear, walk, act and disappear on this client as server events
 * arrive. Events go into the character registry, which loads a player template on the first move
 * report for a UUID and passes later events to the existing CLOtherPlayer. Loading takes some
 * frames, so tests step the host before looking a player up, or leave the step out to hit the
 * loading window on purpose. The local player has UUID 1 and stands on tile (0, 0); the remote one
 * is usually UUID 7.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Art;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using Tovalia.Shared.Master;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Character;

public sealed class OtherPlayerTests
{
    /// <summary>
    /// One event can carry moves for several players, as the logout test needs.
    /// </summary>
    private static OtherMoveEvent Moves(params (int uuid, int x, int y)[] moves)
        => new() { moveList = moves.Select(m => new ObjectMovePacket(m.uuid, m.x, m.y)).ToList() };

    /// <summary>A world with the local player on (0, 0) and other player 7 made by a first move event to <paramref name="at"/>.</summary>
    private static (PlayerWorld w, CLOtherPlayer other) WithOther(Point at)
    {
        // The registry must be requested explicitly, and the wait below is needed because GetOther
        // returns null until the template has arrived.
        var w = new PlayerWorld(start: new Point(0, 0), registry: true);
        w.Characters!.RecvOtherMove(Moves((7, at.X, at.Y)));
        Assert.True(w.Host.RunUntil(() => w.Characters.GetOther(7) is not null, 10));
        return (w, w.Characters.GetOther(7)!);
    }

    [Fact]
    public void The_first_move_makes_one_player_on_its_tile_and_later_ones_make_it_walk_there()
    {
        var w = new PlayerWorld(start: new Point(0, 0), registry: true);
        var characters = w.Characters!;
        // Two reports before the template has arrived: still one instance.
        characters.RecvOtherMove(Moves((7, 3, 2)));
        characters.RecvOtherMove(Moves((7, 3, 2)));
        w.Host.Step(3);
        var other = Assert.Single(characters.OtherPlayerList);
        Assert.Equal(7, other.UUID);
        Assert.Equal(eObjectType.Player, other.ObjectType);
        // The first report places the player straight on its tile; there is no walk from some
        // default position.
        Assert.Equal(w.Field.GetCurrentWorldPosByTilePos(new Point(3, 2)), other.Position);
        Assert.Contains(other, w.Game.GetWorldObjects());
        Assert.Same(other, characters.GetCharacter(7));
        Assert.Same(w.Player, characters.GetCharacter(1));

        // Ten tiles to the right of where it stands, far enough that 15 frames cannot finish the
        // walk.
        characters.RecvOtherMove(Moves((7, 13, 2)));
        var start = other.Position;
        var goal = w.Field.GetCurrentWorldPosByTilePos(new Point(13, 2));
        w.Host.Step(15);
        Assert.InRange(other.Position.X, start.X + 0.1f, goal.X - ArriveMargin);   // under way, not snapped
        Assert.Equal(start.Y, other.Position.Y, 3);
        Assert.True(other.Transform.LocalScale.X < 0);   // mirrored: walking right
        w.Host.Step(300);
        var rest = Vector2.Distance(other.Position, goal);
        Assert.InRange(rest, CLOtherPlayer.ARRIVE_DIST, CLOtherPlayer.ARRIVE_DIST + 0.2f);   // rests just short of the centre, never snapping on
    }

    private const float ArriveMargin = CLOtherPlayer.ARRIVE_DIST;

    [Fact]
    public void A_report_of_the_same_tile_only_restarts_the_logout_countdown()
    {
        // The player is created on tile 6 and sent to tile 12. The repeated report names tile 12,
        // so sameness is judged against the current destination, not the tile it started from. The
        // 30 frames let the countdown fall, so that its restart can be seen.
        var (w, other) = WithOther(new Point(6, 0));
        other.SetMoveInfo(new Point(12, 0));
        w.Host.Step(30);
        var time = other.ActionTime;
        Assert.True(other.LogoutTime < CLOtherPlayer.LOGOUT_TIME);
        w.Characters!.RecvOtherMove(Moves((7, 12, 0)));
        // An unchanged action time shows that the repeated report did not start the walk over.
        Assert.Equal(time, other.ActionTime);
        Assert.Equal(CLOtherPlayer.LOGOUT_TIME, other.LogoutTime);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_player_not_reported_for_120_seconds_is_removed(bool reportEvery2s, bool stays)
    {
        var (w, other) = WithOther(new Point(2, 0));
        // At 30 frames a second this is 3,630 frames, one second more than the 120-second limit.
        // Reports on each 60th frame are 2 seconds apart and keep restarting the countdown.
        const int frames = 121 * 30;
        for (var f = 0; f < frames; f++)
        {
            if (reportEvery2s && f % 60 == 0) w.Characters!.RecvOtherMove(Moves((7, 2, 0)));
            w.Host.Step();
        }
        Assert.Equal(stays, other.Alive());
        // The list is checked along with the object, so a removed player may not leave a dead
        // entry behind.
        Assert.Equal(stays ? 1 : 0, w.Characters!.OtherPlayerList.Count);
    }

    [Fact]
    public void A_world_shift_hides_players_50_units_away_and_shows_nearer_ones()
    {
        // Tiles 49 and 60 lie on either side of the 50-unit limit, measured from the origin.
        var (w, near) = WithOther(new Point(49, 0));
        w.Characters!.RecvOtherMove(Moves((8, 60, 0)));
        w.Host.Step(3);
        var far = w.Characters.GetOther(8)!;

        // A shift of zero moves nobody but still applies the visibility rule.
        w.Characters.UpdateMoveMap(Vector2.Zero);
        Assert.True(near.SceneObject.ActiveSelf);
        Assert.False(far.SceneObject.ActiveSelf);

        // Hidden players still hear their moves, and pause their countdown.
        var countdown = far.LogoutTime;
        // If the countdown ran on while hidden, a distant player could be logged out although it
        // is still in the game.
        w.Host.Step(30);
        Assert.Equal(countdown, far.LogoutTime);

        // Moving everything by -20 brings the far player from 60 to 40, inside the limit. It must
        // be shown again and also stand at its shifted place, so hidden players have to be moved
        // too.
        w.Characters.UpdateMoveMap(new Vector2(-20f, 0f));
        Assert.True(far.SceneObject.ActiveSelf);
        Assert.Equal(w.Field.GetCurrentWorldPosByTilePos(new Point(40, 0)).X, far.Position.X, 3);
    }

    [Fact]
    public void A_logout_removes_the_player_even_while_its_template_is_loading()
    {
        var w = new PlayerWorld(start: new Point(0, 0), registry: true);
        w.Characters!.RecvOtherMove(Moves((7, 1, 0), (8, 2, 0)));
        // No step has run since the move event, so player 8 is still loading. The logout has to
        // cancel that load, or the player would appear afterwards with nothing to remove it before
        // the timeout.
        w.Characters.OtherLogout(8);
        w.Host.Step(3);
        Assert.NotNull(w.Characters.GetOther(7));
        Assert.Null(w.Characters.GetOther(8));
        Assert.Single(w.Characters.OtherPlayerList);

        var seven = w.Characters.GetOther(7)!;
        w.Characters.OtherLogout(7);
        // One step passes between the logout and the check that the object is gone.
        w.Host.Step();
        Assert.False(seven.Alive());
        Assert.Empty(w.Characters.OtherPlayerList);
        w.Characters.OtherLogout(99);   // unknown: nothing
    }

    [Fact]
    public void The_appearance_answer_names_the_player_and_its_town()
    {
        using var server = new FakeGameServer();
        // The answer is prepared before the connection and the first move, because making the
        // player is what triggers the appearance request.
        server.Answer(PacketID.OtherPlayerAvatar, () => new OtherPlayerAvatarRes
        {
            playerName = "旅人", townName = "港町", avatar = { hair = 3, hairColor = 2, face = 2 },
        });
        var w = new PlayerWorld(start: new Point(0, 0), registry: true);
        TestWorld.Connect(w.Host, server);
        w.Characters!.RecvOtherMove(Moves((7, 1, 0)));
        Assert.True(w.Host.RunReal(() => w.Characters.GetOther(7) is { AvatarLoadFinish: true }, 30));

        var other = w.Characters.GetOther(7)!;
        Assert.Equal("旅人", other.Name);
        Assert.Equal("旅人", other.PlayerHUD!.ShownName);
        Assert.Equal("港町", other.PlayerHUD.ShownSub);
        Assert.Equal(3, other.AvatarManager!.AvatarData.hair);
        // Single fails if the request was sent more than once, and decoding its payload shows that
        // it asked about player 7.
        Assert.Equal(7, new OtherPlayerAvatarReq(server.Payloads(PacketID.OtherPlayerAvatar).Single()).playerUUID);
    }

    [Fact]
    public void Appearance_and_equipment_events_reach_the_named_player_only()
    {
        var (w, other) = WithOther(new Point(1, 0));
        var characters = w.Characters!;
        // UUID 1 is the local player, so the same event type has to reach it as well. The hair
        // values 5 and 4 differ so that a change applied to the wrong player shows up.
        characters.RecvOtherAvatarChange(new OtherAvatarChangeEvent { playerUUID = 1, avatar = { hair = 5, hairColor = 1, face = 3 } });
        Assert.Equal(5, w.Player.AvatarManager!.AvatarData.hair);
        Assert.NotEqual(5, other.AvatarManager!.AvatarData.hair);

        characters.RecvOtherAvatarChange(new OtherAvatarChangeEvent { playerUUID = 7, avatar = { hair = 4, hairColor = 1, face = 3 } });
        Assert.Equal(4, other.AvatarManager.AvatarData.hair);

        // Unknown UUIDs are ignored.
        characters.RecvOtherEquipChange(new OtherEquipChangeEvent { playerUUID = 99 });
        // A death is used for the unknown UUID because it would be visible on player 7 if the
        // event were delivered to the wrong player.
        characters.RecvOtherPlayerActionStart(new OtherPlayerActionStartEvent { playerUUID = 99, actType = (byte)eActionType.Dead });
        Assert.False(other.AnimationManager.IsDead);
    }

    [Fact]
    public void An_attack_on_a_far_target_walks_toward_it_and_queues_the_attack()
    {
        var (w, other) = WithOther(new Point(0, 0));
        var queue = (ActionManager)other.ActionManager;
        // Field objects are built from registered art, so this has to come before the map chunk
        // that contains one.
        FieldArt.RegisterFieldObjects(new ArtCatalog(MasterData.LoadFromDirectory(Assets.Root)));
        var chunk = new FieldTileMapPacket { posX = 0, posY = 0 };
        // The tree stands four tiles to the right of the attacker, beyond its own tile, so the
        // attacker has somewhere to walk.
        chunk.fieldObjects.Add(new FieldObjectGeneratePacket { uuid = 500, fieldObjectID = 1, posX = 4, posY = 0, hp = 10 });
        w.Field.RecvFieldMap(new FieldMapInfoEvent { fieldTileMaps = [chunk] });
        w.Host.Step(2);
        var tree = w.Field.GetObjectByUUID(500);
        Assert.NotNull(tree);

        // Nothing is stepped between this reading and the comparison, so any difference could only
        // come from the action event. Unlike a move report, an action does not restart the logout
        // countdown.
        var countdown = other.LogoutTime;
        w.Characters!.RecvOtherPlayerActionStart(new OtherPlayerActionStartEvent
        {
            playerUUID = 7, actType = (byte)eActionType.Attack, objectType = (byte)eObjectType.FieldObject, targetUUID = 500,
        });
        // The walk target is the tree's own tile, set at once when the event arrives.
        Assert.Equal(new Point(4, 0), other.TargetPos);
        Assert.Equal(countdown, other.LogoutTime);
        Assert.Equal((tree, eActionType.Attack), (queue.Queue.Single().Target, queue.Queue.Single().ActionType));

        // An attack on something this client does not hold queues nothing; a skill plays even so.
        w.Characters.RecvOtherPlayerActionStart(new OtherPlayerActionStartEvent { playerUUID = 7, actType = (byte)eActionType.Attack, objectType = (byte)eObjectType.Enemy, targetUUID = 1 });
        Assert.Single(queue.Queue);
        w.Characters.RecvOtherPlayerSkillUse(new SkillUseEvent { playerUUID = 7, skillId = 3, skillName = "烈風", objectType = (byte)eObjectType.Enemy, targetUUID = 1 });
        var queued = queue.Queue.Last();
        // The skill is queued without a target, so whatever consumes the queue has to accept null
        // for this action type.
        Assert.Null(queued.Target);
        Assert.Equal(eActionType.Skill, queued.ActionType);
        Assert.Equal((3, "烈風"), (queued.Skill!.masterId, queued.Skill.skill_name));
    }

    [Fact]
    public void A_dead_player_that_moves_is_shown_alive_again()
    {
        var (w, other) = WithOther(new Point(1, 0));
        // Death arrives as an action event and there is no matching revive event in this test;
        // movement to a different tile is what ends it.
        w.Characters!.RecvOtherPlayerActionStart(new OtherPlayerActionStartEvent { playerUUID = 7, actType = (byte)eActionType.Dead });
        Assert.True(other.AnimationManager.IsDead);
        other.SetMoveInfo(new Point(1, 0));   // same tile: still dead
        Assert.True(other.AnimationManager.IsDead);
        // A new destination proves the player is alive again, so the dead state is cleared at
        // once, before any frame runs. Without this it would slide along in its death pose.
        other.SetMoveInfo(new Point(2, 0));
        Assert.False(other.AnimationManager.IsDead);
    }
}

/*
 * Turns a client's packet into grain calls and an answer. HandleAsync first charges creation and
 * login attempts against the address limit, then serves those two requests, and only with player_
 * set dispatches the rest by packet type. CreateAsync and LoginAsync reach the same account
 * because both key its grain by the hash of the back-end id. Creation leaves the session logged
 * out; LoginAsync is what fills player_, playerUuid_ and playerName_, which later requests rely
 * on. Where a request changes the player's position, the answer is sent before UpdateViewAsync
 * runs for the new place.
 */
using Microsoft.Extensions.Logging;
using Network;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.World;

namespace Tovalia.Server.Gateway;

public sealed partial class Session
{
    private static readonly TimeSpan WorldAdvanceCooldown = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Inclusive limit in characters: an id of 64 passes the length test in ValidBackendId, one of
    /// 65 is refused before its tag is checked or it is hashed into a grain key.
    /// </summary>
    private const int MaxBackendIdLength = 64;


    private async Task HandleAsync(Packet request)
    {
        // The type test comes first, so other packets never use up the address's allowance. The
        // attempt is charged before its content is looked at, so malformed or failing ones count
        // too. Without Sources the comparison is null == false, which is false, and the request
        // goes through.
        if (request is PlayerCreate or PlayerLogin && Sources?.TryLogin(Address) == false)
        {
            Send(request is PlayerCreate ? new PlayerCreateRes { result = ResultCode.GameError } : new PlayerLoginRes { result = ResultCode.GameError });
            return;
        }
        switch (request)
        {
            case PlayerCreate r:
            {
                var created = await CreateAsync(r);
                Send(new PlayerCreateRes { result = created });
                // Runs only after the answer is sent and is not awaited, so the client's creation
                // result does not wait for region work.
                if (created == ResultCode.Success) WakeStartArea();
                return;
            }
            case PlayerLogin r: await LoginAsync(r); return;
        }
        // Both cases above return, so a creation or login never gets here; what does arrive needs
        // the player grain that a successful login stored.
        if (player_ is null)
        {
            // Nothing but creation and login means anything before login.
            Send(NotLoggedIn(request));
            return;
        }
        // The local holds one non-null grain reference for the whole request, across its awaits.
        var player = player_;
        switch (request)
        {
            case PlayerMove r:
            {
                var moved = await player.Move(r.posX, r.posY);
                Send(new PlayerMoveRes { stamina = moved.Stamina });
                // A rejected move still reports stamina but leaves the view alone: r.posX and
                // r.posY are then only what the client asked for, not where the player stands.
                if (moved.Accepted) await UpdateViewAsync(r.posX, r.posY);
                return;
            }
            case PlayerAvatarChangeReq r:
                Send(new PlayerAvatarChangeRes { result = await player.ChangeAvatar(r.avatar.hair, r.avatar.hairColor, r.avatar.face) });
                return;
            case OtherPlayerAvatarReq r:
                Send(await OtherAvatarAsync(r.playerUUID));
                return;
            case WorldInfo:
            {
                var info = await grains_.GetGrain<IWorldGrain>(0).GetInfo();
                Send(new WorldInfoRes { worldTime = info.WorldTime, worldExp = info.WorldExp, weather = info.Weather });
                return;
            }
            case WorldAdvanceReq: Send(await WorldAdvanceAsync()); return;
            case ItemBagInfoReq:
                Send(new ItemBagInfoRes { items = (await player.GetBag()).Select(ToItemPacket).ToList() });
                return;
            case SkillListInfoReq:
                Send(new SkillListInfoRes
                {
                    skills = (await player.GetSkills()).Select(s => new SkillPacket { skillID_ = s.SkillId, exp_ = s.Exp }).ToList(),
                });
                return;
            case TownInfoReq:
                Send(await TownInfoAsync(player));
                return;
            case TownInfoOtherReq or TownJoinReq or TownExitReq or TownInviteReq:
                Send(await HandleTownAsync(request));
                return;
            case FieldTileCreate r:
                Send(new FieldTileCreateRes { result = await player.PlaceTile(r.tileID, r.mapX, r.mapY) });
                return;
            case FieldObjectCreateReq r:
                Send(new FieldObjectCreateRes { result = await player.PlaceObject(r.objectID, r.posX, r.posY, r.subText) });
                return;
            case FieldCreateTownReq r:
            {
                var town = await player.FoundTown(r.objectID, r.posX, r.posY, r.name);
                Send(new FieldCreateTownRes { result = town.Result, townUUID = town.TownUuid, townName = town.TownName });
                return;
            }
            case FieldObjectActionReq r:
                Send(new FieldObjectActionRes { result = await player.ActOnFieldObject(r.objUUID) });
                return;
            case PlayerFObjAttackReq r:
                Send(new PlayerFObjAttackRes { result = await player.AttackFieldObject(r.targetUUID) });
                return;
            case PlayerEnemyAttackReq r:
                Send(new PlayerEnemyAttackRes { result = await player.AttackEnemy(r.targetUUID) });
                return;
            case ItemUseReq r:
                Send(new ItemUseRes { result = await player.UseItem(r.uuid) });
                return;
            case ItemEquipRemoveReq r:
                Send(new ItemEquipRemoveRes { result = await player.RemoveEquip(r.uuid) });
                return;
            case ItemConversionReq r:
            {
                var (result, money) = await player.ConvertItem(r.uuid);
                // The money figure goes out whatever the result is, so the client receives the
                // grain's number on a failure as well.
                Send(new ItemConversionRes { result = result, money = money });
                return;
            }
            case PlayerRespawnReq:
            {
                var (result, x, y) = await player.Respawn();
                Send(new PlayerRespawnRes { result = result, PosX = x, PosY = y });
                // The coordinates come from the grain, not the request; the view follows them only
                // on success, when the player really has a new place.
                if (result == ResultCode.Success) await UpdateViewAsync(x, y);
                return;
            }
            case PlayerForceDownReq:
                Send(new PlayerForceDownRes { result = await player.ForceDown() });
                return;
            case FieldObjectItemReq or ItemLeaveReq or ItemPullOutReq: Send(await HandleBoxAsync(request)); return;
            case ItemPowerUpReq r: await EnhanceAsync(r); return;
            case OriginalSkillCreateReq r: Send(await CreateSkillAsync(player, r)); return;
            case OriginalSkillDeleteReq r: Send(new OriginalSkillDeleteRes { result = await player.DeleteOriginalSkill(r.uuid) }); return;
            case PlayerSkillUseReq r: Send(new PlayerSkillUseRes { result = await player.UseOriginalSkill(r.skillUUID, r.type, r.targetUUID) }); return;
            case CraftItemReq r:
                await CraftAsync(player, r);
                return;
            case ChatSayReq r:
            {
                // The pace test comes before the text is validated, cleaned or checked for a mute,
                // so lines sent too fast cost none of that work.
                if (ChatPaceRefused()) return;
                // A line that breaks or reorders the log is refused; what else draws as nothing goes, and combining runs are cut.
                var message = GameRules.IsValidText(r.message, 1, GameRules.ChatMaxLength) ? ChatRules.Clean(r.message) : "";
                // Empty stands for two cases: text that IsValidText refused, and valid text of
                // which Clean left nothing. The log entry gives only the length, never the text
                // itself, and MayLog decides whether it is written.
                if (message.Length == 0)
                {
                    if (MayLog()) logger_.LogInformation("Session {Remote}: chat line refused ({Length} characters)", Remote, r.message.Length);
                    Send(new ChatSayRes { result = ResultCode.GameError });
                    return;
                }
                // A muted player gets the same GameError as a refused line, so the answer does not
                // tell the two apart.
                if (await MutedAsync())
                {
                    Send(new ChatSayRes { result = ResultCode.GameError });
                    return;
                }
                // The speaker's name is the one stored at login, not anything in the packet.
                // Success is sent only once Say has completed; if it throws, that answer is not
                // sent.
                await grains_.GetGrain<IWorldGrain>(0).Say(playerName_, message);
                Send(new ChatSayRes { result = ResultCode.Success });
                return;
            }
            default:
            {
                // Combat, crafting, storage and town membership come later: answer so the client never waits forever.
                var response = PacketRegistry.CreateResponseFor(request.ID);
                // Only a ResultPacket can carry the error; another response type goes out with its
                // default values, and a request for which the registry gives null gets no answer.
                if (response is ResultPacket rp) rp.result = ResultCode.SystemError;
                if (response is not null) Send(response);
                return;
            }
        }
    }

    /// <summary>
    /// Builds the refusal from the request's own response type, falling back to PlayerCreateRes
    /// when the registry has none. The answers to WorldInfo and OtherPlayerAvatarReq are left at
    /// their default values instead of being marked SystemError.
    /// </summary>
    private static Packet NotLoggedIn(Packet request)
    {
        var response = PacketRegistry.CreateResponseFor(request.ID) ?? new PlayerCreateRes();
        if (response is ResultPacket rp && request is not WorldInfo && request is not OtherPlayerAvatarReq)
            rp.result = ResultCode.SystemError;
        return response;
    }

    // A token the back-end did not derive is refused by its tag, before any account grain is activated for it.
    private bool ValidBackendId(string id) => id.Length is > 0 and <= MaxBackendIdLength && (Tokens?.IsGenuine(id) ?? true);

    private async Task<ResultCode> CreateAsync(PlayerCreate r)
    {
        // A session that already has a player cannot create another; this and a bad id are refused
        // before an account grain is called.
        if (player_ is not null || !ValidBackendId(r.backendID)) return ResultCode.GameError;
        var account = grains_.GetGrain<IAccountGrain>(SecretKeys.Hash(r.backendID));
        return await account.CreatePlayer(r.playerName, r.face, r.hair);
    }

    /// <summary>
    /// The new character logs in next and enters the start area: its regions are woken now (a read; after the answer
    /// has gone), so their generation runs while the client loads the field instead of inside the login's first view.
    /// </summary>
    private void WakeStartArea()
    {
        // Goes from the chunks in view to their regions. Neighbouring chunks can share a region,
        // so Distinct keeps one key for each and a region is called once.
        var keys = FieldMath.ViewChunks(PlayerGrain.StartX, PlayerGrain.StartY)
            .Select(c => FieldMath.RegionOfChunk(c.Cx, c.Cy)).Distinct().Select(r => FieldMath.RegionKey(r.Rx, r.Ry));
        // The empty list asks for no chunk contents; the call itself is what wakes the grain. The
        // tasks are not awaited, and the continuation reads Exception so that a failure counts as
        // observed. A failed wake-up therefore changes nothing for the client.
        foreach (var key in keys)
            _ = grains_.GetGrain<IRegionGrain>(key).GetChunks([]).ContinueWith(
                static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// Every refusal sends the same GameError and returns before the session's player fields are
    /// set, so the connection stays logged out and may try again within the address limit.
    /// </summary>
    private async Task LoginAsync(PlayerLogin r)
    {
        var fail = new PlayerLoginRes { result = ResultCode.GameError };
        if (player_ is not null || !ValidBackendId(r.backendID)) { Send(fail); return; }
        int uuid = await grains_.GetGrain<IAccountGrain>(SecretKeys.Hash(r.backendID)).GetPlayer();
        // Zero is the account's way of saying it has no character yet, so no player grain is
        // addressed with it.
        if (uuid == 0) { Send(fail); return; }
        var player = grains_.GetGrain<IPlayerGrain>(uuid);
        // The ban is checked before Login, so a banned player's grain is never handed this
        // session's observer.
        if (await BannedAsync(player)) { Send(fail); return; }
        // Created on the first attempt that gets this far and kept, so a retry after a null Login
        // result passes the same observer reference.
        regionRef_ ??= Regions;
        playerRef_ ??= grains_.CreateObjectReference<IPlayerObserver>(this);
        var info = await player.Login(playerRef_, Gateway);
        if (info is null) { Send(fail); return; }
        // From here HandleAsync lets the other requests through; the fields are set only after the
        // grain has accepted the login.
        player_ = player;
        playerUuid_ = uuid;
        playerName_ = info.Name;
        logger_.LogInformation("Session {Remote}: player {Player} logged in", Remote, uuid);
        var res = new PlayerLoginRes
        {
            result = ResultCode.Success,
            playerUUID = uuid,
            playerName = info.Name,
            avatar = new PlayerAvatarData { hair = info.Avatar.Hair, hairColor = info.Avatar.HairColor, face = info.Avatar.Face, head = info.Avatar.Head },
            equip = EquipFrom(info.Equip),
            posX = info.X,
            posY = info.Y,
            townUUID = info.TownUuid,
            money = info.Money,
            hp = info.Hp,
            originalSkills = (info.OriginalSkills ?? []).Select(ToSkillPacket).ToList(),
        };
        // The response goes first; the surroundings follow as events.
        Send(res);
        await UpdateViewAsync(info.X, info.Y);
    }

    /// <summary>
    /// The index order is a contract with the player grain's equipment array: for example e[5] is
    /// weistUUID and e[11] acceEarUUID. The array needs at least twelve entries, or the indexing
    /// throws; a reordering must be made on both sides.
    /// </summary>
    private static PlayerEquipData EquipFrom(int[] e) => new()
    {
        weaponRightUUID = e[0], weaponLeftUUID = e[1], headUUID = e[2], bodyUUID = e[3], handUUID = e[4], weistUUID = e[5],
        legUUID = e[6], backUUID = e[7], acceFingerUUID = e[8], acceHandUUID = e[9], acceNeckUUID = e[10], acceEarUUID = e[11],
    };

    private async Task<OtherPlayerAvatarRes> OtherAvatarAsync(int uuid)
    {
        var res = new OtherPlayerAvatarRes();
        // Zero and negative ids are dropped before the visibility check. An unseen player and one
        // without avatar info give the same blank response, so the client cannot tell which it
        // was.
        if (uuid <= 0 || !await CanSeeAsync(uuid)) return res;
        var info = await grains_.GetGrain<IPlayerGrain>(uuid).GetAvatarInfo();
        if (info is null) return res;
        res.playerName = info.Name;
        res.townName = info.TownName;
        res.avatar = new PlayerAvatarData { hair = info.Avatar.Hair, hairColor = info.Avatar.HairColor, face = info.Avatar.Face, head = info.Avatar.Head };
        // Item kinds, not item UUIDs, in the same order as the first eight slots of EquipFrom; the
        // four accessory slots are not shown to others.
        var k = info.VisibleEquip;
        res.equip = new OtherEquipData
        {
            weaponRight = k[0], weaponLeft = k[1], head = k[2], body = k[3], hand = k[4], weist = k[5], leg = k[6], back = k[7],
        };
        return res;
    }

    private static async Task<TownInfoRes> TownInfoAsync(IPlayerGrain player)
    {
        // Null means the grain has no town to report for this player and becomes GameError, with
        // the other fields left at their defaults.
        var town = await player.GetTownInfo();
        if (town is null) return new TownInfoRes { result = ResultCode.GameError };
        return new TownInfoRes
        {
            result = ResultCode.Success,
            uuid = town.Uuid,
            name = town.Name,
            exp = town.Exp,
            access = town.Access,
            members = town.Members.Select(m => new UUIDNamePacket { uuid = m.Uuid, name = m.Name }).ToList(),
        };
    }
}

/*
 * Supplies the expected side of the layout tests: a hand-written table of packet classes and a
 * small encoder that interprets it. EncodeByLayout starts an output list, and Encode looks up the
 * packet's row by class name, walks the layout tokens from left to right, fetches each field by
 * reflection and appends its bytes. Lists and nested records send Encode back into itself with the
 * same output list, so bytes land in wire order. The layout strings are therefore executable:
 * renaming, reordering or resizing a packet field needs the same edit in its row.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>
/// Every record and message class, typed from the protocol's tables independently of the code:
/// its wire ID, its base class and its layout (field path and width in wire order). A class missing here, or
/// here but missing in the code, fails <see cref="LayoutTableTests"/>.
/// </summary>
internal static class LayoutTable
{
    /// <summary>
    /// Id is null for a base class whose ID getter throws, and 0 for a record that has no message
    /// ID of its own. Base is the direct base type, not just some ancestor. Layout holds
    /// "path:kind" tokens separated by spaces, where a dotted path steps into a nested object and
    /// kind is one of the cases in Encode.
    /// </summary>
    public sealed record Row(ushort? Id, Type Base, string Layout);

    /// <summary>
    /// These fragments are spliced into several rows, so an edit here changes the expected bytes of
    /// each class that uses them. AV4 is AV3 plus head; the two are kept apart because the avatar
    /// change messages carry no head byte.
    /// </summary>
    private const string AV4 = "avatar.hair:u8 avatar.hairColor:u8 avatar.face:u8 avatar.head:u8";
    private const string AV3 = "avatar.hair:u8 avatar.hairColor:u8 avatar.face:u8";
    /// <summary>
    /// Twelve i32 UUIDs, 48 bytes. The names must match the C# fields letter for letter, "weist"
    /// included, because Encode finds them by reflection and throws when a name has no field.
    /// </summary>
    private const string PEQ = "equip.weaponRightUUID:i32 equip.weaponLeftUUID:i32 equip.headUUID:i32 equip.bodyUUID:i32 equip.handUUID:i32 equip.weistUUID:i32 equip.legUUID:i32 equip.backUUID:i32 equip.acceFingerUUID:i32 equip.acceHandUUID:i32 equip.acceNeckUUID:i32 equip.acceEarUUID:i32";
    /// <summary>
    /// Carries u16 values where PEQ has i32 UUIDs, with a u8 enhance after each weapon: 8 * 2 + 2 *
    /// 1 = 18 bytes.
    /// </summary>
    private const string OEQ = "equip.weaponRight:u16 equip.weaponRightEnhance:u8 equip.weaponLeft:u16 equip.weaponLeftEnhance:u8 equip.head:u16 equip.body:u16 equip.hand:u16 equip.weist:u16 equip.leg:u16 equip.back:u16";
    private const string R = "result:u8";

    /// <summary>
    /// Must stay above Rows: static field initializers run in textual order, so below it these
    /// would still be null when the rows are built, and each Base taken from them would be null.
    /// </summary>
    private static readonly Type P = typeof(Packet), RP = typeof(ResultPacket), ZP = typeof(ZeroPacket), UP = typeof(UUIDPacket);

    /// <summary>
    /// Keyed by class name because IDs repeat: FieldObjectItemRes and ItemBagInfoRes both have 400.
    /// A layout must spell out inherited fields too, since Encode reads only the row of the
    /// concrete class; PlayerHPEvent repeats the two fields of HPChangePacket. Nor does the base
    /// imply a prefix: WorldInfoRes derives from ResultPacket, yet its layout has no result byte. A
    /// key written twice would not fail, as the later entry replaces the earlier one.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Row> Rows = new Dictionary<string, Row>
    {
        // Bases (no ID of their own)
        ["ResultPacket"] = new(null, P, R),
        ["ZeroPacket"] = new(null, P, ""),
        // Records (ID 0)
        ["ItemPacket"] = new(0, P, "uuid:i32 itemID:u16 quality:u16 power:u8 op1:u8 op2:u8 op3:u8 op4:u8"),
        ["UUIDPacket"] = new(0, P, "uuid:i32"),
        ["UUIDNamePacket"] = new(0, P, "uuid:i32 name:str"),
        ["HPChangePacket"] = new(0, P, "uuid:i32 hp:i32"),
        ["ObjectMovePacket"] = new(0, P, "UUID:i32 posX:i32 posY:i32"),
        ["EnemyInfoPacket"] = new(0, P, "UUID:i32 PosX:i32 PosY:i32 EnemyID:u16 HP:i32 Target:i32 Quality:u16"),
        ["FieldTilePacket"] = new(0, P, "tileID:u16 posX:i32 posY:i32"),
        ["FieldObjectGeneratePacket"] = new(0, P, "uuid:i32 fieldObjectID:u16 posX:i32 posY:i32 hp:i32 subText:str quality:u16 ownerUUID:i32"),
        ["FieldTileMapPacket"] = new(0, P, "posX:i32 posY:i32 fieldTiles:list fieldObjects:list"),
        ["SkillPacket"] = new(0, P, "skillID_:u16 exp_:u16"),
        ["OriginalSkillPacket"] = new(0, P, "uuid:i32 masterId:u8 skill_id:u16 skill_name:str stamina:u8 talent:u8 exp:u16"),
        ["CraftMaterialPacket"] = new(0, P, "itemUUID:i32"),
        // Player and world
        ["TestPacketRes"] = new(1, P, "result:i32"),
        ["PlayerCreate"] = new(10, P, "backendID:str playerName:str face:u8 hair:u8"),
        ["PlayerCreateRes"] = new(10, RP, R),
        ["PlayerLogin"] = new(11, P, "backendID:str"),
        ["PlayerLoginRes"] = new(11, RP, $"{R} playerUUID:i32 playerName:str {AV4} {PEQ} posX:i32 posY:i32 townUUID:i32 money:i32 hp:i32 originalSkills:list"),
        ["PlayerMove"] = new(12, P, "posX:i32 posY:i32"),
        ["PlayerMoveRes"] = new(12, P, "stamina:u8"),
        ["PlayerAvatarChangeReq"] = new(14, P, AV3),
        ["PlayerAvatarChangeRes"] = new(14, RP, R),
        ["PlayerActionStartReq"] = new(20, P, "type:u8"),
        ["PlayerActionStartRes"] = new(20, RP, R),
        ["PlayerEnemyAttackReq"] = new(30, P, "targetUUID:i32"),
        ["PlayerEnemyAttackRes"] = new(30, RP, R),
        ["PlayerFObjAttackReq"] = new(40, typeof(PlayerEnemyAttackReq), "targetUUID:i32"),
        ["PlayerFObjAttackRes"] = new(40, RP, R),
        ["PlayerSkillUseReq"] = new(42, P, "type:u8 targetUUID:i32 skillUUID:i32"),
        ["PlayerSkillUseRes"] = new(42, RP, R),
        ["PlayerRespawnReq"] = new(50, ZP, ""),
        ["PlayerRespawnRes"] = new(50, RP, $"{R} PosX:i32 PosY:i32"),
        ["PlayerForceDownReq"] = new(60, ZP, ""),
        ["PlayerForceDownRes"] = new(60, RP, R),
        ["OtherPlayerAvatarReq"] = new(100, P, "playerUUID:i32"),
        ["OtherPlayerAvatarRes"] = new(100, RP, $"playerName:str townName:str {AV4} {OEQ}"),
        ["WorldInfo"] = new(200, ZP, ""),
        ["WorldInfoRes"] = new(100, RP, "worldTime:i64 worldExp:i32 weather:u8"),
        ["WorldAdvanceReq"] = new(210, ZP, ""),
        ["WorldAdvanceRes"] = new(210, RP, R),
        // Field, item, skill, craft, town, chat, original skills
        ["FieldTileCreate"] = new(310, P, "tileID:u16 mapX:i32 mapY:i32"),
        ["FieldTileCreateRes"] = new(310, RP, R),
        ["FieldObjectCreateReq"] = new(320, P, "objectID:u16 posX:i32 posY:i32 subText:str"),
        ["FieldObjectCreateRes"] = new(320, RP, R),
        ["FieldCreateTownReq"] = new(330, P, "objectID:u16 posX:i32 posY:i32 name:str"),
        ["FieldCreateTownRes"] = new(330, RP, $"{R} townUUID:i32 townName:str"),
        ["FieldObjectActionReq"] = new(340, P, "objUUID:i32"),
        ["FieldObjectActionRes"] = new(340, RP, R),
        ["FieldObjectItemReq"] = new(350, UP, "uuid:i32"),
        ["FieldObjectItemRes"] = new(400, RP, $"{R} items:list"),
        ["ItemBagInfoReq"] = new(400, ZP, ""),
        ["ItemBagInfoRes"] = new(400, RP, $"{R} items:list"),
        ["ItemUseReq"] = new(410, UP, "uuid:i32"),
        ["ItemUseRes"] = new(410, RP, R),
        ["ItemEquipRemoveReq"] = new(411, UP, "uuid:i32"),
        ["ItemEquipRemoveRes"] = new(411, RP, R),
        ["ItemLeaveReq"] = new(412, P, "itemUUID:i32 targetUUID:i32"),
        ["ItemLeaveRes"] = new(412, RP, R),
        ["ItemPullOutReq"] = new(414, P, "itemUUID:i32 targetUUID:i32"),
        ["ItemPullOutRes"] = new(414, RP, R),
        ["ItemConversionReq"] = new(416, UP, "uuid:i32"),
        ["ItemConversionRes"] = new(416, RP, $"{R} money:i32"),
        ["ItemPowerUpReq"] = new(418, UP, "uuid:i32"),
        ["ItemPowerUpRes"] = new(418, RP, R),
        ["SkillListInfoReq"] = new(500, ZP, ""),
        ["SkillListInfoRes"] = new(500, RP, $"{R} skills:list"),
        ["CraftItemReq"] = new(600, P, "powerUp:u8 craftID:u16 materials:list"),
        ["CraftItemRes"] = new(600, RP, $"{R} item:rec"),
        ["TownInfoReq"] = new(700, ZP, ""),
        ["TownInfoRes"] = new(500, RP, $"{R} uuid:i32 name:str exp:i32 access:u8 members:list"),
        ["TownInfoOtherReq"] = new(701, UP, "uuid:i32"),
        ["TownInfoOtherRes"] = new(500, RP, $"{R} uuid:i32 name:str exp:i32 memberNum:i32 access:u8"),
        ["TownJoinReq"] = new(710, UP, "uuid:i32"),
        ["TownJoinRes"] = new(710, RP, R),
        ["TownExitReq"] = new(712, ZP, ""),
        ["TownExitRes"] = new(712, RP, R),
        ["TownInviteReq"] = new(714, UP, "uuid:i32"),
        ["TownInviteRes"] = new(714, RP, R),
        ["ChatSayReq"] = new(800, P, "message:str"),
        ["ChatSayRes"] = new(800, RP, R),
        ["OriginalSkillCreateReq"] = new(900, P, "masterId:u8 skill_id:u16 skill_name:str stamina:u8"),
        ["OriginalSkillCreateRes"] = new(900, RP, $"{R} originalSkill:rec"),
        ["OriginalSkillDeleteReq"] = new(910, UP, "uuid:i32"),
        ["OriginalSkillDeleteRes"] = new(910, RP, R),
        // Server events
        ["OtherMoveEvent"] = new(50000, P, "moveList:list"),
        ["OtherAvatarChangeEvent"] = new(50010, P, $"playerUUID:i32 {AV3}"),
        ["OtherEquipChangeEvent"] = new(50012, P, $"playerUUID:i32 {OEQ}"),
        ["OtherPlayerActionStartEvent"] = new(50020, P, "playerUUID:i32 actType:u8 objectType:u8 targetUUID:i32"),
        ["PlayerHPEvent"] = new(50030, typeof(HPChangePacket), "uuid:i32 hp:i32"),
        ["OtherPlayerLogoutEvent"] = new(50040, UP, "uuid:i32"),
        ["PlayerEquipChangeEvent"] = new(50050, P, PEQ),
        ["SkillUseEvent"] = new(50060, P, "skillId:u8 skillName:str objectType:u8 targetUUID:i32 playerUUID:i32"),
        ["WorldInfoEvent"] = new(50200, typeof(WorldInfoRes), "worldTime:i64 worldExp:i32 weather:u8"),
        ["FieldMapInfoEvent"] = new(50300, P, "fieldTileMaps:list"),
        ["FieldTileChangeEvent"] = new(50310, P, "tileID:u16 mapX:i32 mapY:i32"),
        ["FieldObjectGenerateEvent"] = new(50320, typeof(FieldObjectGeneratePacket), "uuid:i32 fieldObjectID:u16 posX:i32 posY:i32 hp:i32 subText:str quality:u16 ownerUUID:i32"),
        ["FieldObjectHPEvent"] = new(50330, typeof(HPChangePacket), "uuid:i32 hp:i32"),
        ["ItemAddEvent"] = new(50410, P, "items:list"),
        ["ItemRemoveEvent"] = new(50412, P, "items:list"),
        ["SkillUpEvent"] = new(50500, P, "id:u16 exp:u16"),
        ["TownInviteEvent"] = new(50700, P, "inviteUUID:i32 inviteName:str townUUID:i32 townName:str"),
        ["ChatSayEvent"] = new(50800, P, "playerName:str message:str"),
        ["BuffAddEvent"] = new(51000, P, "op_id:u8 value:u16"),
        ["EnemyMoveEvent"] = new(51700, P, "moveList:list"),
        ["SessionEndEvent"] = new(50090, P, "reason:u8"),
    };

    /// <summary>Encodes <paramref name="packet"/> from its table layout, with no help from the code's encoders.</summary>
    public static byte[] EncodeByLayout(Packet packet)
    {
        var output = new List<byte>();
        Encode(packet, output);
        return output.ToArray();
    }

    /// <summary>
    /// Appends the payload only, with no frame header. For example, PlayerMove with posX = -3 and
    /// posY = 10 gives FD FF FF FF 0A 00 00 00.
    /// </summary>
    private static void Encode(Packet packet, List<byte> output)
    {
        // Uses the runtime type, so a list element or nested record is encoded by its own row; a
        // class without a row throws KeyNotFoundException.
        var row = Rows[packet.GetType().Name];
        // Scratch space sized for the widest number, an i64. Each case overwrites the front and
        // copies out just the bytes it wrote, so leftovers from an earlier token never reach the
        // output.
        var b = new byte[8];
        // An empty layout, as in the ZeroPacket rows, yields no tokens and so no bytes.
        foreach (var token in row.Layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the colon: "avatar.hair:u8" becomes the path "avatar.hair" and the kind
            // "u8".
            var (path, kind) = (token[..token.IndexOf(':')], token[(token.IndexOf(':') + 1)..]);
            object value = packet;
            // Each part replaces value with the content of that field, so "avatar.hair" goes from
            // the packet to its avatar and then to hair. GetField sees public fields only,
            // inherited ones included; a property or a misspelt name ends in the exception, which
            // reports the class and the whole path.
            foreach (var part in path.Split('.'))
                value = value.GetType().GetField(part) is { } f ? f.GetValue(value)! : throw new MissingFieldException(packet.GetType().Name, path);
            switch (kind)
            {
                // Convert accepts several source types, so the field need not be declared as byte,
                // but a number outside 0 to 255 throws OverflowException.
                case "u8": output.Add(Convert.ToByte(value is ResultCode rc ? (int)rc : value)); break;
                // The casts here and in the i32 and i64 cases unbox, which does not convert: a
                // field declared with another width throws InvalidCastException, so the table also
                // checks the declared size.
                case "u16": BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)value); output.AddRange(b[..2].ToArray()); break;
                case "i32": BinaryPrimitives.WriteInt32LittleEndian(b, (int)value); output.AddRange(b[..4].ToArray()); break;
                case "i64": BinaryPrimitives.WriteInt64LittleEndian(b, (long)value); output.AddRange(b[..8].ToArray()); break;
                // The prefix counts UTF-8 bytes, not characters: "看板" is two characters but writes
                // 06 00 and then six bytes.
                case "str":
                    var utf8 = Encoding.UTF8.GetBytes((string)value);
                    BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)utf8.Length);
                    output.AddRange(b[..2].ToArray());
                    output.AddRange(utf8);
                    break;
                // The prefix counts elements, not bytes, and elements follow with no separators or
                // lengths of their own. Two ObjectMovePackets take 2 + 2 * 12 = 26 bytes.
                case "list":
                    var list = (IList)value;
                    BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)list.Count);
                    output.AddRange(b[..2].ToArray());
                    foreach (Packet element in list) Encode(element, output);
                    break;
                // A nested record is written inline with no prefix, unlike a list.
                case "rec": Encode((Packet)value, output); break;
                // Makes a mistyped kind in the table fail at once instead of silently dropping the
                // field.
                default: throw new InvalidOperationException($"unknown width {kind}");
            }
        }
    }
}

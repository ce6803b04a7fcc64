/*
 * Pins the network messages to fixed byte sequences, so that a change in field order, width or ID
 * fails here. The two vector tables feed theories that encode a message, compare the bytes and
 * read them back, once for the bare payload and once for the frame with its header. The remaining
 * tests cover what a vector cannot show: which response belongs to a request, fields that do not
 * travel, defaults after empty input, and decoding from an index inside a larger array. Hex turns
 * the written bytes into arrays, and WireModel creates blank messages by type.
 */
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>The documented byte vectors, table-driven: payloads, frames and the IDs the answers carry.</summary>
public class ByteVectorTests
{
    /// <summary>(name, message, payload the protocol gives, or null when it gives only the frame).</summary>
    public static TheoryData<string, Packet, string> Payloads => new()
    {
        { "ItemPacket 13 bytes", new ItemPacket { uuid = 7, itemID = 300, quality = 90, power = 2, op1 = 5 }, "07 00 00 00 2C 01 5A 00 02 05 00 00 00" },
        { "empty FieldTileMapPacket is 12 bytes", new FieldTileMapPacket { posX = 3, posY = -1 }, "03 00 00 00 FF FF FF FF 00 00 00 00" },
        { "FieldObjectGeneratePacket with empty subText carries 00 00",
            new FieldObjectGeneratePacket { uuid = 1, fieldObjectID = 2, posX = 3, posY = 4, hp = 5, quality = 6, ownerUUID = 7 },
            "01 00 00 00 02 00 03 00 00 00 04 00 00 00 05 00 00 00 00 00 06 00 07 00 00 00" },
        { "PlayerAvatarChangeReq loses the head", new PlayerAvatarChangeReq(new PlayerAvatarData { hair = 1, hairColor = 2, face = 4, head = 3 }), "01 02 04" },
        { "PlayerMove (-3, 10)", new PlayerMove { posX = -3, posY = 10 }, "FD FF FF FF 0A 00 00 00" },
        { "PlayerCreate", new PlayerCreate { backendID = "", playerName = "abc", face = 1, hair = 2 }, "00 00 03 00 61 62 63 01 02" },
        { "PlayerCreate defaults face 1 hair 1", new PlayerCreate(), "00 00 00 00 01 01" },
        { "PlayerMoveRes stamina 80", new PlayerMoveRes { stamina = 80 }, "50" },
        { "result-only response is one byte", new PlayerCreateRes { result = ResultCode.GameError }, "02" },
        { "WorldInfo has an empty payload", new WorldInfo(), "" },
        { "WorldInfoRes has no result byte", new WorldInfoRes { worldTime = 3_600_000, worldExp = 5, weather = 2 }, "80 EE 36 00 00 00 00 00 05 00 00 00 02" },
        { "OtherPlayerAvatarRes has no result byte", new OtherPlayerAvatarRes { playerName = "a", townName = "", avatar = { hair = 1, hairColor = 2, face = 3, head = 4 }, equip = { weaponRight = 0x0102, weaponRightEnhance = 9 } },
            "01 00 61 00 00 01 02 03 04 02 01 09 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00" },
        { "TestPacketRes result is an i32", new TestPacketRes { result = -1 }, "FF FF FF FF" },
        { "CraftItemReq kind 1001 materials 5 and 6", new CraftItemReq { powerUp = 0, craftID = 1001, materials = { new() { itemUUID = 5 }, new() { itemUUID = 6 } } },
            "00 E9 03 02 00 05 00 00 00 06 00 00 00" },
        { "TownInfoRes with no members ends with 00 00", new TownInfoRes { uuid = 1, name = "t", exp = 2, access = 3 }, "00 01 00 00 00 01 00 74 02 00 00 00 03 00 00" },
        { "CraftItemRes carries one ItemPacket with no count", new CraftItemRes { item = { uuid = 7, itemID = 300, quality = 90, power = 2, op1 = 5 } },
            "00 07 00 00 00 2C 01 5A 00 02 05 00 00 00" },
        { "FieldObjectItemReq object 9", new FieldObjectItemReq(9), "09 00 00 00" },
        { "TownExitReq has an empty payload", new TownExitReq(), "" },
        { "OtherAvatarChangeEvent carries three avatar bytes", new OtherAvatarChangeEvent { playerUUID = 2, avatar = { hair = 1, hairColor = 2, face = 3, head = 4 } }, "02 00 00 00 01 02 03" },
        { "WorldInfoEvent has no result byte", new WorldInfoEvent { worldTime = 1, worldExp = 2, weather = 3 }, "01 00 00 00 00 00 00 00 02 00 00 00 03" },
        { "ChatSayEvent", new ChatSayEvent { playerName = "A", message = "hi" }, "01 00 41 02 00 68 69" },
        { "BuffAddEvent", new BuffAddEvent { op_id = 1, value = 50000 }, "01 50 C3" },
    };

    /// <summary>
    /// Numbers in the vectors are little-endian and texts carry a two-byte length. In the
    /// CraftItemReq case 00 is powerUp, E9 03 is 1001, 02 00 counts the materials, and 05 00 00 00
    /// and 06 00 00 00 are their UUIDs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payloads))]
    public void Payload_is_the_protocol_s_and_decodes_back(string name, Packet message, string payload)
    {
        var expected = Hex.Parse(payload);
        var actual = message.Serialize();
        Assert.True(expected.AsSpan().SequenceEqual(actual), $"{name}: got {Hex.Format(actual)}");

        // Decodes into a blank message, then compares re-encoded bytes rather than the two
        // objects. Comparing objects would fail where a field does not travel: the
        // PlayerAvatarChangeReq case sets head to 3, which decoding cannot restore.
        var back = WireModel.New(message.GetType());
        // Deserialize returns the index it reached, so equality with the length proves that no
        // byte was left over.
        Assert.Equal(expected.Length, back.Deserialize(expected));
        Assert.True(back.Serialize().AsSpan().SequenceEqual(expected), name);
    }

    /// <summary>
    /// A frame is a two-byte ID, a two-byte payload length and the payload. For PlayerMove, 0C 00
    /// is ID 12 and 08 00 announces the 8 bytes of two ints; an empty payload leaves just the four
    /// header bytes.
    /// </summary>
    public static TheoryData<string, Packet, string> Frames => new()
    {
        { "PlayerMove frame header 0C 00 08 00", new PlayerMove { posX = -3, posY = 10 }, "0C 00 08 00 FD FF FF FF 0A 00 00 00" },
        { "WorldInfo frame C8 00 00 00", new WorldInfo(), "C8 00 00 00" },
        { "WorldInfoRes arrives with ID 64 00", new WorldInfoRes(), "64 00 0D 00 00 00 00 00 00 00 00 00 00 00 00 00 00" },
        { "result-only response has payload length 1", new WorldAdvanceRes(), "D2 00 01 00 00" },
        { "TownExitReq frame C8 02 00 00", new TownExitReq(), "C8 02 00 00" },
        { "FieldObjectItemReq goes out with ID 350 (5E 01)", new FieldObjectItemReq(9), "5E 01 04 00 09 00 00 00" },
        { "its answer arrives with ID 400 (90 01)", new FieldObjectItemRes(), "90 01 03 00 00 00 00" },
        { "TownInfoRes arrives with ID 500", new TownInfoRes(), "F4 01 0E 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00" },
        { "TownInfoOtherRes arrives with ID 500", new TownInfoOtherRes(), "F4 01 10 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00" },
        { "BuffAddEvent ID 51000", new BuffAddEvent(), "38 C7 03 00 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Frame_is_the_protocol_s(string name, Packet message, string frame)
    {
        var expected = Hex.Parse(frame);
        var actual = PacketFrame.Encode(message);
        Assert.True(expected.AsSpan().SequenceEqual(actual), $"{name}: got {Hex.Format(actual)}");

        // The size handed back covers the whole frame, header included: 4 + 8 = 12 for PlayerMove.
        // The payload comes without the header and must equal what Serialize gives.
        Assert.True(PacketFrame.TryRead(actual, out ushort id, out var payload, out int size));
        Assert.Equal((message.ID, actual.Length), (id, size));
        Assert.True(payload.SequenceEqual(message.Serialize()));
    }

    /// <summary>
    /// Columns are the request, its response type, the request ID and the response ID. Both town
    /// responses arrive as 500, so that ID alone does not tell which type to decode; the request
    /// has to decide.
    /// </summary>
    public static TheoryData<Packet, Type, ushort, ushort> AnsweredWithAnotherId => new()
    {
        { new WorldInfo(), typeof(WorldInfoRes), 200, 100 },
        { new FieldObjectItemReq(), typeof(FieldObjectItemRes), 350, 400 },
        { new TownInfoReq(), typeof(TownInfoRes), 700, 500 },
        { new TownInfoOtherReq(), typeof(TownInfoOtherRes), 701, 500 },
    };

    [Theory]
    [MemberData(nameof(AnsweredWithAnotherId))]
    public void Four_responses_carry_another_ID_than_their_request(Packet request, Type responseType, ushort requestId, ushort responseId)
    {
        Assert.Equal(requestId, request.ID);
        Assert.Equal(responseType, PacketRegistry.ResponseTypeFor(request.GetType()));
        // The lookup key is the ID of the request, not of the response: 200 creates a
        // WorldInfoRes, whose own ID is 100.
        var response = PacketRegistry.CreateResponseFor(requestId)!;
        Assert.IsType(responseType, response);
        Assert.Equal(responseId, response.ID);
    }

    [Fact]
    public void PlayerLoginRes_with_no_original_skills_ends_with_00_00()
    {
        var bytes = new PlayerLoginRes { playerUUID = 1, playerName = "abc", money = 10 }.Serialize();
        // The total is 84. The first 5 is "abc" with its two-byte length, and the final 2 is the
        // count of the empty skill list. Adding a field to the message changes this sum.
        Assert.Equal(1 + 4 + 5 + 4 + 48 + 5 * 4 + 2, bytes.Length);
        Assert.Equal([0, 0], bytes[^2..]);
    }

    [Fact]
    public void The_avatar_head_does_not_travel_in_three_byte_messages()
    {
        // All four values differ, so a swapped order would show as well. Hair, hair colour and
        // face arrive as 1, 2 and 4, while head was sent as 3 and falls back to 0.
        var sent = new PlayerAvatarChangeReq(new PlayerAvatarData { hair = 1, hairColor = 2, face = 4, head = 3 });
        var received = new PlayerAvatarChangeReq(sent.Serialize());
        Assert.Equal((1, 2, 4, 0), (received.avatar.hair, received.avatar.hairColor, received.avatar.face, received.avatar.head));

        var ev = new OtherAvatarChangeEvent(new OtherAvatarChangeEvent { playerUUID = 1, avatar = { head = 9 } }.Serialize());
        Assert.Equal(0, ev.avatar.head);
    }

    [Fact]
    public void Responses_without_a_result_byte_keep_Success()
    {
        // The first byte is 02, which would be GameError if it were read as a result. It belongs
        // to worldTime instead, as the next line confirms.
        Assert.Equal(ResultCode.Success, new WorldInfoRes(Hex.Parse("02 00 00 00 00 00 00 00 00 00 00 00 00")).result);
        Assert.Equal(2L, new WorldInfoRes(Hex.Parse("02 00 00 00 00 00 00 00 00 00 00 00 00")).worldTime);
        // These two inputs end early, after worldTime and after the name "a". The fields behind
        // them keep their defaults and result stays Success.
        Assert.Equal(ResultCode.Success, new WorldInfoEvent(Hex.Parse("02 00 00 00 00 00 00 00")).result);
        Assert.Equal(ResultCode.Success, new OtherPlayerAvatarRes(Hex.Parse("01 00 61")).result);
        // A result set by the sender is not written either: the length stays 8 + 4 + 1 = 13.
        Assert.Equal(13, new WorldInfoRes { result = ResultCode.GameError }.Serialize().Length);
    }

    [Fact]
    public void An_empty_payload_decodes_to_Success_and_defaults()
    {
        // Runs over the types WireModel lists, so a message added there is covered without a
        // change here. Nothing may be read, and the message must equal a newly created one.
        foreach (var type in WireModel.PacketTypes)
        {
            var packet = WireModel.New(type);
            Assert.Equal(0, packet.Deserialize([]));
            Assert.True(DeepCompare.AreEqual(WireModel.New(type), packet), type.Name);
        }
        // Shown separately because these defaults are 1, not 0: decoding an empty payload must not
        // clear what the constructor or initialiser set.
        var create = new PlayerCreate([]);
        Assert.Equal((1, 1), (create.face, create.hair));
        Assert.Equal(ResultCode.Success, new PlayerLoginRes([]).result);
    }

    [Fact]
    public void A_ResultPacket_reads_and_writes_the_result_byte()
    {
        var res = new ItemUseRes(Hex.Parse("01"));
        Assert.Equal(ResultCode.SystemError, res.result);
        // Returns 1, not 2: the result takes one byte and the trailing FF is left unread.
        Assert.Equal(1, res.Deserialize(Hex.Parse("02 FF")));
        Assert.Equal(ResultCode.GameError, res.result);
        Assert.Equal(Hex.Parse("02"), res.Serialize());
        // Fixes the numbers that travel, and the underlying type as a four-byte integer although a
        // ResultPacket writes a single byte.
        Assert.Equal(ResultCode.GameError, (ResultCode)2);
        Assert.Equal([0, 1, 2], Enum.GetValues<ResultCode>().Select(v => (int)v));
        Assert.Equal(sizeof(int), System.Runtime.InteropServices.Marshal.SizeOf(Enum.GetUnderlyingType(typeof(ResultCode))));
    }

    [Fact]
    public void Records_offer_Deserialize_at_an_index()
    {
        // Two foreign bytes precede the record, so decoding starts at 2 and returns the absolute
        // end position, 2 + 13 = 15, rather than the number of bytes read.
        var bytes = Packet.ConcatBytes(Hex.Parse("AA BB"), new ItemPacket { uuid = 7, itemID = 300 }.Serialize());
        var item = new ItemPacket();
        Assert.Equal(15, item.Deserialize(bytes, 2));
        Assert.Equal((7, (ushort)300), (item.uuid, item.itemID));

        var skill = new OriginalSkillPacket();
        var skillBytes = Packet.ConcatBytes([0], new OriginalSkillPacket { uuid = 3, skill_name = "火" }.Serialize());
        Assert.Equal(skillBytes.Length, skill.Deserialize(skillBytes, 1));
        Assert.Equal("火", skill.skill_name);

        var named = new UUIDNamePacket();
        // One skipped byte, four for the uuid and three for the name (a two-byte length and "z")
        // make 8.
        Assert.Equal(1 + 4 + 3, named.Deserialize(Hex.Parse("00 05 00 00 00 01 00 7A"), 1));
        Assert.Equal((5, "z"), (named.uuid, named.name));

        var uuid = new UUIDPacket();
        // Starts at 4 and ends at 8, so subtracting the start leaves the 4 bytes of the uuid, 2A
        // being 42.
        Assert.Equal(4, uuid.Deserialize(Hex.Parse("00 00 00 00 2A 00 00 00"), 4) - 4);
        Assert.Equal(42, uuid.uuid);
        Assert.Equal(9, uuid.Deserialize(Hex.Parse("00"), 9)); // outside: nothing read
        Assert.Equal(42, uuid.uuid);
    }
}

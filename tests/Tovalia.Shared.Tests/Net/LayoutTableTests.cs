/*
 * Compares the packet classes found through WireModel with the rows of LayoutTable, and the
 * PacketID constants with a list of their own. The first test matches the two sets of names; the
 * theories then run once per class and index Rows by name, so a class without a row fails there as
 * well. The last two tests tie constants, message IDs and the event range together.
 */
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>Every class against the protocol's tables: present, ID, base class, and byte layout from an independent encoder.</summary>
public class LayoutTableTests
{
    [Fact]
    public void Every_Packet_class_is_in_the_layout_table_and_every_row_has_a_class()
    {
        var inCode = WireModel.PacketTypes.Select(t => t.Name).ToHashSet();
        var inTable = LayoutTable.Rows.Keys.ToHashSet();
        // Both directions are needed: the first finds classes without a row, the second rows whose
        // class is gone or renamed.
        Assert.Empty(inCode.Except(inTable));
        Assert.Empty(inTable.Except(inCode));
    }

    [Theory]
    [MemberData(nameof(WireModel.PacketTypeData), MemberType = typeof(WireModel))]
    public void ID_and_base_class_are_the_protocol_s(string name)
    {
        var type = WireModel.ByName(name);
        var row = LayoutTable.Rows[name];
        // BaseType is the direct parent, so PlayerFObjAttackReq must derive from
        // PlayerEnemyAttackReq itself; deriving from Packet would fail.
        Assert.Equal(row.Base, type.BaseType);
        var packet = WireModel.New(type);
        if (row.Id is { } id) Assert.Equal(id, packet.ID);
        else Assert.Throws<NotImplementedException>(() => packet.ID);
    }

    [Theory]
    [MemberData(nameof(WireModel.PacketTypeData), MemberType = typeof(WireModel))]
    public void Layout_is_the_protocol_s(string name)
    {
        var type = WireModel.ByName(name);
        for (int seed = 0; seed < 50; seed++)
        {
            // Built from the loop index and the name's length, the generator's seed is the same on
            // each run, which a string hash code would not be. To replay a failure, compute it
            // from the reported seed: PlayerMove at seed 3 gives 3 * 7919 + 10 = 23767.
            var packet = new PacketGenerator(seed * 7919 + name.Length).Generate(type);
            var expected = LayoutTable.EncodeByLayout(packet);
            var actual = packet.Serialize();
            Assert.True(expected.AsSpan().SequenceEqual(actual), $"{name} seed {seed}: table {Hex.Format(expected)}, code {Hex.Format(actual)}");
        }
    }

    [Fact]
    public void PacketID_has_every_ID_of_Part_2_2()
    {
        // Keys are constant names, which can differ from class names (PlayerEquipEvent belongs to
        // PlayerEquipChangeEvent), and some, such as AccountLogin, have no row in LayoutTable.
        var expected = new Dictionary<string, ushort>
        {
            ["Test"] = 1, ["AccountLogin"] = 2, ["PlayerCreate"] = 10, ["PlayerLogin"] = 11, ["PlayerMove"] = 12,
            ["PlayerAvatarChange"] = 14, ["PlayerActionStart"] = 20, ["PlayerEnemyAttack"] = 30, ["PlayerFObjAttack"] = 40,
            ["PlayerSkillUse"] = 42, ["PlayerRespawn"] = 50, ["PlayerForceDown"] = 60, ["OtherPlayerAvatar"] = 100,
            ["WorldInfo"] = 200, ["WorldAdvance"] = 210, ["FieldMapInfoOne"] = 300, ["FieldTileCreate"] = 310,
            ["FieldObjectCreate"] = 320, ["FieldCreateTown"] = 330, ["FieldObjectAction"] = 340, ["FieldObjectItemInfo"] = 350,
            ["ItemBagInfo"] = 400, ["ItemUse"] = 410, ["ItemEquipRemove"] = 411, ["ItemLeave"] = 412, ["ItemPullOut"] = 414,
            ["ItemConversion"] = 416, ["ItemPowerUp"] = 418, ["SkillListInfo"] = 500, ["CraftItem"] = 600, ["TownInfo"] = 700,
            ["TownInfoOther"] = 701, ["TownJoin"] = 710, ["TownExit"] = 712, ["TownInvite"] = 714, ["TownChangeAccess"] = 716,
            ["ChatSay"] = 800, ["OriginalSkillCreate"] = 900, ["OriginalSkillDelete"] = 910, ["OtherMove"] = 50000,
            ["OtherAvatarChange"] = 50010, ["OtherEquipChange"] = 50012, ["OtherActionStart"] = 50020, ["PlayerHP"] = 50030,
            ["OtherPlayerLogout"] = 50040, ["PlayerEquipEvent"] = 50050, ["SkillUseEvent"] = 50060, ["WorldInfoChange"] = 50200,
            ["FieldMapInfo"] = 50300, ["FieldTileChange"] = 50310, ["FieldObjectGenerate"] = 50320, ["FieldObjectHP"] = 50330,
            ["ItemAdd"] = 50410, ["ItemRemove"] = 50412, ["SkillUpEvent"] = 50500, ["TownInviteEvent"] = 50700,
            ["ChatSayEvent"] = 50800, ["BuffAddEvent"] = 51000, ["EnemyMoveEvent"] = 51700,
        };
        // IsLiteral keeps the constants only. FirstEvent is left out by name, so it needs no entry
        // above.
        var actual = typeof(PacketID).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(ushort) && f.Name != nameof(PacketID.FirstEvent))
            .ToDictionary(f => f.Name, f => (ushort)f.GetRawConstantValue()!);
        // Sorting both sides lets the pairs be compared in step, so an added, removed, renamed or
        // renumbered constant fails.
        Assert.Equal(expected.OrderBy(p => p.Key), actual.OrderBy(p => p.Key));
    }

    [Fact]
    public void Every_message_ID_is_a_PacketID_and_events_are_50000_and_above()
    {
        var ids = typeof(PacketID).GetFields().Where(f => f.IsLiteral).Select(f => (ushort)f.GetRawConstantValue()!).ToHashSet();
        // The session's farewell is this system's own event, kept out of the protocol's table.
        ids.Add(SessionEndEvent.EventId);
        // Classes without an ID are skipped first because reading it would throw; records with ID
        // 0 are skipped below.
        foreach (var type in WireModel.PacketTypes.Where(t => !WireModel.HasNoId(t)))
        {
            ushort id = WireModel.New(type).ID;
            if (id == 0) continue;
            // Only the number is looked up, not which constant holds it: WorldInfoRes passes with
            // 100, the value of OtherPlayerAvatar.
            Assert.Contains(id, ids);
            // Checks both ways: a class named "...Event" needs an event ID, and any other class
            // must not have one.
            Assert.Equal(type.Name.EndsWith("Event"), PacketID.IsEvent(id));
        }
    }
}

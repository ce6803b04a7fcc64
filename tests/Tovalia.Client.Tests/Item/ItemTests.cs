/*
 * Checks the stats, names and descriptions of single items and the sums, searches and changes of
 * ItemBag. Masters must run first in a test: it creates the host and then loads the two small
 * tables below, from which items look up their kind and options. Items are then made from packets
 * built by P, either directly or through the bag's SetUp and AddItem. The expected numbers follow
 * from the table rows, so changing a row changes results in several tests.
 */
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Item;

public sealed class ItemTests
{
    // id,name,infomation,type,skillLevel,STR,VIT,DEX,AGI,INT,HP,weight,itemPath
    private const string Items = """
        1,剣,,101,3,10,0,0,0,0,0,30,
        2,パン,,3,0,10,0,0,0,0,0,1,
        3,木材,,2,0,0,0,0,0,0,0,2,
        4,石斧,,102,1,7,4,2,1,0,0,20,
        5,苗,,11,7,0,0,0,0,0,0,1,
        """;

    // id,quality,eOptionType,val
    private const string Options = """
        7,0,1,3
        9,0,2,4
        11,0,1,2
        """;

    private static void Masters()
    {
        TestWorld.NewHost();
        TestWorld.LoadItems(Items, Options);
    }

    /// <summary>
    /// Everything but uuid and kind defaults to zero, so a call names only what matters to its
    /// case; an option of 0 means an empty slot.
    /// </summary>
    private static ItemPacket P(int uuid, ushort id, ushort q = 0, byte p = 0, byte op1 = 0, byte op2 = 0, byte op3 = 0, byte op4 = 0)
        => new() { uuid = uuid, itemID = id, quality = q, power = p, op1 = op1, op2 = op2, op3 = op3, op4 = op4 };

    [Fact]
    public void Quality_enhancement_and_options_add_up_as_in_the_worked_example()
    {
        Masters();
        var item = new Client.Item(P(1, 1, q: 55, p: 2, op1: 7));
        // Base STR is 10. Quality 55 adds 10 * 55 / 100 = 5.5, cut to 5, for 15; power 2 adds 20,
        // for 35; option 7 adds 3, for 38. Each property includes one stage more than the one
        // before.
        Assert.Equal((15, 35, 38), (item.OriginalSTR, item.ItemSTR, item.STR));
        Assert.Equal(3, item.GetOpValue(eOptionType.STR));
        Assert.Equal(0, item.GetOpValue(eOptionType.VIT));
    }

    [Theory]
    [InlineData(10, 0, 10)]
    [InlineData(10, 100, 20)]   // quality 100 doubles the base
    [InlineData(7, 50, 10)]     // 3.5 truncated to 3
    [InlineData(7, 33, 9)]      // 2.31 truncated to 2
    public void The_quality_bonus_is_truncated(ushort baseStat, ushort quality, int expected)
    {
        Masters();
        // The base stat cannot be set directly, so it selects a row: item 1 has STR 10 and item 4
        // has STR 7. Another base value would need its own row and a change here.
        var id = baseStat == 10 ? (ushort)1 : (ushort)4;
        Assert.Equal(expected, new Client.Item(P(1, id, q: quality)).OriginalSTR);
    }

    [Fact]
    public void Zero_options_are_dropped_and_the_packet_packs_them_to_the_front()
    {
        Masters();
        var item = new Client.Item(P(42, 1, q: 12, p: 3, op1: 0, op2: 7, op3: 0, op4: 9));
        Assert.Equal([7, 9], item.options_);
        var back = item.GetItemPacket();
        Assert.Equal((42, (ushort)1, (ushort)12, (byte)3), (back.uuid, back.itemID, back.quality, back.power));
        Assert.Equal(((byte)7, (byte)9, (byte)0, (byte)0), (back.op1, back.op2, back.op3, back.op4));
        // Base VIT is 0 and neither quality 12 nor power 3 lifts it; all 4 points come from option
        // 9, found in the second slot.
        Assert.Equal(4, item.VIT);
    }

    [Theory]
    [InlineData(1, 0, "剣")]
    [InlineData(1, 3, "剣 + 3")]
    [InlineData(2, 5, "パン")]    // food never shows its power
    public void The_name_shows_the_enhancement_of_equipment_only(ushort id, byte power, string expected)
    {
        Masters();
        Assert.Equal(expected, new Client.Item(P(1, id, p: power)).Name);
    }

    [Fact]
    public void The_description_lists_equipment_stats_without_options_then_the_options()
    {
        Masters();
        Assert.Equal("素材", new Client.Item(P(1, 3)).InfomationText);
        var text = new Client.Item(P(1, 4, q: 50, op1: 7, op2: 9)).InfomationText;
        var lines = text.Split('\n');
        Assert.Equal(3, lines.Length);
        // Only the start and end of the line are compared, which leaves the skill's display name
        // between them unchecked.
        Assert.StartsWith("斧  skill : ", lines[0]);
        Assert.EndsWith(" lv : 1", lines[0]);
        // Quality 50 adds half of each base, cut down: 7 + 3, 4 + 2, 2 + 1, 1 + 0, 0. STR stays at
        // 10 although option 7 gives 3 more, because options have their own line.
        Assert.Equal("STR : 10   VIT : 6  DEX : 3  AGI : 1  INT : 0", lines[1]);
        Assert.Equal("Option :STR + 3 VIT + 4 ", lines[2]);
    }

    [Fact]
    public void An_unknown_kind_reads_as_nothing_instead_of_failing()
    {
        Masters();
        var item = new Client.Item(P(1, 999, q: 50, p: 2, op1: 7));
        Assert.Null(item.ItemMaster);
        // With no master row the base stats count as 0 and the name is empty, yet option 7 still
        // gives its 3 STR since options come from their own table.
        Assert.Equal(("", 0, 3, ""), (item.Name, item.ItemSTR, item.STR, item.InfomationText.Split('\n')[0]));
    }

    [Fact]
    public void The_bag_answers_by_uuid_and_counts_repeats()
    {
        Masters();
        var bag = new ItemBag();
        bag.SetUp([P(5, 1, q: 55, p: 2, op1: 7), P(6, 3), P(7, 5)]);
        bag.AddItem(P(8, 1));

        // The uuid 5 has STR 38 and is listed twice, so it counts twice: 76.
        Assert.Equal(76, bag.GetAllSTR([5, 5]));
        Assert.Equal(0, bag.GetAllSTR([]));
        // An unknown uuid such as 404 adds nothing instead of failing; wood adds 0 and the plain
        // sword 10.
        Assert.Equal(38 + 0 + 10, bag.GetAllSTR([5, 404, 6, 8]));
        Assert.Equal(15, bag.GetOriginalSTR(5));
        Assert.Equal(0, bag.GetSTR(404));
        Assert.Equal(3, bag.GetSkillLevel(5));
        Assert.Equal(2, bag.GetCountById(1));
        // Weights are summed per item held, so both swords count 30 each.
        Assert.Equal(30 + 2 + 1 + 30, bag.GetBagWeight());
        Assert.Equal([7], bag.GetFieldItem().Select(i => i.uuid_));
        Assert.Same(bag.GetItem(6), bag.GetItemByUUID(6));

        // The bag does not know what is worn; it asks this callback for each uuid and leaves out
        // those answered with true.
        bag.EquipCheck = uuid => uuid == 5;
        Assert.Equal([6, 7, 8], bag.GetNonEquipItem().Select(i => i.uuid_));

        var copy = bag.Clone();
        bag.Remove(6);
        bag.Remove(404);
        Assert.Equal([5, 7, 8], bag.Items.Select(i => i.uuid_));
        // The copy has its own list: removing 6 from the bag leaves all four items in it. Removing
        // the absent 404 does nothing.
        Assert.Equal(4, copy.Count);
    }

    [Fact]
    public void A_full_bag_still_takes_what_the_server_gives()
    {
        Masters();
        var bag = new ItemBag();
        // The bag counts as full from 100 items on. AddItem does not enforce that limit; IsBagMax
        // only reports it, so a caller that must respect it has to ask first.
        for (var i = 0; i < 99; i++) bag.AddItem(P(i, 3));
        Assert.False(bag.IsBagMax);
        bag.AddItem(P(99, 3));
        Assert.True(bag.IsBagMax);
        bag.AddItem(P(100, 3));
        Assert.Equal(101, bag.Items.Count);
    }

    [Fact]
    public void A_set_up_replaces_the_bag_and_keeps_a_uuid_listed_twice_once()
    {
        Masters();
        var bag = new ItemBag();
        bag.SetUp([P(5, 1), P(6, 3)]);
        bag.SetUp([P(6, 5), P(7, 1), P(6, 3)]);
        // For a repeated uuid the first entry wins: 6 keeps kind 5, not the later 3. Nothing of
        // the earlier set-up remains, as 5 is gone and 6 changed its kind.
        Assert.Equal([(6, (ushort)5), (7, (ushort)1)], bag.Items.Select(i => (i.uuid_, i.itemID_)));
    }
}

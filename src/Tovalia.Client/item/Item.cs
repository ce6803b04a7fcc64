/*
 * Turns an item packet into an object that yields stats and display text, and back into a packet.
 * The constructor copies the packet's values and looks up the master row; the stat properties then
 * combine that row with quality, enhancement and options on every read, so a changed field shows
 * at once. The master row is the exception: it is looked up only at construction, so an item built
 * before the master tables load keeps no row, and changing the item ID later does not replace it.
 */
using System.Globalization;
using System.Text;
using Network;
using Tovalia.Shared;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// One owned item instance: its kind comes from the item master, its own quality, enhancement level and
/// options from the server. An item whose kind has no master row reads as a nameless kind with no stats.
/// </summary>
public sealed class Item
{
    public int uuid_;
    public ushort itemID_;
    public ushort quality_;
    public List<byte> options_ = new();
    public byte power_;

    public Item(ItemPacket packet)
    {
        uuid_ = packet.uuid;
        itemID_ = packet.itemID;
        quality_ = packet.quality;
        power_ = packet.power;
        // Zero marks an empty slot and is dropped, so gaps close up: 5, 0, 7, 0 is held as 5, 7
        // and goes back into a packet as 5, 7, 0, 0.
        foreach (var op in (ReadOnlySpan<byte>)[packet.op1, packet.op2, packet.op3, packet.op4])
            if (op != 0) options_.Add(op);
        ItemMaster = Masters?.itemMaster.GetItemByID(itemID_);
    }

    public ItemMasterData? ItemMaster { get; }

    private static MasterDataManager? Masters => MasterDataManager.Instance;

    public ItemPacket GetItemPacket() => new()
    {
        itemID = itemID_,
        uuid = uuid_,
        quality = quality_,
        power = power_,
        op1 = Option(0),
        op2 = Option(1),
        op3 = Option(2),
        op4 = Option(3),
    };

    /// <summary>
    /// Pads missing slots with the zero that the constructor skips; entries past the fourth never
    /// reach a packet.
    /// </summary>
    private byte Option(int i) => i < options_.Count ? options_[i] : (byte)0;

    public string Name
    {
        get
        {
            if (ItemMaster is not { } m) return "";
            return IsEquip(m.type) && power_ != 0 ? m.name + " + " + power_.ToString(CultureInfo.InvariantCulture) : m.name;
        }
    }

    /// <summary>The quality bonus: B × q as a float over 100, truncated, as the stats have always been computed.</summary>
    private int Quality(ushort b) => (int)((float)(b * quality_) / 100.0f);

    /// <summary>
    /// Enhancement multiplies the base alone, not the quality bonus: base 10, quality 25 and power
    /// 2 give 10 + 2 + 20 = 32.
    /// </summary>
    private int Stat(ushort b) => b + Quality(b) + b * power_;

    public int OriginalSTR => ItemMaster is { } m ? m.STR + Quality(m.STR) : 0;
    public int ItemSTR => ItemMaster is { } m ? Stat(m.STR) : 0;
    public int ItemVIT => ItemMaster is { } m ? Stat(m.VIT) : 0;
    public int ItemDEX => ItemMaster is { } m ? Stat(m.DEX) : 0;
    public int ItemAGI => ItemMaster is { } m ? Stat(m.AGI) : 0;
    public int ItemINT => ItemMaster is { } m ? Stat(m.INT) : 0;

    /// <summary>
    /// Option values are added after scaling, so quality and enhancement do not raise them.
    /// </summary>
    public int STR => ItemSTR + GetOpValue(eOptionType.STR);
    public int VIT => ItemVIT + GetOpValue(eOptionType.VIT);
    public int DEX => ItemDEX + GetOpValue(eOptionType.DEX);
    public int AGI => ItemAGI + GetOpValue(eOptionType.AGI);
    public int INT => ItemINT + GetOpValue(eOptionType.INT);

    /// <summary>
    /// An option held twice counts twice; an ID without a row adds nothing.
    /// </summary>
    public int GetOpValue(eOptionType optionType)
    {
        var table = Masters?.itemOptionMaster;
        if (table is null) return 0;
        var sum = 0;
        foreach (var id in options_)
            if (table.GetMaster(id) is { } row && row.eOptionType == optionType) sum += row.val;
        return sum;
    }

    public string InfomationText
    {
        get
        {
            var m = ItemMaster;
            var text = new StringBuilder(m?.typeName ?? "");
            if (m is not null && IsEquip(m.type))
            {
                // These figures leave out the option bonuses, which appear only by name in the
                // option line below.
                text.Append("  ").Append(m.SkillName).Append("  ").Append(m.SkillLevelText).Append('\n')
                    .Append("STR : ").Append(N(ItemSTR)).Append("   VIT : ").Append(N(ItemVIT))
                    .Append("  DEX : ").Append(N(ItemDEX)).Append("  AGI : ").Append(N(ItemAGI))
                    .Append("  INT : ").Append(N(ItemINT));
            }
            if (options_.Count > 0)
            {
                text.Append('\n').Append("Option :");
                var table = Masters?.itemOptionMaster;
                foreach (var id in options_) text.Append(table?.GetName(id) ?? "").Append(' ');
            }
            return text.ToString();
        }
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}

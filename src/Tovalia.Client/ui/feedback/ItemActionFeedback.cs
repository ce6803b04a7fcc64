using Network;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

public enum ItemAction { Use, Remove, Convert, Deposit, Withdraw }

/// <summary>What the bag and box windows say before and after an item action: the refusal the client foresees, and the server's answer.</summary>
public static class ItemActionFeedback
{
    public const string Used = "{0} を使いました";
    public const string Equipped = "{0} を装備しました";
    public const string Removed = "{0} を外しました";
    public const string Converted = "{0} を換金しました (+{1})";
    public const string Deposited = "{0} を預けました";
    public const string Withdrawn = "{0} を引き出しました";
    /// <summary>A withdrawal that puts the bag over the carrying limit: done, with the warning.</summary>
    public const string WithdrawnHeavy = "{0} を引き出しました。重すぎて動きが遅くなります";

    public static string? Refusal(ItemAction action, Item item, CLPlayer? player) => action switch
    {
        ItemAction.Use => ItemRefusal.ForUse(item, player),
        ItemAction.Convert => ItemRefusal.ForConvert(item, player),
        _ => null,
    };

    /// <summary>Shows the outcome of an answered request: what was done, or that the server refused.</summary>
    public static void Answer(ItemAction action, Item item, ResultCode result, int moneyGained = 0)
    {
        if (result != ResultCode.Success)
        {
            ItemNotice.Show(ItemRefusal.ServerRefused, refused: true);
            return;
        }
        var done = action switch
        {
            ItemAction.Use when IsEquip(item.ItemMaster?.type ?? eItemType.None) => Equipped,
            ItemAction.Use => Used,
            ItemAction.Remove => Removed,
            ItemAction.Convert => Converted,
            ItemAction.Deposit => Deposited,
            _ => Withdrawn,
        };
        var sound = action == ItemAction.Use && item.ItemMaster?.type == eItemType.Food ? ItemSounds.Heal : ItemSounds.Done;
        ItemNotice.Show(sound, done, item.Name, moneyGained);
    }
}

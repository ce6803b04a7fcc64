using Tovalia.Server.Model;

namespace Tovalia.Server.World;

/// <summary>Where an enhancement's chance comes from: a roll of 0 … n−1. Tests fix it; play uses the shared random source.</summary>
public sealed record EnhanceSettings(Func<int, int> Roll)
{
    public static readonly EnhanceSettings Default = new(n => Random.Shared.Next(n));
}

/// <summary>The rules of an enhancement that need no grain: the material, the level cap and the chance.</summary>
public static class EnhanceRules
{
    /// <summary>Item kind of the enhancement material; one is used up by every attempt, won or lost.</summary>
    public const ushort MaterialId = 16;
    /// <summary>Highest enhancement level.</summary>
    public const byte MaxPower = 9;

    /// <summary>Chance in percent of raising <paramref name="power"/> by one: 90 at 0, 10 at 8, none at the cap.</summary>
    public static int Percent(byte power) => power >= MaxPower ? 0 : 90 - 10 * power;

    /// <summary>
    /// The material an attempt uses: the first of its kind in bag order that is neither the enhanced item nor worn
    /// (a worn material would leave an empty slot the client does not expect). Null when there is none.
    /// </summary>
    public static ItemState? PickMaterial(IEnumerable<ItemState> bag, int[] equip, int targetUuid) =>
        bag.FirstOrDefault(i => i.ItemId == MaterialId && i.Uuid != targetUuid && Array.IndexOf(equip, i.Uuid) < 0);
}

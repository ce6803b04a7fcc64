using Tovalia.Server.Model;
using Tovalia.Shared;
using Tovalia.Shared.Master;

namespace Tovalia.Server.World;

/// <summary>Where a craft's chance comes from: a roll of 0 … n−1. Tests fix it; play uses the shared random source.</summary>
public sealed record CraftSettings(Func<int, int> Roll)
{
    public static readonly CraftSettings Default = new(n => Random.Shared.Next(n));
}

/// <summary>The rules of a craft that need no grain: which recipe, which bag items, how much experience.</summary>
public static class CraftRules
{
    /// <summary>Experience the recipe's skill gains per material on a success, and on a failure.</summary>
    public const int ExpPerMaterial = 10;
    public const int ExpPerMaterialOnFailure = 3;

    /// <summary>The first recipe with this id, as every master lookup answers.</summary>
    public static ItemCraftMasterData? Recipe(ItemCraftMaster master, ushort id) =>
        master.GetList().FirstOrDefault(r => r.id == id);

    public static int Level(IEnumerable<SkillState> skills, ushort skillId) =>
        skills.FirstOrDefault(s => s.SkillId == skillId) is { } s ? s.Exp / 100 : 0;

    /// <summary>
    /// The bag items the request names, when they are exactly the recipe's materials: as many as it lists, each a
    /// different item of the player's own bag, and together the recipe's kinds with their counts (in any order).
    /// Null for anything else: a UUID twice, a UUID the bag lacks, a missing or extra material, a wrong kind.
    /// </summary>
    public static List<ItemState>? PickMaterials(ItemCraftMasterData recipe, IReadOnlyList<ItemState> bag, IReadOnlyList<int> uuids)
    {
        if (recipe.materials.Count == 0 || uuids.Count != recipe.materials.Count) return null;
        if (uuids.Distinct().Count() != uuids.Count) return null;
        var picked = new List<ItemState>(uuids.Count);
        foreach (var uuid in uuids)
        {
            if (uuid <= 0 || bag.FirstOrDefault(i => i.Uuid == uuid) is not { } item) return null;
            picked.Add(item);
        }
        var need = recipe.materials.Order().ToList();
        var have = picked.Select(i => i.ItemId).Order().ToList();
        return need.SequenceEqual(have) ? picked : null;
    }

    public static int ExpGain(ItemCraftMasterData recipe, bool success) =>
        recipe.materials.Count * (success ? ExpPerMaterial : ExpPerMaterialOnFailure);
}

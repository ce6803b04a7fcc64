using System.Globalization;
using Tovalia.Shared;
using Tovalia.Shared.Master;

namespace Tovalia.Client;

/// <summary>One kind of material a recipe needs: how many it needs and how many unworn ones the bag holds.</summary>
public readonly record struct MaterialNeed(ushort ItemId, int Need, int Have)
{
    public bool Enough => Have >= Need;
}

/// <summary>
/// Whether a recipe can be made now, judged as the server judges it: every material in the bag (each item used once,
/// worn items left alone) and the recipe's skill level reached. Also the picks, the estimates and the reason when not.
/// </summary>
public sealed class CraftCheck
{
    public const string MissingText = "素材が足りません";
    public const string LevelText = "スキルレベルが足りません (Lv {0} 必要)";

    private CraftCheck(ItemCraftMasterData recipe, List<MaterialNeed> needs, List<Item> picks, int level)
    {
        Recipe = recipe;
        Needs = needs;
        Picks = picks;
        Level = level;
    }

    public ItemCraftMasterData Recipe { get; }
    /// <summary>The distinct materials in the recipe's order.</summary>
    public List<MaterialNeed> Needs { get; }
    /// <summary>The items that would be used, one per material entry found, in the recipe's order.</summary>
    public List<Item> Picks { get; }
    public int Level { get; }
    public bool HasMaterials => Needs.TrueForAll(n => n.Enough);
    public bool LevelReached => Level >= Recipe.skillLevel;
    public bool CanMake => HasMaterials && LevelReached;

    public int AverageQuality => CraftMath.AverageQuality(Picks.Select(i => (int)i.quality_).ToList());
    public int Percent(bool power) => CraftMath.Percent(AverageQuality, Level, Recipe.skillLevel, power);
    /// <summary>The quality a success gives (the server computes it by the same numbers).</summary>
    public int QualityEstimate => CraftMath.Quality(AverageQuality, Level, Recipe.skillLevel);

    /// <summary>Why the craft cannot be made (a Japanese key, the level filled in), or null.</summary>
    public string? Reason()
    {
        if (!HasMaterials) return MissingText;
        if (!LevelReached) return string.Format(CultureInfo.InvariantCulture, UIWindows.Translate(LevelText), Recipe.skillLevel);
        return null;
    }

    /// <summary>
    /// Checks <paramref name="recipe"/> against <paramref name="items"/>: the first items of each kind in the bag's
    /// order, highest kind first, as the materials are picked; <paramref name="isWorn"/> excludes what is worn, since
    /// the server would take it off the player to use it up.
    /// </summary>
    public static CraftCheck Of(ItemCraftMasterData recipe, IEnumerable<Item> items, Func<int, bool> isWorn, int level)
    {
        var pool = items.Where(i => !isWorn(i.uuid_)).OrderByDescending(i => i.itemID_).ToList();
        var needs = new List<MaterialNeed>();
        foreach (var id in recipe.materials.Distinct())
            needs.Add(new MaterialNeed(id, recipe.materials.Count(m => m == id), pool.Count(i => i.itemID_ == id)));
        var picks = new List<Item>();
        foreach (var id in recipe.materials)
        {
            var found = pool.FirstOrDefault(i => i.itemID_ == id);
            if (found is null) continue;
            pool.Remove(found);
            picks.Add(found);
        }
        return new CraftCheck(recipe, needs, picks, level);
    }

    /// <summary>The recipes, those that can be made now first; otherwise by required level, equal ones in the master's order.</summary>
    public static List<(ItemCraftMasterData Recipe, CraftCheck Check)> Sorted(IEnumerable<ItemCraftMasterData> recipes, Func<ItemCraftMasterData, CraftCheck> check) =>
        recipes.Select(r => (Recipe: r, Check: check(r)))
            .OrderBy(x => x.Check.CanMake ? 0 : 1)
            .ThenBy(x => x.Recipe.skillLevel)
            .ToList();
}

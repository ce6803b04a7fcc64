namespace Tovalia.Shared.Master;

/// <summary>
/// All eight master tables, loaded once in the fixed order and read-only afterwards.
/// Client and server both build one from their own text loader; the client passes its
/// localisation so names arrive in the player's language.
/// </summary>
public sealed class MasterData
{
    public FieldTileMaster fieldTileMaster { get; } = new();
    public FieldObjectMaster fieldObjectMaster { get; } = new();
    public ItemMaster itemMaster { get; }
    public SkillMaster skillMaster { get; } = new();
    public ItemCraftMaster itemCraftMaster { get; } = new();
    public EnemyDataMaster enemyDataMaster { get; } = new();
    public ItemOptionMaster itemOptionMaster { get; } = new();
    public OriginalSkillMaster originalSkillMaster { get; } = new();

    /// <summary>Table paths in loading order.</summary>
    public static IReadOnlyList<string> ResourcePaths { get; } =
    [
        FieldTileMaster.ResourcePath,
        FieldObjectMaster.ResourcePath,
        ItemMaster.ResourcePath,
        SkillMaster.ResourcePath,
        ItemCraftMaster.ResourcePath,
        EnemyDataMaster.ResourcePath,
        ItemOptionMaster.ResourcePath,
        OriginalSkillMaster.ResourcePath,
    ];

    /// <summary>Tables that were missing or stopped at a malformed number.</summary>
    public IReadOnlyList<string> FailedTables => failed_;

    private readonly List<string> failed_ = new();

    private MasterData() => itemMaster = new ItemMaster(skillMaster);

    /// <param name="loadText">text of a resource path such as "MasterData/ItemMaster", or null when missing</param>
    /// <param name="setTranslate">localisation of a Japanese text into a callback; null keeps the text</param>
    /// <param name="log">log sink; null writes to the trace listeners</param>
    public static MasterData Load(
        Func<string, string?> loadText,
        Action<string, Action<string>>? setTranslate = null,
        Action<string>? log = null)
    {
        var context = new MasterLoadContext(setTranslate, log);
        var data = new MasterData();
        data.Track(FieldTileMaster.ResourcePath, data.fieldTileMaster.Load(loadText(FieldTileMaster.ResourcePath), context));
        data.Track(FieldObjectMaster.ResourcePath, data.fieldObjectMaster.Load(loadText(FieldObjectMaster.ResourcePath), context));
        data.Track(ItemMaster.ResourcePath, data.itemMaster.Load(loadText(ItemMaster.ResourcePath), context));
        data.Track(SkillMaster.ResourcePath, data.skillMaster.Load(loadText(SkillMaster.ResourcePath), context));
        data.Track(ItemCraftMaster.ResourcePath, data.itemCraftMaster.Load(loadText(ItemCraftMaster.ResourcePath), context));
        data.Track(EnemyDataMaster.ResourcePath, data.enemyDataMaster.Load(loadText(EnemyDataMaster.ResourcePath), context));
        data.Track(ItemOptionMaster.ResourcePath, data.itemOptionMaster.Load(loadText(ItemOptionMaster.ResourcePath), context));
        data.Track(OriginalSkillMaster.ResourcePath, data.originalSkillMaster.Load(loadText(OriginalSkillMaster.ResourcePath), context));
        return data;
    }

    /// <summary>Loads from a folder that holds "MasterData/*.csv" (the shipped assets folder).</summary>
    public static MasterData LoadFromDirectory(
        string assetsRoot,
        Action<string, Action<string>>? setTranslate = null,
        Action<string>? log = null) =>
        Load(path => ReadAsset(assetsRoot, path, ".csv"), setTranslate, log);

    /// <summary>Text of an asset addressed by path without extension, or null when it does not exist.</summary>
    public static string? ReadAsset(string assetsRoot, string path, string extension)
    {
        var file = Path.Combine(assetsRoot, path.Replace('/', Path.DirectorySeparatorChar) + extension);
        try
        {
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Track(string path, bool ok)
    {
        if (!ok)
            failed_.Add(path);
    }
}

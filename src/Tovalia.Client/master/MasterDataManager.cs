using Tovalia.Engine;
using Tovalia.Shared.Master;

namespace Tovalia.Client;

/// <summary>
/// Owns the eight master tables of the scene. They load once, in order, when the object starts, with their
/// names translated by the localisation system, which must already hold the language by then.
/// Until then every table is empty and every lookup gives none.
/// </summary>
public sealed class MasterDataManager : Singleton<MasterDataManager>
{
    public FieldTileMaster fieldTileMaster = new();
    public FieldObjectMaster fieldObjectMaster = new();
    public ItemMaster itemMaster = new();
    public SkillMaster skillMaster = new();
    public ItemCraftMaster itemCraftMaster = new();
    public EnemyDataMaster enemyDataMaster = new();
    public ItemOptionMaster itemOptionMaster = new();
    public OriginalSkillMaster originalSkillMaster = new();

    protected override void Start() => Load();

    private void Load()
    {
        var localize = LocalizeSystem.Instance;
        if (localize is null)
            Log.Write("MasterData: no LocalizeSystem in the scene; names stay in Japanese");
        var data = MasterData.Load(
            Assets.LoadText,
            localize is null ? null : (ja, store) => localize.SetTranslate(ja, store),
            Log.Write);
        fieldTileMaster = data.fieldTileMaster;
        fieldObjectMaster = data.fieldObjectMaster;
        itemMaster = data.itemMaster;
        skillMaster = data.skillMaster;
        itemCraftMaster = data.itemCraftMaster;
        enemyDataMaster = data.enemyDataMaster;
        itemOptionMaster = data.itemOptionMaster;
        originalSkillMaster = data.originalSkillMaster;
    }
}

/*
 * Checks that the master tables and the localisation system load together when their scene object
 * starts, and what happens with an unknown language or no localisation at all. Scene stores the
 * language and builds both components on one object; the test then steps the host, which triggers
 * loading. Asset root, settings and the log event are process-wide, so the constructor redirects
 * them and Dispose puts them back.
 */
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Shared.Localize;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Data;

/// <summary>The scene's localisation and master data over the shipped assets.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MasterDataManagerTests : IDisposable
{
    private readonly string oldRoot_ = Assets.Root;
    private readonly List<string> log_ = new();
    private readonly List<SceneObject> objects_ = new();

    public MasterDataManagerTests()
    {
        Assets.Root = Path.Combine(RepoRoot(), "assets");
        ClientSettings.Clear();
        // Collects what is logged during the test, so tests can assert on a message or on its
        // absence.
        Log.Written += log_.Add;
    }

    public void Dispose()
    {
        // Singletons cache their instance; a live one would leak into the next test's runtime.
        foreach (var o in objects_)
            EngineObject.DestroyImmediate(o);
        // Works although the method group is written anew: delegates with the same target and
        // method compare equal.
        Log.Written -= log_.Add;
        ClientSettings.Clear();
        Assets.Root = oldRoot_;
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds the solution file, so the
    /// result does not depend on the build output's depth. Throws when the root of the drive is
    /// passed.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tovalia.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("Tovalia.slnx not found");
    }

    /// <summary>
    /// Registers an object for destruction in Dispose and hands it back, so creation can be wrapped
    /// in place. Objects holding a singleton need this.
    /// </summary>
    private SceneObject Track(SceneObject o)
    {
        objects_.Add(o);
        return o;
    }

    /// <summary>
    /// The language is stored before the components exist, since they read it when they start. No
    /// frame is stepped here, so the caller can still look at the state before loading.
    /// </summary>
    private (HeadlessHost host, LocalizeSystem localize, MasterDataManager master) Scene(string lang)
    {
        ClientSettings.Set(LocalizeSystem.LanguageSetting, lang);
        var host = new HeadlessHost();
        var obj = Track(new SceneObject("Managers"));
        var localize = obj.AddComponent<LocalizeSystem>();
        var master = obj.AddComponent<MasterDataManager>();
        return (host, localize, master);
    }

    [Theory]
    [InlineData("en", "Iron Sword", "Sword", "skill : Swordsmanship", "Slime", "Expand the World")]
    [InlineData("zh-Hans", "铁剑", "剑", "skill : 剑术", "史莱姆", "扩展世界")]
    [InlineData("zh-Hant", "鐵劍", "劍", "skill : 劍術", "史萊姆", "擴展世界")]
    [InlineData("ja", "鉄の剣", "剣", "skill : 剣術", "スライム", "世界を広げる")]
    public void Tables_load_at_start_in_the_chosen_language(
        string lang, string sword, string typeName, string skillName, string slime, string expand)
    {
        var (host, localize, master) = Scene(lang);
        Assert.Null(master.itemMaster.GetItemByID(95)); // nothing before the object starts
        host.Step();

        var item = master.itemMaster.GetItemByID(95)!;
        Assert.Equal(sword, item.name);
        Assert.Equal(typeName, item.typeName);
        Assert.Equal(skillName, item.SkillName);
        Assert.Equal(slime, master.enemyDataMaster.GetDataByID(1)?.Name);
        Assert.Equal(expand, localize.GetTranslate("世界を広げる"));
        Assert.NotEmpty(master.itemCraftMaster.GetList());
        Assert.NotNull(master.originalSkillMaster.GetOriginalSkillByID(1));
        // Loading left no message beginning with MasterData in the log.
        Assert.DoesNotContain(log_, l => l.StartsWith("MasterData", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_language_is_refused_by_name_and_the_system_language_used()
    {
        // Load reports the refused value in its returned message instead of throwing, and the
        // value is not kept as the setting.
        Assert.Contains("\"tlh\"", ClientSettings.Load(null, ["--lang", "tlh"]));
        var host = new HeadlessHost();
        var localize = Track(new SceneObject("Managers")).AddComponent<LocalizeSystem>();
        host.Step();
        // The expected language is resolved with no arguments and no stored setting, so the test
        // holds on a machine with any system language.
        Assert.Equal(LanguageChoice.ResolveForProcess([], null), localize.currentLanguage);
    }

    [Fact]
    public void Without_a_localisation_system_names_stay_japanese()
    {
        var host = new HeadlessHost();
        var master = Track(new SceneObject("Master")).AddComponent<MasterDataManager>();
        host.Step();
        Assert.Equal("鉄の剣", master.itemMaster.GetItemByID(95)?.name);
        Assert.Equal(eItemType.Sword, master.itemMaster.GetItemByID(95)?.type);
        // Falling back to the Japanese names is logged, not silent.
        Assert.Contains(log_, l => l.Contains("no LocalizeSystem"));
    }
}

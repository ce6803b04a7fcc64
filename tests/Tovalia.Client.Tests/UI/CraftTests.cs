/*
 * Drives the crafting menu, its dialog and the shared chance formula in a headless game.
 * CraftWorld builds a player world, puts a four-recipe table in the master data and creates the
 * menu, whose dialog and verdict window the tests reach through it. A test sets skill experience
 * and the bag, opens a window, steps frames and then reads the labels, colours and buttons.
 * Experience and bag go in before the window opens, because the expected texts are those of the
 * state at opening. The full craft runs against a fake server, and the boost runs against a fake
 * advertising layer.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Character;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using Tovalia.Shared.Master;
using CraftMenuWindow = Tovalia.Client.CraftMenu;

namespace Tovalia.Client.Tests.UI;

/// <summary>A local player's headless world with the crafting windows built as the game scene builds them.</summary>
internal sealed class CraftWorld
{
    // Item kinds of PlayerWorld.Items.
    public const ushort Sword = 1, Wood = 3, Herb = 4, Bread = 5, TwinSword = 6, Axe = 8, Stone = 9;

    // id,skillID,needObject,skillLevel,createItemID,material1..4
    public const string Recipes = """
        1,102,0,0,8,3,3,0,0
        2,101,0,5,1,3,4,0,0
        3,102,0,0,6,9,0,0,0
        4,101,0,2,5,4,0,0,0
        """;

    public PlayerWorld World { get; }
    public CraftMenuWindow Menu { get; }
    public CraftDialogMenu Dialog => Menu.craftDialog_!;
    public CommonDialog Verdict => Dialog.commonDialog!;

    public CraftWorld()
    {
        // The player world comes first, because the next lines and Recipe read
        // MasterDataManager.Instance. The recipe table is then replaced before the menu is
        // created, so the windows only meet these four recipes.
        World = new PlayerWorld(registry: true);
        var m = MasterDataManager.Instance!;
        m.itemCraftMaster = new ItemCraftMaster();
        Assert.True(m.itemCraftMaster.Load("//header\n" + Recipes, MasterLoadContext.Untranslated));
        Menu = CraftMenuWindow.Create(UIWindows.Canvas("CraftCanvas", 45).Transform);
        World.Host.Step();
    }

    public HeadlessHost Host => World.Host;

    /// <summary>
    /// Fills the bag through server item packets, one for each (uuid, kind, quality) triple. Tests
    /// pick the UUIDs themselves so they can later name exactly which items were taken.
    /// </summary>
    public void Bag(params (int uuid, ushort id, ushort quality)[] items) =>
        World.Game.ItemBag.SetUp(items.Select(i => new ItemPacket { uuid = i.uuid, itemID = i.id, quality = i.quality }).ToList());

    /// <summary>
    /// First throws on an id that is not in the table, so a mistyped recipe number stops the test
    /// here.
    /// </summary>
    public ItemCraftMasterData Recipe(ushort id) => MasterDataManager.Instance!.itemCraftMaster.GetList().First(r => r.id == id);

    /// <summary>
    /// Opens the dialog directly, without going through a menu row, and lets 12 frames pass before
    /// anything is read or pressed.
    /// </summary>
    public void OpenDialog(ushort recipe)
    {
        Dialog.Open(Recipe(recipe));
        Host.Step(12);
    }

    /// <summary>
    /// The label is looked up at any depth below the button. It reads like "65 %", or "-" when no
    /// chance can be given.
    /// </summary>
    public static string Percent(Button b) => b.SceneObject.Transform.FindDeep(CraftDialogMenu.PercentTextName)!.SceneObject.GetComponent<Label>()!.Text;

    public Label SlotText(int k) => Dialog.itemObjects_[k].Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;

    /// <summary>
    /// Reads the held and needed counts of slot k, such as "1 / 2". Slots stand for kinds of
    /// material, so two wood share slot 0.
    /// </summary>
    public string HaveText(int k) => Dialog.itemObjects_[k].Transform.Find(CraftDialogMenu.HaveTextName)!.SceneObject.GetComponent<Label>()!.Text;
}

/// <summary>Stands in for the advertising layer.</summary>
internal sealed class FakeRewardedAd(bool ready, RewardedAdResult result) : IRewardedAd
{
    public int Shown;
    public bool ShowReady() => ready;
    /// <summary>
    /// Calls back before returning, so the outcome of the video is settled within the button press
    /// and no frame has to pass for it.
    /// </summary>
    public void ShowRewardedAd(Action<RewardedAdResult> onResult)
    {
        Shown++;
        onResult(result);
    }
}

public sealed class CraftTests
{
    [Fact]
    public void Recipes_are_listed_by_required_level_keeping_the_masters_order_and_a_level_above_the_players_reads_red()
    {
        var w = new CraftWorld();
        w.World.Skills.SetSkillUp(101, 250);   // level 2
        w.Menu.Open();
        w.Host.Step(12);
        // The table's levels are 0, 5, 0, 2 for recipes 1 to 4. Sorting by level gives 1, 3, 4, 2,
        // with 1 ahead of 3 because ties keep the table's order.
        var rows = w.Menu.itemParent_!.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(["Recipe1", "Recipe3", "Recipe4", "Recipe2"], rows.Select(r => r.Name));
        string Text(SceneObject r, string n) => r.Transform.Find(n)!.SceneObject.GetComponent<Label>()!.Text;
        Color Colour(SceneObject r) => r.Transform.Find("skill_level")!.SceneObject.GetComponent<Label>()!.Color;
        Assert.Equal(["石斧", "双剣", "パン", "剣"], rows.Select(r => Text(r, "name")));
        Assert.Equal(["0", "0", "2", "5"], rows.Select(r => Text(r, "skill_level")));
        // The player is at level 2 in skill 101, so recipe 4, which needs exactly 2, counts as
        // met. Only recipe 2, which needs 5, is short.
        Assert.Equal([CraftMenuWindow.LevelMetColor, CraftMenuWindow.LevelMetColor, CraftMenuWindow.LevelMetColor, CraftMenuWindow.LevelShortColor], rows.Select(Colour));

        // A row opens the dialog of its recipe, even one above the player's level.
        rows[3].GetComponent<Button>()!.OnClick.Invoke();
        w.Host.Step(12);
        Assert.True(w.Dialog.IsOpen);
        Assert.Equal(2, w.Dialog.currentCraft!.id);
    }

    /// <summary>
    /// Names the bag of each case, since attribute arguments must be constants and cannot hold item
    /// lists. The switch in the test turns the name into items.
    /// </summary>
    public enum BagCase { Enough, MissingOne, SameKindOnlyOnce, SameKindTwice }

    [Theory]
    // One slot per kind of material with have / need; each item is used once.
    [InlineData(BagCase.Enough, (ushort)2, new[] { 11, 12 }, new[] { "1 / 1", "1 / 1" }, true)]
    [InlineData(BagCase.MissingOne, (ushort)2, new[] { 11 }, new[] { "1 / 1", "0 / 1" }, false)]
    [InlineData(BagCase.SameKindOnlyOnce, (ushort)1, new[] { 11 }, new[] { "1 / 2" }, false)]
    [InlineData(BagCase.SameKindTwice, (ushort)1, new[] { 11, 13 }, new[] { "2 / 2" }, true)]
    public void Materials_are_picked_from_the_bag_each_item_once(BagCase bagCase, ushort recipe, int[] picked, string[] have, bool allFound)
    {
        var w = new CraftWorld();
        // 500 experience is level 5, just what recipe 2 asks for, so a disabled craft button can
        // only come from missing materials.
        w.World.Skills.SetSkillUp(101, 500);
        switch (bagCase)
        {
            case BagCase.Enough: w.Bag((11, CraftWorld.Wood, 40), (12, CraftWorld.Herb, 60), (14, CraftWorld.Sword, 0)); break;
            case BagCase.MissingOne: w.Bag((11, CraftWorld.Wood, 40), (14, CraftWorld.Sword, 0)); break;
            // Recipe 1 takes two wood. One wood must not fill both needs, and the herb must not
            // stand in for the second.
            case BagCase.SameKindOnlyOnce: w.Bag((11, CraftWorld.Wood, 40), (12, CraftWorld.Herb, 60)); break;
            case BagCase.SameKindTwice: w.Bag((11, CraftWorld.Wood, 40), (12, CraftWorld.Herb, 60), (13, CraftWorld.Wood, 60)); break;
        }
        w.OpenDialog(recipe);

        Assert.Equal(picked, w.Dialog.selectItems.Select(i => i.uuid_));
        // itemsClone_ holds what is left after picking, so a picked UUID found there could be
        // picked twice.
        Assert.DoesNotContain(w.Dialog.itemsClone_, i => picked.Contains(i.uuid_));
        Assert.Equal(allFound, w.Dialog.craftButton_!.Interactable);
        // No advertising layer: the boost is shown but never available.
        Assert.False(w.Dialog.craftPowerButton_!.Interactable);
        Assert.Equal(have, Enumerable.Range(0, have.Length).Select(w.HaveText));
        Assert.All(Enumerable.Range(0, have.Length), k => Assert.NotNull(w.Dialog.itemObjects_[k].Transform.Find("icon")!.SceneObject.GetComponent<Image>()!.Sprite));
        // The slot after the last needed kind is hidden. For recipe 1 that is already slot 1, as
        // its two wood are merged into one slot.
        Assert.False(w.Dialog.itemObjects_[have.Length].ActiveSelf);
        var colours = Enumerable.Range(0, have.Length).Select(k => w.SlotText(k).Color).ToList();
        Assert.Equal(allFound, colours.All(c => c == CraftDialogMenu.FoundColor));
        if (!allFound)
        {
            // With a material missing there is no mean quality to work from, so both chances read
            // "-", the estimate is empty and the remaining checks do not apply.
            Assert.Contains(CraftDialogMenu.MissingColor, colours);
            Assert.Equal("-", CraftWorld.Percent(w.Dialog.craftButton_));
            Assert.Equal("-", CraftWorld.Percent(w.Dialog.craftPowerButton_));
            Assert.Equal("素材が足りません", w.Dialog.reasonText_!.Text);
            Assert.Equal("", w.Dialog.estimateText_!.Text);
            return;
        }
        // Mean quality 50 at the recipe's level (+0 for recipe 1 at 0, +0 for recipe 2 at 5): 60 + 5.
        Assert.Equal("65 %", CraftWorld.Percent(w.Dialog.craftButton_));
        // The boost adds ten points to the normal 65.
        Assert.Equal("75 %", CraftWorld.Percent(w.Dialog.craftPowerButton_));
        Assert.Equal("完成品の品質: 約50", w.Dialog.estimateText_!.Text);
        // Only the boost is out of reach, and the dialog says so.
        Assert.Equal("ブーストは今は使えません", w.Dialog.reasonText_!.Text);
    }

    [Fact]
    public void Recipes_that_can_be_made_now_come_first_and_are_marked()
    {
        var w = new CraftWorld();
        w.World.Skills.SetSkillUp(101, 250);   // level 2
        // Stone makes recipe 3; bread from herb is recipe 4 at level 2; two wood would make recipe 1, but one is worn.
        w.Bag((40, CraftWorld.Stone, 0), (41, CraftWorld.Herb, 0), (42, CraftWorld.Wood, 0), (43, CraftWorld.Wood, 0), (44, CraftWorld.Herb, 0));
        // Wood 43 is worn, so it does not count as material and recipe 1 holds 1 of 2. Equip names
        // the item by UUID, so the bag is filled first.
        w.World.Equip(head: 43);
        w.Menu.Open();
        w.Host.Step(12);
        var rows = w.Menu.itemParent_!.Transform.Children.Select(c => c.SceneObject).ToList();
        string Text(SceneObject r, string n) => r.Transform.Find(n)!.SceneObject.GetComponent<Label>()!.Text;
        // Recipes 3 and 4 can be made and lead, by level 0 and 2. Recipes 1 and 2 follow, by level
        // 0 and 5. Recipe 2 has both its materials in the bag but stays unmarked, because the
        // level is short.
        Assert.Equal(["Recipe3", "Recipe4", "Recipe1", "Recipe2"], rows.Select(r => r.Name));
        Assert.Equal(["作成可", "作成可", "", ""], rows.Select(r => Text(r, "can_make")));
        Assert.All(rows, r => Assert.NotNull(r.Transform.Find("icon")!.SceneObject.GetComponent<Image>()!.Sprite));
        // The hover names what each needs and holds.
        Assert.Equal("石斧\n木材  1 / 2", rows[2].GetComponent<Tooltip>()!.Text);
    }

    [Theory]
    // Recipe 2 needs level 5 of skill 101: the server refuses below it, so the button is off and says why.
    [InlineData(400, false, "スキルレベルが足りません (Lv 5 必要)")]
    [InlineData(500, true, "ブーストは今は使えません")]
    public void A_recipe_above_the_players_level_cannot_be_started_and_says_so(int exp, bool can, string reason)
    {
        var w = new CraftWorld();
        // 400 experience falls short of level 5 and 500 reaches it. The materials are complete in
        // both cases, so the level alone decides.
        w.World.Skills.SetSkillUp(101, (ushort)exp);
        w.Bag((11, CraftWorld.Wood, 50), (12, CraftWorld.Herb, 50));
        w.OpenDialog(2);
        Assert.Equal(can, w.Dialog.craftButton_!.Interactable);
        Assert.Equal(reason, w.Dialog.reasonText_!.Text);
        Assert.Equal(can, w.Dialog.LastCheck!.CanMake);
        // The chance still shows, so the player sees what the level would bring.
        Assert.NotEqual("-", CraftWorld.Percent(w.Dialog.craftButton_));
    }

    [Theory]
    [InlineData(0, 0, 50, 65, 75)]
    [InlineData(10, 0, 100, 90, 100)]
    [InlineData(0, 20, 0, 0, 10)]
    [InlineData(0, 30, 0, -30, -20)]
    public void The_estimate_follows_level_margin_and_quality_and_stops_at_90_before_the_boost(int level, int required, int quality, int normal, int boosted)
    {
        // The chance is capped at 90 and the boost's ten points come after the cap, so 90 becomes
        // 100. There is no floor: going from 20 to 30 missing levels takes the chance from 0 to
        // -30, three points a level.
        Assert.Equal(normal, Tovalia.Shared.CraftMath.Percent(quality, level, required, false));
        Assert.Equal(boosted, Tovalia.Shared.CraftMath.Percent(quality, level, required, true));
    }

    [Theory]
    [InlineData((ushort)8, (ushort)37, ResultCode.Success, "Success !!", "石斧 を作成しました\n品質:37\n使った素材: 木材 ×2")]
    [InlineData((ushort)0, (ushort)0, ResultCode.Success, "Fail", "合成に失敗しました\n失った素材: 木材 ×2")]
    [InlineData((ushort)0, (ushort)0, ResultCode.GameError, "Fail", "作成できませんでした。素材は減っていません")]
    public void A_craft_hides_the_interface_sends_the_picked_materials_and_reports_the_verdict(ushort productId, ushort quality, ResultCode result, string title, string text)
    {
        var w = new CraftWorld();
        using var server = new FakeGameServer();
        server.Answer(PacketID.CraftItem, () =>
        {
            // The server's bag changes come before its verdict; a refused craft changes nothing.
            if (result == ResultCode.Success) server.Send(new ItemRemoveEvent { items = [new UUIDPacket(21), new UUIDPacket(22)] });
            if (productId != 0) server.Send(new ItemAddEvent { items = [new ItemPacket { uuid = 30, itemID = productId, quality = quality }] });
            // A product id of 0 with Success is a craft that was carried out and failed: the
            // materials are gone and the item has UUID 0. GameError is a refusal, which leaves the
            // bag as it was. The two need different texts, though both are titled "Fail".
            return new CraftItemRes { result = result, item = new ItemPacket { uuid = productId == 0 ? 0 : 30, itemID = productId, quality = quality } };
        });
        TestWorld.Connect(w.Host, server);
        w.Bag((21, CraftWorld.Wood, 10), (22, CraftWorld.Wood, 20), (23, CraftWorld.Bread, 0));
        w.OpenDialog(1);
        var group = w.Dialog.hideGroup!;

        w.Dialog.craftButton_!.OnClick.Invoke();
        // The running craft is kept so that the second press below can be shown not to have
        // started another.
        var craft = w.Dialog.LastCraft!;
        w.Host.Step(30);
        Assert.True(w.Dialog.connecting);
        Assert.Equal(0f, group.Alpha);
        // The request is not sent at the press. After 30 frames the interface is hidden and the
        // bar is filling, but the server has received nothing.
        Assert.Empty(server.Payloads(PacketID.CraftItem));
        // With the interface hidden, the progress bar says the craft is under way and fills.
        var progress = w.Dialog.progress_!;
        Assert.True(progress.Showing);
        Assert.InRange(progress.Fill, 0.15f, 0.4f);
        // A second press while the first craft runs does nothing.
        w.Dialog.craftButton_.OnClick.Invoke();
        Assert.Same(craft, w.Dialog.LastCraft);

        // The answer comes over a real connection, so the wait runs on real time instead of a
        // fixed number of frames.
        Assert.True(w.Host.RunReal(() => craft.IsCompleted, 10));
        Assert.Equal(1f, group.Alpha);
        Assert.False(progress.Showing);
        // Single also proves that the second press sent no request of its own. The bread, UUID 23,
        // must not be among the materials.
        var req = new CraftItemReq(server.Payloads(PacketID.CraftItem).Single());
        Assert.Equal(1, req.craftID);
        Assert.Equal(0, req.powerUp);
        Assert.Equal([21, 22], req.materials.Select(m => m.itemUUID));
        w.Host.Step(12);
        Assert.True(w.Verdict.IsOpen);
        Assert.Equal(title, w.Verdict.titleText_!.Text);
        Assert.Equal(text, w.Verdict.mainText_!.Text);
        Assert.False(w.Dialog.connecting);
        // Read again from the bag as the server left it: the wood is gone, unless the craft was refused.
        bool kept = result != ResultCode.Success;
        Assert.Equal(kept, w.Dialog.craftButton_.Interactable);
        Assert.Equal(kept ? "2 / 2" : "0 / 2", w.HaveText(0));
    }

    [Theory]
    [InlineData(false, RewardedAdResult.Finished, false, true)]
    [InlineData(true, RewardedAdResult.Skipped, false, false)]
    [InlineData(true, RewardedAdResult.Finished, true, false)]
    public void The_boost_needs_a_watched_video(bool ready, RewardedAdResult result, bool crafts, bool errorShown)
    {
        var w = new CraftWorld();
        var ad = new FakeRewardedAd(ready, result);
        // The layer is set before the dialog opens, because without one the boost button is
        // disabled.
        w.Dialog.rewardedAd = ad;
        w.Bag((21, CraftWorld.Wood, 10), (22, CraftWorld.Wood, 20));
        w.OpenDialog(1);
        // The button is enabled even when no video is ready. Readiness is only asked at the press,
        // which then answers with an error.
        Assert.True(w.Dialog.craftPowerButton_!.Interactable);

        w.Dialog.craftPowerButton_.OnClick.Invoke();
        w.Host.Step(12);

        // A skipped video starts no craft and shows no error. A finished one starts the craft,
        // which is still running after these 12 frames.
        Assert.Equal(crafts, w.Dialog.connecting);
        Assert.Equal(crafts, w.Dialog.LastCraft is not null);
        Assert.Equal(errorShown, w.Verdict.IsOpen);
        if (errorShown) Assert.Equal("Error", w.Verdict.titleText_!.Text);
        // ShowRewardedAd must not be called when ShowReady says no.
        Assert.Equal(ready ? 1 : 0, ad.Shown);
    }
}

/*
 * Tests the item enhancement dialog against a fake server. EnhanceWorld adds the material to the
 * item table, creates the dialog and connects, after which a test fills the bag, opens the dialog
 * on the sword and presses its buttons. The server only gives the verdict and removes the
 * material, while the dialog raises the item's level itself on success. Tests that use Enhance
 * must register an answer first, since it waits for the request to complete.
 */
using Network;
using Tovalia.Client.Tests.Character;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

/// <summary>A local player with the enhancement material in the item table, and the enhancement dialog.</summary>
internal sealed class EnhanceWorld : IDisposable
{
    public const ushort Sword = 1, Wood = 3, Stone = ItemEnhanceDialog.MaterialID;

    /// <summary>
    /// World and Server are set up by initializers, so both exist when the constructor body loads
    /// the items and connects.
    /// </summary>
    public PlayerWorld World { get; } = new(registry: true);
    public ItemEnhanceDialog Dialog { get; }
    public FakeGameServer Server { get; } = new();
    public int Closed;

    public EnhanceWorld()
    {
        // The added row's id, 16, has to stay equal to ItemEnhanceDialog.MaterialID, because Bag
        // makes its stones from that constant.
        TestWorld.LoadItems(PlayerWorld.Items + "16,強化石,,2,0,0,0,0,0,0,0,1,\n", "");
        Dialog = ItemEnhanceDialog.Create(UIWindows.Canvas("EnhanceCanvas", 47).Transform);
        Host.Step();
        TestWorld.Connect(Host, Server);
    }

    public HeadlessHost Host => World.Host;

    /// <summary>The sword (UUID 10) at <paramref name="power"/> and <paramref name="stones"/> materials (UUIDs 20 on).</summary>
    public Tovalia.Client.Item Bag(byte power, int stones)
    {
        var items = new List<ItemPacket> { new() { uuid = 10, itemID = Sword, power = power } };
        for (int i = 0; i < stones; i++) items.Add(new ItemPacket { uuid = 20 + i, itemID = Stone });
        World.Game.ItemBag.SetUp(items);
        // Returns the bag's own item, so a test can watch its level change after the request.
        return World.Game.ItemBag.GetItemByUUID(10)!;
    }

    public void Open(Tovalia.Client.Item item)
    {
        Dialog.Open(item, () => Closed++);
        Host.Step(12);
    }

    /// <summary>
    /// Presses yes and waits until the request is answered. LastEnhance may still be null, which
    /// counts as not done. The extra frame lets the dialog show the result.
    /// </summary>
    public void Enhance()
    {
        Dialog.yesButton_!.OnClick.Invoke();
        Assert.True(Host.RunReal(() => Dialog.LastEnhance?.IsCompleted == true));
        Host.Step();
    }

    public CommonDialog Verdict => Dialog.commonDialog!;

    public void Dispose() => Server.Dispose();
}

public sealed class EnhanceTests
{
    /// <summary>
    /// The chance is 90 less ten for each level: 80 at level 1, 10 at level 8. Level 9 is the
    /// highest, so there the dialog gives a reason even though materials are left.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "90%", true, "")]
    [InlineData(1, 1, "80%", true, "")]
    [InlineData(8, 2, "10%", true, "")]
    [InlineData(9, 2, "-", false, "これ以上強化できません")]
    [InlineData(0, 0, "-", false, "強化石がありません")]
    public void The_dialog_shows_the_item_the_materials_and_the_chance_and_enhances_only_when_it_can(byte power, int stones, string chance, bool can, string reason)
    {
        using var w = new EnhanceWorld();
        var sword = w.Bag(power, stones);
        w.Open(sword);
        Assert.True(w.Dialog.IsOpen);
        Assert.Equal(sword.Name + "\n" + sword.InfomationText, w.Dialog.itemInfoText_!.Text);
        // A level of 0 is left out of the name: "剣", but "剣 + 8" at level 8.
        Assert.StartsWith(power == 0 ? "剣\n" : "剣 + " + power + "\n", w.Dialog.itemInfoText_.Text);
        Assert.Equal(stones.ToString(), w.Dialog.materialNumText_!.Text);
        Assert.Equal(chance, w.Dialog.perNumText_!.Text);
        Assert.Equal(can, w.Dialog.yesButton_!.Interactable);
        Assert.Equal(reason, w.Dialog.reasonText_!.Text);
        Assert.NotNull(w.Dialog.itemIcon_!.GetComponent<Image>()!.Sprite);
        // The dialog can always be left.
        Assert.True(w.Dialog.noButton_!.Interactable);
    }

    [Fact]
    public void A_success_at_eight_raises_the_item_to_nine_counts_the_removed_material_and_blocks_further_enhancing()
    {
        using var w = new EnhanceWorld();
        w.Server.Answer(PacketID.ItemPowerUp, () =>
        {
            // The server's removal of the material comes before its verdict.
            w.Server.Send(new ItemRemoveEvent { items = [new UUIDPacket(20)] });
            return new ItemPowerUpRes { result = ResultCode.Success };
        });
        var sword = w.Bag(8, 1);
        w.World.Equip(right: 10);
        // Read after the sword is equipped, so the later difference of 10 comes from the one level
        // gained and not from wearing it.
        int str = w.World.Player.STR;
        w.Open(sword);

        w.Enhance();

        Assert.Equal(10, new ItemPowerUpReq(w.Server.Payloads(PacketID.ItemPowerUp).Single()).uuid);
        Assert.Equal(9, sword.power_);
        // The worn sword's enhancement counts in the player's stats at once.
        Assert.Equal(str + 10, w.World.Player.STR);
        // The count drops because of the server's removal event. Both the empty stock and level 9
        // now keep the button off.
        Assert.Equal("0", w.Dialog.materialNumText_!.Text);
        Assert.Equal("-", w.Dialog.perNumText_!.Text);
        Assert.False(w.Dialog.yesButton_!.Interactable);
        Assert.StartsWith("剣 + 9\n", w.Dialog.itemInfoText_!.Text);
        Assert.True(w.Verdict.IsOpen);
        Assert.Equal(("Success !!", "アイテムが強化されました"), (w.Verdict.titleText_!.Text, w.Verdict.mainText_!.Text));
        Assert.False(w.Dialog.connecting);
    }

    [Theory]
    [InlineData(ResultCode.GameError)]
    [InlineData(ResultCode.SystemError)]
    public void A_refused_attempt_keeps_the_level_and_says_it_failed(ResultCode result)
    {
        using var w = new EnhanceWorld();
        w.Server.Answer(PacketID.ItemPowerUp, () => new ItemPowerUpRes { result = result });
        var sword = w.Bag(2, 3);
        w.Open(sword);

        w.Enhance();

        Assert.Equal(2, sword.power_);
        // The level stays at 2, so the chance is still 90 - 20. No removal was sent, so the three
        // stones remain and another try is allowed.
        Assert.Equal("70%", w.Dialog.perNumText_!.Text);
        Assert.True(w.Dialog.yesButton_!.Interactable);
        Assert.Equal(("Fail", "強化に失敗しました"), (w.Verdict.titleText_!.Text, w.Verdict.mainText_!.Text));
    }

    [Fact]
    public void A_second_press_while_a_request_is_in_flight_sends_nothing()
    {
        using var w = new EnhanceWorld();   // never answers
        var sword = w.Bag(0, 3);
        w.Open(sword);
        w.Dialog.yesButton_!.OnClick.Invoke();
        w.Dialog.yesButton_.OnClick.Invoke();
        // The condition never holds, so this simply lets real time pass, enough for a second
        // request to reach the server if one had been sent.
        w.Host.RunReal(() => false, 0.3);
        // The filter leaves out other packets the server may have received, such as those from
        // connecting.
        Assert.Single(w.Server.Requests, r => r == PacketID.ItemPowerUp);
        Assert.True(w.Dialog.connecting);
    }

    [Fact]
    public void Closing_hides_the_dialog_and_only_then_calls_back()
    {
        using var w = new EnhanceWorld();
        var sword = w.Bag(0, 1);
        w.Open(sword);
        w.Dialog.noButton_!.OnClick.Invoke();
        // The press only starts the closing. The callback comes after the window has gone.
        Assert.Equal(0, w.Closed);
        w.Host.Step(12);
        Assert.False(w.Dialog.IsOpen);
        Assert.Equal(1, w.Closed);
    }

    [Fact]
    public void The_bag_windows_enhance_button_opens_this_dialog_for_the_selected_equipment()
    {
        using var w = new EnhanceWorld();
        var menu = ItemMenu.Create(UIWindows.Canvas("ItemCanvas", 40).Transform);
        w.Host.Step();
        // The bag is filled before the menu opens, so that the sword has a row. Rows are named by
        // UUID, hence "Item10".
        w.Bag(4, 2);
        menu.Open();
        w.Host.Step(12);
        var row = menu.itemParent_!.Transform.Children.Select(c => c.SceneObject).Single(r => r.Name == "Item10");
        row.GetComponent<Button>()!.OnClick.Invoke();
        // The menu is handed no dialog in this test; its button has to reach the one EnhanceWorld
        // created.
        menu.buttonEnhance_!.OnClick.Invoke();
        w.Host.Step(12);
        Assert.True(w.Dialog.IsOpen);
        Assert.Same(w.World.Game.ItemBag.GetItemByUUID(10), w.Dialog.selectItem);
        Assert.Equal("50%", w.Dialog.perNumText_!.Text);
    }
}

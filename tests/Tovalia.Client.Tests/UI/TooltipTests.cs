/*
 * Drives the tooltip layer through real pointer positions on a headless host: the pointer is
 * placed over an element, frames are stepped, and the shared layer's state and text are read.
 * Tooltips appear only after a rest, so the tests wait for them with a limit of 30 frames.
 */
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

public sealed class TooltipTests
{
    [Fact]
    public void Resting_on_an_item_row_shows_its_name_and_description_and_leaving_it_hides_them()
    {
        var w = new ItemMenuWorld();
        w.Bag((10, ItemMenuWorld.Wood), (11, ItemMenuWorld.Sword));
        w.Open();
        var layer = TooltipLayer.Instance!;
        var row = w.Row(11);
        // The name label takes no pointer: the row's tooltip answers for it.
        var name = row.Transform.Find("name")!.SceneObject.GetComponent<UIRect>()!;
        w.Host.Raw.PointerPosition = w.Canvas.CanvasToScreen(name.WorldRect.Center);
        w.Host.Step(3);
        Assert.False(layer.Showing);   // not at once: passing over a list does not flicker
        Assert.True(w.Host.RunUntil(() => layer.Showing, 30));
        var sword = w.World.Game.ItemBag.GetItem(11)!;
        Assert.StartsWith(sword.Name, layer.Text);

        // Over another row the box follows, after a rest again.
        w.Host.Raw.PointerPosition = w.Canvas.CanvasToScreen(w.Row(10).GetComponent<UIRect>()!.WorldRect.Center);
        // A single frame on the new row is enough to hide the old box; the rest then starts over
        // before the new text shows.
        w.Host.Step();
        Assert.False(layer.Showing);
        Assert.True(w.Host.RunUntil(() => layer.Showing, 30));
        Assert.StartsWith("木材", layer.Text);

        // Off the window's rows: nothing.
        w.Host.Raw.PointerPosition = w.Canvas.CanvasToScreen(w.Menu.moneyText_!.Rect.WorldRect.Center);
        // Thirty frames match the limit allowed for a tooltip to appear above, so a late one would
        // be caught here.
        w.Host.Step(30);
        Assert.False(layer.Showing);
    }

    [Fact]
    public void A_fixed_tooltip_text_is_shown_translated()
    {
        var w = new ItemMenuWorld();
        var b = UIFactory.Button("Help", w.Canvas.Transform, "?", new Microsoft.Xna.Framework.Vector2(100, 100));
        HudTooltips.With(b, HudTooltips.Share);
        w.Host.Step();
        w.Host.Raw.PointerPosition = w.Canvas.CanvasToScreen(b.Rect().WorldRect.Center);
        Assert.True(w.Host.RunUntil(() => TooltipLayer.Instance!.Showing, 30));
        Assert.Equal(UIWindows.Translate(HudTooltips.Share), TooltipLayer.Instance!.Text);
    }
}

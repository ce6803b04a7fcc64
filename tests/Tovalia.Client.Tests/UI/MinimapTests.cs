using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Client.Tests.Character;
using Tovalia.Engine;
using static Tovalia.Client.Tests.Character.TargetScene;

namespace Tovalia.Client.Tests.UI;

/// <summary>The map window's picture: loaded ground, water, unloaded dark, north up, the marks on top.</summary>
public sealed class MinimapTests
{
    private static Color At(MinimapPainter p, Point offset)
    {
        var (x, y) = MinimapPainter.PixelOf(offset)!.Value;
        var k = MinimapPainter.TilePixels / 2;
        return p.Texture.Pixels[(y + k) * MinimapPainter.Side + x + k];
    }

    [Fact]
    public void The_map_shows_the_loaded_ground_north_up_with_the_marks()
    {
        using var scene = new TargetScene();
        // Chunk 3 has ground on its row 0 and water elsewhere; nothing west of the centre chunks is loaded.
        scene.Chunk(3, 0, Enumerable.Range(30, 10).Select(x => new Point(x, 0)));
        scene.Chunk(3, 1, [new Point(35, 15)]);
        var painter = new MinimapPainter();
        var player = new Point(35, 0);
        painter.Paint(Map, new MinimapPainter.Marks(player, Others: [new Point(39, 0)], Enemies: [new Point(35, 15)], Towns: []));

        Assert.Equal(MinimapPainter.PlayerColor, At(painter, Point.Zero));
        Assert.Equal(MinimapPainter.OtherColor, At(painter, new Point(4, 0)));
        Assert.Equal(MinimapPainter.EnemyColor, At(painter, new Point(0, 15)));
        var ground = At(painter, new Point(-3, 0));
        Assert.NotEqual(MinimapPainter.Water, ground);
        Assert.NotEqual(MinimapPainter.Unloaded, ground);
        Assert.Equal(MinimapPainter.Water, At(painter, new Point(-3, 5)));        // in chunk 3, no tile: water
        Assert.Equal(MinimapPainter.Unloaded, At(painter, new Point(-20, 0)));    // chunk 1 was never sent
        // North up: the enemy ten-odd tiles north is drawn above the player.
        Assert.True(MinimapPainter.PixelOf(new Point(0, 15))!.Value.y < MinimapPainter.PixelOf(Point.Zero)!.Value.y);
        Assert.Null(MinimapPainter.PixelOf(new Point(MinimapPainter.Radius + 1, 0)));
    }

    [Fact]
    public void M_opens_the_map_with_the_players_coordinates_and_Escape_closes_it()
    {
        using var scene = new TargetScene();
        scene.Player(x: 12, y: -4);
        var map = Runtime.Current!.FindFirstObjectOfType<Minimap>()!;
        scene.Host.Raw.KeysDown.Add(Keys.M);
        scene.Host.Step();
        scene.Host.Raw.KeysDown.Remove(Keys.M);
        scene.Host.Step(15);
        Assert.True(map.IsOpen);
        Assert.Equal("X 12   Y -4", map.coordinates_!.Text);
        scene.Host.Raw.KeysDown.Add(Keys.Escape);
        scene.Host.Step();
        scene.Host.Raw.KeysDown.Remove(Keys.Escape);
        scene.Host.Step(15);
        Assert.False(map.IsOpen);
        // The same Escape must not have opened the settings behind it.
        Assert.False(Runtime.Current!.FindFirstObjectOfType<SettingsMenu>()!.IsOpen);
    }
}

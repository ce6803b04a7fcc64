/*
 * Samples a seeded tile field to check its overall shape and its repeatability. TileAt gives null
 * where there is no land, Ground for bare land and other values for overlays.
 */
using Tovalia.Server.World;

namespace Tovalia.Server.Tests;

public sealed class WorldGeneratorTests
{
    private static readonly WorldGenerator gen_ = new(1234, [3, 11, 13], []);

    [Fact]
    public void Overlays_cover_some_of_the_land_in_patches_not_stray_tiles()
    {
        int covered = 0, land = 0, withOverlayNeighbour = 0;
        for (var x = -100; x < 100; x++)
        for (var y = -100; y < 100; y++)
        {
            if (gen_.TileAt(x, y) is not { } t) continue;
            land++;
            if (t == WorldGenerator.Ground) continue;
            covered++;
            // Neighbours are asked from the generator, even outside the sampled square, so patches
            // cut by its edge still count as touching.
            if (gen_.TileAt(x + 1, y) == t || gen_.TileAt(x - 1, y) == t || gen_.TileAt(x, y + 1) == t || gen_.TileAt(x, y - 1) == t)
                withOverlayNeighbour++;
        }
        Assert.InRange(covered / (double)land, 0.03, 0.25);
        // Almost every overlay tile has a neighbour of its own kind.
        Assert.True(withOverlayNeighbour > covered * 0.9, $"{withOverlayNeighbour} of {covered} overlay tiles touch their kind");
    }

    [Fact]
    public void The_same_seed_gives_the_same_field()
    {
        var again = new WorldGenerator(1234, [3, 11, 13], []);
        // Steps of 7 and 3 spread 100 samples over positive and negative coordinates.
        for (var i = -50; i < 50; i++)
            Assert.Equal(gen_.TileAt(i * 7, i * 3), again.TileAt(i * 7, i * 3));
    }
}

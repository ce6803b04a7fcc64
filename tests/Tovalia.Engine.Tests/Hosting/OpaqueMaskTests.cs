/*
 * Checks that OpaqueMask.Bounds finds the tightest rectangle around the visible pixels within a
 * given part of a sheet. Each case lists a few pixels, which Sheet paints onto an otherwise
 * transparent texture before building the mask. The cases cover margins, neighbouring cells, word
 * boundaries and clipping, and a separate test covers a rectangle with nothing visible.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Engine.Tests.Hosting;

public sealed class OpaqueMaskTests
{
    private static readonly Color Ink = new(200, 40, 40, 255);

    /// <summary>A sheet of 70 × 5 (so rows span two mask words) with the given pixels set.</summary>
    private static OpaqueMask Sheet(params (int x, int y, Color c)[] set)
    {
        const int w = 70, h = 5;
        var px = new Color[w * h];
        // Pixels are stored row by row; those not listed keep the default colour, whose channels
        // are all zero.
        foreach (var (x, y, c) in set) px[y * w + x] = c;
        return new OpaqueMask(px, w, h);
    }

    /// <summary>
    /// Rectangles are x, y, width, height, and sizes count both end pixels: columns 3 to 5 give a
    /// width of 3.
    /// </summary>
    public static TheoryData<string, (int, int, Color)[], Rectangle, Rectangle> Cases => new()
    {
        { "margins all round", [(3, 1, Ink), (5, 3, Ink)], new(0, 0, 10, 5), new(3, 1, 3, 3) },
        // A neighbour cell's pixels outside the rectangle never widen it.
        { "neighbour outside", [(4, 2, Ink), (10, 0, Ink), (10, 4, Ink)], new(0, 0, 10, 5), new(4, 2, 1, 1) },
        { "across the word boundary", [(62, 1, Ink), (66, 2, Ink)], new(60, 0, 10, 5), new(62, 1, 5, 2) },
        { "bit 63 and 64 exactly", [(63, 0, Ink), (64, 4, Ink)], new(0, 0, 70, 5), new(63, 0, 2, 5) },
        // Premultiplied: colour without alpha still adds light, so it stays in.
        { "colour with zero alpha kept", [(7, 4, new Color(30, 0, 0, 0))], new(0, 0, 10, 5), new(7, 4, 1, 1) },
        { "rectangle past the texture is clipped", [(69, 4, Ink)], new(65, 3, 10, 10), new(69, 4, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bounds_are_the_smallest_rectangle_of_visible_pixels_inside_the_sprite(string name, (int, int, Color)[] set, Rectangle within, Rectangle expected)
    {
        Assert.True(Sheet(set).Bounds(within) == expected, $"{name}: {Sheet(set).Bounds(within)} instead of {expected}");
    }

    [Fact]
    public void A_fully_transparent_rectangle_has_no_size()
    {
        // The only ink is at column 20, outside the ten columns searched. Multiplying the sides
        // accepts a result with either one zero.
        var b = Sheet((20, 2, Ink)).Bounds(new Rectangle(0, 0, 10, 5));
        Assert.Equal(0, b.Width * b.Height);
    }
}

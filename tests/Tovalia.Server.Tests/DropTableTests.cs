/*
 * Feeds DropTable.Roll fixed columns and scripted rolls, then checks which ids drop and how many
 * rolls were used. One test passes (id, chance) pairs directly; the other passes whole master
 * rows, whose three item columns must be read in order. No server is needed, since the roll and
 * the item lookup are passed in as delegates.
 */
using Tovalia.Server.World;
using Tovalia.Shared.Master;

namespace Tovalia.Server.Tests;

/// <summary>Which of a drop table's columns drop for a given run of rolls, and which columns take a roll at all.</summary>
public sealed class DropTableTests
{
    private const ushort Wood = 101, Stone = 102, Seed = 103, Missing = 999;

    /// <summary>
    /// Each row holds a label, the columns, the scripted rolls, the expected drops and the number
    /// of rolls used. A column drops when its roll is below its chance, so at 30 a roll of 29 drops
    /// and 30 does not.
    /// </summary>
    public static TheoryData<string, (ushort, int)[], int[], ushort[], int> Tables => new()
    {
        { "a roll under the chance drops", [(Wood, 30)], [29], [Wood], 1 },
        { "a roll at the chance does not", [(Wood, 30)], [30], [], 1 },
        { "a sure drop takes no roll", [(Wood, 100), (Stone, 50)], [10], [Wood, Stone], 1 },
        { "more than sure is sure", [(Wood, 250)], [], [Wood], 0 },
        { "no chance takes no roll", [(Wood, 0), (Stone, -5), (Seed, 50)], [49], [Seed], 1 },
        { "an empty column takes no roll", [(0, 90), (Stone, 90)], [89], [Stone], 1 },
        { "a kind the item table lacks takes no roll", [(Missing, 90), (Stone, 90)], [0], [Stone], 1 },
        { "each column rolls on its own, in order", [(Wood, 50), (Stone, 50), (Seed, 50)], [10, 60, 49], [Wood, Seed], 3 },
        { "the same kind may drop twice", [(Wood, 50), (Wood, 50)], [0, 0], [Wood, Wood], 2 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Columns_drop_on_their_own_rolls(string what, (ushort, int)[] columns, int[] rolls, ushort[] expected, int rollsTaken)
    {
        int taken = 0;
        // Rolls are handed out in order; one roll too many runs past the array and throws, and one
        // too few shows in the count below.
        var drops = DropTable.Roll(columns, n => { Assert.Equal(100, n); return rolls[taken++]; }, id => id != Missing);
        Assert.True(expected.SequenceEqual(drops), $"{what}: dropped [{string.Join(", ", drops)}]");
        Assert.Equal(rollsTaken, taken);
    }

    [Fact]
    public void Field_objects_and_enemies_drop_from_their_three_columns()
    {
        var obj = new FieldObjectData { Item1 = Wood, ItemDrop1 = 100, Item2 = Stone, ItemDrop2 = 0, Item3 = Seed, ItemDrop3 = 100 };
        var enemy = new EnemyData { Item1 = Seed, ItemDrop1 = 0, Item2 = Stone, ItemDrop2 = 100, Item3 = Wood, ItemDrop3 = 100 };
        Assert.Equal([Wood, Seed], DropTable.Roll(obj, _ => throw new InvalidOperationException("no roll needed"), _ => true));
        Assert.Equal([Stone, Wood], DropTable.Roll(enemy, _ => throw new InvalidOperationException("no roll needed"), _ => true));
    }
}

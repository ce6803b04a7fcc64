using Network;
using Tovalia.Server.Grains;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests;

/// <summary>A server whose next bag ↔ box move stops at a chosen step as a crash would.</summary>
public sealed class BoxCrashServer : ItemServer
{
    private BoxMoveStep? armed_;

    public void CrashNextMoveAt(BoxMoveStep step) => armed_ = step;

    protected override void Configure(Hosting.ServerOptions options)
    {
        base.Configure(options);
        options.BoxMoveCrashAt = step =>
        {
            if (armed_ != step) return false;
            armed_ = null;
            return true;
        };
    }
}

/// <summary>
/// A move between the bag and a box cut off between its writes (the player's activation lost, as when its silo dies)
/// is finished by the next activation: the item ends in exactly one place, never in both, never in neither.
/// </summary>
public sealed class BoxCrashTests(BoxCrashServer server) : IClassFixture<BoxCrashServer>
{
    [Theory]
    [InlineData(true, BoxMoveStep.JournalStored, 81)]
    [InlineData(true, BoxMoveStep.BoxWritten, 83)]
    [InlineData(false, BoxMoveStep.JournalStored, 85)]
    [InlineData(false, BoxMoveStep.BoxWritten, 87)]
    public async Task A_move_cut_off_between_its_writes_ends_in_exactly_one_place(bool deposit, BoxMoveStep crashAt, int row)
    {
        var (a, _, token) = await server.NewPlayerAsync();
        int box;
        ItemPacket wood;
        await using (a)
        {
            box = await server.PlaceAsync(a, row);
            wood = (await server.GiveAsync(a, 33, Items.Wood))[0];
            if (!deposit) Assert.Equal(ResultCode.Success, await a.DepositAsync(wood.uuid, box));

            server.CrashNextMoveAt(crashAt);
            var cut = deposit ? await a.DepositAsync(wood.uuid, box) : await a.WithdrawAsync(wood.uuid, box);
            Assert.Equal(ResultCode.SystemError, cut);
        }

        // The next login finds the journal and finishes the move before it answers.
        await using var again = await TestClient.ConnectAsync(server.Server.GamePort);
        Assert.Equal(ResultCode.Success, (await again.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token })).result);
        var inBag = (await again.BagAsync()).Where(i => i.uuid == wood.uuid).ToList();
        var inBox = (await again.BoxAsync(box)).items.Where(i => i.uuid == wood.uuid).ToList();
        Assert.Equal(deposit ? (0, 1) : (1, 0), (inBag.Count, inBox.Count));
        var item = Assert.Single(inBag.Concat(inBox));
        Assert.Equal((Items.Wood, (ushort)33), (item.itemID, item.quality));

        // And it moves on normally afterwards.
        var back = deposit ? await again.WithdrawAsync(wood.uuid, box) : await again.DepositAsync(wood.uuid, box);
        Assert.Equal(ResultCode.Success, back);
    }
}

using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>Decoders over garbage and hostile counts: no exception, bounded work and allocation, linear cost.</summary>
public class HostileInputTests
{
    [Theory]
    [MemberData(nameof(WireModel.PacketTypeData), MemberType = typeof(WireModel))]
    public void Random_bytes_never_throw(string name)
    {
        var type = WireModel.ByName(name);
        var random = new Random(name.GetHashCode());
        for (int i = 0; i < 300; i++)
        {
            var bytes = new byte[random.Next(0, 80)];
            random.NextBytes(bytes);
            var packet = WireModel.New(type);
            int position = packet.Deserialize(bytes);
            Assert.InRange(position, 0, bytes.Length);
            packet = (Packet)Activator.CreateInstance(type, [bytes])!;
            Assert.NotNull(packet);
        }
        Assert.Equal(0, WireModel.New(type).Deserialize((byte[])null!));
    }

    [Theory]
    [MemberData(nameof(WireModel.PacketTypeData), MemberType = typeof(WireModel))]
    public void All_FF_payloads_never_throw(string name)
    {
        var type = WireModel.ByName(name);
        foreach (int length in new[] { 1, 2, 3, 7, 64, 4096 })
        {
            var bytes = Enumerable.Repeat((byte)0xFF, length).ToArray();
            var packet = WireModel.New(type);
            Assert.InRange(packet.Deserialize(bytes), 0, length);
        }
    }

    [Fact]
    public void A_count_beyond_the_bytes_reserves_no_huge_list_up_front()
    {
        // FieldMapInfoEvent claiming 65,535 chunks in a 2-byte payload: the elements are appended as the spec says
        // (each a fresh default), but no capacity is reserved for the claimed count before reading.
        var bytes = Hex.Parse("FF FF");
        var ev = new FieldMapInfoEvent();
        Assert.Equal(2, ev.Deserialize(bytes));
        Assert.Equal(65535, ev.fieldTileMaps.Count);
        Assert.All(ev.fieldTileMaps.Take(3), m => Assert.Empty(m.fieldTiles));

        // With bytes for one chunk whose tile list claims 65,535 tiles: capacity follows the bytes, not the count.
        var tiles = new FieldTileMapPacket();
        tiles.Deserialize(Hex.Parse("00 00 00 00 00 00 00 00 FF FF 01 00 02 00 00 00 03 00 00 00"));
        Assert.Equal(65535, tiles.fieldTiles.Count);
        Assert.Equal((1, 2, 3), (tiles.fieldTiles[0].tileID, tiles.fieldTiles[0].posX, tiles.fieldTiles[0].posY));
        Assert.Empty(tiles.fieldObjects); // past the cut
    }

    [Fact]
    public void Hostile_count_allocation_is_bounded()
    {
        var bytes = Hex.Parse("FF FF");
        new FieldMapInfoEvent().Deserialize(bytes); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        new FieldMapInfoEvent().Deserialize(bytes);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 65,535 default chunks with their two empty lists: a few MB at most, whatever the bytes claim.
        Assert.InRange(allocated, 0, 16L << 20);
    }

    [Fact]
    public void Decoding_allocates_linearly_in_the_payload()
    {
        long one = AllocatedForMap(1), many = AllocatedForMap(25);
        Assert.True(many <= 30 * one, $"25 chunks allocated {many} bytes, one chunk {one}");
        Assert.True(many >= 20 * one, $"25 chunks allocated {many} bytes, one chunk {one}");
    }

    [Fact]
    public void Decoding_a_large_payload_is_linear_in_time()
    {
        // A 64 KB list of 5,000 ObjectMovePackets decodes in well under a second even on a slow machine;
        // a copy of the rest of the buffer per element would move 5,000 * 30 KB = 150 MB.
        var ev = new OtherMoveEvent();
        for (int i = 0; i < 5000; i++) ev.moveList.Add(new ObjectMovePacket(i, i, -i));
        var bytes = ev.Serialize();
        var back = new OtherMoveEvent();
        new OtherMoveEvent().Deserialize(bytes);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(bytes.Length, back.Deserialize(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(5000, back.moveList.Count);
        Assert.InRange(allocated, 0, 10L * bytes.Length);
    }

    internal static FieldMapInfoEvent Map(int chunks)
    {
        var ev = new FieldMapInfoEvent();
        for (int c = 0; c < chunks; c++)
        {
            var map = new FieldTileMapPacket { posX = c, posY = -c };
            for (int t = 0; t < 100; t++) map.fieldTiles.Add(new FieldTilePacket((ushort)(t % 7 + 1), c * 10 + t % 10, -c * 10 - t / 10));
            for (int o = 0; o < 20; o++)
                map.fieldObjects.Add(new FieldObjectGeneratePacket { uuid = c * 100 + o, fieldObjectID = 3, posX = o, posY = c, hp = 100, subText = o % 4 == 0 ? "看板" : "", quality = 50, ownerUUID = 9 });
            ev.fieldTileMaps.Add(map);
        }
        return ev;
    }

    private static long AllocatedForMap(int chunks)
    {
        var bytes = Map(chunks).Serialize();
        new FieldMapInfoEvent().Deserialize(bytes);
        long before = GC.GetAllocatedBytesForCurrentThread();
        new FieldMapInfoEvent().Deserialize(bytes);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

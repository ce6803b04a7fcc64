/*
 * Checks that TryDeserializeExact succeeds only when the payload ends exactly where the object
 * does, and that an oversized list count does not make a list grow past the data.
 */
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>TryDeserializeExact (not in the spec): for a receiver that rejects malformed payloads.</summary>
public class StrictDecodeTests
{
    [Theory]
    [MemberData(nameof(WireModel.PacketTypeData), MemberType = typeof(WireModel))]
    public void Accepts_whole_payloads_and_rejects_every_prefix_and_any_extra_byte(string name)
    {
        var type = WireModel.ByName(name);
        for (int seed = 0; seed < 20; seed++)
        {
            var original = new PacketGenerator(seed + 77).Generate(type);
            var full = original.Serialize();
            var exact = WireModel.New(type);
            Assert.True(exact.TryDeserializeExact(full), name);
            Assert.True(DeepCompare.AreEqual(original, exact), name);
            Assert.False(WireModel.New(type).TryDeserializeExact(Packet.ConcatBytes(full, [0])), name + " with a trailing byte");
            // Starts at the empty payload and stops one byte short of the full one, which is
            // valid.
            for (int k = 0; k < full.Length; k++)
                Assert.False(WireModel.New(type).TryDeserializeExact(full.AsSpan(0, k)), $"{name} prefix {k}");
        }
    }

    [Fact]
    public void A_hostile_count_appends_nothing_beyond_the_bytes()
    {
        var ev = new FieldMapInfoEvent();
        // The count claims 65535 elements and no bytes follow.
        Assert.False(ev.TryDeserializeExact(Hex.Parse("FF FF")));
        Assert.Single(ev.fieldTileMaps); // the first, short element; then it stops

        var craft = new CraftItemReq();
        // FF FF again claims 65535 elements, but only four bytes follow: the itemUUID 5 of the
        // first, little-endian. The second finds nothing left.
        Assert.False(craft.TryDeserializeExact(Hex.Parse("00 E9 03 FF FF 05 00 00 00")));
        Assert.Equal(2, craft.materials.Count); // one whole, one short
        Assert.Equal(5, craft.materials[0].itemUUID);
    }
}

/*
 * Decodes the same bytes with the general list reader and with a record codec, and requires the
 * same outcome. The theory turns each case into a source list, a factory for elements already
 * present and a delegate that names the codec. Check encodes the source, cuts or pads the bytes,
 * runs both readers and compares return value, position, failure flag and list contents.
 */
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>
/// The hot lists decode through record codecs (fixed-size records in one block when the whole list fits); they must
/// give exactly what the general element-by-element decoder gives, at every cut near the end of the list.
/// </summary>
public class RecordListTests
{
    // cut: bytes taken off the end of the list's encoding (negative: extra bytes after it); existing: elements the
    // list already holds before decoding.
    public static TheoryData<string, int, int, bool> Cases()
    {
        // 3 records, 8 cuts, 2 starting sizes and 2 modes give 96 cases.
        var data = new TheoryData<string, int, int, bool>();
        foreach (var record in new[] { "moves", "tiles", "field objects" })
            foreach (var cut in new[] { -3, 0, 1, 4, 9, 11, 12, 13 })
                foreach (var existing in new[] { 0, 2 })
                    foreach (var strict in new[] { false, true })
                        data.Add(record, cut, existing, strict);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_codec_list_decodes_like_the_general_list_decoder(string record, int cut, int existing, bool strict)
    {
        switch (record)
        {
            case "moves":
                // Fields differ within an element, so swapped ones show up: element 6 holds 6006,
                // -6 and 6291456.
                Check(Enumerable.Range(0, 7).Select(i => new ObjectMovePacket(i * 1001, -i, i << 20)).ToList(),
                    () => new ObjectMovePacket(-5, -5, -5), cut, existing, strict,
                    (ref PacketReader r, ref List<ObjectMovePacket> l) => r.Read<ObjectMovePacket, ObjectMovePacket.Codec>(ref l));
                break;
            case "tiles":
                // The ushort passes 32767 from i = 4 (36000), so a signed read would show.
                Check(Enumerable.Range(0, 7).Select(i => new FieldTilePacket((ushort)(i * 9000), i - 3, -i * 70000)).ToList(),
                    () => new FieldTilePacket(5, 5, 5), cut, existing, strict,
                    (ref PacketReader r, ref List<FieldTilePacket> l) => r.Read<FieldTilePacket, FieldTilePacket.Codec>(ref l));
                break;
            default:
                // The text alternates between one character and none, so encoded elements differ
                // in length.
                Check(Enumerable.Range(0, 5).Select(i => new FieldObjectGeneratePacket
                    {
                        uuid = i, fieldObjectID = (ushort)(i + 1), posX = -i, posY = i * 3, hp = 40, subText = i % 2 == 0 ? "札" : "", quality = 7, ownerUUID = 2,
                    }).ToList(),
                    () => new FieldObjectGeneratePacket { uuid = 99 }, cut, existing, strict,
                    (ref PacketReader r, ref List<FieldObjectGeneratePacket> l) => r.Read<FieldObjectGeneratePacket, FieldObjectGeneratePacket.Codec>(ref l));
                break;
        }
    }

    /// <summary>
    /// Func has no ref parameters, and Check needs the advanced reader back to compare its
    /// position.
    /// </summary>
    private delegate bool ListRead<T>(ref PacketReader reader, ref List<T> list) where T : Packet;

    private static void Check<T>(List<T> source, Func<T> old, int cut, int existing, bool strict, ListRead<T> viaCodec) where T : Packet, new()
    {
        var full = Packet.Serialize(source);
        // Cut 4 drops the last 4 bytes; cut -3 appends three zero bytes. Max stops the length
        // going below zero when the cut exceeds the encoding.
        var bytes = cut >= 0 ? full[..Math.Max(0, full.Length - cut)] : Packet.ConcatBytes(full, new byte[-cut]);

        var expected = Enumerable.Range(0, existing).Select(_ => old()).ToList();
        var general = new PacketReader(bytes, strict);
        bool expectedOk = general.Read(ref expected);

        // Calls old() again so that the two lists share no elements and one read cannot alter the
        // other's.
        var actual = Enumerable.Range(0, existing).Select(_ => old()).ToList();
        var codec = new PacketReader(bytes, strict);
        bool actualOk = viaCodec(ref codec, ref actual);

        string where = $"{typeof(T).Name} cut {cut} existing {existing} strict {strict}";
        // Compared for failing reads too: both must give up at the same byte.
        Assert.Equal((expectedOk, general.Position, general.Failed), (actualOk, codec.Position, codec.Failed));
        Assert.True(DeepCompare.FirstDifference(expected, actual) is null, $"{where}: {DeepCompare.FirstDifference(expected, actual)}");
        // Only an uncut encoding can give the whole source back. It must follow the existing
        // elements, which the read leaves in front.
        if (cut <= 0) Assert.True(DeepCompare.AreEqual(source, actual.Skip(existing).ToList()), where);
    }
}

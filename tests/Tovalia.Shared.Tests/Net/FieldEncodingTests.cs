/*
 * Tests the static Packet.Serialize and Packet.Deserialize overloads that encode and decode single
 * fields. Fixed vectors pin the bytes first, then come the rules for short, misplaced or oversized
 * input, and last the FsCheck properties with generated values. The decoders share one contract:
 * true means that the value is set and index has moved past it, false means that neither has
 * changed. Lists are looser, since an element cut short still gives true. RoundTrip checks that
 * contract for the fixed-size types, using the Decoder delegate to pass the matching overload.
 */
using System.Text;
using FsCheck.Xunit;
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>The static field encoders and decoders and their contract.</summary>
public class FieldEncodingTests
{
    /// <summary>
    /// The second column holds bytes already encoded while the table is built, so an encoder that
    /// throws breaks the table rather than one case. The text prefix counts UTF-8 bytes, not
    /// characters: "日本" has two characters but starts with 06 00.
    /// </summary>
    public static TheoryData<string, byte[], string> EncoderVectors => new()
    {
        { "text abc", Packet.Serialize("abc"), "03 00 61 62 63" },
        { "empty text", Packet.Serialize(""), "00 00" },
        { "two Japanese characters count 6 bytes", Packet.Serialize("日本"), "06 00 E6 97 A5 E6 9C AC" },
        { "int -1", Packet.Serialize(-1), "FF FF FF FF" },
        { "int 1", Packet.Serialize(1), "01 00 00 00" },
        { "ushort 50000", Packet.Serialize((ushort)50000), "50 C3" },
        { "byte 0x7F", Packet.Serialize((byte)0x7F), "7F" },
        { "bool true", Packet.Serialize(true), "01" },
        { "bool false", Packet.Serialize(false), "00" },
        { "long -2", Packet.Serialize(-2L), "FE FF FF FF FF FF FF FF" },
        { "long 0x0102030405060708", Packet.Serialize(0x0102030405060708L), "08 07 06 05 04 03 02 01" },
        { "float 1.0", Packet.Serialize(1.0f), "00 00 80 3F" },
        { "empty list", Packet.Serialize(new List<UUIDPacket>()), "00 00" },
        { "list of two UUIDs", Packet.Serialize(new List<UUIDPacket> { new(5), new(6) }), "02 00 05 00 00 00 06 00 00 00" },
        { "ConcatBytes", Packet.ConcatBytes(Hex.Parse("01 02"), Hex.Parse("03")), "01 02 03" },
        { "ConcatBytes of empties", Packet.ConcatBytes([], []), "" },
    };

    [Theory]
    [MemberData(nameof(EncoderVectors))]
    public void Encoders_give_the_documented_bytes(string name, byte[] actual, string expected)
    {
        Assert.True(Hex.Parse(expected).AsSpan().SequenceEqual(actual), $"{name}: got {Hex.Format(actual)}");
    }

    [Fact]
    public void Decoders_read_the_documented_vectors()
    {
        // One index serves the whole test. Each decoder moves it forward, so it is set back to 0
        // before the next vector.
        int index = 0;
        string text = "";
        Assert.True(Packet.Deserialize(ref text, ref index, Hex.Parse("03 00 61 62 63")));
        Assert.Equal(("abc", 5), (text, index));

        index = 0;
        int i = 0;
        Assert.True(Packet.Deserialize(ref i, ref index, Hex.Parse("FF FF FF FF")));
        Assert.Equal((-1, 4), (i, index));

        index = 0;
        ushort u = 0;
        Assert.True(Packet.Deserialize(ref u, ref index, Hex.Parse("50 C3")));
        Assert.Equal(((ushort)50000, 2), (u, index));

        index = 0;
        uint ui = 0;
        Assert.True(Packet.Deserialize(ref ui, ref index, Hex.Parse("FF FF FF FF")));
        Assert.Equal(uint.MaxValue, ui);

        index = 0;
        bool b = false;
        // The encoder writes 01 for true, but the decoder must accept 02 as true as well.
        Assert.True(Packet.Deserialize(ref b, ref index, Hex.Parse("02")));
        Assert.True(b);

        index = 0;
        float f = 0;
        Assert.True(Packet.Deserialize(ref f, ref index, Hex.Parse("00 00 80 3F")));
        Assert.Equal(1.0f, f);

        index = 0;
        text = "";
        // FF is not valid UTF-8. The decoder puts U+FFFD in its place and still returns true, so
        // bad text does not stop a message from being read.
        Assert.True(Packet.Deserialize(ref text, ref index, Hex.Parse("02 00 FF 61")));
        Assert.Equal("\uFFFDa", text);
    }

    [Fact]
    public void Int_with_three_bytes_left_returns_false_and_changes_nothing()
    {
        // Four bytes from index 1 leave three, one fewer than an int needs.
        int index = 1, value = 42;
        Assert.False(Packet.Deserialize(ref value, ref index, Hex.Parse("00 01 02 03")));
        Assert.Equal((42, 1), (value, index));
    }

    [Fact]
    public void String_with_count_10_and_9_bytes_returns_false_and_leaves_index_at_the_count()
    {
        // The count 0A 00 can be read, but just nine of the ten bytes follow. The index must go
        // back to 0 and not stay at 2, behind the count, so that a failed read leaves no trace.
        var bytes = Hex.Parse("0A 00 61 61 61 61 61 61 61 61 61");
        int index = 0;
        string value = "keep";
        Assert.False(Packet.Deserialize(ref value, ref index, bytes));
        Assert.Equal(("keep", 0), (value, index));
    }

    /// <summary>
    /// Each case offers one byte fewer than the size needs, and the size selects the decoders to
    /// try. Texts and lists belong to case 2 because their count takes two bytes.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    [InlineData(8, 7)]
    public void Every_decoder_with_too_few_bytes_returns_false_and_changes_nothing(int size, int available)
    {
        var bytes = new byte[available];
        // A nonzero filler, so that a decoder which used part of the input would visibly change
        // the value.
        Array.Fill(bytes, (byte)0xAB);
        int index = 0;
        switch (size)
        {
            case 1:
                byte b = 9; bool flag = true;
                Assert.False(Packet.Deserialize(ref b, ref index, bytes));
                Assert.False(Packet.Deserialize(ref flag, ref index, bytes));
                Assert.Equal((byte)9, b);
                Assert.True(flag);
                break;
            case 2:
                // The list starts with one element: its Count must still be 1 afterwards, so a
                // failed read neither clears it nor adds to it.
                ushort u = 9; string s = "keep"; var list = new List<SkillPacket> { new() };
                Assert.False(Packet.Deserialize(ref u, ref index, bytes));
                Assert.False(Packet.Deserialize(ref s, ref index, bytes));
                Assert.False(Packet.Deserialize(ref list, ref index, bytes));
                Assert.Equal(((ushort)9, "keep", 1), (u, s, list.Count));
                break;
            case 4:
                int i = 9; uint ui = 9; float f = 9;
                Assert.False(Packet.Deserialize(ref i, ref index, bytes));
                Assert.False(Packet.Deserialize(ref ui, ref index, bytes));
                Assert.False(Packet.Deserialize(ref f, ref index, bytes));
                Assert.Equal((9, 9u, 9f), (i, ui, f));
                break;
            case 8:
                long l = 9;
                Assert.False(Packet.Deserialize(ref l, ref index, bytes));
                Assert.Equal(9L, l);
                break;
        }
        // The decoders of a case share this index, so one check at the end covers them together.
        Assert.Equal(0, index);
    }

    /// <summary>
    /// The input has four bytes, so 5 lies past its end. With int.MaxValue, start + 4 would
    /// overflow to a negative number and slip through a plain "start + 4 &lt;= length" test.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void An_index_outside_the_input_returns_false(int start)
    {
        int index = start, value = 7;
        Assert.False(Packet.Deserialize(ref value, ref index, new byte[4]));
        Assert.Equal((7, start), (value, index));
        var list = new List<UUIDPacket>();
        Assert.False(Packet.Deserialize(ref list, ref index, new byte[4]));
        // A null input counts as having no bytes: the result is false and not an exception.
        byte[]? none = null;
        index = 0;
        Assert.False(Packet.Deserialize(ref value, ref index, none!));
    }

    [Fact]
    public void A_list_with_count_0_adds_nothing_and_advances_by_2()
    {
        var list = new List<UUIDPacket>();
        // The EE before and the 99 after the count must both be ignored: starting at 1, the
        // two-byte count ends at 3.
        int index = 1;
        Assert.True(Packet.Deserialize(ref list, ref index, Hex.Parse("EE 00 00 99")));
        Assert.Empty(list);
        Assert.Equal(3, index);
    }

    [Fact]
    public void A_list_appends_to_the_elements_it_already_holds()
    {
        var existing = new UUIDPacket(1);
        var list = new List<UUIDPacket> { existing };
        // Keeps the reference to prove that decoding fills the caller's list and does not swap in
        // another. A message decoded twice into the same object would therefore collect the
        // elements of both passes.
        var original = list;
        int index = 0;
        Assert.True(Packet.Deserialize(ref list, ref index, Hex.Parse("02 00 05 00 00 00 06 00 00 00")));
        Assert.Same(original, list);
        Assert.Equal([1, 5, 6], list.Select(p => p.uuid));
        Assert.Same(existing, list[0]);
        // Two bytes for the count and four for each of the two UUIDs.
        Assert.Equal(10, index);
    }

    [Fact]
    public void Each_list_element_decodes_from_its_own_position_0()
    {
        // Two names whose lengths differ: the second element must start right after the first.
        var bytes = Hex.Parse("AA 02 00 01 00 00 00 01 00 78 02 00 00 00 02 00 79 7A");
        // After AA and the count, the first element takes 4 + 2 + 1 = 7 bytes, from 3 to 9, and
        // the second takes 4 + 2 + 2 = 8, from 10 to 17. An element position that was off by one
        // would garble the second name.
        var list = new List<UUIDNamePacket>();
        int index = 1;
        Assert.True(Packet.Deserialize(ref list, ref index, bytes));
        Assert.Equal(bytes.Length, index);
        Assert.Equal([(1, "x"), (2, "yz")], list.Select(p => (p.uuid, p.name)));
    }

    [Fact]
    public void A_truncated_element_is_appended_and_returns_where_it_reached()
    {
        // Count 2, one whole ItemPacket (13 bytes), then 5 bytes of the second.
        var whole = new ItemPacket { uuid = 7, itemID = 300, quality = 90, power = 2, op1 = 5 }.Serialize();
        var bytes = Packet.ConcatBytes(Packet.ConcatBytes(Hex.Parse("02 00"), whole), Hex.Parse("08 00 00 00 2C"));
        var list = new List<ItemPacket>();
        int index = 0;
        // True although the second element is incomplete, so the return value does not say that a
        // list arrived whole. Of 20 bytes, 19 are consumed; the last, 2C, is only half of an
        // itemID.
        Assert.True(Packet.Deserialize(ref list, ref index, bytes));
        Assert.Equal(2 + 13 + 4, index); // the second element read its uuid; itemID did not fit
        Assert.Equal(2, list.Count);
        Assert.Equal(300, list[0].itemID);
        Assert.Equal((8, (ushort)0, (byte)0), (list[1].uuid, list[1].itemID, list[1].power)); // power would fit, but decoding stopped at itemID
    }

    [Fact]
    public void A_null_list_field_is_replaced_by_a_new_one()
    {
        // The list is passed by ref, which lets the decoder assign a new one to the caller's
        // variable.
        List<UUIDPacket> list = null!;
        int index = 0;
        Assert.True(Packet.Deserialize(ref list, ref index, Hex.Parse("01 00 09 00 00 00")));
        Assert.Equal(9, Assert.Single(list).uuid);
    }

    [Fact]
    public void Texts_and_lists_past_the_16_bit_count_are_refused()
    {
        // The count is a ushort, so 65535 is the largest that fits; that text encodes to 65535 + 2
        // = 65537 bytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => Packet.Serialize(new string('a', 65536)));
        Assert.Equal(65537, Packet.Serialize(new string('a', 65535)).Length);
        // The limit applies to UTF-8 bytes: 21846 characters of three bytes each are too many,
        // while 21845 would give exactly 65535. For the list below it applies to the number of
        // elements.
        Assert.Throws<ArgumentOutOfRangeException>(() => Packet.Serialize(new string('あ', 21846))); // 65,538 bytes
        var big = Enumerable.Range(0, 65536).Select(i => new UUIDPacket(i)).ToList();
        Assert.Throws<ArgumentOutOfRangeException>(() => Packet.Serialize(big));
    }

    [Fact]
    public void A_null_text_encodes_as_the_empty_text()
    {
        // These are the bytes of "" too, so a receiver cannot tell null from empty.
        Assert.Equal(Hex.Parse("00 00"), Packet.Serialize((string)null!));
    }

    // ------------------------------------------------------------ generated values (FsCheck)

    [Property]
    public bool Int_round_trips(int value, byte[] prefix) => RoundTrip(value, prefix, Packet.Serialize, (ref int v, ref int i, byte[] b) => Packet.Deserialize(ref v, ref i, b), 4);

    /// <summary>
    /// The generated prefix moves the value away from position 0, so a decoder that ignored its
    /// index would fail.
    /// </summary>
    [Property]
    public bool Long_round_trips(long value, byte[] prefix) => RoundTrip(value, prefix, Packet.Serialize, (ref long v, ref int i, byte[] b) => Packet.Deserialize(ref v, ref i, b), 8);

    [Property]
    public bool Ushort_round_trips(ushort value, byte[] prefix) => RoundTrip(value, prefix, Packet.Serialize, (ref ushort v, ref int i, byte[] b) => Packet.Deserialize(ref v, ref i, b), 2);

    [Property]
    public bool Byte_round_trips(byte value, byte[] prefix) => RoundTrip(value, prefix, Packet.Serialize, (ref byte v, ref int i, byte[] b) => Packet.Deserialize(ref v, ref i, b), 1);

    [Property]
    public bool Bool_round_trips(bool value, byte[] prefix) => RoundTrip(value, prefix, Packet.Serialize, (ref bool v, ref int i, byte[] b) => Packet.Deserialize(ref v, ref i, b), 1);

    /// <summary>
    /// Compares bits instead of using RoundTrip, whose equality check would accept 0 for -0 and any
    /// NaN for another.
    /// </summary>
    [Property]
    public bool Float_round_trips_bitwise(float value)
    {
        int index = 0;
        float back = 0;
        return Packet.Deserialize(ref back, ref index, Packet.Serialize(value)) && index == 4
            && BitConverter.SingleToInt32Bits(back) == BitConverter.SingleToInt32Bits(value);
    }

    /// <summary>
    /// Reads the bytes of the int encoder as a uint: -1 becomes FF FF FF FF and comes back as
    /// 4294967295. The unchecked cast gives the same number for the comparison.
    /// </summary>
    [Property]
    public bool Uint_reads_the_int_encoding(int value)
    {
        int index = 0;
        uint back = 0;
        return Packet.Deserialize(ref back, ref index, Packet.Serialize(value)) && back == unchecked((uint)value);
    }

    [Property]
    public bool Text_round_trips_as_its_UTF8(FsCheck.NonNull<string> text)
    {
        // The expected text is the value passed through UTF-8, not the value itself: a generated
        // string can hold a lone surrogate, which the encoding replaces with U+FFFD.
        string value = text.Get;
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        var bytes = Packet.Serialize(value);
        int index = 0;
        string back = "";
        return bytes.Length == utf8.Length + 2
            && bytes[0] + bytes[1] * 256 == utf8.Length
            && Packet.Deserialize(ref back, ref index, bytes)
            && index == bytes.Length
            && back == Encoding.UTF8.GetString(utf8);
    }

    // Repeated texts share one decoded instance; a text after another of the same length must still be its own.
    [Property]
    public bool Texts_decoded_one_after_another_are_each_their_own(FsCheck.NonNull<string>[] texts, byte pick)
    {
        var values = texts.Select(t => t.Get).ToList();
        // Repeats one of the generated texts, chosen by pick. The guard avoids a remainder by zero
        // when no texts were generated.
        if (values.Count > 0) values.Add(values[pick % values.Count]);
        // Fixed cases the generator would rarely hit: "ab" and "ba" have equal length but
        // different content, and "ab" then returns after another text.
        values.AddRange(["ab", "ba", "ab", "\uFFFD", ""]);
        var list = new List<FieldObjectGeneratePacket>();
        list.AddRange(values.Select(v => new FieldObjectGeneratePacket { subText = v }));
        // Writing the texts as one list makes a single Deserialize call decode them in turn, so a
        // text mixed up with an earlier one breaks the sequence comparison.
        var writer = new PacketWriter();
        writer.WriteList(list);
        var back = new List<FieldObjectGeneratePacket>();
        int index = 0;
        return Packet.Deserialize(ref back, ref index, writer.ToArray())
            && back.Select(o => o.subText).SequenceEqual(values.Select(v => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(v))));
    }

    [Property]
    public bool Decoders_never_throw_on_any_bytes(byte[] bytes, int start)
    {
        // The start may lie anywhere, even below zero or past the end. The decoders then run one
        // after another on the same index and their results are ignored, because just the absence
        // of exceptions and the final index matter.
        int index = start;
        byte b = 0; bool f = false; ushort u = 0; int i = 0; uint ui = 0; long l = 0; float fl = 0; string s = "";
        var list = new List<FieldTileMapPacket>();
        Packet.Deserialize(ref b, ref index, bytes);
        Packet.Deserialize(ref f, ref index, bytes);
        Packet.Deserialize(ref u, ref index, bytes);
        Packet.Deserialize(ref i, ref index, bytes);
        Packet.Deserialize(ref ui, ref index, bytes);
        Packet.Deserialize(ref l, ref index, bytes);
        Packet.Deserialize(ref fl, ref index, bytes);
        Packet.Deserialize(ref s, ref index, bytes);
        Packet.Deserialize(ref list, ref index, bytes);
        // From a start outside the input nothing can be read, so the index must be unchanged. From
        // inside, including the position right after the last byte, it may move forward but not
        // beyond the end.
        return start < 0 || start > bytes.Length ? index == start : index >= start && index <= bytes.Length;
    }

    /// <summary>
    /// Needed because Func cannot describe ref parameters.
    /// </summary>
    private delegate bool Decoder<T>(ref T value, ref int index, byte[] bytes);

    /// <summary>
    /// Encodes the value behind the prefix, decodes it from there and then tries again with the
    /// last byte missing. For an int and a prefix of 3 bytes, the full array has 7 and the index
    /// goes from 3 to 7; the short one has 6, so 3 of 4 bytes remain and the index must stay at 3.
    /// </summary>
    private static bool RoundTrip<T>(T value, byte[] prefix, Func<T, byte[]> encode, Decoder<T> decode, int size)
    {
        // A generated array can be null, which is treated as an empty prefix.
        prefix ??= [];
        var encoded = encode(value);
        if (encoded.Length != size) return false;
        var bytes = Packet.ConcatBytes(prefix, encoded);
        int index = prefix.Length;
        T back = default!;
        if (!decode(ref back, ref index, bytes) || index != bytes.Length || !EqualityComparer<T>.Default.Equals(back, value)) return false;
        // One byte short: false, nothing changed.
        var shortBytes = bytes[..^1];
        int shortIndex = prefix.Length;
        T untouched = default!;
        return !decode(ref untouched, ref shortIndex, shortBytes) && shortIndex == prefix.Length && EqualityComparer<T>.Default.Equals(untouched, default!);
    }
}

/*
 * Sends generated objects of each packet class through the encoder and back, and compares the
 * results field by field and byte by byte. WireModel supplies the classes and their fields,
 * PacketGenerator the values and DeepCompare the verdict. The theories run once per class name;
 * the facts pin down what reflection alone cannot tell, namely the number of classes, which
 * records decode at an index, which fields stay off the wire and what the constructors set.
 */
using System.Reflection;
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>
/// Every concrete Packet class, found by reflection, encodes and decodes generated values back to equal objects
/// through every decoding entry point. A new class is picked up automatically; one whose fields the generator
/// cannot fill, or that lacks the protocol's constructors, fails here.
/// </summary>
public class RoundTripTests
{
    /// <summary>
    /// Each seed yields one object per class, so rare combinations of edge values and empty lists
    /// get many chances to appear.
    /// </summary>
    private const int Seeds = 200;

    /// <summary>
    /// The sum is 106. It guards the other tests: if reflection found fewer classes, the theories
    /// would just run fewer cases and still pass. Adding a concrete class means changing the sum.
    /// </summary>
    [Fact]
    public void Reflection_finds_every_class_of_the_Parts()
    {
        // 2 bases + 12 records + the player and world messages (13 pairs and TestPacketRes), the field to original-skill messages (22 pairs) and the server events (20), and the session's farewell (SessionEndEvent), which this system adds.
        Assert.Equal(2 + 12 + 27 + 44 + 20 + 1, WireModel.PacketTypes.Count);
    }

    [Theory]
    [MemberData(nameof(WireModel.PacketTypeData), MemberType = typeof(WireModel))]
    public void Has_the_protocol_s_constructors(string name)
    {
        var type = WireModel.ByName(name);
        // WireModel.New and the tests' list elements rely on this constructor; the byte[] one is a
        // decoding entry point of its own.
        Assert.NotNull(type.GetConstructor(Type.EmptyTypes));
        Assert.NotNull(type.GetConstructor([typeof(byte[])]));
    }

    [Theory]
    [MemberData(nameof(WireModel.PacketTypeData), MemberType = typeof(WireModel))]
    public void Round_trips_generated_values(string name)
    {
        var type = WireModel.ByName(name);
        for (int seed = 0; seed < Seeds; seed++)
        {
            // A new generator per seed lets the seed in a failure message rebuild the object
            // without running the earlier ones.
            var original = new PacketGenerator(seed).Generate(type);
            var bytes = original.Serialize();

            var decoded = WireModel.New(type);
            // The return value is the position after decoding, so anything below the full length
            // means bytes were left unread.
            Assert.Equal(bytes.Length, decoded.Deserialize(bytes));
            Assert.True(DeepCompare.FirstDifference(original, decoded) is null, $"{name} seed {seed}: {DeepCompare.FirstDifference(original, decoded)}");

            var viaConstructor = (Packet)Activator.CreateInstance(type, [bytes])!;
            Assert.True(DeepCompare.AreEqual(original, viaConstructor), $"{name} seed {seed}: byte[] constructor");

            var viaSpan = WireModel.New(type);
            // The extra bytes must be neither read nor counted, so the result is still
            // bytes.Length and not the padded length.
            var padded = Packet.ConcatBytes(bytes, [0xEE, 0xEE, 0xEE]);
            Assert.Equal(bytes.Length, viaSpan.Deserialize(padded.AsSpan()));
            Assert.True(DeepCompare.AreEqual(original, viaSpan), $"{name} seed {seed}: span with trailing bytes");

            // Compares bytes instead of fields, so a value that passes as equal but encodes
            // differently is still caught.
            Assert.True(bytes.AsSpan().SequenceEqual(decoded.Serialize()), $"{name} seed {seed}: re-encoding differs");

            // The byte written first shows that SerializeTo appends at the writer's current
            // position; the slice from 1 drops it again.
            var writer = new PacketWriter(1);
            writer.Write((byte)0xAB);
            original.SerializeTo(writer);
            Assert.True(writer.WrittenSpan[1..].SequenceEqual(bytes), $"{name}: SerializeTo");
        }
    }

    [Theory]
    [MemberData(nameof(WireModel.PacketTypeData), MemberType = typeof(WireModel))]
    public void Round_trips_inside_a_list_and_at_an_index(string name)
    {
        var type = WireModel.ByName(name);
        // One generator makes all four items, so its sequence runs on and they are not copies of
        // the same draw.
        var generator = new PacketGenerator(12345);
        var items = Enumerable.Range(0, 4).Select(_ => generator.Generate(type)).ToList();

        // A List<T> of this class, through the generic encoder and decoder.
        var listType = typeof(List<>).MakeGenericType(type);
        // The element type is known only at run time, so the list is filled through the
        // non-generic IList.
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        foreach (var p in items) list.Add(p);
        var encode = typeof(Packet).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Single(m => m.Name == nameof(Packet.Serialize) && m.IsGenericMethodDefinition).MakeGenericMethod(type);
        var bytes = (byte[])encode.Invoke(null, [list])!;
        // Serialize is picked out by being generic, but Deserialize also needs the type of its
        // third parameter. Single throws if a new overload makes either choice ambiguous.
        var decode = typeof(Packet).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Single(m => m.Name == nameof(Packet.Deserialize) && m.IsGenericMethodDefinition && m.GetParameters()[2].ParameterType == typeof(byte[]))
            .MakeGenericMethod(type);
        // Reflection writes by-ref arguments back into this array, so the list and the advanced
        // index must be read from args after the call.
        var args = new object?[] { Activator.CreateInstance(listType), 0, bytes };
        Assert.True((bool)decode.Invoke(null, args)!);
        Assert.Equal(bytes.Length, (int)args[1]!);
        Assert.True(DeepCompare.AreEqual(list, args[0]), name);

        // Deserialize(bytes, index) on the records that offer it.
        var atIndex = type.GetMethod(nameof(Packet.Deserialize), [typeof(byte[]), typeof(int)]);
        if (atIndex is not null)
        {
            var one = items[0].Serialize();
            // Three leading bytes put the record at index 3. The returned position counts from the
            // start of the array, so it equals 3 + one.Length.
            var shifted = Packet.ConcatBytes([1, 2, 3], one);
            var target = WireModel.New(type);
            Assert.Equal(shifted.Length, (int)atIndex.Invoke(target, [shifted, 3])!);
            Assert.True(DeepCompare.AreEqual(items[0], target), name);
        }
    }

    [Fact]
    public void The_four_records_with_an_index_form_are_the_protocol_s()
    {
        // DeclaredOnly counts just the classes that define the method themselves; an inherited one
        // would not put a class on the list.
        var withIndex = WireModel.PacketTypes
            .Where(t => t.GetMethod(nameof(Packet.Deserialize), BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly, [typeof(byte[]), typeof(int)]) is not null)
            .Select(t => t.Name).Order();
        Assert.Equal(["ItemPacket", "OriginalSkillPacket", "UUIDNamePacket", "UUIDPacket"], withIndex);
    }

    [Fact]
    public void Off_wire_fields_come_back_as_defaults()
    {
        // The results are set to something other than Success, or a value that wrongly travelled
        // could not be told from the default.
        var world = new WorldInfoRes { result = ResultCode.GameError, worldTime = 5 };
        Assert.Equal(ResultCode.Success, new WorldInfoRes(world.Serialize()).result);
        var other = new OtherPlayerAvatarRes { result = ResultCode.SystemError, playerName = "x" };
        Assert.Equal(ResultCode.Success, new OtherPlayerAvatarRes(other.Serialize()).result);
        var ev = new WorldInfoEvent { result = ResultCode.GameError };
        Assert.Equal(ResultCode.Success, new WorldInfoEvent(ev.Serialize()).result);
    }

    [Fact]
    public void Constructors_give_the_protocol_s_defaults()
    {
        foreach (var type in WireModel.PacketTypes)
        {
            var packet = WireModel.New(type);
            foreach (var field in WireModel.Fields(type))
            {
                var value = field.GetValue(packet);
                Assert.True(value is not null, $"{type.Name}.{field.Name} is null after construction");
                // The branches run from special to general. PlayerCreate's face and hair start at
                // 1, so they must come before the value type branch, which expects zero; "or"
                // belongs to the name pattern, so the class check covers both names. Nested
                // records are compared with a fresh instance.
                if (field.FieldType == typeof(string)) Assert.Equal("", value);
                else if (WireModel.IsList(field.FieldType)) Assert.Empty((System.Collections.IList)value);
                else if (type == typeof(PlayerCreate) && field.Name is "face" or "hair") Assert.Equal((byte)1, value);
                else if (field.FieldType.IsValueType) Assert.Equal(Activator.CreateInstance(field.FieldType), value);
                else Assert.True(DeepCompare.AreEqual(Activator.CreateInstance(field.FieldType), value), $"{type.Name}.{field.Name}");
            }
        }
    }
}

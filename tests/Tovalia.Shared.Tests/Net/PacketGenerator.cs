/*
 * Builds protocol objects from a seed. Generate creates the object, Fill walks its fields, and
 * Value makes one value per field, going back into Fill for nested records and into itself for
 * list elements. The draws come from one Random in a fixed order, so a seed repeats its object as
 * long as the classes and the order of draws stay the same. The owner type and path prefix travel
 * down the recursion so that off-wire fields can be recognised by their path.
 */
using System.Collections;
using System.Text;
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>
/// Fills every public field of a protocol class with generated values, recursively through records, value
/// records and lists. A field type it does not know fails the test that asked, so a new class or field
/// cannot slip past the round-trip and truncation tests.
/// </summary>
internal sealed class PacketGenerator(int seed)
{
    private readonly Random random_ = new(seed);

    private static readonly string[] Samples = ["", "a", "abc", "日本", "Tovalia 村", "🙂x", "é", "長い名前のプレイヤー"];

    public Packet Generate(Type packetType)
    {
        var packet = WireModel.New(packetType);
        Fill(packet, packetType, "");
        return packet;
    }

    private void Fill(object target, Type owner, string prefix)
    {
        foreach (var field in WireModel.Fields(target.GetType()))
        {
            string path = prefix + field.Name;
            // An off-wire field keeps its constructor default: decoding could not bring a
            // generated value back, and the round trip would compare unequal.
            if (WireModel.IsOffWire(owner, path)) continue;
            field.SetValue(target, Value(field.FieldType, owner, path + "."));
        }
    }

    private object Value(Type t, Type owner, string prefix)
    {
        // Drawn before the type is looked at, so bools, lists and records use up a draw too;
        // moving it changes what every seed yields.
        bool edge = random_.Next(4) == 0;
        if (t == typeof(byte)) return edge ? Pick<byte>(0, 1, 255) : (byte)random_.Next(256);
        if (t == typeof(bool)) return random_.Next(2) == 1;
        if (t == typeof(ushort)) return edge ? Pick<ushort>(0, 1, 50000, ushort.MaxValue) : (ushort)random_.Next(65536);
        // The upper bound of Next is exclusive, so int.MaxValue can come only from the edge
        // values.
        if (t == typeof(int)) return edge ? Pick(0, -1, int.MinValue, int.MaxValue) : random_.Next(int.MinValue, int.MaxValue);
        if (t == typeof(uint)) return edge ? Pick(0u, uint.MaxValue) : (uint)random_.NextInt64(0, uint.MaxValue);
        if (t == typeof(long)) return edge ? Pick(0L, -1L, long.MinValue, long.MaxValue) : random_.NextInt64(long.MinValue, long.MaxValue);
        if (t == typeof(float)) return edge ? Pick(0f, -0f, float.NaN, float.MaxValue) : (float)(random_.NextDouble() * 1e6 - 5e5);
        if (t == typeof(ResultCode)) return (ResultCode)random_.Next(3);
        if (t == typeof(string)) return edge ? Pick(Samples) : RandomText();
        if (WireModel.IsList(t))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            var element = t.GetGenericArguments()[0];
            // One list in four is empty; the others hold 1 to 5 elements.
            int count = random_.Next(4) == 0 ? 0 : random_.Next(1, 6);
            for (int i = 0; i < count; i++) list.Add(Value(element, element, ""));
            return list;
        }
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) is not null && (typeof(Packet).IsAssignableFrom(t) || t.Namespace == "Network"))
        {
            var record = Activator.CreateInstance(t)!;
            // A nested Packet becomes its own owner with an empty prefix. A plain record keeps the
            // outer owner, which is how a path such as "avatar.head" forms.
            Fill(record, typeof(Packet).IsAssignableFrom(t) ? t : owner, typeof(Packet).IsAssignableFrom(t) ? "" : prefix);
            return record;
        }
        throw new NotSupportedException($"no generator for field type {t} (in {owner.Name}.{prefix.TrimEnd('.')}): extend PacketGenerator");
    }

    private T Pick<T>(params T[] values) => values[random_.Next(values.Length)];

    private string RandomText()
    {
        int n = random_.Next(0, 12);
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            switch (random_.Next(4))
            {
                // The char ranges stay clear of the surrogates (0xD800 to 0xDFFF), since half a
                // pair would not survive UTF-8.
                case 0: sb.Append((char)random_.Next(0x20, 0x7F)); break;
                case 1: sb.Append((char)random_.Next(0x3041, 0x3097)); break; // hiragana, 3 UTF-8 bytes
                case 2: sb.Append((char)random_.Next(0xA0, 0x800)); break;     // 2 UTF-8 bytes
                default: sb.Append(char.ConvertFromUtf32(random_.Next(0x1F300, 0x1F600))); break; // 4 bytes
            }
        }
        return sb.ToString();
    }
}

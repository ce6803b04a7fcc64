/*
 * Builds repeatable hostile messages by reflection. Seeded turns a name into a random source, Fill
 * walks an object's public instance fields, and Make invents a value for each type, calling Fill
 * again for nested packets. The depth argument grows with each nesting level and stops recursive
 * types from expanding forever.
 */
using System.Collections;
using System.Reflection;
using Network;

namespace Tovalia.Server.Tests.Support;

/// <summary>Fills a message's public fields with the values a hostile client would try.</summary>
public static class HostileValues
{
    private static readonly string[] Texts =
    [
        "", "a", new string('長', 300), "\0", "\u202e逆", "line\nbreak", "\ud800", "'; DROP TABLE players; --",
        "../../etc/passwd", "名前", "😀😀😀", new string('x', 2000),
    ];

    private static readonly long[] Edges = [0, 1, -1, 2, 100, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, long.MaxValue];

    /// <summary>A source seeded from the name alone (string hashes differ per process), so a failure repeats.</summary>
    public static Random Seeded(string name)
    {
        // FNV-1a over the UTF-16 characters; the mask clears the top bit so the seed is never
        // negative.
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return new Random((int)(h & 0x7fffffff));
    }

    public static void Fill(object target, Random random, int depth)
    {
        foreach (var f in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Readonly fields, and those whose type Make answers with null, keep the value their
            // constructor gave them.
            if (f.IsInitOnly) continue;
            var value = Make(f.FieldType, random, depth);
            if (value is not null) f.SetValue(target, value);
        }
    }

    private static object? Make(Type t, Random random, int depth)
    {
        // One draw in three is a random value within about ±2^62, the rest come from Edges. The
        // unchecked casts below keep only the low bits, so 65535 becomes 255 as a byte and -1 as a
        // short.
        long edge = random.Next(3) == 0 ? random.NextInt64() - long.MaxValue / 2 : Edges[random.Next(Edges.Length)];
        if (t == typeof(string)) return Texts[random.Next(Texts.Length)];
        if (t == typeof(bool)) return random.Next(2) == 0;
        if (t.IsEnum) return Enum.ToObject(t, unchecked((byte)edge));
        if (t == typeof(byte)) return unchecked((byte)edge);
        if (t == typeof(sbyte)) return unchecked((sbyte)edge);
        if (t == typeof(short)) return unchecked((short)edge);
        if (t == typeof(ushort)) return unchecked((ushort)edge);
        if (t == typeof(int)) return unchecked((int)edge);
        if (t == typeof(uint)) return unchecked((uint)edge);
        if (t == typeof(long)) return edge;
        if (t == typeof(ulong)) return unchecked((ulong)edge);
        if (t == typeof(float)) return (float)(edge * random.NextDouble());
        if (t == typeof(double)) return edge * random.NextDouble();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            // Lists at depth 0 to 2 are filled and deeper ones stay empty. A packet list at depth
            // 2 also ends empty, since its elements would be made at depth 3.
            if (depth > 2) return list;
            int n = random.Next(4) switch { 0 => 0, 1 => 1, 2 => random.Next(2, 6), _ => random.Next(30, 120) };
            for (int i = 0; i < n; i++)
                if (Make(t.GetGenericArguments()[0], random, depth + 1) is { } e) list.Add(e);
            return list;
        }
        if (typeof(Packet).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null && depth <= 2)
        {
            var inner = Activator.CreateInstance(t)!;
            Fill(inner, random, depth + 1);
            return inner;
        }
        return null;
    }
}

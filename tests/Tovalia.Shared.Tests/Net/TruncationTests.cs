using System.Collections;
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>
/// Every class decoded from every prefix of valid payloads: never throws, stops where the bytes end, and the
/// fields that do not fit keep their defaults (the fields before the cut equal the original's, the field at the
/// cut is partly decoded or default, every later field is default).
/// </summary>
public class TruncationTests
{
    [Theory]
    [MemberData(nameof(WireModel.PacketTypeData), MemberType = typeof(WireModel))]
    public void Every_prefix_decodes_to_a_cut_of_the_original(string name)
    {
        var type = WireModel.ByName(name);
        for (int seed = 0; seed < 30; seed++)
        {
            var original = new PacketGenerator(seed + 1000).Generate(type);
            var full = original.Serialize();
            for (int k = 0; k <= full.Length; k++)
            {
                var prefix = full[..k];
                var decoded = WireModel.New(type);
                int position = decoded.Deserialize(prefix);
                string where = $"{name} seed {seed} prefix {k}/{full.Length}";
                Assert.InRange(position, 0, k);

                // The bytes it consumed are exactly the original's.
                var again = decoded.Serialize();
                Assert.True(again.AsSpan(0, position).SequenceEqual(full.AsSpan(0, position)), where + ": consumed bytes re-encode differently");

                string? problem = CheckCut(original, decoded, WireModel.New(type), "");
                Assert.True(problem is null, $"{where}: {problem}");

                if (k == full.Length)
                {
                    Assert.Equal(full.Length, position);
                    Assert.True(DeepCompare.AreEqual(original, decoded), where);
                }

                // The span form and a fresh byte[] constructor agree.
                var viaSpan = WireModel.New(type);
                Assert.Equal(position, viaSpan.Deserialize(full.AsSpan(0, k)));
                Assert.True(DeepCompare.AreEqual(decoded, viaSpan), where + ": span form differs");
            }
        }
    }

    private enum Cut { None, Here }

    /// <summary>Null when <paramref name="decoded"/> is a valid cut of <paramref name="original"/>; otherwise what is wrong.</summary>
    private static string? CheckCut(object original, object decoded, object fresh, string path)
    {
        bool cut = false;
        foreach (var field in WireModel.Fields(original.GetType()))
        {
            string p = path + "." + field.Name;
            var (o, d, f) = (field.GetValue(original)!, field.GetValue(decoded)!, field.GetValue(fresh)!);
            if (cut)
            {
                if (!DeepCompare.AreEqual(f, d)) return $"{p} is past the cut but not default";
                continue;
            }
            var (status, problem) = Item(o, d, f, p);
            if (problem is not null) return problem;
            if (status == Cut.Here) cut = true;
        }
        return null;
    }

    private static (Cut, string?) Item(object o, object d, object f, string path)
    {
        var t = o.GetType();
        if (DeepCompare.AreEqual(o, d)) return (Cut.None, null);
        if (WireModel.IsScalar(t))
            return DeepCompare.AreEqual(f, d) ? (Cut.Here, null) : (Cut.Here, $"{path} is neither the original nor the default");
        if (WireModel.IsList(t))
        {
            var (lo, ld) = ((IList)o, (IList)d);
            if (ld.Count == 0) return (Cut.Here, null); // the count did not fit
            if (ld.Count != lo.Count) return (Cut.Here, $"{path} has {ld.Count} elements, the original {lo.Count}");
            var elementType = t.GetGenericArguments()[0];
            bool cut = false;
            for (int i = 0; i < lo.Count; i++)
            {
                var fe = Activator.CreateInstance(elementType)!;
                if (cut)
                {
                    if (!DeepCompare.AreEqual(fe, ld[i])) return (Cut.Here, $"{path}[{i}] is past the cut but not default");
                    continue;
                }
                if (DeepCompare.AreEqual(lo[i], ld[i])) continue;
                if (CheckCut(lo[i]!, ld[i]!, fe, $"{path}[{i}]") is { } problem) return (Cut.Here, problem);
                cut = true;
            }
            return (Cut.Here, null);
        }
        // A record or value record decoded in place.
        return (Cut.Here, CheckCut(o, d, f, path));
    }
}

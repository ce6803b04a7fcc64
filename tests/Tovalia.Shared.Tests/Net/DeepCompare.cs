/*
 * Compares two object trees recursively and reports the first mismatch as a path, such as
 * ".materials[1].itemUUID: 6 vs 7". WireModel decides what is a scalar, what is a list and which
 * fields are visited, so a field it does not return is not compared.
 */
using System.Collections;

namespace Tovalia.Shared.Tests.Net;

/// <summary>Field-by-field comparison of protocol objects (floats bitwise, lists element by element).</summary>
internal static class DeepCompare
{
    /// <summary>Null when equal, otherwise the path of the first difference.</summary>
    public static string? FirstDifference(object? expected, object? actual, string path = "")
    {
        if (expected is null || actual is null)
            return expected is null && actual is null ? null : path + " (null)";
        var t = expected.GetType();
        if (t != actual.GetType()) return $"{path} (type {t.Name} vs {actual.GetType().Name})";
        // Compares bits because Equals treats 0 and -0 as the same and cannot tell one NaN from
        // another.
        if (t == typeof(float))
            return BitConverter.SingleToInt32Bits((float)expected) == BitConverter.SingleToInt32Bits((float)actual) ? null : $"{path}: {expected} vs {actual}";
        if (WireModel.IsScalar(t))
            return Equals(expected, actual) ? null : $"{path}: {expected} vs {actual}";
        if (WireModel.IsList(t))
        {
            var a = (IList)expected;
            var b = (IList)actual;
            // Checked before the loop, which would otherwise index past the end of a shorter b.
            if (a.Count != b.Count) return $"{path}.Count: {a.Count} vs {b.Count}";
            for (int i = 0; i < a.Count; i++)
                if (FirstDifference(a[i], b[i], $"{path}[{i}]") is { } d) return d;
            return null;
        }
        foreach (var f in WireModel.Fields(t))
            if (FirstDifference(f.GetValue(expected), f.GetValue(actual), path + "." + f.Name) is { } d) return d;
        return null;
    }

    public static bool AreEqual(object? a, object? b) => FirstDifference(a, b) is null;
}

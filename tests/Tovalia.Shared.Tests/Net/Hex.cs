namespace Tovalia.Shared.Tests.Net;

/// <summary>Byte vectors written as the spec writes them: "03 00 61 62 63".</summary>
internal static class Hex
{
    public static byte[] Parse(string hex)
        => hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToByte(h, 16)).ToArray();

    public static string Format(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes).Chunk(2).Aggregate("", (acc, c) => acc.Length == 0 ? new string(c) : acc + " " + new string(c));
}

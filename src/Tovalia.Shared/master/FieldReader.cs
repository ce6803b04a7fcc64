using System.Globalization;
using System.Numerics;

namespace Tovalia.Shared.Master;

/// <summary>
/// The fields of one table line with typed accessors. A parse failure does not throw:
/// it records the first failing column and hands back 0, and the reader then stops the table.
/// </summary>
public sealed class FieldReader
{
    private readonly string[] fields_;

    internal FieldReader(string[] fields) => fields_ = fields;

    public int Count => fields_.Length;

    /// <summary>Column of the first field that failed to parse, or -1.</summary>
    public int FailedColumn { get; private set; } = -1;

    public bool Failed => FailedColumn >= 0;

    public string FailedText => Failed ? fields_[FailedColumn] : "";

    public string Str(int column) => fields_[column];

    public byte U8(int column) => Parse<byte>(column);

    public ushort U16(int column) => Parse<ushort>(column);

    public uint U32(int column) => Parse<uint>(column);

    public int I32(int column) => Parse<int>(column);

    // NumberStyles.Integer is the standard parse: surrounding white space (a stray carriage
    // return included) and a leading sign are accepted, anything else fails.
    private T Parse<T>(int column) where T : struct, IBinaryInteger<T>
    {
        if (T.TryParse(fields_[column], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            return value;
        if (!Failed)
            FailedColumn = column;
        return T.Zero;
    }
}

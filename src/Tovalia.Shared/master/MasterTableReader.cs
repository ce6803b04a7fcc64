namespace Tovalia.Shared.Master;

/// <summary>
/// The line and field rules every master table shares: lines end at a line feed only,
/// fields are split at every comma with no quoting, lines with the wrong field count or
/// starting with "//" are skipped silently, and the first malformed number ends the table.
/// </summary>
public static class MasterTableReader
{
    /// <summary>
    /// Reads <paramref name="text"/> into <paramref name="rows"/>. Returns false when the text is
    /// missing or a number failed to parse (logged; the rows before it are kept).
    /// </summary>
    public static bool Read<TRow>(
        string? text,
        string path,
        int columns,
        bool removeCarriageReturns,
        List<TRow> rows,
        Func<FieldReader, TRow> create,
        Action<TRow>? localize,
        MasterLoadContext context)
    {
        if (text is null)
        {
            context.Log($"MasterData: resource \"{path}\" not found; table left empty");
            return false;
        }

        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var line = removeCarriageReturns ? raw.Replace("\r", "") : raw;
            var fields = line.Split(',');
            if (fields.Length != columns || raw.StartsWith("//", StringComparison.Ordinal))
                continue;

            var reader = new FieldReader(fields);
            var row = create(reader);
            if (reader.Failed)
            {
                context.Log($"MasterData: \"{path}\" line {i + 1} column {reader.FailedColumn}: " +
                            $"malformed number \"{Printable(reader.FailedText)}\"; the rest of the table is not loaded");
                return false;
            }

            localize?.Invoke(row);
            rows.Add(row);
        }
        return true;
    }

    private static string Printable(string s) => s.Replace("\r", "\\r").Replace("\t", "\\t");
}

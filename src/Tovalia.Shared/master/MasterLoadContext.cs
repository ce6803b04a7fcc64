namespace Tovalia.Shared.Master;

/// <summary>
/// What a table needs from its host while it loads: the translation of localised fields
/// (the client routes it through its localisation system; the server keeps the Japanese text)
/// and a sink for log lines (Shared has no log of its own).
/// </summary>
public sealed class MasterLoadContext
{
    /// <summary>Passes the text and a callback that stores the translated text; invoked at once.</summary>
    public Action<string, Action<string>> SetTranslate { get; }

    public Action<string> Log { get; }

    public MasterLoadContext(Action<string, Action<string>>? setTranslate = null, Action<string>? log = null)
    {
        SetTranslate = setTranslate ?? ((text, store) => store(text));
        // Hosts pass their log; Shared has none of its own, so without one the lines go to the trace listeners.
        Log = log ?? (line => System.Diagnostics.Trace.WriteLine(line));
    }

    public static MasterLoadContext Untranslated { get; } = new();
}

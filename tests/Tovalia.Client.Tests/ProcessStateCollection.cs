namespace Tovalia.Client.Tests;

/// <summary>
/// Tests that change or listen to what the whole process shares — the data folder and the settings kept there, the
/// client options, the log's and the audio's listeners, the embedded server, the field's letterbox, a window (whose drawing shares the fonts' glyph cache) — run
/// one at a time, after the tests that keep to their own world.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}

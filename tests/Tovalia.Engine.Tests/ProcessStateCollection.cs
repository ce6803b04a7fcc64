namespace Tovalia.Engine.Tests;

/// <summary>
/// Tests that change or listen to what the whole process shares — the asset root and the fonts read from it, the
/// data folder, the log's listeners, the clipboard, screenshot requests, the size used before any world exists — run
/// one at a time, after the tests that keep to their own world.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}

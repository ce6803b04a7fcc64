namespace Tovalia.Client.Tests;

/// <summary>
/// Tests that open a window — in this process (one MonoGame window per process) or in a child game process — run one
/// at a time, beside the headless tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

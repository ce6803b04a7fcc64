namespace Tovalia.Shared;

/// <summary>Marker for the shared assembly (protocol, definitions, tables).</summary>
public static class SharedInfo
{
    public const string GameName = "Tovalia";
}

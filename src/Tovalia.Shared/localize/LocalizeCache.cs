namespace Tovalia.Shared.Localize;

/// <summary>One record of the localisation table: the Japanese key and its text in the current language.</summary>
public sealed class LocalizeCache
{
    public string Original = "";
    public string Translation = "";
}

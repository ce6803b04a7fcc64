/*
 * Stores both constructor arguments as given, without checks, in public fields that can be
 * reassigned later.
 */
namespace Tovalia.Client;

/// <summary>A text kept with its translation.</summary>
public sealed class TranslatedTextPair
{
    public string original;
    public string translated;

    public TranslatedTextPair(string original, string translated)
    {
        this.original = original;
        this.translated = translated;
    }
}

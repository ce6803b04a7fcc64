namespace Tovalia.Client;

/// <summary>Shows fixed Japanese texts in the player's language. (Until the table lands, texts pass unchanged.)</summary>
public sealed class LocalizeSystem : Singleton<LocalizeSystem>
{
    public string GetTranslate(string original) => original;

    public void SetTranslate(string original, Action<string>? action) => action?.Invoke(GetTranslate(original));
}

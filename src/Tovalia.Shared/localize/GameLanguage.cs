namespace Tovalia.Shared.Localize;

/// <summary>
/// The device language as far as the game cares. Only Japanese and the two Chinese scripts
/// have their own column; every other language (Unknown included) reads the English one.
/// </summary>
public enum GameLanguage
{
    Unknown = 0,
    Japanese,
    English,
    ChineseSimplified,
    ChineseTraditional,
    French,
    German,
    Spanish,
    Italian,
    Portuguese,
    Russian,
    Korean,
    Other,
}

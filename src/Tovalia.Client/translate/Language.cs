/*
 * Supplies language codes as plain strings for the translator, which escapes its source and target
 * codes and puts them in the request's query. Nothing there checks a code against this list, so a
 * mistyped one is still sent. As constants, the values are compiled into the assemblies that use
 * them, which must be rebuilt when one changes.
 */
namespace Tovalia.Client;

/// <summary>The translation service's language codes. <see cref="Auto"/> lets the service detect the source.</summary>
public static class Language
{
    /// <summary>
    /// The translator's default source. It names no language, so it has no meaning as a target.
    /// </summary>
    public const string Auto = "auto";
    public const string Afrikaans = "af";
    public const string Arabic = "ar";
    public const string Basque = "eu";
    public const string Belarusian = "be";
    public const string Bulgarian = "bg";
    public const string Catalan = "ca";
    /// <summary>
    /// Chinese without a choice of script; the two codes below name the simplified and traditional
    /// forms through a region.
    /// </summary>
    public const string Chinese = "zh";
    public const string ChineseSimplified = "zh-cn";
    public const string ChineseTraditional = "zh-tw";
    public const string Czech = "cs";
    public const string Dutch = "nl";
    public const string English = "en";
    public const string Estonian = "et";
    public const string Faroese = "fo";
    public const string Finnish = "fi";
    public const string French = "fr";
    public const string German = "de";
    public const string Greek = "el";
    /// <summary>
    /// The older code for Hebrew; ISO 639-1 now lists "he".
    /// </summary>
    public const string Hebrew = "iw";
    public const string Hindi = "hi";
    public const string Hungarian = "hu";
    public const string Icelandic = "is";
    public const string Indonesian = "id";
    public const string Italian = "it";
    public const string Japanese = "ja";
    public const string Korean = "ko";
    public const string Latin = "la";
    public const string Latvian = "lv";
    public const string Lithuanian = "lt";
    /// <summary>
    /// Covers both written forms, Bokmål ("nb") and Nynorsk ("nn").
    /// </summary>
    public const string Norwegian = "no";
    public const string Polish = "pl";
    public const string Portuguese = "pt";
    public const string Romanian = "ro";
    public const string Russian = "ru";

    /// <summary>The ISO 639-1 code of the macrolanguage; a service that only knows "sr" or "hr" answers with an error page, which reads as "".</summary>
    public const string SerboCroatian = "sh";

    public const string Slovak = "sk";
    public const string Slovenian = "sl";
    public const string Spanish = "es";
    public const string Swedish = "sv";
    public const string Thai = "th";
    public const string Turkish = "tr";
    public const string Ukrainian = "uk";
    public const string Urdu = "ur";
    public const string Vietnamese = "vi";
}

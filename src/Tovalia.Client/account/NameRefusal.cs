using Tovalia.Server.World;

namespace Tovalia.Client;

/// <summary>
/// Why the server refused a character name, told from the name itself by the server's own text rules: too long,
/// characters it does not allow, or (a name that passes both) already someone else's.
/// </summary>
public static class NameRefusal
{
    public const string Taken = "その名前はすでに使われています。別の名前を入力してください";
    public const string TooLong = "名前が長すぎます。10文字以内で入力してください";
    public const string NotAllowed = "名前に使えない文字が含まれています。別の名前を入力してください";

    public static string Reason(string name)
    {
        if (name.EnumerateRunes().Count() > GameRules.NameMaxLength) return TooLong;
        if (!GameRules.IsValidText(name, 1, GameRules.NameMaxLength) || name.Trim().Length != name.Length) return NotAllowed;
        return Taken;
    }
}

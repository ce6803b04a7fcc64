using System.Security.Cryptography;
using System.Text;

namespace Tovalia.Server.Common;

/// <summary>
/// The token the back-end hands out, derived from the custom id with the server's key: an account part (a keyed
/// hash of the custom id) and a tag over it. Nothing stored is a token, and the gateway tells a genuine token from
/// a guessed one by its tag, before any account is looked up.
/// </summary>
public sealed class AccountTokens(byte[] key)
{
    private const int AccountHexLength = 32;
    public const int Length = AccountHexLength + 24;

    public string Derive(string customId)
    {
        var account = Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("account\0" + customId)).AsSpan(0, AccountHexLength / 2));
        return account + Tag(account);
    }

    public bool IsGenuine(string? token)
    {
        if (token is not { Length: Length }) return false;
        var expected = Encoding.ASCII.GetBytes(Tag(token[..AccountHexLength]));
        var given = Encoding.UTF8.GetBytes(token[AccountHexLength..]);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private string Tag(string account) =>
        Convert.ToHexString(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes("token\0" + account)).AsSpan(0, (Length - AccountHexLength) / 2));
}

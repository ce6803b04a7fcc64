using System.Security.Cryptography;
using System.Text;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Keeps small objects in the key-value store out of reach of a text editor: the object as an MS-NRBF
/// record, encrypted with AES-128-CBC (PKCS#7), as Base64 text. Key and IV come from PBKDF2-HMAC-SHA1 over the
/// configured pass phrase and salt, so every installation with the same settings reads the same entries.
/// Make a new one for each save or load; it keeps nothing between calls.
/// </summary>
public sealed class LocalDataCreator : IDisposable
{
    public const int ITERATION_COUNT = 1000;

    private readonly Aes rijndael = Aes.Create();
    private readonly string pass;
    private readonly byte[] bSalt;

    /// <summary>A store keyed by the configured pass phrase and salt.</summary>
    public LocalDataCreator() : this(ClientSettings.LocalStorePass, ClientSettings.LocalStoreSalt) { }

    public LocalDataCreator(string pass, string salt)
    {
        this.pass = pass;
        bSalt = Encoding.UTF8.GetBytes(salt);
    }

    /// <summary>Stores <paramref name="data"/> under <paramref name="key"/>; false when the store refuses the write.</summary>
    public bool Save<T>(string key, T data) where T : class
    {
        var bytes = NrbfObjectFormat.Write(data);
        Encryptor(ref bytes);
        var text = Convert.ToBase64String(bytes);
        if (KeyValueStore.SetString(key, text)) return true;
        Log.Write($"The local store refused to save {key}.");
        return false;
    }

    /// <summary>
    /// The object stored under <paramref name="key"/>, or null when there is none. A corrupt entry (bad Base64,
    /// bad padding, a broken or foreign record) throws; the entry is left as it is.
    /// </summary>
    public T? Load<T>(string key) where T : class, new()
    {
        var text = KeyValueStore.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return null;
        var bytes = Convert.FromBase64String(text);
        Decryptore(ref bytes);
        return NrbfObjectFormat.Read<T>(bytes);
    }

    public void Delete(string key) => KeyValueStore.DeleteKey(key);

    public void Encryptor(ref byte[] data)
    {
        SetUp();
        data = rijndael.EncryptCbc(data, rijndael.IV, PaddingMode.PKCS7);
    }

    public void Decryptore(ref byte[] data)
    {
        SetUp();
        data = rijndael.DecryptCbc(data, rijndael.IV, PaddingMode.PKCS7);
    }

    /// <summary>128-bit key and block; the key is the first 16 bytes of the derived stream, the IV the next 16.</summary>
    public void SetUp()
    {
        rijndael.KeySize = 128;
        rijndael.BlockSize = 128;
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(pass), bSalt, ITERATION_COUNT, HashAlgorithmName.SHA1, 32);
        rijndael.Key = derived[..16];
        rijndael.IV = derived[16..];
    }

    public void Dispose() => rijndael.Dispose();
}

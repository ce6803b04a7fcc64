/*
 * Tests LocalDataCreator, which stores a record as an encrypted, Base64-coded NRBF stream in the
 * key-value store. The first tests cover saving, loading, deleting and damaged entries through the
 * public methods. The later ones fix the format from both sides: ReferenceRecord and
 * EncryptWithDefaults build entries without the store's writer for Load to read, and a saved entry
 * is decrypted and decoded without its reader. The key-value store is static, so a temporary
 * folder and a shared test collection keep the tests apart.
 */
using System.Security.Cryptography;
using System.Text;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Account;

[Collection(ProcessStateCollection.Name)]
public sealed class LocalDataCreatorTests : IDisposable
{
    private readonly TempDataFolder folder_ = new();

    public void Dispose() => folder_.Dispose();

    /// <summary>
    /// Gives a new object on each call, so tests that compare two saves or loads do not share an
    /// instance.
    /// </summary>
    private static AccountData Sample() => new() { UserID = "0f8fad5b-d9cb-469f-a165-70867728950e", PlayerCreated = true, TermsService = "1.0" };

    [Fact]
    public void A_never_saved_key_loads_null_and_a_saved_one_loads_equal_until_deleted()
    {
        using var store = new LocalDataCreator();
        Assert.Null(store.Load<AccountData>("ACCOUNT_KEY"));

        Assert.True(store.Save("ACCOUNT_KEY", Sample()));
        // Loaded through a second instance, so the result must come from the store and not from
        // state in the first one.
        var back = new LocalDataCreator().Load<AccountData>("ACCOUNT_KEY");
        Assert.NotNull(back);
        Assert.Equal(Sample().UserID, back.UserID);
        Assert.True(back.PlayerCreated);
        Assert.Equal("1.0", back.TermsService);

        store.Delete("ACCOUNT_KEY");
        Assert.Null(store.Load<AccountData>("ACCOUNT_KEY"));
    }

    [Fact]
    public void The_entry_survives_a_restart_and_is_not_readable_as_text()
    {
        new LocalDataCreator().Save("ACCOUNT_KEY", Sample());
        // Drops to what was written to the file, as a new start of the program would.
        KeyValueStore.Reload();
        Assert.Equal("1.0", new LocalDataCreator().Load<AccountData>("ACCOUNT_KEY")!.TermsService);
        // The start of the sample identifier must not appear in the file in plain form.
        Assert.DoesNotContain("0f8fad5b", File.ReadAllText(KeyValueStore.FilePath));
    }

    [Fact]
    public void Null_texts_and_an_empty_record_round_trip()
    {
        var store = new LocalDataCreator();
        store.Save("k", new AccountData());
        var back = store.Load<AccountData>("k")!;
        // Null texts must come back as null and not as empty texts, because callers tell the two
        // apart.
        Assert.Null(back.UserID);
        Assert.Null(back.TermsService);
        Assert.False(back.PlayerCreated);
    }

    [Fact]
    public void Two_saves_of_the_same_object_store_the_same_text()
    {
        new LocalDataCreator().Save("a", Sample());
        new LocalDataCreator().Save("b", Sample());
        // Equal texts require a fixed key and initialisation vector and a stable layout; a random
        // value for each save would break this.
        Assert.Equal(KeyValueStore.GetString("a"), KeyValueStore.GetString("b"));
    }

    [Fact]
    public void An_empty_entry_loads_null()
    {
        KeyValueStore.SetString("ACCOUNT_KEY", "");
        // An empty entry counts as not saved, while other undecodable text is an error.
        Assert.Null(new LocalDataCreator().Load<AccountData>("ACCOUNT_KEY"));
    }

    [Fact]
    public void Another_pass_phrase_cannot_read_the_entry()
    {
        new LocalDataCreator().Save("k", Sample());
        // Accepts any exception type, because a wrong key can fail at the padding or only later,
        // when the decrypted bytes are decoded.
        Assert.ThrowsAny<Exception>(() => new LocalDataCreator("SomeOtherPhrase17", "TovaliaSaltText").Load<AccountData>("k"));
    }

    [Theory]
    [InlineData("AAAAAAAAAAAAAAAAAAAA")]                 // 15 bytes: not a whole block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")] // 36 bytes
    public void A_text_whose_bytes_are_not_whole_blocks_fails_decryption(string text)
    {
        // Guards the test data: 15 bytes leave a remainder of 15 and 36 bytes leave 4, so neither
        // is a multiple of the 16-byte AES block.
        Assert.NotEqual(0, Convert.FromBase64String(text).Length % 16);
        KeyValueStore.SetString("k", text);
        Assert.Throws<CryptographicException>(() => new LocalDataCreator().Load<AccountData>("k"));
    }

    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")] // one block that decrypts to bad padding
    public void A_corrupt_entry_fails_and_is_left_in_place(string text)
    {
        KeyValueStore.SetString("k", text);
        Assert.ThrowsAny<Exception>(() => new LocalDataCreator().Load<AccountData>("k"));
        // Load only reports the failure; moving the entry aside is left to AccountManager.
        Assert.Equal(text, KeyValueStore.GetString("k"));
    }

    [Fact]
    public void A_stored_object_of_another_class_is_an_error()
    {
        new LocalDataCreator().Save("k", new OtherRecord { Count = 3 });
        Assert.Throws<InvalidDataException>(() => new LocalDataCreator().Load<AccountData>("k"));
        // The failed load has not changed the entry, which still loads as its own class.
        Assert.Equal(3, new LocalDataCreator().Load<OtherRecord>("k")!.Count);
    }

    [Fact]
    public void A_type_with_a_member_that_cannot_be_stored_is_refused()
    {
        Assert.Throws<NotSupportedException>(() => new LocalDataCreator().Save("k", new Unstorable()));
        // The type is refused before anything is written, so no partial entry remains.
        Assert.False(KeyValueStore.HasKey("k"));
    }

    public sealed class OtherRecord { public int Count; }

    public sealed class Unstorable { public List<int> Items = new(); }

    // ---- Records of earlier installations: written here byte by byte, independently of the store's writer.

    /// <summary>An MS-NRBF stream of one class record with two texts and a bool, as the system serialiser wrote it.</summary>
    private static byte[] ReferenceRecord(string className, string prefix, string suffix, string? userId, bool created, string? terms, byte[]? trailing = null)
    {
        // BinaryWriter suits this format: it writes integers in little-endian order and puts a
        // 7-bit encoded byte length before each text, as NRBF requires.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);                  // header
        w.Write((byte)12); w.Write(2); w.Write("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
        w.Write((byte)5); w.Write(1); w.Write(className); w.Write(3);                       // class with members and types
        // The prefix and suffix turn UserID into <UserID>k__BackingField, the name under which the
        // field of an auto-property is serialised.
        foreach (var n in new[] { "UserID", "PlayerCreated", "TermsService" }) w.Write(prefix + n + suffix);
        w.Write((byte)1); w.Write((byte)0); w.Write((byte)1);                               // String, Primitive, String
        w.Write((byte)1);                                                                   // Boolean
        w.Write(2);                                                                         // library id
        // Record type 10 is a null reference and type 6 a string with its own object ID. IDs 1 and
        // 2 belong to the class and the library, so the texts take 3 and 4.
        if (userId is null) w.Write((byte)10); else { w.Write((byte)6); w.Write(3); w.Write(userId); }
        // A primitive member is written inline, without a record type before it, and the values
        // follow the order of the member names above.
        w.Write(created);
        if (terms is null) w.Write((byte)10); else { w.Write((byte)6); w.Write(4); w.Write(terms); }
        w.Write((byte)11);                                                                  // message end
        // Bytes after the message end stand for leftovers behind the record, which the loader has
        // to ignore.
        if (trailing is not null) w.Write(trailing);
        w.Flush();
        return ms.ToArray();
    }

    private static string EncryptWithDefaults(byte[] plain)
    {
        // PBKDF2 yields 32 bytes: the first 16 are the AES key and the last 16 the initialisation
        // vector. Both this and the iteration count must match the store, or existing entries
        // become unreadable.
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("TovaliaLocalStore"), Encoding.UTF8.GetBytes("TovaliaSaltText"), 1000, HashAlgorithmName.SHA1, 32);
        using var aes = Aes.Create();
        aes.Key = derived[..16];
        return Convert.ToBase64String(aes.EncryptCbc(plain, derived[16..], PaddingMode.PKCS7));
    }

    /// <summary>
    /// The rows cover plain field names, backing-field names, a class name with a namespace, a null
    /// identifier, non-ASCII text, an empty identifier and trailing bytes of two lengths.
    /// </summary>
    public static TheoryData<string, string, string, string?, bool, string?, byte[]?> ReferenceRecords => new()
    {
        { "AccountData", "", "", "7c9e6679-7425-40de-944b-e07fc1f90ae7", true, "1.0", null },
        { "AccountData", "<", ">k__BackingField", "7c9e6679-7425-40de-944b-e07fc1f90ae7", false, "1.0", null },
        { "Game.AccountData", "", "", null, false, "1.0", null },
        { "AccountData", "", "", "日本語の識別子", true, null, new byte[] { 1, 2, 3, 4, 5, 6, 7 } },
        { "AccountData", "", "", "", false, "0.9", new byte[40] },
    };

    [Theory]
    [MemberData(nameof(ReferenceRecords))]
    public void A_record_in_the_reference_layout_loads(string className, string prefix, string suffix, string? userId, bool created, string? terms, byte[]? trailing)
    {
        // Stored as raw text, so only the loading side of LocalDataCreator is under test.
        KeyValueStore.SetString("ACCOUNT_KEY", EncryptWithDefaults(ReferenceRecord(className, prefix, suffix, userId, created, terms, trailing)));
        var back = new LocalDataCreator().Load<AccountData>("ACCOUNT_KEY");
        Assert.NotNull(back);
        Assert.Equal(userId, back.UserID);
        Assert.Equal(created, back.PlayerCreated);
        Assert.Equal(terms, back.TermsService);
    }

    [Fact]
    public void The_stored_text_is_the_reference_layout_under_the_configured_key()
    {
        // What the store writes must decode with the plain algorithm, so other readers of the format keep working.
        new LocalDataCreator().Save("k", Sample());
        // Derives the key and vector again from literal values, so a changed default in the store
        // makes this test fail.
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("TovaliaLocalStore"), Encoding.UTF8.GetBytes("TovaliaSaltText"), 1000, HashAlgorithmName.SHA1, 32);
        using var aes = Aes.Create();
        aes.Key = derived[..16];
        var plain = aes.DecryptCbc(Convert.FromBase64String(KeyValueStore.GetString("k")), derived[16..], PaddingMode.PKCS7);
        // Uses the library decoder and not Load, so a mistake made alike in the store's writer and
        // reader would still show.
        var record = System.Formats.Nrbf.NrbfDecoder.DecodeClassRecord(new MemoryStream(plain));
        Assert.Equal("AccountData", record.TypeName.Name);
        Assert.Equal(Sample().UserID, record.GetString("UserID"));
        Assert.True(record.GetBoolean("PlayerCreated"));
        Assert.Equal("1.0", record.GetString("TermsService"));
    }

    [Fact]
    public void The_pass_phrase_and_salt_are_settings()
    {
        // Only the lengths of the defaults are checked here; the tests above depend on the values
        // themselves.
        Assert.Equal(17, ClientSettings.LocalStorePass.Length);
        Assert.Equal(15, ClientSettings.LocalStoreSalt.Length);
        new LocalDataCreator().Save("k", Sample());
        // Changed between save and load, so the new store derives another key and can no longer
        // read the entry.
        ClientSettings.Set("store-pass", "AnotherPassPhrase");
        Assert.ThrowsAny<Exception>(() => new LocalDataCreator().Load<AccountData>("k"));
    }
}

/*
 * Covers who owns a world's data folder and what happens to a database that cannot be read, using
 * real files in a temporary folder. The holder of the lock announces an address that others read
 * back, and the address is gone once the lock is released. WorldDatabase.Check only reports a
 * problem, while MoveAside is the separate step that renames the files.
 */
using Tovalia.Server.Hosting;
using Tovalia.Server.Storage;

namespace Tovalia.Server.Tests;

/// <summary>The data folder's lock and address, and the database check that runs before a silo opens the file.</summary>
public sealed class WorldFolderTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The lock test starts with no such folder, so TryTake has to cope
    /// with that, while the other tests create it first.
    /// </summary>
    private readonly string dir_ = Path.Combine(Path.GetTempPath(), "tovalia-folder-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log_ = new();

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a missing folder or a file still in
        // use does not fail the test during cleanup.
        try { Directory.Delete(dir_, true); } catch (IOException) { }
    }

    [Fact]
    public void The_lock_is_exclusive_names_its_server_and_frees_the_folder_when_released()
    {
        using (var first = WorldFolderLock.TryTake(dir_, log_.Add))
        {
            Assert.NotNull(first);
            Assert.Null(WorldFolderLock.TryTake(dir_, log_.Add));
            // Holding the lock is not enough to be found: the address stays null until Announce
            // has been called.
            Assert.Null(WorldFolderLock.ReadAddress(dir_));
            Assert.True(first.Announce(new Uri("http://127.0.0.1:7080/")));
            Assert.Equal(new Uri("http://127.0.0.1:7080/"), WorldFolderLock.ReadAddress(dir_));
        }
        Assert.Null(WorldFolderLock.ReadAddress(dir_));
        // An address a dead process left behind is not trusted by the next owner.
        File.WriteAllText(Path.Combine(dir_, WorldFolderLock.AddressFileName), "http://127.0.0.1:1/");
        using var second = WorldFolderLock.TryTake(dir_, log_.Add);
        Assert.NotNull(second);
        // The leftover address is a well-formed loopback one, so it reads as null because the lock
        // changed hands and not because of its form.
        Assert.Null(WorldFolderLock.ReadAddress(dir_));
        Assert.Empty(log_);
    }

    /// <summary>
    /// One row each for a host that is not loopback, a scheme that is not web, and text that is no
    /// address. All give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.7:7080/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Only_a_loopback_web_address_is_joined(string written)
    {
        Directory.CreateDirectory(dir_);
        File.WriteAllText(Path.Combine(dir_, WorldFolderLock.AddressFileName), written);
        Assert.Null(WorldFolderLock.ReadAddress(dir_));
    }

    [Fact]
    public void An_unreadable_database_is_reported_untouched_and_moved_aside_only_on_request()
    {
        Directory.CreateDirectory(dir_);
        var db = Path.Combine(dir_, WorldDatabase.FileName);
        // A file that does not exist yet counts as no problem, so a new world can start.
        Assert.Null(WorldDatabase.Check(db));
        var garbage = new byte[8192];
        new Random(5).NextBytes(garbage);
        File.WriteAllBytes(db, garbage);
        // The companion file must follow the database under the same new name, with its -wal
        // ending kept.
        File.WriteAllText(db + "-wal", "wal");

        Assert.Contains("not a database", WorldDatabase.Check(db));
        Assert.Equal(garbage, File.ReadAllBytes(db));

        var now = new DateTime(2026, 12, 26, 4, 30, 0);
        var aside = WorldDatabase.MoveAside(db, now, out var error);
        Assert.Null(error);
        Assert.Equal(db + ".unreadable-20261226-043000", aside);
        Assert.Equal(garbage, File.ReadAllBytes(aside!));
        Assert.Equal("wal", File.ReadAllText(aside + "-wal"));
        Assert.False(File.Exists(db));

        // A second bad file in the same second keeps the first one's copy.
        File.WriteAllBytes(db, garbage);
        Assert.Equal(db + ".unreadable-20261226-043000-2", WorldDatabase.MoveAside(db, now, out _));
    }
}

/*
 * Exercises the engine's contact with the machine: the key-value store, the log file, pointer and
 * keyboard input, and PNG encoding. Each test case gets a new instance of the class and so its own
 * temporary data folder, which the constructor makes the engine's data path. That path, the store
 * and the log are static, so the class belongs to a collection whose tests do not run in parallel
 * with one another.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class PlatformTests : IDisposable
{
    private readonly string dir_ = Path.Combine(Path.GetTempPath(), "tovalia-test-" + Guid.NewGuid().ToString("N"));

    public PlatformTests()
    {
        Application.PersistentDataPath = dir_;
    }

    public void Dispose()
    {
        // The log is reopened before the delete because a file still held open can block removing
        // the folder on some systems. The catch also covers a folder that was never created, since
        // DirectoryNotFoundException is an IOException.
        Log.Reopen();
        try { Directory.Delete(dir_, true); } catch (IOException) { }
    }

    [Fact]
    public void The_store_keeps_values_across_reloads_and_leaves_no_temporary_file()
    {
        KeyValueStore.SetString("ACCOUNT_KEY", "abc");
        KeyValueStore.SetString("other", "1");
        KeyValueStore.DeleteKey("other");
        KeyValueStore.Reload();
        Assert.Equal("abc", KeyValueStore.GetString("ACCOUNT_KEY"));
        Assert.False(KeyValueStore.HasKey("other"));
        Assert.Equal("fallback", KeyValueStore.GetString("missing", "fallback"));
        Assert.False(File.Exists(KeyValueStore.FilePath + ".tmp"));
    }

    public static TheoryData<string> RefusedWrites => new() { "set", "delete", "delete all" };

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public void A_refused_write_answers_false_and_leaves_memory_and_file_as_they_were(string change)
    {
        Assert.True(KeyValueStore.SetString("kept", "old"));
        var before = File.ReadAllText(KeyValueStore.FilePath);
        // A folder where the temporary file must go makes every write fail, even for root.
        Directory.CreateDirectory(KeyValueStore.FilePath + ".tmp");
        var ok = change switch
        {
            "set" => KeyValueStore.SetString("kept", "new"),
            "delete" => KeyValueStore.DeleteKey("kept"),
            _ => KeyValueStore.DeleteAll(),
        };
        Assert.False(ok);
        // Checks memory first and the file after it; the Reload that follows discards memory, so
        // the second read of kept proves what is on disk.
        Assert.Equal("old", KeyValueStore.GetString("kept"));
        Assert.Equal(before, File.ReadAllText(KeyValueStore.FilePath));
        KeyValueStore.Reload();
        Assert.Equal("old", KeyValueStore.GetString("kept"));

        // With the obstacle gone the same write succeeds, so a refusal does not leave the store
        // stuck.
        Directory.Delete(KeyValueStore.FilePath + ".tmp");
        Assert.True(KeyValueStore.SetString("kept", "new"));
        KeyValueStore.Reload();
        Assert.Equal("new", KeyValueStore.GetString("kept"));
    }

    [Fact]
    public void A_corrupt_store_is_kept_aside_and_reads_as_empty()
    {
        Directory.CreateDirectory(dir_);
        File.WriteAllText(KeyValueStore.FilePath, "{not json");
        KeyValueStore.Reload();
        Assert.False(KeyValueStore.HasKey("x"));
        Assert.Contains(Directory.GetFiles(dir_), f => f.Contains(".corrupt-"));
    }

    [Fact]
    public void The_log_writes_lines_to_a_file_in_the_data_folder()
    {
        Log.ToConsole = false;
        Log.Write("first line");
        Log.Write("二行目");
        Log.Reopen();
        Log.ToConsole = true;
        var lines = File.ReadAllLines(Path.Combine(dir_, "tovalia.log"));
        // Exact equality means that lines carry no prefix, and the Japanese line that the file is
        // written as UTF-8, which ReadAllLines assumes.
        Assert.Equal(["first line", "二行目"], lines);
    }

    [Fact]
    public void The_mouse_is_the_first_touch_with_its_phases()
    {
        var host = new HeadlessHost();
        var phases = new List<TouchPhase>();
        void Frame()
        {
            host.Step();
            // Frames without a touch add nothing, so five frames give four phases: the touch is
            // still reported in the frame of the release, as Ended, and is gone in the next.
            if (Input.TouchCount > 0) phases.Add(Input.GetTouch(0).Phase);
        }
        host.Raw.PointerPosition = new Vector2(10, 10);
        host.Raw.PrimaryDown = true;
        Frame();
        Frame();
        host.Raw.PointerPosition = new Vector2(20, 10);
        Frame();
        host.Raw.PrimaryDown = false;
        Frame();
        Frame();
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
    }

    /// <summary>
    /// The last two values are the expected horizontal and vertical axis, with up positive.
    /// Opposite keys cancel, so A with D gives 0, and the axes are independent, so W with D gives
    /// (1, 1) without being scaled to length one.
    /// </summary>
    [Theory]
    [InlineData(new[] { Keys.D }, 1f, 0f)]
    [InlineData(new[] { Keys.Left }, -1f, 0f)]
    [InlineData(new[] { Keys.W, Keys.D }, 1f, 1f)]
    [InlineData(new[] { Keys.A, Keys.D }, 0f, 0f)]
    [InlineData(new[] { Keys.Down }, 0f, -1f)]
    public void Axes_come_from_wasd_and_the_arrows(Keys[] keys, float h, float v)
    {
        var host = new HeadlessHost();
        host.Raw.KeysDown.UnionWith(keys);
        host.Step();
        Assert.Equal(h, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(v, Input.GetAxisRaw("Vertical"));
        Assert.True(Input.GetKeyDown(keys[0]));
        // The key is still held in this second frame; GetKeyDown reports only the frame in which
        // it went down.
        host.Step();
        Assert.False(Input.GetKeyDown(keys[0]));
    }

    [Fact]
    public void Png_files_round_trip_through_the_decoder()
    {
        var tex = new TextureAsset(3, 2);
        tex[0, 0] = Color.Red;
        // The indexer takes x before y, so this is the far corner of the 3 by 2 image. Red and
        // blue together would reveal swapped channels, and the untouched pixel read below must
        // keep zero alpha.
        tex[2, 1] = new Color(0, 0, 255, 255);
        var path = Path.Combine(dir_, "t.png");
        tex.SavePng(path);
        var back = TextureAsset.FromImageBytes(File.ReadAllBytes(path))!;
        Assert.Equal(3, back.Width);
        Assert.Equal(Color.Red, back[0, 0]);
        Assert.Equal(new Color(0, 0, 255, 255), back[2, 1]);
        Assert.Equal(0, back[1, 0].A);
    }
}

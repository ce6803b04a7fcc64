/*
 * Drives a headless client through the title screen when its embedded world cannot be opened, once
 * because the database is garbage and once because the folder's lock is taken. Each test prepares
 * the data folder first, then boots, taps to start and waits for the title's StartFlow to end
 * before it reads the problem dialog. The base class supplies the fresh folder, the captured log
 * and the teardown.
 */
using Microsoft.Xna.Framework;
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.EndToEnd.Tests;

/// <summary>An embedded world whose database cannot be read: said once, the file untouched, a new world on request.</summary>
[Collection(TitleCollection.Name)]
public sealed class CorruptWorldTests() : ClientSession("tovalia-corrupt-")
{
    [Fact]
    public void An_unreadable_database_is_named_in_a_dialog_left_untouched_and_moved_aside_for_a_new_world()
    {
        var db = Path.Combine(data_, "server", "world.db");
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        // 24 characters repeated 400 times give 9,600 bytes, kept in a variable so the file can be
        // compared byte for byte later.
        var garbage = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("this is not a database. ", 400)));
        File.WriteAllBytes(db, garbage);
        // With the accepted terms already stored, the tap goes straight to the start and no terms
        // dialog has to be pressed first.
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { TermsService = "1.0" });

        host_ = new HeadlessHost();
        GameBoot.Boot(host_.Runtime);
        Assert.True(host_.RunUntil(() => Title() is not null, 60));
        host_.Step(2);
        var title = Title()!;
        Tap(new Point(Screen.Width / 2, Screen.Height / 4));
        Assert.True(host_.RunUntilReal(() => title.StartFlow!.IsCompleted, Patience), "the start did not end:\n" + LogTail());

        var dialog = title.problemDialog_!;
        Assert.True(dialog.IsOpen);
        Assert.False(title.manteDialog_!.IsOpen);
        Assert.Equal(TitleProblems.UnreadableTitle, dialog.titleText_!.Text);
        Assert.Contains(db, dialog.mainText_!.Text);
        Assert.Contains("not a database", dialog.mainText_.Text);
        Assert.Equal([TitleProblems.NewWorldButton, "閉じる"], dialog.buttons_.Select(b => b.text));
        Assert.Equal(garbage, File.ReadAllBytes(db));
        Assert.Equal(WorldStartKind.DatabaseUnreadable, EmbeddedServerHost.LastStart!.Kind);
        // One entry, no stack trace, no retry loop.
        host_.RunUntilReal(() => false, TimeSpan.FromSeconds(1));
        // The condition just above never holds, so a full second passes in which a retry would
        // have logged a second entry. The lock is needed because the log handler adds to the same
        // list.
        lock (log_)
        {
            Assert.Single(log_, l => l.Contains("cannot be read", StringComparison.Ordinal));
            Assert.DoesNotContain(log_, l => l.Contains("   at ", StringComparison.Ordinal));
        }

        // Button 0 is the new-world button, as the order checked above shows.
        Press(dialog, 0);
        Assert.True(host_.RunUntilReal(() => EmbeddedServerHost.LastStart?.Kind == WorldStartKind.Own, Patience), "no new world:\n" + LogTail());
        // Exactly one file may be set aside, and it must still hold the original bytes.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(db)!, "world.db.unreadable-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        // The scene name alone could match the title already showing, so the wait also asks for a
        // different TitleScene object.
        Assert.True(host_.RunUntil(() => host_.Runtime.Scenes.ActiveSceneName == "title1" && Title() is { } t && t != title, 60));
        host_.Step(2);
        Tap(new Point(Screen.Width / 2, Screen.Height / 4));
        Assert.True(WaitScene("create"), "the new world did not start:\n" + LogTail());
    }

    [Fact]
    public void A_folder_held_by_another_process_that_names_no_world_says_the_game_is_already_running()
    {
        // The test holds the folder lock itself in place of another process, and keeps it until
        // the method ends.
        using var held = Tovalia.Server.Hosting.WorldFolderLock.TryTake(EmbeddedServerHost.DataDirectory, _ => { });
        Assert.NotNull(held);
        // JoinWait is static and would carry over into later tests, so the old value is put back
        // in the finally block. At 300 ms the start gives up well within the 30 seconds of
        // Patience.
        var wait = EmbeddedServerHost.JoinWait;
        EmbeddedServerHost.JoinWait = TimeSpan.FromMilliseconds(300);
        try
        {
            new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { TermsService = "1.0" });
            host_ = new HeadlessHost();
            GameBoot.Boot(host_.Runtime);
            Assert.True(host_.RunUntil(() => Title() is not null, 60));
            host_.Step(2);
            var title = Title()!;
            Tap(new Point(Screen.Width / 2, Screen.Height / 4));
            Assert.True(host_.RunUntilReal(() => title.StartFlow!.IsCompleted, Patience), "the start did not end:\n" + LogTail());
            Assert.True(title.problemDialog_!.IsOpen);
            Assert.Equal(TitleProblems.RunningTitle, title.problemDialog_.titleText_!.Text);
            Assert.Equal(["OK"], title.problemDialog_.buttons_.Select(b => b.text));
            // Nothing was opened beside the other process's database.
            Assert.False(File.Exists(EmbeddedServerHost.DatabasePath));
        }
        finally
        {
            EmbeddedServerHost.JoinWait = wait;
        }
    }

    /// <summary>
    /// Looked up anew on each call, since the scene object is replaced when the title reloads; null
    /// until a runtime and a title exist.
    /// </summary>
    private static TitleScene? Title() => Runtime.Current?.FindFirstObjectOfType<TitleScene>();
}

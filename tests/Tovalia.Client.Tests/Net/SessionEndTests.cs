/*
 * Follows a connection closed by the peer to the title scene and checks whether a dialog explains
 * the end. Both tests clear any earlier notice before they boot the harness.
 */
using Network;

namespace Tovalia.Client.Tests.Net;

/// <summary>The server's farewell before it closes: the title the lost link returns to learns why.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SessionEndTests
{
    [Theory]
    [InlineData(0, SessionEndEvent.ReplacedByAnotherLogin, TitleNotice.ReplacedTitle)]
    [InlineData(3, SessionEndEvent.ReplacedByAnotherLogin, TitleNotice.ReplacedTitle)]
    [InlineData(3, SessionEndEvent.SaveFailed, TitleNotice.SaveFailedTitle)]
    public void A_farewell_reaches_the_title_even_behind_frames_the_lost_link_drops(int framesBefore, byte reason, string expected)
    {
        // TitleNotice is static and outlives a harness, so a leftover from another test is taken
        // first.
        TitleNotice.Take();
        using var h = new NetHarness();
        var peer = h.Connected();
        var bytes = new List<byte>();
        for (var i = 0; i < framesBefore; i++) bytes.AddRange(TestPeer.Frame(new ChatSayEvent { playerName = "誰か", message = "やあ" }));
        bytes.AddRange(TestPeer.Frame(new SessionEndEvent { reason = reason }));
        peer.Send([.. bytes]);
        // An orderly close lets the bytes already written arrive; a reset could discard them,
        // farewell included.
        peer.CloseClient(reset: false);
        h.Until(() => h.Scene == "title1" && Title()?.problemDialog_?.IsOpen == true, "the title told the player");
        Assert.Equal(expected, Title()!.problemDialog_!.titleText_!.Text);
    }

    [Fact]
    public void A_plain_lost_link_leaves_no_notice()
    {
        TitleNotice.Take();
        using var h = new NetHarness();
        h.Connected().CloseClient(reset: false);
        h.Until(() => h.Scene == "title1" && Title() is not null, "the first title scene loaded");
        // Gives a wrongly raised dialog three more frames to open before its absence is checked.
        h.Host.Step(3);
        Assert.False(Title()!.problemDialog_!.IsOpen);
    }

    /// <summary>
    /// Looked up afresh on each call, since scene loads replace the object; null while no title
    /// scene exists.
    /// </summary>
    private static TitleScene? Title() => Tovalia.Engine.Runtime.Current?.FindFirstObjectOfType<TitleScene>();
}

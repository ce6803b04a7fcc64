using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Server.Grains;

namespace Tovalia.EndToEnd.Tests;

/// <summary>An operator's kick reaches the real client: the reason shows in its chat as the server's line, then the
/// connection closes and the client goes back to the title.</summary>
[Collection(TitleCollection.Name)]
public sealed class KickTests : ClientSession
{
    public KickTests(TitleServerFixture fixture) : base(fixture, "tovalia-kick-")
    {
    }

    [Fact]
    public void A_kicked_client_shows_why_before_it_returns_to_the_title()
    {
        var player = EnterGame("蹴られる人");
        Assert.True(Task.Run(() => fixture_.Server.Grains.GetGrain<IPlayerGrain>(player.UUID).Kick("荒らし行為")).GetAwaiter().GetResult());

        var shown = false;
        Assert.True(host_.RunUntilReal(() =>
        {
            if (Runtime.Current!.FindFirstObjectOfType<ChatMenu>()?.chatText_?.Text.Contains("荒らし行為", StringComparison.Ordinal) == true) shown = true;
            return host_.Runtime.Scenes.ActiveSceneName == "title1";
        }, Patience), "the client stayed in the game:\n" + LogTail());
        Assert.True(shown, "the reason never reached the chat:\n" + LogTail());
    }
}

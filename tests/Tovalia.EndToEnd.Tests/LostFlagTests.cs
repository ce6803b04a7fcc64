using Microsoft.Xna.Framework;
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.EndToEnd.Tests;

/// <summary>
/// A character on the server whose "created" flag the device lost: the create screen's refusal falls back to
/// logging that character in, instead of sending the player round the title and create screens for ever.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class LostFlagTests(TitleServerFixture fixture) : ClientSession(fixture, "tovalia-lostflag-")
{
    [Fact]
    public void A_create_refused_for_an_existing_character_plays_that_character_and_restores_the_flag()
    {
        var player = EnterGame("迷子");
        var uuid = player.UUID;
        var record = new LocalDataCreator().Load<AccountData>(AccountManager.ACCOUNT_KEY)!;
        Assert.True(record.PlayerCreated);

        // The flag is lost (a crash right after creation); the next start begins at the title again.
        record.PlayerCreated = false;
        Assert.True(new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, record));
        AccountManager.Instance!.ForgetAccount();
        host_.Runtime.Scenes.Load("title1");
        Assert.True(host_.RunUntil(() => Runtime.Current?.FindFirstObjectOfType<TitleScene>() is not null, 60));
        host_.Step(2);
        Tap(new Point(Screen.Width / 2, Screen.Height / 4));
        Assert.True(WaitScene("create"), "no create scene:\n" + LogTail());

        var create = Runtime.Current!.FindFirstObjectOfType<CreateScene>()!;
        var sent = create.CreateSend("別人");
        Assert.True(WaitScene("game"), "the existing character was not played:\n" + LogTail());
        Assert.True(sent.IsCompleted);
        var again = default(World.Object.CLPlayer);
        Assert.True(host_.RunUntilReal(() => (again = World.Object.CharacterManager.Instance?.Player) is not null
                                             && GameManager.Instance!.SetUpComp && FieldManager.Instance!.TileMaps.Count > 0, Patience),
            "no player:\n" + LogTail());
        Assert.Equal((uuid, "迷子"), (again!.UUID, GameManager.Instance!.LoginResponse!.playerName));
        Assert.True(new LocalDataCreator().Load<AccountData>(AccountManager.ACCOUNT_KEY)!.PlayerCreated);
    }
}

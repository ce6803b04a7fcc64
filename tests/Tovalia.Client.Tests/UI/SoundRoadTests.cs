/*
 * Plays one scripted session against a fake server and checks the clips started in each step. The
 * constructor prepares the server's answers and subscribes OnClip to AudioSource.ClipStarted;
 * OnClip appends to heard_, and Heard drains that list after each step. The steps sit in a table
 * of closures and share one scene, player and server, so each depends on the state left by those
 * before it and their order matters. Most steps trigger something and then run the host until its
 * effect is visible, since replies and animations take an unknown number of frames.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client.Tests.UI;

/// <summary>
/// What a player hears along a first session, in the real game scene with its own sound manager (no stand-in), on
/// the null audio device: every clip that starts is recorded, step by step, and held against a table.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SoundRoadTests : IDisposable
{
    /// <summary>
    /// Me is the playerUUID of the login answer and also the enemy's Target later on; the two must
    /// agree for the enemy to count as targeting this player.
    /// </summary>
    private const int Me = 5, RockUUID = 300, EnemyUUID = 900;
    private const ushort Rock = 4, Grass = 2, Slime = 1;

    private readonly FakeGameServer server_ = new();
    private readonly List<string> heard_ = new();
    private readonly HeadlessHost host_;

    public SoundRoadTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        // The answers are registered before the test connects, so that each is ready when the
        // scene asks for it.
        server_.Answer(PacketID.PlayerLogin, () => new PlayerLoginRes { result = ResultCode.Success, playerUUID = Me, playerName = "自分", hp = 100, posX = 3, posY = 3 });
        // The materials of the first recipe (items 5, 5 and 23).
        server_.Answer(PacketID.ItemBagInfo, () => new ItemBagInfoRes
        {
            items = [new ItemPacket { uuid = 70, itemID = 5 }, new ItemPacket { uuid = 71, itemID = 5 }, new ItemPacket { uuid = 72, itemID = 23 }],
        });
        server_.Answer(PacketID.WorldInfo, () => new WorldInfoRes { worldTime = 5_000_000, worldExp = 2500, weather = 0 });
        server_.Answer(PacketID.TownInfo, () => new TownInfoRes());
        server_.Answer(PacketID.SkillListInfo, () => new SkillListInfoRes());
        server_.Answer(PacketID.PlayerFObjAttack, () => new PlayerFObjAttackRes { result = ResultCode.Success });
        server_.Answer(PacketID.CraftItem, () => new CraftItemRes { item = new ItemPacket { uuid = 80, itemID = 10, quality = 1 } });
        AudioSource.ClipStarted += OnClip;
        // With ALSOFT_DRIVERS=null (as CI runs) this opens the null device, so clips go the whole way to a device.
        AudioDevice.Initialise();
        host_ = TestWorld.NewHost();
    }

    public void Dispose()
    {
        // The event is static: without this, it would keep the instance alive and go on recording
        // clips started by later tests.
        AudioSource.ClipStarted -= OnClip;
        server_.Dispose();
    }

    /// <summary>
    /// One-shot clips are logged as "se" and the others as "bgm", so the field music appears as
    /// "bgm Field".
    /// </summary>
    private void OnClip(AudioSource source, AudioClip clip, bool oneShot) => heard_.Add((oneShot ? "se " : "bgm ") + clip.Name);

    /// <summary>What started since the last call, with repeats in a row (footsteps) heard as one.</summary>
    private List<string> Heard()
    {
        var list = new List<string>();
        // Only neighbours merge: a, a, b, a becomes a, b, a. A sound that returns after another
        // one is still reported.
        foreach (var c in heard_)
            if (list.Count == 0 || list[^1] != c) list.Add(c);
        // Emptied so that the next step starts with nothing from this one.
        heard_.Clear();
        return list;
    }

    /// <summary>
    /// The key is down for one step and up for the next; without the second step, two calls in a
    /// row with the same key would look like one long press.
    /// </summary>
    private void Key(Keys key)
    {
        host_.Raw.KeysDown.Add(key);
        host_.Step();
        host_.Raw.KeysDown.Remove(key);
        host_.Step();
    }

    private static T Find<T>() where T : class => Runtime.Current!.FindFirstObjectOfType<T>()!;

    /// <summary>
    /// Sound effect clips are named by their index, so this yields the same text that OnClip
    /// records for them.
    /// </summary>
    private static string Se(int index) => "se " + index;

    [Fact]
    public void Each_moment_of_play_starts_its_clip_and_the_field_music_resumes_where_the_battle_cut_it_off()
    {
        TestWorld.Connect(host_, server_);
        new SceneObject("Login").AddComponent<TestLogin>();
        GameSceneBuilder.Build();
        var game = GameManager.Instance!;
        var sound = SoundManager.Instance!;
        // Assigned in the login step and captured by the later closures, so login has to run
        // first.
        CLPlayer player = null!;

        // Nothing runs while the table is built; the loop below calls each act and then compares
        // what was heard, in order.
        var road = new (string step, Action act, string[] expected)[]
        {
            ("login", () =>
            {
                Assert.True(host_.RunReal(() => game.SetUpComp && CharacterManager.Instance?.Player is not null, 10));
                player = CharacterManager.Instance!.Player!;
                player.Stamina = 100;
                // The chunk under the player: grass up to x = 5, open water east of it, and a rock two tiles north.
                var chunk = new FieldTileMapPacket { posX = 0, posY = 0, fieldObjects = [new() { uuid = RockUUID, fieldObjectID = Rock, posX = 3, posY = 5, hp = 50 }] };
                // Columns 0 to 5 get grass in all ten rows, which gives the walk its ground and
                // leaves the swim open water from x = 6.
                for (var x = 0; x < 6; x++)
                for (var y = 0; y < 10; y++)
                    chunk.fieldTiles.Add(new FieldTilePacket { posX = x, posY = y, tileID = Grass });
                server_.Send(new FieldMapInfoEvent { fieldTileMaps = [chunk] });
                // The rock's presence shows that the chunk has been taken in, so the walk does not
                // start on a missing map.
                Assert.True(host_.RunReal(() => FieldManager.Instance!.GetObjectByUUID(RockUUID) is not null));
            }, ["bgm Field"]),
            ("walk", () =>
            {
                var start = player.Position;
                host_.Raw.KeysDown.Add(Keys.D);
                // Two units east of the login position at x = 3 is still on grass, so no splash
                // belongs to this step.
                Assert.True(host_.RunReal(() => player.Position.X >= start.X + 2f), $"the player did not walk: {start} -> {player.Position}");
                host_.Raw.KeysDown.Remove(Keys.D);
                // Lets the key's release take effect before the list is drained, so a last
                // footstep is counted here and not under the swim.
                host_.Step(3);
            }, [Se(SE.StepGrass)]),
            ("swim", () =>
            {
                host_.Raw.KeysDown.Add(Keys.D);
                Assert.True(host_.RunReal(() => player.Position.X >= 8f), "the player did not swim");
                host_.Raw.KeysDown.Remove(Keys.D);
                host_.Step(3);
            }, [Se(SE.Splash)]),
            ("hit a rock", () =>
            {
                var rock = FieldManager.Instance!.GetObjectByUUID(RockUUID)!;
                Find<ITargeting>().SetTarget(rock);
                // The hit frame of the attack animation, aimed at the rock.
                player.Target = rock;
                // Raised directly, so the step does not depend on when an attack animation reaches
                // its hit frame.
                player.GetComponent<AnimationEvent>()!.AddDamageEvent();
                // The HP event is sent only once the attack request has arrived, keeping the order
                // of a real exchange; the rock then drops from 50 to 40.
                Assert.True(host_.RunReal(() => server_.Requests.Contains(PacketID.PlayerFObjAttack)));
                server_.Send(new FieldObjectHPEvent { uuid = RockUUID, hp = 40 });
                Assert.True(host_.RunReal(() => FieldManager.Instance!.GetObjectByUUID(RockUUID)!.HP == 40));
            }, [Se(SE.Hit)]),
            ("pick up", () =>
            {
                server_.Send(new ItemAddEvent { items = [new ItemPacket { uuid = 75, itemID = 1 }] });
                Assert.True(host_.RunReal(() => game.ItemBag.GetItemByUUID(75) is not null));
            }, [Se(SE.Pickup)]),
            ("open and close the bag", () =>
            {
                var bag = Find<ItemMenu>();
                Key(Keys.I);
                // Waits for the opening animation to end as well, so that the second press meets a
                // fully open window.
                Assert.True(host_.RunReal(() => bag.windowObj_!.ActiveSelf && bag.openAnime_ is { Playing: false }));
                Key(Keys.I);
                Assert.True(host_.RunReal(() => !bag.windowObj_!.ActiveSelf));
            }, [Se(SE.WindowOpen), Se(SE.WindowClose)]),
            ("craft", () =>
            {
                var dialog = Find<CraftDialogMenu>();
                var recipe = MasterDataManager.Instance!.itemCraftMaster.GetList()[0];
                dialog.Open(recipe);
                var craft = dialog.ProcCraft(false, recipe.id);
                // The craft moves on only while the host is stepped, so the task is polled here
                // instead of awaited, which would leave nothing driving the frames.
                Assert.True(host_.RunReal(() => craft.IsCompleted, 15));
                Find<CommonDialog>().Cancel();
                dialog.Close();
                // Gives the closing time to play out, so its clip falls into this step.
                host_.Step(15);
            }, [Se(SE.WindowOpen), Se(SE.Craft), Se(SE.WindowClose)]),
            ("target an enemy", () =>
            {
                // The server names the player as the enemy's target once the two face each other.
                server_.Send(new EnemyMoveEvent { moveList = [new EnemyInfoPacket { UUID = EnemyUUID, EnemyID = Slime, PosX = 4, PosY = 3, HP = 10, Target = Me }] });
                Assert.True(host_.RunReal(() => Find<EnemyManager>().GetEnemy(EnemyUUID) is not null));
                Find<ITargeting>().SetTarget(Find<EnemyManager>().GetEnemy(EnemyUUID));
                // Waits until the change of music is over and not just chosen, so the next step
                // starts from settled battle music.
                Assert.True(host_.RunReal(() => sound.currentBGM == SoundManager.eBGM.Battle && !sound.changeBGM));
            }, ["bgm Battle"]),
            ("untarget", () =>
            {
                // Both sides let go: the player's target is cleared here, and the next event sets
                // the enemy's Target from Me to 0.
                Find<ITargeting>().SetTarget(null);
                server_.Send(new EnemyMoveEvent { moveList = [new EnemyInfoPacket { UUID = EnemyUUID, EnemyID = Slime, PosX = 6, PosY = 3, HP = 10, Target = 0 }] });
                Assert.True(host_.RunReal(() => sound.currentBGM == SoundManager.eBGM.Field));
            }, ["bgm Field"]),
        };

        // Mismatches are collected so that one run reports every step with wrong sounds; an
        // assertion inside an act still ends the test at once.
        var failures = new List<string>();
        foreach (var (step, act, expected) in road)
        {
            act();
            var heard = Heard();
            if (!heard.SequenceEqual(expected)) failures.Add($"{step}: heard [{string.Join(", ", heard)}], expected [{string.Join(", ", expected)}]");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // The field music went on from where the battle cut it off, a good way into the track.
        var field = sound.bgmSources[sound.currentSource];
        Assert.Equal("Field", field.Clip!.Name);
        // With a position this far in, a track restarted from 0 could not pass the range check
        // below.
        Assert.True(sound.fieldTime > 5f, $"field music stopped at {sound.fieldTime:F2} s");
        // The half second allows for what has played since the music resumed: cut off at 12 s, it
        // may now stand anywhere from 12 to 12.5 s.
        Assert.InRange(field.Time, sound.fieldTime, sound.fieldTime + 0.5f);
    }
}

/*
 * Runs the client's request flows in the real game scene against a fake server whose answers are
 * well-formed but filled with hostile values. Scene.Start registers an answer for each request
 * type that has a response, connects and builds the game scene; Run then turns the answers hostile
 * and repeats one entry of the Flows table for several rounds. Each round waits for the request,
 * lets the flow run on, closes dialogs and applies the entry's check. Failures are found in the
 * log, in faulted tasks and by a final tap on the menu button. The set-up test takes hostile
 * answers from the login on.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Client.Tests.UI;
using Tovalia.Engine;
using Tovalia.Server.Tests.Support;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Net;

/// <summary>
/// Every request the client awaits, answered with a well-formed response full of hostile values, through the
/// client's own flows in the real game scene: no handler, continuation or flow fails, the frames go on, the main
/// menu still opens on a tap, and what the flow keeps is sane.
/// </summary>
public sealed class HostileResponseTests
{
    /// <summary>
    /// Each round draws new values. A success is forced on about half of the filled answers, so
    /// several rounds let a flow meet both success and other results.
    /// </summary>
    private const int Rounds = 6;

    /// <summary>A flow: what starts it on the set-up game scene, the request it must send, and what must hold after it.</summary>
    private sealed record Flow(ushort Request, Func<Scene, Task?> Run, Action<Scene>? Check = null);

    /// <summary>
    /// The key is the test's name and also the seed of its random values, so renaming a flow
    /// changes the answers it gets. Run returns the flow's task, or null where the flow works by
    /// callback or the scene sends the request by itself, as with the move report.
    /// </summary>
    private static readonly Dictionary<string, Flow> Flows = new()
    {
        ["bag info"] = new(PacketID.ItemBagInfo, s => s.Game.Load(), s => AssertBagSane(s.Game.ItemBag)),
        ["world info"] = new(PacketID.WorldInfo, s => WorldManager.Instance!.SetUp(),
            s => Assert.True(WorldManager.Instance is { WorldLevel: >= 1, WorldTime: >= 0 })),
        ["town info"] = new(PacketID.TownInfo, s => TownManager.Instance!.SetUp(9)),
        ["skill list"] = new(PacketID.SkillListInfo, s => SkillManager.Instance!.SetUp(),
            s => Assert.All(Enumerable.Range(0, 1000), id => Assert.True(SkillManager.Instance!.GetLevel((ushort)id) >= 0))),
        ["item use"] = new(PacketID.ItemUse, s => s.Player.ItemUse(Food)),
        ["item equip"] = new(PacketID.ItemUse, s => s.Player.EquipItem(Glove)),
        ["item equip remove"] = new(PacketID.ItemEquipRemove, s => s.Player.RemoveEquipItem(Glove)),
        ["item conversion"] = new(PacketID.ItemConversion, s => s.Player.ItemConversion(Stone),
            s => Assert.True(s.Player.Money >= 0, $"money {s.Player.Money}")),
        ["craft"] = new(PacketID.CraftItem, s =>
        {
            var dialog = Find<CraftDialogMenu>();
            dialog.Open(MasterDataManager.Instance!.itemCraftMaster.GetList()[0]);
            return dialog.ProcCraft(false, 1);
        }, s => AssertBagSane(s.Game.ItemBag)),
        ["enhancement"] = new(PacketID.ItemPowerUp, s =>
        {
            // Relies on the glove of the sane set-up still being in the bag in later rounds;
            // without it the lookup gives null.
            var dialog = Find<ItemEnhanceDialog>();
            dialog.Open(s.Game.ItemBag.GetItemByUUID(Glove)!, static () => { });
            return dialog.ProcEnhance();
        }),
        ["box open"] = new(PacketID.FieldObjectItemInfo, s =>
        {
            // Open hands back no task, so the one the menu keeps in LastOpen is returned; Run can
            // then see it fault.
            var menu = Find<ItemExchangeMenu>();
            menu.Open(40);
            return menu.LastOpen;
        }, s => AssertNoNegativeCount(Find<ItemExchangeMenu>().SceneObject)),
        ["town other"] = new(PacketID.TownInfoOther, s => { var m = Find<TownMenu>(); m.OpenOther(9); return m.LastRequest; },
            s => AssertNoNegativeCount(Find<TownMenu>().SceneObject)),
        ["town join"] = new(PacketID.TownJoin, s => { var m = Find<TownMenu>(); m.JoinRequest(9, "港町"); return m.LastRequest; }),
        ["town join by invitation"] = new(PacketID.TownJoin, s => TownManager.Instance!.ProcTownJoinAsync(9, "港町")),
        ["town exit"] = new(PacketID.TownExit, s => { var m = Find<TownMenu>(); m.ExitRequest(); return m.LastRequest; }),
        ["original skill create"] = new(PacketID.OriginalSkillCreate,
            s => { Find<OriginalSkillMenu>().CreateSkill(new OriginalSkillPacket { masterId = 1, skill_name = "技" }); return null; },
            s => AssertSkillsSane(s.Player)),
        ["original skill delete"] = new(PacketID.OriginalSkillDelete, s =>
        {
            // Added in each round, so that index 0 exists below even when the round before has
            // emptied the list.
            s.Player.AddOriginalSkill(new OriginalSkillPacket { uuid = 3, masterId = 1, skill_name = "技" });
            var menu = Find<OriginalSkillMenu>();
            // The fake reports a finished ad, which lets the flow go on to its request without a
            // real one.
            menu.rewardedAd = new FakeRewardedAd(true, RewardedAdResult.Finished);
            menu.Forget(s.Player.OriginalSkills[0]);
            return null;
        }, s => AssertSkillsSane(s.Player)),
        ["other player avatar"] = new(PacketID.OtherPlayerAvatar, s =>
        {
            // Round 0 loads player 1000 and round 5 player 1005, so no round asks for one that an
            // earlier round has loaded.
            CharacterManager.Instance!.OtherPlayerLoad(1000 + s.Round, new Point(1, 1));
            return null;
        }),
        ["world advance"] = new(PacketID.WorldAdvance, s =>
        {
            UIManager.Instance!.rewardedAd = new FakeRewardedAd(true, RewardedAdResult.Finished);
            UIManager.Instance.ProcWorldAdvance();
            return null;
        }),
        ["respawn"] = new(PacketID.PlayerRespawn, s => s.Player.Respawn(),
            s => Assert.InRange(s.Player.HP, 0, s.Player.HPMAX)),
        ["force down"] = new(PacketID.PlayerForceDown, s => { Find<StatusMenu>().PlayerForceDown(); return null; }),
        ["field object attack"] = new(PacketID.PlayerFObjAttack, s => { Strike(s, eObjectType.FieldObject); return null; }),
        ["enemy attack"] = new(PacketID.PlayerEnemyAttack, s => { Strike(s, eObjectType.Enemy); return null; }),
        ["skill use"] = new(PacketID.PlayerSkillUse, s =>
        {
            // The skill is picked by its button type from the master data, not by a fixed ID, so
            // the test does not depend on the order or numbering of the rows.
            var heal = MasterDataManager.Instance!.originalSkillMaster.Datas
                .First(r => GetSkillButtonType(r.Type) == eSkillButtonType.Heal);
            // Leaves the skill added next as the only one, so SkillUse(0) is certain to mean it.
            s.Player.OriginalSkills.Clear();
            s.Player.AddOriginalSkill(new OriginalSkillPacket { uuid = 3, masterId = heal.OriginalSkillID, skill_name = "癒", stamina = 1 });
            // An earlier answer may have left less stamina than the skill costs, and then no
            // request might be sent.
            s.Player.Stamina = s.Player.StaminaMax;
            s.Player.SkillUse(0);
            return null;
        }, s => AssertSkillsSane(s.Player)),
        ["move report"] = new(PacketID.PlayerMove, s => null,
            s => Assert.InRange(s.Player.Stamina, 0, s.Player.StaminaMax)),
        ["town invite"] = new(PacketID.TownInvite, s =>
        {
            var other = new SceneObject("Invited").AddComponent<CLOtherPlayer>();
            other.UUID = 2000 + s.Round;
            other.Name = "誰か";
            Find<TownMenu>().Invite(other);
            // Answers the dialog that the invitation has opened; Run waits for the request only
            // after this.
            UIManager.Instance!.CommonDialog!.Close(0);
            return null;
        }),
        ["chat say"] = new(PacketID.ChatSay, s =>
        {
            // The order matters: the chat input is opened, then filled, then submitted.
            var chat = Find<ChatMenu>();
            chat.ChatSay();
            chat.inputField_!.Text = "こんにちは";
            chat.Submit();
            return null;
        }),
        ["field object action"] = new(PacketID.FieldObjectAction, s => { Switch(s).SendObjectAction(); return null; }),
        ["tile create"] = new(PacketID.FieldTileCreate, s => { FieldManager.Instance!.SendCreateTile(1, 1, 2); return null; }),
        ["object create"] = new(PacketID.FieldObjectCreate,
            s => { FieldManager.Instance!.CreateObject(Vector2.Zero, 50, "箱"); return null; }),
        ["town create"] = new(PacketID.FieldCreateTown,
            s => { FieldManager.Instance!.CreateTown(Vector2.Zero, 60, "町"); return null; }),
    };

    /// <summary>The hit frame of the player's attack on a target of <paramref name="type"/>.</summary>
    private static void Strike(Scene s, eObjectType type)
    {
        // A new target with its own UUID in each round, from 3000 to 3005, so the outcome of one
        // attack does not carry over to the next.
        var target = new SceneObject("Struck").AddComponent<WorldObject>();
        target.ObjectType = type;
        target.UUID = 3000 + s.Round;
        target.HP = 10;
        s.Player.Target = target;
        // Raises the damage event directly instead of waiting for an attack animation to reach it.
        // The target must be set by then.
        s.Player.GetComponent<AnimationEvent>()!.AddDamageEvent();
    }

    /// <summary>A switchable object the player owns.</summary>
    private static FieldObject Switch(Scene s)
    {
        var data = MasterDataManager.Instance!.fieldObjectMaster.Datas.First(d => d.Type == eFieldObjectType.Change);
        var obj = new SceneObject("Switch").AddComponent<FieldObject>();
        // Passing the player's UUID as the last argument makes the player the owner.
        obj.SetUp(4000 + s.Round, data, 10, new Point(1, 1), "", 0, s.Player.UUID);
        return obj;
    }

    /// <summary>
    /// Passes names and not the Flow records, because xUnit can serialize strings and so list each
    /// flow as a test case of its own.
    /// </summary>
    public static TheoryData<string> FlowNames() => new(Flows.Keys);

    // Bag items of the sane set-up: a stone, a food, a glove.
    private const int Stone = 70, Food = 71, Glove = 72;

    [Theory]
    [MemberData(nameof(FlowNames))]
    public void A_flow_survives_hostile_answers(string flow) => Run(flow, flow);

    [Fact]
    public void The_set_up_survives_hostile_answers()
    {
        // With a hostile set-up Start returns without waiting for the game to start, so the
        // start-up frames run inside the watched body below.
        using var scene = Scene.Start(HostileValues.Seeded("set-up"), hostileSetUp: true);
        scene.WithFailuresWatched(() =>
        {
            Assert.True(scene.Host.RunReal(() => scene.Game.Starting is { IsCompleted: true } || scene.Game.SetUpComp, 60));
            scene.Host.Step(30);
        });
        // A faulted task also counts as completed, so the wait above passes for it and the fault
        // has to be looked for here.
        if (scene.Game.Starting is { IsFaulted: true } t) Assert.Fail("set-up failed: " + t.Exception);
        AssertBagSane(scene.Game.ItemBag);
        scene.AssertMenuAnswersATap();
    }

    private static void Run(string flow, string seed)
    {
        var f = Flows[flow];
        using var scene = Scene.Start(HostileValues.Seeded(seed), hostileSetUp: false);
        // Switched on only after the sane set-up, so each flow starts with a known player and bag.
        scene.Hostile = true;
        scene.WithFailuresWatched(() =>
        {
            for (scene.Round = 0; scene.Round < Rounds; scene.Round++)
            {
                // The set-up and earlier rounds may have sent the same request, so a new one is
                // recognised by the count rising: with 1 sent before, the wait below ends at 2.
                int asked = scene.Server.Requests.Count(id => id == f.Request);
                var task = f.Run(scene);
                // Real seconds: generous, since a loaded machine steps these frames slowly.
                Assert.True(scene.Host.RunReal(() => scene.Server.Requests.Count(id => id == f.Request) > asked, 60),
                    $"{flow}: the request was not sent");
                // The answer arrives (a callback flow has no task: its request stops waiting), then the flow runs on
                // through its dialogs and animations.
                scene.Host.RunReal(() => task?.IsCompleted ?? !Waiting(f.Request), 30);
                scene.Host.Step(20);
                // An exception in an awaited flow is stored in its task, so it is checked here in
                // addition to the log.
                if (task is { IsFaulted: true }) Assert.Fail($"{flow} failed: {task.Exception}");
                // Done before the check and the next round, so that an open dialog does not block
                // the next start of the flow.
                CloseDialogs();
                f.Check?.Invoke(scene);
            }
        });
        scene.AssertMenuAnswersATap();
    }

    /// <summary>
    /// Gives false when there is no network manager, so a wait on it ends at once instead of
    /// running to its time limit.
    /// </summary>
    private static bool Waiting(ushort request)
        => NetworkManager.Instance is { } net && net.WaitingRequests.Any(r => r.packet.ID == request);

    private static void CloseDialogs()
    {
        // Cancels instead of confirming, so closing a dialog does not accept what it offers.
        foreach (var d in Runtime.Current!.FindObjectsOfType<CommonDialog>()) if (d.IsOpen) d.Cancel();
    }

    /// <summary>
    /// The result is declared non-null: if the scene lacks the object, the caller fails at its
    /// first use.
    /// </summary>
    private static T Find<T>() where T : class => Runtime.Current!.FindFirstObjectOfType<T>()!;

    /// <summary>
    /// Compares the item count with the number of distinct UUIDs: 70, 71, 72 gives 3 and 3, while
    /// 70, 71, 71 gives 3 and 2 and fails. An empty bag passes.
    /// </summary>
    private static void AssertBagSane(ItemBag bag)
    {
        // Unknown item IDs stay (a newer server may know more items); a UUID held twice would be one item in two places.
        Assert.Equal(bag.Items.Count, bag.Items.Select(i => i.uuid_).Distinct().Count());
    }

    /// <summary>
    /// A skill whose master ID is unknown must not have been kept from an answer. An empty list
    /// passes.
    /// </summary>
    private static void AssertSkillsSane(CLPlayer player)
    {
        var master = MasterDataManager.Instance!.originalSkillMaster;
        Assert.All(player.OriginalSkills, s => Assert.NotNull(master.GetOriginalSkillByID(s.masterId)));
    }

    /// <summary>
    /// Looks for a minus sign before a digit at the start of a label or after white space: "-5" and
    /// "x -5" fail, "10-20" passes.
    /// </summary>
    private static void AssertNoNegativeCount(SceneObject root)
    {
        foreach (var label in root.GetComponentsInChildren<Label>(true))
            Assert.DoesNotMatch(@"(^|\s)-\d", label.Text);
    }

    /// <summary>The game scene against a fake server that answers every request; the answers turn hostile on demand.</summary>
    private sealed class Scene : IDisposable
    {
        public HeadlessHost Host { get; private init; } = null!;
        public FakeGameServer Server { get; } = new();
        public GameManager Game { get; private set; } = null!;
        public CLPlayer Player => CharacterManager.Instance!.Player!;
        /// <summary>
        /// Volatile because the test changes it while the server may be building answers on another
        /// thread.
        /// </summary>
        public volatile bool Hostile;
        /// <summary>
        /// The flows add it to their base UUIDs to get new objects in each round.
        /// </summary>
        public int Round;
        private readonly Random random_;
        /// <summary>
        /// Guards random_, since System.Random is not thread-safe and answers may be built at the
        /// same time.
        /// </summary>
        private readonly object lock_ = new();
        private readonly ConcurrentQueue<string> failures_ = new();

        private Scene(Random random, HeadlessHost host)
        {
            random_ = random;
            Host = host;
        }

        /// <summary>
        /// The order counts: the answers are registered before the connection is made, so no
        /// request meets a server without one, and GameManager.Instance is read only after the
        /// scene is built.
        /// </summary>
        public static Scene Start(Random random, bool hostileSetUp)
        {
            // The screen size is static state, so it is set for each scene before anything is laid
            // out.
            Screen.Width = 540;
            Screen.Height = 960;
            var scene = new Scene(random, TestWorld.NewHost()) { Hostile = hostileSetUp };
            foreach (var t in PacketRegistry.MessageTypes)
            {
                // Message types without a response need no answer and are skipped.
                if (PacketRegistry.ResponseTypeFor(t) is not { } responseType) continue;
                // The ID is an instance member, so an object is created just to read it.
                var id = ((Packet)Activator.CreateInstance(t)!).ID;
                // The callback builds a new packet for each request and reads Hostile at that
                // moment, so one registration serves both modes.
                scene.Server.Answer(id, () => scene.Answer(id, responseType));
            }
            TestWorld.Connect(scene.Host, scene.Server);
            new SceneObject("Login").AddComponent<TestLogin>();
            GameSceneBuilder.Build();
            scene.Game = GameManager.Instance!;
            if (!hostileSetUp)
            {
                Assert.True(scene.Host.RunReal(() => scene.Game.Starting is { IsCompleted: true }, 60));
                scene.Host.Step(3);
            }
            return scene;
        }

        private Packet Answer(ushort requestId, Type responseType)
        {
            // A request without a prepared sane answer gets a response with default values.
            if (!Hostile) return Sane(requestId) ?? (Packet)Activator.CreateInstance(responseType)!;
            lock (lock_)
            {
                for (int attempt = 0; attempt < 8; attempt++)
                {
                    // A new object for each attempt, so nothing of a rejected, too large answer is
                    // left in the next.
                    var p = (Packet)Activator.CreateInstance(responseType)!;
                    HostileValues.Fill(p, random_, 0);
                    // Half the answers succeed, so the flows' success paths meet the hostile values too; a login
                    // always does, or nothing after it would run.
                    if (p is PlayerLoginRes || random_.Next(2) == 0) SetResult(p, ResultCode.Success);
                    try
                    {
                        // Encoded only to see whether it fits in a frame; the bytes are thrown
                        // away.
                        _ = PacketFrame.Encode(p);
                        return p;
                    }
                    catch (ArgumentException) { }   // too large for one frame: no server can send it
                }
                // After eight answers that were too large, an empty one is sent, so the request is
                // still answered and the flow does not hang.
                return (Packet)Activator.CreateInstance(responseType)!;
            }
        }

        /// <summary>
        /// Uses reflection because the field is not reached through Packet. A response without a
        /// result field is left as it is.
        /// </summary>
        private static void SetResult(Packet p, ResultCode code)
            => p.GetType().GetField("result", BindingFlags.Public | BindingFlags.Instance)?.SetValue(p, code);

        private static Packet? Sane(ushort requestId) => requestId switch
        {
            PacketID.PlayerLogin => new PlayerLoginRes { result = ResultCode.Success, playerUUID = 5, playerName = "自分", hp = 100 },
            PacketID.ItemBagInfo => new ItemBagInfoRes
            {
                items = [new ItemPacket { uuid = Stone, itemID = 16 }, new ItemPacket { uuid = Food, itemID = 35 }, new ItemPacket { uuid = Glove, itemID = 90 }],
            },
            PacketID.WorldInfo => new WorldInfoRes { worldTime = 5_000_000, worldExp = 2500, weather = 1 },
            _ => null,
        };

        /// <summary>
        /// Listens only while the body runs and asserts afterwards. If the body throws, its own
        /// exception is reported and the collected lines are not.
        /// </summary>
        public void WithFailuresWatched(Action body)
        {
            void OnLog(string line)
            {
                if (line.Contains(" failed", StringComparison.Ordinal) || line.Contains("Unhandled exception", StringComparison.Ordinal))
                    failures_.Enqueue(line);
            }
            using (Log.ListenInWorld(OnLog)) body();
            Assert.Empty(failures_);
        }

        /// <summary>The frames go on and the interface still answers: a tap on the menu button opens the main menu.</summary>
        public void AssertMenuAnswersATap()
        {
            long frames = Time.FrameCount;
            Host.Step(5);
            Assert.True(Time.FrameCount > frames);
            // The flows' own windows are modal over the menu button; the player closes them first.
            Find<CraftDialogMenu>().Close();
            Find<ItemEnhanceDialog>().Close();
            Find<ItemExchangeMenu>().Close();
            Find<TownMenu>().Close();
            CloseDialogs();
            var ui = UIManager.Instance!;
            // OpenMainMenu acts as a toggle here: an open menu is closed first, or the check after
            // the tap would pass without the tap having done anything.
            if (ui.menuManager!.IsOpen) ui.OpenMainMenu();
            Host.Step(40);
            // Single also fails the test when the button is missing or exists twice.
            var button = Runtime.Current!.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "MainMenuButton");
            var canvas = button.SceneObject.GetComponentInParent<Canvas>()!;
            // Laid out before the button's rectangle is read, so the tap goes to its current
            // place.
            canvas.Layout();
            Host.Raw.PointerPosition = canvas.CanvasToScreen(button.SceneObject.GetComponent<UIRect>()!.WorldRect.Center);
            // A tap is a press seen by one frame and a release seen by the next; the frames run by
            // the wait below deliver the release.
            Host.Raw.PrimaryDown = true;
            Host.Step();
            Host.Raw.PrimaryDown = false;
            Assert.True(Host.RunReal(() => ui.menuManager.IsOpen, 30), "the main menu did not open on a tap");
            Host.Step(40);
        }

        public void Dispose() => Server.Dispose();
    }
}

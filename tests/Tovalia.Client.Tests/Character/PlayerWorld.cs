using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client.Tests.Character;

/// <summary>
/// A headless game scene for one local player: field with its grid, camera, skills, the game root with its bag,
/// the effect manager, stand-ins for targeting and floating texts, and a player made from the real visual (rig,
/// avatar, animator over plain rectangles) that is set up on a tile.
/// </summary>
internal sealed class PlayerWorld
{
    // id,name,infomation,type,skillLevel,STR,VIT,DEX,AGI,INT,HP,weight,itemPath
    public const string Items = """
        1,剣,,101,7,10,2,0,0,0,0,30,
        2,盾,,110,0,3,6,1,1,1,0,20,
        3,木材,,2,0,0,0,0,0,0,0,2,
        4,薬草,,1,0,0,0,0,0,0,0,1,
        5,パン,,3,0,0,0,0,0,0,0,1,
        6,双剣,,101,0,7,4,8,0,0,0,30,
        7,鉄兜,,200,0,1,3,0,0,0,0,10,
        8,石斧,,102,0,5,0,0,0,0,0,25,
        9,重石,,2,0,0,0,0,0,0,0,100,
        """;

    public HeadlessHost Host { get; }
    public FieldManager Field { get; }
    public GameManager Game { get; }
    public SkillManager Skills { get; }
    public FakeTargeting Targeting { get; }
    public EffectManager Effects { get; }
    public FakeUpLog UpLog { get; }
    public CLPlayer Player { get; private set; } = null!;
    /// <summary>The registry of characters, when the world was made with one; it then made the local player.</summary>
    public CharacterManager? Characters { get; private set; }

    public PlayerWorld(bool avatar = true, Point? start = null, bool registry = false)
    {
        Host = TestWorld.NewHost();
        PlayerTemplate.Register(RigSprites.Plain);
        TestWorld.LoadItems(Items, "");
        Input.Reset();
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraManager>();
        var fieldObj = new SceneObject("FieldManager");
        Field = fieldObj.AddComponent<FieldManager>();
        var grid = new SceneObject("Grid", fieldObj.Transform);
        grid.Transform.LocalPosition = new Vector2(-0.5f, 0f);
        grid.AddComponent<Grid>();
        Skills = new SceneObject("Skills").AddComponent<SkillManager>();
        Game = new SceneObject("GameManager").AddComponent<GameManager>();
        var services = new SceneObject("Services");
        Targeting = services.AddComponent<FakeTargeting>();
        var effects = new SceneObject("Effects");
        effects.SetActive(false);
        Effects = effects.AddComponent<EffectManager>();
        Effects.spriteSource = RigSprites.Plain;
        effects.SetActive(true);
        UpLog = services.AddComponent<FakeUpLog>();
        if (registry)
        {
            Characters = new SceneObject("CharacterManager").AddComponent<CharacterManager>();
            var at = start ?? new Point(5, 5);
            var obj = Characters.InstancePlayer(new PlayerLoginRes { playerUUID = 1, playerName = "テスト", posX = at.X, posY = at.Y, hp = 100 });
            Player = obj!.GetComponent<CLPlayer>()!;
        }
        else Spawn(avatar, start ?? new Point(5, 5));
    }

    /// <summary>The player visual, or without an avatar manager only its animator with the shared state machine.</summary>
    public void Spawn(bool avatar, Point start)
    {
        SceneObject obj;
        if (avatar) obj = PlayerTemplate.BuildPlayer(RigSprites.Plain);
        else
        {
            obj = new SceneObject("Player");
            obj.AddComponent<Animator>().Controller = PlayerTemplate.PlayerController();
            obj.AddComponent<AnimationEvent>();
        }
        // The loop tests count what the player queues, so a recorder stands in for the action manager.
        obj.AddComponent<ActionQueueRecorder>();
        Player = obj.AddComponent<CLPlayer>();
        Player.SetUp(1, "テスト", 0, new PlayerAvatarData(), new PlayerEquipData(), start, 0, 100, []);
    }

    public PlayerAnimation Animation => new(Player.AnimationManager);
    /// <summary>The recorder of a world made without the registry.</summary>
    public ActionQueueRecorder Queue => (ActionQueueRecorder)Player.ActionManager;

    /// <summary>The real action manager of a player made by the registry.</summary>
    public ActionManager Actions => (ActionManager)Player.ActionManager;

    /// <summary>The live effects of a kind.</summary>
    public List<Effect> LiveEffects(eEffectType type) => Effects.updateList.Where(e => e.type == type).ToList();

    public void Bag(params (int uuid, ushort id)[] items)
        => Game.ItemBag.SetUp(items.Select(i => new ItemPacket { uuid = i.uuid, itemID = i.id }).ToList());

    public void Equip(int right = 0, int left = 0, int head = 0)
        => Player.SetupEquip(new PlayerEquipData { weaponRightUUID = right, weaponLeftUUID = left, headUUID = head });

    /// <summary>An attackable object at a world position.</summary>
    public static TestTarget Target(Vector2 pos, int hp = 10, Shared.GameDefine.eObjectType type = Shared.GameDefine.eObjectType.Enemy)
    {
        var t = new SceneObject("Target").AddComponent<TestTarget>();
        t.ObjectType = type;
        t.HP = hp;
        t.Transform.Position = pos;
        return t;
    }

    /// <summary>Holds the stick in a direction: the mouse goes down, then moves the next frame.</summary>
    public void HoldStick(Vector2 dir)
    {
        var centre = new Vector2(270, 480);
        Host.Raw.PointerPosition = centre;
        Host.Raw.PrimaryDown = true;
        Host.Step();
        Host.Raw.PointerPosition = centre + new Vector2(dir.X, -dir.Y) * 100f;   // window y runs down
        // The stick runs after the player within a frame, so the player walks from the frame after.
        Host.Step(2);
    }

    public void ReleaseStick()
    {
        Host.Raw.PrimaryDown = false;
        Host.Step(3);
    }
}

internal sealed class TestTarget : WorldObject { }

internal sealed class FakeTargeting : Component, ITargeting
{
    public WorldObject? TargetObject { get; set; }
    public int SearchCount;
    public void SetTarget(WorldObject? obj) => TargetObject = obj;
    public void SerchNearObj() => SearchCount++;
}

internal sealed class FakeUpLog : Component, IUpLogReceiver
{
    public readonly List<(string text, Color color)> Logs = new();
    public void CreateUpLog(Vector2 worldPos, string text, Color color) => Logs.Add((text, color));
}

/// <summary>What the player's animator was told, read from its parameters and current state.</summary>
internal readonly struct PlayerAnimation(AnimationManager manager)
{
    private Animator Animator => manager.Animator!;
    public float Speed => Animator.GetFloat("speed");
    public bool Swim => Animator.GetBool("swim");
    public int State => manager.GetState();
    public bool IsDead => manager.IsDead;
    public string? Current => Animator.CurrentState?.Name;
    /// <summary>The weapon set in use (its asset path), once loaded.</summary>
    public string? Set => manager.OverrideController?.Name;
}

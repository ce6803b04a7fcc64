using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client.Tests.Character;

/// <summary>
/// A headless game scene for one local player: field with its grid, camera, skills, the game root with its bag,
/// stand-ins for targeting, effects and floating texts, and a player that is set up on a tile.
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
    public FakeEffects Effects { get; }
    public FakeUpLog UpLog { get; }
    public CLPlayer Player { get; private set; } = null!;

    public PlayerWorld(bool avatar = true, Point? start = null)
    {
        Host = TestWorld.NewHost();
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
        Effects = services.AddComponent<FakeEffects>();
        UpLog = services.AddComponent<FakeUpLog>();
        Spawn(avatar, start ?? new Point(5, 5));
    }

    public void Spawn(bool avatar, Point start)
    {
        var obj = new SceneObject("Player");
        if (avatar) obj.AddComponent<FakeAvatar>();
        obj.AddComponent<FakeAnimation>();
        Player = obj.AddComponent<CLPlayer>();
        Player.SetUp(1, "テスト", 0, new PlayerAvatarData(), new PlayerEquipData(), start, 0, 100, []);
    }

    public FakeAnimation Animation => Player.SceneObject.GetComponent<FakeAnimation>()!;
    public ActionQueueRecorder Queue => (ActionQueueRecorder)Player.ActionManager;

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
    public void SerchNearObj() => SearchCount++;
}

internal sealed class FakeEffects : Component, IEffectSpawner
{
    public readonly List<CharacterEffect> Effects = new();
    public void CreateEffect(CharacterEffect effect) => Effects.Add(effect);
}

internal sealed class FakeUpLog : Component, IUpLogReceiver
{
    public readonly List<(string text, Color color)> Logs = new();
    public void CreateUpLog(Vector2 worldPos, string text, Color color) => Logs.Add((text, color));
}

internal sealed class FakeAvatar : Component, ICharacterAvatar
{
    public PlayerEquipData? PlayerEquip { get; private set; }
    public void SetAvator(PlayerAvatarData avatar) { }
    public void SetEquip(PlayerEquipData equip) => PlayerEquip = equip;
}

internal sealed class FakeAnimation : Component, ICharacterAnimation
{
    public readonly CharacterAnimationState State = new();
    public int DeadStartCount;
    public void SetUp(Shared.GameDefine.eItemType right, Shared.GameDefine.eItemType left) => State.SetUp(right, left);
    public void SetSwim(bool swim) => State.SetSwim(swim);
    public void SetSpeed(float speed) => State.SetSpeed(speed);
    public void SetDeadStart() { DeadStartCount++; State.SetDeadStart(); }
    public void SetState(int state) => State.SetState(state);
    public void SetIdle() => State.SetIdle();
    public void SetCraft() => State.SetCraft();
    public bool IsDead => State.IsDead;
}

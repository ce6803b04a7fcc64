using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The account flow's game-server login (AccountManager).</summary>
public interface IPlayerLoginSource
{
    Task<PlayerLoginRes> PlayerLogin();
}

/// <summary>
/// Root of the "game" scene: logs the player in, asks the server for the rest of the player's state in a fixed
/// order, marks the set-up complete and uncovers the screen. During play it owns the bag and the list of world
/// objects that targeting searches.
/// </summary>
public sealed class GameManager : Singleton<GameManager>, IItemBagEventReceiver, World.Object.IGameRoot, World.Object.IWorldObjectList
{
    private readonly ItemBag itemBag = new();
    private readonly List<World.Object.WorldObject> worldObjects = new();

    public ItemBag ItemBag => itemBag;

    private World.Object.TargetManager? targetManager_;

    /// <summary>The scene's targeting: its current target is what the attack and skill commands act on.</summary>
    public World.Object.TargetManager? TargetManager
    {
        get
        {
            if (!targetManager_.Alive()) targetManager_ = Find<World.Object.TargetManager>();
            return targetManager_;
        }
        set => targetManager_ = value;
    }

    public bool SetUpComp { get; private set; }

    /// <summary>The local player's scene object once it stands on the field.</summary>
    public SceneObject? Player { get; private set; }

    /// <summary>The login answer the scene started from; null until it arrived or when it failed.</summary>
    public PlayerLoginRes? LoginResponse { get; private set; }

    /// <summary>The start flow; tests await it.</summary>
    public Task? Starting { get; private set; }

    protected override void Start() => Starting = Begin();

    private async Task Begin()
    {
        // Pointer routing (InputObjectSender) is a scene object of its own, placed by the scene builder.
        GameSound.Present("game")?.PlayFieldMusic(battle: false);
        var login = Find<IPlayerLoginSource>();
        if (login is null)
        {
            Log.Write("No account manager: the game scene cannot log in.");
            return;
        }
        var response = await login.PlayerLogin();
        if (response.result != ResultCode.Success)
        {
            Log.Write("Failed PlayerLogin");
            return;
        }
        LoginResponse = response;
        Log.Write($"Logged in as {response.playerName} at ({response.posX}, {response.posY}).");
        Player = Find<ILocalPlayerFactory>()?.InstancePlayer(response) ?? PlaceMarker(response);

        await Load();

        if (FadeManager.Instance?.FadeSystem is { } fade) await fade.FadeOut(2.0f);
    }

    /// <summary>
    /// The set-up requests in their fixed order. The town request is answered before the skill request goes out,
    /// so the two answers that share ID 500 are never outstanding together.
    /// </summary>
    public async Task Load()
    {
        if (NetworkManager.Instance is { } net)
        {
            var bag = await net.SendPacketResAsync<ItemBagInfoRes>(new ItemBagInfoReq());
            itemBag.SetUp(bag.items);
        }
        _ = WorldManager.Instance?.SetUp();
        if (TownManager.Instance is { } town) await town.SetUp(PlayerTownUUID);
        _ = SkillManager.Instance?.SetUp();
        SetUpComp = true;
    }

    private int PlayerTownUUID => Find<ICharacterEventReceiver>()?.Player?.TownUUID ?? LoginResponse?.townUUID ?? 0;

    /// <summary>
    /// Completes in the first frame after the set-up is done. A frame wait rather than a timer: a timer resumes from
    /// another thread every few milliseconds for as long as the set-up is outstanding.
    /// </summary>
    public async Task WaitSetUp()
    {
        if (!SetUpComp) await Frames.Until(() => SetUpComp);
    }

    /// <summary>Lists an object for targeting (enemies, field objects, other players; never the local player).</summary>
    public void AddWorldObject(World.Object.WorldObject obj)
    {
        if (!worldObjects.Contains(obj)) worldObjects.Add(obj);
    }

    /// <summary>The world objects still standing; destroyed ones are dropped here.</summary>
    public List<World.Object.WorldObject> GetWorldObjects()
    {
        worldObjects.RemoveAll(o => !o.Alive() || !o.SceneObject.Alive());
        return worldObjects;
    }

    public void DebugPlayAttack() => Find<ILocalPlayerDebug>()?.PlayAttack();

    protected override void Update()
    {
        if (KeyBindings.Pressed(eKeyAction.Attack)) DebugPlayAttack();
        if (Input.GetKeyDown(Keys.X)) Find<ILocalPlayerDebug>()?.PlayCraft();
    }

    // The bag answers the server's item gains and losses.
    void IItemBagEventReceiver.AddItem(ItemPacket packet)
    {
        itemBag.AddItem(packet);
        GameSound.Current?.PlayeSE(SE.Pickup);
    }
    void IItemBagEventReceiver.Remove(int uuid) => itemBag.Remove(uuid);

    /// <summary>
    /// Until the local player exists as a character, a marker stands on the login tile: the field's origin moves
    /// there and the camera follows it, so the surroundings are drawn.
    /// </summary>
    private SceneObject PlaceMarker(PlayerLoginRes response)
    {
        var marker = new SceneObject("PlayerMarker");
        var field = FieldManager.Instance;
        if (field is not null)
        {
            field.ForceMoveCurrentMap(FieldManager.ChunkOf(response.posX, response.posY));
            marker.Transform.Position = field.GetCurrentWorldPosByTilePos(new Point(response.posX, response.posY));
        }
        CameraManager.Instance?.SetTarget(marker);
        return marker;
    }

    private static T? Find<T>() where T : class => Runtime.Current?.FindFirstObjectOfType<T>();
}

using Network;
using Tovalia.Engine;
using Tovalia.Shared;
using World.Object;

namespace Tovalia.Client;

public struct TownMember
{
    public int uuid;
    public string name;

    public TownMember(int uuid, string name)
    {
        this.uuid = uuid;
        this.name = name;
    }
}

/// <summary>
/// The local player's own town while the game scene runs: identity, name, experience and members, so field
/// objects can let members switch them. Every town response counts unless it is a system error.
/// </summary>
public sealed class TownManager : Singleton<TownManager>, ITownEventReceiver
{
    private readonly List<TownMember> townMembers = new();

    public int TownUUID { get; set; }
    public string TownName { get; set; } = "";
    public int TownExp { get; set; }
    public int TownLevel => GameDefine.GetTownLevel(TownExp);

    /// <summary>Called with the town's name once it is known; the local player keeps its own copy.</summary>
    public event Action<string>? TownNameLoaded;

    public async Task SetUp(int townUUID)
    {
        TownUUID = townUUID;
        townMembers.Clear();
        TownName = "";
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("No network manager: town not loaded.");
            return;
        }
        var res = await net.SendPacketResAsync<TownInfoRes>(new TownInfoReq());
        if (res.result == ResultCode.SystemError) return;
        // The response's uuid is not used: the town stays the one asked for (0 without a town).
        TownName = res.name;
        TownExp = res.exp;
        foreach (var m in res.members) townMembers.Add(new TownMember(m.uuid, m.name));
        if (Player is { } p) p.TownName = TownName;
        TownNameLoaded?.Invoke(TownName);
    }

    private static ITownResident? Player => SceneServices.LocalPlayer<ITownResident>();

    protected override void Start()
    {
        if (FieldManager.Instance is { } field) field.TownCreated += OnTownCreated;
    }

    protected override void OnDestroy()
    {
        if (FieldManager.Instance is { } field) field.TownCreated -= OnTownCreated;
        
    }

    /// <summary>
    /// A town the player founded: the player carries it at once, while this manager learns of it only at its next
    /// load, as after any login.
    /// </summary>
    private static void OnTownCreated(int townUUID, string townName)
    {
        if (Player is not { } p) return;
        p.TownUUID = townUUID;
        p.TownName = townName;
    }

    /// <summary>Joins from an invitation; no window is involved.</summary>
    public void ProcTownJoin(int townUUID, string townName) => _ = ProcTownJoinAsync(townUUID, townName);

    public async Task ProcTownJoinAsync(int townUUID, string townName)
    {
        if (NetworkManager.Instance is not { } net) return;
        var res = await net.SendPacketResAsync<TownJoinRes>(new TownJoinReq { uuid = townUUID });
        // Only an accepted join makes the player a member: a refusal (GameError) leaves it outside.
        if (res.result != ResultCode.Success)
        {
            Log.Write("Town join refused: " + res.result);
            return;
        }
        if (Player is { } p)
        {
            p.TownName = townName;
            p.TownUUID = townUUID;
        }
        Joined?.Invoke(townUUID, townName);
        await SetUp(townUUID);
    }

    /// <summary>The player joined a town: it takes the town's UUID and name.</summary>
    public event Action<int, string>? Joined;

    public void Clear()
    {
        TownUUID = 0;
        townMembers.Clear();
        TownName = "";
    }

    public bool IsMember(int uuid)
    {
        foreach (var m in townMembers)
            if (m.uuid == uuid) return true;
        return false;
    }

    public List<TownMember> GetMenmbers() => townMembers;
}

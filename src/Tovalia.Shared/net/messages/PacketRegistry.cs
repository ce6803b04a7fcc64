using System.Diagnostics.CodeAnalysis;

namespace Network;

/// <summary>Which way a message travels.</summary>
public enum PacketDirection
{
    /// <summary>Requests: the client encodes, the server decodes.</summary>
    ClientToServer,
    /// <summary>Responses and events: the server encodes, the client decodes.</summary>
    ServerToClient,
}

/// <summary>
/// Not part of the protocol: a static table of every message class by wire ID and direction,
/// so a decoder can make a fresh, empty instance (its constructor without arguments) for a frame's ID.
/// <list type="bullet">
/// <item>The server decodes requests with <see cref="CreateRequest"/> (or <see cref="Create"/> with
/// <see cref="PacketDirection.ClientToServer"/>); request IDs are unique.</item>
/// <item>The client decodes events with <see cref="CreateEvent"/>; event IDs (50000 and above) are unique.</item>
/// <item>Responses are matched by what the waiting request expects, because some share an ID (100:
/// <see cref="OtherPlayerAvatarRes"/> and <see cref="WorldInfoRes"/>; 400: <see cref="ItemBagInfoRes"/> and
/// <see cref="FieldObjectItemRes"/>; 500: <see cref="SkillListInfoRes"/>, <see cref="TownInfoRes"/> and
/// <see cref="TownInfoOtherRes"/>). <see cref="CreateResponseFor"/> gives the response class of a request ID
/// (200 gives a <see cref="WorldInfoRes"/>, whose ID is 100); <see cref="Create"/> with
/// <see cref="PacketDirection.ServerToClient"/> answers a response ID only when one class carries it.</item>
/// </list>
/// Every call returns a new instance; the table itself is immutable and safe to share between threads.
/// </summary>
public static class PacketRegistry
{
    private readonly record struct Entry(Type Type, Func<Packet> Create);

    private static readonly Dictionary<ushort, Entry> requests_ = [];
    private static readonly Dictionary<ushort, Entry> responsesByRequest_ = [];
    private static readonly Dictionary<ushort, List<Entry>> responsesById_ = [];
    private static readonly Dictionary<ushort, Entry> events_ = [];
    private static readonly Dictionary<Type, Type> responseTypeByRequestType_ = [];
    private static readonly List<Type> all_ = [];

    static PacketRegistry()
    {
        // Player and world
        Pair<PlayerCreate, PlayerCreateRes>();
        Pair<PlayerLogin, PlayerLoginRes>();
        Pair<PlayerMove, PlayerMoveRes>();
        Pair<PlayerAvatarChangeReq, PlayerAvatarChangeRes>();
        Pair<PlayerActionStartReq, PlayerActionStartRes>();
        Pair<PlayerEnemyAttackReq, PlayerEnemyAttackRes>();
        Pair<PlayerFObjAttackReq, PlayerFObjAttackRes>();
        Pair<PlayerSkillUseReq, PlayerSkillUseRes>();
        Pair<PlayerRespawnReq, PlayerRespawnRes>();
        Pair<PlayerForceDownReq, PlayerForceDownRes>();
        Pair<OtherPlayerAvatarReq, OtherPlayerAvatarRes>();
        Pair<WorldInfo, WorldInfoRes>();
        Pair<WorldAdvanceReq, WorldAdvanceRes>();
        Response<TestPacketRes>();
        // Field, item, skill, craft, town, chat, original skills
        Pair<FieldTileCreate, FieldTileCreateRes>();
        Pair<FieldObjectCreateReq, FieldObjectCreateRes>();
        Pair<FieldCreateTownReq, FieldCreateTownRes>();
        Pair<FieldObjectActionReq, FieldObjectActionRes>();
        Pair<FieldObjectItemReq, FieldObjectItemRes>();
        Pair<ItemBagInfoReq, ItemBagInfoRes>();
        Pair<ItemUseReq, ItemUseRes>();
        Pair<ItemEquipRemoveReq, ItemEquipRemoveRes>();
        Pair<ItemLeaveReq, ItemLeaveRes>();
        Pair<ItemPullOutReq, ItemPullOutRes>();
        Pair<ItemConversionReq, ItemConversionRes>();
        Pair<ItemPowerUpReq, ItemPowerUpRes>();
        Pair<SkillListInfoReq, SkillListInfoRes>();
        Pair<CraftItemReq, CraftItemRes>();
        Pair<TownInfoReq, TownInfoRes>();
        Pair<TownInfoOtherReq, TownInfoOtherRes>();
        Pair<TownJoinReq, TownJoinRes>();
        Pair<TownExitReq, TownExitRes>();
        Pair<TownInviteReq, TownInviteRes>();
        Pair<ChatSayReq, ChatSayRes>();
        Pair<OriginalSkillCreateReq, OriginalSkillCreateRes>();
        Pair<OriginalSkillDeleteReq, OriginalSkillDeleteRes>();
        // Server events
        Event<OtherMoveEvent>();
        Event<OtherAvatarChangeEvent>();
        Event<OtherEquipChangeEvent>();
        Event<OtherPlayerActionStartEvent>();
        Event<PlayerHPEvent>();
        Event<OtherPlayerLogoutEvent>();
        Event<PlayerEquipChangeEvent>();
        Event<SkillUseEvent>();
        Event<WorldInfoEvent>();
        Event<FieldMapInfoEvent>();
        Event<FieldTileChangeEvent>();
        Event<FieldObjectGenerateEvent>();
        Event<FieldObjectHPEvent>();
        Event<ItemAddEvent>();
        Event<ItemRemoveEvent>();
        Event<SkillUpEvent>();
        Event<TownInviteEvent>();
        Event<ChatSayEvent>();
        Event<BuffAddEvent>();
        Event<EnemyMoveEvent>();
        Event<SessionEndEvent>();
    }

    private static Entry Make<T>() where T : Packet, new() => new(typeof(T), static () => new T());

    private static void Pair<TRequest, TResponse>()
        where TRequest : Packet, new()
        where TResponse : Packet, new()
    {
        var request = Make<TRequest>();
        ushort requestId = new TRequest().ID;
        if (!requests_.TryAdd(requestId, request))
            throw new InvalidOperationException($"request ID {requestId} registered twice");
        responsesByRequest_.Add(requestId, Make<TResponse>());
        responseTypeByRequestType_.Add(typeof(TRequest), typeof(TResponse));
        all_.Add(typeof(TRequest));
        Response<TResponse>();
    }

    private static void Response<TResponse>() where TResponse : Packet, new()
    {
        ushort id = new TResponse().ID;
        if (!responsesById_.TryGetValue(id, out var list)) responsesById_[id] = list = [];
        list.Add(Make<TResponse>());
        all_.Add(typeof(TResponse));
    }

    private static void Event<TEvent>() where TEvent : Packet, new()
    {
        ushort id = new TEvent().ID;
        if (!events_.TryAdd(id, Make<TEvent>()))
            throw new InvalidOperationException($"event ID {id} registered twice");
        all_.Add(typeof(TEvent));
    }

    /// <summary>A fresh request of the class that the client sends with <paramref name="id"/>, or null for an unknown ID.</summary>
    public static Packet? CreateRequest(ushort id) => requests_.TryGetValue(id, out var e) ? e.Create() : null;

    /// <summary>A fresh event of the class the server sends unasked with <paramref name="id"/> (50000 and above), or null.</summary>
    public static Packet? CreateEvent(ushort id) => events_.TryGetValue(id, out var e) ? e.Create() : null;

    /// <summary>A fresh instance of the response class that answers the request with <paramref name="requestId"/>, or null.</summary>
    public static Packet? CreateResponseFor(ushort requestId)
        => responsesByRequest_.TryGetValue(requestId, out var e) ? e.Create() : null;

    /// <summary>The response class that answers <paramref name="requestType"/>, or null when it is no registered request.</summary>
    public static Type? ResponseTypeFor(Type requestType)
        => responseTypeByRequestType_.TryGetValue(requestType, out var t) ? t : null;

    /// <summary>Every response class whose frames carry <paramref name="responseId"/> (several for 100, 400 and 500).</summary>
    public static IReadOnlyList<Type> ResponseTypesWithId(ushort responseId)
        => responsesById_.TryGetValue(responseId, out var list) ? list.ConvertAll(e => e.Type) : [];

    /// <summary>
    /// A fresh, empty message of the class that travels in <paramref name="direction"/> with the frame ID
    /// <paramref name="id"/>. Client to server: the request. Server to client: the event (50000 and above), or the
    /// response when exactly one response class carries that ID; null for 100, 400 and 500 (shared by several
    /// responses: match those by the waiting request's expected class) and for unknown IDs.
    /// </summary>
    public static Packet? Create(ushort id, PacketDirection direction)
    {
        if (direction == PacketDirection.ClientToServer) return CreateRequest(id);
        if (PacketID.IsEvent(id)) return CreateEvent(id);
        return responsesById_.TryGetValue(id, out var list) && list.Count == 1 ? list[0].Create() : null;
    }

    /// <inheritdoc cref="Create"/>
    public static bool TryCreate(ushort id, PacketDirection direction, [NotNullWhen(true)] out Packet? packet)
    {
        packet = Create(id, direction);
        return packet is not null;
    }

    /// <summary>Every registered message class: requests, responses and events.</summary>
    public static IReadOnlyList<Type> MessageTypes => all_;
}

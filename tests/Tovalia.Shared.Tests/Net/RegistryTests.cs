/*
 * Checks PacketRegistry against the message classes found by reflection, then against fixed IDs
 * and names. The reflective tests take in new classes by themselves, while the fixed ones pin down
 * shared IDs, IDs without a class and the number of request and response pairs. A class counts as
 * an event by its name, as a request if the registry knows a response type for it, and otherwise
 * as a response.
 */
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>PacketRegistry: fresh instances by ID and direction for every message class.</summary>
public class RegistryTests
{
    /// <summary>
    /// The name check runs first, so the two bases are never asked for an ID; after that, a class
    /// whose fresh instance reports ID 0 is no message.
    /// </summary>
    private static IEnumerable<Type> Messages => WireModel.PacketTypes.Where(t => !WireModel.HasNoId(t) && WireModel.New(t).ID != 0);

    [Fact]
    public void Every_message_class_is_registered_once()
    {
        // Both sides are sorted because the registry's order does not matter here; a missing,
        // extra or repeated class still breaks the match.
        Assert.Equal(Messages.OrderBy(t => t.Name), PacketRegistry.MessageTypes.OrderBy(t => t.Name));
        Assert.Equal(PacketRegistry.MessageTypes.Count, PacketRegistry.MessageTypes.Distinct().Count());
    }

    [Fact]
    public void Requests_and_events_are_found_by_their_ID()
    {
        foreach (var type in Messages)
        {
            var id = WireModel.New(type).ID;
            bool isEvent = type.Name.EndsWith("Event");
            bool isRequest = PacketRegistry.ResponseTypeFor(type) is not null;
            if (isEvent)
            {
                Assert.IsType(type, PacketRegistry.CreateEvent(id));
                Assert.IsType(type, PacketRegistry.Create(id, PacketDirection.ServerToClient));
            }
            else if (isRequest)
            {
                Assert.IsType(type, PacketRegistry.CreateRequest(id));
                Assert.IsType(type, PacketRegistry.Create(id, PacketDirection.ClientToServer));
            }
            else
            {
                // Responses may share an ID, so being in the list is all that can be required of
                // each one.
                Assert.Contains(type, PacketRegistry.ResponseTypesWithId(id));
            }
        }
    }

    [Fact]
    public void Each_call_gives_a_fresh_instance()
    {
        var a = PacketRegistry.CreateEvent(PacketID.FieldMapInfo);
        var b = PacketRegistry.CreateEvent(PacketID.FieldMapInfo);
        // With a shared instance, decoding a second message would overwrite the first.
        Assert.NotSame(a, b);
    }

    [Theory]
    [InlineData(100, new[] { "OtherPlayerAvatarRes", "WorldInfoRes" })]
    [InlineData(400, new[] { "FieldObjectItemRes", "ItemBagInfoRes" })]
    [InlineData(500, new[] { "SkillListInfoRes", "TownInfoOtherRes", "TownInfoRes" })]
    public void Shared_response_IDs_list_every_class_and_create_none(ushort id, string[] names)
    {
        // The actual names are sorted, so the expected arrays must be written in alphabetical
        // order.
        Assert.Equal(names, PacketRegistry.ResponseTypesWithId(id).Select(t => t.Name).Order());
        // With several candidates the registry returns null instead of choosing one.
        Assert.Null(PacketRegistry.Create(id, PacketDirection.ServerToClient));
        Assert.False(PacketRegistry.TryCreate(id, PacketDirection.ServerToClient, out _));
    }

    [Fact]
    public void Unique_responses_are_created_by_ID_and_unknown_IDs_give_null()
    {
        // ID 12 gives PlayerMoveRes from the server and PlayerMove from the client, so the
        // direction is part of the lookup.
        Assert.IsType<PlayerMoveRes>(PacketRegistry.Create(12, PacketDirection.ServerToClient));
        Assert.IsType<TestPacketRes>(PacketRegistry.Create(1, PacketDirection.ServerToClient));
        Assert.IsType<PlayerMove>(PacketRegistry.Create(12, PacketDirection.ClientToServer));
        Assert.IsType<WorldInfo>(PacketRegistry.CreateRequest(200));
        Assert.Null(PacketRegistry.Create(2, PacketDirection.ClientToServer));   // AccountLogin: no class
        Assert.Null(PacketRegistry.Create(300, PacketDirection.ClientToServer)); // FieldMapInfoOne: no class
        Assert.Null(PacketRegistry.Create(716, PacketDirection.ClientToServer)); // TownChangeAccess: no class
        Assert.Null(PacketRegistry.CreateEvent(12));
        Assert.Null(PacketRegistry.CreateRequest(50000));
        Assert.Null(PacketRegistry.Create(65535, PacketDirection.ServerToClient));
        Assert.IsType<BuffAddEvent>(PacketRegistry.CreateEvent(51000));
    }

    [Fact]
    public void Every_request_has_its_response_class()
    {
        var pairs = PacketRegistry.MessageTypes.Where(t => PacketRegistry.ResponseTypeFor(t) is not null)
            .ToDictionary(t => t.Name, t => PacketRegistry.ResponseTypeFor(t)!.Name);
        // 35 pairs, matching the class count in RoundTripTests: 13 * 2 plus TestPacketRes is 27,
        // and 22 * 2 is 44.
        Assert.Equal(13 + 22, pairs.Count);
        Assert.Equal("PlayerMoveRes", pairs["PlayerMove"]);
        Assert.Equal("PlayerFObjAttackRes", pairs["PlayerFObjAttackReq"]);
        Assert.Equal("FieldTileCreateRes", pairs["FieldTileCreate"]);
        // PlayerFObjAttackReq loses its last three letters and gains Res. Requests without the Req
        // ending, such as FieldTileCreate, skip this rule.
        foreach (var (request, response) in pairs)
            if (request.EndsWith("Req")) Assert.Equal(request[..^3] + "Res", response);
    }
}

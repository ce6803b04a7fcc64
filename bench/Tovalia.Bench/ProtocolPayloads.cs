using Network;

namespace Tovalia.Bench;

/// <summary>The payloads the protocol benchmarks decode.</summary>
public static class ProtocolPayloads
{
    public const string Map1 = "FieldMapInfoEvent x1";
    public const string Map5 = "FieldMapInfoEvent x5";
    public const string Map25 = "FieldMapInfoEvent x25";
    public const string Move1000 = "OtherMoveEvent x1000";

    public static readonly string[] Cases = [Map1, Map5, Map25, Move1000];

    /// <summary>A FieldMapInfoEvent of full chunks: 100 tiles and 20 field objects each (every fourth with a sign text).</summary>
    public static FieldMapInfoEvent Map(int chunks)
    {
        var ev = new FieldMapInfoEvent();
        for (int c = 0; c < chunks; c++)
        {
            var map = new FieldTileMapPacket { posX = c, posY = -c };
            for (int t = 0; t < 100; t++)
                map.fieldTiles.Add(new FieldTilePacket((ushort)(t % 7 + 1), c * 10 + t % 10, -c * 10 - t / 10));
            for (int o = 0; o < 20; o++)
                map.fieldObjects.Add(new FieldObjectGeneratePacket
                {
                    uuid = c * 100 + o, fieldObjectID = (ushort)(o % 5 + 1), posX = c * 10 + o % 10, posY = -c * 10 - o / 10,
                    hp = 100, subText = o % 4 == 0 ? SharedText : "", quality = 50, ownerUUID = 9,
                });
            ev.fieldTileMaps.Add(map);
        }
        return ev;
    }

    public static OtherMoveEvent Moves(int count)
    {
        var ev = new OtherMoveEvent();
        for (int i = 0; i < count; i++) ev.moveList.Add(new ObjectMovePacket(1000 + i, i % 200 - 100, i / 200));
        return ev;
    }

    public static Packet Message(string name) => name switch
    {
        Map1 => Map(1),
        Map5 => Map(5),
        Map25 => Map(25),
        Move1000 => Moves(1000),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    public static byte[] Payload(string name) => Message(name).Serialize();

    /// <summary>
    /// The allocation floor of a decoder that produces this object model: the same graph (same classes, element
    /// counts and list capacities) built with constructors and no byte reading at all; texts are shared, so it
    /// allocates slightly less than decoding does.
    /// </summary>
    public static Packet BuildShape(string name)
    {
        if (name == Move1000)
        {
            var moves = new OtherMoveEvent();
            moves.moveList.Capacity = 1000;
            for (int i = 0; i < 1000; i++) moves.moveList.Add(new ObjectMovePacket(i, i, i));
            return moves;
        }
        int chunks = name switch { Map1 => 1, Map5 => 5, Map25 => 25, _ => throw new ArgumentOutOfRangeException(nameof(name)) };
        var ev = new FieldMapInfoEvent();
        ev.fieldTileMaps.Capacity = chunks;
        for (int c = 0; c < chunks; c++)
        {
            var map = new FieldTileMapPacket { posX = c, posY = c };
            map.fieldTiles.Capacity = 100;
            for (int t = 0; t < 100; t++) map.fieldTiles.Add(new FieldTilePacket((ushort)t, t, t));
            map.fieldObjects.Capacity = 20;
            for (int o = 0; o < 20; o++)
                map.fieldObjects.Add(new FieldObjectGeneratePacket
                {
                    uuid = o, fieldObjectID = (ushort)o, posX = o, posY = o, hp = 100, subText = o % 4 == 0 ? SharedText : "", quality = 50, ownerUUID = 9,
                });
            ev.fieldTileMaps.Add(map);
        }
        return ev;
    }

    private const string SharedText = "ようこそ Tovalia";

    /// <summary>A fresh, empty message of the case's class, ready to decode into.</summary>
    public static Packet Empty(string name) => name == Move1000 ? new OtherMoveEvent() : new FieldMapInfoEvent();
}

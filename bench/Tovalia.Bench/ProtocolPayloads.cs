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
                    hp = 100, subText = o % 4 == 0 ? "ようこそ Tovalia" : "", quality = 50, ownerUUID = 9,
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

    /// <summary>A copy of a decoded message built with direct constructors (no byte reading): the allocation floor.</summary>
    public static Packet Rebuild(Packet decoded)
    {
        if (decoded is OtherMoveEvent moves)
        {
            var copy = new OtherMoveEvent();
            copy.moveList.Capacity = moves.moveList.Count;
            foreach (var m in moves.moveList) copy.moveList.Add(new ObjectMovePacket(m.UUID, m.posX, m.posY));
            return copy;
        }
        var map = (FieldMapInfoEvent)decoded;
        var result = new FieldMapInfoEvent();
        result.fieldTileMaps.Capacity = map.fieldTileMaps.Count;
        foreach (var chunk in map.fieldTileMaps)
        {
            var c = new FieldTileMapPacket { posX = chunk.posX, posY = chunk.posY };
            c.fieldTiles.Capacity = chunk.fieldTiles.Count;
            foreach (var t in chunk.fieldTiles) c.fieldTiles.Add(new FieldTilePacket(t.tileID, t.posX, t.posY));
            c.fieldObjects.Capacity = chunk.fieldObjects.Count;
            foreach (var o in chunk.fieldObjects)
                c.fieldObjects.Add(new FieldObjectGeneratePacket
                {
                    uuid = o.uuid, fieldObjectID = o.fieldObjectID, posX = o.posX, posY = o.posY, hp = o.hp,
                    subText = o.subText, quality = o.quality, ownerUUID = o.ownerUUID,
                });
            result.fieldTileMaps.Add(c);
        }
        return result;
    }

    /// <summary>A fresh, empty message of the case's class, ready to decode into.</summary>
    public static Packet Empty(string name) => name == Move1000 ? new OtherMoveEvent() : new FieldMapInfoEvent();
}

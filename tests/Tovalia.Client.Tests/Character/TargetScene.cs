using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client.Tests.Character;

/// <summary>
/// The real game scene, headless, with the shipped master tables, optionally connected to a fake server that
/// records requests. Chunks are handed in as the server's events would bring them.
/// </summary>
internal sealed class TargetScene : IDisposable
{
    public HeadlessHost Host { get; }
    public FakeGameServer? Server { get; }

    public TargetScene(bool connect = false)
    {
        Host = TestWorld.NewHost();
        GameSceneBuilder.Build();
        Host.Step();
        if (!connect) return;
        Server = new FakeGameServer();
        Server.Answer(PacketID.FieldTileCreate, () => new FieldTileCreateRes());
        Server.Answer(PacketID.FieldObjectCreate, () => new FieldObjectCreateRes());
        Server.Answer(PacketID.FieldCreateTown, () => new FieldCreateTownRes());
        Server.Answer(PacketID.FieldObjectAction, () => new FieldObjectActionRes());
        TestWorld.Connect(Host, Server);
    }

    public static FieldManager Map => FieldManager.Instance!;
    public static GameManager Root => GameManager.Instance!;
    public static TargetManager Targeting => Root.TargetManager!;
    public static ActionShortcut Shortcut => Runtime.Current!.FindFirstObjectOfType<ActionShortcut>()!;

    /// <summary>One chunk holding ground tiles at <paramref name="tiles"/> and the given objects; they stand from the frame after.</summary>
    public void Chunk(int cx, int cy, IEnumerable<Point> tiles, params FieldObjectGeneratePacket[] objects)
    {
        Map.RecvFieldMap(new FieldMapInfoEvent
        {
            fieldTileMaps =
            [
                new FieldTileMapPacket
                {
                    posX = cx,
                    posY = cy,
                    fieldTiles = tiles.Select(t => new FieldTilePacket { posX = t.X, posY = t.Y, tileID = 2 }).ToList(),
                    fieldObjects = [.. objects],
                },
            ],
        });
        Host.Step(2);
    }

    public static FieldObjectGeneratePacket Obj(int uuid, ushort kind, int x, int y, int hp = 30, int owner = 0, string text = "")
        => new() { uuid = uuid, fieldObjectID = kind, posX = x, posY = y, hp = hp, ownerUUID = owner, subText = text };

    public static Vector2 WorldOf(int x, int y) => Map.GetCurrentWorldPosByTilePos(new Point(x, y));

    /// <summary>The local player, made by the registry as the login would.</summary>
    public CLPlayer Player(int uuid = 7, int x = 0, int y = 0)
    {
        CharacterManager.Instance!.InstancePlayer(new PlayerLoginRes { playerUUID = uuid, playerName = "自分", hp = 100, posX = x, posY = y });
        Host.Step();
        return CharacterManager.Instance.Player!;
    }

    public void Bag(params (int uuid, ushort itemId)[] items)
        => Root.ItemBag.SetUp(items.Select(i => new ItemPacket { uuid = i.uuid, itemID = i.itemId }).ToList());

    /// <summary>Waits (real time, pumping frames) until the fake server has seen a request with <paramref name="id"/>.</summary>
    public bool Sent(ushort id, int count = 1)
    {
        for (var i = 0; i < 100; i++)
        {
            if (Server!.Requests.Count(r => r == id) >= count) return true;
            Thread.Sleep(10);
            Host.Step();
        }
        return false;
    }

    /// <summary>A short real-time pause with frames pumped: long enough for a request that was going to go out to arrive.</summary>
    public void Settle()
    {
        for (var i = 0; i < 15; i++)
        {
            Thread.Sleep(10);
            Host.Step();
        }
    }

    public void Dispose() => Server?.Dispose();
}

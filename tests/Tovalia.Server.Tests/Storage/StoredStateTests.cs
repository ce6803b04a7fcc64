using Microsoft.Extensions.DependencyInjection;
using Network;
using Orleans.Serialization;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.Storage;

namespace Tovalia.Server.Tests.Storage;

/// <summary>
/// Grain state written by an earlier build still reads back and writes the same bytes again: the state blobs below
/// were written before the state records changed namespace. Stored state holds field ids and no type names, so a
/// renamed or re-numbered field, or a type name creeping in, breaks every world already on disk. A call's answer
/// travels as <c>object</c> and names its type: by the record's alias, so moving a record does not change the wire.
/// </summary>
public sealed class StoredStateTests
{
    private static readonly Serializer Serializer = new ServiceCollection()
        .AddSerializer(b => b.AddAssembly(typeof(PlayerState).Assembly))
        .BuildServiceProvider()
        .GetRequiredService<Serializer>();

    private static readonly ItemState Sword = new(1001, 12, 340, 3, 1, 2, 3, 4);

    private static PlayerState Player() => new()
    {
        Created = true,
        Name = "Taro",
        Avatar = new AvatarState(2, 3, 4, 5),
        Equip = [1001, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 7],
        X = -17,
        Y = 42,
        Money = 900,
        Hp = 55,
        Stamina = 12.5,
        Bag = [Sword, new ItemState(1002, 30, 100, 0, 0, 0, 0, 0)],
        Skills = [new SkillState(3, 250)],
        TownUuid = 77,
        OriginalSkills = [new OriginalSkillState(5005, 2, 9, "Blaze", 20, 3, 40)],
        BoxMove = new BoxMoveState(6006, Sword, true),
    };

    private static RegionState Region() => new()
    {
        ObjectsGenerated = true,
        Tiles = [new TileState(3, 4, 17)],
        Objects = [new FieldObjectState(8008, 40, 3, 4, 90, "note", 200, 1234)],
        Regrowths = [new RegrowthState(5, 6, new DateTime(2026, 12, 1, 8, 30, 0, DateTimeKind.Utc))],
    };

    private static TownState Town() => new() { Founded = true, Name = "Oak", Exp = 300, Access = 1, Members = [new TownMemberState(1, "Taro")], HallUuid = 9009 };

    private static ModerationState Moderation() => new()
    {
        Bans = { ["taro"] = new ModerationEntry("Taro", "spam", "op", new DateTime(2026, 11, 2, 0, 0, 0, DateTimeKind.Utc)) },
        Audit = [new AuditEntry(new DateTime(2026, 11, 2, 0, 0, 0, DateTimeKind.Utc), "op", "Ban", "Taro", "spam")],
    };

    private static LoginInfo Login() => new(10, "Taro", new AvatarState(1, 0, 1, 0), [0, 0], 5, 6, 0, 100, 50, [new OriginalSkillState(5005, 2, 9, "Blaze", 20, 3, 40)]);

    private static RegionBatch Batch() => new(
        7, [new MoveEntry(1, 2, 3)], [new TileState(3, 4, 17)], [], [99], [], [new FieldObjectHp(8008, 3, 4, 0)],
        Enemies: [new EnemySnapshot(1, 2, 3, 4, 5, 6, 7)], SkillUses: [new SkillUse(1, 2, 3, 4, "Blaze", 1, 2)]);

    /// <summary>
    /// Each case: the value written today, how known bytes are read and written again (as grain storage does, or as
    /// <c>object</c>, the way a call's answer travels between silos), and those bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, Func<byte[], byte[]>, string> Cases => new()
    {
        { "player state", () => Store(Player()), Restore<PlayerState>, "IAADQQlUYXJvIegABQEHAQkBC+AhABkBSh8AAQABAAEAAQABAAEAAQABAAEAAQAd4AFDAakBIhwB3YEAAAAAAAApQCEABSHoAEofARkBUgUBBwEDAQUBBwEJ4CDoAFIfAT0ByQEBAQEBAQEBAQHg4CEAAyHoAAcB6gPg4AFqAiEAAyHoAGqcAQUBE0ELQmxhemUBKQEHAVHg4CHoALK7wT0BA+Dg" },
        { "region state", () => Store(Region()), Restore<RegionState>, "IAADIQADIegADQERASPg4CEAAyHoAEL6AVEBDQERAdICQQlub3RlASIDAZIm4OAhAAMh6AAVARmBAPT1SYVP30jg4OA=" },
        { "town state", () => Store(Town()), Restore<TownState>, "IAADQQdPYWsBYgkBAyEAAyHoAAVBCVRhcm/g4AEUMwLg" },
        { "moderation state", () => Store(Moderation()), Restore<ModerationState>, "ICABA0EJdGFybyDoQAlUYXJvQQlzcGFtQQVvcIEAwPU8dDjfSODgIeAhAAMh6IAAwPU8dDjfSMERQQdCYW7BDcEP4ODg" },
        { "box state", () => Store(new BoxState { Items = [Sword] }), Restore<BoxState>, "ICAAAyHoAEofARkBUgUBBwEDAQUBBwEJ4ODg" },
        { "login answer", () => Send(Login()), Resend, "MAGlcQ02P1RvdmFsaWEuU2VydmVyLkdyYWlucy5Mb2dpbkluZm/oAClBCVRhcm8h6AADAQEBAwEB4CEABQEBAAHgARUBGQEBASIDAckhAAMh6ABqnAEFARNBC0JsYXplASkBBwFR4ODg" },
        { "region batch", () => Send(Batch()), Resend, "MAG35pAkQ1RvdmFsaWEuU2VydmVyLkdyYWlucy5SZWdpb25CYXRjaOgAHSEAAyHoAAUBCQEN4OAhAAMh6AANAREBI+DgIeAhAAMBGgPgIeAhAAMh6ABC+gENAREBAeDgwQHBASEAAyHoAAUBCQENAQkBFQEZAQ/g4CEAAyHoAAUBCQENAQlBC0JsYXplAQMBCeDg4A==" },
        { "hit answer", () => Send(new FieldObjectHit(true, ResultCode.Success, 40, 200, 3)), Resend, "MAELzhI8SVRvdmFsaWEuU2VydmVyLkdyYWlucy5GaWVsZE9iamVjdEhpdOgAAwkDAQFRASIDAQ3g" },
        { "list answer", () => Send(new List<EnemySnapshot> { new(1, 2, 3, 4, 5, 6, 7) }), Resend, "MAGxJxj/kVN5c3RlbS5Db2xsZWN0aW9ucy5HZW5lcmljLkxpc3RgMVtbVG92YWxpYS5TZXJ2ZXIuR3JhaW5zLkVuZW15U25hcHNob3RdXQADIegABQEJAQ0BCQEVARkBD+Dg" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Old_bytes_load_and_write_back_unchanged(string what, Func<byte[]> write, Func<byte[], byte[]> readAndWrite, string oldBase64)
    {
        var now = write();
        var old = Convert.FromBase64String(oldBase64);
        Assert.True(old.AsSpan().SequenceEqual(readAndWrite(old)), $"{what}: old bytes do not read back as they were");
        Assert.True(old.AsSpan().SequenceEqual(now), $"{what}: written today as {Convert.ToBase64String(now)}");
    }

    private static OrleansBinaryStorageSerializer Storage => new(Serializer);

    private static byte[] Store<T>(T state) => Storage.Serialize(state).ToArray();

    private static byte[] Restore<T>(byte[] bytes) => Store(Storage.Deserialize<T>(new BinaryData(bytes)));

    private static byte[] Send(object value) => Serializer.SerializeToArray(value);

    private static byte[] Resend(byte[] bytes) => Send(Serializer.Deserialize<object>(bytes)!);
}

using System.Reflection;
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>What the tests know about the protocol classes by reflection: every concrete Packet class and its fields in wire order.</summary>
internal static class WireModel
{
    /// <summary>Every concrete class deriving from Packet in the shared assembly.</summary>
    public static readonly IReadOnlyList<Type> PacketTypes = typeof(Packet).Assembly.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && typeof(Packet).IsAssignableFrom(t))
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToList();

    public static IEnumerable<object[]> PacketTypeData() => PacketTypes.Select(t => new object[] { t.Name });

    public static Type ByName(string name) => PacketTypes.Single(t => t.Name == name);

    /// <summary>The base classes that have no ID of their own.</summary>
    public static bool HasNoId(Type t) => t == typeof(ResultPacket) || t == typeof(ZeroPacket);

    /// <summary>Public instance fields in declaration order, base class first: the wire order of every class here.</summary>
    public static IReadOnlyList<FieldInfo> Fields(Type t)
    {
        var chain = new Stack<Type>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Push(c);
        var result = new List<FieldInfo>();
        foreach (var c in chain)
            result.AddRange(c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken));
        return result;
    }

    /// <summary>
    /// Fields that the spec leaves off the wire: <c>result</c> of the responses without a result byte, and
    /// <c>avatar.head</c> where only three avatar bytes travel. They keep their defaults after decoding.
    /// </summary>
    public static bool IsOffWire(Type owner, string path)
    {
        if (path == "result" && (owner == typeof(WorldInfoRes) || owner == typeof(WorldInfoEvent) || owner == typeof(OtherPlayerAvatarRes)))
            return true;
        if (path == "avatar.head" && (owner == typeof(PlayerAvatarChangeReq) || owner == typeof(OtherAvatarChangeEvent)))
            return true;
        return false;
    }

    public static Packet New(Type t) => (Packet)Activator.CreateInstance(t)!;

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    public static bool IsScalar(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string);
}

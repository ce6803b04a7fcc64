using System.Formats.Nrbf;
using System.Reflection;
using System.Text;

namespace Tovalia.Client;

/// <summary>
/// Writes and reads one flat object in the MS-NRBF binary object format: a class record with its members and
/// their types, the layout that stored records of earlier installations use. Only public fields and
/// read-write properties of primitive or string type are carried; anything else is refused when writing.
/// Reading goes through <see cref="NrbfDecoder"/>, which never instantiates types named in the payload.
/// </summary>
public static class NrbfObjectFormat
{
    /// <summary>The library name written into new records.</summary>
    public const string LibraryName = "Tovalia.Client, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    private const byte RecordSerializedStreamHeader = 0;
    private const byte RecordClassWithMembersAndTypes = 5;
    private const byte RecordBinaryObjectString = 6;
    private const byte RecordObjectNull = 10;
    private const byte RecordMessageEnd = 11;
    private const byte RecordBinaryLibrary = 12;

    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;

    private const int RootId = 1;
    private const int LibraryId = 2;

    /// <summary>The serialisable members of a type, in declaration order.</summary>
    private static List<(string name, Type type, Func<object, object?> get, Action<object, object?> set)> Members(Type t)
    {
        var list = new List<(MemberInfo m, string, Type, Func<object, object?>, Action<object, object?>)>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) list.Add((f, f.Name, f.FieldType, f.GetValue, f.SetValue));
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
                list.Add((p, p.Name, p.PropertyType, p.GetValue, p.SetValue));
        return list.OrderBy(x => x.Item1.MetadataToken).Select(x => (x.Item2, x.Item3, x.Item4, x.Item5)).ToList();
    }

    private static byte? PrimitiveCode(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Boolean => 1,
        TypeCode.Byte => 2,
        TypeCode.Char => 3,
        TypeCode.Double => 6,
        TypeCode.Int16 => 7,
        TypeCode.Int32 => 8,
        TypeCode.Int64 => 9,
        TypeCode.SByte => 10,
        TypeCode.Single => 11,
        TypeCode.UInt16 => 14,
        TypeCode.UInt32 => 15,
        TypeCode.UInt64 => 16,
        _ => null,
    };

    /// <summary>Serialises <paramref name="data"/>; throws <see cref="NotSupportedException"/> for a member type it cannot carry.</summary>
    public static byte[] Write(object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var type = data.GetType();
        var members = Members(type);
        foreach (var m in members)
            if (m.type != typeof(string) && (m.type.IsEnum || PrimitiveCode(m.type) is null))
                throw new NotSupportedException($"{type.Name}.{m.name} of type {m.type.Name} cannot be stored.");

        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(RecordSerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1);  // major version
            w.Write(0);  // minor version

            w.Write(RecordBinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write(RecordClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(type.FullName ?? type.Name);
            w.Write(members.Count);
            foreach (var m in members) w.Write(m.name);
            foreach (var m in members) w.Write(m.type == typeof(string) ? BinaryTypeString : BinaryTypePrimitive);
            foreach (var m in members)
                if (m.type != typeof(string)) w.Write(PrimitiveCode(m.type)!.Value);
            w.Write(LibraryId);

            var nextId = LibraryId + 1;
            foreach (var m in members)
            {
                var v = m.get(data);
                if (m.type == typeof(string))
                {
                    if (v is string s)
                    {
                        w.Write(RecordBinaryObjectString);
                        w.Write(nextId++);
                        w.Write(s);
                    }
                    else w.Write(RecordObjectNull);
                    continue;
                }
                WritePrimitive(w, v!);
            }
            w.Write(RecordMessageEnd);
        }
        return ms.ToArray();
    }

    private static void WritePrimitive(BinaryWriter w, object v)
    {
        switch (v)
        {
            case bool b: w.Write(b); break;
            case byte b: w.Write(b); break;
            case char c: w.Write(c); break;
            case double d: w.Write(d); break;
            case short s: w.Write(s); break;
            case int i: w.Write(i); break;
            case long l: w.Write(l); break;
            case sbyte s: w.Write(s); break;
            case float f: w.Write(f); break;
            case ushort u: w.Write(u); break;
            case uint u: w.Write(u); break;
            case ulong u: w.Write(u); break;
            default: throw new NotSupportedException("Cannot store a " + v.GetType().Name);
        }
    }

    /// <summary>
    /// Reads one class record from the start of <paramref name="bytes"/> into a new T; bytes after the end of
    /// the object are ignored. A payload that is not such a record, or names another class, throws.
    /// Members are matched by name, also in the form a compiler gives the backing field of a property.
    /// </summary>
    public static T Read<T>(byte[] bytes) where T : class, new()
    {
        using var ms = new MemoryStream(bytes, writable: false);
        var record = NrbfDecoder.DecodeClassRecord(ms, new PayloadOptions { UndoTruncatedTypeNames = true }, leaveOpen: true);
        var name = record.TypeName.Name;
        if (!string.Equals(name, typeof(T).Name, StringComparison.Ordinal))
            throw new InvalidDataException($"The stored object is a {record.TypeName.FullName}, not a {typeof(T).Name}.");

        var result = new T();
        foreach (var m in Members(typeof(T)))
        {
            var stored = record.HasMember(m.name) ? m.name
                : record.HasMember("<" + m.name + ">k__BackingField") ? "<" + m.name + ">k__BackingField" : null;
            if (stored is null) continue; // a member added after the record was written keeps its default
            var raw = record.GetRawValue(stored);
            if (raw is null)
            {
                if (!m.type.IsValueType) m.set(result, null);
                continue;
            }
            if (m.type == typeof(string))
            {
                m.set(result, raw as string ?? throw new InvalidDataException($"{stored} is not a text."));
                continue;
            }
            if (raw.GetType() != m.type)
                throw new InvalidDataException($"{stored} holds a {raw.GetType().Name}, not a {m.type.Name}.");
            m.set(result, raw);
        }
        return result;
    }
}

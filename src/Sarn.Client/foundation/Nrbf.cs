/*
 * Stores cache entries in the MS-NRBF binary format and reads them back, for a single text or one
 * object of a registered type. Registering a type builds a CacheObjectShape, the fixed list of
 * properties that both directions of NrbfCodec follow. Writing finds the shape by the object's
 * runtime type and emits the records by hand; reading lets NrbfDecoder parse the stream, finds the
 * shape by the recorded type name and fills a new instance. A type must therefore be registered
 * before either direction is used. The registry is shared static state behind one lock.
 */
using System.Formats.Nrbf;
using System.Reflection;
using System.Text;

namespace Sarn.Foundation;

/// <summary>
/// The types the cache may hold as object entries. Each owner registers its record type once (before the cache file
/// is loaded); an object of any type not registered here is neither written nor read back.
/// Supported property types: text, bool, int, long, float, double and maps from text to text.
/// </summary>
public static class CacheObjectTypes
{
    private static readonly object _lock = new();
    private static readonly Dictionary<string, CacheObjectShape> _byName = new(StringComparer.Ordinal);

    /// <summary>Allows T as an object entry; its public read-write properties are what gets stored.</summary>
    public static void Register<T>() where T : class, new() => Register(typeof(T));

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // The shape is built before the lock is taken, so a type that Build rejects throws here
        // and leaves the registry as it was. Registering a second type with the same full name
        // replaces the first.
        var shape = CacheObjectShape.Build(type);
        lock (_lock) _byName[shape.TypeName] = shape;
    }

    public static bool IsRegistered(Type type)
    {
        // The name alone is not enough: two assemblies can each define a type with this full name,
        // and only the one registered last counts.
        lock (_lock) return type.FullName != null && _byName.TryGetValue(type.FullName, out var s) && s.Type == type;
    }

    /// <summary>
    /// Matches by name only, because a payload being read offers a name and not a Type.
    /// </summary>
    internal static CacheObjectShape? Find(string typeName)
    {
        lock (_lock) return _byName.TryGetValue(typeName, out var s) ? s : null;
    }

    internal static CacheObjectShape? Find(Type type)
    {
        var s = type.FullName == null ? null : Find(type.FullName);
        return s != null && s.Type == type ? s : null;
    }
}

/// <summary>
/// These values are not stored. The writer maps each kind to its own format constants, so
/// reordering the members does not affect existing data.
/// </summary>
internal enum MemberKind
{
    String,
    Boolean,
    Int32,
    Int64,
    Single,
    Double,
    StringMap,
}

internal sealed class CacheObjectShape
{
    public required Type Type { get; init; }
    public required string TypeName { get; init; }
    /// <summary>
    /// The writer walks this array once each for names, type bytes, type details and values, and
    /// those passes must agree in order. The reader looks members up by name, so order does not
    /// matter there.
    /// </summary>
    public required (string Name, MemberKind Kind, PropertyInfo Property)[] Members { get; init; }

    public static CacheObjectShape Build(Type type)
    {
        // ReadObject creates the instance through the public parameterless constructor, so a type
        // without one is refused at registration instead of failing on a later read.
        if (type.FullName == null || type.IsAbstract || type.IsValueType || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException("A cache object type must be a concrete class with a parameterless constructor: " + type);
        var members = new List<(string, MemberKind, PropertyInfo)>();
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0) continue;
            // A property with a non-public getter or setter, such as one with a private set, is
            // skipped silently and not stored.
            if (p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true) continue;
            MemberKind? kind = p.PropertyType switch
            {
                var t when t == typeof(string) => MemberKind.String,
                var t when t == typeof(bool) => MemberKind.Boolean,
                var t when t == typeof(int) => MemberKind.Int32,
                var t when t == typeof(long) => MemberKind.Int64,
                var t when t == typeof(float) => MemberKind.Single,
                var t when t == typeof(double) => MemberKind.Double,
                var t when t == typeof(Dictionary<string, string>) => MemberKind.StringMap,
                _ => null,
            };
            // An unsupported type on a public read-write property fails the whole registration: a
            // property of type int? throws here, since only the exact types above match.
            if (kind == null)
                throw new ArgumentException($"Property {type.Name}.{p.Name} has a type the cache cannot store: {p.PropertyType}");
            members.Add((p.Name, kind.Value, p));
        }
        return new CacheObjectShape { Type = type, TypeName = type.FullName, Members = members.ToArray() };
    }
}

/// <summary>
/// A small writer and a checked reader of the MS-NRBF shapes the cache uses: one string, or one registered object.
/// </summary>
internal static class NrbfCodec
{
    private const string MscorlibSuffix = ", mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string StringTypeArg = "[System.String" + MscorlibSuffix + "]";
    /// <summary>
    /// Used both where a member's type is declared and in the map's own class record, so the two
    /// names stay identical.
    /// </summary>
    internal const string StringMapTypeName = "System.Collections.Generic.Dictionary`2[" + StringTypeArg + "," + StringTypeArg + "]";
    private const string ComparerTypeName = "System.Collections.Generic.GenericEqualityComparer`1[" + StringTypeArg + "]";
    private const string PairTypeName = "System.Collections.Generic.KeyValuePair`2[" + StringTypeArg + "," + StringTypeArg + "]";

    // record types
    private const byte ClassWithId = 1;
    /// <summary>
    /// These constants must stay bytes. BinaryWriter chooses its overload by static type, so an int
    /// constant would write four bytes where the format expects one.
    /// </summary>
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;

    // binary types
    private const byte BtPrimitive = 0;
    private const byte BtString = 1;
    private const byte BtObject = 2;
    private const byte BtSystemClass = 3;

    // primitive types
    private const byte PtBoolean = 1;
    private const byte PtDouble = 6;
    private const byte PtInt32 = 8;
    private const byte PtInt64 = 9;
    private const byte PtSingle = 11;

    private static PayloadOptions Options => new() { UndoTruncatedTypeNames = true };

    /// <summary>
    /// The string record takes id 1, the root id that WriteHeader announces. BinaryWriter's
    /// length-prefixed UTF-8 is the string form the format uses. For "ab" the result is 26 bytes:
    /// 17 of header, 8 for the record and 1 end marker.
    /// </summary>
    public static byte[] WriteString(string text)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        WriteHeader(w);
        w.Write(BinaryObjectString);
        w.Write(1);
        w.Write(text);
        w.Write(MessageEnd);
        w.Flush();
        return ms.ToArray();
    }

    public static string ReadString(Stream stream)
    {
        // The stream stays open, and closing it is left to the caller.
        var root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
        if (root is PrimitiveTypeRecord<string> s) return s.Value;
        throw new InvalidDataException("The cache file does not hold a text.");
    }

    public static byte[] WriteObject(object value)
    {
        // The lookup uses the exact runtime type, so an instance of a class derived from a
        // registered one is refused unless that class is registered too.
        var shape = CacheObjectTypes.Find(value.GetType())
            ?? throw new InvalidOperationException("Type not allowed in the cache: " + value.GetType().FullName);
        return WriteObject(value, shape);
    }

    internal static byte[] WriteObject(object value, CacheObjectShape shape)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        WriteHeader(w);
        w.Write(BinaryLibrary);
        w.Write(2);
        w.Write(shape.Type.Assembly.FullName ?? shape.Type.Assembly.GetName().Name ?? "Sarn.Client");

        // Id 1 is the root object and 2 the library, so strings and maps count up from 3. A text
        // member followed by a map of two entries with non-null values gives text 3, map 4,
        // comparer 5, pair array 6, first pair 7 to 9 and second pair 10 to 12.
        int nextId = 3;
        // The root record holds only a reference for each map. The maps themselves are written
        // once all the root's member values are out, so that those values stay contiguous.
        var deferred = new List<(int Id, Dictionary<string, string> Map)>();

        w.Write(ClassWithMembersAndTypes);
        w.Write(1);
        w.Write(shape.TypeName);
        w.Write(shape.Members.Length);
        foreach (var m in shape.Members) w.Write(m.Name);
        foreach (var m in shape.Members)
            w.Write(m.Kind switch
            {
                MemberKind.String => BtString,
                MemberKind.StringMap => BtSystemClass,
                _ => BtPrimitive,
            });
        // Only primitives and system classes carry a detail here, a type byte or a class name.
        // Text members add nothing, hence no case for them.
        foreach (var m in shape.Members)
        {
            switch (m.Kind)
            {
                case MemberKind.Boolean: w.Write(PtBoolean); break;
                case MemberKind.Int32: w.Write(PtInt32); break;
                case MemberKind.Int64: w.Write(PtInt64); break;
                case MemberKind.Single: w.Write(PtSingle); break;
                case MemberKind.Double: w.Write(PtDouble); break;
                case MemberKind.StringMap: w.Write(StringMapTypeName); break;
            }
        }
        // Must equal the id given to the library record above.
        w.Write(2); // library id
        foreach (var m in shape.Members)
        {
            var v = m.Property.GetValue(value);
            // Primitives are written as bare values with no record byte or id, since their types
            // were declared above. The casts hold because Build matched each kind to the exact
            // property type. A null text or map becomes a null record.
            switch (m.Kind)
            {
                case MemberKind.String:
                    if (v is string str)
                    {
                        w.Write(BinaryObjectString);
                        w.Write(nextId++);
                        w.Write(str);
                    }
                    else w.Write(ObjectNull);
                    break;
                case MemberKind.Boolean: w.Write((bool)v!); break;
                case MemberKind.Int32: w.Write((int)v!); break;
                case MemberKind.Int64: w.Write((long)v!); break;
                case MemberKind.Single: w.Write((float)v!); break;
                case MemberKind.Double: w.Write((double)v!); break;
                case MemberKind.StringMap:
                    if (v is Dictionary<string, string> map)
                    {
                        int id = nextId++;
                        w.Write(MemberReference);
                        w.Write(id);
                        deferred.Add((id, map));
                    }
                    else w.Write(ObjectNull);
                    break;
            }
        }
        // Each call returns the next free id, which keeps the ids of several maps from
        // overlapping.
        foreach (var (id, map) in deferred) nextId = WriteStringMap(w, id, map, nextId);
        w.Write(MessageEnd);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the map's own record, then the comparer and the pair array it refers to. Both ids are
    /// reserved first because the map's record names them before those records exist.
    /// </summary>
    private static int WriteStringMap(BinaryWriter w, int id, Dictionary<string, string> map, int nextId)
    {
        int comparerId = nextId++;
        int pairsId = nextId++;
        w.Write(SystemClassWithMembersAndTypes);
        w.Write(id);
        w.Write(StringMapTypeName);
        w.Write(4);
        w.Write("Version");
        w.Write("Comparer");
        w.Write("HashSize");
        w.Write("KeyValuePairs");
        w.Write(BtPrimitive);
        w.Write(BtSystemClass);
        w.Write(BtPrimitive);
        w.Write(BtSystemClass);
        w.Write(PtInt32);
        w.Write(ComparerTypeName);
        w.Write(PtInt32);
        w.Write(PairTypeName + "[]");
        // The entry count fills both Version and HashSize. ReadStringMap uses neither and takes
        // its entries from KeyValuePairs alone.
        w.Write(map.Count);
        w.Write(MemberReference);
        w.Write(comparerId);
        w.Write(map.Count);
        w.Write(MemberReference);
        w.Write(pairsId);

        w.Write(SystemClassWithMembersAndTypes);
        w.Write(comparerId);
        w.Write(ComparerTypeName);
        // The comparer has no members, so its record ends with this zero count.
        w.Write(0);

        w.Write(BinaryArray);
        w.Write(pairsId);
        w.Write((byte)0); // single-dimensional
        w.Write(1);
        // The declared length has to match the number of pair records the loop writes. An empty
        // map declares 0 and writes none.
        w.Write(map.Count);
        w.Write(BtSystemClass);
        w.Write(PairTypeName);
        // Zero means that no pair has been written yet; it cannot clash with a real id, as those
        // start at 3. The first pair spells out the member names and types, and later pairs just
        // point to its id for them.
        int firstPairId = 0;
        foreach (var (k, v) in map)
        {
            int pairId = nextId++;
            if (firstPairId == 0)
            {
                firstPairId = pairId;
                w.Write(SystemClassWithMembersAndTypes);
                w.Write(pairId);
                w.Write(PairTypeName);
                w.Write(2);
                w.Write("key");
                w.Write("value");
                w.Write(BtString);
                w.Write(BtString);
            }
            else
            {
                w.Write(ClassWithId);
                w.Write(pairId);
                w.Write(firstPairId);
            }
            w.Write(BinaryObjectString);
            w.Write(nextId++);
            w.Write(k);
            // A null value uses up no id, so the numbering moves on by two for such a pair instead
            // of three.
            if (v == null) w.Write(ObjectNull);
            else
            {
                w.Write(BinaryObjectString);
                w.Write(nextId++);
                w.Write(v);
            }
        }
        return nextId;
    }

    /// <summary>
    /// Reads an object written in MS-NRBF, accepting only a registered type (matched by its full name, whatever
    /// library version the payload records); anything else is undecodable.
    /// </summary>
    public static object ReadObject(Stream stream)
    {
        var root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
        if (root is not ClassRecord record)
            throw new InvalidDataException("The cache entry does not hold an object.");
        // The payload's type name serves only as a key into the registry. The class that gets
        // created comes from the registered shape.
        var shape = CacheObjectTypes.Find(record.TypeName.FullName)
            ?? throw new InvalidDataException("The cache entry holds a type that is not allowed: " + record.TypeName.FullName);
        var result = Activator.CreateInstance(shape.Type)!;
        foreach (var (name, kind, property) in shape.Members)
        {
            // A member missing from the payload keeps the value the constructor gave it, so an
            // entry stored before a property was added still loads. Stored members that the shape
            // lacks are ignored.
            if (!record.HasMember(name)) continue;
            object? value = kind switch
            {
                MemberKind.String => record.GetString(name),
                MemberKind.Boolean => record.GetBoolean(name),
                MemberKind.Int32 => record.GetInt32(name),
                MemberKind.Int64 => record.GetInt64(name),
                MemberKind.Single => record.GetSingle(name),
                MemberKind.Double => record.GetDouble(name),
                MemberKind.StringMap => ReadStringMap(record.GetClassRecord(name)),
                _ => null,
            };
            property.SetValue(result, value);
        }
        return result;
    }

    private static Dictionary<string, string>? ReadStringMap(ClassRecord? map)
    {
        // A map stored as null comes back as null, whereas one whose pairs are missing or null
        // comes back empty.
        if (map == null) return null;
        if (!map.TypeName.FullName.StartsWith("System.Collections.Generic.Dictionary`2", StringComparison.Ordinal))
            throw new InvalidDataException("Expected a map, found " + map.TypeName.FullName);
        // The default comparer applies whatever comparer the payload names, so keys are
        // case-sensitive.
        var result = new Dictionary<string, string>();
        if (!map.HasMember("KeyValuePairs")) return result;
        var pairs = map.GetArrayRecord("KeyValuePairs");
        if (pairs == null) return result;
        if (pairs is not SZArrayRecord<SerializationRecord> list)
            throw new InvalidDataException("Unexpected map entries.");
        foreach (var item in list.GetArray())
        {
            // A null entry fails this test too.
            if (item is not ClassRecord pair) throw new InvalidDataException("Unexpected map entry.");
            var key = pair.GetString("key") ?? throw new InvalidDataException("A map key is missing.");
            // If a key occurs twice, the later pair wins.
            result[key] = pair.GetString("value")!;
        }
        return result;
    }

    /// <summary>
    /// Root id 1 obliges both writers to give their main record that id. The one byte and four ints
    /// make 17 bytes.
    /// </summary>
    private static void WriteHeader(BinaryWriter w)
    {
        w.Write((byte)0);
        w.Write(1); // root id
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version
    }
}

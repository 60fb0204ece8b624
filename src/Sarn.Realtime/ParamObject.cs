/*
 * Stores typed values in an array of entries kept in insertion order. The put methods end in Set,
 * which replaces or appends, and the typed getters go through Expect, which finds the entry and
 * compares its type without converting. Lookup scans the array while there are few keys and uses a
 * dictionary of positions beyond that; whatever moves entries must rebuild or drop that
 * dictionary. ParamCodec walks the entries through EntryCount and EntryAt and fills new objects
 * through AddDecoded.
 */
using System.Globalization;
using System.Text;

namespace Sarn.Realtime;

/// <summary>
/// Ordered map from short text keys to typed values. Putting an existing key replaces its value in place
/// (the key keeps its position). Typed getters fail with <see cref="KeyNotFoundException"/> on a missing key
/// and <see cref="InvalidCastException"/> when the key holds another type. Not thread-safe.
/// </summary>
public sealed class ParamObject
{
    /// <summary>Longest key, in UTF-8 bytes, the wire format carries.</summary>
    public const int MaxKeyBytes = 255;

    /// <summary>
    /// Type tells which of the value fields counts. Set writes them together, leaving the unused
    /// ones at 0 or null. Being a mutable struct, an entry must be changed through a reference into
    /// the array, not through a copy.
    /// </summary>
    internal struct Entry
    {
        public string Key;
        public ParamType Type;
        public long Number;    // bool, byte, short, int, long
        public double Real;    // float, double
        public object? Ref;    // string, arrays, objects
    }

    /// <summary>
    /// Only the first _count slots are in use. Remove and Clear reset the slots they give up, so
    /// that old keys and values can be collected.
    /// </summary>
    private Entry[] _entries;
    private int _count;
    private Dictionary<string, int>? _index; // built once the object grows past a few keys

    /// <summary>
    /// The ninth key brings the index into being; removing back down to eight returns to scanning.
    /// </summary>
    private const int IndexThreshold = 8;

    public ParamObject() => _entries = [];

    /// <summary>
    /// The capacity only sizes the first array, and Set grows it when needed. The decoder passes
    /// the key count it has read, so filling the object needs no resize. Zero or less starts with
    /// an empty array.
    /// </summary>
    public ParamObject(int capacity) => _entries = capacity > 0 ? new Entry[capacity] : [];

    public int Count => _count;

    /// <summary>Keys in insertion order.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            // Runs lazily against the live array: keys added or removed during enumeration change
            // what is seen, and no exception warns of it. GetKeys gives a snapshot instead.
            for (var i = 0; i < _count; i++) yield return _entries[i].Key;
        }
    }

    /// <summary>Keys in insertion order, as a new array.</summary>
    public string[] GetKeys()
    {
        var keys = new string[_count];
        for (var i = 0; i < _count; i++) keys[i] = _entries[i].Key;
        return keys;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>The type held under <paramref name="key"/>; fails on a missing key.</summary>
    public ParamType GetParamType(string key) => At(key).Type;

    public bool TryGetParamType(string key, out ParamType type)
    {
        var i = IndexOf(key);
        // A missing key also reports Null, so only the return value tells it from a null that is
        // really held.
        type = i >= 0 ? _entries[i].Type : ParamType.Null;
        return i >= 0;
    }

    /// <summary>
    /// A missing key throws here; it does not count as null.
    /// </summary>
    public bool IsNull(string key) => At(key).Type == ParamType.Null;

    public bool Remove(string key)
    {
        var i = IndexOf(key);
        if (i < 0) return false;
        // Closes the gap so that the order of the other keys is kept. Removing index 1 of 4
        // entries moves 4 - 1 - 1 = 2 of them one place down.
        Array.Copy(_entries, i + 1, _entries, i, _count - i - 1);
        _count--;
        // The last slot still holds a copy of the entry that moved; resetting it releases its key
        // and value.
        _entries[_count] = default;
        // The positions after the removed key have shifted by one, so the old index is wrong. It
        // is rebuilt only while more than eight keys remain.
        _index = null;
        if (_count > IndexThreshold) BuildIndex();
        return true;
    }

    public void Clear()
    {
        // Empties the used slots but keeps the array, so refilling the object can reuse its
        // capacity.
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _index = null;
    }

    // ---- put ----

    public ParamObject PutNull(string key) => Set(key, ParamType.Null, 0, 0, null);
    /// <summary>
    /// Whole numbers and bools share the Number field, with true stored as 1. The Type passed along
    /// lets the getters, Box and the codec narrow it back.
    /// </summary>
    public ParamObject PutBool(string key, bool value) => Set(key, ParamType.Bool, value ? 1 : 0, 0, null);
    public ParamObject PutByte(string key, byte value) => Set(key, ParamType.Byte, value, 0, null);
    public ParamObject PutShort(string key, short value) => Set(key, ParamType.Short, value, 0, null);
    public ParamObject PutInt(string key, int value) => Set(key, ParamType.Int, value, 0, null);
    public ParamObject PutLong(string key, long value) => Set(key, ParamType.Long, value, 0, null);
    public ParamObject PutFloat(string key, float value) => Set(key, ParamType.Float, 0, value, null);
    public ParamObject PutDouble(string key, double value) => Set(key, ParamType.Double, 0, value, null);
    /// <summary>
    /// Null is refused here and in the other reference puts; a null value is stored with PutNull.
    /// </summary>
    public ParamObject PutString(string key, string value) => SetRef(key, ParamType.String, value);
    /// <summary>
    /// The array is kept by reference, as in the other array puts. Later changes to it by the
    /// caller show up in this object and in what is encoded from it.
    /// </summary>
    public ParamObject PutByteArray(string key, byte[] value) => SetRef(key, ParamType.ByteArray, value);
    public ParamObject PutBoolArray(string key, bool[] value) => SetRef(key, ParamType.BoolArray, value);
    public ParamObject PutShortArray(string key, short[] value) => SetRef(key, ParamType.ShortArray, value);
    public ParamObject PutIntArray(string key, int[] value) => SetRef(key, ParamType.IntArray, value);
    public ParamObject PutLongArray(string key, long[] value) => SetRef(key, ParamType.LongArray, value);
    public ParamObject PutFloatArray(string key, float[] value) => SetRef(key, ParamType.FloatArray, value);
    public ParamObject PutDoubleArray(string key, double[] value) => SetRef(key, ParamType.DoubleArray, value);
    public ParamObject PutStringArray(string key, string[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Names the bad index at the time of the put, instead of letting the encoder fail later.
        // The check covers the elements as they are now; the array itself is not copied.
        for (var i = 0; i < value.Length; i++)
            if (value[i] is null) throw new ArgumentException($"String array for key '{key}' holds null at index {i}.", nameof(value));
        return SetRef(key, ParamType.StringArray, value);
    }
    public ParamObject PutParamObject(string key, ParamObject value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Covers direct self-reference only. A ring through a second object passes, and is then
        // stopped by the depth limits in Dump and in the codec's size pass.
        if (ReferenceEquals(value, this)) throw new ArgumentException("A parameter object cannot hold itself.", nameof(value));
        return SetRef(key, ParamType.ParamObject, value);
    }
    public ParamObject PutParamObjectArray(string key, ParamObject[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        for (var i = 0; i < value.Length; i++)
            if (value[i] is null) throw new ArgumentException($"Object array for key '{key}' holds null at index {i}.", nameof(value));
        return SetRef(key, ParamType.ParamObjectArray, value);
    }

    // ---- get ----

    public bool GetBool(string key) => Expect(key, ParamType.Bool).Number != 0;
    /// <summary>
    /// The casts in these getters lose nothing, because Expect has confirmed the type the number
    /// was widened from. There is no conversion between types: GetLong on a key set with PutInt
    /// throws.
    /// </summary>
    public byte GetByte(string key) => (byte)Expect(key, ParamType.Byte).Number;
    public short GetShort(string key) => (short)Expect(key, ParamType.Short).Number;
    public int GetInt(string key) => (int)Expect(key, ParamType.Int).Number;
    public long GetLong(string key) => Expect(key, ParamType.Long).Number;
    public float GetFloat(string key) => (float)Expect(key, ParamType.Float).Real;
    public double GetDouble(string key) => Expect(key, ParamType.Double).Real;
    public string GetString(string key) => (string)Expect(key, ParamType.String).Ref!;
    /// <summary>
    /// Hands out the stored array itself, so writing to it changes this object.
    /// </summary>
    public byte[] GetByteArray(string key) => (byte[])Expect(key, ParamType.ByteArray).Ref!;
    public bool[] GetBoolArray(string key) => (bool[])Expect(key, ParamType.BoolArray).Ref!;
    public short[] GetShortArray(string key) => (short[])Expect(key, ParamType.ShortArray).Ref!;
    public int[] GetIntArray(string key) => (int[])Expect(key, ParamType.IntArray).Ref!;
    public long[] GetLongArray(string key) => (long[])Expect(key, ParamType.LongArray).Ref!;
    public float[] GetFloatArray(string key) => (float[])Expect(key, ParamType.FloatArray).Ref!;
    public double[] GetDoubleArray(string key) => (double[])Expect(key, ParamType.DoubleArray).Ref!;
    public string[] GetStringArray(string key) => (string[])Expect(key, ParamType.StringArray).Ref!;
    public ParamObject GetParamObject(string key) => (ParamObject)Expect(key, ParamType.ParamObject).Ref!;
    public ParamObject[] GetParamObjectArray(string key) => (ParamObject[])Expect(key, ParamType.ParamObjectArray).Ref!;

    /// <summary>The value under <paramref name="key"/> as an object (numbers boxed, null for a null value); fails on a missing key.</summary>
    public object? Get(string key) => Box(At(key));

    /// <summary>The value under <paramref name="key"/> as an object; false when the key is missing.</summary>
    public bool TryGetValue(string key, out object? value)
    {
        var i = IndexOf(key);
        if (i < 0)
        {
            // A held null also gives a null value, but with a return of true.
            value = null;
            return false;
        }
        value = Box(_entries[i]);
        return true;
    }

    // ---- dump ----

    /// <summary>Readable multi-line text of the content for logs; byte arrays show only their length.</summary>
    public string Dump()
    {
        var sb = new StringBuilder();
        DumpInto(sb, 0);
        return sb.ToString();
    }

    public override string ToString() => Dump();

    /// <summary>
    /// Writes no indent before the opening brace and no line break after the closing one, since the
    /// caller has already placed the text on a line. Depth sets the indent of the closing brace;
    /// entries sit one level deeper.
    /// </summary>
    private void DumpInto(StringBuilder sb, int depth)
    {
        // Dump starts at depth 0, so 65 levels are printed before the marker appears.
        if (depth > MaxDumpDepth)
        {
            sb.Append("{…}"); // objects put inside each other in a ring would recurse for ever
            return;
        }
        sb.Append('{');
        if (_count == 0)
        {
            sb.Append('}');
            return;
        }
        sb.Append('\n');
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            Indent(sb, depth + 1);
            sb.Append('(').Append(TypeName(e.Type)).Append(") ").Append(e.Key).Append(": ");
            DumpValue(sb, e, depth + 1);
            sb.Append('\n');
        }
        Indent(sb, depth);
        sb.Append('}');
    }

    /// <summary>
    /// Numbers use the invariant culture so that logs read the same on machines with other regional
    /// settings. Texts are appended as they are, without quotes or escapes, so a line break inside
    /// one shows up in the dump.
    /// </summary>
    private static void DumpValue(StringBuilder sb, in Entry e, int depth)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (e.Type)
        {
            case ParamType.Null: sb.Append("null"); break;
            case ParamType.Bool: sb.Append(e.Number != 0 ? "true" : "false"); break;
            case ParamType.Byte or ParamType.Short or ParamType.Int or ParamType.Long: sb.Append(e.Number.ToString(inv)); break;
            // Casting back first gives the short form: 0.1f prints as 0.1, while the widened
            // double would print as 0.10000000149011612.
            case ParamType.Float: sb.Append(((float)e.Real).ToString(inv)); break;
            case ParamType.Double: sb.Append(e.Real.ToString(inv)); break;
            case ParamType.String: sb.Append((string)e.Ref!); break;
            case ParamType.ByteArray: sb.Append('[').Append(((byte[])e.Ref!).Length.ToString(inv)).Append(" bytes]"); break;
            case ParamType.BoolArray: sb.Append('[').AppendJoin(", ", ((bool[])e.Ref!).Select(b => b ? "true" : "false")).Append(']'); break;
            case ParamType.ShortArray: sb.Append('[').AppendJoin(", ", ((short[])e.Ref!).Select(v => v.ToString(inv))).Append(']'); break;
            case ParamType.IntArray: sb.Append('[').AppendJoin(", ", ((int[])e.Ref!).Select(v => v.ToString(inv))).Append(']'); break;
            case ParamType.LongArray: sb.Append('[').AppendJoin(", ", ((long[])e.Ref!).Select(v => v.ToString(inv))).Append(']'); break;
            case ParamType.FloatArray: sb.Append('[').AppendJoin(", ", ((float[])e.Ref!).Select(v => v.ToString(inv))).Append(']'); break;
            case ParamType.DoubleArray: sb.Append('[').AppendJoin(", ", ((double[])e.Ref!).Select(v => v.ToString(inv))).Append(']'); break;
            case ParamType.StringArray: sb.Append('[').AppendJoin(", ", (string[])e.Ref!).Append(']'); break;
            case ParamType.ParamObject: ((ParamObject)e.Ref!).DumpInto(sb, depth); break;
            case ParamType.ParamObjectArray:
                // The elements get the same depth as a directly held object, so their entries
                // indent alike and the array adds no level.
                var arr = (ParamObject[])e.Ref!;
                sb.Append('[');
                for (var i = 0; i < arr.Length; i++)
                {
                    if (i > 0) sb.Append(", ");
                    arr[i].DumpInto(sb, depth);
                }
                sb.Append(']');
                break;
        }
    }

    private const int MaxDumpDepth = 64;

    private static void Indent(StringBuilder sb, int depth) => sb.Append(' ', depth * 2);

    /// <summary>
    /// These names appear both in dumps and in the exception text from Expect.
    /// </summary>
    private static string TypeName(ParamType t) => t switch
    {
        ParamType.Null => "null",
        ParamType.Bool => "bool",
        ParamType.Byte => "byte",
        ParamType.Short => "short",
        ParamType.Int => "int",
        ParamType.Long => "long",
        ParamType.Float => "float",
        ParamType.Double => "double",
        ParamType.String => "string",
        ParamType.ByteArray => "byte_array",
        ParamType.BoolArray => "bool_array",
        ParamType.ShortArray => "short_array",
        ParamType.IntArray => "int_array",
        ParamType.LongArray => "long_array",
        ParamType.FloatArray => "float_array",
        ParamType.DoubleArray => "double_array",
        ParamType.StringArray => "string_array",
        ParamType.ParamObject => "object",
        ParamType.ParamObjectArray => "object_array",
        _ => t.ToString(),
    };

    // ---- internals ----

    internal int EntryCount => _count;
    /// <summary>
    /// The reference points into the current array. A put that grows the array leaves it on the old
    /// one, and Remove can shift another entry under it, so do not hold it across changes. The
    /// index is not compared with _count; callers stay below EntryCount.
    /// </summary>
    internal ref Entry EntryAt(int i) => ref _entries[i];

    /// <summary>
    /// Goes straight to Set, without the null checks of the put methods. The caller must fill the
    /// field that fits the type, with a non-null reference for texts, arrays and objects.
    /// </summary>
    internal void AddDecoded(string key, ParamType type, long number, double real, object? reference) =>
        Set(key, type, number, real, reference);

    /// <summary>
    /// The casts decide the boxed type: without them a short or an int would come out as a boxed
    /// long, and unboxing it as its own type would fail.
    /// </summary>
    private static object? Box(in Entry e) => e.Type switch
    {
        ParamType.Null => null,
        ParamType.Bool => e.Number != 0,
        ParamType.Byte => (byte)e.Number,
        ParamType.Short => (short)e.Number,
        ParamType.Int => (int)e.Number,
        ParamType.Long => e.Number,
        ParamType.Float => (float)e.Real,
        ParamType.Double => e.Real,
        _ => e.Ref,
    };

    private ParamObject SetRef(string key, ParamType type, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Set(key, type, 0, 0, value);
    }

    /// <summary>
    /// Finds or appends the key, then overwrites the value. An existing key keeps its slot, so
    /// neither the order nor the index changes.
    /// </summary>
    private ParamObject Set(string key, ParamType type, long number, double real, object? reference)
    {
        ArgumentNullException.ThrowIfNull(key);
        var i = IndexOf(key);
        if (i < 0)
        {
            // Tested only for new keys, as stored ones have already passed. The limit counts
            // bytes: 255 letters "a" fit, but 128 letters "é" make 256 bytes and are refused.
            if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
                throw new ArgumentException($"Key longer than {MaxKeyBytes} UTF-8 bytes.", nameof(key));
            // Doubles when full, with at least 4 slots: 0, 4, 8, 16.
            if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(4, _count * 2));
            i = _count++;
            _entries[i].Key = key;
            // The key is stored and _count raised before this, so BuildIndex includes the new
            // entry. An index that already exists just gains one position.
            if (_index is not null) _index[key] = i;
            else if (_count > IndexThreshold) BuildIndex();
        }
        // Taken after the possible resize; an earlier reference would point into the old array.
        // Writing the type and all three value fields leaves nothing behind from a former value of
        // another type.
        ref var e = ref _entries[i];
        e.Type = type;
        e.Number = number;
        e.Real = real;
        e.Ref = reference;
        // Lets puts be chained.
        return this;
    }

    /// <summary>
    /// Maps each key to its position from scratch. The comparer must match the ordinal comparison
    /// in IndexOf, or lookups would change meaning once the index exists. The doubled capacity
    /// leaves room for further keys.
    /// </summary>
    private void BuildIndex()
    {
        _index = new Dictionary<string, int>(_count * 2, StringComparer.Ordinal);
        for (var i = 0; i < _count; i++) _index[_entries[i].Key] = i;
    }

    /// <summary>
    /// Returns the position, or -1 for a missing key. When there is an index it is trusted alone,
    /// with no scan as a fallback, so it has to be complete.
    /// </summary>
    private int IndexOf(string key)
    {
        if (_index is not null) return _index.TryGetValue(key, out var i) ? i : -1;
        for (var j = 0; j < _count; j++)
            if (string.Equals(_entries[j].Key, key, StringComparison.Ordinal)) return j;
        return -1;
    }

    /// <summary>
    /// Returns a reference into the array rather than a copy of the entry; it holds until entries
    /// move or the array is replaced.
    /// </summary>
    private ref Entry At(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var i = IndexOf(key);
        if (i < 0) throw new KeyNotFoundException($"Parameter object has no key '{key}'.");
        return ref _entries[i];
    }

    private ref Entry Expect(string key, ParamType type)
    {
        // A missing key fails inside At, before types are compared. A held null is a type of its
        // own, so GetString on it throws InvalidCastException rather than returning null.
        ref var e = ref At(key);
        if (e.Type != type)
            throw new InvalidCastException($"Key '{key}' holds {TypeName(e.Type)}, not {TypeName(type)}.");
        return ref e;
    }
}

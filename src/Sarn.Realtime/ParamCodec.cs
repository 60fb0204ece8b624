/*
 * Turns a ParamObject into bytes and back. Encoding takes two passes: GetSize walks the object to
 * measure it and enforce the depth and key-count limits, then Write walks it again and fills the
 * buffer without repeating those checks, so the two walks must agree type by type. Decoding is one
 * recursive descent in ReadObject, which checks the remaining length before it reads and reports
 * malformed input as WireFormatException. Both directions pass a cursor, pos, by reference through
 * the nested calls. An object is a two-byte key count, then per entry a key length byte, the key
 * bytes, a tag byte and the value.
 */
using System.Buffers.Binary;
using System.Text;

namespace Sarn.Realtime;

/// <summary>A peer sent bytes that do not follow the wire format.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>Binary encoding of <see cref="ParamObject"/> (see WIRE.md): type tags, big-endian numbers, UTF-8 texts.</summary>
public static class ParamCodec
{
    /// <summary>Default deepest nesting of objects inside objects.</summary>
    public const int DefaultMaxDepth = 32;

    /// <summary>
    /// Used for decoding only. It throws on malformed bytes, where Encoding.UTF8 would put
    /// replacement characters into the text; Utf8 relies on that exception.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Single-character ASCII keys are the common case; decoding them allocates nothing.
    private static readonly string[] AsciiKeys = CreateAsciiKeys();

    /// <summary>
    /// The index is the character code, so keys[97] is "a". The 128 entries match the "&lt; 128"
    /// test in ReadObject; change both together.
    /// </summary>
    private static string[] CreateAsciiKeys()
    {
        var keys = new string[128];
        for (var i = 0; i < 128; i++) keys[i] = ((char)i).ToString();
        return keys;
    }

    // ---- encode ----

    /// <summary>Encoded size of <paramref name="obj"/> in bytes; fails when nesting passes <paramref name="maxDepth"/>.</summary>
    public static int GetSize(ParamObject obj, int maxDepth = DefaultMaxDepth) => SizeOf(obj, 1, maxDepth);

    /// <summary>Encodes <paramref name="obj"/> into <paramref name="dest"/>, which must hold <see cref="GetSize"/> bytes; returns the bytes written.</summary>
    public static int Write(ParamObject obj, Span<byte> dest)
    {
        // Does no limit checks of its own: GetSize must have accepted the same, unchanged object
        // first, because the casts in WriteObject would cut off larger values without an error.
        var pos = 0;
        WriteObject(obj, dest, ref pos);
        return pos;
    }

    /// <summary>Encodes <paramref name="obj"/> into a new array.</summary>
    public static byte[] Encode(ParamObject obj, int maxDepth = DefaultMaxDepth)
    {
        // The array has exactly the measured size. If SizeOf counted too little, the write would
        // run out of room and throw; if it counted too much, zero bytes would trail the object and
        // Decode would refuse them.
        var bytes = new byte[GetSize(obj, maxDepth)];
        Write(obj, bytes);
        return bytes;
    }

    /// <summary>
    /// Adds up the bytes WriteObject will produce, recursing into nested objects. An object holding
    /// "a" as an Int takes 2 (count) + 1 (key length) + 1 (key) + 1 (tag) + 4 (value) = 9 bytes. A
    /// new type needs matching cases here, in WriteObject and in ReadObject.
    /// </summary>
    private static int SizeOf(ParamObject obj, int depth, int maxDepth)
    {
        // The outermost object is level 1, so a limit of 32 allows 31 levels below it. The limit
        // also ends the recursion when objects hold each other in a ring.
        if (depth > maxDepth) throw new ArgumentException($"Parameter object nested deeper than {maxDepth} levels.");
        var size = 2;
        var n = obj.EntryCount;
        // The count travels as an unsigned 16-bit number; 65536 keys would be written as 0.
        if (n > ushort.MaxValue) throw new ArgumentException($"Parameter object holds more than {ushort.MaxValue} keys.");
        for (var i = 0; i < n; i++)
        {
            // Taken by reference to avoid copying the whole struct for each entry.
            ref var e = ref obj.EntryAt(i);
            // One byte for the key length, the key itself, and one byte for the type tag. A Null
            // entry has nothing beyond these.
            size += 1 + KeyByteCount(e.Key) + 1;
            size += e.Type switch
            {
                ParamType.Null => 0,
                ParamType.Bool or ParamType.Byte => 1,
                ParamType.Short => 2,
                ParamType.Int or ParamType.Float => 4,
                ParamType.Long or ParamType.Double => 8,
                ParamType.String => 4 + Encoding.UTF8.GetByteCount((string)e.Ref!),
                ParamType.ByteArray => 4 + ((byte[])e.Ref!).Length,
                ParamType.BoolArray => 4 + ((bool[])e.Ref!).Length,
                ParamType.ShortArray => 4 + 2 * ((short[])e.Ref!).Length,
                ParamType.IntArray => 4 + 4 * ((int[])e.Ref!).Length,
                ParamType.LongArray => 4 + 8 * ((long[])e.Ref!).Length,
                ParamType.FloatArray => 4 + 4 * ((float[])e.Ref!).Length,
                ParamType.DoubleArray => 4 + 8 * ((double[])e.Ref!).Length,
                ParamType.StringArray => StringArraySize((string[])e.Ref!),
                ParamType.ParamObject => SizeOf((ParamObject)e.Ref!, depth + 1, maxDepth),
                ParamType.ParamObjectArray => ObjectArraySize((ParamObject[])e.Ref!, depth + 1, maxDepth),
                _ => throw new InvalidOperationException($"Unknown type {e.Type}."),
            };
        }
        return size;
    }

    /// <summary>
    /// A single ASCII character is one byte, so the encoder call is skipped. "é" is also one
    /// character but takes two bytes, hence the test on the code and not just on the length. An
    /// empty key counts 0.
    /// </summary>
    private static int KeyByteCount(string key)
    {
        if (key.Length == 1 && key[0] < 128) return 1;
        return Encoding.UTF8.GetByteCount(key);
    }

    /// <summary>
    /// Four bytes for the element count, then a four-byte length before each text: ["a", "é"] takes
    /// 4 + (4 + 1) + (4 + 2) = 15 bytes.
    /// </summary>
    private static int StringArraySize(string[] values)
    {
        var size = 4;
        foreach (var s in values) size += 4 + Encoding.UTF8.GetByteCount(s);
        return size;
    }

    /// <summary>
    /// The caller passes the depth of the elements, already one below the holder; the array itself
    /// adds no level.
    /// </summary>
    private static int ObjectArraySize(ParamObject[] values, int depth, int maxDepth)
    {
        var size = 4;
        foreach (var o in values) size += SizeOf(o, depth, maxDepth);
        return size;
    }

    /// <summary>
    /// Writes in the same entry order and with the same widths as SizeOf counted, leaving pos just
    /// past the object. Nested objects recurse with the same dest and pos.
    /// </summary>
    private static void WriteObject(ParamObject obj, Span<byte> dest, ref int pos)
    {
        var n = obj.EntryCount;
        // The cast loses nothing once SizeOf has refused counts above 65535.
        BinaryPrimitives.WriteUInt16BigEndian(dest[pos..], (ushort)n);
        pos += 2;
        for (var i = 0; i < n; i++)
        {
            ref var e = ref obj.EntryAt(i);
            // The encoded length is known only after encoding, so the key goes one byte ahead and
            // its length is filled into the gap afterwards. The UTF-8 encoder must be the one
            // KeyByteCount measures with.
            var keyLen = Encoding.UTF8.GetBytes(e.Key, dest[(pos + 1)..]);
            // Fits one byte because ParamObject.Set refuses keys longer than 255 UTF-8 bytes.
            dest[pos] = (byte)keyLen;
            pos += 1 + keyLen;
            // The tag is the numeric value of the enum member, so renumbering ParamType changes
            // the wire format.
            dest[pos++] = (byte)e.Type;
            // There is no default case: an unlisted type would leave a tag without a value. SizeOf
            // throws on such a type beforehand.
            switch (e.Type)
            {
                case ParamType.Null: break;
                case ParamType.Bool:
                // Number holds 0 or 1 for a Bool and 0 to 255 for a Byte, so the cast keeps the
                // value.
                case ParamType.Byte: dest[pos++] = (byte)e.Number; break;
                case ParamType.Short: BinaryPrimitives.WriteInt16BigEndian(dest[pos..], (short)e.Number); pos += 2; break;
                case ParamType.Int: BinaryPrimitives.WriteInt32BigEndian(dest[pos..], (int)e.Number); pos += 4; break;
                case ParamType.Long: BinaryPrimitives.WriteInt64BigEndian(dest[pos..], e.Number); pos += 8; break;
                // Real holds the float widened to double; narrowing it gives the same number back.
                case ParamType.Float: BinaryPrimitives.WriteSingleBigEndian(dest[pos..], (float)e.Real); pos += 4; break;
                case ParamType.Double: BinaryPrimitives.WriteDoubleBigEndian(dest[pos..], e.Real); pos += 8; break;
                case ParamType.String: WriteString((string)e.Ref!, dest, ref pos); break;
                case ParamType.ByteArray:
                {
                    var a = (byte[])e.Ref!;
                    WriteLength(a.Length, dest, ref pos);
                    a.CopyTo(dest[pos..]);
                    pos += a.Length;
                    break;
                }
                case ParamType.BoolArray:
                {
                    var a = (bool[])e.Ref!;
                    WriteLength(a.Length, dest, ref pos);
                    foreach (var v in a) dest[pos++] = v ? (byte)1 : (byte)0;
                    break;
                }
                case ParamType.ShortArray:
                {
                    var a = (short[])e.Ref!;
                    WriteLength(a.Length, dest, ref pos);
                    foreach (var v in a) { BinaryPrimitives.WriteInt16BigEndian(dest[pos..], v); pos += 2; }
                    break;
                }
                case ParamType.IntArray:
                {
                    var a = (int[])e.Ref!;
                    WriteLength(a.Length, dest, ref pos);
                    foreach (var v in a) { BinaryPrimitives.WriteInt32BigEndian(dest[pos..], v); pos += 4; }
                    break;
                }
                case ParamType.LongArray:
                {
                    var a = (long[])e.Ref!;
                    WriteLength(a.Length, dest, ref pos);
                    foreach (var v in a) { BinaryPrimitives.WriteInt64BigEndian(dest[pos..], v); pos += 8; }
                    break;
                }
                case ParamType.FloatArray:
                {
                    var a = (float[])e.Ref!;
                    WriteLength(a.Length, dest, ref pos);
                    foreach (var v in a) { BinaryPrimitives.WriteSingleBigEndian(dest[pos..], v); pos += 4; }
                    break;
                }
                case ParamType.DoubleArray:
                {
                    var a = (double[])e.Ref!;
                    WriteLength(a.Length, dest, ref pos);
                    foreach (var v in a) { BinaryPrimitives.WriteDoubleBigEndian(dest[pos..], v); pos += 8; }
                    break;
                }
                case ParamType.StringArray:
                {
                    var a = (string[])e.Ref!;
                    WriteLength(a.Length, dest, ref pos);
                    foreach (var v in a) WriteString(v, dest, ref pos);
                    break;
                }
                // A nested object gets no length prefix. Its key count and its entries alone tell
                // the reader where it ends.
                case ParamType.ParamObject: WriteObject((ParamObject)e.Ref!, dest, ref pos); break;
                case ParamType.ParamObjectArray:
                {
                    var a = (ParamObject[])e.Ref!;
                    WriteLength(a.Length, dest, ref pos);
                    foreach (var v in a) WriteObject(v, dest, ref pos);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Callers pass the number of elements, not bytes: three ints give a prefix of 3 and then 12
    /// bytes of data.
    /// </summary>
    private static void WriteLength(int length, Span<byte> dest, ref int pos)
    {
        BinaryPrimitives.WriteInt32BigEndian(dest[pos..], length);
        pos += 4;
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" becomes 00 00 00 02 C3 A9 and moves pos
    /// by 6. As with keys, the text is encoded past a gap that then receives its length.
    /// </summary>
    private static void WriteString(string s, Span<byte> dest, ref int pos)
    {
        var n = Encoding.UTF8.GetBytes(s, dest[(pos + 4)..]);
        BinaryPrimitives.WriteInt32BigEndian(dest[pos..], n);
        pos += 4 + n;
    }

    // ---- decode ----

    /// <summary>Decodes one parameter object that fills <paramref name="data"/> exactly; malformed data raises <see cref="WireFormatException"/>.</summary>
    public static ParamObject Decode(ReadOnlySpan<byte> data, int maxDepth = DefaultMaxDepth)
    {
        var pos = 0;
        var obj = ReadObject(data, ref pos, 1, maxDepth);
        // The overload taking pos leaves out this test, so a caller can go on reading what follows
        // the object.
        if (pos != data.Length) throw new WireFormatException($"{data.Length - pos} bytes left after the parameter object.");
        return obj;
    }

    /// <summary>Decodes one parameter object starting at <paramref name="pos"/>, moving it past the object.</summary>
    public static ParamObject Decode(ReadOnlySpan<byte> data, ref int pos, int maxDepth = DefaultMaxDepth) =>
        ReadObject(data, ref pos, 1, maxDepth);

    /// <summary>
    /// Reads one object at pos and leaves pos on the byte after it. Each case checks the length,
    /// reads, then advances, so a nested call starts exactly where its value begins. After an
    /// exception pos stays wherever reading stopped, and the partly filled object is dropped.
    /// </summary>
    private static ParamObject ReadObject(ReadOnlySpan<byte> d, ref int pos, int depth, int maxDepth)
    {
        // Tested before anything is read, so deeply nested input ends in a WireFormatException
        // instead of using up the stack.
        if (depth > maxDepth) throw new WireFormatException($"nesting deeper than {maxDepth} levels");
        Need(d, pos, 2);
        int n = BinaryPrimitives.ReadUInt16BigEndian(d[pos..]);
        pos += 2;
        // every entry takes at least 3 bytes (key length, tag, one key byte or none plus value)
        if (n * 2 > d.Length - pos) throw new WireFormatException($"object of {n} keys exceeds the frame");
        // The test above bounds this allocation. The smallest entry is 2 bytes, an empty key and a
        // Null tag, so with 10 bytes left a count of 6 is refused.
        var obj = new ParamObject(n);
        for (var i = 0; i < n; i++)
        {
            Need(d, pos, 1);
            int keyLen = d[pos++];
            Need(d, pos, keyLen);
            // Testing keyLen first keeps d[pos] from being read for an empty key at the end of the
            // data. Bytes from 128 up are never a whole UTF-8 character, so they go to the strict
            // decoder, which rejects them.
            var key = keyLen == 1 && d[pos] < 128 ? AsciiKeys[d[pos]] : Utf8(d.Slice(pos, keyLen));
            pos += keyLen;
            // AddDecoded would silently replace the earlier value, so a repeated key has to be
            // caught here.
            if (obj.ContainsKey(key)) throw new WireFormatException($"duplicate key '{key}'");
            Need(d, pos, 1);
            var tag = d[pos++];
            switch ((ParamType)tag)
            {
                case ParamType.Null: obj.AddDecoded(key, ParamType.Null, 0, 0, null); break;
                case ParamType.Bool:
                    Need(d, pos, 1);
                    var b = d[pos++];
                    // Only 0 and 1 are accepted, as in bool arrays, so a bool has a single
                    // encoding.
                    if (b > 1) throw new WireFormatException($"bool value {b} for key '{key}'");
                    obj.AddDecoded(key, ParamType.Bool, b, 0, null);
                    break;
                case ParamType.Byte: Need(d, pos, 1); obj.AddDecoded(key, ParamType.Byte, d[pos++], 0, null); break;
                case ParamType.Short:
                    Need(d, pos, 2);
                    obj.AddDecoded(key, ParamType.Short, BinaryPrimitives.ReadInt16BigEndian(d[pos..]), 0, null);
                    pos += 2;
                    break;
                case ParamType.Int:
                    Need(d, pos, 4);
                    obj.AddDecoded(key, ParamType.Int, BinaryPrimitives.ReadInt32BigEndian(d[pos..]), 0, null);
                    pos += 4;
                    break;
                case ParamType.Long:
                    Need(d, pos, 8);
                    obj.AddDecoded(key, ParamType.Long, BinaryPrimitives.ReadInt64BigEndian(d[pos..]), 0, null);
                    pos += 8;
                    break;
                case ParamType.Float:
                    Need(d, pos, 4);
                    obj.AddDecoded(key, ParamType.Float, 0, BinaryPrimitives.ReadSingleBigEndian(d[pos..]), null);
                    pos += 4;
                    break;
                case ParamType.Double:
                    Need(d, pos, 8);
                    obj.AddDecoded(key, ParamType.Double, 0, BinaryPrimitives.ReadDoubleBigEndian(d[pos..]), null);
                    pos += 8;
                    break;
                case ParamType.String: obj.AddDecoded(key, ParamType.String, 0, 0, ReadString(d, ref pos)); break;
                case ParamType.ByteArray:
                {
                    var len = ReadLength(d, ref pos, 1);
                    // Copies the bytes, so the result does not depend on the input buffer
                    // afterwards.
                    obj.AddDecoded(key, ParamType.ByteArray, 0, 0, d.Slice(pos, len).ToArray());
                    pos += len;
                    break;
                }
                case ParamType.BoolArray:
                {
                    // ReadLength has checked the whole array, so the loop reads without a Need per
                    // element. The numeric arrays below work the same way with their own element
                    // width.
                    var len = ReadLength(d, ref pos, 1);
                    var a = new bool[len];
                    for (var j = 0; j < len; j++)
                    {
                        var v = d[pos++];
                        if (v > 1) throw new WireFormatException($"bool value {v} in array '{key}'");
                        a[j] = v == 1;
                    }
                    obj.AddDecoded(key, ParamType.BoolArray, 0, 0, a);
                    break;
                }
                case ParamType.ShortArray:
                {
                    // Three shorts need 6 bytes; with 5 left this fails before the array is
                    // allocated.
                    var len = ReadLength(d, ref pos, 2);
                    var a = new short[len];
                    for (var j = 0; j < len; j++, pos += 2) a[j] = BinaryPrimitives.ReadInt16BigEndian(d[pos..]);
                    obj.AddDecoded(key, ParamType.ShortArray, 0, 0, a);
                    break;
                }
                case ParamType.IntArray:
                {
                    var len = ReadLength(d, ref pos, 4);
                    var a = new int[len];
                    for (var j = 0; j < len; j++, pos += 4) a[j] = BinaryPrimitives.ReadInt32BigEndian(d[pos..]);
                    obj.AddDecoded(key, ParamType.IntArray, 0, 0, a);
                    break;
                }
                case ParamType.LongArray:
                {
                    var len = ReadLength(d, ref pos, 8);
                    var a = new long[len];
                    for (var j = 0; j < len; j++, pos += 8) a[j] = BinaryPrimitives.ReadInt64BigEndian(d[pos..]);
                    obj.AddDecoded(key, ParamType.LongArray, 0, 0, a);
                    break;
                }
                case ParamType.FloatArray:
                {
                    var len = ReadLength(d, ref pos, 4);
                    var a = new float[len];
                    for (var j = 0; j < len; j++, pos += 4) a[j] = BinaryPrimitives.ReadSingleBigEndian(d[pos..]);
                    obj.AddDecoded(key, ParamType.FloatArray, 0, 0, a);
                    break;
                }
                case ParamType.DoubleArray:
                {
                    var len = ReadLength(d, ref pos, 8);
                    var a = new double[len];
                    for (var j = 0; j < len; j++, pos += 8) a[j] = BinaryPrimitives.ReadDoubleBigEndian(d[pos..]);
                    obj.AddDecoded(key, ParamType.DoubleArray, 0, 0, a);
                    break;
                }
                case ParamType.StringArray:
                {
                    // Four bytes is the least a text can take, its length prefix alone. ReadString
                    // checks the actual length of each text.
                    var len = ReadLength(d, ref pos, 4);
                    var a = new string[len];
                    for (var j = 0; j < len; j++) a[j] = ReadString(d, ref pos);
                    obj.AddDecoded(key, ParamType.StringArray, 0, 0, a);
                    break;
                }
                case ParamType.ParamObject:
                    obj.AddDecoded(key, ParamType.ParamObject, 0, 0, ReadObject(d, ref pos, depth + 1, maxDepth));
                    break;
                case ParamType.ParamObjectArray:
                {
                    // Comes before the count is read, so on the deepest allowed level even an
                    // empty object array is refused.
                    if (depth + 1 > maxDepth) throw new WireFormatException($"nesting deeper than {maxDepth} levels");
                    // An empty object is just its two-byte key count, the least an element can
                    // take.
                    var len = ReadLength(d, ref pos, 2);
                    var a = new ParamObject[len];
                    for (var j = 0; j < len; j++) a[j] = ReadObject(d, ref pos, depth + 1, maxDepth);
                    obj.AddDecoded(key, ParamType.ParamObjectArray, 0, 0, a);
                    break;
                }
                default:
                    // The size of an unknown value cannot be told, so there is no way to skip it
                    // and read on.
                    throw new WireFormatException($"unknown type tag 0x{tag:x2} for key '{key}'");
            }
        }
        return obj;
    }

    /// <summary>
    /// Subtracting pos from the length, rather than adding count to pos, keeps the comparison clear
    /// of integer overflow.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> d, int pos, int count)
    {
        if (count > d.Length - pos) throw new WireFormatException("truncated data");
    }

    /// <summary>Reads an element count and checks that <paramref name="minElementBytes"/> per element fit in what is left.</summary>
    private static int ReadLength(ReadOnlySpan<byte> d, ref int pos, int minElementBytes)
    {
        Need(d, pos, 4);
        var len = BinaryPrimitives.ReadInt32BigEndian(d[pos..]);
        pos += 4;
        // A negative count would pass the size test below, since its product is smaller than what
        // is left.
        if (len < 0) throw new WireFormatException($"negative length {len}");
        // The product is formed in 64 bits. With 4-byte elements, 1073741824 of them would wrap to
        // 0 in 32 bits and pass.
        if ((long)len * minElementBytes > d.Length - pos) throw new WireFormatException($"length {len} exceeds the frame");
        return len;
    }

    /// <summary>
    /// Reads what WriteString wrote: the length in bytes, then the text. ReadLength makes sure the
    /// slice lies inside the data.
    /// </summary>
    private static string ReadString(ReadOnlySpan<byte> d, ref int pos)
    {
        var len = ReadLength(d, ref pos, 1);
        var s = len == 0 ? "" : Utf8(d.Slice(pos, len));
        pos += len;
        return s;
    }

    /// <summary>
    /// Turns the decoder's own exception into WireFormatException, so callers see bad text as they
    /// see other malformed data.
    /// </summary>
    private static string Utf8(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("invalid UTF-8 text");
        }
    }
}

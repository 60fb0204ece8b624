/*
 * Pins down the binary form that ParamCodec gives a ParamObject, and the object's own rules for
 * keys, getters and dumps. Values() supplies the objects for the round trip and also the raw
 * material for the random damage test, while Malformed() holds broken encodings built by hand with
 * Key and Obj. Two failures are kept apart throughout: the encoder refuses an object with
 * ArgumentException, and the decoder refuses data with WireFormatException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Sarn.Realtime.Tests;

public class CodecTests
{
    /// <summary>
    /// Covers the extremes of the number types, empty arrays, an empty key and text outside ASCII.
    /// The names label the cases, but "long string" is also looked up by name in the damage test,
    /// so renaming it changes what that test does.
    /// </summary>
    public static TheoryData<string, ParamObject> Values()
    {
        var nested = new ParamObject().PutInt("a", 1).PutParamObject("b", new ParamObject().PutString("c", "deep"));
        return new TheoryData<string, ParamObject>
        {
            { "empty", new ParamObject() },
            { "null", new ParamObject().PutNull("n") },
            { "bool", new ParamObject().PutBool("t", true).PutBool("f", false) },
            { "byte", new ParamObject().PutByte("b", 255).PutByte("z", 0) },
            { "short", new ParamObject().PutShort("s", short.MinValue).PutShort("m", short.MaxValue) },
            { "int", new ParamObject().PutInt("i", int.MinValue).PutInt("j", -1).PutInt("k", int.MaxValue) },
            { "long", new ParamObject().PutLong("l", long.MinValue).PutLong("m", long.MaxValue) },
            { "float", new ParamObject().PutFloat("f", 3.25f).PutFloat("n", float.NaN).PutFloat("i", float.NegativeInfinity) },
            { "double", new ParamObject().PutDouble("d", Math.PI).PutDouble("e", -0.0) },
            { "strings", new ParamObject().PutString("", "empty key").PutString("e", "").PutString("vi", "Tiến lên ♠♥ 🂡") },
            { "long string", new ParamObject().PutString("s", new string('x', 200_000)) },
            { "byte array", new ParamObject().PutByteArray("m", [0, 1, 2, 255]).PutByteArray("e", []) },
            { "bool array", new ParamObject().PutBoolArray("a", [true, false, true]).PutBoolArray("e", []) },
            { "short array", new ParamObject().PutShortArray("a", [1, -2, short.MaxValue]).PutShortArray("e", []) },
            { "int array", new ParamObject().PutIntArray("a", [1, -2, int.MaxValue]).PutIntArray("e", []) },
            { "long array", new ParamObject().PutLongArray("a", [long.MinValue, 0]).PutLongArray("e", []) },
            { "float array", new ParamObject().PutFloatArray("a", [1.5f, -0.25f]).PutFloatArray("e", []) },
            { "double array", new ParamObject().PutDoubleArray("a", [1e300, -1e-300]).PutDoubleArray("e", []) },
            { "string array", new ParamObject().PutStringArray("a", ["", "x", "Sâm"]).PutStringArray("e", []) },
            { "nested", new ParamObject().PutParamObject("o", nested).PutParamObject("e", new ParamObject()) },
            { "object array", new ParamObject().PutParamObjectArray("a", [nested, new ParamObject()]).PutParamObjectArray("e", []) },
            { "many keys", Many(500) },
        };
    }

    private static ParamObject Many(int n)
    {
        var o = new ParamObject();
        for (var i = 0; i < n; i++) o.PutInt("k" + i, i);
        return o;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_round_trips(string name, ParamObject value)
    {
        _ = name;
        var bytes = ParamCodec.Encode(value);
        // GetSize has to foretell the exact length, not just an upper bound.
        Assert.Equal(ParamCodec.GetSize(value), bytes.Length);
        ParamAssert.Equal(value, ParamCodec.Decode(bytes));
    }

    [Fact]
    public void Keys_keep_insertion_order_and_replacing_keeps_position()
    {
        var o = new ParamObject().PutInt("b", 1).PutString("a", "x").PutInt("c", 3);
        // The new value has another type, yet "a" stays second, between "b" and "c".
        o.PutBool("a", true);
        Assert.Equal(["b", "a", "c"], o.Keys);
        Assert.True(o.GetBool("a"));
        for (var i = 0; i < 20; i++) o.PutInt("k" + i, i); // past the index threshold
        // Removing the first of 23 keys moves the rest up by one: "k19" goes from position 22 to
        // 21 and must still be found there.
        Assert.True(o.Remove("b"));
        Assert.Equal("a", o.Keys.First());
        Assert.Equal(19, o.GetInt("k19"));
        Assert.False(o.ContainsKey("b"));
    }

    [Fact]
    public void Getters_fail_clearly_on_missing_key_and_wrong_type()
    {
        // A byte is not widened to an int, and a stored null is a value of the wrong type, not a
        // missing key, so the two exceptions tell these cases apart.
        var o = new ParamObject().PutByte("t", 3).PutNull("n");
        var missing = Assert.Throws<KeyNotFoundException>(() => o.GetInt("x"));
        Assert.Contains("'x'", missing.Message);
        var wrong = Assert.Throws<InvalidCastException>(() => o.GetInt("t"));
        Assert.Contains("byte", wrong.Message);
        Assert.Contains("int", wrong.Message);
        Assert.Throws<InvalidCastException>(() => o.GetString("n"));
        Assert.True(o.IsNull("n"));
    }

    [Fact]
    public void Dump_shows_byte_arrays_as_length_only()
    {
        var o = new ParamObject().PutString("cmd", "auth").PutByteArray("m", [0x41, 0x42, 0x43]).PutParamObject("o", new ParamObject().PutInt("i", 7));
        var dump = o.Dump();
        Assert.Contains("3 bytes", dump);
        // 65 is 0x41 in decimal, which would show up if the array's contents were printed.
        Assert.DoesNotContain("65", dump);
        Assert.Contains("cmd: auth", dump);
        Assert.Contains("i: 7", dump);

        // objects holding each other: the dump ends (the encoder refuses them as too deep)
        var a = new ParamObject();
        var b = new ParamObject().PutParamObject("a", a);
        a.PutParamObject("b", b);
        Assert.Contains("{…}", a.Dump());
        Assert.Throws<ArgumentException>(() => ParamCodec.Encode(a));
    }

    [Fact]
    public void Nesting_past_the_limit_is_refused_on_both_sides()
    {
        var deep = new ParamObject();
        // Points at the innermost object so far, while deep keeps the outermost; the loop hangs 40
        // more objects below it.
        var o = deep;
        for (var i = 0; i < 40; i++)
        {
            var inner = new ParamObject();
            o.PutParamObject("o", inner);
            o = inner;
        }
        Assert.Throws<ArgumentException>(() => ParamCodec.Encode(deep));
        // The raised limit is the way to get bytes that are too deep for the decoder's default, so
        // its refusal can be tested apart from the encoder's.
        var bytes = ParamCodec.Encode(deep, maxDepth: 64);
        Assert.Throws<WireFormatException>(() => ParamCodec.Decode(bytes));
        ParamAssert.Equal(deep, ParamCodec.Decode(bytes, maxDepth: 64));
    }

    /// <summary>
    /// Each case breaks one rule, and its last item is a word the error must contain. For example,
    /// the long array claims 2 items, or 16 bytes, but 8 follow; the length ff ff ff fe reads as
    /// -2; and the trailing case is an object of 0 entries with one byte left over.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed() => new()
    {
        { "truncated count", [0x00], "truncated" },
        { "truncated int", Obj(Key("i"), [(byte)ParamType.Int, 0, 0]), "truncated" },
        { "unknown tag", Obj(Key("x"), [0x55]), "unknown type tag" },
        { "negative length", Obj(Key("s"), [(byte)ParamType.String, 0xff, 0xff, 0xff, 0xfe]), "negative length" },
        { "oversized length", Obj(Key("b"), [(byte)ParamType.ByteArray, 0x7f, 0xff, 0xff, 0xff]), "exceeds" },
        { "oversized array count", Obj(Key("a"), [(byte)ParamType.LongArray, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0]), "exceeds" },
        { "invalid utf-8", Obj(Key("s"), [(byte)ParamType.String, 0, 0, 0, 2, 0xc3, 0x28]), "UTF-8" },
        { "invalid utf-8 key", Obj([2, 0xff, 0xfe], [(byte)ParamType.Null]), "UTF-8" },
        { "bad bool", Obj(Key("t"), [(byte)ParamType.Bool, 2]), "bool" },
        { "duplicate key", [0, 2, 1, (byte)'a', 0, 1, (byte)'a', 0], "duplicate" },
        { "object count past the data", [0xff, 0xff, 0, 0], "exceeds" },
        { "trailing bytes", [0, 0, 0], "left after" },
    };

    /// <summary>
    /// A key is one length byte and then its UTF-8 bytes, so this helper suits keys of up to 255
    /// bytes.
    /// </summary>
    private static byte[] Key(string k) => [(byte)Encoding.UTF8.GetByteCount(k), .. Encoding.UTF8.GetBytes(k)];

    /// <summary>
    /// The leading 0, 1 is the entry count, 1, as two big-endian bytes; value must begin with its
    /// type tag.
    /// </summary>
    private static byte[] Obj(byte[] key, byte[] value) => [0, 1, .. key, .. value];

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_data_raises_a_wire_error_with_its_reason(string name, byte[] data, string reason)
    {
        _ = name;
        var e = Assert.Throws<WireFormatException>(() => ParamCodec.Decode(data));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Damaged_data_only_ever_fails_as_a_wire_error()
    {
        // every value type, then random bytes changed, cut or added: decoding either works or raises the wire error
        var sample = new ParamObject();
        foreach (var row in Values())
            if ((string)row[0] != "long string") sample.PutParamObject((string)row[0], (ParamObject)row[1]);
        var good = ParamCodec.Encode(sample);
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(7);
        int cuts = 0, cutsRefused = 0, changed = 0, changedRefused = 0;
        for (var i = 0; i < 5_000; i++)
        {
            var bad = good.ToArray();
            // Overwrites one to three bytes, since the upper bound 4 is exclusive; a byte may by
            // chance get its old value back.
            for (var n = random.Next(1, 4); n > 0; n--) bad[random.Next(bad.Length)] = (byte)random.Next(256);
            var isCut = random.Next(3) == 0;
            // About a third of the inputs are cut as well, to a length from 0 to one byte short of
            // the whole.
            var input = isCut ? bad[..random.Next(bad.Length)] : bad;
            if (isCut) cuts++; else changed++;
            try
            {
                // The result does not matter here: an exception of another type is not caught
                // below and fails the test.
                ParamCodec.Decode(input);
            }
            catch (WireFormatException)
            {
                if (isCut) cutsRefused++; else changedRefused++;
            }
        }
        // data cut short always lacks something; changed bytes are refused when they break the structure
        Assert.Equal(cuts, cutsRefused);
        // Some changes must get through, since a different digit inside a number is still valid
        // data. With about 3,300 changed inputs, at least some 830 have to be refused, but not
        // all.
        Assert.InRange(changedRefused, changed / 4, changed - 1);
    }

    [Fact]
    public void Numbers_are_big_endian_on_the_wire()
    {
        var bytes = ParamCodec.Encode(new ParamObject().PutInt("i", 0x01020304));
        Assert.Equal(new byte[] { 0, 1, 1, (byte)'i', (byte)ParamType.Int, 1, 2, 3, 4 }, bytes);
        // The number starts at offset 5, after two count bytes, the key's length, the key and the
        // type tag.
        Assert.Equal(0x01020304, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(5)));
    }
}

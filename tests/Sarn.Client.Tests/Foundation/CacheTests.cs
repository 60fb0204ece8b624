/*
 * Tests the device cache, which keeps typed entries in memory and stores them in one file. That
 * file is a single NRBF string holding a JSON object, whose members are themselves JSON texts with
 * a type and a value; an object value is the Base64 of an NRBF class record. Tests either save
 * with one service and load with a fresh one, or write the file by hand to control its damage.
 * CacheHandler sits on top, prefixes keys with "Caching_" and runs file jobs that answer through
 * callbacks. Each test works in its own temporary folder wherever it touches a file.
 */
using System.Formats.Nrbf;
using System.Text;
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

/// <summary>
/// Mixes strings, a nullable string, numbers, a flag and a dictionary, so one object exercises many
/// member encodings at once.
/// </summary>
public sealed class CachedLogin
{
    public string time { get; set; } = "";
    public string userName { get; set; } = "";
    public string? password { get; set; }
    public bool flag { get; set; }
    public int count { get; set; }
    public long big { get; set; }
    public float ratio { get; set; }
    public double exact { get; set; }
    public Dictionary<string, string>? md5Dict { get; set; }
}

/// <summary>
/// Must stay unregistered: the tests use it to show that a type outside the allow-list can be
/// neither stored nor read back.
/// </summary>
public sealed class NotAllowed
{
    public string secret { get; set; } = "";
}

[Collection(FoundationGlobals.Name)]
public class CacheTests
{
    /// <summary>
    /// SetObject refuses unregistered types, so the registration has to happen before the first
    /// test; a static constructor guarantees that.
    /// </summary>
    static CacheTests() => CacheObjectTypes.Register<CachedLogin>();

    /// <summary>
    /// Returns a new but equal object on each call, so a test can compare what it loaded with a
    /// second call. The values aim at encoding trouble: quotes, a backslash, non-ASCII letters,
    /// null, a negative number and the largest long.
    /// </summary>
    private static CachedLogin Sample() => new()
    {
        time = "1700000000000",
        userName = "nguyễn \"q\" \\ x",
        password = null,
        flag = true,
        count = -7,
        big = long.MaxValue,
        ratio = 0.1f,
        exact = Math.PI,
        md5Dict = new() { ["a"] = "http://x|01/02/2026-03:04:05", ["b"] = "y" },
    };

    [Fact]
    public void Every_entry_type_round_trips_through_the_file()
    {
        using var dir = new TempFolder();
        RecordingSettings.Install(cacheFolder: dir.Path);
        var a = new DeviceCacheService(dir.Path);
        a.SetInt("i", int.MinValue);
        a.SetFloat("f", 3.14159274f);
        a.SetString("s", "quote \" back \\ slash \\\" mixed {} ñ ệ");
        a.SetObject("o", Sample());
        a.SetObject("empty", new CachedLogin { md5Dict = new() });
        Assert.True(a.SaveSync());

        // A fresh service starts with nothing in memory, so whatever it returns must have come
        // from the file.
        var b = new DeviceCacheService(dir.Path);
        Assert.True(b.LoadSync());
        Assert.Equal(int.MinValue, b.GetInt("i"));
        Assert.Equal(3.14159274f, b.GetFloat("f"));
        Assert.Equal("quote \" back \\ slash \\\" mixed {} ñ ệ", b.GetString("s"));
        var o = Assert.IsType<CachedLogin>(b.GetObject("o"));
        var e = Sample();
        // CachedLogin has no value equality, so its members are compared as tuples and the
        // dictionary by content.
        Assert.Equal((e.time, e.userName, e.password, e.flag, e.count, e.big, e.ratio, e.exact),
            (o.time, o.userName, o.password, o.flag, o.count, o.big, o.ratio, o.exact));
        Assert.Equal(e.md5Dict, o.md5Dict);
        // An empty dictionary must come back empty and not as null.
        Assert.Empty(Assert.IsType<CachedLogin>(b.GetObject("empty")).md5Dict!);
    }

    [Fact]
    public void The_file_is_one_nrbf_text_of_compact_json_with_prefixed_keys()
    {
        using var dir = new TempFolder();
        RecordingSettings.Install(cacheFolder: dir.Path);
        var cache = CacheHandler.Instance;
        cache.SetInt("n", 5);
        cache.SetObject("SessionLogin", Sample());
        Assert.True(cache.HasKey("SessionLogin"));
        Assert.True(((DeviceCacheService)cache.Service).SaveSync());

        using var fs = File.OpenRead(Path.Combine(dir.Path, "Caching.save"));
        var root = NrbfDecoder.Decode(fs);
        var text = Assert.IsAssignableFrom<PrimitiveTypeRecord<string>>(root).Value;
        // Numbers are stored as text too: 5 becomes "5" beside its type name INT. The check also
        // fixes the absence of spaces and the order of the entries.
        Assert.StartsWith("{\"Caching_n\":\"{\\\"type\\\":\\\"INT\\\",\\\"value\\\":\\\"5\\\"}\",\"Caching_SessionLogin\":", text);

        // the object entry is the Base64 of a class record naming the registered type
        var entry = System.Text.Json.JsonDocument.Parse(
            System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("Caching_SessionLogin").GetString()!);
        // The member's text is JSON inside JSON, so two parses are needed before the Base64 value
        // can be reached.
        var bytes = Convert.FromBase64String(entry.RootElement.GetProperty("value").GetString()!);
        // NrbfDecoder only describes the record and never creates the named type, so the stored
        // shape can be checked independently of the cache's own reader.
        var record = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));
        Assert.Equal(typeof(CachedLogin).FullName, record.TypeName.FullName);
        Assert.Equal(-7, record.GetInt32("count"));

        var fresh = new DeviceCacheService(dir.Path);
        Assert.True(fresh.LoadSync());
        // The service does not add the prefix, so the key that the handler calls "SessionLogin"
        // appears here in full.
        Assert.True(fresh.HasKey("Caching_SessionLogin"));
    }

    [Fact]
    public void Key_misuse_raises_the_fixed_errors_and_changes_nothing()
    {
        var c = new DeviceCacheService(Path.GetTempPath());
        c.SetString("k", "v");
        // The first write fixes the type of a key. The refused write must leave the old value in
        // place, as the read below shows.
        var dup = Assert.Throws<InvalidOperationException>(() => c.SetInt("k", 1));
        Assert.Equal("Key has already been used for other value types", dup.Message);
        Assert.Equal("v", c.GetString("k"));
        // GetInt on a string entry reports a missing key, whereas GetObject on the same entry
        // names both types. Callers that match on messages have to expect either.
        Assert.Equal("Key not found", Assert.Throws<KeyNotFoundException>(() => c.GetInt("k")).Message);
        Assert.Equal("Key not found", Assert.Throws<KeyNotFoundException>(() => c.GetObject("none")).Message);
        Assert.Equal("Type invalid: STRING - not is: OBJECT", Assert.Throws<InvalidOperationException>(() => c.GetObject("k")).Message);
        Assert.Throws<KeyNotFoundException>(() => c.DeleteKey("none"));
        Assert.Throws<InvalidOperationException>(() => c.SetObject("x", new NotAllowed()));
        Assert.False(c.HasKey("x"));
        // Storing null under a new key creates no entry, so the key still counts as absent.
        c.SetObject("x", null);
        Assert.False(c.HasKey("x"));
        // Overwriting with the same type is allowed.
        c.SetString("k", "w");
        Assert.Equal("w", c.GetString("k"));
    }

    [Fact]
    public void Load_without_a_file_keeps_memory_and_a_corrupt_file_empties_it()
    {
        using var dir = new TempFolder();
        RecordingSettings.Install(cacheFolder: dir.Path);
        var c = new DeviceCacheService(dir.Path);
        c.SetInt("kept", 1);
        // A missing file and a corrupt one both return false, but only the corrupt one empties the
        // memory. The result alone does not tell a caller which of the two happened.
        Assert.False(c.LoadSync());
        Assert.Equal(1, c.GetInt("kept"));

        File.WriteAllBytes(c.filePath, Encoding.UTF8.GetBytes("not a serialised text"));
        Assert.False(c.LoadSync());
        Assert.False(c.HasKey("kept"));
        // the damaged file is kept aside, so the next save does not destroy it
        Assert.True(c.SaveSync());
        Assert.Equal("not a serialised text", File.ReadAllText(c.filePath + ".damaged"));

        // Here the NRBF text and the JSON are both valid, but the root is an array instead of an
        // object, and that counts as corrupt too.
        File.WriteAllBytes(c.filePath, NrbfCodec.WriteString("[1,2]"));
        c.SetInt("kept", 1);
        Assert.False(c.LoadSync());
        Assert.False(c.HasKey("kept"));
    }

    [Fact]
    public void Bytes_after_the_end_record_are_ignored()
    {
        using var dir = new TempFolder();
        RecordingSettings.Install(cacheFolder: dir.Path);
        var c = new DeviceCacheService(dir.Path);
        var text = "{\"Caching_a\":\"{\\\"type\\\":\\\"INT\\\",\\\"value\\\":\\\"7\\\"}\"}";
        File.WriteAllBytes(c.filePath, NrbfCodec.WriteString(text).Concat(new byte[] { 1, 2, 3, 0, 0 }).ToArray());
        Assert.True(c.LoadSync());
        Assert.Equal(7, c.GetInt("Caching_a"));
    }

    [Fact]
    public void A_bad_member_is_skipped_and_the_rest_still_load()
    {
        using var dir = new TempFolder();
        var log = RecordingSettings.Install(cacheFolder: dir.Path);
        var c = new DeviceCacheService(dir.Path);
        File.WriteAllBytes(c.filePath, NrbfCodec.WriteString(
            "{\"Caching_a\":\"{\\\"type\\\":\\\"INT\\\",\\\"value\\\":\\\"1\\\"}\",\"Caching_b\":\"garbage\",\"Caching_c\":\"{\\\"type\\\":\\\"STRING\\\",\\\"value\\\":\\\"z\\\"}\"}"));
        // False means that not everything was loaded, not that nothing was: a and c are usable
        // although b could not be parsed.
        Assert.False(c.LoadSync());
        Assert.Equal(1, c.GetInt("Caching_a"));
        Assert.Equal("z", c.GetString("Caching_c"));
        Assert.False(c.HasKey("Caching_b"));
        Assert.Contains(log.Texts(), t => t.Contains("Caching_b"));
    }

    [Fact]
    public void An_object_of_a_foreign_type_reads_as_absent_and_is_logged_without_its_content()
    {
        using var dir = new TempFolder();
        var log = RecordingSettings.Install(cacheFolder: dir.Path);
        // well-formed payloads whose classes are not on the allow-list
        var shape = CacheObjectShape.Build(typeof(NotAllowed));
        // Building the shape directly goes round the registration that SetObject demands, which
        // gives a valid payload of a refused type.
        var raw = NrbfCodec.WriteObject(new NotAllowed { secret = "hunter2" }, shape);
        var name = typeof(NotAllowed).FullName!;
        // Latin-1 maps each byte to one character and back, so the rest of the payload survives
        // the text replacement. The new name has the same length as the old one, "Evil." being
        // five characters, because NRBF strings carry a length prefix that would otherwise no
        // longer match.
        var renamed = Convert.ToBase64String(Encoding.Latin1.GetBytes(
            Encoding.Latin1.GetString(raw).Replace(name, "Evil." + new string('A', name.Length - 5))));
        var unregistered = Convert.ToBase64String(raw);
        var evil = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(Convert.FromBase64String(renamed)));
        // Shows that the renamed payload still decodes, so the null result below comes from the
        // type check and not from broken bytes.
        Assert.StartsWith("Evil.", evil.TypeName.FullName);
        var c = new DeviceCacheService(dir.Path);
        File.WriteAllBytes(c.filePath, NrbfCodec.WriteString(
            "{\"Caching_o\":" + System.Text.Json.JsonSerializer.Serialize("{\"type\":\"OBJECT\",\"value\":\"" + renamed + "\"}") +
            ",\"Caching_u\":" + System.Text.Json.JsonSerializer.Serialize("{\"type\":\"OBJECT\",\"value\":\"" + unregistered + "\"}") +
            ",\"Caching_g\":" + System.Text.Json.JsonSerializer.Serialize("{\"type\":\"OBJECT\",\"value\":\"!!notbase64\"}") + "}"));
        // Loading does not reject object payloads, not even the one that is not Base64. Such an
        // entry exists for HasKey but reads as null, while a key that was never stored makes
        // GetObject throw.
        Assert.True(c.LoadSync());
        Assert.True(c.HasKey("Caching_o"));
        Assert.Null(c.GetObject("Caching_o"));
        Assert.Null(c.GetObject("Caching_u"));
        Assert.Null(c.GetObject("Caching_g"));
        Assert.DoesNotContain(log.Texts(), t => t.Contains("hunter2"));
        // The log names the key, so the entry can be found, while the check above keeps its
        // content out.
        Assert.Contains(log.Texts(), t => t.Contains("Caching_o"));
    }

    [Fact]
    public void A_save_that_fails_before_the_replace_leaves_the_old_file_intact()
    {
        using var dir = new TempFolder();
        RecordingSettings.Install(cacheFolder: dir.Path);
        var c = new DeviceCacheService(dir.Path);
        c.SetString("s", "old");
        Assert.True(c.SaveSync());
        var before = File.ReadAllBytes(c.filePath);

        c.SetString("s", "new and longer");
        // The hook runs before the new file takes the place of the old one. Throwing there
        // imitates a failure at the last moment, and SaveSync passes the exception on to its
        // caller.
        c.BeforeReplace = () => throw new IOException("disk full");
        Assert.Throws<IOException>(() => c.SaveSync());
        Assert.Equal(before, File.ReadAllBytes(c.filePath));
        // A single remaining file shows that the failed save also removed its temporary output.
        Assert.Single(Directory.GetFiles(dir.Path));

        var d = new DeviceCacheService(dir.Path);
        Assert.True(d.LoadSync());
        Assert.Equal("old", d.GetString("s"));
    }

    [Fact]
    public void Saves_at_the_same_time_all_succeed_and_leave_a_whole_file()
    {
        using var dir = new TempFolder();
        RecordingSettings.Install(cacheFolder: dir.Path);
        var c = new DeviceCacheService(dir.Path);
        c.SetString("s", new string('x', 100_000));
        var results = new bool[8];
        var threads = Enumerable.Range(0, results.Length)
            .Select(i => new Thread(() =>
            {
                // Each thread writes only its own slot, so the array needs no lock. The exception
                // is turned into false because one that escaped a raw thread would end the test
                // process.
                try { results[i] = c.SaveSync(); }
                catch (IOException) { results[i] = false; }
            }))
            .ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(results, Assert.True);
        // No temporary file may be left over, and the load below proves that the surviving file is
        // whole.
        Assert.Single(Directory.GetFiles(dir.Path));
        var d = new DeviceCacheService(dir.Path);
        Assert.True(d.LoadSync());
        Assert.Equal(100_000, d.GetString("s").Length);
    }

    [Fact]
    public void File_jobs_run_on_a_worker_and_report_through_the_callback()
    {
        using var dir = new TempFolder();
        var log = RecordingSettings.Install(cacheFolder: dir.Path);
        var cache = CacheHandler.Instance;
        var results = new List<string>();
        bool? savedEvent = null;
        cache.onSaveCache += ok => savedEvent = ok;

        // Turns a callback job into a blocking call. The result is stored before the event is set,
        // so the waiting thread reads the finished value; a job that never answers fails the test
        // after five seconds.
        bool Run(Action<Action<bool>> job)
        {
            using var done = new ManualResetEventSlim();
            bool result = false;
            job(ok => { result = ok; done.Set(); });
            Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
            return result;
        }

        cache.SetString("s", "v");
        Assert.True(Run(cache.SaveFile));
        // The event has to be raised before the callback, because this check runs as soon as the
        // callback releases the wait.
        Assert.True(savedEvent);
        Assert.True(Run(cache.LoadFile));
        Assert.True(Run(cache.DeleteFile));
        // The file is already gone, so a second delete, and the load after it, both report false.
        Assert.False(Run(cache.DeleteFile));
        Assert.False(Run(cache.LoadFile));
        Assert.Contains(log.Texts(), t => t == $"StoreCache file {dir.Path}: True");
        // The value is searched for with its quotes, since a bare v could occur in unrelated log
        // text.
        Assert.DoesNotContain(log.Texts(), t => t.Contains("\"v\""));
    }
}

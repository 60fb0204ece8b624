/*
 * Keeps typed values as text in a dictionary in memory and copies that dictionary to or from one
 * file on request. CacheHandler prefixes the keys and passes each call to its service;
 * AbstractCacheService holds the entries and starts the file jobs; DeviceCacheService does the
 * disk work. A save runs from memCache through BuildText and NrbfCodec into a temporary file that
 * then replaces the real one, and a load goes the other way and swaps in a new dictionary. Setters
 * and deletions of keys change memory alone, so they reach the disk with the next SaveFile. Init
 * needs the settings in place and must come before the first cache call, because _cache is null
 * until then.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sarn.Foundation;

/// <summary>Typed key-value cache over one service; every key gets the "Caching_" prefix.</summary>
public sealed class CacheHandler : BaseSingleton<CacheHandler>, IStorage, IStorageFile
{
    /// <summary>
    /// Raised inside the file job, before the callback given to LoadFile; false also covers a file
    /// that does not exist yet.
    /// </summary>
    public event Action<bool>? onLoadCache;
    public event Action<bool>? onSaveCache;

    private AbstractCacheService _cache = null!;

    internal AbstractCacheService Service
    {
        get => _cache;
        set
        {
            // The lambdas look the events up when a job ends, so a handler that subscribes after
            // this assignment is still called.
            _cache = value;
            _cache.Loaded = ok => onLoadCache?.Invoke(ok);
            _cache.Saved = ok => onSaveCache?.Invoke(ok);
        }
    }

    public override void Init()
    {
        // the web player's preference-backed store is never chosen by the desktop settings
        Service = new DeviceCacheService(SettingsLocator.Setting.PathCache);
    }

    public void SetInt(string key, int value) => _cache.SetInt(GetFullKey(key), value);
    public void SetFloat(string key, float value) => _cache.SetFloat(GetFullKey(key), value);
    public void SetString(string key, string value) => _cache.SetString(GetFullKey(key), value);
    public void SetObject(string key, object? value) => _cache.SetObject(GetFullKey(key), value);
    public int GetInt(string key) => _cache.GetInt(GetFullKey(key));
    public float GetFloat(string key) => _cache.GetFloat(GetFullKey(key));
    public string GetString(string key) => _cache.GetString(GetFullKey(key));
    public object? GetObject(string key) => _cache.GetObject(GetFullKey(key));
    public void DeleteAll() => _cache.DeleteAll();
    public void DeleteKey(string key) => _cache.DeleteKey(GetFullKey(key));
    public bool HasKey(string key) => _cache.HasKey(GetFullKey(key));
    /// <summary>
    /// The key "gold" becomes "Caching_gold". The service takes keys as they come, so code that
    /// calls it directly has to prefix them first.
    /// </summary>
    public string GetFullKey(string key) => AbstractCacheService.KEY_PREFIX + key;
    public void SaveFile(Action<bool>? callback) => _cache.SaveFile(callback);
    public void LoadFile(Action<bool>? callback) => _cache.LoadFile(callback);
    public void DeleteFile(Action<bool>? callback) => _cache.DeleteFile(callback);
}

/// <summary>The memory cache of typed entries and the worker side of its file jobs.</summary>
public abstract class AbstractCacheService : IStorage, IStorageFile
{
    /// <summary>
    /// The prefix and the type tags below are written into the file: a changed prefix hides saved
    /// entries from their short names, and a changed tag makes ParseEntry reject them.
    /// </summary>
    public const string KEY_PREFIX = "Caching_";
    public const string KEY_VALUE_INT = "INT";
    public const string KEY_VALUE_STRING = "STRING";
    public const string KEY_VALUE_FLOAT = "FLOAT";
    public const string KEY_VALUE_OBJECT = "OBJECT";
    public const string DUPLICATE_KEY_FOR_VALUE_TYPES_EXCEPTION = "Key has already been used for other value types";
    public const string KEY_NOT_FOUND = "Key not found";

    /// <summary>One entry: its type and its value as text.</summary>
    public sealed class CacheModel
    {
        public CacheModel() { }

        public CacheModel(string type, string value)
        {
            this.type = type;
            this.value = value;
        }

        public string type { get; set; } = "";
        public string value { get; set; } = "";
    }

    /// <summary>
    /// Guards the memCache reference as well as its contents, because DeleteAll and ApplyText
    /// replace the whole dictionary.
    /// </summary>
    protected readonly object memLock = new();
    protected Dictionary<string, CacheModel> memCache = new(StringComparer.Ordinal);

    /// <summary>
    /// SaveFile and LoadFile read these when they are called, not when the job ends, so they must
    /// be set before a job is started.
    /// </summary>
    internal Action<bool>? Loaded;
    internal Action<bool>? Saved;

    protected abstract string CacheFolder { get; }

    /// <summary>
    /// An entry keeps its type until it is deleted: after SetInt on a key, another SetInt replaces
    /// the value but SetString throws. The check and the write share one lock so that two setters
    /// of different types cannot both pass.
    /// </summary>
    private void SetKeyValue(string fullKey, string value, string type)
    {
        lock (memLock)
        {
            if (memCache.TryGetValue(fullKey, out var existing) && existing.type != type)
                throw new InvalidOperationException(DUPLICATE_KEY_FOR_VALUE_TYPES_EXCEPTION);
            memCache[fullKey] = new CacheModel(type, value);
        }
    }

    /// <summary>
    /// A missing key and a key of another type both end in KeyNotFoundException, so HasKey
    /// returning true does not promise that GetInt will succeed.
    /// </summary>
    private string GetValue(string fullKey, string type)
    {
        lock (memLock)
        {
            if (memCache.TryGetValue(fullKey, out var m) && m.type == type) return m.value;
        }
        throw new KeyNotFoundException(KEY_NOT_FOUND);
    }

    public void SetInt(string key, int value) =>
        SetKeyValue(key, value.ToString(CultureInfo.InvariantCulture), KEY_VALUE_INT);

    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps 0.5 as
    /// "0.5"; a comma culture would write "0,5", which GetFloat cannot parse.
    /// </summary>
    public void SetFloat(string key, float value) =>
        SetKeyValue(key, value.ToString("R", CultureInfo.InvariantCulture), KEY_VALUE_FLOAT);

    public void SetString(string key, string value) => SetKeyValue(key, value ?? "", KEY_VALUE_STRING);

    /// <summary>
    /// The object is encoded at the time of the call, so later changes to it are not cached until
    /// it is set again. Null is ignored and leaves an earlier entry in place; use DeleteKey to
    /// remove one.
    /// </summary>
    public virtual void SetObject(string key, object? value)
    {
        if (value == null) return;
        var text = Convert.ToBase64String(NrbfCodec.WriteObject(value));
        SetKeyValue(key, text, KEY_VALUE_OBJECT);
    }

    public int GetInt(string key) => int.Parse(GetValue(key, KEY_VALUE_INT), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public float GetFloat(string key) => float.Parse(GetValue(key, KEY_VALUE_FLOAT), NumberStyles.Float, CultureInfo.InvariantCulture);

    public string GetString(string key) => GetValue(key, KEY_VALUE_STRING);

    /// <summary>The entry's object; an entry that cannot be decoded into an allowed type reads as none (logged).</summary>
    public virtual object? GetObject(string key)
    {
        // Only the lookup needs the lock: SetKeyValue puts a new model in place instead of
        // altering the old one, so m can be decoded outside. A missing key or another type throws,
        // while null means that decoding failed.
        CacheModel? m;
        lock (memLock) memCache.TryGetValue(key, out m);
        if (m == null) throw new KeyNotFoundException(KEY_NOT_FOUND);
        if (m.type != KEY_VALUE_OBJECT)
            throw new InvalidOperationException("Type invalid: " + m.type + " - not is: " + KEY_VALUE_OBJECT);
        try
        {
            using var ms = new MemoryStream(Convert.FromBase64String(m.value), writable: false);
            return NrbfCodec.ReadObject(ms);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogError("Cache entry {0} could not be decoded ({1})", key, e.GetType().Name);
            return null;
        }
    }

    /// <summary>
    /// Empties memory only; the file keeps its entries until a save overwrites it or DeleteFile
    /// removes it.
    /// </summary>
    public void DeleteAll()
    {
        lock (memLock) memCache = new Dictionary<string, CacheModel>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Throws for an absent key, so a caller that is not sure checks HasKey first.
    /// </summary>
    public void DeleteKey(string key)
    {
        lock (memLock)
        {
            if (!memCache.Remove(key)) throw new KeyNotFoundException("");
        }
    }

    public bool HasKey(string key)
    {
        lock (memLock) return memCache.ContainsKey(key);
    }

    public virtual string? GetFullKey(string key) => KEY_PREFIX + key;

    public void SaveFile(Action<bool>? callback) => RunFileJob(SaveSync, true, "StoreCache file {0}: {1}", Saved, callback);

    public void LoadFile(Action<bool>? callback) => RunFileJob(LoadSync, true, "LoadCache file {0}: {1}", Loaded, callback);

    public void DeleteFile(Action<bool>? callback) => RunFileJob(DeleteFileSync, false, null, null, callback);

    /// <summary>
    /// Turns an exception from the job into false, then logs, raises the event and calls back, in
    /// that order. The last two stand outside the try, so an event handler that throws keeps the
    /// callback from running. Deletion passes report as false, which is why its line may be null.
    /// </summary>
    private void RunFileJob(Func<bool> job, bool report, string? line, Action<bool>? raise, Action<bool>? callback)
    {
        ThreadHandler.RunAsync(() =>
        {
            bool ok;
            try
            {
                ok = job();
            }
            catch (Exception e)
            {
                Logger.LogException(e);
                ok = false;
            }
            if (report)
            {
                Logger.LogWarning(line!, CacheFolder, ok);
                raise?.Invoke(ok);
            }
            callback?.Invoke(ok);
        });
    }

    /// <summary>
    /// These may throw: RunFileJob turns that into false, but a direct caller gets the exception.
    /// </summary>
    public abstract bool LoadSync();
    public abstract bool SaveSync();
    public abstract bool DeleteFileSync();

    /// <summary>
    /// Entry text is escaped twice, once in its own JSON and again in the outer one. The relaxed
    /// encoder keeps characters such as the "+" of Base64 as they are, where the default one would
    /// write a six-character escape.
    /// </summary>
    private static readonly CacheJson Relaxed = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    });

    /// <summary>The file's text: one member per entry, its value the entry's own JSON as a string.</summary>
    protected string BuildText()
    {
        // An int 5 under "Caching_a" becomes a member "Caching_a" whose string value is
        // {"type":"INT","value":"5"}. The entries are gathered under one lock, so the text shows
        // the cache at a single moment.
        var outer = new Dictionary<string, string>(StringComparer.Ordinal);
        lock (memLock)
        {
            foreach (var (key, m) in memCache)
                outer[key] = JsonSerializer.Serialize(new Dictionary<string, string> { ["type"] = m.type, ["value"] = m.value }, Relaxed.DictionaryStringString);
        }
        return JsonSerializer.Serialize(outer, Relaxed.DictionaryStringString);
    }

    /// <summary>
    /// Replaces the memory cache from the file's text. Members that cannot be read are skipped and logged by key
    /// (never by content); the result is false when any was skipped or the text is no JSON object.
    /// </summary>
    protected bool ApplyText(string text)
    {
        Dictionary<string, JsonElement>? outer;
        try
        {
            outer = JsonSerializer.Deserialize(text, CacheJson.Default.DictionaryStringJsonElement);
        }
        catch (JsonException)
        {
            outer = null;
        }
        // The JSON text null deserialises to null without throwing, so it is handled here together
        // with malformed text.
        if (outer == null)
        {
            Logger.LogError("The cache file's text is not a JSON object.");
            DeleteAll();
            return false;
        }
        // Entries are collected apart and swapped in at once, so readers never see a half-loaded
        // cache. Whatever was only in memory is lost. With one bad member out of three, the other
        // two are loaded and the result is still false.
        var fresh = new Dictionary<string, CacheModel>(StringComparer.Ordinal);
        bool all = true;
        foreach (var (key, element) in outer)
        {
            var model = ParseEntry(element);
            if (model == null)
            {
                Logger.LogError("Cache entry {0} could not be read; skipped.", key);
                all = false;
                continue;
            }
            fresh[key] = model;
        }
        lock (memLock) memCache = fresh;
        return all;
    }

    /// <summary>
    /// Checks the shape and the type tag, not the value: an INT entry holding "abc" is accepted
    /// here and fails later in GetInt.
    /// </summary>
    private static CacheModel? ParseEntry(JsonElement element)
    {
        try
        {
            if (element.ValueKind != JsonValueKind.String) return null;
            using var doc = JsonDocument.Parse(element.GetString()!);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.String) return null;
            var type = t.GetString()!;
            if (type is not (KEY_VALUE_INT or KEY_VALUE_FLOAT or KEY_VALUE_STRING or KEY_VALUE_OBJECT)) return null;
            return new CacheModel(type, v.GetString()!);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>The cache kept in "Caching.save" in the cache folder.</summary>
public sealed class DeviceCacheService : AbstractCacheService
{
    public const string FileName = "Caching.save";

    // one file job at a time: a save on pause and one on quit must not share the temporary file
    private static readonly object FileLock = new();

    private readonly string folder;
    public string filePath { get; }

    /// <summary>Runs after the new file is written, before it replaces the old one (tests use it to fail a save).</summary>
    internal Action? BeforeReplace;

    public DeviceCacheService(string cacheFolder)
    {
        folder = cacheFolder;
        filePath = Path.Combine(cacheFolder, FileName);
    }

    protected override string CacheFolder => folder;

    /// <summary>
    /// FileLock is static and so covers all instances. Saving and loading take memLock while
    /// holding it; code that needs both must keep that order or risk a deadlock.
    /// </summary>
    public override bool SaveSync()
    {
        lock (FileLock) return Save();
    }

    private bool Save()
    {
        // The bytes are complete before the disk is touched, so a failure to encode leaves the old
        // file as it was.
        var bytes = NrbfCodec.WriteString(BuildText());
        Directory.CreateDirectory(folder);
        var temp = filePath + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The data is forced to disk before the move, so the real name does not come to
                // point at content still waiting in a buffer.
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temp, filePath, overwrite: true);
            return true;
        }
        finally
        {
            // After a successful move the temporary file is gone, so this cleans up only after a
            // failure.
            if (File.Exists(temp))
            {
                try { File.Delete(temp); } catch (IOException) { }
            }
        }
    }

    public override bool LoadSync()
    {
        lock (FileLock) return Load();
    }

    /// <summary>
    /// A missing file returns false and leaves memory alone. An undecodable file empties memory,
    /// and a partly readable one leaves its good entries loaded; both return false and are copied
    /// aside first.
    /// </summary>
    private bool Load()
    {
        if (!File.Exists(filePath)) return false;
        string text;
        try
        {
            using var fs = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            text = NrbfCodec.ReadString(fs);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogError("The cache file could not be read ({0})", e.GetType().Name);
            DeleteAll();
            KeepDamagedCopy();
            return false;
        }
        if (ApplyText(text)) return true;
        KeepDamagedCopy();
        return false;
    }

    /// <summary>
    /// Keeps the file that could not be read whole beside it ("Caching.save.damaged"), so the next save does not
    /// destroy what it held.
    /// </summary>
    private void KeepDamagedCopy()
    {
        // One copy is kept, the latest. Failing to make it is only logged, as the load has already
        // failed.
        try
        {
            File.Copy(filePath, filePath + ".damaged", overwrite: true);
            Logger.LogWarning("The unreadable cache file was kept as {0}.damaged", FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("The unreadable cache file could not be kept ({0})", e.GetType().Name);
        }
    }

    /// <summary>
    /// False means there was no file to delete. Entries in memory stay, so a later save creates the
    /// file again.
    /// </summary>
    public override bool DeleteFileSync()
    {
        lock (FileLock)
        {
            if (!File.Exists(filePath)) return false;
            File.Delete(filePath);
            return true;
        }
    }
}

/// <summary>The cache file's readers and writers, generated at build time (nothing is reflected over at start-up).</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
internal sealed partial class CacheJson : JsonSerializerContext;

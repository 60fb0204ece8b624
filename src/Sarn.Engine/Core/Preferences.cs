/*
 * Holds typed settings in a dictionary that is loaded from disk at the first access and guarded by
 * one lock. Setters and deletions change only memory and raise the dirty flag; Save writes the
 * whole dictionary back and lowers it. On disk each key maps to an object with a type tag and a
 * value, such as "volume": { "t": "f", "v": 0.5 }. Reload, Reset and setting FilePath drop the
 * loaded entries together with any unsaved changes.
 */
using System.Globalization;
using System.Text.Json;

namespace Sarn.Engine;

/// <summary>Key-value preferences (int, float, text) kept in one file, "preferences.json" in the data folder.
/// <see cref="Save"/> writes a temporary file and renames it over the old one, so a write cut short never
/// loses the previous contents. Saved on quit.</summary>
public static class Preferences
{
    enum Kind : byte { Int, Float, String }
    /// <summary>
    /// Only the slot that Kind names carries a value; the others stay zero or null.
    /// </summary>
    readonly record struct Entry(Kind Kind, long I, double F, string? S);

    static readonly object Gate = new();
    /// <summary>
    /// Null means not loaded yet, whereas an empty dictionary means loaded with nothing in it.
    /// </summary>
    static Dictionary<string, Entry>? _entries;
    static bool _dirty;
    static string? _fileOverride;

    public const string FileName = "preferences.json";

    /// <summary>The file in use (the data folder's preferences file unless a test set another).</summary>
    public static string FilePath
    {
        get => _fileOverride ?? Path.Combine(Application.PersistentDataPath, FileName);
        // The entries belong to the previous file, so they are forgotten and the next access reads
        // the new one.
        set { lock (Gate) { _fileOverride = value; _entries = null; _dirty = false; } }
    }

    internal static void Reset()
    {
        lock (Gate) { _entries = null; _dirty = false; _fileOverride = null; }
    }

    /// <summary>Forgets the in-memory copy; the next read loads the file again.</summary>
    public static void Reload()
    {
        lock (Gate) { _entries = null; _dirty = false; }
    }

    /// <summary>
    /// Callers must hold Gate. The dictionary is assigned before the file is read, so a missing
    /// file leaves it empty and is not looked for again until a reload.
    /// </summary>
    static Dictionary<string, Entry> Entries()
    {
        if (_entries is not null) return _entries;
        _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var path = FilePath;
        try
        {
            if (!File.Exists(path)) return _entries;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                var t = v.GetProperty("t").GetString();
                // A tag other than "i" or "f" is read as text. If a name occurs twice, the later
                // entry wins.
                _entries[p.Name] = t switch
                {
                    "i" => new Entry(Kind.Int, v.GetProperty("v").GetInt64(), 0, null),
                    "f" => new Entry(Kind.Float, 0, ReadDouble(v.GetProperty("v")), null),
                    _ => new Entry(Kind.String, 0, 0, v.GetProperty("v").GetString() ?? ""),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException)
        {
            Debug.LogWarning($"Preferences file \"{path}\" is unreadable ({e.Message}); starting empty");
            // One bad entry discards those already read as well. The dirty flag stays down, so the
            // file is left alone until a setting changes.
            _entries.Clear();
        }
        return _entries;
    }

    /// <summary>
    /// Reads back the text that Save writes for values such as NaN, which JSON numbers cannot
    /// express.
    /// </summary>
    static double ReadDouble(JsonElement v)
        => v.ValueKind == JsonValueKind.String ? double.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture) : v.GetDouble();

    public static bool HasKey(string key) { lock (Gate) return Entries().ContainsKey(key); }

    public static void DeleteKey(string key) { lock (Gate) { if (Entries().Remove(key)) _dirty = true; } }

    /// <summary>
    /// Marks the data dirty even if it was already empty, so the next Save writes an empty object.
    /// </summary>
    public static void DeleteAll() { lock (Gate) { Entries().Clear(); _dirty = true; } }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    /// <summary>
    /// Widening a float to double is exact, so GetFloat returns the very value that was set.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) { Entries()[key] = e; _dirty = true; }
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/> when missing or stored as another type.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Entries().TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;
    }

    /// <summary>
    /// Types are not converted: after SetInt("n", 3), GetFloat("n", 1f) returns 1.
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Entries().TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Entries().TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    /// <summary>Writes the preferences when they changed: to a temporary file, flushed, then renamed over the file.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _entries is null) return;
            var path = FilePath;
            // GetFullPath gives a bare file name a folder, the current directory; otherwise the
            // folder name would be empty and creating it would fail.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // The writer must be disposed before the flush below, because disposal pushes its
                // last buffered JSON into the stream.
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, e) in _entries)
                    {
                        w.WriteStartObject(k);
                        switch (e.Kind)
                        {
                            case Kind.Int: w.WriteString("t", "i"); w.WriteNumber("v", e.I); break;
                            case Kind.Float:
                                w.WriteString("t", "f");
                                // JSON has no number for NaN and the infinities: they are kept as text.
                                if (double.IsFinite(e.F)) w.WriteNumber("v", e.F);
                                else w.WriteString("v", e.F.ToString(CultureInfo.InvariantCulture));
                                break;
                            default: w.WriteString("t", "s"); w.WriteString("v", e.S); break;
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                // Forces the data to disk before the rename; otherwise a power cut could leave the
                // new name on incomplete contents.
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            // Reached only after the rename, so a failed save stays dirty and the next call tries
            // again.
            _dirty = false;
        }
    }

}

using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Sarn.Foundation;

/// <summary>JSON text of model dumps and plain parsing into maps and lists.</summary>
public static partial class JsonUtil
{
    [GeneratedRegex("<([A-Za-z_][A-Za-z0-9_]*)>k__BackingField")]
    private static partial Regex BackingField();
    // texts keep their characters (only quotes, backslashes and control characters are escaped)
    private static readonly JsonSerializerOptions TextOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Compact JSON of maps, lists, numbers, booleans and null (other objects as strings of their text), tidied:
    /// generated property field names become the property names, and a text that holds a JSON object shows as that
    /// object nested in place. Every other text stays a properly escaped JSON string, so the result is always valid
    /// JSON and texts with quotes or backslashes read back unchanged.
    /// </summary>
    public static string Serialize(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        return BackingField().Replace(sb.ToString(), "$1");
    }

    private static void Write(StringBuilder sb, object? value, int depth)
    {
        if (depth > 64) throw new InvalidOperationException("JSON nesting too deep");
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string s:
                WriteText(sb, s, depth);
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case char c:
                sb.Append(JsonSerializer.Serialize(c.ToString(), TextOptions));
                break;
            case float f:
                sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
                break;
            case double d:
                sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case Enum e:
                sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case IConvertible n when IsNumber(value):
                sb.Append(n.ToString(CultureInfo.InvariantCulture));
                break;
            case IDictionary map:
                WriteJoined(sb, '{', '}', Entries(map), entry =>
                {
                    WriteName(sb, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(sb, entry.Value, depth + 1);
                });
                break;
            case IEnumerable list:
                WriteJoined(sb, '[', ']', list.Cast<object?>(), item => Write(sb, item, depth + 1));
                break;
            default:
                WriteText(sb, value.ToString() ?? "", depth);
                break;
        }
    }

    private static void WriteJoined<T>(StringBuilder sb, char open, char close, IEnumerable<T> items, Action<T> writeItem)
    {
        sb.Append(open);
        bool first = true;
        foreach (var item in items)
        {
            if (!first) sb.Append(',');
            first = false;
            writeItem(item);
        }
        sb.Append(close);
    }

    private static IEnumerable<DictionaryEntry> Entries(IDictionary map)
    {
        var e = map.GetEnumerator();
        while (e.MoveNext()) yield return e.Entry;
    }

    private static void WriteName(StringBuilder sb, string name)
    {
        sb.Append(JsonSerializer.Serialize(name, TextOptions));
        sb.Append(':');
    }

    /// <summary>A text as a JSON string, or, when it holds a JSON object, as that object.</summary>
    private static void WriteText(StringBuilder sb, string text, int depth)
    {
        if (HoldsJsonObject(text, out var doc))
        {
            using (doc) WriteElement(sb, doc!.RootElement, depth + 1);
            return;
        }
        sb.Append(JsonSerializer.Serialize(text, TextOptions));
    }

    private static bool HoldsJsonObject(string text, out JsonDocument? doc)
    {
        doc = null;
        var t = text.AsSpan().Trim();
        if (t.Length < 2 || t[0] != '{' || t[^1] != '}') return false;
        try
        {
            doc = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static void WriteElement(StringBuilder sb, JsonElement e, int depth)
    {
        if (depth > 64) throw new InvalidOperationException("JSON nesting too deep");
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                WriteJoined(sb, '{', '}', e.EnumerateObject(), p =>
                {
                    WriteName(sb, p.Name);
                    WriteElement(sb, p.Value, depth + 1);
                });
                break;
            case JsonValueKind.Array:
                WriteJoined(sb, '[', ']', e.EnumerateArray(), item => WriteElement(sb, item, depth + 1));
                break;
            case JsonValueKind.String:
                WriteText(sb, e.GetString()!, depth);
                break;
            default:
                sb.Append(e.GetRawText());
                break;
        }
    }

    private static bool IsNumber(object v) =>
        v is byte or sbyte or short or ushort or int or uint or long or ulong or decimal;

    /// <summary>Parses JSON; the result when it is an object (text keys to values), else none.</summary>
    public static Dictionary<string, object?>? Deserialize(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                ? (Dictionary<string, object?>)ToObject(doc.RootElement)!
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? ToObject(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (d, p) =>
        {
            d[p.Name] = ToObject(p.Value);
            return d;
        }),
        JsonValueKind.Array => e.EnumerateArray().Select(ToObject).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}

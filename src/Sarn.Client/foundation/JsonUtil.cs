using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Sarn.Foundation;

/// <summary>JSON text of model dumps and plain parsing into maps and lists.</summary>
public static class JsonUtil
{
    private static readonly Regex BackingField = new("<([A-Za-z_][A-Za-z0-9_]*)>k__BackingField", RegexOptions.Compiled);
    // texts keep their characters (only quotes, backslashes and control characters are escaped)
    private static readonly JsonSerializerOptions TextOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly Regex BackslashesBeforeQuote = new("\\\\+\"", RegexOptions.Compiled);

    /// <summary>
    /// Compact JSON of maps, lists, numbers, booleans and null (other objects as strings of their text), then tidied:
    /// generated property field names become the property names, backslashes before quotes go, JSON held as text
    /// shows as nested objects, and triple backslashes shrink to two.
    /// </summary>
    public static string Serialize(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        var text = sb.ToString();
        text = BackingField.Replace(text, "$1");
        text = BackslashesBeforeQuote.Replace(text, "\"");
        text = text.Replace("\"{", "{").Replace("}\"", "}");
        while (text.Contains("\\\\\\", StringComparison.Ordinal)) text = text.Replace("\\\\\\", "\\\\");
        return text;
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
                sb.Append(JsonSerializer.Serialize(s, TextOptions));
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
                sb.Append('{');
                bool first = true;
                foreach (DictionaryEntry entry in map)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    sb.Append(JsonSerializer.Serialize(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "", TextOptions));
                    sb.Append(':');
                    Write(sb, entry.Value, depth + 1);
                }
                sb.Append('}');
                break;
            case IEnumerable list:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in list)
                {
                    if (!firstItem) sb.Append(',');
                    firstItem = false;
                    Write(sb, item, depth + 1);
                }
                sb.Append(']');
                break;
            default:
                sb.Append(JsonSerializer.Serialize(value.ToString() ?? "", TextOptions));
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

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Sarn.Realtime;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>
/// Payload functions of the realtime link. The message-to-model converters live in other files of this
/// partial class, beside the models they build.
/// </summary>
public static partial class Utility
{
    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The "cmd" argument of an extension response.</summary>
    public static string GetCommandName(ISocketResponse response) => (string)response.Params[Fields.CMD]!;

    /// <summary>The "command" text of the object; "" when there is no object or no such key.</summary>
    public static string GetCommandName(ParamObject? obj)
    {
        if (obj is null || !obj.TryGetValue(Fields.COMMAND, out var value))
        {
            return "";
        }
        return value as string ?? "";
    }

    /// <summary>
    /// Decodes the byte array under <paramref name="key"/> as <typeparamref name="T"/>; null when the key is absent.
    /// An empty array gives a message with every default. Undecodable bytes raise the decoder's error.
    /// </summary>
    public static T? ProtobufToObject<T>(ParamObject obj, string key) where T : class, IMessage<T>, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.ContainsKey(key))
        {
            return null;
        }
        return ParserOf<T>.Parser.ParseFrom(obj.GetByteArray(key));
    }

    /// <summary>The message's bytes, fields holding their default left out; null for no message.</summary>
    public static byte[]? ProtoSerialize<T>(T? message) where T : class, IMessage<T>
    {
        return message is null ? null : ProtoDefaults.Encode(message);
    }

    /// <summary>Decodes a whole byte array as <typeparamref name="T"/>.</summary>
    public static T ProtobufBinaryToObject<T>(byte[] bytes) where T : class, IMessage<T>, new()
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ParserOf<T>.Parser.ParseFrom(bytes);
    }

    /// <summary>True for a negative value: the protocol's mark for a value that was not sent.</summary>
    public static bool isNullInteger(int value) => value < 0;

    /// <summary>The four bytes of the value, most significant first.</summary>
    public static byte[] IntToBytes(int value) =>
    [
        (byte)(value >> 24),
        (byte)(value >> 16),
        (byte)(value >> 8),
        (byte)value,
    ];

    /// <summary>Unix milliseconds as local date and time in the platform's default format; "" for a time no date has.</summary>
    public static string CrateDateUTC(long milliseconds) =>
        IsDate(milliseconds) ? UnixEpoch.AddMilliseconds(milliseconds).ToLocalTime().ToString(CultureInfo.CurrentCulture) : "";

    // Unix milliseconds of the first and last moments a date can hold.
    private const long FirstDateMs = -62_135_596_800_000, LastDateMs = 253_402_300_799_999;

    /// <summary>Whether Unix milliseconds name a representable date.</summary>
    public static bool IsDate(long milliseconds) => milliseconds is >= FirstDateMs and <= LastDateMs;

    /// <summary>A server's Unix-milliseconds date as it is stored: one no date can have reads as absent (0).</summary>
    public static long CheckedDate(long milliseconds) => IsDate(milliseconds) ? milliseconds : 0;

    /// <summary>"12.35M" from ten million up; below, the amount with group separators and at least two digits; 0 is "0".</summary>
    public static string FormatMoney(long amount) => Sarn.Foundation.Util.Convert.FormatMoney(amount);

    /// <summary>
    /// One JSON object with one member per key; a nested object becomes the JSON text of that object (a string),
    /// an array of objects a list of such texts, any other value is written as it is.
    /// </summary>
    public static string ParamObjectToString(ParamObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var json = new JsonObject();
        foreach (var key in obj.Keys)
        {
            var value = obj.Get(key);
            json[key] = value switch
            {
                null => null,
                ParamObject nested => JsonValue.Create(ParamObjectToString(nested)),
                ParamObject[] list => new JsonArray(list.Select(item => (JsonNode?)JsonValue.Create(ParamObjectToString(item))).ToArray()),
                _ => JsonSerializer.SerializeToNode(value, value.GetType()),
            };
        }
        return json.ToJsonString();
    }

    private static class ParserOf<T> where T : class, IMessage<T>, new()
    {
        public static readonly MessageParser<T> Parser = new(() => new T());
    }
}

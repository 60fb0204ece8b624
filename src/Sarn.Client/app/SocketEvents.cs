using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Realtime;

namespace Sarn.App;

/// <summary>Reading the library events the shell acts on.</summary>
internal static class SocketEvents
{
    public const string Connection = RealtimeEventType.Connection;
    public const string ConnectionLost = RealtimeEventType.ConnectionLost;
    public const string Login = RealtimeEventType.Login;
    public const string ExtensionResponse = RealtimeEventType.ExtensionResponse;

    /// <summary>The "params" object of an extension response, or null.</summary>
    public static ParamObject? GetParams(ISocketResponse response) =>
        response.Params.TryGetValue(Fields.PARAMS, out var value) ? value as ParamObject : null;

    /// <summary>The command of an extension response, or null for any other event or a response without one.</summary>
    public static string? GetCommand(string eventType, ISocketResponse response)
    {
        if (eventType != ExtensionResponse) return null;
        if (!response.Params.TryGetValue(Fields.CMD, out var cmd) || cmd == null) return null;
        var text = Utility.GetCommandName(response);
        return string.IsNullOrEmpty(text) ? null : text;
    }

    /// <summary>Decodes a command's payload; a missing payload is logged and yields null, so the command changes nothing.</summary>
    public static T? Decode<T>(string command, ParamObject parameters, string key) where T : class, Google.Protobuf.IMessage<T>, new()
    {
        var message = Utility.ProtobufToObject<T>(parameters, key);
        if (message == null)
            Logger.LogError("{0}: the event carries no message under \"{1}\"", command, key);
        return message;
    }

    public static bool GetBool(ISocketResponse response, string key) =>
        response.Params.TryGetValue(key, out var value) && value is bool b && b;

    public static string GetText(ISocketResponse response, string key) =>
        response.Params.TryGetValue(key, out var value) && value != null ? value.ToString() ?? "" : "";
}

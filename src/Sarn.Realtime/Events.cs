namespace Sarn.Realtime;

/// <summary>Event type names raised by <see cref="RealtimeClient"/>.</summary>
public static class RealtimeEventType
{
    public const string Connection = "connection";
    public const string ConnectionLost = "connectionLost";
    public const string ConnectionRetry = "connectionRetry";
    public const string ConnectionResume = "connectionResume";
    public const string Login = "login";
    public const string LoginError = "loginError";
    public const string Logout = "logout";
    public const string ExtensionResponse = "extensionResponse";
    public const string Handshake = "handshake";

    /// <summary>Every event type the client raises.</summary>
    public static IReadOnlyList<string> All { get; } =
        [Connection, ConnectionLost, ConnectionRetry, ConnectionResume, Login, LoginError, Logout, ExtensionResponse, Handshake];
}

/// <summary>Argument keys of <see cref="RealtimeEvent.Params"/>.</summary>
public static class RealtimeEventKey
{
    /// <summary>"connection": bool.</summary>
    public const string Success = "success";
    /// <summary>"connectionLost": one of <see cref="DisconnectReason"/>.</summary>
    public const string Reason = "reason";
    /// <summary>"extensionResponse": command text.</summary>
    public const string Cmd = "cmd";
    /// <summary>"extensionResponse": <see cref="ParamObject"/>.</summary>
    public const string Params = "params";
    /// <summary>"extensionResponse": room id (int), only when the response is addressed to a room.</summary>
    public const string Room = "room";
    /// <summary>"login": user name; "loginError"/"connection": text.</summary>
    public const string User = "user";
    /// <summary>"login", "logout": zone name.</summary>
    public const string Zone = "zone";
    /// <summary>"login": the server's parameter object (may be empty).</summary>
    public const string Data = "data";
    /// <summary>"loginError", failed "connection": readable message.</summary>
    public const string ErrorMessage = "errorMessage";
    /// <summary>"loginError": short code.</summary>
    public const string ErrorCode = "errorCode";
    /// <summary>"handshake": session token.</summary>
    public const string Token = "token";
}

/// <summary>Reasons carried by "connectionLost" and by a server kick.</summary>
public static class DisconnectReason
{
    public const string Idle = "idle";
    public const string Kick = "kick";
    public const string Ban = "ban";
    public const string Manual = "manual";
    public const string Unknown = "unknown";
    /// <summary>The server is at one of its limits (connections, unfinished frames).</summary>
    public const string Limit = "limit";
}

/// <summary>An event with its type and argument dictionary.</summary>
public sealed class RealtimeEvent(string type, IReadOnlyDictionary<string, object?> parameters)
{
    private static readonly IReadOnlyDictionary<string, object?> NoParams = new Dictionary<string, object?>();

    public RealtimeEvent(string type) : this(type, NoParams) { }

    public string Type { get; } = type;
    public IReadOnlyDictionary<string, object?> Params { get; } = parameters;

    public override string ToString() =>
        Params.Count == 0 ? Type : $"{Type} {{{string.Join(", ", Params.Select(p => $"{p.Key}: {p.Value}"))}}}";
}

public enum RealtimeLogLevel
{
    Debug = 0,
    Info = 1,
    Warn = 2,
    Error = 3,
}

/// <summary>A log line of the library, passed to log listeners. <see cref="Params"/> holds "message".</summary>
public sealed class RealtimeLogEvent(RealtimeLogLevel level, string message)
{
    public RealtimeLogLevel Level { get; } = level;
    public string Message { get; } = message;
    public string Type => Level.ToString().ToLowerInvariant();
    public IReadOnlyDictionary<string, object?> Params => new Dictionary<string, object?> { ["message"] = Message };

    public override string ToString() => $"[{Type}] {Message}";
}

/// <summary>Where the client connects: the socket host and port, the zone, and the HTTP tunnel port (0: the same port).</summary>
public sealed class ConnectionConfig
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 9933;
    public string Zone { get; set; } = "";
    public int HttpPort { get; set; }

    public int EffectiveHttpPort => HttpPort > 0 ? HttpPort : Port;
}

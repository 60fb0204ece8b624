namespace Sarn.Realtime;

public sealed class RealtimeServerOptions
{
    /// <summary>Address to listen on: an IP address, "localhost", or "*" for every interface.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port for the socket transport and the HTTP tunnel (both on one port); 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Serve the HTTP tunnel on the same port.</summary>
    public bool HttpTunnel { get; set; } = true;

    public int MaxFrameBytes { get; set; } = 1 << 20;
    public int MaxNestingDepth { get; set; } = ParamCodec.DefaultMaxDepth;

    /// <summary>Kick a logged-in session with reason "idle" when its client sends no frame for this long (a
    /// client keeps itself connected with keep-alive acks); zero turns it off.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>Close a session with reason "idle" when it has not logged in this long after its handshake; zero turns it off.</summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>A frame whose first bytes have arrived must be whole within this time.</summary>
    public TimeSpan FrameTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Bytes of unfinished frames the server holds over all links; the link that passes it is closed.</summary>
    public long MaxPartialFrameBytes { get; set; } = 64L << 20;

    /// <summary>Connections served at once, over all addresses and from one address.</summary>
    public int MaxConnections { get; set; } = 4096;

    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>Upper bound of the reconnection window a client may ask for.</summary>
    public int MaxReconnectionSeconds { get; set; } = 60;

    /// <summary>A connection must finish the handshake within this time.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long an HTTP tunnel poll waits for server frames before answering empty.</summary>
    public TimeSpan PollTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Bytes a session may have queued and unacknowledged before it is dropped.</summary>
    public int MaxBufferedBytes { get; set; } = 64 << 20;

    /// <summary>Clock of idle kicks and reconnection windows (tests pass a manual one).</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;
}

/// <summary>The login hook's answer: accept (optionally under another user name, with data for the client) or refuse.</summary>
public sealed class LoginResult
{
    private LoginResult(bool accepted, string? userName, ParamObject? data, string message, short code)
    {
        Accepted = accepted;
        UserName = userName;
        Data = data;
        ErrorMessage = message;
        ErrorCode = code;
    }

    public bool Accepted { get; }
    public string? UserName { get; }
    public ParamObject? Data { get; }
    public string ErrorMessage { get; }
    public short ErrorCode { get; }

    public static LoginResult Accept(string? userName = null, ParamObject? data = null) => new(true, userName, data, "", 0);
    public static LoginResult Refuse(string message, short code = 0) => new(false, null, null, message, code);
}

/// <summary>Handles an extension request; <paramref name="request"/> carries the command, parameters and room id.</summary>
public delegate void ExtensionHandler(RealtimeSession session, ExtensionRequest request);

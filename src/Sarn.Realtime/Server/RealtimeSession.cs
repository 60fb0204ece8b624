using System.Collections.Concurrent;
using Sarn.Realtime.Internal;

namespace Sarn.Realtime;

/// <summary>One client's session on the server; outlives a dropped link for the reconnection window.</summary>
public sealed class RealtimeSession
{
    internal RealtimeSession(RealtimeServer server, int id, string token, string zone, int windowSeconds, int maxBufferedBytes)
    {
        Server = server;
        Id = id;
        Token = token;
        Zone = zone;
        WindowSeconds = windowSeconds;
        Channel = new SessionChannel(maxBufferedBytes);
    }

    public RealtimeServer Server { get; }
    public int Id { get; }
    internal string Token { get; }
    internal SessionChannel Channel { get; }
    internal int WindowSeconds { get; }
    internal long LastActivity;          // TimeProvider timestamp of the last frame from the client
    internal long OpenedAt;              // timestamp of the handshake
    internal long DroppedAt;             // timestamp when the link dropped; 0 while attached
    internal ServerLink? Link;
    internal readonly SessionLane Lane = new();

    /// <summary>The zone named in the handshake (the login's zone once logged in).</summary>
    public string Zone { get; internal set; }

    /// <summary>The user name accepted by the login hook; null until logged in and after logout.</summary>
    public string? UserName { get; internal set; }

    public bool IsLoggedIn => UserName is not null;

    /// <summary>A link currently carries the session (false while it waits to be resumed, and once ended).</summary>
    public bool IsConnected => Link is not null && !IsEnded;

    public bool IsEnded { get; internal set; }

    public string RemoteAddress { get; internal set; } = "";

    /// <summary>Free-form state of the application.</summary>
    public ConcurrentDictionary<string, object?> Properties { get; } = new();

    /// <summary>Sends an extension response to this session.</summary>
    public void Send(string command, ParamObject parameters, int? roomId = null) => Server.Send(this, command, parameters, roomId);

    /// <summary>Sends a prepared extension response (encoded once for all its sessions) to this session.</summary>
    public void Send(PreparedMessage message) => Server.Send(this, message);

    /// <summary>Ends the session: the client gets "connectionLost" with <paramref name="reason"/>.</summary>
    public void Kick(string reason) => Server.Kick(this, reason);

    /// <summary>Closes the link without ending the session, as a network failure would; the client may resume it.</summary>
    public void DropConnection() => Server.DropConnection(this);

    public override string ToString() => $"session {Id}{(UserName is null ? "" : $" ({UserName})")}";
}

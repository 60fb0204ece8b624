using Sarn.Realtime;

namespace Sarn.Hall.Shell;

/// <summary>One client connection as the shell sees it: the realtime server adapts its sessions to
/// this, and tests use a recording fake.</summary>
public interface IHallConnection
{
    /// <summary>Identifier of the connection, unique while it lives.</summary>
    long Id { get; }

    /// <summary>Sends an extension response; <paramref name="roomId"/> names the room it belongs to.</summary>
    void Send(string command, ParamObject parameters, int? roomId = null);

    /// <summary>Sends a response prepared for several connections (the realtime server encodes it once).</summary>
    void Send(PreparedMessage message) => Send(message.Command, message.Parameters, message.RoomId);

    /// <summary>Closes the connection; the client receives <paramref name="reason"/>.</summary>
    void Disconnect(string reason);

    /// <summary>The peer's address (no port); "" where there is none.</summary>
    string Address => "";
}

/// <summary>Reads what clients send without trusting its types: a missing key or a value of the
/// wrong kind reads as absent.</summary>
public static class ClientParams
{
    public static bool TryInt(ParamObject? p, string key, out int value)
    {
        value = 0;
        if (p is null || !p.TryGetValue(key, out var raw)) return false;
        switch (raw)
        {
            case int i: value = i; return true;
            case byte b: value = b; return true;
            case short s: value = s; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            default: return false;
        }
    }

    public static bool TryLong(ParamObject? p, string key, out long value)
    {
        value = 0;
        if (p is null || !p.TryGetValue(key, out var raw)) return false;
        switch (raw)
        {
            case long l: value = l; return true;
            case int i: value = i; return true;
            case byte b: value = b; return true;
            case short s: value = s; return true;
            default: return false;
        }
    }

    public static string? Text(ParamObject? p, string key, int maxLength = 4096)
        => p is not null && p.TryGetValue(key, out var raw) && raw is string s && s.Length <= maxLength ? s : null;

    public static byte[]? Bytes(ParamObject? p, string key)
        => p is not null && p.TryGetValue(key, out var raw) && raw is byte[] b ? b : null;
}

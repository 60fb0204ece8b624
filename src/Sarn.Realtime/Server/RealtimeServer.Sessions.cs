using Sarn.Realtime.Internal;

namespace Sarn.Realtime;

public sealed partial class RealtimeServer
{
    public RealtimeSession? GetSession(int id) => _sessions.TryGetValue(id, out var s) ? s : null;

    /// <summary>The session logged in under <paramref name="userName"/>, if any.</summary>
    public RealtimeSession? FindSessionByUser(string userName) =>
        _sessions.Values.FirstOrDefault(s => string.Equals(s.UserName, userName, StringComparison.Ordinal));

    // ---- sending ----

    /// <summary>Sends an extension response ("cmd", "params", and "room" when <paramref name="roomId"/> is given) to one session.</summary>
    public void Send(RealtimeSession session, string command, ParamObject parameters, int? roomId = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        var frame = FrameCodec.Build(FrameKind.Extension, 0, ExtensionBody(command, parameters, roomId), _o.MaxFrameBytes, _o.MaxNestingDepth);
        Enqueue(session, frame);
    }

    /// <summary>Sends a prepared extension response to one session; its body is encoded once for every session it goes to.</summary>
    public void Send(RealtimeSession session, PreparedMessage message)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(message);
        var body = message.Body(_o.MaxNestingDepth);
        if (body.Length + 5 > _o.MaxFrameBytes)
            throw new ArgumentException($"Message of {body.Length + 5} bytes is over the frame limit of {_o.MaxFrameBytes} bytes.");
        Enqueue(session, FrameCodec.Header(FrameKind.Extension, body.Length), body);
    }

    /// <summary>Sends one extension response to each session of the list (encoded once).</summary>
    public void Send(IEnumerable<RealtimeSession> sessions, string command, ParamObject parameters, int? roomId = null)
    {
        ArgumentNullException.ThrowIfNull(sessions);
        var body = ParamCodec.Encode(ExtensionBody(command, parameters, roomId), _o.MaxNestingDepth);
        if (body.Length + 5 > _o.MaxFrameBytes)
            throw new ArgumentException($"Message of {body.Length + 5} bytes is over the frame limit of {_o.MaxFrameBytes} bytes.");
        foreach (var s in sessions) Enqueue(s, FrameCodec.Header(FrameKind.Extension, body.Length), body);
    }

    private static ParamObject ExtensionBody(string command, ParamObject parameters, int? roomId)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(parameters);
        var o = new ParamObject().PutString("c", command).PutParamObject("o", parameters);
        if (roomId is { } r) o.PutInt("r", r);
        return o;
    }

    /// <summary>Queues a whole frame, or a header and a body that the frames of other sessions share.</summary>
    private void Enqueue(RealtimeSession session, byte[] frame, byte[]? body = null)
    {
        if (session.IsEnded) return;
        if (!(body is null ? session.Channel.EnqueueData(frame) : session.Channel.EnqueueData(frame, body)))
        {
            Emit(RealtimeLogLevel.Warn, $"{session}: send buffer over {_o.MaxBufferedBytes} bytes, dropping it");
            EndSession(session, DisconnectReason.Unknown, tellClient: true);
        }
    }

    /// <summary>Ends <paramref name="session"/>; its client gets "connectionLost" with <paramref name="reason"/> (for example "idle", "kick", "unknown").</summary>
    public void Kick(RealtimeSession session, string reason)
    {
        ArgumentNullException.ThrowIfNull(session);
        Emit(RealtimeLogLevel.Info, $"{session}: kicked ({reason})");
        EndSession(session, reason ?? DisconnectReason.Kick, tellClient: true);
    }

    /// <summary>Closes the session's link without ending it, as a network failure would.</summary>
    public void DropConnection(RealtimeSession session)
    {
        var link = session.Link;
        if (link is null) return;
        link.Abort();
        OnLinkDropped(link, "dropped by the server");
    }

    private void EndSession(RealtimeSession session, string reason, bool tellClient)
    {
        ServerLink? link;
        lock (_endGate)
        {
            if (session.IsEnded) return;
            session.IsEnded = true;
            _sessions.TryRemove(session.Id, out _);
            _byToken.TryRemove(session.Token, out _);
            link = session.Link;
        }
        if (link is not null)
        {
            if (tellClient)
            {
                session.Channel.SetFinal(FrameCodec.Build(FrameKind.Bye, 0, new ParamObject().PutString("r", reason), int.MaxValue, 4));
                link.CloseAfterFlush(_o.TimeProvider.GetTimestamp());
            }
            else
            {
                link.Abort();
                OnLinkDropped(link, reason);
            }
        }
        Post(session, () => SessionEnded?.Invoke(session, reason));
    }
}

using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Connections;
using Sarn.Realtime.Internal;

namespace Sarn.Realtime;

public sealed partial class RealtimeServer
{
    private readonly ConcurrentDictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private int _connections;
    private long _partialBytes;

    /// <summary>Connections being served.</summary>
    internal int ConnectionCount => Volatile.Read(ref _connections);

    /// <summary>Bytes of unfinished frames held over all links.</summary>
    internal long PartialFrameBytes => Interlocked.Read(ref _partialBytes);

    private int _serving;

    /// <summary>Sockets being served (a frame link's, or one not yet told apart).</summary>
    private int ServingCount => Volatile.Read(ref _serving);

    /// <summary>A connection's place under the limits; given back once, when it ends.</summary>
    private sealed class ConnectionLease(RealtimeServer server, string address) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            Interlocked.Decrement(ref server._connections);
            if (server._perAddress.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0)
                server._perAddress.TryRemove(new KeyValuePair<string, int>(address, 0));
        }
    }

    /// <summary>
    /// Serves one accepted socket: refused over the limits; a frame link is served right here; an HTTP request
    /// (the tunnel) goes to Kestrel with the connection's lease, which it gives back when the connection ends.
    /// </summary>
    private async Task ServeSocketAsync(Socket socket, HttpHandoff handoff)
    {
        Interlocked.Increment(ref _serving);
        var handed = false;
        ConnectionLease? lease = null;
        try
        {
            socket.NoDelay = true;
            var remote = socket.RemoteEndPoint as IPEndPoint;
            var address = remote?.Address.ToString() ?? "";
            var total = Interlocked.Increment(ref _connections);
            var fromAddress = _perAddress.AddOrUpdate(address, 1, (_, n) => n + 1);
            lease = new ConnectionLease(this, address);
            if (total > _o.MaxConnections || fromAddress > _o.MaxConnectionsPerAddress)
            {
                var why = total > _o.MaxConnections ? "too many connections" : "too many connections from this address";
                Emit(RealtimeLogLevel.Warn, $"Refusing connection from {address}: {why}");
                await RefuseAsync(socket, why).ConfigureAwait(false);
                return;
            }
            var name = remote?.ToString() ?? "";
            // a frame starts with the high byte of its length, always 0 under the 16 MiB mark; an HTTP request
            // with its method's first letter; anything else is neither and is closed at once
            var first = await PeekFirstByteAsync(socket, name).ConfigureAwait(false);
            if (first < 0) return;
            if (first == 0)
            {
                await ServeFramesAsync(new SocketServerLink(socket, name, _o.TimeProvider.GetTimestamp())).ConfigureAwait(false);
                return;
            }
            if (first is >= 'A' and <= 'Z' && _o.HttpTunnel) handed = handoff(socket, lease);
            else Emit(RealtimeLogLevel.Warn, $"Closing connection {name}: first byte 0x{first:x2} begins neither a frame nor an HTTP request");
        }
        catch (Exception)
        {
            // the peer is gone
        }
        finally
        {
            if (!handed)
            {
                socket.Dispose();
                lease?.Dispose();
            }
            Interlocked.Decrement(ref _serving);
        }
    }

    /// <summary>Kestrel's connection middleware: an HTTP connection's lease is given back when it ends.</summary>
    private static async Task OnHttpConnectionAsync(ConnectionContext context, ConnectionDelegate next)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            if (context.Items.TryGetValue(SocketListenerFactory.LeaseKey, out var lease)) (lease as IDisposable)?.Dispose();
        }
    }

    /// <summary>Answers a connection over the limits with Bye "limit" (a frame peer reads it; HTTP sees a closed link).</summary>
    private static async Task RefuseAsync(Socket socket, string why)
    {
        var bye = FrameCodec.Build(FrameKind.Bye, 0, new ParamObject().PutString("r", DisconnectReason.Limit).PutString("m", why), int.MaxValue, 4);
        // a few bytes into an empty socket buffer: the send does not wait on the peer
        await socket.SendAsync(bye, SocketFlags.None).ConfigureAwait(false);
        socket.Shutdown(SocketShutdown.Send);
    }

    /// <summary>The first byte the peer sends, left unread; -1 when it closes or sends nothing within the handshake time.</summary>
    private async Task<int> PeekFirstByteAsync(Socket socket, string name)
    {
        var one = new byte[1];
        // a peer that opens a connection and sends nothing is held no longer than the handshake time
        using var silent = new CancellationTokenSource(_o.HandshakeTimeout, _o.TimeProvider);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(silent.Token, _stop.Token);
        try
        {
            return await socket.ReceiveAsync(one, SocketFlags.Peek, both.Token).ConfigureAwait(false) == 0 ? -1 : one[0];
        }
        catch (OperationCanceledException)
        {
            if (silent.IsCancellationRequested) Emit(RealtimeLogLevel.Warn, $"Closing connection {name}: no handshake in time");
            return -1;
        }
    }

    private async Task ServeFramesAsync(SocketServerLink link)
    {
        _links[link] = 0;
        // a stop that aborted the links before this one was listed
        if (_stop.IsCancellationRequested) link.Abort();
        using var cts = new CancellationTokenSource();
        var writer = link.WriteLoopAsync(cts.Token);
        var reason = "closed by the client";
        try
        {
            if (await ReadSocketFramesAsync(link).ConfigureAwait(false) == FramesEnd.Truncated) reason = "closed inside a frame";
        }
        catch (WireFormatException e)
        {
            OnMalformed(link, e.Message);
        }
        catch (LimitException e)
        {
            OnMalformed(link, e.Message, DisconnectReason.Limit);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException { SocketErrorCode: SocketError.OperationAborted })
        {
            reason = "closed by the server"; // aborted
        }
        catch (Exception e)
        {
            reason = e.Message;
        }
        // a goodbye is on its way: let the write loop send it and close the stream
        if (link.Closing) try { await writer.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); } catch (Exception) { }
        OnLinkDropped(link, reason);
        cts.Cancel();
        try { await writer.ConfigureAwait(false); } catch (Exception) { }
        _links.TryRemove(link, out _);
    }

    // Bytes asked of the socket at a time; a frame over it grows the link's buffer as its bytes arrive.
    private const int ReadChunk = 8 * 1024;

    /// <summary>
    /// Hands every frame read from the link's socket to <see cref="OnFrame"/> until the peer closes or a frame stops
    /// the link, then writes what they produced itself (<see cref="SocketServerLink.FlushAsync"/>). The same limits
    /// as <see cref="ReadFramesAsync"/>: the frame time, the partial-frame memory, the frame size.
    /// </summary>
    private async Task<FramesEnd> ReadSocketFramesAsync(SocketServerLink link)
    {
        var socket = link.Socket;
        var buffer = new byte[ReadChunk];
        int start = 0, end = 0;
        var frames = new PartialFrames(this);
        try
        {
            while (true)
            {
                int n;
                try
                {
                    // only a frame begun is under the frame time: a quiet link's read needs no token
                    n = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None, frames.Held > 0 ? frames.Token : default).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (frames.TimedOut)
                {
                    return FrameTimedOut(link);
                }
                if (n == 0) return start == end ? FramesEnd.Completed : FramesEnd.Truncated;
                end += n;
                var before = end - start;
                var stop = false;
                var done = false;
                link.BeginBatch();
                try
                {
                    while (!stop && FrameCodec.TryRead(buffer.AsSpan(start, end - start), _o.MaxFrameBytes, _o.MaxNestingDepth, out var frame, out var used))
                    {
                        start += used;
                        stop = !OnFrame(link, frame);
                    }
                    done = true;
                }
                finally
                {
                    link.EndBatch(wakeWriter: !done || stop);
                }
                if (stop) return FramesEnd.Stopped;
                var pending = end - start;
                frames.Track(pending, before);
                if (pending == 0)
                {
                    start = end = 0;
                    if (buffer.Length > ReadChunk) buffer = new byte[ReadChunk]; // a large frame's room is not kept
                }
                else if (end == buffer.Length)
                {
                    // room for the rest of the frame begun: moved to the front, or grown (at most twice what
                    // has arrived, never to a length the peer only claims)
                    var need = pending >= 4 ? 4 + FrameCodec.CheckedLength(buffer.AsSpan(start, 4), _o.MaxFrameBytes) : 4;
                    var room = need <= buffer.Length ? buffer : new byte[Math.Min(need, Math.Max(ReadChunk, 2 * buffer.Length))];
                    buffer.AsSpan(start, pending).CopyTo(room);
                    buffer = room;
                    start = 0;
                    end = pending;
                }
                await link.FlushAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            frames.Dispose();
        }
    }

    private enum FramesEnd { Completed, Truncated, Stopped }

    private FramesEnd FrameTimedOut(ServerLink link)
    {
        if (link.Closing || link.IsClosed) return FramesEnd.Stopped; // closed for another reason already
        throw new WireFormatException($"frame not completed within {_o.FrameTimeout.TotalSeconds:0.#} s");
    }

    /// <summary>
    /// A read loop's frame begun: it must be whole within the frame time (<see cref="Token"/> is cancelled when it
    /// runs out), and its bytes count against the server's partial-frame memory until it is whole or the loop ends.
    /// </summary>
    private sealed class PartialFrames : IDisposable
    {
        private readonly RealtimeServer _server;
        private readonly CancellationTokenSource _deadline;
        private readonly ITimer _timer;
        private int _timedOut;

        public PartialFrames(RealtimeServer server, CancellationToken ct = default)
        {
            _server = server;
            _deadline = ct.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(ct) : new CancellationTokenSource();
            _timer = server._o.TimeProvider.CreateTimer(static s => ((PartialFrames)s!).Expire(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }

        /// <summary>Bytes of a frame begun that this loop holds.</summary>
        public long Held { get; private set; }
        public CancellationToken Token => _deadline.Token;
        public bool TimedOut => Volatile.Read(ref _timedOut) == 1;

        private void Expire()
        {
            Volatile.Write(ref _timedOut, 1);
            try { _deadline.Cancel(); } catch (ObjectDisposedException) { }
        }

        /// <summary>After a read's frames are taken: <paramref name="pending"/> bytes of a frame begun are left of the <paramref name="before"/> there were.</summary>
        public void Track(long pending, long before)
        {
            // the timer and the server-wide count are touched only when they change: a link whose frames arrive
            // whole (the usual case) costs neither a timer lock nor a shared atomic per read
            if (pending == 0)
            {
                if (Held > 0) _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            }
            else if (Held == 0 || pending < before) _timer.Change(_server._o.FrameTimeout, Timeout.InfiniteTimeSpan); // a new frame begun
            if (pending == Held) return;
            var total = Interlocked.Add(ref _server._partialBytes, pending - Held);
            Held = pending;
            if (total > _server._o.MaxPartialFrameBytes) throw new LimitException("the server holds too many unfinished frames");
        }

        public void Dispose()
        {
            Interlocked.Add(ref _server._partialBytes, -Held);
            Held = 0;
            _timer.Dispose();
            _deadline.Dispose();
        }
    }

    /// <summary>
    /// Hands every frame of <paramref name="input"/> (a tunnel's request body) to <see cref="OnFrame"/> until the
    /// input ends or a frame stops the link. Malformed input raises <see cref="WireFormatException"/>.
    /// </summary>
    private async Task<FramesEnd> ReadFramesAsync(PipeReader input, ServerLink link, CancellationToken ct)
    {
        var frames = new PartialFrames(this, ct);
        try
        {
            while (true)
            {
                ReadResult result;
                try
                {
                    result = await input.ReadAsync(frames.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (frames.TimedOut)
                {
                    return FrameTimedOut(link);
                }
                var buffer = result.Buffer;
                var before = buffer.Length;
                var stop = false;
                try
                {
                    while (!stop && FrameCodec.TryRead(ref buffer, _o.MaxFrameBytes, _o.MaxNestingDepth, out var frame))
                        stop = !OnFrame(link, frame);
                }
                finally
                {
                    input.AdvanceTo(buffer.Start, buffer.End);
                }
                if (stop) return FramesEnd.Stopped;
                frames.Track(buffer.Length, before);
                if (result.IsCompleted) return buffer.IsEmpty ? FramesEnd.Completed : FramesEnd.Truncated;
            }
        }
        finally
        {
            frames.Dispose();
        }
    }

    /// <summary>A link that would pass one of the server's limits: closed with Bye "limit".</summary>
    private sealed class LimitException(string message) : Exception(message);

    private void OnMalformed(ServerLink link, string message, string reason = DisconnectReason.Unknown)
    {
        // the sweep's handshake check and the read loop's frame timer can fire together: the first one speaks
        if (link.Closing || !link.MarkRefused()) return;
        Emit(RealtimeLogLevel.Warn, $"Closing connection {link}: {message}");
        // the session ends before the goodbye leaves: a peer that reads it finds the session gone
        var session = link.Session;
        if (session is not null)
        {
            lock (_endGate)
                if (session.Link == link) session.Link = null;
            session.Channel.Detach(link);
            link.Session = null;
            EndSession(session, DisconnectReason.Unknown, tellClient: false);
        }
        link.SendDirect(FrameCodec.Build(FrameKind.Bye, 0, new ParamObject().PutString("r", reason).PutString("m", message), int.MaxValue, 4));
        link.CloseAfterFlush(_o.TimeProvider.GetTimestamp());
    }

    private void OnLinkDropped(ServerLink link, string reason)
    {
        if (!link.MarkClosed()) return;
        _links.TryRemove(link, out _);
        if (link is TunnelServerLink t) _tunnels.TryRemove(t.Id, out _);
        var session = link.Session;
        if (session is null) return;
        bool keep;
        lock (_endGate)
        {
            if (session.Link != link) return;
            keep = !session.IsEnded && session.WindowSeconds > 0 && !_stopping;
            // stamped before the link is seen gone: the sweep (and anyone watching IsConnected) reads them unlocked
            if (keep) session.DroppedAt = _o.TimeProvider.GetTimestamp();
            session.Link = null;
            session.Channel.Detach(link);
        }
        if (keep) Emit(RealtimeLogLevel.Info, $"{session}: link dropped ({reason}), kept for {session.WindowSeconds} s");
        else EndSession(session, DisconnectReason.Unknown, tellClient: false);
    }

    /// <summary>Handles one frame read from <paramref name="link"/>; false when the link should stop reading.</summary>
    private bool OnFrame(ServerLink link, Frame f)
    {
        if (link.IsClosed || link.Closing) return false;
        if (!link.HelloDone)
        {
            if (f.Kind != FrameKind.Hello) throw new WireFormatException($"expected hello, got {f.Kind}");
            return OnHello(link, f.Body!);
        }
        var session = link.Session;
        if (session is null) return false;
        switch (f.Kind)
        {
            case FrameKind.Ack:
                // also the client's keep-alive; stamped first, so that whoever sees the ack taken sees the stamp too
                session.LastActivity = _o.TimeProvider.GetTimestamp();
                session.Channel.OnAck(f.Seq);
                return true;
            case FrameKind.Bye:
                // "manual" for a disconnect on request; "unknown" when the client found our data malformed
                var unknown = f.Body!.TryGetValue("r", out var r) && r is DisconnectReason.Unknown;
                if (unknown)
                    Emit(RealtimeLogLevel.Warn, $"{session}: client closed: {(f.Body.TryGetValue("m", out var m) && m is string text ? text[..Math.Min(text.Length, 200)] : "unknown")}");
                EndSession(session, unknown ? DisconnectReason.Unknown : DisconnectReason.Manual, tellClient: false);
                return false;
            case FrameKind.Login or FrameKind.Logout or FrameKind.Extension:
                break;
            default:
                throw new WireFormatException($"unexpected frame {f.Kind} from a client");
        }
        var work = ToWork(session, f);
        switch (session.Channel.OnData(f.Seq))
        {
            case DataCheck.Duplicate: return true;
            case DataCheck.Gap: throw new WireFormatException($"frame #{f.Seq} out of sequence");
        }
        session.LastActivity = _o.TimeProvider.GetTimestamp();
        Dispatch(session, work, login: f.Kind == FrameKind.Login, inline: true);
        return true;
    }

    private bool OnHello(ServerLink link, ParamObject hello)
    {
        int version, window, peerLast;
        string zone;
        string? token;
        try
        {
            version = hello.GetInt("v");
            window = Math.Clamp(hello.GetInt("rs"), 0, Math.Max(0, _o.MaxReconnectionSeconds));
            zone = hello.GetString("z");
            token = hello.ContainsKey("t") ? hello.GetString("t") : null;
            peerLast = hello.ContainsKey("a") ? hello.GetInt("a") : 0;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
        {
            throw new WireFormatException($"hello: {e.Message}");
        }
        if (version != 1) throw new WireFormatException($"unsupported protocol version {version}");
        link.HelloDone = true;
        var now = _o.TimeProvider.GetTimestamp();

        if (token is not null)
        {
            ServerLink? old;
            RealtimeSession? session;
            lock (_endGate)
            {
                if (!_byToken.TryGetValue(token, out session) || session.IsEnded)
                    session = null;
                old = session?.Link;
                if (session is not null)
                {
                    session.Link = link;
                    session.DroppedAt = 0;
                    link.Session = session;
                }
            }
            if (session is null)
            {
                Emit(RealtimeLogLevel.Info, $"Resume refused for {link}: no such session");
                link.SendDirect(FrameCodec.Build(FrameKind.Bye, 0, new ParamObject().PutString("r", DisconnectReason.Unknown), int.MaxValue, 4));
                link.CloseAfterFlush(now);
                return false;
            }
            if (old is not null)
            {
                session.Channel.Detach(old);
                old.Session = null;
                old.Abort();
            }
            var welcome = Welcome(session);
            if (!session.Channel.Attach(link, link.Wake, peerLast, welcome))
                throw new WireFormatException($"resume acknowledges frame {peerLast} never sent");
            session.RemoteAddress = link.Remote;
            Emit(RealtimeLogLevel.Info, $"{session}: resumed from {link}");
            return true;
        }

        var id = Interlocked.Increment(ref _nextSessionId);
        var fresh = new RealtimeSession(this, id, Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), zone, window, _o.MaxBufferedBytes)
        {
            RemoteAddress = link.Remote,
            LastActivity = now,
            OpenedAt = now,
            Link = link,
        };
        link.Session = fresh;
        _sessions[id] = fresh;
        _byToken[fresh.Token] = fresh;
        fresh.Channel.Attach(link, link.Wake, 0, Welcome(fresh));
        Emit(RealtimeLogLevel.Debug, $"{fresh}: opened from {link}");
        return true;
    }

    private byte[] Welcome(RealtimeSession s) =>
        FrameCodec.Build(FrameKind.Welcome, 0,
            new ParamObject().PutString("t", s.Token).PutInt("a", s.Channel.LastReceived).PutInt("rs", s.WindowSeconds),
            int.MaxValue, 4);
}

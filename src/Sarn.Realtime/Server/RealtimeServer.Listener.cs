using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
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

    private async Task OnConnectionAsync(ConnectionContext context, ConnectionDelegate next)
    {
        var address = (context.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "";
        var total = Interlocked.Increment(ref _connections);
        var fromAddress = _perAddress.AddOrUpdate(address, 1, (_, n) => n + 1);
        try
        {
            if (total > _o.MaxConnections || fromAddress > _o.MaxConnectionsPerAddress)
            {
                var why = total > _o.MaxConnections ? "too many connections" : "too many connections from this address";
                Emit(RealtimeLogLevel.Warn, $"Refusing connection from {address}: {why}");
                await RefuseAsync(context, why).ConfigureAwait(false);
                return;
            }
            await ServeConnectionAsync(context, next).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _connections);
            if (_perAddress.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) _perAddress.TryRemove(new KeyValuePair<string, int>(address, 0));
        }
    }

    /// <summary>Answers a connection over the limits with Bye "limit" (a frame peer reads it; HTTP sees a closed link).</summary>
    private static async Task RefuseAsync(ConnectionContext context, string why)
    {
        try
        {
            var bye = FrameCodec.Build(FrameKind.Bye, 0, new ParamObject().PutString("r", DisconnectReason.Limit).PutString("m", why), int.MaxValue, 4);
            await context.Transport.Output.WriteAsync(bye).ConfigureAwait(false);
            await context.Transport.Output.CompleteAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // the peer is gone already
        }
    }

    private async Task ServeConnectionAsync(ConnectionContext context, ConnectionDelegate next)
    {
        var input = context.Transport.Input;
        ReadResult first;
        // a peer that opens a connection and sends nothing is held no longer than the handshake time
        using (var silent = new CancellationTokenSource(_o.HandshakeTimeout, _o.TimeProvider))
        using (var firstCts = CancellationTokenSource.CreateLinkedTokenSource(silent.Token, context.ConnectionClosed, _stop.Token))
        {
            try
            {
                first = await input.ReadAsync(firstCts.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                if (silent.IsCancellationRequested)
                    Emit(RealtimeLogLevel.Warn, $"Closing connection {context.RemoteEndPoint?.ToString() ?? context.ConnectionId}: no handshake in time");
                return;
            }
        }
        if (first.Buffer.IsEmpty)
        {
            input.AdvanceTo(first.Buffer.End);
            return;
        }
        // a frame starts with the high byte of its length, always 0 under the 16 MiB mark; an HTTP request
        // with its method's first letter; anything else is neither and is closed at once
        var firstByte = first.Buffer.FirstSpan[0];
        input.AdvanceTo(first.Buffer.Start, first.Buffer.Start);
        if (firstByte != 0)
        {
            if (firstByte is >= (byte)'A' and <= (byte)'Z' && _o.HttpTunnel) await next(context).ConfigureAwait(false);
            else Emit(RealtimeLogLevel.Warn, $"Closing connection {context.RemoteEndPoint}: first byte 0x{firstByte:x2} begins neither a frame nor an HTTP request");
            return;
        }
        var link = new TcpServerLink(context, _o.TimeProvider.GetTimestamp());
        _links[link] = 0;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, context.ConnectionClosed);
        var writer = link.WriteLoopAsync(cts.Token);
        var reason = "closed by the client";
        try
        {
            if (await ReadFramesAsync(input, link, cts.Token).ConfigureAwait(false) == FramesEnd.Truncated) reason = "closed inside a frame";
        }
        catch (WireFormatException e)
        {
            OnMalformed(link, e.Message);
        }
        catch (LimitException e)
        {
            OnMalformed(link, e.Message, DisconnectReason.Limit);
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

    private enum FramesEnd { Completed, Truncated, Stopped }

    /// <summary>
    /// Hands every frame of <paramref name="input"/> to <see cref="OnFrame"/> until the input ends or a frame stops the link.
    /// Malformed input raises <see cref="WireFormatException"/>. A socket link writes what the frames produced
    /// right here, without a hop to its write loop.
    /// </summary>
    private async Task<FramesEnd> ReadFramesAsync(PipeReader input, ServerLink link, CancellationToken ct)
    {
        var tcp = link as TcpServerLink;
        // a frame begun must be whole within the frame time; the bytes of frames begun count against the
        // server's partial-frame memory
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var timedOut = 0;
        using var timer = _o.TimeProvider.CreateTimer(_ =>
        {
            Volatile.Write(ref timedOut, 1);
            try { deadline.Cancel(); } catch (ObjectDisposedException) { }
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        long held = 0;
        try
        {
            while (true)
            {
                ReadResult result;
                try
                {
                    result = await input.ReadAsync(deadline.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (Volatile.Read(ref timedOut) == 1)
                {
                    if (link.Closing || link.IsClosed) return FramesEnd.Stopped; // closed for another reason already
                    throw new WireFormatException($"frame not completed within {_o.FrameTimeout.TotalSeconds:0.#} s");
                }
                var buffer = result.Buffer;
                var before = buffer.Length;
                var stop = false;
                var done = false;
                tcp?.BeginBatch();
                try
                {
                    while (!stop && FrameCodec.TryRead(ref buffer, _o.MaxFrameBytes, _o.MaxNestingDepth, out var frame))
                        stop = !OnFrame(link, frame);
                    done = true;
                }
                finally
                {
                    input.AdvanceTo(buffer.Start, buffer.End);
                    tcp?.EndBatch(wakeWriter: !done || stop);
                }
                if (stop) return FramesEnd.Stopped;
                var pending = buffer.Length;
                if (pending == 0) timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                else if (held == 0 || pending < before) timer.Change(_o.FrameTimeout, Timeout.InfiniteTimeSpan); // a new frame begun
                var total = Interlocked.Add(ref _partialBytes, pending - held);
                held = pending;
                if (total > _o.MaxPartialFrameBytes) throw new LimitException("the server holds too many unfinished frames");
                if (tcp is not null) await tcp.FlushAsync(ct).ConfigureAwait(false);
                if (result.IsCompleted) return buffer.IsEmpty ? FramesEnd.Completed : FramesEnd.Truncated;
            }
        }
        finally
        {
            Interlocked.Add(ref _partialBytes, -held);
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

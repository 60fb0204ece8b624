using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sarn.Realtime.Internal;

namespace Sarn.Realtime;

/// <summary>
/// The server half: accepts socket and HTTP-tunnel links on one port, keeps sessions (resumable for the
/// client's reconnection window), runs the zone-login hook and the extension handlers, and sends to sessions
/// and rooms. Hooks, handlers and events run one at a time, in arrival order, on the dispatch thread or on a
/// network thread that found the dispatcher idle; <see cref="Post"/> queues other work into the same order.
/// Sending, kicking and room changes may be called from any thread.
/// </summary>
public sealed class RealtimeServer : IAsyncDisposable
{
    private readonly RealtimeServerOptions _o;
    private readonly ConcurrentDictionary<int, RealtimeSession> _sessions = new();
    private readonly ConcurrentDictionary<string, RealtimeSession> _byToken = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, RealtimeRoom> _rooms = new();
    private readonly ConcurrentDictionary<string, ExtensionHandler> _handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<ServerLink, byte> _links = new();
    private readonly ConcurrentDictionary<string, TunnelServerLink> _tunnels = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly object _runLock = new();
    private readonly SemaphoreSlim _dispatcherWake = new(0);
    [ThreadStatic] private static RealtimeServer? _dispatching;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _endGate = new();
    private Thread? _dispatcher;
    private WebApplication? _app;
    private ITimer? _sweep;
    private int _nextSessionId;
    private int _nextRoomId;
    private volatile bool _stopping;
    private volatile bool _stopped;

    public RealtimeServer(RealtimeServerOptions? options = null) => _o = options ?? new RealtimeServerOptions();

    public RealtimeServerOptions Options => _o;

    /// <summary>The bound port, once started.</summary>
    public int Port { get; private set; }

    /// <summary>Decides zone logins; without it every login is accepted under its user name.</summary>
    public Func<RealtimeSession, LoginRequest, LoginResult>? LoginHandler { get; set; }

    /// <summary>Handles extension requests whose command has no handler of its own.</summary>
    public ExtensionHandler? DefaultExtensionHandler { get; set; }

    /// <summary>A user logged in (after the login answer was queued).</summary>
    public event Action<RealtimeSession>? UserLoggedIn;

    /// <summary>A user logged out; the session stays open.</summary>
    public event Action<RealtimeSession>? UserLoggedOut;

    /// <summary>A session ended for good (kick, idle, client disconnect, window run out, error) with its reason.</summary>
    public event Action<RealtimeSession, string>? SessionEnded;

    /// <summary>Log lines of the server; raised on any thread.</summary>
    public event Action<RealtimeLogEvent>? Log;

    public IReadOnlyCollection<RealtimeSession> Sessions => [.. _sessions.Values.OrderBy(s => s.Id)];

    public IReadOnlyCollection<RealtimeRoom> Rooms => [.. _rooms.Values.OrderBy(r => r.Id)];

    public void AddExtensionHandler(string command, ExtensionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[command] = handler;
    }

    public void RemoveExtensionHandler(string command) => _handlers.TryRemove(command, out _);

    /// <summary>Runs <paramref name="action"/> in the dispatch order, after what is already queued, never beside another handler.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Dispatch(action, inline: false);
    }

    /// <summary>True while the calling thread runs a hook, handler, event or posted action of this server.</summary>
    public bool IsDispatching => _dispatching == this;

    /// <summary>
    /// Queues work; with <paramref name="inline"/>, a network thread that finds the dispatcher idle runs the queue
    /// itself (one thread hop less per request). The run lock keeps handlers one at a time and in queue order.
    /// </summary>
    private void Dispatch(Action action, bool inline)
    {
        if (_stopped) return;
        _work.Enqueue(action);
        if (inline && _dispatching is null && Monitor.TryEnter(_runLock))
        {
            try
            {
                Drain(64);
            }
            finally
            {
                Monitor.Exit(_runLock);
            }
            if (_work.IsEmpty) return;
        }
        _dispatcherWake.Release();
    }

    private void Drain(int max)
    {
        _dispatching = this;
        try
        {
            for (var i = 0; i < max && _work.TryDequeue(out var a); i++)
            {
                try
                {
                    a();
                }
                catch (Exception e)
                {
                    Emit(RealtimeLogLevel.Error, $"Handler failed: {e}");
                }
            }
        }
        finally
        {
            _dispatching = null;
        }
    }

    private void DispatchLoop()
    {
        while (!_stopped)
        {
            _dispatcherWake.Wait();
            lock (_runLock)
                while (!_work.IsEmpty) Drain(int.MaxValue);
        }
        lock (_runLock) Drain(int.MaxValue); // what was queued before the stop
    }

    // ---- start and stop ----

    public async Task StartAsync(CancellationToken ct = default)
    {
        if (_app is not null) throw new InvalidOperationException("Already started.");
        // the first byte tells a frame (its length's high byte, 0) from an HTTP request
        if (_o.MaxFrameBytes is < FrameCodec.HeaderBytes or >= 1 << 24)
            throw new ArgumentOutOfRangeException(nameof(Options), _o.MaxFrameBytes, "MaxFrameBytes must be at least 9 and under 16 MiB.");
        _dispatcher = new Thread(DispatchLoop) { IsBackground = true, Name = "realtime-dispatch" };
        _dispatcher.Start();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // our connection code never blocks, so it may run on the socket threads: one thread hop less per frame
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = 16L << 20;
            k.AddServerHeader = false;
            var address = ParseHost(_o.Host);
            k.Listen(address, _o.Port, listen => listen.Use(next => context => OnConnectionAsync(context, next)));
        });
        _app = builder.Build();
        if (_o.HttpTunnel) MapTunnel(_app);
        try
        {
            await _app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            // the port is taken, say: leave nothing running
            _stopping = true;
            _stopped = true;
            _dispatcherWake.Release();
            await _app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Port = new Uri(addresses.First().Replace("[::]", "localhost").Replace("0.0.0.0", "localhost")).Port;
        _sweep = _o.TimeProvider.CreateTimer(_ => Sweep(), null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
        Emit(RealtimeLogLevel.Info, $"Listening on {_o.Host}:{Port}");
    }

    private static IPAddress ParseHost(string host) => host switch
    {
        "*" or "" => IPAddress.Any,
        "localhost" => IPAddress.Loopback,
        _ => IPAddress.TryParse(host, out var ip) ? ip : Dns.GetHostAddresses(host).First(),
    };

    /// <summary>Ends every session (reason "unknown" to the clients), closes the listener and the dispatch thread.</summary>
    public async Task StopAsync()
    {
        if (_app is null || _stopping) return;
        _stopping = true;
        _sweep?.Dispose();
        foreach (var s in _sessions.Values) EndSession(s, DisconnectReason.Unknown, tellClient: true);
        // give the goodbyes a moment to leave
        for (var i = 0; i < 20 && _links.Keys.Any(l => !l.IsClosed && l.HasPending); i++) await Task.Delay(10).ConfigureAwait(false);
        _stop.Cancel();
        foreach (var l in _links.Keys) l.Abort();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try { await _app.StopAsync(timeout.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
        }
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopped = true;
        _dispatcherWake.Release();
        if (_dispatcher is not null && _dispatcher != Thread.CurrentThread) _dispatcher.Join(TimeSpan.FromSeconds(5));
        Emit(RealtimeLogLevel.Info, "Stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    // ---- sessions and rooms ----

    public RealtimeSession? GetSession(int id) => _sessions.TryGetValue(id, out var s) ? s : null;

    /// <summary>The session logged in under <paramref name="userName"/>, if any.</summary>
    public RealtimeSession? FindSessionByUser(string userName) =>
        _sessions.Values.FirstOrDefault(s => string.Equals(s.UserName, userName, StringComparison.Ordinal));

    public RealtimeRoom CreateRoom(string name)
    {
        var room = new RealtimeRoom(this, Interlocked.Increment(ref _nextRoomId), name ?? "");
        _rooms[room.Id] = room;
        return room;
    }

    public RealtimeRoom? GetRoom(int id) => _rooms.TryGetValue(id, out var r) ? r : null;

    public void RemoveRoom(RealtimeRoom room)
    {
        if (!_rooms.TryRemove(room.Id, out _)) return;
        room.IsRemoved = true;
        foreach (var s in room.TakeAll()) s.RemoveRoom(room);
    }

    public bool JoinRoom(RealtimeSession session, RealtimeRoom room)
    {
        if (session.IsEnded || room.IsRemoved) return false;
        if (!room.Add(session)) return false;
        session.AddRoom(room);
        return true;
    }

    public bool LeaveRoom(RealtimeSession session, RealtimeRoom room)
    {
        if (!room.Remove(session)) return false;
        session.RemoveRoom(room);
        return true;
    }

    // ---- sending ----

    /// <summary>Sends an extension response ("cmd", "params", and "room" when <paramref name="roomId"/> is given) to one session.</summary>
    public void Send(RealtimeSession session, string command, ParamObject parameters, int? roomId = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        var frame = FrameCodec.Build(FrameKind.Extension, 0, ExtensionBody(command, parameters, roomId), _o.MaxFrameBytes, _o.MaxNestingDepth);
        Enqueue(session, frame);
    }

    /// <summary>Sends one extension response to each session of the list (encoded once).</summary>
    public void Send(IEnumerable<RealtimeSession> sessions, string command, ParamObject parameters, int? roomId = null)
    {
        ArgumentNullException.ThrowIfNull(sessions);
        var body = ParamCodec.Encode(ExtensionBody(command, parameters, roomId), _o.MaxNestingDepth);
        if (body.Length + 5 > _o.MaxFrameBytes)
            throw new ArgumentException($"Message of {body.Length + 5} bytes is over the frame limit of {_o.MaxFrameBytes} bytes.");
        foreach (var s in sessions) Enqueue(s, FrameCodec.BuildWithBody(FrameKind.Extension, 0, body));
    }

    /// <summary>Sends to every member of <paramref name="room"/> (but <paramref name="except"/>), addressed to the room.</summary>
    public void SendToRoom(RealtimeRoom room, string command, ParamObject parameters, RealtimeSession? except = null)
    {
        ArgumentNullException.ThrowIfNull(room);
        Send(room.Members.Where(m => m != except), command, parameters, room.Id);
    }

    private static ParamObject ExtensionBody(string command, ParamObject parameters, int? roomId)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(parameters);
        var o = new ParamObject().PutString("c", command).PutParamObject("o", parameters);
        if (roomId is { } r) o.PutInt("r", r);
        return o;
    }

    private void Enqueue(RealtimeSession session, byte[] frame)
    {
        if (session.IsEnded) return;
        if (!session.Channel.EnqueueData(frame))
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
        foreach (var room in session.TakeRooms()) room.Remove(session);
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
        Post(() => SessionEnded?.Invoke(session, reason));
    }

    // ---- links ----

    private async Task OnConnectionAsync(ConnectionContext context, ConnectionDelegate next)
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
        // a frame starts with the high byte of its length, always 0 under the 16 MiB mark; HTTP starts with a letter
        var raw = first.Buffer.FirstSpan[0] == 0;
        input.AdvanceTo(first.Buffer.Start, first.Buffer.Start);
        if (!raw)
        {
            await next(context).ConfigureAwait(false);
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
        while (true)
        {
            var result = await input.ReadAsync(ct).ConfigureAwait(false);
            var buffer = result.Buffer;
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
            if (tcp is not null) await tcp.FlushAsync(ct).ConfigureAwait(false);
            if (result.IsCompleted) return buffer.IsEmpty ? FramesEnd.Completed : FramesEnd.Truncated;
        }
    }

    private void MapTunnel(WebApplication app)
    {
        app.MapPost(TunnelPaths.Open, (HttpContext http) =>
        {
            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var link = new TunnelServerLink(id, http.Connection.RemoteIpAddress?.ToString() ?? "http", _o.TimeProvider.GetTimestamp());
            _tunnels[id] = link;
            _links[link] = 0;
            return Results.Text(id);
        });
        app.MapPost(TunnelPaths.Base + "/{id}/send", async (string id, HttpContext http) =>
        {
            if (!_tunnels.TryGetValue(id, out var link) || link.IsClosed || link.Closing) return Results.StatusCode(410);
            try
            {
                await link.SendLock.WaitAsync(http.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Results.Empty;
            }
            try
            {
                return await ReadFramesAsync(http.Request.BodyReader, link, http.RequestAborted).ConfigureAwait(false) switch
                {
                    FramesEnd.Completed => Results.NoContent(),
                    FramesEnd.Truncated => throw new WireFormatException("truncated frame"),
                    _ => Results.StatusCode(410),
                };
            }
            catch (WireFormatException e)
            {
                OnMalformed(link, e.Message);
                return Results.StatusCode(400);
            }
            catch (Exception e)
            {
                // a body over the size limit, too slow, or cut off: the link ends as a dropped socket would
                Emit(RealtimeLogLevel.Warn, $"Closing tunnel link {link}: send failed: {e.Message}");
                CloseTunnel(link, "send failed");
                return e is BadHttpRequestException bad ? Results.StatusCode(bad.StatusCode) : Results.Empty;
            }
            finally
            {
                link.SendLock.Release();
            }
        });
        app.MapPost(TunnelPaths.Base + "/{id}/poll", async (string id, HttpContext http) =>
        {
            if (!_tunnels.TryGetValue(id, out var link) || link.IsClosed) return Results.StatusCode(410);
            if (!link.TryBeginPoll()) return Results.StatusCode(409);
            try
            {
                link.LastPoll = _o.TimeProvider.GetTimestamp();
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, _stop.Token);
                byte[] bytes;
                try
                {
                    bytes = await link.PollAsync(_o.PollTimeout, cts.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    bytes = [];
                }
                link.LastPoll = _o.TimeProvider.GetTimestamp();
                if (bytes.Length == 0 && (link.MarkAborted || (link.Closing && !link.HasPending)))
                {
                    CloseTunnel(link, "closed");
                    return Results.StatusCode(410);
                }
                return Results.Bytes(bytes, "application/octet-stream");
            }
            finally
            {
                link.EndPoll();
            }
        });
        app.MapPost(TunnelPaths.Base + "/{id}/close", (string id) =>
        {
            if (_tunnels.TryGetValue(id, out var link)) CloseTunnel(link, "closed by the client");
            return Results.NoContent();
        });
    }

    private void CloseTunnel(TunnelServerLink link, string reason)
    {
        link.Abort();
        _tunnels.TryRemove(link.Id, out _);
        OnLinkDropped(link, reason);
    }

    private void OnMalformed(ServerLink link, string message)
    {
        Emit(RealtimeLogLevel.Warn, $"Closing connection {link}: {message}");
        link.SendDirect(FrameCodec.Build(FrameKind.Bye, 0, new ParamObject().PutString("r", DisconnectReason.Unknown).PutString("m", message), int.MaxValue, 4));
        var session = link.Session;
        if (session is not null)
        {
            lock (_endGate)
                if (session.Link == link) session.Link = null;
            session.Channel.Detach(link);
            link.Session = null;
            EndSession(session, DisconnectReason.Unknown, tellClient: false);
        }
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
        Dispatch(work, inline: true);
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

    /// <summary>Checks a request's fields on the reading thread and returns its handling for the dispatch thread.</summary>
    private Action ToWork(RealtimeSession session, Frame f)
    {
        var b = f.Body!;
        try
        {
            switch (f.Kind)
            {
                case FrameKind.Login:
                    var login = new LoginRequest(b.GetString("u"), b.GetString("p"), b.GetString("z"), b.ContainsKey("o") ? b.GetParamObject("o") : null);
                    return () => HandleLogin(session, login);
                case FrameKind.Logout:
                    return () => HandleLogout(session);
                default:
                    var ext = new ExtensionRequest(b.GetString("c"), b.GetParamObject("o"), b.ContainsKey("r") ? b.GetInt("r") : null);
                    return () => HandleExtension(session, ext);
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
        {
            throw new WireFormatException($"{f.Kind} frame: {e.Message}");
        }
    }

    private void SendControlData(RealtimeSession session, FrameKind kind, ParamObject body) =>
        Enqueue(session, FrameCodec.Build(kind, 0, body, int.MaxValue, _o.MaxNestingDepth + 1));

    private void HandleLogin(RealtimeSession session, LoginRequest login)
    {
        if (session.IsEnded) return;
        if (session.IsLoggedIn)
        {
            SendControlData(session, FrameKind.LoginError, new ParamObject().PutString("m", "Already logged in.").PutShort("c", 6));
            return;
        }
        LoginResult result;
        try
        {
            result = LoginHandler?.Invoke(session, login) ?? LoginResult.Accept();
        }
        catch (Exception e)
        {
            Emit(RealtimeLogLevel.Error, $"Login hook failed for {session}: {e}");
            result = LoginResult.Refuse("Login failed.", 1);
        }
        if (session.IsEnded) return;
        if (!result.Accepted)
        {
            SendControlData(session, FrameKind.LoginError, new ParamObject().PutString("m", result.ErrorMessage).PutShort("c", result.ErrorCode));
            return;
        }
        session.UserName = result.UserName ?? login.UserName;
        session.Zone = login.ZoneName;
        var ok = new ParamObject().PutString("u", session.UserName).PutString("z", session.Zone);
        if (result.Data is not null) ok.PutParamObject("o", result.Data);
        SendControlData(session, FrameKind.LoginOk, ok);
        UserLoggedIn?.Invoke(session);
    }

    private void HandleLogout(RealtimeSession session)
    {
        if (session.IsEnded) return;
        if (session.IsLoggedIn)
        {
            foreach (var room in session.TakeRooms()) room.Remove(session);
            UserLoggedOut?.Invoke(session);
            session.UserName = null;
        }
        SendControlData(session, FrameKind.LogoutOk, new ParamObject().PutString("z", session.Zone));
    }

    private void HandleExtension(RealtimeSession session, ExtensionRequest request)
    {
        if (session.IsEnded) return;
        if (!session.IsLoggedIn)
        {
            Emit(RealtimeLogLevel.Warn, $"{session}: request '{request.Command}' before login dropped");
            return;
        }
        if (request.RoomId is { } room && _o.RequireRoomMembership && !session.IsInRoom(room))
        {
            Emit(RealtimeLogLevel.Warn, $"{session}: request '{request.Command}' for room {room} it is not in dropped");
            return;
        }
        var handler = _handlers.TryGetValue(request.Command, out var h) ? h : DefaultExtensionHandler;
        if (handler is null)
        {
            Emit(RealtimeLogLevel.Debug, $"{session}: no handler for '{request.Command}'");
            return;
        }
        handler(session, request);
    }

    // ---- housekeeping ----

    private void Sweep()
    {
        if (_stopping) return;
        var clock = _o.TimeProvider;
        var now = clock.GetTimestamp();
        try
        {
            foreach (var s in _sessions.Values)
            {
                if (s.IsEnded) continue;
                if (s.Link is null)
                {
                    if (s.DroppedAt != 0 && clock.GetElapsedTime(s.DroppedAt, now) >= TimeSpan.FromSeconds(s.WindowSeconds))
                    {
                        Emit(RealtimeLogLevel.Info, $"{s}: reconnection window ran out");
                        EndSession(s, DisconnectReason.Unknown, tellClient: false);
                    }
                    continue;
                }
                if (_o.IdleTimeout > TimeSpan.Zero && clock.GetElapsedTime(s.LastActivity, now) >= _o.IdleTimeout)
                {
                    Emit(RealtimeLogLevel.Info, $"{s}: idle, kicked");
                    EndSession(s, DisconnectReason.Idle, tellClient: true);
                    continue;
                }
                s.Channel.FlushAck();
            }
            foreach (var link in _links.Keys)
            {
                if (link.IsClosed) continue;
                if (link.Closing && clock.GetElapsedTime(link.ClosingSince, now) > TimeSpan.FromSeconds(2))
                {
                    link.Abort();
                    OnLinkDropped(link, "close timed out");
                }
                else if (!link.HelloDone && !link.Closing && clock.GetElapsedTime(link.OpenedAt, now) > _o.HandshakeTimeout)
                {
                    OnMalformed(link, "no handshake in time");
                }
                else if (link is TunnelServerLink t && clock.GetElapsedTime(t.LastPoll, now) > _o.PollTimeout + TimeSpan.FromSeconds(10))
                {
                    CloseTunnel(t, "no poll in time");
                }
            }
        }
        catch (Exception e)
        {
            Emit(RealtimeLogLevel.Error, $"Sweep failed: {e}");
        }
    }

    private void Emit(RealtimeLogLevel level, string message)
    {
        var log = Log;
        if (log is null) return;
        try
        {
            log(new RealtimeLogEvent(level, message));
        }
        catch (Exception)
        {
            // a failing log listener must not stop the server
        }
    }
}

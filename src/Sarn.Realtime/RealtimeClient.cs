using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;
using Sarn.Realtime.Internal;

namespace Sarn.Realtime;

/// <summary>
/// Client of the realtime server: connects over a socket or the HTTP tunnel, sends zone login, logout and
/// extension requests, and raises events to listeners. In thread-safe mode (the default) network threads only
/// queue events and <see cref="ProcessEvents"/> delivers them on the caller's thread in arrival order; otherwise
/// listeners run on the network threads, one event at a time. When the link drops without a disconnect request
/// the client resumes the same session within <see cref="ReconnectionSeconds"/>, losing and repeating nothing.
/// </summary>
public sealed class RealtimeClient : IDisposable
{
    private const int ProtocolVersion = 1;

    private readonly object _gate = new();
    private readonly Dictionary<string, List<Action<RealtimeEvent>>> _listeners = new(StringComparer.Ordinal);
    private readonly Dictionary<RealtimeLogLevel, List<Action<RealtimeLogEvent>>> _logListeners = [];
    private readonly ConcurrentQueue<object> _queue = new(); // RealtimeEvent or RealtimeLogEvent
    private readonly object _deliverGate = new();
    private Generation? _current;

    public RealtimeClient() { }

    /// <summary>Queue events for <see cref="ProcessEvents"/> (true, the default) or deliver them on network threads.</summary>
    public bool ThreadSafeMode { get; set; } = true;

    /// <summary>How long a dropped link may be resumed; 0 turns resumption off.</summary>
    public int ReconnectionSeconds { get; set; }

    /// <summary>Use the HTTP tunnel in place of the socket; read at every connect and reconnect.</summary>
    public bool UseHttpTunnel { get; set; }

    /// <summary>Emit debug-level log lines (every frame sent and received).</summary>
    public bool Debug { get; set; }

    public int MaxFrameBytes { get; set; } = FrameCodec.DefaultMaxFrameBytes;
    public int MaxNestingDepth { get; set; } = ParamCodec.DefaultMaxDepth;
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);
    public TimeSpan HttpPollTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>While connected, an Ack goes to the server at least this often, so that an idle player is not
    /// taken for a dead link (the server's idle limit is larger); zero sends none.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Clock of the reconnection window (tests pass a manual one).</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>The link is up and the session established (false while connecting or resuming).</summary>
    public bool IsConnected => _current is { State: LinkState.Connected };

    /// <summary>The server's session token, once the handshake is done.</summary>
    public string? SessionToken => _current?.Token;

    /// <summary>The user name the server accepted at zone login; null when not logged in.</summary>
    public string? UserName => _current?.UserName;

    public ConnectionConfig? Config => _current?.Config;

    // ---- listeners ----

    public void AddEventListener(string type, Action<RealtimeEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(listener);
        AddTo(_listeners, type, listener);
    }

    public void RemoveEventListener(string type, Action<RealtimeEvent> listener) => RemoveFrom(_listeners, type, listener);

    public void RemoveAllEventListeners()
    {
        lock (_listeners) _listeners.Clear();
    }

    public void AddLogListener(RealtimeLogLevel level, Action<RealtimeLogEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AddTo(_logListeners, level, listener);
    }

    public void RemoveLogListener(RealtimeLogLevel level, Action<RealtimeLogEvent> listener) => RemoveFrom(_logListeners, level, listener);

    private static void AddTo<TKey, T>(Dictionary<TKey, List<T>> map, TKey key, T item) where TKey : notnull
    {
        lock (map)
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = [];
            list.Add(item);
        }
    }

    private static void RemoveFrom<TKey, T>(Dictionary<TKey, List<T>> map, TKey key, T item) where TKey : notnull
    {
        lock (map)
            if (map.TryGetValue(key, out var list)) list.Remove(item);
    }

    /// <summary>A copy, so that listeners may add or remove listeners while they run.</summary>
    private static T[] Snapshot<TKey, T>(Dictionary<TKey, List<T>> map, TKey key) where TKey : notnull
    {
        lock (map) return map.TryGetValue(key, out var list) ? [.. list] : [];
    }

    /// <summary>Events waiting for <see cref="ProcessEvents"/>.</summary>
    public int QueuedEventCount => _queue.Count;

    /// <summary>
    /// Delivers the queued events, in arrival order, on the calling thread; returns how many were delivered.
    /// A listener's exception ends that event's delivery and leaves this call; later events stay queued.
    /// </summary>
    public int ProcessEvents()
    {
        var n = 0;
        var limit = _queue.Count;
        while (n < limit && _queue.TryDequeue(out var item))
        {
            n++;
            Deliver(item);
        }
        return n;
    }

    // ---- connection ----

    /// <summary>Starts connecting; raises "connection" with "success" when done. Ignored while already connected or connecting.</summary>
    public void Connect(ConnectionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Generation g;
        lock (_gate)
        {
            if (_current is { State: not LinkState.Closed })
            {
                Log(RealtimeLogLevel.Warn, "Connect ignored: already connected or connecting.");
                return;
            }
            g = new Generation(this, new ConnectionConfig { Host = config.Host, Port = config.Port, Zone = config.Zone, HttpPort = config.HttpPort });
            _current = g;
        }
        g.Run = Task.Run(g.RunAsync);
    }

    /// <summary>Closes the connection at the caller's request; raises no "connectionLost".</summary>
    public void Disconnect()
    {
        Generation? g;
        lock (_gate) g = _current;
        g?.Close();
    }

    public void Dispose()
    {
        RemoveAllEventListeners();
        Disconnect();
    }

    /// <summary>
    /// Sends a request. While a dropped link is being resumed the request waits and goes out on resume.
    /// With no connection the request is dropped with a warning.
    /// </summary>
    public void Send(IRealtimeRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var (kind, body) = request switch
        {
            LoginRequest l => (FrameKind.Login, LoginBody(l)),
            LogoutRequest => (FrameKind.Logout, new ParamObject()),
            ExtensionRequest e => (FrameKind.Extension, ExtensionBody(e)),
            _ => throw new ArgumentException($"Unknown request type {request.GetType().Name}.", nameof(request)),
        };
        var frame = FrameCodec.Build(kind, 0, body, MaxFrameBytes, MaxNestingDepth);
        var g = _current;
        if (g is null || g.State == LinkState.Closed)
        {
            Log(RealtimeLogLevel.Warn, $"Request {kind} dropped: not connected.");
            return;
        }
        if (Debug) Log(RealtimeLogLevel.Debug, $"send {kind} {Describe(request)}");
        if (!g.Channel.EnqueueData(frame, wake: false))
        {
            Log(RealtimeLogLevel.Error, "Send buffer full; closing the connection.");
            g.Fail(DisconnectReason.Unknown);
            return;
        }
        if (!g.TryWriteNow()) g.Channel.Wake();
    }

    private static string Describe(IRealtimeRequest r) => r switch
    {
        LoginRequest l => $"user={l.UserName} zone={l.ZoneName}",
        ExtensionRequest e => $"cmd={e.Command}{(e.RoomId is { } room ? $" room={room}" : "")}",
        _ => "",
    };

    private static ParamObject LoginBody(LoginRequest l)
    {
        var o = new ParamObject().PutString("u", l.UserName).PutString("p", l.Password).PutString("z", l.ZoneName);
        if (l.Parameters is not null) o.PutParamObject("o", l.Parameters);
        return o;
    }

    private static ParamObject ExtensionBody(ExtensionRequest e)
    {
        var o = new ParamObject().PutString("c", e.Command).PutParamObject("o", e.Parameters);
        if (e.RoomId is { } room) o.PutInt("r", room);
        return o;
    }

    // ---- events and logs ----

    private void Raise(Generation g, RealtimeEvent e)
    {
        if (!ReferenceEquals(_current, g) || g.Silenced) return;
        Enqueue(e);
    }

    private void Enqueue(object item)
    {
        if (ThreadSafeMode)
        {
            _queue.Enqueue(item);
            return;
        }
        lock (_deliverGate)
        {
            try
            {
                Deliver(item);
            }
            catch (Exception e) when (item is RealtimeEvent)
            {
                // a failing listener must not break the link it was called from
                Enqueue(new RealtimeLogEvent(RealtimeLogLevel.Error, $"Listener of {((RealtimeEvent)item).Type} failed: {e}"));
            }
        }
    }

    private void Deliver(object item)
    {
        if (item is RealtimeLogEvent log)
        {
            foreach (var a in Snapshot(_logListeners, log.Level)) a(log);
            return;
        }
        var e = (RealtimeEvent)item;
        foreach (var a in Snapshot(_listeners, e.Type)) a(e);
    }

    internal void Log(RealtimeLogLevel level, string message)
    {
        if (level == RealtimeLogLevel.Debug && !Debug) return;
        bool any;
        lock (_logListeners) any = _logListeners.TryGetValue(level, out var l) && l.Count > 0;
        if (any) Enqueue(new RealtimeLogEvent(level, message));
    }

    private enum LinkState { Connecting, Connected, Resuming, Closed }

    private enum EndKind { Dropped, Bye, Malformed, Closed }

    /// <summary>One connect: the session with the server and the links that carry it, until it ends.</summary>
    private sealed class Generation(RealtimeClient client, ConnectionConfig config)
    {
        private readonly CancellationTokenSource _cts = new();
        private volatile LinkState _state = LinkState.Connecting;
        private ClientLink? _link;
        private int _windowSeconds;
        private string? _failReason;
        private readonly object _stateGate = new();
        private readonly SemaphoreSlim _writeLock = new(1, 1);
        private const int CallerWriteBytes = 16 * 1024;
        private volatile bool _sendShut; // the goodbye is out and the socket half-closed: write nothing more
        private readonly ArrayBufferWriter<byte> _syncBuffer = new(CallerWriteBytes);

        /// <summary>
        /// Writes queued frames on the caller's thread when the link is a socket that can take them now and no write
        /// is under way; only up to <see cref="CallerWriteBytes"/> (larger frames wait for the writer task, so that the
        /// caller never waits on the peer). False when the writer task has to do the rest.
        /// </summary>
        public bool TryWriteNow()
        {
            var link = _link;
            if (link is null || !link.WritesOnCallerThread || _state != LinkState.Connected || !link.CanWriteNow || !_writeLock.Wait(0)) return false;
            var release = true;
            try
            {
                if (_sendShut) return true;
                _syncBuffer.Clear();
                Channel.Collect(link, _syncBuffer, CallerWriteBytes, strict: true);
                if (_syncBuffer.WrittenCount == 0) return !Channel.HasPending(link);
                var write = link.WriteAsync(_syncBuffer.WrittenMemory, CancellationToken.None);
                if (write.IsCompletedSuccessfully)
                {
                    write.GetAwaiter().GetResult();
                    return !Channel.HasPending(link);
                }
                release = false;
                _ = FinishWriteAsync(link, write);
                return true;
            }
            catch (Exception e)
            {
                client.Log(RealtimeLogLevel.Info, $"Write failed: {e.Message}");
                link.Abort();
                return true;
            }
            finally
            {
                if (release) _writeLock.Release();
            }
        }

        private async Task FinishWriteAsync(ClientLink link, ValueTask write)
        {
            try
            {
                await write.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                client.Log(RealtimeLogLevel.Info, $"Write failed: {e.Message}");
                link.Abort();
            }
            finally
            {
                _writeLock.Release();
            }
            Channel.Wake(); // what came meanwhile
        }

        public ConnectionConfig Config { get; } = config;
        public Task? Run;
        public SessionChannel Channel { get; } = new(64 << 20);
        public LinkState State => _state;
        public string? Token { get; private set; }
        public string? UserName { get; private set; }
        public bool Silenced { get; private set; }

        public void Close()
        {
            LinkState state;
            ClientLink? link;
            lock (_stateGate)
            {
                if (Silenced) return;
                Silenced = true;
                state = _state;
                _state = LinkState.Closed;
                link = _link;
            }
            if (link is null)
            {
                _cts.Cancel();
                return;
            }
            // a handshake is under way: the run ends the new session once it is done (or gives up at its time-out)
            if (state != LinkState.Connected) return;
            // tell the server not to keep the session, after what is already queued; then close
            Channel.SetFinal(ByeFrame());
            _ = Task.Run(async () =>
            {
                // a busy server may take a while to read what came before the goodbye: the session ends "manual"
                // only if the goodbye is read, so give it time (in the background; the caller does not wait)
                for (var i = 0; i < 200 && Channel.HasPending(link); i++) await Task.Delay(10).ConfigureAwait(false);
                // no write under way (the goodbye may be in one); then half-close and let the server end the link,
                // so the goodbye is read before any reset
                var locked = await _writeLock.WaitAsync(500).ConfigureAwait(false);
                // nothing is written after this (an ack, a late request): a write on a half-closed socket fails,
                // the failure would reset the link, and the reset would throw away the goodbye unread
                _sendShut = true;
                link.ShutdownSend();
                if (locked) _writeLock.Release();
                if (Run is { } run) await Task.WhenAny(run, Task.Delay(5000)).ConfigureAwait(false);
                _cts.Cancel();
                link.Abort();
            });
        }

        private static byte[] ByeFrame() =>
            FrameCodec.Build(FrameKind.Bye, 0, new ParamObject().PutString("r", DisconnectReason.Manual), int.MaxValue, 4);

        /// <summary>Tells the server why the client closes (so it ends the session rather than keep it); best effort, bounded.</summary>
        private async Task SayByeAsync(ClientLink link, string message)
        {
            if (message.Length > 200) message = message[..200];
            var bye = FrameCodec.Build(FrameKind.Bye, 0, new ParamObject().PutString("r", DisconnectReason.Unknown).PutString("m", message), int.MaxValue, 4);
            if (!await _writeLock.WaitAsync(500).ConfigureAwait(false)) return;
            try
            {
                if (_sendShut || (link.WritesOnCallerThread && !link.CanWriteNow)) return; // a blocking write: only when it cannot wait on the peer
                await link.WriteAsync(bye, CancellationToken.None).AsTask().WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
            }
            catch (Exception)
            {
            }
            finally
            {
                _writeLock.Release();
            }
        }

        /// <summary>Marks the link connected, unless a disconnect came during the handshake: then says goodbye on it and returns false.</summary>
        private async Task<bool> EnterConnectedAsync(ClientLink link)
        {
            lock (_stateGate)
            {
                if (!Silenced)
                {
                    _state = LinkState.Connected;
                    return true;
                }
            }
            try { await link.WriteAsync(ByeFrame(), CancellationToken.None).AsTask().WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false); } catch (Exception) { }
            _sendShut = true;
            link.ShutdownSend();
            return false;
        }

        public void Fail(string reason)
        {
            _failReason = reason;
            _link?.Abort();
        }

        public async Task RunAsync()
        {
            var ct = _cts.Token;
            try
            {
                var link = await HandshakeAsync(resume: false, ct).ConfigureAwait(false);
                if (link is null) return;
                if (!await EnterConnectedAsync(link).ConfigureAwait(false)) return;
                client.Raise(this, new RealtimeEvent(RealtimeEventType.Handshake, new Dictionary<string, object?> { [RealtimeEventKey.Token] = Token }));
                client.Raise(this, new RealtimeEvent(RealtimeEventType.Connection, new Dictionary<string, object?> { [RealtimeEventKey.Success] = true }));
                using var ackTimer = client.TimeProvider.CreateTimer(_ => Channel.FlushAck(), null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
                var keepAlive = client.KeepAliveInterval > TimeSpan.Zero ? client.KeepAliveInterval : Timeout.InfiniteTimeSpan;
                using var keepAliveTimer = client.TimeProvider.CreateTimer(_ => Channel.KeepAlive(), null, keepAlive, keepAlive);
                while (true)
                {
                    var (end, reason) = await RunLinkAsync(link, ct).ConfigureAwait(false);
                    Channel.Detach(link);
                    await link.DisposeAsync().ConfigureAwait(false);
                    _link = null;
                    if (end == EndKind.Closed || ct.IsCancellationRequested || Silenced) return;
                    if (_failReason is not null) { Lost(_failReason); return; }
                    if (end == EndKind.Bye) { Lost(reason!); return; }
                    if (end == EndKind.Malformed) { Lost(DisconnectReason.Unknown); return; }
                    if (_windowSeconds <= 0) { Lost(DisconnectReason.Unknown); return; }

                    lock (_stateGate)
                    {
                        if (Silenced) return;
                        _state = LinkState.Resuming;
                    }
                    client.Raise(this, new RealtimeEvent(RealtimeEventType.ConnectionRetry));
                    var resumed = await ResumeAsync(ct).ConfigureAwait(false);
                    if (resumed is null) return;
                    link = resumed;
                    if (!await EnterConnectedAsync(link).ConfigureAwait(false)) return;
                    client.Raise(this, new RealtimeEvent(RealtimeEventType.ConnectionResume));
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                client.Log(RealtimeLogLevel.Error, $"Connection failed: {e.Message}");
                Lost(DisconnectReason.Unknown);
            }
            finally
            {
                _state = LinkState.Closed;
                var l = _link;
                _link = null;
                if (l is not null) await l.DisposeAsync().ConfigureAwait(false);
            }
        }

        private void Lost(string reason)
        {
            _state = LinkState.Closed;
            client.Raise(this, new RealtimeEvent(RealtimeEventType.ConnectionLost, new Dictionary<string, object?> { [RealtimeEventKey.Reason] = reason }));
        }

        private async Task<ClientLink?> ResumeAsync(CancellationToken ct)
        {
            var clock = client.TimeProvider;
            var started = clock.GetTimestamp();
            var window = TimeSpan.FromSeconds(_windowSeconds);
            var attempt = 0;
            while (true)
            {
                var left = window - clock.GetElapsedTime(started);
                if (left <= TimeSpan.Zero) break;
                if (Silenced) return null;
                attempt++;
                try
                {
                    var link = await HandshakeAsync(resume: true, ct, left).ConfigureAwait(false); // no attempt outlasts the window
                    if (link is not null) return link;
                    return null; // the server refused; the loss is already raised
                }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    throw;
                }
                catch (Exception e)
                {
                    client.Log(RealtimeLogLevel.Debug, $"Resume attempt {attempt} failed: {e.Message}");
                }
                left = window - clock.GetElapsedTime(started);
                if (left <= TimeSpan.Zero) break;
                var pause = TimeSpan.FromMilliseconds(Math.Min(100 * attempt, 1000));
                await Task.Delay(pause < left ? pause : left, clock, ct).ConfigureAwait(false);
            }
            client.Log(RealtimeLogLevel.Info, "Reconnection window ran out.");
            Lost(DisconnectReason.Unknown);
            return null;
        }

        /// <summary>Opens a link and exchanges hello/welcome. Null when the server refused (the loss is raised); throws on transport failures.</summary>
        private async Task<ClientLink?> HandshakeAsync(bool resume, CancellationToken ct, TimeSpan? limit = null)
        {
            var useHttp = client.UseHttpTunnel;
            ClientLink link = useHttp
                ? new HttpClientLink(Config.Host, Config.EffectiveHttpPort, client.HttpPollTimeout)
                : new TcpClientLink(Config.Host, Config.Port);
            _link = link;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(limit is { } l && l < client.ConnectTimeout ? l : client.ConnectTimeout);
            try
            {
                if (!resume && ct.IsCancellationRequested) return null;
                await link.OpenAsync(timeout.Token).ConfigureAwait(false);
                var hello = new ParamObject().PutInt("v", ProtocolVersion).PutInt("rs", Math.Max(0, client.ReconnectionSeconds)).PutString("z", Config.Zone);
                if (resume) hello.PutString("t", Token!).PutInt("a", Channel.LastReceived);
                await link.WriteAsync(FrameCodec.Build(FrameKind.Hello, 0, hello, client.MaxFrameBytes, client.MaxNestingDepth), timeout.Token).ConfigureAwait(false);
                var reply = await ReadOneAsync(link.Input, timeout.Token).ConfigureAwait(false);
                if (reply is not { } f) throw new IOException("closed during the handshake");
                if (f.Kind == FrameKind.Bye)
                {
                    var reason = f.Body!.TryGetValue("r", out var r) && r is string s ? s : DisconnectReason.Unknown;
                    client.Log(RealtimeLogLevel.Info, $"Server refused the session: {reason}");
                    await link.DisposeAsync().ConfigureAwait(false);
                    _link = null;
                    if (resume) Lost(reason);
                    else
                    {
                        _state = LinkState.Closed;
                        RaiseConnectFailed(reason);
                    }
                    return null;
                }
                if (f.Kind != FrameKind.Welcome) throw new WireFormatException($"expected welcome, got {f.Kind}");
                var body = f.Body!;
                var token = body.GetString("t");
                var peerLast = body.GetInt("a");
                if (resume && token != Token) throw new WireFormatException("welcome for another session");
                Token = token;
                _windowSeconds = Math.Min(body.GetInt("rs"), Math.Max(0, client.ReconnectionSeconds)); // never longer than asked
                if (!Channel.Attach(link, WakeHolder(link), peerLast, null))
                    throw new WireFormatException($"server acknowledged frame {peerLast} never sent");
                client.Log(RealtimeLogLevel.Info, $"{(resume ? "Resumed" : "Connected")} {link.Describe}");
                return link;
            }
            catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
            {
                await link.DisposeAsync().ConfigureAwait(false);
                _link = null;
                if (resume) throw;
                client.Log(RealtimeLogLevel.Warn, $"Connect to {link.Describe} failed: {e.Message}");
                _state = LinkState.Closed;
                RaiseConnectFailed(e is OperationCanceledException ? "timed out" : e.Message);
                return null;
            }
        }

        private void RaiseConnectFailed(string message) =>
            client.Raise(this, new RealtimeEvent(RealtimeEventType.Connection,
                new Dictionary<string, object?> { [RealtimeEventKey.Success] = false, [RealtimeEventKey.ErrorMessage] = message }));

        // each link gets its own writer signal; created before attach so the first wake is not lost
        private readonly Dictionary<ClientLink, AsyncSignal> _signals = [];

        private Action WakeHolder(ClientLink link)
        {
            var s = new AsyncSignal();
            lock (_signals) _signals[link] = s;
            return s.Set;
        }

        private async Task<Frame?> ReadOneAsync(PipeReader input, CancellationToken ct)
        {
            while (true)
            {
                var result = await input.ReadAsync(ct).ConfigureAwait(false);
                var buffer = result.Buffer;
                if (FrameCodec.TryRead(ref buffer, client.MaxFrameBytes, client.MaxNestingDepth, out var frame))
                {
                    input.AdvanceTo(buffer.Start);
                    return frame;
                }
                input.AdvanceTo(buffer.Start, buffer.End);
                if (result.IsCompleted) return null;
            }
        }

        private async Task<(EndKind, string?)> RunLinkAsync(ClientLink link, CancellationToken ct)
        {
            AsyncSignal signal;
            lock (_signals)
            {
                signal = _signals[link];
                _signals.Remove(link);
            }
            using var linkCts = CancellationTokenSource.CreateLinkedTokenSource(ct);
            var writer = WriteLoopAsync(link, signal, linkCts.Token);
            (EndKind, string?) end;
            try
            {
                end = await ReadLoopAsync(link, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                end = (EndKind.Closed, null);
            }
            catch (WireFormatException e)
            {
                client.Log(RealtimeLogLevel.Error, $"Malformed data from the server, closing: {e.Message}");
                end = (EndKind.Malformed, e.Message);
                await SayByeAsync(link, e.Message).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                client.Log(RealtimeLogLevel.Info, $"Link dropped: {e.Message}");
                end = (EndKind.Dropped, e.Message);
            }
            linkCts.Cancel();
            link.Abort();
            try { await writer.ConfigureAwait(false); } catch (Exception) { }
            return end;
        }

        private async Task WriteLoopAsync(ClientLink link, AsyncSignal signal, CancellationToken ct)
        {
            var buffer = new ArrayBufferWriter<byte>(16 * 1024);
            try
            {
                while (!ct.IsCancellationRequested)
                {
                    await signal.WaitAsync(ct).ConfigureAwait(false);
                    await _writeLock.WaitAsync(ct).ConfigureAwait(false);
                    try
                    {
                        while (!_sendShut)
                        {
                            buffer.Clear();
                            Channel.Collect(link, buffer, 256 * 1024);
                            if (buffer.WrittenCount == 0) break;
                            await link.WriteAsync(buffer.WrittenMemory, ct).ConfigureAwait(false);
                        }
                    }
                    finally
                    {
                        _writeLock.Release();
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                client.Log(RealtimeLogLevel.Info, $"Write failed: {e.Message}");
                link.Abort();
            }
        }

        private async Task<(EndKind, string?)> ReadLoopAsync(ClientLink link, CancellationToken ct)
        {
            var input = link.Input;
            while (true)
            {
                var result = await input.ReadAsync(ct).ConfigureAwait(false);
                var buffer = result.Buffer;
                try
                {
                    while (FrameCodec.TryRead(ref buffer, client.MaxFrameBytes, client.MaxNestingDepth, out var frame))
                    {
                        var end = OnFrame(frame);
                        if (end is not null) return end.Value;
                    }
                }
                finally
                {
                    input.AdvanceTo(buffer.Start, buffer.End);
                }
                if (result.IsCompleted)
                {
                    if (!buffer.IsEmpty) client.Log(RealtimeLogLevel.Info, "Link closed inside a frame.");
                    return (EndKind.Dropped, "closed");
                }
            }
        }

        private (EndKind, string?)? OnFrame(Frame f)
        {
            if (client.Debug) client.Log(RealtimeLogLevel.Debug, $"recv {f.Kind} #{f.Seq}");
            switch (f.Kind)
            {
                case FrameKind.Ack:
                    Channel.OnAck(f.Seq);
                    return null;
                case FrameKind.Bye:
                    var reason = f.Body!.TryGetValue("r", out var r) && r is string s ? s : DisconnectReason.Unknown;
                    client.Log(RealtimeLogLevel.Info, $"Server closed the connection: {reason}");
                    return (EndKind.Bye, reason);
                case FrameKind.LoginOk or FrameKind.LoginError or FrameKind.LogoutOk or FrameKind.Extension:
                    break;
                default:
                    throw new WireFormatException($"unexpected frame {f.Kind} from the server");
            }
            // check the whole message before it counts as received
            var e = ToEvent(f);
            switch (Channel.OnData(f.Seq))
            {
                case DataCheck.Duplicate: return null;
                case DataCheck.Gap: throw new WireFormatException($"frame #{f.Seq} out of sequence");
            }
            if (f.Kind == FrameKind.LoginOk) UserName = (string)e.Params[RealtimeEventKey.User]!;
            if (f.Kind == FrameKind.LogoutOk) UserName = null;
            client.Raise(this, e);
            return null;
        }

        private static RealtimeEvent ToEvent(Frame f)
        {
            var b = f.Body!;
            try
            {
                switch (f.Kind)
                {
                    case FrameKind.LoginOk:
                        return new RealtimeEvent(RealtimeEventType.Login, new Dictionary<string, object?>
                        {
                            [RealtimeEventKey.User] = b.GetString("u"),
                            [RealtimeEventKey.Zone] = b.GetString("z"),
                            [RealtimeEventKey.Data] = b.ContainsKey("o") ? b.GetParamObject("o") : new ParamObject(),
                        });
                    case FrameKind.LoginError:
                        return new RealtimeEvent(RealtimeEventType.LoginError, new Dictionary<string, object?>
                        {
                            [RealtimeEventKey.ErrorMessage] = b.GetString("m"),
                            [RealtimeEventKey.ErrorCode] = b.GetShort("c"),
                        });
                    case FrameKind.LogoutOk:
                        return new RealtimeEvent(RealtimeEventType.Logout, new Dictionary<string, object?>
                        {
                            [RealtimeEventKey.Zone] = b.GetString("z"),
                        });
                    default:
                        var args = new Dictionary<string, object?>(3)
                        {
                            [RealtimeEventKey.Cmd] = b.GetString("c"),
                            [RealtimeEventKey.Params] = b.GetParamObject("o"),
                        };
                        if (b.ContainsKey("r")) args[RealtimeEventKey.Room] = b.GetInt("r");
                        return new RealtimeEvent(RealtimeEventType.ExtensionResponse, args);
                }
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
            {
                throw new WireFormatException($"{f.Kind} frame: {e.Message}");
            }
        }
    }
}

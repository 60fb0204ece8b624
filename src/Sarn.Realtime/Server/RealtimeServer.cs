using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sarn.Realtime.Internal;

namespace Sarn.Realtime;

/// <summary>
/// The server half: accepts socket and HTTP-tunnel links on one port, keeps sessions (resumable for the
/// client's reconnection window), runs the zone-login hook and the extension handlers, and sends to sessions.
/// Each session's hooks, handlers and events run one at a time, in arrival order; different sessions run side
/// by side, so handlers must be safe to run concurrently for different sessions. Logins run on login workers
/// of their own. Sending and kicking may be called from any thread.
/// </summary>
public sealed partial class RealtimeServer : IAsyncDisposable
{
    // how long a stop waits for the clients to read their goodbyes
    private static readonly TimeSpan GoodbyeTime = TimeSpan.FromSeconds(5);

    private readonly RealtimeServerOptions _o;
    private readonly ConcurrentDictionary<int, RealtimeSession> _sessions = new();
    private readonly ConcurrentDictionary<string, RealtimeSession> _byToken = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ExtensionHandler> _handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<ServerLink, byte> _links = new();
    private readonly ConcurrentDictionary<string, TunnelServerLink> _tunnels = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _endGate = new();
    private WebApplication? _app;
    private ITimer? _sweep;
    private int _nextSessionId;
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

    public void AddExtensionHandler(string command, ExtensionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[command] = handler;
    }

    public void RemoveExtensionHandler(string command) => _handlers.TryRemove(command, out _);

    // ---- start and stop ----

    public async Task StartAsync(CancellationToken ct = default)
    {
        if (_app is not null) throw new InvalidOperationException("Already started.");
        // the first byte tells a frame (its length's high byte, 0) from an HTTP request
        if (_o.MaxFrameBytes is < FrameCodec.HeaderBytes or >= 1 << 24)
            throw new ArgumentOutOfRangeException(nameof(Options), _o.MaxFrameBytes, "MaxFrameBytes must be at least 9 and under 16 MiB.");
        StartLoginWorkers();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // the port's sockets are ours: frame links are served on them directly (no pipes, no hop to a sender),
        // HTTP ones go to Kestrel; registered last, this transport is the one Kestrel binds with
        builder.Services.AddSingleton<IConnectionListenerFactory>(new SocketListenerFactory(ServeSocketAsync));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = 16L << 20;
            // an HTTP peer that stops inside its request head is not held past the handshake time
            k.Limits.RequestHeadersTimeout = _o.HandshakeTimeout;
            k.AddServerHeader = false;
            var address = ParseHost(_o.Host);
            k.Listen(address, _o.Port, listen => listen.Use(next => context => OnHttpConnectionAsync(context, next)));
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
            StopLoginWorkers();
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

    /// <summary>Ends every session (reason "unknown" to the clients), closes the listener and the login workers.</summary>
    public async Task StopAsync()
    {
        if (_app is null || _stopping) return;
        _stopping = true;
        _sweep?.Dispose();
        foreach (var s in _sessions.Values) EndSession(s, DisconnectReason.Unknown, tellClient: true);
        // the goodbyes must leave before the links are cut (a tunnel's waits for the client's next poll);
        // bounded, for peers that do not read
        var cut = Stopwatch.StartNew();
        while (cut.Elapsed < GoodbyeTime && _links.Keys.Any(l => l.IsDraining))
            await Task.Delay(10).ConfigureAwait(false);
        _stop.Cancel();
        foreach (var l in _links.Keys) l.Abort();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try { await _app.StopAsync(timeout.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
        }
        await _app.DisposeAsync().ConfigureAwait(false);
        // the frame links end with their sockets, aborted above
        for (var i = 0; i < 500 && ServingCount > 0; i++) await Task.Delay(10).ConfigureAwait(false);
        // what the sessions had queued before the stop (their ends among it) runs out first
        for (var i = 0; i < 500 && Volatile.Read(ref _queuedWork) > 0; i++) await Task.Delay(10).ConfigureAwait(false);
        _stopped = true;
        StopLoginWorkers();
        Emit(RealtimeLogLevel.Info, "Stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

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

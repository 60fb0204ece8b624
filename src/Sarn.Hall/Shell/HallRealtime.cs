/*
 * Connects the realtime server's events to HallShell and gives the shell a way to answer. The
 * constructor hooks up the handlers, and StartAsync then starts the server. Each handler passes
 * the shell the Connection kept for that session id, so login, requests, logout and disconnect of
 * one session all meet the same object. The entry is made on first use and removed when the
 * session ends.
 */
using System.Collections.Concurrent;
using Sarn.Realtime;

namespace Sarn.Hall.Shell;

/// <summary>Puts the shell on the realtime server: its login hook, its extension requests, and the
/// ends of sessions. Room-addressed requests are checked by the shell itself (a player's table).</summary>
public sealed class HallRealtime : IAsyncDisposable
{
    private readonly HallShell _shell;
    private readonly RealtimeServer _server;
    private readonly ConcurrentDictionary<int, Connection> _connections = new();

    public HallRealtime(HallShell shell, HallOptions options)
    {
        _shell = shell;
        _server = new RealtimeServer(new RealtimeServerOptions
        {
            Host = options.Host,
            Port = options.SocketPort,
            IdleTimeout = options.IdleTimeout,
            TimeProvider = options.Time,
        });
        _server.LoginHandler = (session, login) =>
        {
            // A null name means the shell refused the login. The welcome is held back here and
            // sent from UserLoggedIn below, once the server has accepted the login.
            var name = _shell.Login(Of(session), login.UserName, login.ZoneName, login.Parameters, welcome: false);
            return name is null ? LoginResult.Refuse("refused", HallCodes.Failed) : LoginResult.Accept(name);
        };
        _server.UserLoggedIn += session => _shell.Welcome(Of(session));
        _server.UserLoggedOut += session => _shell.Logout(Of(session));
        _server.SessionEnded += (session, _) =>
        {
            // A session that ended before any login or request has no entry, so the shell is not
            // told about it.
            if (_connections.TryRemove(session.Id, out var connection)) _shell.Disconnected(connection);
        };
        _server.DefaultExtensionHandler = (session, request) => _shell.Request(Of(session), request.Command, request.Parameters, request.RoomId);
        if (options.Log is { } log) _server.Log += e => log.WriteLine($"[realtime] {e}");
    }

    public int Port => _server.Port;

    public RealtimeServer Server => _server;

    public Task StartAsync(CancellationToken cancellationToken = default) => _server.StartAsync(cancellationToken);

    /// <summary>
    /// Under a race the factory may run twice, but GetOrAdd returns the one stored object to both
    /// callers.
    /// </summary>
    private Connection Of(RealtimeSession session) => _connections.GetOrAdd(session.Id, static (_, s) => new Connection(s), session);

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private sealed class Connection(RealtimeSession session) : IHallConnection
    {
        public long Id => session.Id;

        public string Address => System.Net.IPEndPoint.TryParse(session.RemoteAddress, out var remote) ? remote.Address.ToString() : session.RemoteAddress;

        public void Send(string command, ParamObject parameters, int? roomId = null)
        {
            // The shell may still hold a player whose session has just ended; the message is then
            // dropped silently.
            if (!session.IsEnded) session.Send(command, parameters, roomId);
        }

        public void Send(PreparedMessage message)
        {
            if (!session.IsEnded) session.Send(message);
        }

        public void Disconnect(string reason)
        {
            if (!session.IsEnded) session.Kick(reason);
        }
    }
}

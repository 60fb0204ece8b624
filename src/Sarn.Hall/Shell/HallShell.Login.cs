using System.Security.Cryptography;
using Sarn.Hall.Accounts;
using Sarn.Protocol;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    // ---- login ----

    /// <summary>A zone login. Refusals are sent as "er" (the client ignores the library's login
    /// error); the connection stays open either way. Returns whether the login was accepted.</summary>
    public bool Login(IHallConnection connection, string? userName, string? zone, ParamObject? parameters)
        => Login(connection, userName, zone, parameters, welcome: true) is not null;

    /// <summary>The login check alone: refusals are sent as "er"; an accepted login registers the
    /// session and, with <paramref name="welcome"/>, sends "auth" and the pushes at once (the
    /// realtime adapter sends them with <see cref="Welcome"/> after the library's login answer).
    /// Returns the account's user name, or null when refused.</summary>
    public string? Login(IHallConnection connection, string? userName, string? zone, ParamObject? parameters, bool welcome)
    {
        try { return LoginCore(connection, userName, zone, parameters, welcome); }
        finally { RunDeferred(); }
    }

    private string? LoginCore(IHallConnection connection, string? userName, string? zone, ParamObject? parameters, bool welcome)
    {
        lock (_gate)
        {
            if (_disposed) return null;
            if (zone != Zone) return RefuseLogin(connection, HallCodes.BadInput, Texts.BadZone);
            if (_byConnection.ContainsKey(connection.Id)) return RefuseLogin(connection, HallCodes.BadState, Texts.BadRequest);
        }
        // the password hash is slow: checked outside the lock (the account services are safe to share)
        var kind = ClientParams.Text(parameters, "$", 4);
        Outcome<Account> outcome;
        switch (kind)
        {
            case "1":
                var throttle = Services.LoginThrottle;
                if (!throttle.MayTry(userName, connection.Address, out var wait, out var locked))
                {
                    Log($"login for {userName} from {connection.Address} held back ({wait.TotalSeconds:0} s)");
                    return RefuseLogin(connection, HallCodes.LimitReached, locked
                        ? string.Format(Texts.LoginLocked, Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes)))
                        : string.Format(Texts.LoginWait, Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))));
                }
                outcome = Services.Accounts.Login(userName, ClientParams.Text(parameters, "7", AccountService.MaxPasswordLength));
                if (outcome.Ok) throttle.Succeeded(userName);
                else if (outcome.Code == HallCodes.WrongPassword) throttle.Failed(userName, connection.Address);
                break;
            case "2":
                var identity = Services.SocialTokens.Verify(ClientParams.Text(parameters, "6"), userName);
                outcome = identity is null ? Outcome<Account>.Fail(HallCodes.BadToken, Texts.BadToken)
                    : Services.Accounts.LoginSocial(identity.SocialId, identity.Name);
                break;
            case "3":
                outcome = Services.Accounts.Register(userName, ClientParams.Text(parameters, "7", 1024), ClientParams.Text(parameters, "8", 64));
                break;
            default:
                return RefuseLogin(connection, HallCodes.BadInput, Texts.BadLoginKind);
        }
        lock (_gate)
        {
            if (_disposed) return null;
            if (!outcome.Ok) return RefuseLogin(connection, outcome.Code, outcome.Message);
            if (_byConnection.ContainsKey(connection.Id)) return RefuseLogin(connection, HallCodes.BadState, Texts.BadRequest);
            var account = outcome.Value!;
            Log($"login {account.UserName} (kind {kind}) on {connection.Id}");

            if (_byAccount.TryGetValue(account.Id, out var previous))
            {
                previous.Connection.Send(S2C.ADMIN_MESSAGE, Pushes.Error(0, Texts.LoggedInElsewhere));
                EndSession(previous);
                previous.Connection.Disconnect(KickReason);
            }

            var session = new PlayerSession(connection, account.Id, account.UserName, RandomNumberGenerator.GetHexString(32, lowercase: true))
            {
                PendingWelcome = true,
            };
            _byConnection[connection.Id] = session;
            _byAccount[account.Id] = session;
            _webSessions[session.SessionId] = account.Id;
            if (welcome) Welcome(connection);
            return account.UserName;
        }
    }

    /// <summary>Sends "auth" and the login pushes to a session whose login was accepted (once).</summary>
    public void Welcome(IHallConnection connection)
    {
        try
        {
            lock (_gate)
            {
                if (!_byConnection.TryGetValue(connection.Id, out var session) || !session.PendingWelcome) return;
                session.PendingWelcome = false;
                var daily = Services.Rewards.ClaimDaily(session.AccountId);
                var account = Services.Accounts.Get(session.AccountId)!;
                connection.Send(S2C.AUTH_CMD, Pushes.Payload(Pushes.Auth(account, session.SessionId, Services.Jackpot.Value())));
                SendLoginPushes(session, daily);
                if (_away.TryGetValue(session.AccountId, out var table) && session.Table is null)
                {
                    // back after the reconnection window while the old seat still plays its hand
                    session.Table = table;
                    session.SelectedGame = table.Game;
                    Post(table, () => table.Return(session));
                }
            }
        }
        finally { RunDeferred(); }
    }

    /// <summary>The library's logout: the player leaves any table and the session ends; the
    /// connection stays open for a new login.</summary>
    public void Logout(IHallConnection connection)
    {
        try
        {
            lock (_gate)
                if (_byConnection.TryGetValue(connection.Id, out var session)) EndSession(session);
        }
        finally { RunDeferred(); }
    }

    public void Disconnected(IHallConnection connection) => Logout(connection);

    private void EndSession(PlayerSession session)
    {
        if (session.Table is { } table)
        {
            // the table decides: the seat goes now, or stays away until the hand it plays ends
            _away[session.AccountId] = table;
            Post(table, () => table.SessionEnded(session));
        }
        _byConnection.TryRemove(session.Connection.Id, out _);
        if (_byAccount.GetValueOrDefault(session.AccountId) == session) _byAccount.Remove(session.AccountId);
        _webSessions.Remove(session.SessionId);
        foreach (var (game, context) in _zoneGames) Defer(() => ZoneSessionEnded(game, context, session));
        Log($"session of {session.UserName} ended");
    }

    private void ZoneSessionEnded(IZoneGame game, ZoneContext context, PlayerSession session)
    {
        try { context.Locked(() => { game.OnSessionEnded(session); return 0; }); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log($"zone game failed at the end of {session.UserName}'s session: {e}"); }
    }
}

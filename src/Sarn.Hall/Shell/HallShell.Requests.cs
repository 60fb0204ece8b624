/*
 * Takes a client command from the connection to its handler. Request finds the session and runs
 * Dispatch under the shell's lock; handlers change shell state there but only queue table work,
 * which RunDeferred runs once the lock is released. Commands that Dispatch does not know go to the
 * table when they name a room, and otherwise are offered to the zone games first and the player's
 * table second. Failures are caught close to the handler, so the player gets an "er" and the queue
 * still drains.
 */
using Google.Protobuf;
using Sarn.Hall.Accounts;
using Sarn.Protocol;
using Sarn.Realtime;
using C2S = Sarn.Protocol.Fields.ClientToServer;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    // ---- requests ----

    /// <summary>An extension request. Malformed or refused requests get "er" and change nothing.</summary>
    public void Request(IHallConnection connection, string? command, ParamObject? parameters, int? roomId)
    {
        // a room list that no change has made stale goes out without the shell's lock
        if (command == C2S.RELOAD_ROOM_COMMNAD && !IsDisposed && _byConnection.TryGetValue(connection.Id, out var asking)
            && asking.SelectedGame is { } game && LobbyOf(game).Cached() is { } rooms)
        {
            // Cached gives a list only while its version is still the current one; a stale or
            // unbuilt list falls through to RoomList, which rebuilds it under the lock. Nothing
            // has been deferred yet, so returning without RunDeferred loses no work.
            connection.Send(rooms);
            return;
        }
        try
        {
            lock (_gate)
            {
                if (_disposed || command is null) return;
                parameters ??= new ParamObject();
                if (!_byConnection.TryGetValue(connection.Id, out var s))
                {
                    Refuse(connection, HallCodes.NotLoggedIn, Texts.NotLoggedIn);
                    return;
                }
                try
                {
                    // The catches sit inside the lock and the finally outside it, so work a
                    // handler queued before it threw still runs.
                    Dispatch(s, command, parameters, roomId);
                }
                catch (InvalidProtocolBufferException)
                {
                    Refuse(connection, HallCodes.BadInput, Texts.BadRequest);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // a fault of the hall (a dealer's, say) must not take the server down; the player hears of it
                    _options.Log?.WriteLine($"[hall] '{command}' from {s.UserName} failed: {e}");
                    Refuse(connection, HallCodes.Failed, Texts.BadRequest);
                }
            }
        }
        finally { RunDeferred(); }
    }

    /// <summary>
    /// Runs under _gate. A handler that needs a table must go through Post or Defer, because
    /// calling the table from here would run it under the shell's lock.
    /// </summary>
    private void Dispatch(PlayerSession s, string command, ParamObject p, int? roomId)
    {
        switch (command)
        {
            case C2S.SELECT_GAME_COMMAND: SelectGame(s, p); break;
            case C2S.UN_SELECT_GAME_COMMAND: UnselectGame(s); break;
            case C2S.RELOAD_ROOM_COMMNAD: RoomList(s); break;
            case C2S.JOIN_ROOM_COMMNAD: JoinRoom(s, p); break;
            case C2S.PLAY_NOW: QuickPlay(s); break;
            case C2S.CREATE_TABLE: CreateTable(s, p); break;
            case C2S.LEAVE_ROOM_COMMNAD:
            case C2S.CHAT_MESSAGE_COMMAND:
                ToTable(s, command, p, roomId);
                break;
            case C2S.READ_MESSAGE: InboxChange(s, p, S2C.MESSAGE_SEEN, Services.Inbox.MarkSeen); break;
            case C2S.DELETE_MESSAGE: InboxChange(s, p, S2C.MESSAGE_DELETE, Services.Inbox.Delete); break;
            case C2S.CHANGE_PASS: ChangePassword(s, p); break;
            case C2S.TRANSFER_MONEY: Transfer(s, p); break;
            case C2S.TOPUP_CARD: TopUpCard(s, p); break;
            case C2S.CASHOUT: Redeem(s, p); break;
            case C2S.CANCEL_CASHOUT: CancelRedemption(s, p); break;
            case C2S.GIFT_CODE: GiftCode(s, p); break;
            case C2S.Z_FREECOIN_LIKE: OneTime(s, p, OneTimeReward.Like); break;
            case C2S.Z_FREECOIN_SHARE: OneTime(s, p, OneTimeReward.Share); break;
            case C2S.Z_RATE_APP: OneTime(s, p, OneTimeReward.Rate); break;
            case C2S.Z_FREECOIN_REWRD_VID: Repeat(s, RepeatReward.Video); break;
            case C2S.Z_FREECOIN_BANNER: Repeat(s, RepeatReward.Banner); break;
            case C2S.GOOGLE_CHARGE: StoreReceipt(s, p); break;
            case C2S.APPLE_CHARGE: Refuse(s.Connection, HallCodes.BadToken, Texts.StoreBadReceipt); break;
            case C2S.REQUEST_GOLD_LEADERBOAD: s.Connection.Send(S2C.GOLD_LEADERBOAD, CurrentBoard()); break;
            case C2S.JAR_HISTORIES:
                s.Connection.Send(S2C.JAR_HISTORIES, Pushes.Payload(Pushes.JackpotHistory(Services.Jackpot.History()), ""));
                break;
            default:
                // Deferred because a zone game takes its own lock, which must not be taken inside
                // the shell's. A request that names a room skips the zone games altogether.
                if (roomId is null) Defer(() => ZoneOrTable(s, command, p));
                else ToTable(s, command, p, roomId);
                break;
        }
    }

    /// <summary>Hands a request to the player's table (its executor, after the lock); "er" when the
    /// player sits at no table or at another one than the request names.</summary>
    private void ToTable(PlayerSession s, string command, ParamObject p, int? roomId)
    {
        // Call it under _gate. A null roomId means whichever table the player is at: for a player
        // at table 7, null and 7 pass while 9 is refused.
        if (s.Table is not { } table || (roomId is { } r && r != table.Id))
        {
            Refuse(s.Connection, HallCodes.BadState, Texts.NotAtTable);
            return;
        }
        Post(table, () => table.Request(s, command, p));
    }

    /// <summary>A zone request nobody above knew: the zone games' (each under its own lock, after the
    /// shell's), else the player's table's.</summary>
    private void ZoneOrTable(PlayerSession s, string command, ParamObject p)
    {
        try
        {
            // Games are asked in the order they were opened, and the first to return true ends the
            // search. Dispose sets _disposed before it takes each game's lock, so the check inside
            // that lock keeps a request from reaching a game already disposed.
            foreach (var (game, context) in _zoneGames)
                if (context.Locked(() => !_disposed && game.OnRequest(s, command, p))) return;
        }
        catch (InvalidProtocolBufferException)
        {
            // This runs from RunDeferred, outside the catches in Request. An exception escaping
            // here would also drop the actions still waiting in the same batch.
            Refuse(s.Connection, HallCodes.BadInput, Texts.BadRequest);
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _options.Log?.WriteLine($"[hall] '{command}' from {s.UserName} failed: {e}");
            Refuse(s.Connection, HallCodes.Failed, Texts.BadRequest);
            return;
        }
        lock (_gate)
        {
            // No shell lock was held while the games were asked, so the session may have ended
            // meanwhile, or the connection may have logged in again with another one.
            if (_disposed || _byConnection.GetValueOrDefault(s.Connection.Id) != s) return;
            // Without a table the command is only logged and the client hears nothing. Otherwise
            // ToTable queues a further action, which the loop in RunDeferred picks up on its next
            // pass.
            if (s.Table is null) Log($"ignored '{command}' from {s.UserName}");
            else ToTable(s, command, p, null);
        }
    }
}

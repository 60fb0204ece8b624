/*
 * Creates tables, sends players to them and takes the tables' callbacks when a seat is freed or a
 * table closes. A session's Table is set under the shell's lock before the table has admitted the
 * player, and SeatFreed or TableClosed clears it again. Both callbacks take that lock themselves
 * and queue no table work.
 */
using Sarn.Hall.Dealers;
using Sarn.Protocol;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    // ---- tables ----

    /// <summary>Sends a player whose seat is claimed (<see cref="HallTable.TryReserve"/>) to the table,
    /// which seats them on its executor and answers "jr".</summary>
    private void SeatPlayer(PlayerSession s, HallTable table)
    {
        // Set before Admit runs, so a second join sent in the meantime is refused as already at a
        // table.
        s.Table = table;
        s.SelectedGame = table.Game;
        Log($"{s.UserName} goes to table {table.Id} ({table.Game.Name}, stake {table.Stake})");
        Post(table, () => table.Admit(s));
    }

    /// <summary>
    /// Call it under _gate, which guards the id counter and _tables.
    /// </summary>
    private HallTable NewTable(GameKind game, int stake, bool playerMade)
    {
        var id = _nextTableId++;
        // Gives each table its own repeatable seed: with ShuffleSeed 100, table 3 gets 103.
        // Without a ShuffleSeed it stays null.
        var seed = _options.ShuffleSeed is { } s ? s + id : (int?)null;
        var table = new HallTable(this, id, game, stake, playerMade, seed);
        table.Attach(_options.Dealers.Find(game.Code)?.Invoke(table));
        _tables[table.Id] = table;
        LobbyOf(game).Touch();
        return table;
    }

    /// <summary>Opens a lobby table of a game and stake, with bots in <paramref name="bots"/> seats.</summary>
    public HallTable OpenTable(GameKind game, int stake, int bots = 0)
    {
        HallTable table;
        lock (_gate)
        {
            if (!game.HasTables) throw new ArgumentException($"the hall opens no {game.Name} tables");
            table = NewTable(game, stake, playerMade: false);
        }
        table.Post(() =>
        {
            // Stops at the first null from SeatBot, so fewer bots than asked may be seated.
            for (var b = 0; b < bots && table.SeatBot() is not null; b++) { }
        });
        return table;
    }

    void ITableHost.SeatFreed(HallTable table, int accountId, PlayerSession? player, bool toLobby)
    {
        lock (_gate)
        {
            // The account may by now be away from a different table, whose entry must stay.
            if (_away.TryGetValue(accountId, out var away) && away == table) _away.Remove(accountId);
            if (player is null || player.Table != table) return;
            player.Table = null;
            // The link to the table is cleared in every case; only a session still current on its
            // connection gets the lobby pushes.
            if (!toLobby || _disposed || _byConnection.GetValueOrDefault(player.Connection.Id) != player) return;
            player.Connection.Send(S2C.JOIN_LOBBY_ROOM, new ParamObject());
            SendRooms(player);
        }
    }

    void ITableHost.TableClosed(HallTable table)
    {
        lock (_gate)
        {
            if (_tables.GetValueOrDefault(table.Id) == table) _tables.Remove(table.Id);
            LobbyOf(table.Game).Touch();
            foreach (var s in _byConnection.Values)
                if (s.Table == table) s.Table = null;
            foreach (var (account, t) in _away.ToList())
                if (t == table) _away.Remove(account);
        }
    }
}

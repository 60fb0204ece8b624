using System.Collections.Concurrent;
using Sarn.Hall.Dealers;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    // ---- game selection and lobby ----

    private void SelectGame(PlayerSession s, ParamObject p)
    {
        if (s.Table is not null) { Refuse(s.Connection, HallCodes.BadState, Texts.AlreadyAtTable); return; }
        if (!ClientParams.TryInt(p, Fields.Keys.GAME_NAME, out var code) || GameKinds.WithTablesByCode(code) is not { } game)
        {
            Refuse(s.Connection, HallCodes.NotFound, Texts.UnknownGame);
            return;
        }
        s.SelectedGame = game;
        s.Connection.Send(S2C.JOIN_LOBBY_ROOM, new ParamObject());
        SendRooms(s);
    }

    private void UnselectGame(PlayerSession s)
    {
        if (s.Table is not null) { Refuse(s.Connection, HallCodes.BadState, Texts.AlreadyAtTable); return; }
        s.SelectedGame = null;
        s.Connection.Send(S2C.LEAVE_LOBBY_ROOM, new ParamObject());
    }

    private void RoomList(PlayerSession s)
    {
        if (s.SelectedGame is null) { Refuse(s.Connection, HallCodes.BadState, Texts.NoGameSelected); return; }
        // the list is read under the shell's lock and sent once it is released
        var (connection, rooms) = (s.Connection, RoomsOf(s.SelectedGame));
        Defer(() => connection.Send(rooms));
    }

    private void SendRooms(PlayerSession s)
    {
        if (s.SelectedGame is { } game) s.Connection.Send(RoomsOf(game));
    }

    private readonly ConcurrentDictionary<GameKind, LobbyRooms> _lobbies = new();

    private LobbyRooms LobbyOf(GameKind game) => _lobbies.GetOrAdd(game, static _ => new LobbyRooms());

    void ITableHost.RoomRowChanged(HallTable table) => LobbyOf(table.Game).Touch();

    /// <summary>The game's room list ("gr"), built again only after a row of it changed; call it under the lock.</summary>
    private PreparedMessage RoomsOf(GameKind game) => LobbyOf(game).Current(this, game);

    private PBRoomList BuildRooms(GameKind game)
    {
        var list = new PBRoomList();
        foreach (var table in _tables.Values)
            if (table.Game == game) list.GoldRooms.Add(table.ToRoomRow());
        return list;
    }

    /// <summary>
    /// One lobby's room list, encoded once per change: a table bumps the version (from its executor, without the
    /// shell's lock) whenever its row may read otherwise, and the next request under the lock builds it again.
    /// </summary>
    private sealed class LobbyRooms
    {
        private sealed record Built(int Version, PreparedMessage Rooms);

        private int _version;
        private Built? _built;

        public void Touch() => Interlocked.Increment(ref _version);

        /// <summary>The list built for the current version; null when a change came since (or none was built). Any thread.</summary>
        public PreparedMessage? Cached() => Volatile.Read(ref _built) is { } built && built.Version == Volatile.Read(ref _version) ? built.Rooms : null;

        /// <summary>The current list, built again when stale; under the shell's lock.</summary>
        public PreparedMessage Current(HallShell shell, GameKind game)
        {
            // the version is read before the rows: a change while they are read builds the list again next time
            var version = Volatile.Read(ref _version);
            if (Volatile.Read(ref _built) is { } built && built.Version == version) return built.Rooms;
            var rooms = new PreparedMessage(S2C.GET_ROOMS, Pushes.Payload(shell.BuildRooms(game), "c"));
            Volatile.Write(ref _built, new Built(version, rooms));
            return rooms;
        }
    }

    private void JoinRoom(PlayerSession s, ParamObject p)
    {
        if (s.Table is not null) { Refuse(s.Connection, HallCodes.BadState, Texts.AlreadyAtTable); return; }
        if (!ClientParams.TryInt(p, "r", out var roomId) || !_tables.TryGetValue(roomId, out var table))
        {
            Refuse(s.Connection, HallCodes.NotFound, Texts.RoomNotFound);
            return;
        }
        if (!table.HasFreeSeat) { Refuse(s.Connection, HallCodes.RoomFull, Texts.RoomFull); return; }
        if (Services.Wallet.Spendable(s.AccountId) < table.RequiredGold)
        {
            Refuse(s.Connection, HallCodes.NotEnoughGold, Texts.NotEnoughGoldRoom);
            return;
        }
        if (!table.TryReserve()) { Refuse(s.Connection, HallCodes.RoomFull, Texts.RoomFull); return; }
        SeatPlayer(s, table);
    }

    private void QuickPlay(PlayerSession s)
    {
        if (s.Table is not null) { Refuse(s.Connection, HallCodes.BadState, Texts.AlreadyAtTable); return; }
        if (s.SelectedGame is not { } game) { Refuse(s.Connection, HallCodes.BadState, Texts.NoGameSelected); return; }
        var gold = Services.Wallet.Spendable(s.AccountId);
        var table = _tables.Values
            .Where(t => t.Game == game && t.HasFreeSeat && gold >= t.RequiredGold)
            .OrderByDescending(t => t.Count).ThenByDescending(t => t.Stake).ThenBy(t => t.Id)
            .FirstOrDefault(t => t.TryReserve());
        if (table is null)
        {
            var stake = QuickPlayStake(game, gold);
            if (stake is null) { Refuse(s.Connection, HallCodes.NotEnoughGold, Texts.NotEnoughGoldRoom); return; }
            table = NewTable(game, stake.Value, playerMade: true);
            table.TryReserve();
        }
        SeatPlayer(s, table);
    }

    /// <summary>The stake of a new quick-play table: the first stake the create-room window offers for
    /// that much gold, or the highest lower one the player can afford.</summary>
    internal static int? QuickPlayStake(GameKind game, long gold)
    {
        var start = gold > 100_000 ? 5 : gold > 20_000 ? 4 : gold > 10_000 ? 3 : gold <= 2_000 ? 1 : 2;
        for (var i = Math.Min(start, HallCatalog.OfferedStakes.Length - 1); i >= 0; i--)
            if ((long)HallCatalog.OfferedStakes[i] * game.StakeMultiple <= gold) return HallCatalog.OfferedStakes[i];
        return null;
    }

    private void CreateTable(PlayerSession s, ParamObject p)
    {
        if (s.Table is not null) { Refuse(s.Connection, HallCodes.BadState, Texts.AlreadyAtTable); return; }
        if (s.SelectedGame is not { } game) { Refuse(s.Connection, HallCodes.BadState, Texts.NoGameSelected); return; }
        if (!ClientParams.TryInt(p, "i", out var index) || index < 0 || index >= HallCatalog.ServerStakes.Length)
        {
            Refuse(s.Connection, HallCodes.BadInput, Texts.BadStake);
            return;
        }
        var stake = HallCatalog.ServerStakes[index];
        if (Services.Wallet.Spendable(s.AccountId) < (long)stake * game.StakeMultiple)
        {
            Refuse(s.Connection, HallCodes.NotEnoughGold, Texts.NotEnoughGoldRoom);
            return;
        }
        var created = NewTable(game, stake, playerMade: true);
        created.TryReserve();
        SeatPlayer(s, created);
    }
}

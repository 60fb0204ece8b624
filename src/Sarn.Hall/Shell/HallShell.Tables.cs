using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    // ---- at a table ----

    private void SeatPlayer(PlayerSession s, HallTable table)
    {
        var seat = table.Seat(s, null);
        s.Table = table;
        s.Seat = seat;
        s.SelectedGame = table.Game;
        var join = new PB_RoomJoin { RoomId = table.Id, RoomNumber = table.Number, GameType = table.Game.Code };
        s.Connection.Send(S2C.JOIN_ROOM, Pushes.Payload(join));
        Log($"{s.UserName} sits at table {table.Id} ({table.Game.Name}, stake {table.Stake}) seat {seat.Position}");
        table.Dealer?.OnSeated(seat);
    }

    private void LeaveRequest(PlayerSession s, int? roomId)
    {
        if (s.Table is not { } table || s.Seat is not { } seat || (roomId is { } r && r != table.Id))
        {
            Refuse(s.Connection, HallCodes.BadState, Texts.NotAtTable);
            return;
        }
        if (table.HandRunning)
        {
            seat.LeaveRequested = !seat.LeaveRequested;
            s.Connection.Send(seat.LeaveRequested ? S2C.ROOM_LEAVE_OK : S2C.ROOM_LEAVE_CANCEL, new ParamObject(), table.Id);
            return;
        }
        LeaveTable(s, table, seat, notifyLeaver: true);
    }

    internal void ProcessPendingLeaves(HallTable table)
    {
        foreach (var seat in table.Humans.Where(x => x.LeaveRequested).ToList())
            LeaveTable(seat.Player!, table, seat, notifyLeaver: true);
    }

    private void LeaveTable(PlayerSession s, HallTable table, TableSeat seat, bool notifyLeaver)
    {
        table.Unseat(seat);
        s.Table = null;
        s.Seat = null;
        table.SendToRoom(S2C.USER_EXIT_COMMAND, Pushes.Payload(new PBPlayerExit { Position = seat.Position }));
        table.Dealer?.OnLeft(seat);
        if (table.PlayerMade && !table.Humans.Any())
        {
            table.Dealer?.Dispose();
            _tables.Remove(table.Id);
        }
        if (notifyLeaver)
        {
            s.Connection.Send(S2C.JOIN_LOBBY_ROOM, new ParamObject());
            SendRooms(s);
        }
    }

    private void Chat(PlayerSession s, ParamObject p, int? roomId)
    {
        if (s.Table is not { } table || s.Seat is not { } seat || (roomId is { } r && r != table.Id))
        {
            Refuse(s.Connection, HallCodes.BadState, Texts.NotAtTable);
            return;
        }
        var text = ClientParams.Text(p, "m", 64 * 1024)?.Trim();
        if (string.IsNullOrEmpty(text)) return;
        if (text.Length > _options.MaxChatLength) text = text[.._options.MaxChatLength];
        table.SendToRoom(S2C.PUBLIC_MESSAGE_COMMAND, Pushes.Payload(new PBPublicMessage { Position = seat.Position, Message = text }));
    }

    private HallTable NewTable(GameKind game, int stake, bool playerMade)
    {
        var seed = _options.ShuffleSeed is { } s ? s + _nextTableId : _random.Next();
        var table = new HallTable(this, _nextTableId++, game, stake, playerMade, new Random(seed));
        table.Dealer = _options.Dealers.Find(game.Code)?.Invoke(table);
        _tables[table.Id] = table;
        return table;
    }
}

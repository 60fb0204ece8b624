using Sarn.Protocol.Proto;
using Sarn.Realtime;
using C2S = Sarn.Protocol.Fields.ClientToServer;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Dealers;

/// <summary>Bots at a table: the empty seats of a table a person sits at fill one by one after a
/// short wait (all but one seat, kept for a friend), between hands only; a bot leaves when its gold
/// no longer covers the table.</summary>
public sealed partial class HallTable
{
    private TableTimer? _botFill;
    private readonly Dictionary<TableSeat, TableTimer> _botReady = [];

    /// <summary>Seats the table wants filled with bots while a person sits here.</summary>
    public int BotFillTarget => Size > 2 ? Size - 1 : Size;

    private bool WantsBot()
        => Dealer is not null && !_closed && Phase != TablePhase.Playing
            && People.Any(p => !p.Away && !p.LeaveRequested) && Members.Count() < BotFillTarget && HasFreeSeat;

    private void ScheduleBotFill()
    {
        if (_botFill is not null || !WantsBot()) return;
        var (min, max) = (Options.BotFillDelay, Options.BotFillDelay * 2);
        var delay = min + (max - min) * Random.NextDouble();
        _botFill = Timers.After(delay, () =>
        {
            _botFill = null;
            if (WantsBot()) SeatBot();
        });
    }

    /// <summary>During the start countdown of a game that takes ready marks then, each bot not yet ready says
    /// so after a human-like delay (well inside the countdown), through the same request path as a person.</summary>
    private void ScheduleBotReady()
    {
        var latest = TimeSpan.FromSeconds(StartCountdownSeconds) * 0.6;
        foreach (var bot in StartingSeats().Where(s => s.IsBot && !s.Ready && !_botReady.ContainsKey(s)))
        {
            var delay = Options.BotActMin + (Options.BotActMax - Options.BotActMin) * Random.NextDouble();
            if (delay > latest) delay = latest;
            _botReady[bot] = Timers.After(delay, () =>
            {
                _botReady.Remove(bot);
                if (Phase == TablePhase.Countdown && _seats[bot.Position] == bot) HandleSeatRequest(bot, C2S.USER_READY, new ParamObject());
            });
        }
    }

    private void CancelBotReady()
    {
        foreach (var timer in _botReady.Values) timer.Cancel();
        _botReady.Clear();
    }

    /// <summary>Seats a bot from the hall's pool in the first free seat, between hands; null when the
    /// table is full or a hand runs.</summary>
    public TableSeat? SeatBot()
    {
        if (_closed || Phase == TablePhase.Playing || !TryReserve()) return null;
        Accounts.Account account;
        try { account = Bots.Rent(RequiredGold); }
        catch
        {
            Unreserve();
            throw;
        }
        return SeatRented(account);
    }

    /// <summary>Seats bots already rented for this table (the lobby's opening fill); those that find
    /// no seat go back to the pool.</summary>
    internal void SeatBots(IReadOnlyList<Accounts.Account> accounts)
    {
        foreach (var account in accounts)
        {
            if (_closed || Phase == TablePhase.Playing || !TryReserve()) Bots.Return(account.Id);
            else SeatRented(account);
        }
    }

    private TableSeat SeatRented(Accounts.Account account)
    {
        var seat = Place(account, null, bot: true);
        Log($"bot {seat.UserName} sits at seat {seat.Position}");
        SendToOthers(seat, S2C.USER_ENTER_COMMAND, new PBNewPlayer { Position = seat.ToPosition() });
        SeatsChanged();
        return seat;
    }
}

using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Dealers;

/// <summary>Where a table is in its hand cycle.</summary>
public enum TablePhase
{
    /// <summary>No hand: waiting for two players (or for everyone to be ready).</summary>
    Idle,

    /// <summary>The restart message and "3n" went out; the deal follows the countdown.</summary>
    Countdown,

    /// <summary>A hand is being played.</summary>
    Playing,

    /// <summary>Receipts sent; the restart delay runs, at whose end those who asked to leave go.</summary>
    Finished,
}

/// <summary>
/// The hand cycle every dealer gets: restart message and "3n" once two are seated, "3m" when fewer
/// remain before the countdown ends, the dealer's hand, then receipts, waiting players seated, the
/// restart delay, leaves, and again.
/// </summary>
public sealed partial class HallTable
{
    private TableTimer? _countdown;
    private TableTimer? _restart;
    private volatile bool _playing;
    private int _handNumber;
    private bool _standingUp;

    public TablePhase Phase { get; private set; }

    /// <summary>A hand is being played (the lobby shows the room as playing).</summary>
    public bool Playing => _playing;

    /// <summary>The running hand; null between hands.</summary>
    public Hand? Hand { get; private set; }

    /// <summary>Seconds of the new-game countdown ("3n"), as the game configuration tells the client.</summary>
    public static int StartCountdownSeconds => GameTimings.StartGameCountdown;

    /// <summary>Seats changed between hands: fill with bots, start when enough are seated.</summary>
    private void SeatsChanged()
    {
        if (_closed || _standingUp) return;
        if (Phase == TablePhase.Countdown && StartingSeats().Count < 2) CancelCountdown();
        ScheduleBotFill();
        TryStart();
        if (Phase == TablePhase.Countdown && Dealer is { ReadyDuringCountdown: true })
        {
            ScheduleBotReady();
            DealWhenAllReady();
        }
    }

    private List<TableSeat> StartingSeats() => Seated.Where(s => !s.Away && !s.LeaveRequested).ToList();

    /// <summary>Whether <see cref="StartingSeats"/> are <paramref name="seats"/>, in order.</summary>
    private bool WouldStart(IReadOnlyList<TableSeat> seats)
    {
        var i = 0;
        foreach (var seat in _seats)
        {
            if (seat is null || seat.Pending || seat.Away || seat.LeaveRequested) continue;
            if (i >= seats.Count || seats[i] != seat) return false;
            i++;
        }
        return i == seats.Count;
    }

    /// <summary>Starts the countdown when no hand runs and two or more can play.</summary>
    internal void TryStart()
    {
        if (Dealer is null || _closed || Phase != TablePhase.Idle) return;
        var seats = StartingSeats();
        if (seats.Count < 2) return;
        if (!Options.BotTablesPlay && !seats.Any(s => s.IsPerson)) return;
        if (Dealer.UsesReady && seats.Any(s => s.IsPerson && !s.Ready)) return;
        Phase = TablePhase.Countdown;
        // gold may have moved since the last hand (transfers, top-ups): the restart shows it as it is
        foreach (var seat in Members.Where(s => s.IsPerson)) seat.Gold = Services.Wallet.Balance(seat.AccountId);
        Dealer.SendRestartTo([.. Members]);
        _countdown = Timers.After(TimeSpan.FromSeconds(StartCountdownSeconds), BeginHand);
        SendToRoom(S2C.GAME_START_COMMAND, StartMessage(StartCountdownSeconds));
        if (Dealer.ReadyDuringCountdown) ScheduleBotReady();
    }

    /// <summary>Takes members whose spendable gold is below the table's requirement off the table between
    /// hands: a bot back to the pool, a person to the lobby with the reason. The seat changes are told
    /// once they are all done.</summary>
    private void StandUp(IReadOnlyList<TableSeat> seats)
    {
        if (seats.Count == 0) return;
        _standingUp = true;
        try
        {
            foreach (var seat in seats)
            {
                if (_closed) return;
                if (seat.IsPerson)
                {
                    Log($"{seat.UserName} has too little gold for the table and is stood up");
                    Refuse(seat, Texts.NotEnoughGoldToPlay, HallCodes.NotEnoughGold);
                }
                Remove(seat, toLobby: seat.IsPerson);
            }
        }
        finally { _standingUp = false; }
    }

    /// <summary>Stands up those of <paramref name="seats"/> whose spendable gold, as storage has it now, is below
    /// the table's requirement.</summary>
    private void StandUpShort(IReadOnlyList<TableSeat> seats)
    {
        if (seats.Count == 0) return;
        var spendable = Services.Wallet.Spendable([.. seats.Select(s => s.AccountId)]);
        StandUp([.. seats.Where(s => spendable.GetValueOrDefault(s.AccountId) < RequiredGold)]);
    }

    /// <summary>"3n" with the seconds the countdown has left.</summary>
    internal static ParamObject StartMessage(double secondsLeft) => new ParamObject().PutDouble(PayloadKeys.SecondsLeft, secondsLeft);

    /// <summary>A player seated while the countdown runs gets it with the seconds left, and the ready marks
    /// already given, as those seated before saw them.</summary>
    private void SendCountdownTo(TableSeat seat)
    {
        if (Phase != TablePhase.Countdown || _countdown is not { IsActive: true } countdown || seat.Pending) return;
        var left = Math.Max(0, (countdown.Due - Time.GetUtcNow()).TotalSeconds);
        Send(seat, S2C.GAME_START_COMMAND, StartMessage(left));
        if (Dealer is not { ReadyDuringCountdown: true }) return;
        var ready = Seated.Where(s => s.Ready).Select(s => s.Position).ToList();
        if (ready.Count == 0) return;
        var message = new PBUserReady { Position = ready[0] };
        message.Positions.AddRange(ready);
        Send(seat, S2C.USER_READY, message);
    }

    /// <summary>In a game that takes ready marks during the countdown: deals at once when every seat that
    /// will play is ready.</summary>
    private void DealWhenAllReady()
    {
        if (Phase != TablePhase.Countdown) return;
        var seats = StartingSeats();
        if (seats.Count < 2 || seats.Any(s => !s.Ready)) return;
        _countdown?.Cancel();
        BeginHand();
    }

    private void CancelCountdown()
    {
        _countdown?.Cancel();
        _countdown = null;
        DropDeal();
        CancelBotReady();
        if (Dealer is { ReadyDuringCountdown: true })
            foreach (var seat in Members) seat.Ready = false;
        Phase = TablePhase.Idle;
        SendToRoom(S2C.CANCEL_START_COMMAND, new ParamObject());
    }

    /// <summary>
    /// Deals when the countdown is over: what each seat may lose is held before a card is dealt, written with the
    /// other tables' holds and settlements of the moment; the deal follows on the table once they are written.
    /// </summary>
    private void BeginHand() => BeginHand(stoodUp: false);

    private void BeginHand(bool stoodUp)
    {
        if (_dealing is not null) return;
        _countdown = null;
        CancelBotReady();
        var seats = StartingSeats();
        if (seats.Count < 2 || Dealer is null)
        {
            CancelCountdown();
            if (stoodUp) SeatsChanged();
            return;
        }
        var hand = new Hand(this, _handNumber + 1, seats, Time.GetUtcNow());
        var wanted = Wanted(seats);
        _dealing = hand;
        var preheld = _preheld;
        _preheld = null;
        // what the last settlement held for this deal serves the seats it was held for, when none of them has
        // gone and none wants another amount; the others (a person, a newcomer) are held now
        var held = new long[seats.Count];
        var ahead = preheld is not null && preheld.Reference == hand.Reference && TakeAhead(preheld, seats, wanted, held);
        var stakes = new List<(int, long)>(seats.Count);
        for (var i = 0; i < seats.Count; i++)
            if (!ahead || !preheld!.Seats.Contains(seats[i])) stakes.Add((seats[i].AccountId, wanted[i]));
        if (stakes.Count == 0)
        {
            Post(() => Held(hand, wanted, held, null, stoodUp));
            return;
        }
        Settlements.SubmitHolds(hand.Reference, stakes, (written, error) => Post(() =>
            {
                if (written is not null)
                    for (int i = 0, k = 0; i < seats.Count; i++)
                        if (!ahead || !preheld!.Seats.Contains(seats[i])) held[i] = written[k++];
                Held(hand, wanted, written is null ? null : held, error, stoodUp);
            }),
            releaseFirst: preheld is not null && !ahead);
    }

    /// <summary>Fills <paramref name="held"/> with what <paramref name="preheld"/> holds for each seat it was held
    /// for; false, and nothing is taken, when one of those seats does not play now or wants another amount.</summary>
    private static bool TakeAhead(Preheld preheld, IReadOnlyList<TableSeat> seats, long[] wanted, long[] held)
    {
        for (var j = 0; j < preheld.Seats.Count; j++)
        {
            var i = IndexOf(seats, preheld.Seats[j]);
            if (i < 0 || wanted[i] != preheld.Wanted[j]) return false;
            held[i] = preheld.Held[j];
        }
        return true;
    }

    private static int IndexOf(IReadOnlyList<TableSeat> seats, TableSeat seat)
    {
        for (var i = 0; i < seats.Count; i++)
            if (seats[i] == seat) return i;
        return -1;
    }

    /// <summary>What each of <paramref name="seats"/> holds at the deal: the table's requirement or the game's worst
    /// loss (or a bank's cover), as far as its spendable gold goes.</summary>
    private long[] Wanted(IReadOnlyList<TableSeat> seats)
    {
        var wanted = new long[seats.Count];
        for (var i = 0; i < seats.Count; i++) wanted[i] = Math.Max(RequiredGold, Dealer!.HoldAtDeal(seats[i], seats.Count));
        return wanted;
    }

    /// <summary>The next hand's stakes, written with the last settlement, for the seats it was to deal; null when
    /// none are held.</summary>
    private Preheld? _preheld;

    /// <summary>A settlement that holds the next hand's stakes is being written.</summary>
    private bool _preholding;

    /// <summary>The next hand's stakes being written were given up (a seat left): released once written.</summary>
    private bool _preholdDropped;

    private sealed record Preheld(string Reference, IReadOnlyList<TableSeat> Seats, long[] Wanted, long[] Held);

    /// <summary>The next hand's stakes as a settlement writes them: its holds, the seats they are for and what each wanted.</summary>
    internal sealed record NextHoldsPlan(NextHolds Holds, TableSeat[] Seats, long[] Wanted);

    /// <summary>
    /// The stakes of the next hand for the bots that stay, to be held by the settlement of the hand ending now, so
    /// the next deal writes only the persons' holds (none at a table of bots alone); it holds all anew when one
    /// of those bots has gone or wants another amount by then. A person's gold stays free between hands. Null
    /// when fewer than two stay or none of them is a bot.
    /// </summary>
    internal NextHoldsPlan? PlanNextHolds()
    {
        if (Dealer is null || _closed || _preholding || _preheld is not null) return null;
        var staying = Members.Where(s => !s.Away && !s.LeaveRequested).ToArray();
        if (staying.Length < 2) return null;
        var all = Wanted(staying);
        var seats = new List<TableSeat>(staying.Length);
        var wanted = new List<long>(staying.Length);
        for (var i = 0; i < staying.Length; i++)
        {
            if (staying[i].IsPerson) continue;
            seats.Add(staying[i]);
            wanted.Add(all[i]);
        }
        if (seats.Count == 0) return null;
        var stakes = new (int, long)[seats.Count];
        for (var i = 0; i < seats.Count; i++) stakes[i] = (seats[i].AccountId, wanted[i]);
        _preholding = true;
        _preholdDropped = false;
        return new NextHoldsPlan(new NextHolds(Hand.ReferenceOf(this, _handNumber + 1), stakes), [.. seats], [.. wanted]);
    }

    /// <summary>The settlement that held the next hand's stakes is done: <paramref name="held"/> is what each seat
    /// holds (null: nothing was written). They wait for the deal unless given up meanwhile (or
    /// <paramref name="keep"/> is false), in which case they are released.</summary>
    internal void NextHeld(NextHoldsPlan plan, long[]? held, bool keep)
    {
        _preholding = false;
        if (held is null) return;
        if (!keep || _closed || _preholdDropped)
        {
            _preholdDropped = false;
            Settlements.SubmitRelease(plan.Holds.Reference);
            return;
        }
        _preheld = new Preheld(plan.Holds.Reference, plan.Seats, plan.Wanted, held);
    }

    /// <summary>The seats changed or the table closes: the next hand's stakes held ahead are released.</summary>
    private void DropPreheld()
    {
        if (_preholding) _preholdDropped = true;
        if (_preheld is not { } preheld) return;
        _preheld = null;
        Settlements.SubmitRelease(preheld.Reference);
    }

    /// <summary>A deal whose holds are being written; null when none is.</summary>
    private Hand? _dealing;

    /// <summary>Gives up the deal whose holds are being written (the countdown cancelled, the table closed): what
    /// it holds is released once written.</summary>
    private void DropDeal()
    {
        if (_dealing is not { } hand) return;
        _dealing = null;
        Settlements.SubmitRelease(hand.Reference);
    }

    /// <summary>The deal's holds are written: a seat whose spendable gold is below the table's requirement (spent
    /// elsewhere since it sat down) is stood up, never dealt in; a table whose seats changed meanwhile deals again.</summary>
    private void Held(Hand hand, long[] wanted, long[]? held, Exception? error, bool stoodUp)
    {
        if (_dealing != hand) return; // given up; its release is on its way
        _dealing = null;
        if (held is null)
        {
            Log($"hand {hand.Number} could not hold its stakes: {error?.Message}");
            // what the last settlement held ahead for it goes too
            Settlements.SubmitRelease(hand.Reference);
            if (!_closed && Phase == TablePhase.Countdown) CancelCountdown();
            return;
        }
        var seats = hand.Seats;
        if (_closed || Phase != TablePhase.Countdown || !WouldStart(seats))
        {
            Settlements.SubmitRelease(hand.Reference);
            if (!_closed && Phase == TablePhase.Countdown) BeginHand(stoodUp);
            return;
        }
        // held less than asked: that was all its spendable gold
        List<TableSeat>? low = null;
        for (var i = 0; i < seats.Count; i++)
            if (held[i] < wanted[i] && held[i] < RequiredGold) (low ??= []).Add(seats[i]);
        if (low is not null)
        {
            Settlements.SubmitRelease(hand.Reference);
            StandUp(low);
            if (_closed) return;
            BeginHand(stoodUp: true);
            return;
        }
        // what a seat can spend beyond the deal's hold: none when held less than asked, else at most its gold
        // beyond it (other holds unseen here; a commit past them is refused by storage and reads again)
        for (var i = 0; i < seats.Count; i++) hand.Opened(seats[i], held[i], held[i] < wanted[i] ? 0 : Math.Max(0, seats[i].Gold - held[i]));
        _handNumber++;
        Phase = TablePhase.Playing;
        _playing = true;
        _host.RoomRowChanged(this);
        foreach (var seat in seats) seat.InHand = true;
        Hand = hand;
        if (Logs) Log($"hand {hand.Number} begins with {string.Join(", ", seats)}");
        Dealer!.Begin(hand);
    }

    /// <summary>Ends the running hand after its receipts: away seats leave, bots whose spendable gold fell below
    /// the table's requirement are stood up, waiting players seated, then the restart delay, at whose end those
    /// who asked to leave go and people still short of the requirement are stood up.</summary>
    internal void EndHand()
    {
        if (Hand is not { } hand) return;
        hand.Close();
        Hand = null;
        _playing = false;
        _host.RoomRowChanged(this);
        Phase = TablePhase.Finished;
        foreach (var seat in Members)
        {
            seat.InHand = false;
            seat.Ready = false;
        }
        // a seat whose player is gone sees nothing more: it goes now
        foreach (var seat in Members.Where(s => s.Away).ToList())
            Remove(seat, toLobby: false);
        if (_closed) return;
        // one who asked to leave watches the finish and goes at the restart whatever their gold; the hand's
        // figures single out who may be short, and storage decides (a spend elsewhere unseen here is caught
        // at the next deal)
        var doubtful = Members.Where(s => !s.LeaveRequested && (s.Gold < RequiredGold || (hand.Seats.Contains(s) && hand.SpendableAfter(s) < RequiredGold))).ToList();
        // a bot goes at once; a person watches the finish with the others and is stood up at the restart
        if (_preheld is { } preheld)
        {
            // the next hand's holds say what each of its seats can spend: held short of the requirement is all it has
            var shortBots = doubtful.Where(s => s.IsBot && !preheld.Seats.Contains(s)).ToList();
            StandUpShort(shortBots);
            if (_closed) return;
            StandUp([.. preheld.Seats.Where((s, i) => preheld.Held[i] < RequiredGold && Members.Contains(s))]);
        }
        else StandUpShort([.. doubtful.Where(s => s.IsBot)]);
        if (_closed) return;
        var shortPeople = doubtful.Where(s => s.IsPerson).ToList();
        foreach (var seat in Members.Where(s => s.Pending).ToList())
        {
            seat.Pending = false;
            SendToOthers(seat, S2C.USER_ENTER_COMMAND, new PBNewPlayer { Position = seat.ToPosition() });
        }
        _restart = Timers.After(TimeSpan.FromSeconds(Math.Max(0, Game.RestartSeconds)), () =>
        {
            _restart = null;
            // a player who asked to leave during the hand watched its finish with the others; the seat is free
            // before the next hand's restart
            foreach (var seat in Members.Where(s => s.LeaveRequested).ToList())
                Remove(seat, toLobby: true);
            if (_closed) return;
            StandUpShort([.. shortPeople.Where(s => Members.Contains(s) && !s.LeaveRequested)]);
            if (_closed) return;
            Phase = TablePhase.Idle;
            SeatsChanged();
        });
    }
}

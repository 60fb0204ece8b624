using Google.Protobuf;
using Sarn.Hall.Accounts;
using Sarn.Hall.Shell;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Dealers;

/// <summary>A bot's request, as a client would send it: it takes the same path (and the same checks)
/// as a person's.</summary>
public sealed record BotMove(string Command, ParamObject Parameters)
{
    public static BotMove Of(string command, ParamObject? parameters = null) => new(command, parameters ?? new ParamObject());
}

/// <summary>A deal: each seat's cards, and what stays in the stock.</summary>
public sealed record CardDeal(IReadOnlyDictionary<TableSeat, List<Card>> Hands, List<Card> Stock);

/// <summary>
/// The rules of play of one game at one table; the framework runs everything around them. One
/// instance per table; every call comes on the table's executor, one at a time, so a dealer keeps its
/// hand's state in plain fields and never locks or blocks.
/// <para>How a game adds its dealer and its bot:</para>
/// <list type="number">
/// <item>In <c>src/Sarn.Hall/Dealers/&lt;Game&gt;/</c> (namespace <c>Sarn.Hall.Dealers.&lt;Game&gt;</c>) write
/// <c>[DealerFor(code)] public sealed class &lt;Game&gt;Dealer(HallTable table) : GameDealer(table)</c>, one
/// attribute per game kind it deals. <see cref="DealerRegistry.Standard"/> finds it; nothing else is edited.</item>
/// <item><see cref="RestartCommand"/>: the game's restart code; the framework sends it with every seat
/// (<see cref="PBRestartGame"/>) and then "3n", and after the countdown calls <see cref="StartHand"/>.
/// Override <see cref="SendRestart"/> when the game's restart message is another one.</item>
/// <item><see cref="StartHand"/>: deal (<see cref="DealCards"/>, seedable; tests rig it with
/// <see cref="HallTable.RigDeal"/>), send each seat what it may see, start the first turn
/// (<see cref="StartTurn"/>, seconds from <see cref="GameTimings"/>, as "cfg" tells the client).</item>
/// <item><see cref="Play"/>: each request of a seat. Validate it with <c>Sarn.Rules</c>; a play not allowed
/// now gets <see cref="Refuse"/> with a Vietnamese text and changes nothing. Return false only for a
/// command that is not the game's (the framework answers "er").</item>
/// <item><see cref="TurnTimedOut"/>: the seat's turn ran out (or its player is away): make the game's
/// default play (pass, or the lowest legal play when passing is not allowed), best through <see cref="Play"/>.</item>
/// <item>The bot: <see cref="ChooseBotMove"/> returns the request a bot sends in its turn; the framework
/// calls it after a human-like delay and sends the move down the same path as a person's.</item>
/// <item><see cref="SendSnapshot"/>: the table as one seat may see it (its own cards, the others' counts,
/// the turn and <see cref="SecondsLeft"/>) for a join mid-hand and a player who comes back.</item>
/// <item>At the end, <see cref="FinishHand"/> with each seat's signed result: one transaction, "$" to the
/// room, then waiting players seated, the restart delay, leaves, and the cycle again. Bets during the
/// hand are held with <see cref="Hand.Commit"/> (a bounded game holds each seat's worst loss at the deal
/// with <see cref="Hand.CommitUpTo(TableSeat, long)"/>); gold moves only at the finish.</item>
/// </list>
/// Tests: <c>tests/Sarn.Hall.Tests/Dealers/TableFixture.cs</c> (fake clock, players and bots, what each
/// seat received, a hand run to its receipts, the ledger audit).
/// </summary>
public abstract class GameDealer
{
    private readonly Dictionary<TableSeat, Turn> _turns = [];

    // each seat's turn, made at its first and started again at every other
    private readonly Dictionary<TableSeat, Turn> _turnOf = [];

    protected GameDealer(HallTable table) => Table = table;

    public HallTable Table { get; }

    /// <summary>The running hand; null between hands.</summary>
    protected Hand? Hand => Table.Hand;

    protected Random Random => Table.Random;

    protected HallServices Services => Table.Services;

    /// <summary>The game waits for every person to say ready ("ry") before a hand starts.</summary>
    public virtual bool UsesReady => false;

    /// <summary>The game takes ready marks ("ry", withdrawn with "uy") during the start countdown instead, and
    /// deals as soon as every seat that will play is ready (bots say so after a short delay), else at the
    /// countdown's end.</summary>
    public virtual bool ReadyDuringCountdown => false;

    /// <summary>The command of the game's restart message.</summary>
    protected abstract string RestartCommand { get; }

    /// <summary>The most a seat can lose in a hand of <paramref name="seats"/> seats by the game's payout at
    /// the table's stake, for a game whose rules bound it; 0 when they do not (what a seat commits is held
    /// as it commits it). The deal holds this or the table's requirement, whichever is more, as far as each
    /// seat's spendable gold goes; a loss is never more than what is held.</summary>
    protected internal virtual long WorstLoss(int seats) => 0;

    /// <summary>What the deal holds for <paramref name="seat"/> (at least the table's requirement, at most its
    /// spendable gold): <see cref="WorstLoss"/> by default; a game holds a bank's cover here.</summary>
    protected internal virtual long HoldAtDeal(TableSeat seat, int seats) => WorstLoss(seats);

    // ---- what a game writes ----

    /// <summary>The countdown is over and two or more play: deal and start the first turn.</summary>
    protected abstract void StartHand(Hand hand);

    /// <summary>A request of a seated member (person or bot), between hands too. False: not a
    /// command of this game.</summary>
    protected abstract bool Play(TableSeat seat, string command, ParamObject parameters);

    /// <summary>The seat's turn ran out: make its default play.</summary>
    protected abstract void TurnTimedOut(TableSeat seat);

    /// <summary>The request a bot sends in its turn; null leaves the turn to run out.</summary>
    protected virtual BotMove? ChooseBotMove(TableSeat seat) => null;

    /// <summary>The room as <paramref name="seat"/> may see it, sent to that seat alone: when it joins
    /// (mid-hand too) and when its player comes back. By default the restart message of the members.</summary>
    protected virtual void SendSnapshot(TableSeat seat) => Send(seat, RestartCommand, RestartMessage(Table.Members.ToList()));

    /// <summary>Sends the restart message with every member to the room.</summary>
    protected virtual void SendRestart(IReadOnlyList<TableSeat> members) => SendToRoom(RestartCommand, RestartMessage(members));

    /// <summary>A member left (between hands, or a watcher during one).</summary>
    protected virtual void OnSeatLeft(TableSeat seat) { }

    /// <summary>The table closed.</summary>
    protected virtual void OnClosed() { }

    // ---- what the framework gives ----

    protected void Send(TableSeat seat, string command, IMessage message) => Table.Send(seat, command, message);
    protected void Send(TableSeat seat, string command, ParamObject parameters) => Table.Send(seat, command, parameters);
    protected void SendToRoom(string command, IMessage message) => Table.SendToRoom(command, message);
    protected void SendToRoom(string command, ParamObject parameters) => Table.SendToRoom(command, parameters);
    protected void SendToOthers(TableSeat except, string command, IMessage message) => Table.SendToOthers(except, command, message);

    /// <summary>"er" with a text: a play not allowed now.</summary>
    protected void Refuse(TableSeat seat, string text) => Table.Refuse(seat, text);

    public static PBRestartGame RestartMessage(IReadOnlyList<TableSeat> members)
    {
        var message = new PBRestartGame();
        message.Positions.AddRange(members.Select(s => s.ToPosition()));
        return message;
    }

    /// <summary>A 52-card deck shuffled with the table's random source.</summary>
    protected List<Card> ShuffledDeck()
    {
        var deck = Card.cards.ToList();
        Random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(deck));
        return deck;
    }

    /// <summary>Deals <paramref name="cardsPerSeat"/> cards to each seat of the hand (or of
    /// <paramref name="seats"/>) from a shuffled deck; a rigged deal (<see cref="HallTable.RigDeal"/>)
    /// gives its chosen cards to the seats it names and deals the rest around them.</summary>
    protected CardDeal DealCards(int cardsPerSeat, IReadOnlyList<TableSeat>? seats = null)
    {
        seats ??= Hand?.Seats ?? throw new InvalidOperationException("no hand to deal");
        var rig = Table.TakeRig();
        var deck = ShuffledDeck();
        var hands = new Dictionary<TableSeat, List<Card>>();
        if (rig is not null)
        {
            foreach (var seat in seats)
                if (rig.TryGetValue(seat.Position, out var chosen))
                {
                    hands[seat] = [.. chosen];
                    foreach (var card in chosen) deck.Remove(card);
                }
        }
        foreach (var seat in seats)
        {
            if (hands.ContainsKey(seat)) continue;
            var take = Math.Min(cardsPerSeat, deck.Count);
            hands[seat] = deck.GetRange(0, take);
            deck.RemoveRange(0, take);
        }
        return new CardDeal(hands, deck);
    }

    /// <summary>Runs <paramref name="work"/> on the table after a delay; a timer made during a hand
    /// ends with it.</summary>
    protected TableTimer After(TimeSpan delay, Action work)
        => Hand is { } hand ? hand.After(delay, () => Guard(work)) : Table.Timers.After(delay, () => Guard(work));

    /// <summary>Starts the seat's turn clock: at its end <see cref="TurnTimedOut"/>; for a bot,
    /// <see cref="ChooseBotMove"/> after a human-like delay; for an away player, the default play soon.
    /// A turn waits on one timer: a bot's or an away player's first for its move, then, while the turn
    /// still runs, for the rest of the turn.</summary>
    protected void StartTurn(TableSeat seat, int seconds)
    {
        EndTurn(seat);
        var hand = Hand ?? throw new InvalidOperationException("turns run in a hand");
        var length = TimeSpan.FromSeconds(Math.Max(1, seconds));
        if (!_turnOf.TryGetValue(seat, out var turn)) _turnOf[seat] = turn = new Turn(this, seat);
        turn.Begin(Table.Time.GetUtcNow() + length);
        _turns[seat] = turn;
        if (seat.IsBot || seat.Away)
        {
            var options = Table.Options;
            var delay = seat.IsBot
                ? options.BotActMin + (options.BotActMax - options.BotActMin) * Random.NextDouble()
                : options.BotActMin;
            if (delay > length * 0.8) delay = length * 0.8;
            turn.Timer = hand.After(delay, turn.ActNow);
        }
        else turn.Timer = hand.After(length, turn.TimeOutNow);
    }

    protected void EndTurn(TableSeat seat)
    {
        if (_turns.Remove(seat, out var turn)) turn.Timer?.Cancel();
    }

    protected void EndTurns()
    {
        foreach (var turn in _turns.Values) turn.Timer?.Cancel();
        _turns.Clear();
    }

    protected bool IsTurn(TableSeat seat) => _turns.ContainsKey(seat);

    /// <summary>Seats whose turn clock runs.</summary>
    protected IReadOnlyCollection<TableSeat> TurnSeats => _turns.Keys;

    /// <summary>Whole seconds left of the seat's turn (0 when none runs), for countdowns and snapshots.</summary>
    protected int SecondsLeft(TableSeat seat)
        => _turns.TryGetValue(seat, out var turn) ? (int)Math.Ceiling(Math.Max(0, (turn.Deadline - Table.Time.GetUtcNow()).TotalSeconds)) : 0;

    /// <summary>Settles the hand in one transaction and sends "$" with every seat of the hand (new gold,
    /// signed change), then ends it; a failed write cancels the hand instead. Seats not named change by 0.
    /// Losses are paid from the gold the seats hold for the hand. <paramref name="bank"/>: a player bank
    /// whose wins and losses are the other side of every bet; when what it holds cannot cover its loss,
    /// the winners' wins shrink in proportion. <paramref name="houseBacked"/>: the house takes the other
    /// side, so the results may pay out more than they collect; otherwise such results are a dealer
    /// fault and the hand is cancelled with nothing written.
    /// Nothing more happens in the hand from here on (<see cref="Hand.IsOver"/>); the receipts follow
    /// once the write is done, on the table's executor.</summary>
    protected void FinishHand(IEnumerable<SeatResult> results, TableSeat? bank = null, bool houseBacked = false)
    {
        var hand = Hand ?? throw new InvalidOperationException("no hand to finish");
        if (hand.IsOver) throw new InvalidOperationException($"hand {hand.Number} is already over");
        var deltas = hand.Seats.ToDictionary(s => s, _ => 0L);
        foreach (var r in results)
        {
            if (!deltas.ContainsKey(r.Seat)) throw new ArgumentException($"{r.Seat} does not play hand {hand.Number}");
            deltas[r.Seat] += r.Delta;
        }
        if (bank is not null && !deltas.ContainsKey(bank)) throw new ArgumentException($"bank {bank} does not play hand {hand.Number}");
        var seats = hand.Seats;
        Table.ResultObserver?.Invoke(hand, [.. seats.Select(s => new SeatResult(s, deltas[s]))], bank);
        var net = seats.Aggregate(0L, (sum, s) => checked(sum + deltas[s]));
        if (net > 0 && !houseBacked)
        {
            Table.Log($"dealer fault: hand {hand.Number} pays out {net} more than it collects ({string.Join(", ", seats.Select(s => $"{s.UserName} {deltas[s]:+#;-#;0}"))})");
            CancelHand();
            return;
        }
        var paid = CapAtHeld(hand, [.. seats.Select(s => deltas[s])], bank is null ? -1 : IndexOf(seats, bank));
        EndTurns();
        hand.Close();
        var settled = new SeatResult[seats.Count];
        for (var i = 0; i < settled.Length; i++) settled[i] = new SeatResult(seats[i], paid[i]);
        var bankIndex = bank is null ? -1 : IndexOf(seats, bank);
        if (Table.PlanNextHolds() is { } next)
            Table.Settlements.Submit(hand.Reference, settled, bankIndex, next.Holds, (changes, held, error) => Table.Post(() =>
            {
                Table.NextHeld(next, held, keep: Table.Hand == hand);
                Settled(hand, changes, error);
            }));
        else Table.Settlements.Submit(hand.Reference, settled, bankIndex, (changes, error) => Table.Post(() => Settled(hand, changes, error)));
    }

    /// <summary>The payout as far as what each seat holds goes: a loss beyond what the seat (other than a player
    /// bank, which the settlement covers) holds for the hand is capped there, and the winners' wins shrink by
    /// what the caps left uncollected, in proportion, by largest remainder.</summary>
    private static long[] CapAtHeld(Hand hand, long[] deltas, int bank)
    {
        long shortfall = 0;
        for (var i = 0; i < deltas.Length; i++)
        {
            if (i == bank || deltas[i] >= -hand.Held(hand.Seats[i])) continue;
            shortfall += -deltas[i] - hand.Held(hand.Seats[i]);
            deltas[i] = -hand.Held(hand.Seats[i]);
        }
        if (shortfall == 0) return deltas;
        var wins = deltas.Select(d => Math.Max(0, d)).ToArray();
        var cut = Shares.LargestRemainder(wins, shortfall);
        for (var i = 0; i < deltas.Length; i++) deltas[i] -= cut[i];
        return deltas;
    }

    private static int IndexOf(IReadOnlyList<TableSeat> seats, TableSeat seat)
    {
        for (var i = 0; i < seats.Count; i++)
            if (seats[i] == seat) return i;
        return -1;
    }

    private void Settled(Hand hand, IReadOnlyList<BalanceChange>? changes, Exception? error)
    {
        if (Table.Hand != hand) return;
        if (changes is null)
        {
            Table.Log($"hand {hand.Number} could not settle: {error?.Message}");
            CancelHand();
            return;
        }
        for (var i = 0; i < changes.Count; i++)
        {
            var seat = hand.Seats[i];
            seat.Gold = changes[i].Gold;
            hand.Paid(seat, changes[i].Delta);
            if (changes[i].Delta > 0) seat.Wins++;
            else if (changes[i].Delta < 0) seat.Losses++;
        }
        SendToRoom(S2C.M_COMMAND, Pushes.Receipts(changes));
        if (Table.Logs) Table.Log($"hand {hand.Number} settled: {string.Join(", ", changes.Select((c, i) => $"{hand.Seats[i].UserName} {c.Delta:+#;-#;0}"))}");
        Guard(OnHandEnded);
        Table.EndHand();
    }

    /// <summary>Cancels the hand: nothing is written, what it held is released, every seat keeps its gold
    /// (receipts of 0 say so), people are told why, and the cycle goes on.</summary>
    protected void CancelHand()
    {
        if (Hand is not { } hand) return;
        EndTurns();
        hand.Close();
        try { Services.Wallet.Release(hand.Reference); }
        catch (Exception e) when (e is not OutOfMemoryException) { Table.Log($"hand {hand.Number}: its holds stay until the next start: {e.Message}"); }
        SendToRoom(S2C.M_COMMAND, Pushes.Receipts(hand.Seats.Select(s => new BalanceChange(s.AccountId, s.Gold, 0))));
        SendToRoom(S2C.ADMIN_MESSAGE, Pushes.Error(0, Texts.HandCancelled));
        Table.Log($"hand {hand.Number} cancelled");
        Guard(OnHandEnded);
        Table.EndHand();
    }

    /// <summary>The hand ended (settled or cancelled): forget its state.</summary>
    protected virtual void OnHandEnded() { }

    /// <summary>Pays the jackpot to a person and announces it ("je").</summary>
    protected Outcome<JackpotBurst> BurstJackpot(TableSeat winner) => Table.BurstJackpot(winner);

    /// <summary>A "PBCountdown" for the seat's running turn.</summary>
    protected PBCountdown Countdown(TableSeat seat) => new() { Position = seat.Position, Seconds = SecondsLeft(seat) };

    // ---- called by the table ----

    internal void Begin(Hand hand) => Guard(() => StartHand(hand));

    internal bool Handle(TableSeat seat, string command, ParamObject parameters) => Play(seat, command, parameters);

    internal void SendRestartTo(IReadOnlyList<TableSeat> members) => Guard(() => SendRestart(members));

    internal void SendSnapshotTo(TableSeat seat) => Guard(() => SendSnapshot(seat));

    internal void SeatLeft(TableSeat seat)
    {
        _turnOf.Remove(seat);
        Guard(() => OnSeatLeft(seat));
    }

    internal void Closed()
    {
        EndTurns();
        _turnOf.Clear();
        Guard(OnClosed);
    }

    /// <summary>The dealer threw: the hand (if any) is cancelled so the table goes on.</summary>
    internal void Faulted(Exception e)
    {
        if (Hand is { IsOver: false })
        {
            Table.Log($"dealer fault, hand cancelled: {e.Message}");
            CancelHand();
        }
    }

    private void Guard(Action work)
    {
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Fault(e); }
    }

    private void Fault(Exception e)
    {
        Table.Log($"dealer fault: {e}");
        Faulted(e);
    }

    /// <summary>A seat's turn and its one timer; the seat's next turn starts the same object again.</summary>
    private sealed class Turn
    {
        private readonly GameDealer _dealer;
        private readonly TableSeat _seat;

        // which of the seat's turns runs: a move that ends this turn and starts the seat's next leaves that one be
        private int _number;

        public Turn(GameDealer dealer, TableSeat seat)
        {
            _dealer = dealer;
            _seat = seat;
            ActNow = Act;
            TimeOutNow = TimedOut;
        }

        public Action ActNow { get; }
        public Action TimeOutNow { get; }
        public DateTimeOffset Deadline { get; private set; }
        public TableTimer? Timer { get; set; }

        public void Begin(DateTimeOffset deadline)
        {
            _number++;
            Deadline = deadline;
            Timer = null;
        }

        private bool Runs(int number) => _number == number && _dealer._turns.GetValueOrDefault(_seat) == this;

        /// <summary>The bot's move, or an away player's default play; the rest of the turn after a move that did not end it.</summary>
        private void Act()
        {
            var number = _number;
            if (!Runs(number)) return;
            try
            {
                if (_seat.Away)
                {
                    _dealer.EndTurn(_seat);
                    _dealer.TurnTimedOut(_seat);
                    return;
                }
                if (_dealer.ChooseBotMove(_seat) is { } move) _dealer.Table.HandleSeatRequest(_seat, move.Command, move.Parameters);
                if (Runs(number) && _dealer.Hand is { } hand) Timer = hand.After(Deadline - _dealer.Table.Time.GetUtcNow(), TimeOutNow);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { _dealer.Fault(e); }
        }

        private void TimedOut()
        {
            if (!Runs(_number)) return;
            try
            {
                _dealer._turns.Remove(_seat);
                _dealer.TurnTimedOut(_seat);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { _dealer.Fault(e); }
        }
    }
}

namespace Sarn.Hall.Dealers;

/// <summary>One hand of a table: who plays it, the gold they have put at stake so far (held in the
/// hall's storage under the hand's reference until the settlement), and the timers that end with it.
/// Lives on the table's executor.</summary>
public sealed class Hand
{
    private readonly Dictionary<TableSeat, long> _committed = [];
    private readonly Dictionary<TableSeat, long> _spendable = [];
    private readonly List<TableTimer> _timers = [];

    internal Hand(HallTable table, int number, IReadOnlyList<TableSeat> seats, DateTimeOffset startedAt)
    {
        Table = table;
        Number = number;
        Seats = seats;
        StartedAt = startedAt;
    }

    public HallTable Table { get; }

    /// <summary>The hand's number at its table, from 1.</summary>
    public int Number { get; }

    /// <summary>The seats that play this hand, by position.</summary>
    public IReadOnlyList<TableSeat> Seats { get; }

    public DateTimeOffset StartedAt { get; }

    /// <summary>Settled or cancelled: nothing more happens in it.</summary>
    public bool IsOver { get; private set; }

    /// <summary>The ledger reference of the hand's settlement.</summary>
    public string Reference => $"{Table.Game.Name} table {Table.Id} hand {Number}";

    public bool Plays(TableSeat seat) => !IsOver && Seats.Contains(seat);

    /// <summary>Gold the seat holds for this hand.</summary>
    public long Committed(TableSeat seat) => _committed.GetValueOrDefault(seat);

    /// <summary>Gold the seat can still put at stake in this hand: its spendable gold as last read from
    /// storage (a spend elsewhere since then shows when a commit is refused).</summary>
    public long Available(TableSeat seat) => Math.Max(0, _spendable.TryGetValue(seat, out var s) ? s : seat.Gold - Committed(seat));

    /// <summary>Reads every seat's spendable gold (the hand is about to be dealt).</summary>
    internal void ReadSpendable(IReadOnlyDictionary<int, long> spendable)
    {
        foreach (var seat in Seats) _spendable[seat] = spendable.GetValueOrDefault(seat.AccountId);
    }

    /// <summary>Puts <paramref name="amount"/> of the seat's gold at stake (a bet), held at once in the
    /// hall's storage; false, and nothing changes, when its spendable gold does not cover it. The gold
    /// moves only at the settlement.</summary>
    public bool Commit(TableSeat seat, long amount)
    {
        if (amount < 0 || IsOver || !Seats.Contains(seat)) return false;
        if (amount == 0) return true;
        var held = Table.Services.Wallet.Hold(seat.AccountId, Reference, amount);
        if (!held.Ok)
        {
            _spendable[seat] = Table.Services.Wallet.Spendable(seat.AccountId);
            return false;
        }
        _committed[seat] = Committed(seat) + amount;
        _spendable[seat] = held.Value;
        return true;
    }

    /// <summary>Takes back what the seat put at stake in this hand: <paramref name="amount"/> of it, or all
    /// of it (its bets withdrawn).</summary>
    public void Uncommit(TableSeat seat, long? amount = null)
    {
        if (IsOver || !_committed.TryGetValue(seat, out var held)) return;
        var back = Math.Clamp(amount ?? held, 0, held);
        if (back == 0) return;
        _spendable[seat] = Table.Services.Wallet.Release(Reference, seat.AccountId, back);
        if (back == held) _committed.Remove(seat);
        else _committed[seat] = held - back;
    }

    /// <summary>Puts at stake as much of <paramref name="amount"/> as the seat's spendable gold covers;
    /// what was held.</summary>
    public long CommitUpTo(TableSeat seat, long amount) => CommitUpTo([(seat, amount)])[0];

    /// <summary>Puts at stake, for each seat in one write, as much of its amount as its spendable gold
    /// covers (the worst loss of a bounded game at the deal); what was held for each, in order.</summary>
    public long[] CommitUpTo(IReadOnlyList<(TableSeat Seat, long Amount)> stakes)
    {
        var result = new long[stakes.Count];
        if (IsOver) return result;
        var holds = Table.Services.Wallet.HoldUpTo(Reference, [.. stakes.Select(s => (s.Seat.AccountId, Seats.Contains(s.Seat) ? s.Amount : 0))]);
        for (var i = 0; i < stakes.Count; i++)
        {
            var seat = stakes[i].Seat;
            if (!Seats.Contains(seat)) continue;
            result[i] = holds[i].Held;
            _committed[seat] = Committed(seat) + holds[i].Held;
            _spendable[seat] = holds[i].Spendable;
        }
        return result;
    }

    internal TableTimer After(TimeSpan delay, Action work)
    {
        _timers.RemoveAll(t => !t.IsActive);
        var timer = Table.Timers.After(delay, () =>
        {
            if (!IsOver) work();
        });
        _timers.Add(timer);
        return timer;
    }

    internal void Close()
    {
        IsOver = true;
        foreach (var timer in _timers) timer.Cancel();
        _timers.Clear();
    }
}

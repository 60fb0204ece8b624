namespace Sarn.Hall.Dealers;

/// <summary>One hand of a table: who plays it, the gold they have put at stake so far, and the timers
/// that end with it. What a seat may lose is held in the hall's storage under the hand's reference until
/// the settlement: at the deal the table's requirement or the game's worst loss (as far as the seat's
/// spendable gold goes), and more as soon as its commitments go beyond that. Lives on the table's executor.</summary>
public sealed class Hand
{
    private readonly Dictionary<TableSeat, long> _committed = [];
    private readonly Dictionary<TableSeat, long> _held = [];
    private readonly Dictionary<TableSeat, long> _spendable = [];
    private readonly Dictionary<TableSeat, long> _paid = [];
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

    /// <summary>The ledger reference of the hand's settlement, and the holds' in storage.</summary>
    public string Reference => _reference ??= ReferenceOf(Table, Number);

    /// <summary>The reference of the table's hand numbered <paramref name="number"/>.</summary>
    internal static string ReferenceOf(HallTable table, int number) => $"{table.Game.Name} table {table.Id} hand {number}";

    private string? _reference;

    public bool Plays(TableSeat seat) => !IsOver && Seats.Contains(seat);

    /// <summary>Gold the seat has put at stake in this hand.</summary>
    public long Committed(TableSeat seat) => _committed.GetValueOrDefault(seat);

    /// <summary>Gold held for the seat in storage for this hand: at least what it committed; the most it
    /// can lose here.</summary>
    public long Held(TableSeat seat) => _held.GetValueOrDefault(seat);

    /// <summary>Gold the seat can still put at stake in this hand: what is held beyond its commitments plus
    /// its spendable gold as last read (a spend elsewhere since shows when a commit is refused).</summary>
    public long Available(TableSeat seat) => Math.Max(0, Held(seat) - Committed(seat) + _spendable.GetValueOrDefault(seat));

    /// <summary>The seat's spendable gold once the hand is settled, from the figures the hand has seen: what it
    /// could spend beyond the hand, what the hand held, and its change.</summary>
    internal long SpendableAfter(TableSeat seat) => _spendable.GetValueOrDefault(seat) + Held(seat) + _paid.GetValueOrDefault(seat);

    /// <summary>The seat's change as the settlement wrote it.</summary>
    internal void Paid(TableSeat seat, long delta) => _paid[seat] = delta;

    /// <summary>What the deal held for each seat, and its spendable gold left.</summary>
    internal void Opened(TableSeat seat, long held, long spendable)
    {
        if (held > 0) _held[seat] = held;
        _spendable[seat] = spendable;
    }

    /// <summary>Puts <paramref name="amount"/> of the seat's gold at stake (a bet): from what is held for it,
    /// and beyond that held at once in the hall's storage; false, and nothing changes, when its spendable
    /// gold does not cover it. The gold moves only at the settlement.</summary>
    public bool Commit(TableSeat seat, long amount)
    {
        if (amount < 0 || IsOver || !Seats.Contains(seat)) return false;
        var committed = Committed(seat) + amount;
        if (!HoldAtLeast(seat, committed)) return false;
        _committed[seat] = committed;
        return true;
    }

    /// <summary>Makes sure at least <paramref name="amount"/> is held for the seat (a play that raises what it
    /// may lose); false, and nothing changes, when its spendable gold does not cover the difference.</summary>
    public bool HoldAtLeast(TableSeat seat, long amount)
    {
        if (IsOver || !Seats.Contains(seat)) return false;
        var more = amount - Held(seat);
        if (more <= 0) return true;
        var total = Table.Services.Wallet.HoldMore(seat.AccountId, Reference, more);
        if (total is not { } now)
        {
            _spendable[seat] = Table.Services.Wallet.Spendable(seat.AccountId);
            return false;
        }
        var added = now - Held(seat);
        _held[seat] = now;
        _spendable[seat] = Math.Max(0, _spendable.GetValueOrDefault(seat) - added);
        return true;
    }

    /// <summary>Puts at stake as much of <paramref name="amount"/> as the seat can; what it put.</summary>
    public long CommitUpTo(TableSeat seat, long amount)
    {
        if (amount <= 0 || IsOver || !Seats.Contains(seat)) return 0;
        if (Commit(seat, amount)) return amount;
        var part = Math.Min(amount, Available(seat));
        return part > 0 && Commit(seat, part) ? part : 0;
    }

    /// <summary>Takes back <paramref name="amount"/> of what the seat put at stake (all of it when null): its
    /// bets withdrawn. The gold stays held for the hand until the settlement.</summary>
    public void Uncommit(TableSeat seat, long? amount = null)
    {
        if (IsOver || !_committed.TryGetValue(seat, out var committed)) return;
        var left = committed - Math.Clamp(amount ?? committed, 0, committed);
        if (left == 0) _committed.Remove(seat);
        else _committed[seat] = left;
    }

    /// <summary>Runs the work after the delay unless the hand is over by then (closing it cancels its timers).</summary>
    internal TableTimer After(TimeSpan delay, Action work)
    {
        _timers.RemoveAll(static t => !t.IsActive);
        var timer = Table.Timers.After(delay, work);
        if (IsOver) timer.Cancel();
        else _timers.Add(timer);
        return timer;
    }

    internal void Close()
    {
        IsOver = true;
        foreach (var timer in _timers) timer.Cancel();
        _timers.Clear();
    }
}

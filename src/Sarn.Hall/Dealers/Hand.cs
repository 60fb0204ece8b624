namespace Sarn.Hall.Dealers;

/// <summary>One hand of a table: who plays it, the gold they have put at stake so far, and the
/// timers that end with it. Lives on the table's executor.</summary>
public sealed class Hand
{
    private readonly Dictionary<TableSeat, long> _committed = [];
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

    public long Committed(TableSeat seat) => _committed.GetValueOrDefault(seat);

    /// <summary>Gold the seat can still put at stake in this hand.</summary>
    public long Available(TableSeat seat) => Math.Max(0, seat.Gold - Committed(seat));

    /// <summary>Puts <paramref name="amount"/> of the seat's gold at stake (a bet); false, and nothing
    /// changes, when the seat does not have it. The gold moves only at the settlement.</summary>
    public bool Commit(TableSeat seat, long amount)
    {
        if (amount < 0 || IsOver || !Seats.Contains(seat) || amount > Available(seat)) return false;
        _committed[seat] = Committed(seat) + amount;
        return true;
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

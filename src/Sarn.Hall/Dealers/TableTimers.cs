namespace Sarn.Hall.Dealers;

/// <summary>A one-shot timer of a table: its work runs on the table's executor. Cancelling it from
/// the executor is final: work already due but not yet run is skipped.</summary>
public sealed class TableTimer : IDisposable
{
    private readonly TableTimers _owner;
    private Action? _work;

    internal TableTimer(TableTimers owner, Action work, DateTimeOffset due, long order)
    {
        _owner = owner;
        _work = work;
        Due = due;
        Order = order;
    }

    /// <summary>When the work is due on the hall's clock.</summary>
    public DateTimeOffset Due { get; }

    /// <summary>Place among timers due at the same moment: the earlier made runs first.</summary>
    internal long Order { get; }

    public bool IsActive => _work is not null;

    /// <summary>The work, once: the timer is spent.</summary>
    internal Action? Take()
    {
        var work = _work;
        _work = null;
        return work;
    }

    /// <summary>Cancels the timer; call it on the table's executor.</summary>
    public void Cancel()
    {
        if (Take() is not null) _owner.Cancelled();
    }

    public void Dispose() => Cancel();
}

/// <summary>
/// The timers of a table on one clock of the hall's <see cref="TimeProvider"/>: the timers wait in due order and
/// the clock is set for the earliest; when it rings, the table's executor runs every timer due by then. All calls
/// come on the table's executor.
/// </summary>
public sealed class TableTimers
{
    // cancelled timers stay queued until they come up, or until there are this many more than live ones
    private const int CancelledSlack = 64;

    private readonly PriorityQueue<TableTimer, (DateTimeOffset Due, long Order)> _queue = new();
    private readonly Action _runDue;
    private ITimer? _clock;
    private DateTimeOffset _armedFor = DateTimeOffset.MaxValue;
    private long _made;
    private int _live;

    public TableTimers(TableExecutor executor, TimeProvider time)
    {
        Executor = executor;
        Time = time;
        _runDue = RunDue;
    }

    internal TableExecutor Executor { get; }

    public TimeProvider Time { get; }

    /// <summary>Timers waiting to run.</summary>
    public int Count => _live;

    /// <summary>Runs <paramref name="work"/> on the table's executor after <paramref name="delay"/>.</summary>
    public TableTimer After(TimeSpan delay, Action work)
    {
        var timer = new TableTimer(this, work, Time.GetUtcNow() + delay, _made++);
        _queue.Enqueue(timer, (timer.Due, timer.Order));
        _live++;
        Arm();
        return timer;
    }

    internal void Cancelled()
    {
        _live--;
        if (_queue.Count > 2 * _live + CancelledSlack)
        {
            var live = _queue.UnorderedItems.Where(e => e.Element.IsActive).ToList();
            _queue.Clear();
            _queue.EnqueueRange(live);
        }
    }

    public void CancelAll()
    {
        while (_queue.TryDequeue(out var timer, out _)) timer.Take();
        _live = 0;
        _clock?.Dispose();
        _clock = null;
        _armedFor = DateTimeOffset.MaxValue;
    }

    /// <summary>Sets the clock for the earliest live timer, unless it already rings by then.</summary>
    private void Arm()
    {
        while (_queue.TryPeek(out var head, out _) && !head.IsActive) _queue.Dequeue();
        if (!_queue.TryPeek(out _, out var next) || next.Due >= _armedFor) return;
        _armedFor = next.Due;
        _clock ??= Time.CreateTimer(static state => ((TableTimers)state!).Rang(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        var delay = next.Due - Time.GetUtcNow();
        _clock.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
    }

    private void Rang() => Executor.Post(_runDue);

    /// <summary>Runs the timers due now, in due order; those they make wait for the next ring, behind the
    /// executor's other work, as a timer of their own would.</summary>
    private void RunDue()
    {
        _armedFor = DateTimeOffset.MaxValue;
        var now = Time.GetUtcNow();
        var made = _made;
        try
        {
            while (_queue.TryPeek(out var timer, out var key) && key.Due <= now && key.Order < made)
            {
                _queue.Dequeue();
                if (timer.Take() is not { } work) continue;
                _live--;
                work();
            }
        }
        finally
        {
            Arm();
        }
    }
}

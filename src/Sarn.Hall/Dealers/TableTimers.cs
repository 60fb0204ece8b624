namespace Sarn.Hall.Dealers;

/// <summary>A one-shot timer of a table: its work runs on the table's executor. Cancelling it from
/// the executor is final: work already due but not yet run is skipped.</summary>
public sealed class TableTimer : IDisposable
{
    private readonly TableTimers _owner;
    private readonly Action _work;
    private ITimer? _timer;
    private bool _cancelled;

    internal TableTimer(TableTimers owner, Action work, DateTimeOffset due)
    {
        _owner = owner;
        _work = work;
        Due = due;
    }

    /// <summary>When the work is due on the hall's clock.</summary>
    public DateTimeOffset Due { get; }

    public bool IsActive => !_cancelled;

    internal void Start(TimeProvider time, TimeSpan delay)
    {
        var timer = time.CreateTimer(static state => ((TableTimer)state!).Fire(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _timer = timer;
        timer.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
    }

    private void Fire() => _owner.Executor.Post(Run);

    private void Run()
    {
        if (_cancelled) return;
        _cancelled = true;
        _owner.Forget(this);
        _timer?.Dispose();
        _work();
    }

    /// <summary>Cancels the timer; call it on the table's executor.</summary>
    public void Cancel()
    {
        if (_cancelled) return;
        _cancelled = true;
        _owner.Forget(this);
        _timer?.Dispose();
    }

    public void Dispose() => Cancel();
}

/// <summary>The live timers of a table, all cancelled together when the table closes.</summary>
public sealed class TableTimers(TableExecutor executor, TimeProvider time)
{
    private readonly HashSet<TableTimer> _live = [];

    internal TableExecutor Executor { get; } = executor;

    public TimeProvider Time { get; } = time;

    public int Count => _live.Count;

    /// <summary>Runs <paramref name="work"/> on the table's executor after <paramref name="delay"/>.</summary>
    public TableTimer After(TimeSpan delay, Action work)
    {
        var timer = new TableTimer(this, work, Time.GetUtcNow() + delay);
        _live.Add(timer);
        timer.Start(Time, delay);
        return timer;
    }

    internal void Forget(TableTimer timer) => _live.Remove(timer);

    public void CancelAll()
    {
        foreach (var timer in _live.ToList()) timer.Cancel();
    }
}

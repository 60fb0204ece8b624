using System.Reactive.Concurrency;
using System.Reactive.Disposables;

namespace Sarn.Engine;

/// <summary>
/// An Rx scheduler bound to the frame loop: work runs on the main thread when the loop drains it, and
/// timed work becomes due on a frame clock (scaled game time, unscaled time, or any clock a test gives).
/// Work may be scheduled from any thread. Immediate work scheduled while draining runs on the next drain,
/// so recursive scheduling spreads over frames instead of spinning.
/// </summary>
public sealed class FrameScheduler : IScheduler, ISchedulerPeriodic, IServiceProvider
{
    /// <summary>The date that frame-clock time 0 maps to in <see cref="Now"/>.</summary>
    public static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    abstract class Item : IDisposable
    {
        public double Due;
        public double Period; // above 0 for periodic work
        public long Seq;
        volatile bool cancelled;
        IDisposable? inner;
        public bool Cancelled => cancelled;
        public void Dispose()
        {
            cancelled = true;
            Interlocked.Exchange(ref inner, null)?.Dispose();
        }
        public void SetInner(IDisposable d)
        {
            if (cancelled) { d.Dispose(); return; }
            Interlocked.Exchange(ref inner, d)?.Dispose();
            if (cancelled) Interlocked.Exchange(ref inner, null)?.Dispose();
        }
        public abstract void Run(FrameScheduler s);
    }

    sealed class Once<TState>(TState state, Func<IScheduler, TState, IDisposable> action) : Item
    {
        public override void Run(FrameScheduler s) => SetInner(action(s, state));
    }

    sealed class Repeat<TState> : Item
    {
        TState state;
        readonly Func<TState, TState> action;
        public Repeat(TState state, double period, Func<TState, TState> action) { this.state = state; this.action = action; Period = period; }
        public override void Run(FrameScheduler s) => state = action(state);
    }

    const double DueTolerance = 1e-4;

    readonly Func<double> clock;
    readonly object gate = new();
    readonly PriorityQueue<Item, (double, long)> timed = new();
    List<Item> immediate = new();
    List<Item> running = new();
    long seq;

    /// <summary>Reports an exception thrown by scheduled work; without a handler it is logged.</summary>
    public Action<Exception>? ErrorHandler { get; set; }

    /// <param name="clock">Seconds on the clock this scheduler's due times follow.</param>
    public FrameScheduler(Func<double> clock) => this.clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>Rx finds the periodic scheduling through this, so intervals keep their own period without drift.</summary>
    public object? GetService(Type serviceType) => serviceType == typeof(ISchedulerPeriodic) ? this : null;

    /// <summary>The clock in seconds.</summary>
    public double Seconds => clock();

    public DateTimeOffset Now => Epoch + TimeSpan.FromSeconds(clock());

    /// <summary>Items waiting (immediate and timed, cancelled ones included until drained).</summary>
    public int PendingCount { get { lock (gate) return immediate.Count + timed.Count; } }

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var item = new Once<TState>(state, action);
        lock (gate)
        {
            item.Seq = seq++;
            immediate.Add(item);
        }
        return item;
    }

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (dueTime <= TimeSpan.Zero) return Schedule(state, action);
        var item = new Once<TState>(state, action);
        Enqueue(item, clock() + dueTime.TotalSeconds);
        return item;
    }

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action)
        => Schedule(state, dueTime - Now, action);

    public IDisposable SchedulePeriodic<TState>(TState state, TimeSpan period, Func<TState, TState> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (period <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(period), "the period must be above zero");
        var item = new Repeat<TState>(state, period.TotalSeconds, action);
        Enqueue(item, clock() + period.TotalSeconds);
        return item;
    }

    void Enqueue(Item item, double due)
    {
        lock (gate)
        {
            item.Due = due;
            item.Seq = seq++;
            timed.Enqueue(item, (due, item.Seq));
        }
    }

    /// <summary>Runs the work that is due. Call once per frame on the main thread.</summary>
    public void Drain()
    {
        lock (gate)
        {
            (running, immediate) = (immediate, running);
        }
        for (var i = 0; i < running.Count; i++)
        {
            var item = running[i];
            if (!item.Cancelled) Run(item);
        }
        running.Clear();

        // The frame clock sums float frame times: work due within a hair of now is due now.
        var now = clock() + DueTolerance;
        var catchUp = 0;
        while (true)
        {
            Item item;
            lock (gate)
            {
                if (!timed.TryPeek(out item!, out var key) || key.Item1 > now) break;
                timed.Dequeue();
            }
            if (item.Cancelled) continue;
            Run(item);
            if (item.Period > 0 && !item.Cancelled)
            {
                var period = item.Period;
                var next = item.Due + period;
                // A very long frame fires a bounded number of missed ticks, then resynchronises.
                if (next <= now && ++catchUp > 100) { next = now + period; catchUp = 0; }
                Enqueue(item, next);
            }
        }
    }

    void Run(Item item)
    {
        try { item.Run(this); }
        catch (Exception e)
        {
            if (ErrorHandler != null) ErrorHandler(e);
            else Debug.LogException(e);
        }
    }

    /// <summary>Drops every pending item.</summary>
    public void Clear()
    {
        lock (gate)
        {
            immediate.Clear();
            timed.Clear();
        }
    }
}

/*
 * Checks that TableTimers runs callbacks in due order, drops cancelled ones and outlives a
 * callback that throws, with a single timer on the clock beneath. The tests set timers inside
 * actions posted to the TableExecutor and then advance the fake clock, which makes them fire.
 * CountingTime sits between the two and counts the clock timers made, while exceptions from
 * callbacks collect in the faults list. xUnit creates the class anew for each test, so the counts
 * start from zero.
 */
using Microsoft.Extensions.Time.Testing;
using Sarn.Hall.Dealers;

namespace Sarn.Hall.Tests.Dealers;

public sealed class TableTimersTests
{
    /// <summary>The hall's clock, counting the timers made on it.</summary>
    private sealed class CountingTime(FakeTimeProvider inner) : TimeProvider
    {
        public int Made { get; private set; }

        public override DateTimeOffset GetUtcNow() => inner.GetUtcNow();

        /// <summary>
        /// Counts the timer and passes it on to the fake provider, so it still fires when _clock is
        /// advanced.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            Made++;
            return inner.CreateTimer(callback, state, dueTime, period);
        }
    }

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
    private readonly List<Exception> _faults = [];
    private readonly CountingTime _time;
    private readonly TableExecutor _executor;
    private readonly TableTimers _timers;

    public TableTimersTests()
    {
        _time = new CountingTime(_clock);
        _executor = new TableExecutor(_faults.Add);
        _timers = new TableTimers(_executor, _time);
    }

    private static TimeSpan S(double seconds) => TimeSpan.FromSeconds(seconds);

    [Fact]
    public void Timers_run_in_due_order_on_one_clock_ties_in_the_order_made_cancelled_ones_never()
    {
        var ran = new List<string>();
        _executor.Post(() =>
        {
            _timers.After(S(2), () => ran.Add("b"));
            _timers.After(S(1), () => ran.Add("a"));
            _timers.After(S(2), () => ran.Add("c"));
            _timers.After(S(1.5), () => ran.Add("cancelled")).Cancel();
            _timers.After(S(3), () =>
            {
                ran.Add("d");
                // A zero delay does not run inside the callback that asks for it: "d done" is
                // recorded before "made by d", though both happen in one Advance.
                _timers.After(TimeSpan.Zero, () => ran.Add("made by d"));
                ran.Add("d done");
            });
        });
        // Five were made and one cancelled; a cancelled timer leaves the count at once, not when
        // it would have been due.
        Assert.Equal(4, _timers.Count);

        _clock.Advance(S(1.9));
        Assert.Equal(["a"], ran);
        _clock.Advance(S(5));
        Assert.Equal(["a", "b", "c", "d", "d done", "made by d"], ran);
        Assert.Equal(0, _timers.Count);
        Assert.Equal(1, _time.Made);

        // many turns' worth of timers, most cancelled: still the one clock, and only the live ones run
        var live = 0;
        _executor.Post(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // Delays run from 1 to 7 seconds, and every fifth timer is kept: 500 / 5 = 100
                // live ones, all due within the 10 seconds advanced below.
                var timer = _timers.After(S(1 + i % 7), () => live++);
                if (i % 5 != 0) timer.Cancel();
            }
        });
        Assert.Equal(100, _timers.Count);
        _clock.Advance(S(10));
        Assert.Equal(100, live);
        Assert.Equal(1, _time.Made);
        Assert.Empty(_faults);
    }

    [Fact]
    public void A_timer_that_throws_leaves_the_others_due_with_it_to_run_and_closing_cancels_all()
    {
        var ran = new List<string>();
        _executor.Post(() =>
        {
            // Made first, so it runs first of the two due at 1 s; its exception must go to the
            // faults list and not stop the second.
            _timers.After(S(1), () => throw new InvalidOperationException("boom"));
            _timers.After(S(1), () => ran.Add("after boom"));
            _timers.After(S(2), () => ran.Add("later"));
        });
        _clock.Advance(S(1));
        Assert.Equal(["after boom"], ran);
        Assert.Single(_faults);

        // The timer due at 2 s is still waiting here. The clock then moves on to 6 s, so it would
        // have run had it not been cancelled.
        _executor.Post(_timers.CancelAll);
        _clock.Advance(S(5));
        Assert.Equal(["after boom"], ran);
        Assert.Equal(0, _timers.Count);
    }
}

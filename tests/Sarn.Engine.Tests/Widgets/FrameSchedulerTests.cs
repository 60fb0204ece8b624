/*
 * Checks the frame-driven timers, streams and scheduler without a host. Most tests build a Loop,
 * which advances its own clocks and pushes them into a FrameStreams, and install that instance as
 * FrameStreams.Current, where the FrameObservable factories find it. Current is static, so
 * WithStreams hands back a disposable that restores the previous one. The last test skips the loop
 * and drains a FrameScheduler against a clock variable that it sets by hand.
 */
using System.Reactive.Linq;
using System.Reactive.Concurrency;
using Sarn.Engine;

namespace Sarn.Engine.Tests.Widgets;

public class FrameSchedulerTests
{
    /// <summary>A frame loop in miniature: scaled and unscaled time, fixed ticks of 0.02 s.</summary>
    sealed class Loop
    {
        public readonly FrameStreams Streams = new();
        /// <summary>
        /// Time moves by the scaled step and Unscaled by the raw one; FixedTime trails Time in
        /// whole ticks.
        /// </summary>
        public double Time, Unscaled, FixedTime;
        public float TimeScale = 1f;
        public void Frame(double dt = 1 / 60.0)
        {
            Time += dt * TimeScale;
            Unscaled += dt;
            Streams.RunUpdate(Time, Unscaled);
            // Catches up in whole ticks and keeps the remainder: at 1/60 s the first frame runs
            // none and the second runs one. The 1e-9 stops rounding errors from delaying a tick
            // that is due.
            while (FixedTime + 0.02 <= Time + 1e-9) { FixedTime += 0.02; Streams.RunFixedTick(FixedTime); }
            Streams.RunLateUpdate();
        }
        /// <summary>
        /// Rounding matters because a quotient just below a whole number would lose a frame in a
        /// plain cast.
        /// </summary>
        public void Run(double seconds, double dt = 1 / 60.0) { for (var i = 0; i < (int)Math.Round(seconds / dt); i++) Frame(dt); }
    }

    static IDisposable WithStreams(FrameStreams s)
    {
        var old = FrameStreams.Current;
        FrameStreams.Current = s;
        return System.Reactive.Disposables.Disposable.Create(() => FrameStreams.Current = old);
    }

    [Fact]
    public void Timer_fires_once_at_its_time_and_interval_ticks_until_disposed()
    {
        var loop = new Loop();
        using var _ = WithStreams(loop.Streams);
        var timerAt = new List<double>();
        var ticks = new List<double>();
        FrameObservable.Timer(0.5).Subscribe(_ => timerAt.Add(loop.Time));
        var interval = FrameObservable.Interval(1).Subscribe(_ => ticks.Add(loop.Time));
        loop.Run(0.49, 0.01);
        Assert.Empty(timerAt);
        // The clock goes from 0.49 to 0.51, across the timer's 0.5. The next run ends at 3.11,
        // after three interval ticks.
        loop.Run(0.02, 0.01);
        Assert.Single(timerAt);
        loop.Run(2.6, 0.01);
        Assert.Single(timerAt);
        Assert.Equal(3, ticks.Count);
        // Tick i is due at i + 1 and may come up to one 0.01 s frame late, plus a small rounding
        // margin.
        Assert.All(ticks.Select((t, i) => (t, i)), p => Assert.InRange(p.t, p.i + 1 - 1e-4, p.i + 1.011));
        interval.Dispose();
        loop.Run(2, 0.01);
        Assert.Equal(3, ticks.Count);
    }

    [Fact]
    public void Timers_follow_the_time_scale_unless_told_otherwise()
    {
        var loop = new Loop { TimeScale = 0f };
        using var _ = WithStreams(loop.Streams);
        int scaled = 0, unscaled = 0;
        FrameObservable.Timer(1).Subscribe(_ => scaled++);
        FrameObservable.Timer(1, ignoreTimeScale: true).Subscribe(_ => unscaled++);
        var fixedTicks = 0;
        FrameObservable.EveryFixedUpdate().Subscribe(_ => fixedTicks++);
        loop.Run(2);
        Assert.Equal(0, scaled);
        Assert.Equal(1, unscaled);
        Assert.Equal(0, fixedTicks);
        loop.TimeScale = 0.5f;
        // At half speed 1.9 s count as 0.95, just short of the timer; 0.2 s more bring the scaled
        // time to 1.05, which also gives about 52 fixed ticks.
        loop.Run(1.9);
        Assert.Equal(0, scaled);
        loop.Run(0.2);
        Assert.Equal(1, scaled);
        Assert.InRange(fixedTicks, 51, 53);
    }

    [Fact]
    public void Every_update_stream_and_disposal()
    {
        var loop = new Loop();
        using var _ = WithStreams(loop.Streams);
        var frames = new List<long>();
        var sub = FrameObservable.EveryUpdate().Subscribe(frames.Add);
        loop.Frame(); loop.Frame(); loop.Frame();
        sub.Dispose();
        loop.Frame();
        Assert.Equal(new long[] { 1, 2, 3 }, frames);
        var next = 0;
        FrameObservable.TimerFrame(3).Subscribe(_ => next++);
        // Two frames must be too early for a three-frame timer; the check after four leaves open
        // whether it fires on the third or fourth.
        loop.Frame(); loop.Frame();
        Assert.Equal(0, next);
        loop.Frame(); loop.Frame();
        Assert.Equal(1, next);
    }

    [Fact]
    public void Work_from_another_thread_runs_on_the_draining_thread()
    {
        var loop = new Loop();
        using var _ = WithStreams(loop.Streams);
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        var t = new Thread(() => Observable.Range(1, 3).ObserveOnMainThread().Subscribe(_ => seen.Add(Environment.CurrentManagedThreadId)));
        t.Start();
        t.Join();
        // Nothing may be delivered before a frame drains the queue, although the worker has
        // already finished.
        Assert.Empty(seen);
        loop.Frame(); loop.Frame(); loop.Frame();
        Assert.Equal(3, seen.Count);
        Assert.All(seen, id => Assert.Equal(main, id));
    }

    [Fact]
    public void Scheduler_on_a_test_clock_runs_due_work_in_order_and_survives_a_failing_item()
    {
        var now = 0.0;
        var s = new FrameScheduler(() => now);
        var errors = new List<Exception>();
        s.ErrorHandler = errors.Add;
        var log = new List<string>();
        // Queued first but due last, so the log order shows that due time decides and not
        // insertion order.
        s.Schedule(TimeSpan.FromSeconds(2), (Action)(() => log.Add("b")));
        s.Schedule(TimeSpan.FromSeconds(1), (Action)(() => log.Add("a")));
        // Due before "b", so "b" in the log proves that draining goes on after an exception, which
        // goes to ErrorHandler.
        s.Schedule(TimeSpan.FromSeconds(1), (Action)(() => throw new InvalidOperationException()));
        var cancelled = s.Schedule(TimeSpan.FromSeconds(1.5), (Action)(() => log.Add("x")));
        cancelled.Dispose();
        now = 3;
        s.Drain();
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.Single(errors);
        // Now is a fixed starting instant plus the clock's seconds.
        Assert.Equal(new DateTimeOffset(2000, 1, 1, 0, 0, 3, TimeSpan.Zero), s.Now);

        // A long frame fires every missed period of an interval.
        var ticks = 0;
        using var p = s.SchedulePeriodic(0, TimeSpan.FromSeconds(0.5), x => { ticks++; return x; });
        // The periodic work began at 3, so 3.5, 4, 4.5 and 5 are due by 5.1, and a single drain
        // must run all four.
        now = 5.1;
        s.Drain();
        Assert.Equal(4, ticks);
    }
}

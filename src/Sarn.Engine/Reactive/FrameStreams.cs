using System.Reactive;
using System.Reactive.Concurrency;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;

namespace Sarn.Engine;

/// <summary>
/// The frame loop's reactive side: per-frame, fixed-tick and late-update streams and the main-thread
/// schedulers. The loop calls <see cref="RunUpdate"/>, <see cref="RunFixedTick"/>, <see cref="RunLateUpdate"/>
/// and <see cref="RunEndOfFrame"/>; tests can do the same with any clock.
/// </summary>
public sealed class FrameStreams
{
    readonly Subject<long> update = new();
    readonly Subject<long> fixedUpdate = new();
    readonly Subject<long> lateUpdate = new();
    readonly Subject<long> endOfFrame = new();
    long frame;
    long fixedCount;

    public FrameStreams()
    {
        MainThread = new FrameScheduler(() => Time);
        MainThreadIgnoreTimeScale = new FrameScheduler(() => UnscaledTime);
        FixedTick = new FrameScheduler(() => FixedTime);
    }

    /// <summary>The instance the engine's frame loop drives.</summary>
    public static FrameStreams Current { get; set; } = new();

    /// <summary>Scaled game time in seconds, as the frame loop last set it.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Time of the fixed tick last run (advances by the tick length per tick).</summary>
    public double FixedTime { get; private set; }
    public long FrameCount => frame;

    /// <summary>Runs work on the main thread; timed work follows the time scale.</summary>
    public FrameScheduler MainThread { get; }
    /// <summary>Runs work on the main thread; timed work follows real time.</summary>
    public FrameScheduler MainThreadIgnoreTimeScale { get; }
    /// <summary>Runs work in the fixed tick; timed work follows the fixed-tick clock.</summary>
    public FrameScheduler FixedTick { get; }

    public IObservable<long> EveryUpdate => update;
    public IObservable<long> EveryFixedUpdate => fixedUpdate;
    public IObservable<long> EveryLateUpdate => lateUpdate;
    public IObservable<long> EveryEndOfFrame => endOfFrame;

    /// <summary>The update step of a frame: the per-frame stream, then the main-thread work due.</summary>
    public void RunUpdate(double time, double unscaledTime)
    {
        EmitUpdate(time, unscaledTime);
        DrainMainThread();
    }

    /// <summary>Sets the frame's clocks and raises the per-frame stream.</summary>
    public void EmitUpdate(double time, double unscaledTime)
    {
        Time = time;
        UnscaledTime = unscaledTime;
        frame++;
        Emit(update, frame);
    }

    /// <summary>Runs the main-thread work that is due.</summary>
    public void DrainMainThread()
    {
        MainThread.Drain();
        MainThreadIgnoreTimeScale.Drain();
    }

    /// <summary>One fixed tick at the given fixed-tick time.</summary>
    public void RunFixedTick(double fixedTime)
    {
        FixedTime = fixedTime;
        fixedCount++;
        Emit(fixedUpdate, fixedCount);
        FixedTick.Drain();
    }

    public void RunLateUpdate() => Emit(lateUpdate, frame);
    public void RunEndOfFrame() => Emit(endOfFrame, frame);

    static void Emit(Subject<long> s, long v)
    {
        try { s.OnNext(v); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Frame-bound observables on the current <see cref="FrameStreams"/>.</summary>
public static class FrameObservable
{
    static FrameStreams S => FrameStreams.Current;

    /// <summary>Emits the frame number once per frame, in the update step.</summary>
    public static IObservable<long> EveryUpdate() => Observable.Defer(() => S.EveryUpdate);
    public static IObservable<long> EveryFixedUpdate() => Observable.Defer(() => S.EveryFixedUpdate);
    public static IObservable<long> EveryLateUpdate() => Observable.Defer(() => S.EveryLateUpdate);
    public static IObservable<long> EveryEndOfFrame() => Observable.Defer(() => S.EveryEndOfFrame);

    static IScheduler Main(bool ignoreTimeScale) => ignoreTimeScale ? S.MainThreadIgnoreTimeScale : S.MainThread;

    /// <summary>One value after <paramref name="seconds"/> of game time (real time when ignoring the time scale), on the main thread.</summary>
    public static IObservable<long> Timer(double seconds, bool ignoreTimeScale = false)
        => Observable.Defer(() => Observable.Timer(TimeSpan.FromSeconds(Math.Max(0, seconds)), Main(ignoreTimeScale)));

    /// <summary>A first value after <paramref name="dueSeconds"/>, then one per <paramref name="periodSeconds"/>.</summary>
    public static IObservable<long> Timer(double dueSeconds, double periodSeconds, bool ignoreTimeScale = false)
        => Observable.Defer(() => Observable.Timer(TimeSpan.FromSeconds(Math.Max(0, dueSeconds)), TimeSpan.FromSeconds(periodSeconds), Main(ignoreTimeScale)));

    /// <summary>A value every <paramref name="seconds"/>, on the main thread.</summary>
    public static IObservable<long> Interval(double seconds, bool ignoreTimeScale = false)
        => Observable.Defer(() => Observable.Interval(TimeSpan.FromSeconds(seconds), Main(ignoreTimeScale)));

    /// <summary>One value after <paramref name="frames"/> frames.</summary>
    public static IObservable<long> TimerFrame(int frames)
        => Observable.Defer(() => S.EveryUpdate.Skip(Math.Max(0, frames - 1)).Take(1));

    /// <summary>One value in the next frame's update step.</summary>
    public static IObservable<Unit> NextFrame() => Observable.Defer(() => S.EveryUpdate.Take(1).Select(_ => Unit.Default));

    /// <summary>Runs <paramref name="action"/> on the main thread at the next drain.</summary>
    public static IDisposable Post(Action action) => S.MainThread.Schedule(action);

    /// <summary>Moves notifications onto the main thread (delivered in the next frame's update step).</summary>
    public static IObservable<T> ObserveOnMainThread<T>(this IObservable<T> source)
        => Observable.Defer(() => source.ObserveOn(S.MainThread));

    public static IObservable<T> SubscribeOnMainThread<T>(this IObservable<T> source)
        => Observable.Defer(() => source.SubscribeOn(S.MainThread));
}

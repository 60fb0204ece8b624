using System.Collections;

namespace Sarn.Foundation;

/// <summary>Thread service: hand work to the main thread or to a worker.</summary>
public interface IThread
{
    void QueueOnMainThread(Action action);
    void QueueOnMainThread(Action action, float time);
    Thread? RunAsync(Action action);
}

/// <summary>Steps routines (resumable procedures that yield between steps).</summary>
public interface IRoutineHost
{
    void BeginRoutine(IEnumerator routine);
    void EndRoutine(IEnumerator routine);
}

/// <summary>Static facade over the settings' thread service, bound at first use.</summary>
public sealed class ThreadHandler : BaseSingleton<ThreadHandler>
{
    private IThread _thread = null!;

    public override void Init() => _thread = SettingsLocator.Setting.Threading;

    public static void QueueOnMainThread(Action action) => Instance._thread.QueueOnMainThread(action);

    public static void QueueOnMainThread(Action action, float time) => Instance._thread.QueueOnMainThread(action, time);

    public static Thread? RunAsync(Action action) => Instance._thread.RunAsync(action);
}

/// <summary>
/// Fallback thread service: plain threads only, never the main thread. A throwing action is logged and ends its
/// thread (an unhandled exception would end the process).
/// </summary>
public sealed class SimpleThread : BaseSingleton<SimpleThread>, IThread
{
    public override void Init() { }

    public void QueueOnMainThread(Action action) => Start(action);

    public void QueueOnMainThread(Action action, float time) => Start(() =>
    {
        if (time > 0) Thread.Sleep(TimeSpan.FromSeconds(time));
        action();
    });

    public Thread? RunAsync(Action action) => Start(action);

    internal static Thread Start(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        })
        { IsBackground = true, Name = "Sarn plain thread" };
        t.Start();
        return t;
    }
}

/// <summary>Fallback routine host: steps a routine on a plain thread every 100 ms; it cannot be stopped.</summary>
public sealed class SimpleRoutineHost : BaseSingleton<SimpleRoutineHost>, IRoutineHost
{
    public override void Init() { }

    public void BeginRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        SimpleThread.Start(() =>
        {
            try
            {
                do
                {
                    Thread.Sleep(100);
                } while (routine.MoveNext());
            }
            finally
            {
                (routine as IDisposable)?.Dispose();
            }
        });
    }

    public void EndRoutine(IEnumerator routine) { }
}

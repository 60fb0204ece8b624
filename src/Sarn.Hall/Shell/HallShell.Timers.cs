/*
 * Runs work once, after a delay, under the shell's lock; call After under _gate, which guards
 * _timers.
 */
namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    // ---- timers ----

    private void After(TimeSpan delay, Action work)
    {
        ITimer? timer = null;
        timer = Time.CreateTimer(_ =>
        {
            RunLocked(work);
            lock (_gate) _timers.Remove(timer!);
            timer!.Dispose();
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _timers.Add(timer);
        // Started only now, so the callback finds the timer assigned and listed.
        timer.Change(delay, Timeout.InfiniteTimeSpan);
    }
}

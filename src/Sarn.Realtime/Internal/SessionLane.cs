namespace Sarn.Realtime.Internal;

/// <summary>One piece of a session's work; a login runs on the login workers.</summary>
internal readonly record struct LaneWork(Action Action, bool Login);

/// <summary>A session's queue of work with its taken flag: whoever finds the lane free takes it and drains it.</summary>
internal sealed class SessionLane
{
    private readonly Queue<LaneWork> _queue = new();
    private readonly Lock _gate = new();
    private bool _taken;

    /// <summary>Adds work; true when the lane was free and the caller now drains it.</summary>
    public bool Enqueue(LaneWork work)
    {
        lock (_gate)
        {
            _queue.Enqueue(work);
            if (_taken) return false;
            _taken = true;
            return true;
        }
    }

    /// <summary>The next work of the drainer; false (and the lane is free again) when none is left.</summary>
    public bool TryTake(out LaneWork work)
    {
        lock (_gate)
        {
            if (_queue.TryDequeue(out work)) return true;
            _taken = false;
            return false;
        }
    }
}

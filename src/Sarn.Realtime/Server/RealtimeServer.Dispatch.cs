using System.Collections.Concurrent;
using Sarn.Realtime.Internal;

namespace Sarn.Realtime;

/// <summary>
/// Each session's work runs on a lane of its own: one item at a time, in arrival order. A request is run on
/// the thread that read it when its lane is idle (one thread hop less per request), else by whoever drains
/// the lane; no session waits for another. A login leaves the lane for the login workers (its password check
/// is slow) and the lane goes on once it is answered, so other sessions' requests never wait on a login.
/// </summary>
public sealed partial class RealtimeServer
{
    // Items run in a row before a drain on a network thread hands the rest to the pool.
    private const int InlineBatch = 64;

    [ThreadStatic] private static RealtimeSession? _draining;
    private readonly BlockingCollection<Action> _logins = new();
    private Thread[] _loginWorkers = [];
    private int _queuedWork;

    /// <summary>Queues work on the session's lane; <paramref name="inline"/> lets the calling network thread run it at once.</summary>
    private void Dispatch(RealtimeSession session, Action action, bool login = false, bool inline = false)
    {
        if (_stopped) return;
        Interlocked.Increment(ref _queuedWork);
        if (!session.Lane.Enqueue(new LaneWork(action, login))) return;
        if (inline && _draining is null) Drain(session, InlineBatch);
        else Schedule(session);
    }

    /// <summary>Queues work on the session's lane, after what it already holds (a session's end, say).</summary>
    private void Post(RealtimeSession session, Action action) => Dispatch(session, action);

    private void Schedule(RealtimeSession session) =>
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Server.Drain(s, int.MaxValue), session, preferLocal: false);

    private void Drain(RealtimeSession session, int max)
    {
        var outer = _draining;
        _draining = session;
        try
        {
            for (var n = 0; session.Lane.TryTake(out var work); n++)
            {
                if (work.Login)
                {
                    // the lane stays taken until the login is answered
                    if (!TryQueueLogin(() =>
                        {
                            Run(work.Action);
                            Schedule(session);
                        }))
                    {
                        Run(work.Action);
                        continue;
                    }
                    return;
                }
                Run(work.Action);
                if (n + 1 >= max)
                {
                    Schedule(session);
                    return;
                }
            }
        }
        finally
        {
            _draining = outer;
        }
    }

    private void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Emit(RealtimeLogLevel.Error, $"Handler failed: {e}");
        }
        finally
        {
            Interlocked.Decrement(ref _queuedWork);
        }
    }

    private bool TryQueueLogin(Action login)
    {
        try
        {
            return _logins.TryAdd(login);
        }
        catch (InvalidOperationException)
        {
            return false; // stopping: run it where it is
        }
    }

    private void StartLoginWorkers()
    {
        _loginWorkers = new Thread[Math.Clamp(Environment.ProcessorCount / 2, 2, 8)];
        for (var i = 0; i < _loginWorkers.Length; i++)
        {
            _loginWorkers[i] = new Thread(LoginLoop) { IsBackground = true, Name = "realtime-login-" + i };
            _loginWorkers[i].Start();
        }
    }

    private void LoginLoop()
    {
        foreach (var login in _logins.GetConsumingEnumerable()) login();
    }

    private void StopLoginWorkers()
    {
        _logins.CompleteAdding();
        foreach (var t in _loginWorkers)
            if (t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(5));
    }
}

using System.Collections.Concurrent;

namespace Sarn.Hall.Dealers;

/// <summary>
/// Runs one table's work one item at a time, in the order it was posted, without a thread of its
/// own and without blocking anyone. A post to an idle executor runs at once on the posting thread
/// (so a single-threaded test sees every effect before <see cref="Post"/> returns); a post while the
/// executor runs only queues, and the running thread takes it next. After a long batch the rest moves
/// to the thread pool, so one busy table never holds its caller for long.
/// </summary>
public sealed class TableExecutor
{
    private const int InlineBatch = 1024;

    [ThreadStatic] private static TableExecutor? _current;

    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action<Exception> _fault;
    private int _running;
    private volatile bool _closed;

    /// <param name="fault">Told of an item that threw; the executor goes on with the next.</param>
    public TableExecutor(Action<Exception> fault) => _fault = fault;

    /// <summary>This thread is running an item of this executor.</summary>
    public bool IsCurrent => _current == this;

    /// <summary>Work waiting to run.</summary>
    public int Pending => _queue.Count;

    /// <summary>Nothing runs and nothing waits.</summary>
    public bool IsIdle => Volatile.Read(ref _running) == 0 && _queue.IsEmpty;

    public void Post(Action work)
    {
        if (_closed) return;
        _queue.Enqueue(work);
        if (Interlocked.CompareExchange(ref _running, 1, 0) == 0) Drain(InlineBatch);
    }

    /// <summary>Drops what waits and refuses what comes; an item that is running finishes.</summary>
    public void Close()
    {
        _closed = true;
        _queue.Clear();
    }

    private void Drain(int budget)
    {
        var outer = _current;
        _current = this;
        try
        {
            while (true)
            {
                while (budget-- > 0 && _queue.TryDequeue(out var work))
                {
                    if (_closed) continue;
                    try { work(); }
                    catch (Exception e) when (e is not OutOfMemoryException) { _fault(e); }
                }
                if (budget < 0 && !_queue.IsEmpty)
                {
                    // still running: the pool takes over, the flag stays set
                    ThreadPool.UnsafeQueueUserWorkItem(static self => self.Drain(InlineBatch), this, preferLocal: false);
                    return;
                }
                Volatile.Write(ref _running, 0);
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
                budget = InlineBatch;
            }
        }
        finally
        {
            _current = outer;
        }
    }
}

using System.Collections.Concurrent;
using Sarn.Hall.Accounts;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Dealers;

/// <summary>
/// Writes what the hall's tables keep in storage at a hand's ends: the holds of a deal, settlements, and the
/// release of a deal given up. A table hands its write over and goes on; whoever finds the writer idle writes
/// everything waiting in one transaction (each write in a savepoint of its own, so one that fails is rolled back
/// alone), in the order submitted, then tells each table how its write went. Tables never queue on the
/// database lock one by one, and no thread waits for another.
/// </summary>
public sealed class SettlementWriter(HallServices services)
{
    private const int MaxBatch = 256;

    private readonly ConcurrentQueue<Job> _queue = new();

    /// <summary>Told of a completion that threw (the writer goes on).</summary>
    public Action<Exception>? Fault { get; set; }
    private int _running;

    /// <summary>Settles one hand; <paramref name="done"/> gets the changes as written, or the reason
    /// nothing was written. It runs on the writing thread: post it on to the table.</summary>
    public void Submit(string reference, IReadOnlyList<SeatResult> results, Action<IReadOnlyList<BalanceChange>?, Exception?> done)
        => Submit(reference, results, -1, done);

    /// <summary>Settles one hand with a player bank: <paramref name="bank"/> is its index in
    /// <paramref name="results"/> (-1: none), see <see cref="TableBank.Write"/>.</summary>
    public void Submit(string reference, IReadOnlyList<SeatResult> results, int bank, Action<IReadOnlyList<BalanceChange>?, Exception?> done)
        => Enqueue(new Job(tx => TableBank.Write(tx, services, reference, results, bank), (written, error) => done((IReadOnlyList<BalanceChange>?)written, error)));

    /// <summary>Settles one hand and, in the same savepoint, holds for the table's next hand (<paramref name="next"/>,
    /// see <see cref="SubmitHolds"/>): <paramref name="done"/> gets the changes and what each of the next hand's
    /// seats holds, or the reason nothing of either was written.</summary>
    public void Submit(string reference, IReadOnlyList<SeatResult> results, int bank, NextHolds next,
        Action<IReadOnlyList<BalanceChange>?, long[]?, Exception?> done)
        => Enqueue(new Job(tx =>
            {
                var spendable = new long[results.Count];
                var changes = TableBank.Write(tx, services, reference, results, bank, spendable);
                return (changes, HoldNext(tx, next, results, spendable));
            },
            (written, error) =>
            {
                var (changes, held) = written is ValueTuple<IReadOnlyList<BalanceChange>, long[]> both ? both : default;
                done(changes, held, error);
            }));

    /// <summary>Holds the next hand's stakes, each as far as the account's spendable gold goes: for a seat just
    /// settled the settlement read it, any other is looked up by the hold itself. What each holds, in order.</summary>
    private long[] HoldNext(DbTx tx, NextHolds next, IReadOnlyList<SeatResult> results, long[] spendable)
    {
        var now = services.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var held = new long[next.Stakes.Count];
        var known = new List<(int, long)>(next.Stakes.Count);
        List<(int AccountId, long Amount)>? unknown = null;
        for (var k = 0; k < next.Stakes.Count; k++)
        {
            var (id, amount) = next.Stakes[k];
            var i = 0;
            while (i < results.Count && results[i].Seat.AccountId != id) i++;
            if (i == results.Count)
            {
                (unknown ??= []).Add((id, amount));
                continue;
            }
            held[k] = Math.Max(0, Math.Min(amount, spendable[i]));
            if (held[k] > 0) known.Add((id, held[k]));
        }
        Ledger.HoldExactly(tx, next.Reference, known, now);
        if (unknown is null) return held;
        var more = Ledger.HoldUpTo(tx, next.Reference, unknown, now);
        for (int k = 0, u = 0; k < next.Stakes.Count && u < unknown.Count; k++)
            if (next.Stakes[k].AccountId == unknown[u].AccountId) held[k] = more[u++];
        return held;
    }

    /// <summary>Holds for a hand about to be dealt, per account, as much of the amount as its spendable gold covers
    /// (see <see cref="Ledger.HoldUpTo"/>), first releasing what the hand held already when
    /// <paramref name="releaseFirst"/>; <paramref name="done"/> gets what each holds, in order, or the reason
    /// nothing was held. It runs on the writing thread: post it on to the table.</summary>
    public void SubmitHolds(string reference, IReadOnlyList<(int AccountId, long Amount)> holds, Action<long[]?, Exception?> done, bool releaseFirst = false)
        => Enqueue(new Job(tx =>
            {
                if (releaseFirst) Ledger.Release(tx, reference);
                return Ledger.HoldUpTo(tx, reference, holds, services.Time.GetUtcNow().ToUnixTimeMilliseconds());
            },
            (written, error) => done((long[]?)written, error)));

    /// <summary>Releases what a hand holds, after every write submitted before (its holds, say).</summary>
    public void SubmitRelease(string reference)
        => Enqueue(new Job(tx => Ledger.Release(tx, reference), (_, error) =>
        {
            if (error is not null) Fault?.Invoke(error);
        }));

    private void Enqueue(Job job)
    {
        _queue.Enqueue(job);
        if (Interlocked.CompareExchange(ref _running, 1, 0) == 0) Drain();
    }

    /// <summary>The batch being written; only the one draining uses it.</summary>
    private readonly List<Job> _batch = new(MaxBatch);

    private void Drain()
    {
        var batch = _batch;
        while (true)
        {
            while (batch.Count < MaxBatch && _queue.TryDequeue(out var job)) batch.Add(job);
            if (batch.Count == 0)
            {
                Volatile.Write(ref _running, 0);
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
                continue;
            }
            try
            {
                Write(batch);
                foreach (var job in batch)
                {
                    try { job.Done(job.Written, job.Error); }
                    catch (Exception e) when (e is not OutOfMemoryException) { Fault?.Invoke(e); }
                }
            }
            finally { batch.Clear(); }
        }
    }

    private void Write(List<Job> batch)
    {
        try
        {
            services.Database.InTransaction(tx =>
            {
                // one write alone is all or nothing with the transaction itself
                if (batch.Count == 1)
                {
                    batch[0].Written = batch[0].Write(tx);
                    return;
                }
                foreach (var job in batch)
                {
                    tx.Execute("SAVEPOINT hand;");
                    try
                    {
                        job.Written = job.Write(tx);
                        tx.Execute("RELEASE hand;");
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        tx.Execute("ROLLBACK TO hand;");
                        tx.Execute("RELEASE hand;");
                        job.Written = null;
                        job.Error = e;
                    }
                }
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the transaction as a whole did not commit: nothing of the batch was written
            foreach (var job in batch)
            {
                job.Written = null;
                job.Error ??= e;
            }
        }
    }

    private sealed class Job(Func<DbTx, object?> write, Action<object?, Exception?> done)
    {
        public Func<DbTx, object?> Write { get; } = write;
        public Action<object?, Exception?> Done { get; } = done;
        public object? Written { get; set; }
        public Exception? Error { get; set; }
    }
}

/// <summary>What a table's next hand holds, written with the settlement of the last one: the hand's reference and,
/// per account, the amount wanted.</summary>
public sealed record NextHolds(string Reference, IReadOnlyList<(int AccountId, long Amount)> Stakes);

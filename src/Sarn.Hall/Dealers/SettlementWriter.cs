using System.Collections.Concurrent;
using Sarn.Hall.Accounts;

namespace Sarn.Hall.Dealers;

/// <summary>
/// Writes the hall's hand settlements. A table hands its settlement over and goes on; whoever finds
/// the writer idle writes everything waiting in one transaction (each hand in a savepoint of its own,
/// so a hand that fails is rolled back alone), then tells each table how its hand went. Tables never
/// queue on the database lock one by one, and no thread waits for another.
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
    {
        _queue.Enqueue(new Job(reference, results, bank, done));
        if (Interlocked.CompareExchange(ref _running, 1, 0) == 0) Drain();
    }

    private void Drain()
    {
        var batch = new List<Job>(MaxBatch);
        while (true)
        {
            while (batch.Count < MaxBatch && _queue.TryDequeue(out var job)) batch.Add(job);
            if (batch.Count == 0)
            {
                Volatile.Write(ref _running, 0);
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
                continue;
            }
            Write(batch);
            foreach (var job in batch)
            {
                try { job.Done(job.Changes, job.Error); }
                catch (Exception e) when (e is not OutOfMemoryException) { Fault?.Invoke(e); }
            }
            batch.Clear();
        }
    }

    private void Write(List<Job> batch)
    {
        try
        {
            services.Database.InTransaction(tx =>
            {
                foreach (var job in batch)
                {
                    tx.Execute("SAVEPOINT hand;");
                    try
                    {
                        job.Changes = TableBank.Write(tx, services, job.Reference, job.Results, job.Bank);
                        tx.Execute("RELEASE hand;");
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        tx.Execute("ROLLBACK TO hand;");
                        tx.Execute("RELEASE hand;");
                        job.Error = e;
                    }
                }
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the transaction as a whole did not commit: no hand of the batch was written
            foreach (var job in batch)
            {
                job.Changes = null;
                job.Error ??= e;
            }
        }
    }

    private sealed class Job(string reference, IReadOnlyList<SeatResult> results, int bank, Action<IReadOnlyList<BalanceChange>?, Exception?> done)
    {
        public string Reference { get; } = reference;
        public int Bank { get; } = bank;
        public IReadOnlyList<SeatResult> Results { get; } = results;
        public Action<IReadOnlyList<BalanceChange>?, Exception?> Done { get; } = done;
        public IReadOnlyList<BalanceChange>? Changes { get; set; }
        public Exception? Error { get; set; }
    }
}

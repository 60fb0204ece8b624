using Sarn.Hall.Accounts;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Dealers;

/// <summary>One seat's result of a hand: the signed change of its gold (a loss negative).</summary>
public readonly record struct SeatResult(TableSeat Seat, long Delta);

/// <summary>
/// Settles a hand in one transaction: a ledger row per seat (bots are accounts like anyone), the
/// house row that balances them, and the win and loss counts. No one loses more than they hold:
/// a loss is capped at the seat's gold, and when that leaves the winners short their wins shrink in
/// proportion. Either all of it is written or nothing is.
/// </summary>
public static class TableBank
{
    public const string LedgerKind = "hand";

    /// <summary>The changes as written, one per result in order. Throws when the write fails.</summary>
    public static IReadOnlyList<BalanceChange> Settle(HallServices services, string reference, IReadOnlyList<SeatResult> results)
    {
        var now = services.Time.GetUtcNow().ToUnixTimeMilliseconds();
        return services.Database.InTransaction<IReadOnlyList<BalanceChange>>(tx =>
        {
            var gold = results.Select(r => tx.ScalarLong("SELECT gold FROM accounts WHERE id = $id;", ("$id", r.Seat.AccountId))).ToArray();
            var deltas = Apportion(results.Select(r => r.Delta).ToArray(), gold);
            var changes = new List<BalanceChange>(results.Count);
            long total = 0;
            for (var i = 0; i < results.Count; i++)
            {
                var id = results[i].Seat.AccountId;
                if (deltas[i] == 0)
                {
                    changes.Add(new BalanceChange(id, gold[i], 0));
                    continue;
                }
                changes.Add(new BalanceChange(id, Ledger.Move(tx, id, deltas[i], LedgerKind, reference, now), deltas[i]));
                total += deltas[i];
                tx.Execute(deltas[i] > 0
                    ? "UPDATE accounts SET games_won = games_won + 1 WHERE id = $id;"
                    : "UPDATE accounts SET games_lost = games_lost + 1 WHERE id = $id;", ("$id", id));
            }
            Ledger.House(tx, -total, LedgerKind, reference, now);
            return changes;
        });
    }

    /// <summary>The deltas that can be paid: losses capped at the gold held, wins cut in proportion to
    /// what the caps left uncollected (rounded down; the house keeps the crumbs).</summary>
    public static long[] Apportion(long[] deltas, long[] gold)
    {
        var result = new long[deltas.Length];
        long shortfall = 0, gains = 0;
        for (var i = 0; i < deltas.Length; i++)
        {
            if (deltas[i] < 0)
            {
                var loss = Math.Min(-deltas[i], Math.Max(0, gold[i]));
                shortfall += -deltas[i] - loss;
                result[i] = -loss;
            }
            else gains += deltas[i];
        }
        var payable = Math.Max(0, gains - shortfall);
        for (var i = 0; i < deltas.Length; i++)
            if (deltas[i] > 0) result[i] = shortfall == 0 ? deltas[i] : (long)((Int128)deltas[i] * payable / gains);
        return result;
    }
}

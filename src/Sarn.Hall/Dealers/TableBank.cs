using Sarn.Hall.Accounts;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Dealers;

/// <summary>One seat's result of a hand: the signed change of its gold (a loss negative).</summary>
public readonly record struct SeatResult(TableSeat Seat, long Delta);

/// <summary>
/// Settles a hand in one transaction: a ledger row per seat (bots are accounts like anyone), the
/// house row that balances them, and the win and loss counts (hands of several tables are written
/// together by <see cref="SettlementWriter"/>). No one loses more than they hold:
/// a loss is capped at the seat's gold, and when that leaves the winners short their wins shrink in
/// proportion. Either all of it is written or nothing is.
/// </summary>
public static class TableBank
{
    public const string LedgerKind = "hand";

    /// <summary>Settles in a transaction of its own: the changes as written, one per result in order.
    /// Throws when the write fails.</summary>
    public static IReadOnlyList<BalanceChange> Settle(HallServices services, string reference, IReadOnlyList<SeatResult> results)
        => services.Database.InTransaction(tx => Write(tx, services, reference, results));

    /// <summary>Writes a settlement inside the caller's transaction.</summary>
    public static IReadOnlyList<BalanceChange> Write(DbTx tx, HallServices services, string reference, IReadOnlyList<SeatResult> results)
    {
        var now = services.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var ids = results.Select(r => r.Seat.AccountId).ToArray();
        var held = tx.Query($"SELECT id, gold FROM accounts WHERE id IN ({InList(ids.Length)});", r => (Id: r.GetInt32(0), Gold: r.GetInt64(1)), Parameters(ids))
            .ToDictionary(x => x.Id, x => x.Gold);
        var deltas = Apportion([.. results.Select(r => r.Delta)], [.. ids.Select(id => held.GetValueOrDefault(id))]);
        var after = Ledger.MoveMany(tx, [.. ids.Zip(deltas)], LedgerKind, reference, now);
        Count(tx, "games_won", [.. ids.Where((_, i) => deltas[i] > 0)]);
        Count(tx, "games_lost", [.. ids.Where((_, i) => deltas[i] < 0)]);
        return [.. ids.Select((id, i) => new BalanceChange(id, after[i], deltas[i]))];
    }

    private static string InList(int count) => string.Join(", ", Enumerable.Range(0, count).Select(i => $"$i{i}"));

    private static (string, object?)[] Parameters(int[] ids) => [.. ids.Select((id, i) => ($"$i{i}", (object?)id))];

    private static void Count(DbTx tx, string column, int[] ids)
    {
        if (ids.Length > 0) tx.Execute($"UPDATE accounts SET {column} = {column} + 1 WHERE id IN ({InList(ids.Length)});", Parameters(ids));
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

using Sarn.Hall.Accounts;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Dealers;

/// <summary>One seat's result of a hand: the signed change of its gold (a loss negative).</summary>
public readonly record struct SeatResult(TableSeat Seat, long Delta);

/// <summary>
/// Settles a hand in one transaction: the hand's holds released, a ledger row per seat (bots are
/// accounts like anyone), the house row that balances them, and the win and loss counts (hands of
/// several tables are written together by <see cref="SettlementWriter"/>). A loss is paid from what the
/// seat held for the hand (and its spendable gold beyond that, never another hand's holds). Winners are
/// paid what their results say, except against a player bank that cannot cover: then its wins shrink
/// in proportion. Either all of it is written or nothing is.
/// </summary>
public static class TableBank
{
    public const string LedgerKind = "hand";

    /// <summary>Settles in a transaction of its own: the changes as written, one per result in order.
    /// Throws when the write fails.</summary>
    public static IReadOnlyList<BalanceChange> Settle(HallServices services, string reference, IReadOnlyList<SeatResult> results, int bank = -1)
        => services.Database.InTransaction(tx => Write(tx, services, reference, results, bank));

    /// <summary>Writes a settlement inside the caller's transaction. <paramref name="bank"/>: the index in
    /// <paramref name="results"/> of the player bank whose shortfall cuts the winners (-1: none).</summary>
    public static IReadOnlyList<BalanceChange> Write(DbTx tx, HallServices services, string reference, IReadOnlyList<SeatResult> results, int bank = -1)
    {
        var now = services.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var ids = results.Select(r => r.Seat.AccountId).ToArray();
        Ledger.Release(tx, reference);
        var payable = Ledger.SpendableOf(tx, ids);
        var deltas = Apportion([.. results.Select(r => r.Delta)], [.. ids.Select(id => payable.GetValueOrDefault(id))], bank);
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

    /// <summary>The deltas that can be paid: losses capped at what each seat can pay. Only the shortfall of
    /// the player bank (index <paramref name="bank"/>) cuts the winners, in proportion (rounded down; the
    /// house keeps the crumbs); any other shortfall falls on the house and the winners are paid in full.</summary>
    public static long[] Apportion(long[] deltas, long[] payable, int bank = -1)
    {
        var result = new long[deltas.Length];
        long shortfall = 0, gains = 0;
        for (var i = 0; i < deltas.Length; i++)
        {
            if (deltas[i] < 0)
            {
                var loss = Math.Min(-deltas[i], Math.Max(0, payable[i]));
                if (i == bank) shortfall = -deltas[i] - loss;
                result[i] = -loss;
            }
            else gains += deltas[i];
        }
        var paid = Math.Max(0, gains - shortfall);
        for (var i = 0; i < deltas.Length; i++)
            if (deltas[i] > 0) result[i] = shortfall == 0 ? deltas[i] : (long)((Int128)deltas[i] * paid / gains);
        return result;
    }
}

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
        => Write(tx, services, reference, results, bank, null);

    /// <summary><see cref="Write(DbTx, HallServices, string, IReadOnlyList{SeatResult}, int)"/>, and each seat's
    /// spendable gold once settled into <paramref name="spendable"/>.</summary>
    public static IReadOnlyList<BalanceChange> Write(DbTx tx, HallServices services, string reference, IReadOnlyList<SeatResult> results, int bank, long[]? spendable)
    {
        var now = services.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var count = results.Count;
        var ids = new int[count];
        var wanted = new long[count];
        for (var i = 0; i < count; i++) (ids[i], wanted[i]) = (results[i].Seat.AccountId, results[i].Delta);
        // a seat can pay what it held for the hand; only one that lost more (a bank beyond its cover) is asked
        // for its spendable gold, which the release leaves at least as large
        var held = Ledger.ReleaseHeld(tx, reference);
        var payable = new long[count];
        List<int>? beyond = null;
        for (var i = 0; i < count; i++)
        {
            foreach (var (id, amount) in held)
                if (id == ids[i]) payable[i] += amount;
            if (-wanted[i] > payable[i]) (beyond ??= []).Add(ids[i]);
        }
        if (beyond is not null)
        {
            var free = Ledger.SpendableOf(tx, beyond);
            for (var i = 0; i < count; i++)
                if (beyond.Contains(ids[i])) payable[i] = free.GetValueOrDefault(ids[i]);
        }
        var deltas = Apportion(wanted, payable, bank);
        var moves = new (int, long)[count];
        for (var i = 0; i < count; i++) moves[i] = (ids[i], deltas[i]);
        var after = Ledger.MoveMany(tx, moves, LedgerKind, reference, now, countGames: true, spendable);
        var changes = new BalanceChange[count];
        for (var i = 0; i < count; i++) changes[i] = new BalanceChange(ids[i], after[i], deltas[i]);
        return changes;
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

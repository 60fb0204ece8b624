namespace Sarn.Hall.Storage;

/// <summary>Thrown inside a transaction to refuse an operation; the transaction rolls back and the
/// service turns it into a refusal with the code and text the client shows.</summary>
public sealed class HallRefusal(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}

/// <summary>Gold movements. Every change of a balance writes one ledger row; the house row written
/// by <see cref="House"/> balances the movement, so the whole ledger sums to zero. A debit never dips
/// into held gold: it is refused unless the account's spendable gold (gold minus its holds) covers it.</summary>
public static class Ledger
{
    /// <summary>Highest balance an account may hold; keeps every sum far from 64-bit overflow.</summary>
    public const long MaxBalance = 4_000_000_000_000_000_000;

    private const string HeldOf = "(SELECT COALESCE(SUM(amount), 0) FROM holds WHERE account_id = $id)";

    private const string UpdateGold =
        "UPDATE accounts SET gold = gold + $d WHERE id = $id AND gold + $d <= $max AND gold + $d >= (CASE WHEN $d < 0 THEN " + HeldOf + " ELSE 0 END) RETURNING gold;";

    /// <summary>The account's gold not held by any hand; null when there is no such account.</summary>
    public static long? Spendable(DbTx tx, int accountId)
        => tx.Scalar("SELECT gold - " + HeldOf + " FROM accounts WHERE id = $id;", ("$id", accountId)) is { } v ? Convert.ToInt64(v) : null;

    /// <summary>The spendable gold of each of the accounts (those that exist), in one statement.</summary>
    public static Dictionary<int, long> SpendableOf(DbTx tx, IReadOnlyList<int> accountIds)
    {
        if (accountIds.Count == 0) return [];
        var list = string.Join(", ", Enumerable.Range(0, accountIds.Count).Select(i => $"$i{i}"));
        return tx.Query(
                $"SELECT a.id, a.gold - (SELECT COALESCE(SUM(h.amount), 0) FROM holds h WHERE h.account_id = a.id) FROM accounts a WHERE a.id IN ({list});",
                r => (Id: r.GetInt32(0), Spendable: r.GetInt64(1)), [.. accountIds.Select((id, i) => ($"$i{i}", (object?)id))])
            .ToDictionary(x => x.Id, x => x.Spendable);
    }

    /// <summary>Holds for the hand, per account (each once), as much of its amount as its spendable gold covers,
    /// in one statement. Returns what each holds for the hand now, in order (0 for an account with nothing to
    /// spend or none at all); an account held less than its amount has no spendable gold left.</summary>
    public static long[] HoldUpTo(DbTx tx, string hand, IReadOnlyList<(int AccountId, long Amount)> holds, long now)
    {
        var result = new long[holds.Count];
        if (holds.Count == 0) return result;
        var sql = new System.Text.StringBuilder("WITH want(id, amount) AS (VALUES ");
        var parameters = new List<(string, object?)>(2 * holds.Count + 2) { ("$h", hand), ("$t", now) };
        for (var i = 0; i < holds.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append($"($a{i}, $m{i})");
            parameters.Add(($"$a{i}", holds[i].AccountId));
            parameters.Add(($"$m{i}", Math.Max(0, holds[i].Amount)));
        }
        // CROSS JOIN keeps the few wanted rows outermost: each finds its account by key
        sql.Append(") INSERT INTO holds(account_id, hand, amount, created_at) ")
            .Append("SELECT a.id, $h, MIN(w.amount, a.gold - (SELECT COALESCE(SUM(h.amount), 0) FROM holds h WHERE h.account_id = a.id)), $t ")
            .Append("FROM want w CROSS JOIN accounts a ON a.id = w.id ")
            .Append("WHERE w.amount > 0 AND a.gold > (SELECT COALESCE(SUM(h.amount), 0) FROM holds h WHERE h.account_id = a.id) ")
            .Append("ON CONFLICT(account_id, hand) DO UPDATE SET amount = amount + excluded.amount RETURNING account_id, amount;");
        var held = tx.Query(sql.ToString(), r => (Id: r.GetInt32(0), Amount: r.GetInt64(1)), [.. parameters]).ToDictionary(x => x.Id, x => x.Amount);
        for (var i = 0; i < holds.Count; i++) result[i] = held.GetValueOrDefault(holds[i].AccountId);
        return result;
    }

    /// <summary>Gold the account holds in running hands.</summary>
    public static long Held(DbTx tx, int accountId) => tx.ScalarLong("SELECT " + HeldOf + ";", ("$id", accountId));

    /// <summary>Holds <paramref name="amount"/> more of the account's gold for the hand; refuses (code 2)
    /// when its spendable gold does not cover it. Returns the spendable gold left.</summary>
    public static long Hold(DbTx tx, int accountId, string hand, long amount, long now)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        var spendable = Spendable(tx, accountId) ?? throw new HallRefusal(HallCodes.NotFound, Texts.AccountNotFound);
        if (amount > spendable) throw new HallRefusal(HallCodes.NotEnoughGold, Texts.NotEnoughGold);
        if (amount > 0) AddHold(tx, accountId, hand, amount, now);
        return spendable - amount;
    }

    /// <summary>Holds <paramref name="need"/> more of the account's gold for the hand, in one statement. Null, and
    /// nothing held, when its spendable gold does not cover it; else what it holds for the hand now.</summary>
    public static long? HoldMore(DbTx tx, int accountId, string hand, long need, long now)
    {
        var held = tx.Scalar(
            "INSERT INTO holds(account_id, hand, amount, created_at) " +
            "SELECT a.id, $h, $n, $t FROM accounts a WHERE a.id = $id AND a.gold - " + HeldOf + " >= $n " +
            "ON CONFLICT(account_id, hand) DO UPDATE SET amount = amount + excluded.amount RETURNING amount;",
            ("$h", hand), ("$n", Math.Max(1, need)), ("$t", now), ("$id", accountId));
        return held is null ? null : Convert.ToInt64(held);
    }

    private static void AddHold(DbTx tx, int accountId, string hand, long amount, long now)
        => tx.Execute(
            "INSERT INTO holds(account_id, hand, amount, created_at) VALUES ($a, $h, $m, $t) ON CONFLICT(account_id, hand) DO UPDATE SET amount = amount + excluded.amount;",
            ("$a", accountId), ("$h", hand), ("$m", amount), ("$t", now));

    /// <summary>What each account holds for the hand.</summary>
    public static Dictionary<int, long> HeldFor(DbTx tx, string hand)
        => tx.Query("SELECT account_id, amount FROM holds WHERE hand = $h;", r => (Id: r.GetInt32(0), Amount: r.GetInt64(1)), ("$h", hand))
            .ToDictionary(x => x.Id, x => x.Amount);

    /// <summary>Releases everything held for the hand.</summary>
    public static int Release(DbTx tx, string hand) => tx.Execute("DELETE FROM holds WHERE hand = $h;", ("$h", hand));

    /// <summary>Releases every hold (a hall starting: no hand from before runs any more); what was held.</summary>
    public static List<HeldGold> ReleaseAll(DbTx tx)
    {
        var held = tx.Query("SELECT account_id, hand, amount FROM holds ORDER BY hand, account_id;",
            r => new HeldGold(r.GetInt32(0), r.GetString(1), r.GetInt64(2)));
        if (held.Count > 0) tx.Execute("DELETE FROM holds;");
        return held;
    }

    /// <summary>Adds <paramref name="delta"/> to an account's gold and writes its ledger row.
    /// Refuses (code 2) when a debit would dip into held gold.</summary>
    public static long Move(DbTx tx, int accountId, long delta, string kind, string reference, long now)
    {
        var balance = tx.Scalar(
            UpdateGold,
            ("$d", delta), ("$id", accountId), ("$max", MaxBalance));
        if (balance is null)
        {
            var exists = tx.Scalar("SELECT 1 FROM accounts WHERE id = $id;", ("$id", accountId)) is not null;
            if (!exists) throw new HallRefusal(HallCodes.NotFound, Texts.AccountNotFound);
            throw new HallRefusal(HallCodes.NotEnoughGold, Texts.NotEnoughGold);
        }
        var after = Convert.ToInt64(balance);
        tx.Execute(
            "INSERT INTO ledger(account_id, delta, balance_after, kind, reference, created_at) VALUES ($a, $d, $b, $k, $r, $t);",
            ("$a", accountId), ("$d", delta), ("$b", after), ("$k", kind), ("$r", reference), ("$t", now));
        return after;
    }

    /// <summary>The house side of a movement: gold minted (negative) or taken in (positive).</summary>
    public static void House(DbTx tx, long delta, string kind, string reference, long now)
    {
        if (delta == 0) return;
        tx.Execute(
            "INSERT INTO ledger(account_id, delta, balance_after, kind, reference, created_at) VALUES (NULL, $d, NULL, $k, $r, $t);",
            ("$d", delta), ("$k", kind), ("$r", reference), ("$t", now));
    }

    /// <summary>Several movements and the house row that balances them, with one insert for all the
    /// ledger rows. Refuses as <see cref="Move"/> does (the whole transaction then rolls back).
    /// Returns the balances after, in order; a zero movement writes nothing and reads the balance.</summary>
    public static long[] MoveMany(DbTx tx, IReadOnlyList<(int AccountId, long Delta)> moves, string kind, string reference, long now)
    {
        var after = new long[moves.Count];
        var rows = new List<(int? Account, long Delta, long? Balance)>(moves.Count + 1);
        long total = 0;
        for (var i = 0; i < moves.Count; i++)
        {
            var (id, delta) = moves[i];
            if (delta == 0)
            {
                after[i] = tx.ScalarLong("SELECT gold FROM accounts WHERE id = $id;", ("$id", id));
                continue;
            }
            var balance = tx.Scalar(
                UpdateGold,
                ("$d", delta), ("$id", id), ("$max", MaxBalance));
            if (balance is null)
            {
                var exists = tx.Scalar("SELECT 1 FROM accounts WHERE id = $id;", ("$id", id)) is not null;
                throw exists ? new HallRefusal(HallCodes.NotEnoughGold, Texts.NotEnoughGold) : new HallRefusal(HallCodes.NotFound, Texts.AccountNotFound);
            }
            after[i] = Convert.ToInt64(balance);
            rows.Add((id, delta, after[i]));
            total += delta;
        }
        if (total != 0) rows.Add((null, -total, null));
        if (rows.Count == 0) return after;
        var sql = new System.Text.StringBuilder("INSERT INTO ledger(account_id, delta, balance_after, kind, reference, created_at) VALUES ");
        var parameters = new List<(string, object?)> { ("$k", kind), ("$r", reference), ("$t", now) };
        for (var i = 0; i < rows.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append($"($a{i}, $d{i}, $b{i}, $k, $r, $t)");
            parameters.Add(($"$a{i}", rows[i].Account));
            parameters.Add(($"$d{i}", rows[i].Delta));
            parameters.Add(($"$b{i}", rows[i].Balance));
        }
        tx.Execute(sql.Append(';').ToString(), [.. parameters]);
        return after;
    }

    /// <summary>Credits or debits one account against the house.</summary>
    public static long MoveWithHouse(DbTx tx, int accountId, long delta, string kind, string reference, long now)
    {
        var after = Move(tx, accountId, delta, kind, reference, now);
        House(tx, -delta, kind, reference, now);
        return after;
    }
}

/// <summary>Gold an account holds for a hand.</summary>
public readonly record struct HeldGold(int AccountId, string Hand, long Amount);

namespace Sarn.Hall.Storage;

/// <summary>Thrown inside a transaction to refuse an operation; the transaction rolls back and the
/// service turns it into a refusal with the code and text the client shows.</summary>
public sealed class HallRefusal(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}

/// <summary>Gold movements. Every change of a balance writes one ledger row; the house row written
/// by <see cref="House"/> balances the movement, so the whole ledger sums to zero.</summary>
public static class Ledger
{
    /// <summary>Highest balance an account may hold; keeps every sum far from 64-bit overflow.</summary>
    public const long MaxBalance = 4_000_000_000_000_000_000;

    /// <summary>Adds <paramref name="delta"/> to an account's gold and writes its ledger row.
    /// Refuses (code 2) when the balance would fall below zero.</summary>
    public static long Move(DbTx tx, int accountId, long delta, string kind, string reference, long now)
    {
        var balance = tx.Scalar(
            "UPDATE accounts SET gold = gold + $d WHERE id = $id AND gold + $d >= 0 AND gold + $d <= $max RETURNING gold;",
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
                "UPDATE accounts SET gold = gold + $d WHERE id = $id AND gold + $d >= 0 AND gold + $d <= $max RETURNING gold;",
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

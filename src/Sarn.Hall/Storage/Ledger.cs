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

    /// <summary>What the row <c>a</c> of accounts holds in all.</summary>
    private const string HeldOfRow = "(SELECT COALESCE(SUM(h.amount), 0) FROM holds h WHERE h.account_id = a.id)";

    private static readonly string?[] SpendableSql = new string?[Sql.CachedCounts];
    private static readonly string?[] HoldUpToSql = new string?[Sql.CachedCounts];
    private static readonly string?[] MoveSql = new string?[Sql.CachedCounts];
    private static readonly string?[] MoveCountedSql = new string?[Sql.CachedCounts];
    private static readonly string?[] LedgerRowsSql = new string?[Sql.CachedCounts];

    private const string UpdateGold =
        "UPDATE accounts SET gold = gold + $d WHERE id = $id AND gold + $d <= $max AND gold + $d >= (CASE WHEN $d < 0 THEN " + HeldOf + " ELSE 0 END) RETURNING gold;";

    /// <summary>The account's gold not held by any hand; null when there is no such account.</summary>
    public static long? Spendable(DbTx tx, int accountId)
        => tx.Scalar("SELECT gold - " + HeldOf + " FROM accounts WHERE id = $id;", ("$id", accountId)) is { } v ? Convert.ToInt64(v) : null;

    /// <summary>The spendable gold of each of the accounts (those that exist), in one statement.</summary>
    public static Dictionary<int, long> SpendableOf(DbTx tx, IReadOnlyList<int> accountIds)
    {
        if (accountIds.Count == 0) return [];
        var parameters = new (string, object?)[accountIds.Count];
        for (var i = 0; i < parameters.Length; i++) parameters[i] = (Sql.Name("$i", i), accountIds[i]);
        var sql = Sql.ByCount(SpendableSql, accountIds.Count, static n =>
            $"SELECT a.id, a.gold - {HeldOfRow} FROM accounts a WHERE a.id IN ({Sql.List(n, i => Sql.Name("$i", i))});");
        return tx.Query(sql, r => (Id: r.GetInt32(0), Spendable: r.GetInt64(1)), parameters).ToDictionary(x => x.Id, x => x.Spendable);
    }

    /// <summary>Holds for the hand, per account (each once), as much of its amount as its spendable gold covers,
    /// in one statement. Returns what each holds for the hand now, in order (0 for an account with nothing to
    /// spend or none at all); an account held less than its amount has no spendable gold left.</summary>
    public static long[] HoldUpTo(DbTx tx, string hand, IReadOnlyList<(int AccountId, long Amount)> holds, long now)
    {
        var result = new long[holds.Count];
        if (holds.Count == 0) return result;
        var parameters = new (string, object?)[2 * holds.Count + 2];
        parameters[0] = ("$h", hand);
        parameters[1] = ("$t", now);
        for (var i = 0; i < holds.Count; i++)
        {
            parameters[2 + 2 * i] = (Sql.Name("$a", i), holds[i].AccountId);
            parameters[3 + 2 * i] = (Sql.Name("$m", i), Math.Max(0, holds[i].Amount));
        }
        // CROSS JOIN keeps the few wanted rows outermost: each finds its account by key
        var sql = Sql.ByCount(HoldUpToSql, holds.Count, static n =>
            $"WITH want(id, amount) AS (VALUES {Sql.List(n, i => $"({Sql.Name("$a", i)}, {Sql.Name("$m", i)})")}) " +
            "INSERT INTO holds(account_id, hand, amount, created_at) " +
            $"SELECT a.id, $h, MIN(w.amount, a.gold - {HeldOfRow}), $t " +
            "FROM want w CROSS JOIN accounts a ON a.id = w.id " +
            $"WHERE w.amount > 0 AND a.gold > {HeldOfRow} " +
            "ON CONFLICT(account_id, hand) DO UPDATE SET amount = amount + excluded.amount RETURNING account_id, amount;");
        var held = tx.Query(sql, r => (Id: r.GetInt32(0), Amount: r.GetInt64(1)), parameters);
        for (var i = 0; i < holds.Count; i++)
            foreach (var (id, amount) in held)
                if (id == holds[i].AccountId) result[i] = amount;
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

    /// <summary>Releases everything held for the hand: what each account held for it.</summary>
    public static List<(int AccountId, long Amount)> ReleaseHeld(DbTx tx, string hand)
        => tx.Query("DELETE FROM holds WHERE hand = $h RETURNING account_id, amount;", r => (r.GetInt32(0), r.GetInt64(1)), ("$h", hand));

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

    /// <summary>Several movements and the house row that balances them: one statement moves the gold of every
    /// account (each checked as <see cref="Move"/> checks), one inserts all the ledger rows. Refuses as
    /// <see cref="Move"/> does (the whole transaction then rolls back). Returns the balances after, in order; a
    /// zero movement writes no ledger row. <paramref name="countGames"/>: each account with a gain counts a game
    /// won, each with a loss a game lost, in the same statement.</summary>
    public static long[] MoveMany(DbTx tx, IReadOnlyList<(int AccountId, long Delta)> moves, string kind, string reference, long now, bool countGames = false)
        => MoveMany(tx, moves, kind, reference, now, countGames, null);

    /// <summary><see cref="MoveMany(DbTx, IReadOnlyList{ValueTuple{int, long}}, string, string, long, bool)"/>, and
    /// each account's spendable gold after its movement into <paramref name="spendable"/> (read by the same statement).</summary>
    public static long[] MoveMany(DbTx tx, IReadOnlyList<(int AccountId, long Delta)> moves, string kind, string reference, long now, bool countGames, long[]? spendable)
    {
        var after = new long[moves.Count];
        if (moves.Count == 0) return after;
        if (Distinct(moves)) Apply(tx, moves, 0, moves.Count, after, spendable, countGames);
        else for (var i = 0; i < moves.Count; i++) Apply(tx, moves, i, 1, after, spendable, countGames);
        var rows = new List<(int? Account, long Delta, long? Balance)>(moves.Count + 1);
        long total = 0;
        for (var i = 0; i < moves.Count; i++)
        {
            if (moves[i].Delta == 0) continue;
            rows.Add((moves[i].AccountId, moves[i].Delta, after[i]));
            total += moves[i].Delta;
        }
        if (total != 0) rows.Add((null, -total, null));
        if (rows.Count == 0) return after;
        var parameters = new (string, object?)[3 + 3 * rows.Count];
        parameters[0] = ("$k", kind);
        parameters[1] = ("$r", reference);
        parameters[2] = ("$t", now);
        for (var i = 0; i < rows.Count; i++)
        {
            parameters[3 + 3 * i] = (Sql.Name("$a", i), rows[i].Account);
            parameters[4 + 3 * i] = (Sql.Name("$d", i), rows[i].Delta);
            parameters[5 + 3 * i] = (Sql.Name("$b", i), rows[i].Balance);
        }
        tx.Execute(Sql.ByCount(LedgerRowsSql, rows.Count, static n =>
            "INSERT INTO ledger(account_id, delta, balance_after, kind, reference, created_at) VALUES " +
            Sql.List(n, i => $"({Sql.Name("$a", i)}, {Sql.Name("$d", i)}, {Sql.Name("$b", i)}, $k, $r, $t)") + ";"), parameters);
        return after;
    }

    private static bool Distinct(IReadOnlyList<(int AccountId, long Delta)> moves)
    {
        if (moves.Count > 16)
        {
            var seen = new HashSet<int>();
            foreach (var (id, _) in moves)
                if (!seen.Add(id)) return false;
            return true;
        }
        for (var i = 1; i < moves.Count; i++)
            for (var j = 0; j < i; j++)
                if (moves[i].AccountId == moves[j].AccountId) return false;
        return true;
    }

    /// <summary>Moves the gold of <paramref name="count"/> distinct accounts from <paramref name="start"/> in one
    /// statement, each debit within the account's spendable gold; the balances after go to
    /// <paramref name="after"/>. A refused one refuses all (the caller's transaction rolls back).</summary>
    private static void Apply(DbTx tx, IReadOnlyList<(int AccountId, long Delta)> moves, int start, int count, long[] after, long[]? spendable, bool countGames)
    {
        var parameters = new (string, object?)[1 + 2 * count];
        parameters[0] = ("$max", MaxBalance);
        for (var i = 0; i < count; i++)
        {
            parameters[1 + 2 * i] = (Sql.Name("$a", i), moves[start + i].AccountId);
            parameters[2 + 2 * i] = (Sql.Name("$d", i), moves[start + i].Delta);
        }
        var sql = countGames
            ? Sql.ByCount(MoveCountedSql, count, static n => MoveStatement(n, ", games_won = games_won + (m.d > 0), games_lost = games_lost + (m.d < 0)"))
            : Sql.ByCount(MoveSql, count, static n => MoveStatement(n, ""));
        var balances = tx.Query(sql, r => (Id: r.GetInt32(0), Gold: r.GetInt64(1), Spendable: r.GetInt64(2)), parameters);
        for (var i = 0; i < count; i++)
        {
            var id = moves[start + i].AccountId;
            var found = false;
            foreach (var (account, gold, free) in balances)
            {
                if (account != id) continue;
                after[start + i] = gold;
                if (spendable is not null) spendable[start + i] = free;
                found = true;
            }
            if (found) continue;
            var exists = tx.Scalar("SELECT 1 FROM accounts WHERE id = $id;", ("$id", id)) is not null;
            throw exists ? new HallRefusal(HallCodes.NotEnoughGold, Texts.NotEnoughGold) : new HallRefusal(HallCodes.NotFound, Texts.AccountNotFound);
        }
    }

    private static string MoveStatement(int n, string counts)
        => $"WITH m(id, d) AS (VALUES {Sql.List(n, i => $"({Sql.Name("$a", i)}, {Sql.Name("$d", i)})")}) " +
            $"UPDATE accounts SET gold = gold + m.d{counts} FROM m " +
            $"WHERE accounts.id = m.id AND accounts.gold + m.d <= $max AND (m.d >= 0 OR accounts.gold + m.d >= {HeldOfAccounts}) " +
            $"RETURNING id, gold, gold - {HeldOfAccounts};";

    /// <summary>What the row of accounts being moved holds in all.</summary>
    private const string HeldOfAccounts = "(SELECT COALESCE(SUM(h.amount), 0) FROM holds h WHERE h.account_id = accounts.id)";

    private static readonly string?[] HoldRowsSql = new string?[Sql.CachedCounts];

    /// <summary>Holds for the hand the amounts given, per account (each once, each within its spendable gold as the
    /// caller has just read it in this transaction), in one statement.</summary>
    public static void HoldExactly(DbTx tx, string hand, IReadOnlyList<(int AccountId, long Amount)> holds, long now)
    {
        if (holds.Count == 0) return;
        var parameters = new (string, object?)[2 + 2 * holds.Count];
        parameters[0] = ("$h", hand);
        parameters[1] = ("$t", now);
        for (var i = 0; i < holds.Count; i++)
        {
            parameters[2 + 2 * i] = (Sql.Name("$a", i), holds[i].AccountId);
            parameters[3 + 2 * i] = (Sql.Name("$m", i), holds[i].Amount);
        }
        tx.Execute(Sql.ByCount(HoldRowsSql, holds.Count, static n =>
            "INSERT INTO holds(account_id, hand, amount, created_at) VALUES " +
            Sql.List(n, i => $"({Sql.Name("$a", i)}, $h, {Sql.Name("$m", i)}, $t)") +
            " ON CONFLICT(account_id, hand) DO UPDATE SET amount = amount + excluded.amount;"), parameters);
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

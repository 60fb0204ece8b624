/*
 * Keeps one shared jackpot value in the jackpot row with id 1 and a history of its payouts. Value,
 * Contribute and Burst all read through Current, which creates the row on first use, so no set-up
 * call is needed. Burst pays, resets and records in one transaction.
 */
using Sarn.Hall.Storage;

namespace Sarn.Hall.Accounts;

public sealed record JackpotWin(int Id, string UserName, int Stakes, int Win, int Jar, int Game, long CreatedAt);

public sealed record JackpotBurst(JackpotWin Win, int NewValue, BalanceChange Balance);

/// <summary>The progressive jackpot: its value grows with what the tables put in; a burst pays the
/// whole value to the winner and starts again from the initial value.</summary>
public sealed class JackpotService(HallDatabase db, HallCatalog catalog, TimeProvider time)
{
    /// <summary>
    /// Runs as a transaction, not a plain read, because Current may insert the row.
    /// </summary>
    public int Value() => db.InTransaction(tx => (int)Current(tx));

    public int Contribute(int amount)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount));
        return db.InTransaction(tx =>
        {
            // Current returns a long, so the sum cannot overflow an int before the cap:
            // 2,147,483,600 plus 100 is stored as 2,147,483,647. The cast below relies on that
            // cap.
            var value = Math.Min(int.MaxValue, Current(tx) + amount);
            tx.Execute("UPDATE jackpot SET value = $v WHERE id = 1;", ("$v", value));
            return (int)value;
        });
    }

    public Outcome<JackpotBurst> Burst(int accountId, int stakes, int game)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        return db.Attempt(tx =>
        {
            var name = tx.Scalar("SELECT user_name FROM accounts WHERE id = $a;", ("$a", accountId)) as string
                ?? throw new HallRefusal(HallCodes.NotFound, Texts.AccountNotFound);
            // Taken before the reset below, as the payout, the history row and the result all use
            // this amount.
            var win = (int)Current(tx);
            var balance = Ledger.MoveWithHouse(tx, accountId, win, "jackpot", $"game {game}", now);
            tx.Execute("UPDATE jackpot SET value = $v WHERE id = 1;", ("$v", catalog.InitialJackpot));
            // The winner's name is copied into the row, so the history needs no lookup in
            // accounts. Win and jar hold the same number because a burst pays the whole value.
            tx.Execute("INSERT INTO jackpot_history(account_id, user_name, stakes, win, jar, game, created_at) VALUES ($a, $n, $s, $w, $j, $g, $t);",
                ("$a", accountId), ("$n", name), ("$s", stakes), ("$w", win), ("$j", win), ("$g", game), ("$t", now));
            var entry = new JackpotWin((int)tx.LastInsertId(), name, stakes, win, win, game, now);
            return new JackpotBurst(entry, catalog.InitialJackpot, new BalanceChange(accountId, balance, win));
        });
    }

    /// <summary>
    /// Newest first; id settles the order of bursts with the same millisecond.
    /// </summary>
    public List<JackpotWin> History(int limit = 50)
        => db.Read(tx => tx.Query("SELECT id, user_name, stakes, win, jar, game, created_at FROM jackpot_history ORDER BY created_at DESC, id DESC LIMIT $n;",
            r => new JackpotWin(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt64(6)),
            ("$n", limit)));

    /// <summary>
    /// Returns the stored value, or inserts the catalog's initial value when the row is missing. It
    /// may write, so call it only inside a writing transaction.
    /// </summary>
    private long Current(DbTx tx)
    {
        var value = tx.Scalar("SELECT value FROM jackpot WHERE id = 1;");
        if (value is not null) return Convert.ToInt64(value);
        tx.Execute("INSERT INTO jackpot(id, value) VALUES (1, $v);", ("$v", catalog.InitialJackpot));
        return catalog.InitialJackpot;
    }
}

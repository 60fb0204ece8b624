/*
 * Pays free gold from the house and records each claim so that its limit holds. Every claim
 * follows the same path: check the record, write the new one, then move the gold through Ledger,
 * all in one transaction, so a failed payment leaves no used-up claim. Gift codes, one-time
 * rewards and repeat rewards each have a claim table, while the daily gift keeps its last day and
 * date on the account row. Days are counted in the time provider's local zone, timestamps in UTC
 * milliseconds.
 */
using Sarn.Hall.Storage;

namespace Sarn.Hall.Accounts;

/// <summary>
/// The member names are stored as text in one_time_rewards.kind; renaming one would make old claims
/// invisible and the reward claimable again.
/// </summary>
public enum OneTimeReward { Like, Share, Rate }

/// <summary>
/// Stored in lower case in reward_claims.kind and used in the ledger kind, so a renamed member
/// would lose its count for the day.
/// </summary>
public enum RepeatReward { Video, Banner }

/// <summary>
/// DayNumber is a zero-based index into Rewards, the whole cycle of gifts; Gold is the entry paid
/// this time.
/// </summary>
public sealed record DailyGiftClaim(int DayNumber, IReadOnlyList<int> Rewards, long Gold, BalanceChange Balance);

/// <summary>Free gold: gift codes (once per account), the like, share and rating rewards (once each),
/// the video and banner rewards (a few a day) and the daily gift (once a day, growing with each
/// day in a row).</summary>
public sealed class RewardService(HallDatabase db, HallCatalog catalog, TimeProvider time)
{
    public const int MaxGiftCode = 32;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();
    /// <summary>
    /// The local date decides when a new day begins for the repeat rewards and the daily gift.
    /// </summary>
    private DateOnly Today => DateOnly.FromDateTime(time.GetLocalNow().DateTime);

    public void SeedGiftCodes(IEnumerable<GiftCodeSeed> codes)
        => db.InTransaction(tx =>
        {
            // A code that is already stored is skipped, so seeding again neither changes its gold
            // nor reactivates it.
            foreach (var code in codes)
                tx.Execute("INSERT OR IGNORE INTO gift_codes(code, gold, active) VALUES ($c, $g, 1);", ("$c", code.Code), ("$g", code.Gold));
        });

    public Outcome<BalanceChange> RedeemGiftCode(int accountId, string? code)
    {
        var trimmed = code?.Trim();
        // The limit applies after trimming, so surrounding spaces neither count nor reach the
        // lookup.
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > MaxGiftCode) return Outcome<BalanceChange>.Fail(HallCodes.BadInput, Texts.GiftCodeBad);
        var now = Now;
        return db.Attempt(tx =>
        {
            var gold = tx.Scalar("SELECT gold FROM gift_codes WHERE code = $c AND active = 1;", ("$c", trimmed));
            if (gold is null) throw new HallRefusal(HallCodes.NotFound, Texts.GiftCodeBad);
            // A use is recorded per code and account, so different accounts can each redeem the
            // same code.
            if (tx.Scalar("SELECT 1 FROM gift_code_uses WHERE code = $c AND account_id = $a;", ("$c", trimmed), ("$a", accountId)) is not null)
                throw new HallRefusal(HallCodes.AlreadyUsed, Texts.GiftCodeUsed);
            tx.Execute("INSERT INTO gift_code_uses(code, account_id, used_at) VALUES ($c, $a, $t);", ("$c", trimmed), ("$a", accountId), ("$t", now));
            var amount = Convert.ToInt64(gold);
            return new BalanceChange(accountId, Ledger.MoveWithHouse(tx, accountId, amount, "gift_code", trimmed.ToUpperInvariant(), now), amount);
        });
    }

    /// <summary>
    /// The last arm covers Rate and any value outside the enum.
    /// </summary>
    public int AmountOf(OneTimeReward kind) => kind switch
    {
        OneTimeReward.Like => catalog.LikeReward,
        OneTimeReward.Share => catalog.ShareReward,
        _ => catalog.RateReward,
    };

    /// <summary>
    /// For display only in the sense that it reserves nothing: ClaimOnce repeats the check inside
    /// its own transaction.
    /// </summary>
    public bool HasClaimed(int accountId, OneTimeReward kind)
        => db.Read(tx => tx.Scalar("SELECT 1 FROM one_time_rewards WHERE account_id = $a AND kind = $k;",
            ("$a", accountId), ("$k", kind.ToString())) is not null);

    public Outcome<BalanceChange> ClaimOnce(int accountId, OneTimeReward kind)
    {
        var amount = AmountOf(kind);
        var now = Now;
        return db.Attempt(tx =>
        {
            if (tx.Scalar("SELECT 1 FROM one_time_rewards WHERE account_id = $a AND kind = $k;", ("$a", accountId), ("$k", kind.ToString())) is not null)
                throw new HallRefusal(HallCodes.AlreadyUsed, Texts.RewardUsed);
            tx.Execute("INSERT INTO one_time_rewards(account_id, kind, claimed_at) VALUES ($a, $k, $t);", ("$a", accountId), ("$k", kind.ToString()), ("$t", now));
            // The ledger kind is built from the name, so Like is booked as "reward_like".
            return new BalanceChange(accountId, Ledger.MoveWithHouse(tx, accountId, amount, "reward_" + kind.ToString().ToLowerInvariant(), "", now), amount);
        });
    }

    /// <summary>Pays a video or banner reward, at most <see cref="HallCatalog.RepeatRewardsPerDay"/> a day,
    /// and counts it on the account.</summary>
    public Outcome<BalanceChange> ClaimRepeat(int accountId, RepeatReward kind)
    {
        var amount = kind == RepeatReward.Video ? catalog.VideoReward : catalog.BannerReward;
        // A negative amount in the catalog switches the reward off. Zero does not: the claim is
        // still counted, but no gold moves.
        if (amount < 0) return Outcome<BalanceChange>.Fail(HallCodes.NotAllowed, Texts.RewardDisabled);
        var now = Now;
        // Taken once before the transaction, so the count, the new row and the ledger reference
        // agree on the day even around midnight.
        var day = Today.ToString("yyyy-MM-dd");
        var name = kind.ToString().ToLowerInvariant();
        return db.Attempt(tx =>
        {
            var count = tx.ScalarLong("SELECT COUNT(*) FROM reward_claims WHERE account_id = $a AND kind = $k AND day = $d;",
                ("$a", accountId), ("$k", name), ("$d", day));
            // With a limit of 3, counts 0, 1 and 2 pass and the fourth claim of the day is
            // refused.
            if (count >= catalog.RepeatRewardsPerDay) throw new HallRefusal(HallCodes.LimitReached, Texts.RewardLimit);
            tx.Execute("INSERT INTO reward_claims(account_id, kind, day, gold, claimed_at) VALUES ($a, $k, $d, $g, $t);",
                ("$a", accountId), ("$k", name), ("$d", day), ("$g", amount), ("$t", now));
            tx.Execute(kind == RepeatReward.Video
                ? "UPDATE accounts SET total_video = total_video + 1 WHERE id = $a;"
                : "UPDATE accounts SET total_banner = total_banner + 1 WHERE id = $a;", ("$a", accountId));
            // For a zero reward the balance is only read, which skips a ledger movement without
            // gold.
            var balance = amount == 0 ? tx.ScalarLong("SELECT gold FROM accounts WHERE id = $a;", ("$a", accountId))
                : Ledger.MoveWithHouse(tx, accountId, amount, "reward_" + name, day, now);
            return new BalanceChange(accountId, balance, amount);
        });
    }

    /// <summary>The daily gift of today, paid on the first call of the day; null when it was already
    /// taken today. A day in a row moves one day further (wrapping after the last), a gap starts over.</summary>
    public DailyGiftClaim? ClaimDaily(int accountId)
    {
        if (catalog.DailyGift.Count == 0) return null;
        var today = Today;
        var now = Now;
        var result = db.Attempt<DailyGiftClaim?>(tx =>
        {
            var row = tx.QuerySingle("SELECT daily_gift_day, daily_gift_date FROM accounts WHERE id = $a;",
                r => new { Day = r.GetInt32(0), Date = r.GetString(1) }, ("$a", accountId))
                ?? throw new HallRefusal(HallCodes.NotFound, Texts.AccountNotFound);
            // A date that does not parse, such as empty text for an account that never claimed,
            // becomes null and so counts as a gap.
            var last = DateOnly.TryParseExact(row.Date, "yyyy-MM-dd", out var d) ? d : (DateOnly?)null;
            if (last == today) return null;
            // With 7 gifts, an account that took index 2 yesterday gets 3, and one that took 6
            // wraps to 0. A last claim two days ago gives 0, as does a negative stored day.
            var day = last == today.AddDays(-1) && row.Day >= 0 ? (row.Day + 1) % catalog.DailyGift.Count : 0;
            // Storing today's date is what makes the next call today return null above.
            tx.Execute("UPDATE accounts SET daily_gift_day = $d, daily_gift_date = $t WHERE id = $a;",
                ("$d", day), ("$t", today.ToString("yyyy-MM-dd")), ("$a", accountId));
            var gold = catalog.DailyGift[day];
            var balance = gold > 0 ? Ledger.MoveWithHouse(tx, accountId, gold, "daily_gift", today.ToString("yyyy-MM-dd"), now)
                : tx.ScalarLong("SELECT gold FROM accounts WHERE id = $a;", ("$a", accountId));
            return new DailyGiftClaim(day, catalog.DailyGift, gold, new BalanceChange(accountId, balance, gold));
        });
        // A refusal, such as an unknown account, also comes back as null, so callers see it just
        // like a gift already taken.
        return result.Ok ? result.Value : null;
    }
}

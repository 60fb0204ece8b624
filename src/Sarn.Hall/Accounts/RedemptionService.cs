/*
 * Exchanges gold for phone cards and follows each request through its states. Redeem takes the
 * gold and stores a waiting entry; from there either Cancel refunds it or Approve attaches a card,
 * and both refuse an entry that is no longer waiting. Gold movement and status change share one
 * transaction, so neither stands without the other. Approve also adds the card to topup_cards, the
 * table TopupService takes its cards from.
 */
using System.Security.Cryptography;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Accounts;

public sealed record Redemption(
    string Code, int AccountId, string Name, long CreatedAt, int Status, int CardType,
    int CardValue, int GoldCost, string CardCode, string CardSerial);

/// <summary>Gold exchanged for phone cards: a redemption waits (status 1) until the hall approves it
/// with a card code and serial (2); the player may cancel a waiting one (3), which refunds the gold.</summary>
public sealed class RedemptionService(HallDatabase db, HallCatalog catalog, TimeProvider time)
{
    /// <summary>
    /// These numbers are stored in the status column, so changing one would change the meaning of
    /// existing rows.
    /// </summary>
    public const int Pending = 1;
    public const int Approved = 2;
    public const int Cancelled = 3;
    /// <summary>
    /// Map reads these by position; keep both in the same order.
    /// </summary>
    private const string Columns = "code, account_id, name, created_at, status, card_type, card_value, gold_cost, card_code, card_serial";

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Any number other than 1 or 2 gives the last name, so Redeem checks the range before it calls
    /// this.
    /// </summary>
    public static string CarrierName(int telco) => telco switch { 1 => "Viettel", 2 => "Mobi", _ => "Vina" };

    public Outcome<(Redemption Entry, BalanceChange Balance)> Redeem(int accountId, int telco, int cardValue)
    {
        if (telco is < 1 or > 3) return Outcome<(Redemption, BalanceChange)>.Fail(HallCodes.BadInput, Texts.CardBadTelco);
        // The caller names only the card value; the gold cost comes from the catalog's offer.
        var offer = catalog.RedemptionOffers.FirstOrDefault(o => o.CardValue == cardValue);
        if (offer is null) return Outcome<(Redemption, BalanceChange)>.Fail(HallCodes.BadInput, Texts.RedeemBadOffer);
        var now = Now;
        // The prefix and ten random hex characters make a code of 12 characters, which is also the
        // ledger reference of the payment.
        var code = "LR" + RandomNumberGenerator.GetHexString(10);
        var name = $"Thẻ {CarrierName(telco)} {Money.Format(offer.CardValue)}";
        return db.Attempt(tx =>
        {
            // The gold goes first: a refusal from the ledger leaves by exception, so no entry is
            // stored for an unpaid redemption.
            var balance = Ledger.MoveWithHouse(tx, accountId, -offer.GoldCost, "redeem", code, now);
            tx.Execute(
                "INSERT INTO redemptions(code, account_id, name, created_at, status, card_type, card_value, gold_cost) VALUES ($c, $a, $n, $t, $s, $ty, $v, $g);",
                ("$c", code), ("$a", accountId), ("$n", name), ("$t", now), ("$s", Pending), ("$ty", telco), ("$v", offer.CardValue), ("$g", offer.GoldCost));
            // Reads the stored row back, since the insert leaves the card code and serial to the
            // table's defaults.
            return (Find(tx, code)!, new BalanceChange(accountId, balance, -offer.GoldCost));
        });
    }

    /// <summary>Cancels one of the player's own waiting redemptions and refunds its gold.</summary>
    public Outcome<(Redemption Entry, BalanceChange Balance)> Cancel(int accountId, string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 64) return Outcome<(Redemption, BalanceChange)>.Fail(HallCodes.NotFound, Texts.RedeemNotFound);
        var now = Now;
        return db.Attempt(tx =>
        {
            var entry = Find(tx, code);
            // An entry of another account gets the same answer as a missing one, so the reply does
            // not reveal that the code exists.
            if (entry is null || entry.AccountId != accountId) throw new HallRefusal(HallCodes.NotFound, Texts.RedeemNotFound);
            if (entry.Status != Pending) throw new HallRefusal(HallCodes.BadState, Texts.RedeemNotPending);
            tx.Execute("UPDATE redemptions SET status = $s, settled_at = $t WHERE code = $c AND status = $p;",
                ("$s", Cancelled), ("$t", now), ("$c", code), ("$p", Pending));
            // Refunds the cost stored with the entry, not the catalog's present price, so a price
            // change in between cannot alter the refund.
            var balance = Ledger.MoveWithHouse(tx, accountId, entry.GoldCost, "redeem_refund", code, now);
            return (Find(tx, code)!, new BalanceChange(accountId, balance, entry.GoldCost));
        });
    }

    /// <summary>The hall grants a waiting redemption with a new phone card of its carrier and value: the card is
    /// one the hall's own card top-up takes, once, for its face value.</summary>
    public Outcome<Redemption> Approve(string? code)
    {
        if (string.IsNullOrEmpty(code)) return Outcome<Redemption>.Fail(HallCodes.NotFound, Texts.RedeemNotFound);
        var now = Now;
        return db.Attempt(tx =>
        {
            var entry = Find(tx, code) ?? throw new HallRefusal(HallCodes.NotFound, Texts.RedeemNotFound);
            if (entry.Status != Pending) throw new HallRefusal(HallCodes.BadState, Texts.RedeemNotPending);
            string cardCode;
            // Draws again until no card has this code. The seeded test cards have 12-digit codes,
            // so 13 digits also keep the two kinds apart.
            do cardCode = Digits(13);
            while (tx.Scalar("SELECT 1 FROM topup_cards WHERE code = $c;", ("$c", cardCode)) is not null);
            var serial = Digits(11);
            // The card is stored without a used_by value, which is what lets
            // TopupService.TopUpCard find it later. Carrier and value come from the entry, so the
            // card matches what was paid for.
            tx.Execute("INSERT INTO topup_cards(telco, code, serial, card_value) VALUES ($t, $c, $s, $v);",
                ("$t", entry.CardType), ("$c", cardCode), ("$s", serial), ("$v", entry.CardValue));
            // Stores the same code and serial on the entry, so the player can read them from
            // History.
            tx.Execute("UPDATE redemptions SET status = $s, card_code = $cc, card_serial = $cs, settled_at = $t WHERE code = $c;",
                ("$s", Approved), ("$cc", cardCode), ("$cs", serial), ("$t", now), ("$c", code));
            return Find(tx, code)!;
        });
    }

    /// <summary>
    /// Newest first, in every status.
    /// </summary>
    public List<Redemption> History(int accountId)
        => db.Read(tx => tx.Query($"SELECT {Columns} FROM redemptions WHERE account_id = $a ORDER BY id DESC;", Map, ("$a", accountId)));

    /// <summary>
    /// Waiting entries created at or before the given time in Unix milliseconds, oldest first.
    /// </summary>
    public List<Redemption> PendingBefore(long createdBefore)
        => db.Read(tx => tx.Query($"SELECT {Columns} FROM redemptions WHERE status = $p AND created_at <= $t ORDER BY id;", Map,
            ("$p", Pending), ("$t", createdBefore)));

    private static Redemption? Find(DbTx tx, string code)
        => tx.QuerySingle($"SELECT {Columns} FROM redemptions WHERE code = $c;", Map, ("$c", code));

    /// <summary>
    /// Draws each digit on its own from the cryptographic generator. The result stays text because
    /// leading zeros count: "0042" must not become 42.
    /// </summary>
    private static string Digits(int count)
    {
        Span<char> chars = stackalloc char[count];
        for (var i = 0; i < count; i++) chars[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(chars);
    }

    private static Redemption Map(Microsoft.Data.Sqlite.SqliteDataReader r) => new(
        r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetInt64(3), r.GetInt32(4), r.GetInt32(5),
        r.GetInt32(6), r.GetInt32(7), r.GetString(8), r.GetString(9));
}

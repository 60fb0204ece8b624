/*
 * Credits gold for phone cards and for signed store receipts. TopUpCard uses up a row of
 * topup_cards, which SeedTestCards, AddCard and an approved redemption fill. IssueReceipt signs a
 * receipt that RedeemReceipt later verifies and credits once by its order id. Both paths mark the
 * card or order as used, move the gold through Ledger and write a topups row in a single
 * transaction, so a top-up can be neither paid twice nor left half recorded.
 */
using System.Text.Json;
using Sarn.Hall.Security;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Accounts;

/// <summary>A completed top-up: kind (1 phone card, 3 store), gold credited, money paid, balance after.</summary>
public sealed record TopupRecord(int Kind, long Gold, long Money, long Balance, long CreatedAt);

/// <summary>Phone-card top-ups against the hall's seeded test cards (each usable once) and store
/// receipts signed by the hall's store stand-in (each order credited once).</summary>
public sealed class TopupService(HallDatabase db, HallCatalog catalog, HallSigner signer, TimeProvider time)
{
    /// <summary>
    /// Stored in topups.kind, so these numbers must keep their meaning.
    /// </summary>
    public const int KindCard = 1;
    public const int KindStore = 3;
    public const int MaxCardText = 32;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Code of the n-th seeded test card (n from 1) of a carrier (1 to 3) and a top-up value
    /// index (1 for the first value of the catalog); its serial is "SR" followed by the same digits.</summary>
    public static string TestCardCode(int telco, int valueIndex, int n) => $"{telco}{valueIndex}{n:D10}";

    /// <summary>
    /// Carrier 2, value index 3 and card 15 give code "230000000015" and serial "SR230000000015".
    /// </summary>
    public static string TestCardSerial(int telco, int valueIndex, int n) => "SR" + TestCardCode(telco, valueIndex, n);

    /// <summary>Adds the test cards once, when the card table is empty.</summary>
    public void SeedTestCards(int perValue)
    {
        db.InTransaction(tx =>
        {
            // Any card at all stops the seeding, even one added by hand or by an approved
            // redemption.
            if (tx.ScalarLong("SELECT COUNT(*) FROM topup_cards;") > 0) return;
            for (var telco = 1; telco <= 3; telco++)
                for (var v = 0; v < catalog.CardTopup.Count && v < 9; v++)
                    for (var n = 1; n <= perValue; n++)
                        tx.Execute("INSERT INTO topup_cards(telco, code, serial, card_value) VALUES ($t, $c, $s, $v);",
                            ("$t", telco), ("$c", TestCardCode(telco, v + 1, n)), ("$s", TestCardSerial(telco, v + 1, n)),
                            ("$v", catalog.CardTopup[v].CardAmount));
        });
    }

    /// <summary>Adds one card (for the admin console and tests).</summary>
    public void AddCard(int telco, string code, string serial, int value)
        => db.Read(tx => tx.Execute("INSERT INTO topup_cards(telco, code, serial, card_value) VALUES ($t, $c, $s, $v);",
            ("$t", telco), ("$c", code), ("$s", serial), ("$v", value)));

    public Outcome<TopupRecord> TopUpCard(int accountId, int telco, string? code, string? serial)
    {
        if (telco is < 1 or > 3) return Outcome<TopupRecord>.Fail(HallCodes.BadInput, Texts.CardBadTelco);
        // Lengths are measured before the trim in the query below, so surrounding spaces count
        // towards the limit.
        if (string.IsNullOrWhiteSpace(code) || string.IsNullOrWhiteSpace(serial) || code.Length > MaxCardText || serial.Length > MaxCardText)
            return Outcome<TopupRecord>.Fail(HallCodes.BadInput, Texts.CardBad);
        var now = Now;
        return db.Attempt(tx =>
        {
            // Carrier, code and serial must all match an unused card. An unknown, mismatched or
            // used card gets the same refusal, so the answer does not tell which part was wrong.
            var card = tx.QuerySingle(
                "SELECT id, card_value FROM topup_cards WHERE telco = $t AND code = $c AND serial = $s AND used_by IS NULL;",
                r => new { Id = r.GetInt64(0), Value = r.GetInt32(1) },
                ("$t", telco), ("$c", code.Trim()), ("$s", serial.Trim()))
                ?? throw new HallRefusal(HallCodes.AlreadyUsed, Texts.CardBad);
            // Marked in the same transaction as the credit: if the ledger refuses, the card stays
            // unused.
            tx.Execute("UPDATE topup_cards SET used_by = $a, used_at = $n WHERE id = $id;", ("$a", accountId), ("$n", now), ("$id", card.Id));
            // The catalog sets the gold for a card value. A value it does not list, possible for
            // added or redeemed cards, credits its face value instead.
            long gold = catalog.CardTopup.FirstOrDefault(v => v.CardAmount == card.Value)?.GoldAmount ?? card.Value;
            var balance = Ledger.MoveWithHouse(tx, accountId, gold, "topup_card", $"card {card.Id}", now);
            // Gold is what was credited and money the card's face value; the two differ when the
            // catalog sets another rate.
            tx.Execute("INSERT INTO topups(account_id, kind, gold, money, balance_after, reference, created_at) VALUES ($a, $k, $g, $m, $b, $r, $n);",
                ("$a", accountId), ("$k", KindCard), ("$g", gold), ("$m", card.Value), ("$b", balance), ("$r", $"card {card.Id}"), ("$n", now));
            return new TopupRecord(KindCard, gold, card.Value, balance, now);
        });
    }

    /// <summary>The store stand-in's sale: a receipt (JSON) and its signature for a known product.</summary>
    public Outcome<(string Json, string Signature)> IssueReceipt(string? productId)
    {
        var product = catalog.StoreProducts.FirstOrDefault(p => p.ProductId == productId);
        if (product is null) return Outcome<(string, string)>.Fail(HallCodes.NotFound, Texts.StoreBadReceipt);
        // The random order id is what RedeemReceipt later uses to credit this sale only once.
        var receipt = new StoreReceipt("SO-" + Guid.NewGuid().ToString("N"), product.ProductId, Now);
        var json = JsonSerializer.Serialize(receipt, SecurityJson.Default.StoreReceipt);
        // The signature covers this exact text, so the json must come back unchanged; even
        // reformatted spaces would make it fail.
        return Outcome<(string, string)>.Success((json, signer.Sign(json)));
    }

    /// <summary>Longest receipt json taken.</summary>
    public const int MaxReceiptLength = 4096;

    /// <summary>Longest order id an answer echoes.</summary>
    public const int MaxOrderIdLength = 128;

    /// <summary>The "orderId" a receipt's json names, or "" when it names none that can be read (too long, not JSON).</summary>
    public static string OrderIdOf(string? json)
    {
        // No signature is checked here, so the result is fit for echoing in an answer, not for
        // crediting anything.
        if (string.IsNullOrEmpty(json) || json.Length > MaxReceiptLength) return "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            // The object test comes first because TryGetProperty throws on other kinds, and the
            // catch below takes only JsonException. {"orderId":"A1"} gives "A1", while [1] or
            // {"orderId":5} gives "".
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("orderId", out var order) && order.ValueKind == JsonValueKind.String
                && order.GetString() is { Length: <= MaxOrderIdLength } id ? id : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    public Outcome<TopupRecord> RedeemReceipt(int accountId, string? json, string? signature)
    {
        // The signature is checked on the raw text before it is parsed, so only receipts signed
        // with the hall's signer get any further.
        if (string.IsNullOrEmpty(json) || json.Length > MaxReceiptLength || !signer.Verify(json, signature))
            return Outcome<TopupRecord>.Fail(HallCodes.BadToken, Texts.StoreBadReceipt);
        StoreReceipt? receipt;
        try { receipt = JsonSerializer.Deserialize(json, SecurityJson.Default.StoreReceipt); }
        catch (JsonException) { return Outcome<TopupRecord>.Fail(HallCodes.BadToken, Texts.StoreBadReceipt); }
        // Valid json can still deserialize to null (the text "null"), so the receipt is tested
        // before use. The product must still be in the catalog, whose present gold and cost apply,
        // since the receipt carries neither.
        var product = receipt is null ? null : catalog.StoreProducts.FirstOrDefault(p => p.ProductId == receipt.ProductId);
        if (receipt is null || product is null || string.IsNullOrEmpty(receipt.OrderId))
            return Outcome<TopupRecord>.Fail(HallCodes.BadToken, Texts.StoreBadReceipt);
        var now = Now;
        return db.Attempt(tx =>
        {
            // The lookup goes by order id alone, so a receipt credited to one account is refused
            // for any other too.
            if (tx.Scalar("SELECT 1 FROM store_receipts WHERE order_id = $o;", ("$o", receipt.OrderId)) is not null)
                throw new HallRefusal(HallCodes.AlreadyUsed, Texts.StoreUsedReceipt);
            // Recorded together with the credit below; if the ledger refuses, the order remains
            // open for another try.
            tx.Execute("INSERT INTO store_receipts(order_id, account_id, product_id, gold, created_at) VALUES ($o, $a, $p, $g, $n);",
                ("$o", receipt.OrderId), ("$a", accountId), ("$p", product.ProductId), ("$g", product.GoldAmount), ("$n", now));
            var balance = Ledger.MoveWithHouse(tx, accountId, product.GoldAmount, "topup_store", receipt.OrderId, now);
            tx.Execute("INSERT INTO topups(account_id, kind, gold, money, balance_after, reference, created_at) VALUES ($a, $k, $g, $m, $b, $r, $n);",
                ("$a", accountId), ("$k", KindStore), ("$g", product.GoldAmount), ("$m", product.Cost), ("$b", balance), ("$r", receipt.OrderId), ("$n", now));
            return new TopupRecord(KindStore, product.GoldAmount, product.Cost, balance, now);
        });
    }
}

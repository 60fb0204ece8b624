/*
 * Drives one table per game on the fake clock while random spending hits the bots in the running
 * hand, then compares the ledger with the results the dealer gave. During the run an observer
 * records each hand's raw result and the gold held for it, and each spending step checks that no
 * account has dropped below its holds. Afterwards the ledger rows of each recorded hand are
 * matched with that record: losers first, then winners, whose checks depend on whether a loser or
 * the bank fell short.
 */
using Sarn.Hall.Accounts;
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.TaiXiu;
using Sarn.Protocol;

namespace Sarn.Hall.Tests.Dealers;

/// <summary>Seeded hands of every game while the seats try to spend elsewhere (transfers, cash-outs, card
/// redemptions, Tai xiu bets of random amounts): the hands are played and paid as the games say.</summary>
public sealed class SpendingDuringHandsTests
{
    private const int Hands = 10;

    /// <summary>
    /// The number beside each game seeds both the shuffle and the random spending.
    /// </summary>
    public static TheoryData<string, int> Games => new()
    {
        { "tlmn", 1 }, { "tldl", 2 }, { "sam", 3 }, { "mb", 4 }, { "phom", 5 }, { "lieng", 6 }, { "bacay", 7 }, { "oe", 8 },
    };

    /// <summary>
    /// Raw is the result before any capping by what a seat can pay, and Held is what each seat had
    /// on hold at that moment. Bank is null when no seat plays the bank.
    /// </summary>
    private sealed record Finished(string Reference, SeatResult[] Raw, Dictionary<TableSeat, long> Held, TableSeat? Bank);

    [Theory]
    [MemberData(nameof(Games))]
    public void Spending_elsewhere_mid_hand_never_cancels_it_nor_takes_from_an_honest_winner(string game, int seed)
    {
        var kind = GameKinds.ByName(game)!;
        var log = TextWriter.Synchronized(new StringWriter());
        using var f = new TableFixture(kind, DealerRegistry.Standard().Find(kind.Code)!, o =>
        {
            o.ShuffleSeed = seed;
            o.Log = log;
            o.ZoneGames = [];
        });
        var alice = f.Player("alice", 50_000_000);
        var table = f.OpenTable(alice, stakeIndex: 0);
        // Alice already fills one seat, so one bot fewer reaches the fill target.
        f.AddBots(table, table.BotFillTarget - 1);
        f.Player("sink");
        var finished = new List<Finished>();
        // The holds must be read here, while the hand still has them, because the later checks
        // need the limit that applied to each loser.
        table.ResultObserver = (hand, raw, bank) => finished.Add(new(hand.Reference, [.. raw], raw.ToDictionary(r => r.Seat, r => hand.Held(r.Seat)), bank));
        var wallet = f.Services.Wallet;
        var random = new Random(seed);
        var bets = new List<(int Account, string Game, long Amount)>();
        var taiXiuGame = 0;
        var totalBefore = TotalGold(f);

        // Steps of 100 ms, capped at 100,000, allow at most 10,000 seconds of fake time, so a
        // stalled table fails the count below instead of looping forever.
        for (var step = 0; finished.Count < Hands && step < 100_000; step++)
        {
            f.Time.Advance(TimeSpan.FromMilliseconds(100));
            if (random.Next(3) != 0) continue;
            // the bots spend; alice keeps the table open
            var seats = table.Hand is { IsOver: false } running ? running.Seats.Where(s => s.IsBot).ToList() : [];
            if (seats.Count == 0) continue;
            var id = seats[random.Next(seats.Count)].AccountId;
            // Drawn from the full balance, not the spendable part, so some requests reach for gold
            // the hand holds. The upper bound is exclusive: a balance of 500 gives 1 to 500, and a
            // balance of 0 still gives 1.
            var amount = random.NextInt64(1, Math.Max(2, wallet.Balance(id) + 1));
            switch (random.Next(4))
            {
                case 0:
                    // The results of transfers, redemptions and cash-outs are ignored, as a
                    // refusal is a valid outcome; what counts is the holds check at the end of the
                    // step.
                    wallet.Transfer(id, "sink", Math.Max(WalletService.MinimumTransfer, amount), "");
                    break;
                case 1:
                    var offer = f.Services.Catalog.RedemptionOffers[random.Next(f.Services.Catalog.RedemptionOffers.Count)];
                    f.Services.Redemptions.Redeem(id, 1, offer.CardValue);
                    break;
                case 2:
                    var name = "tx:" + taiXiuGame;
                    // Only bets whose hold succeeded are remembered, so the settlement below
                    // charges exactly what was held under that name.
                    if (wallet.Hold(id, name, amount).Ok) bets.Add((id, name, amount));
                    break;
                default:
                    wallet.Credit(id, -amount, "cashout", "");
                    break;
            }
            if (bets.Count > 0 && random.Next(8) == 0)
            {
                // the Tai xiu game ends: its bettors lose what they bet, from what was held for it
                var name = "tx:" + taiXiuGame++;
                wallet.SettleHeld(name, [.. bets.Where(b => b.Game == name).Select(b => (b.Account, -b.Amount))], TaiXiuLoop.ResultKind).Require();
                bets.RemoveAll(b => b.Game == name);
            }
            // An account without holds counts as holding 0, so this also catches a balance below
            // zero.
            Assert.Equal(0, f.Database.Read(tx => tx.ScalarLong(
                "SELECT COUNT(*) FROM accounts a WHERE a.gold < (SELECT COALESCE(SUM(h.amount), 0) FROM holds h WHERE h.account_id = a.id);")));
        }

        Assert.True(finished.Count >= Hands, $"{finished.Count} hands in the time allowed");
        Assert.DoesNotContain(" cancelled", log.ToString());
        // Results are recorded when they are observed, so the table is left to finish its hand
        // before the ledger is read.
        f.AdvanceUntil(() => table.Hand is null, 60);
        foreach (var hand in finished)
        {
            var paid = f.Database.Read(tx => tx.Query("SELECT account_id, delta FROM ledger WHERE reference = $r AND kind = 'hand';",
                r => (Account: r.IsDBNull(0) ? 0 : r.GetInt32(0), Delta: r.GetInt64(1)), ("$r", hand.Reference)));
            Assert.Equal(0, paid.Sum(p => p.Delta)); // the house row balances the hand
            long Paid(TableSeat s) => paid.Where(p => p.Account == s.AccountId).Sum(p => p.Delta);
            // The bank counts as short when its ledger total differs from its raw result.
            var bankShort = hand.Bank is { } bank && Paid(bank) != hand.Raw.Single(r => r.Seat == bank).Delta;
            // Adds up what losers other than the bank owed beyond their holds. A seat that loses
            // 300 with 120 held pays 120 and adds 180.
            var shortfall = hand.Raw.Where(r => r.Seat != hand.Bank).Sum(r => Math.Max(0, -r.Delta - hand.Held[r.Seat]));
            foreach (var (seat, delta) in hand.Raw)
            {
                if (seat == hand.Bank) continue;
                if (delta < 0) Assert.Equal(-Math.Min(-delta, hand.Held[seat]), Paid(seat)); // a loser pays, up to what it held
                else if (shortfall == 0 && !bankShort) Assert.Equal(delta, Paid(seat));     // a winner gets what the game gives
                else Assert.InRange(Paid(seat), 0, delta);
            }
            if (shortfall > 0 && !bankShort)
                Assert.Equal(shortfall, hand.Raw.Where(r => r.Delta > 0).Sum(r => r.Delta - Paid(r.Seat)));
        }
        // Gold that goes from an account to the house leaves this sum unchanged, so a difference
        // means gold was created or lost.
        Assert.Equal(totalBefore, TotalGold(f));
        f.AssertBooksBalance();
    }

    /// <summary>All gold of the accounts and the house together.</summary>
    private static long TotalGold(TableFixture f)
        => f.Database.Read(tx => tx.ScalarLong("SELECT (SELECT COALESCE(SUM(gold), 0) FROM accounts) + (SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account_id IS NULL);"));
}

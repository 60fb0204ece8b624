/*
 * Checks the rows in the holds table around the end of one Lieng hand and the deal of the next.
 * Each test runs a hand to its receipts, then looks up holds under the name of the following hand.
 * The cases are a table of bots that goes on playing and is then closed, a table with a person
 * among the bots, and bots left too poor to stay.
 */
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.Lieng;
using Sarn.Protocol;

namespace Sarn.Hall.Tests.Dealers;

/// <summary>At a table of bots alone the settlement of a hand holds the next hand's stakes, so the deal writes
/// nothing; what is held ahead never outlives the seats it was held for.</summary>
public sealed class StakesHeldAheadTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. With a gold amount given, each bot
    /// is credited the difference, which may be negative: 50,000 brought to 10,000 is a credit of
    /// -40,000.
    /// </summary>
    private static (TableFixture F, HallTable Table, IReadOnlyList<TableSeat> Bots) BotTable(long? gold = null)
    {
        var f = new TableFixture(GameKinds.Lieng, t => new LiengDealer(t), o => o.ZoneGames = []);
        var table = f.Watch(f.Shell.OpenTable(GameKinds.Lieng, 1_000));
        var bots = f.AddBots(table, 3);
        if (gold is { } wanted)
            foreach (var bot in bots) f.Services.Wallet.Credit(bot.AccountId, wanted - f.Services.Wallet.Balance(bot.AccountId), "test", "").Require();
        return (f, table, bots);
    }

    /// <summary>
    /// Must match the name under which the table stores its holds, or the lookups find nothing.
    /// Hands count from 1, so the first settlement writes for hand 2.
    /// </summary>
    private static string HandRef(HallTable table, int number) => $"{table.Game.Name} table {table.Id} hand {number}";

    /// <summary>
    /// Ordered by account so it compares directly with sorted bot ids. The creation time is
    /// included so that a row deleted and written again is not taken for the same one.
    /// </summary>
    private static List<(int Account, long Amount, long At)> Holds(TableFixture f, string hand)
        => f.Database.Read(tx => tx.Query("SELECT account_id, amount, created_at FROM holds WHERE hand = $h ORDER BY account_id;",
            r => (r.GetInt32(0), r.GetInt64(1), r.GetInt64(2)), ("$h", hand)));

    private static long AllHeld(TableFixture f) => f.Database.Read(tx => tx.ScalarLong("SELECT COALESCE(SUM(amount), 0) FROM holds;"));

    [Fact]
    public void The_settlement_holds_the_next_hands_stakes_the_deal_takes_them_and_closing_gives_them_back()
    {
        var (f, table, bots) = BotTable();
        using var _ = f;
        f.RunHand(table);
        var settledAt = f.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var ahead = Holds(f, HandRef(table, 2));
        Assert.Equal(bots.Select(b => b.AccountId).Order(), ahead.Select(h => h.Account));
        Assert.All(ahead, h => Assert.Equal(table.RequiredGold, h.Amount));
        Assert.All(bots, b => Assert.Equal(f.Services.Wallet.Balance(b.AccountId) - table.RequiredGold, f.Services.Wallet.Spendable(b.AccountId)));

        // the next deal plays on what the settlement held: nothing written at the deal
        f.AdvanceUntil(() => table.Playing);
        // The clock must have moved since the settlement; otherwise a hold rewritten at the deal
        // could carry the same time and the next comparison would prove nothing.
        Assert.True(f.Time.GetUtcNow().ToUnixTimeMilliseconds() > settledAt);
        Assert.Equal(ahead, Holds(f, HandRef(table, 2)));

        f.RunHand(table);
        Assert.Empty(Holds(f, HandRef(table, 2)));
        Assert.Equal(3, Holds(f, HandRef(table, 3)).Count);
        // The shell is closed early so the database can still be read afterwards. The fixture's
        // own disposal closes it again, so closing twice must be harmless.
        f.Shell.Dispose();
        Assert.Equal(0, AllHeld(f));
        f.AssertBooksBalance();
    }

    [Fact]
    public void A_person_at_the_table_keeps_their_gold_free_between_hands_and_is_held_at_the_deal_beside_the_bots_held_ahead()
    {
        using var f = new TableFixture(GameKinds.Lieng, t => new LiengDealer(t), o => { o.ZoneGames = []; o.BotFillDelay = TimeSpan.FromHours(1); });
        var alice = f.Player("alice", 1_000_000);
        var table = f.OpenTable(alice);
        var bots = f.AddBots(table, 2);
        var id = f.Account("alice").Id;
        f.RunHand(table);
        var ahead = Holds(f, HandRef(table, 2));
        // Only the bots have rows for hand 2 at this point; alice's is added at the deal.
        Assert.Equal(bots.Select(b => b.AccountId).Order(), ahead.Select(h => h.Account));
        Assert.Equal(f.Services.Wallet.Balance(id), f.Services.Wallet.Spendable(id));

        f.AdvanceUntil(() => table.Playing);
        var dealt = Holds(f, HandRef(table, 2));
        // The bots' rows keep their creation times too, so the deal added alice's hold without
        // touching theirs.
        Assert.Equal(ahead, dealt.Where(h => h.Account != id));
        Assert.Equal(table.RequiredGold, dealt.Single(h => h.Account == id).Amount);
        f.RunHand(table);
        f.AssertBooksBalance();
    }

    [Fact]
    public void Bots_stood_up_for_their_gold_after_a_hand_leave_nothing_held_ahead()
    {
        // three bots with just the table's gold: whoever loses the ante falls below it
        var (f, table, bots) = BotTable(gold: 10_000);
        using var _ = f;
        Assert.Equal(10_000, table.RequiredGold);
        f.RunHand(table);
        Assert.True(table.Count < 3);
        // Sums holds under any name, so stakes left behind for the winner would show up as well.
        Assert.Equal(0, AllHeld(f));
        Assert.All(bots, b => Assert.Equal(f.Services.Wallet.Balance(b.AccountId), f.Services.Wallet.Spendable(b.AccountId)));
        f.AssertBooksBalance();
    }
}

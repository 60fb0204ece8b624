/*
 * Tests how a hand's results become ledger rows, from the arithmetic to the queue. Apportion is
 * checked as a pure calculation, Settle by the rows, balances and counts it leaves, and
 * SettlementWriter by what happens to work submitted while it is busy. The writer tests submit
 * from inside the first hand's callback, since that is when further work has to wait and gets
 * batched.
 */
using Sarn.Hall.Dealers;
using Sarn.Protocol;

namespace Sarn.Hall.Tests.Dealers;

public sealed class TableBankTests
{
    /// <summary>
    /// The arrays run by seat, and bank is a seat index or -1 for none. A loser of 100 who can pay
    /// 40 pays 40, while the winner still gets 300. A bank that owes 300 and can pay 150 covers
    /// half, so wins of 200 and 100 become 100 and 50.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 300, -100, -100, -100 }, new long[] { 0, 500, 500, 500 }, -1, new long[] { 300, -100, -100, -100 })]
    [InlineData(new long[] { 300, -100, -100, -100 }, new long[] { 0, 500, 40, 0 }, -1, new long[] { 300, -100, -40, 0 })] // no bank: the house covers
    [InlineData(new long[] { 200, 100, -300 }, new long[] { 0, 0, 150 }, -1, new long[] { 200, 100, -150 })]
    [InlineData(new long[] { -300, 200, 100 }, new long[] { 150, 0, 0 }, 0, new long[] { -150, 100, 50 })]             // a player bank: wins cut in proportion
    [InlineData(new long[] { -300, 200, 100 }, new long[] { 300, 0, 0 }, 0, new long[] { -300, 200, 100 })]            // a bank that covers cuts nothing
    [InlineData(new long[] { 100, -150 }, new long[] { 0, 1000 }, -1, new long[] { 100, -150 })]                        // the house keeps a rake
    [InlineData(new long[] { 0, 0 }, new long[] { 5, 5 }, -1, new long[] { 0, 0 })]
    public void Losses_are_capped_and_only_a_player_banks_shortfall_cuts_the_winners(long[] deltas, long[] payable, int bank, long[] paid)
        => Assert.Equal(paid, TableBank.Apportion(deltas, payable, bank));

    [Fact]
    public void A_settlement_writes_one_row_per_changed_seat_the_house_row_and_the_counts()
    {
        using var f = new TableFixture(GameKinds.Tlmn, t => new TestDealer(t));
        var table = f.Shell.OpenTable(GameKinds.Tlmn, 100);
        var seats = f.AddBots(table, 3);
        var gold = seats.Select(s => f.Services.Wallet.Balance(s.AccountId)).ToArray();
        // The results sum to -50, so the house takes a row of +50 to bring the reference to zero.
        var changes = TableBank.Settle(f.Services, "t1", [new(seats[0], 250), new(seats[1], -300), new(seats[2], 0)]);
        // The returned changes follow the order of the seats given and include the one whose gold
        // did not move.
        Assert.Equal([gold[0] + 250, gold[1] - 300, gold[2]], changes.Select(c => c.Gold));
        var rows = f.Database.Read(tx => tx.Query("SELECT account_id, delta FROM ledger WHERE reference = 't1' ORDER BY id;",
            r => (r.IsDBNull(0) ? 0 : r.GetInt32(0), r.GetInt64(1))));
        // The house row has no account id and is read as 0. The third seat changed by 0 and gets
        // no row.
        Assert.Equal([(seats[0].AccountId, 250L), (seats[1].AccountId, -300L), (0, 50L)], rows);
        Assert.Equal((1, 0), (f.Services.Accounts.Get(seats[0].AccountId)!.GamesWon, f.Services.Accounts.Get(seats[0].AccountId)!.GamesLost));
        Assert.Equal(1, f.Services.Accounts.Get(seats[1].AccountId)!.GamesLost);
        f.AssertBooksBalance();
    }

    [Fact]
    public void Hands_written_together_fail_alone()
    {
        using var f = new TableFixture(GameKinds.Tlmn, t => new TestDealer(t));
        var table = f.Shell.OpenTable(GameKinds.Tlmn, 100);
        var seats = f.AddBots(table, 2);
        // Makes the database refuse ledger rows of the hand named "bad", so one hand fails in the
        // middle of a shared transaction.
        f.Database.Read(tx => tx.Execute("CREATE TRIGGER fail_bad BEFORE INSERT ON ledger WHEN NEW.reference = 'bad' BEGIN SELECT RAISE(ABORT, 'no'); END;"));
        var writer = new SettlementWriter(f.Services);
        var outcomes = new Dictionary<string, bool>();
        SeatResult[] results = [new(seats[0], 100), new(seats[1], -100)];
        // A callback gets the changes on success and null for them on failure.
        writer.Submit("first", results, (c, e) =>
        {
            outcomes["first"] = c is not null;
            // these two wait while the writer runs and go in one transaction
            writer.Submit("bad", results, (c2, e2) => outcomes["bad"] = c2 is not null && e2 is null);
            writer.Submit("good", results, (c3, _) => outcomes["good"] = c3 is not null);
        });
        // Nothing waits between the submit and this check, so the hands queued in the callback
        // must be done when the outer call returns.
        Assert.Equal(new Dictionary<string, bool> { ["first"] = true, ["bad"] = false, ["good"] = true }, outcomes);
        var written = f.Database.Read(tx => tx.Query("SELECT DISTINCT reference FROM ledger WHERE kind = 'hand' ORDER BY reference;", r => r.GetString(0)));
        Assert.Equal(["first", "good"], written);
        f.AssertBooksBalance();
    }

    [Fact]
    public void A_deals_holds_and_their_release_go_in_order_with_the_writes_of_the_moment()
    {
        using var f = new TableFixture(GameKinds.Tlmn, t => new TestDealer(t));
        var table = f.Shell.OpenTable(GameKinds.Tlmn, 100);
        var seats = f.AddBots(table, 2);
        var spendable = f.Services.Wallet.Spendable(seats[0].AccountId);
        long Holds(string hand) => f.Database.Read(tx => tx.ScalarLong("SELECT COALESCE(SUM(amount), 0) FROM holds WHERE hand = $h;", ("$h", hand)));
        var writer = new SettlementWriter(f.Services);
        long[]? held = null;
        // Starts at -1 so that a callback that never ran cannot pass for a reading of 0.
        var heldThen = -1L;
        SeatResult[] results = [new(seats[0], 100), new(seats[1], -100)];
        writer.Submit("first", results, (_, _) =>
        {
            // these wait while the writer runs and go in one transaction, in the order given
            writer.SubmitHolds("deal", [(seats[0].AccountId, 500), (seats[1].AccountId, spendable * 10)], (h, _) =>
            {
                held = h;
                // Read inside the holds' callback, yet expected to be 0: the release queued after
                // it belongs to the same transaction, which is committed before callbacks run.
                heldThen = Holds("deal");
            });
            writer.SubmitRelease("deal");
        });
        Assert.NotNull(held);
        Assert.Equal(500, held[0]);
        // With the hold released, the seat's spendable gold is again the amount the hold could
        // cover, after its loss of 100 in the first hand.
        Assert.Equal(f.Services.Wallet.Spendable(seats[1].AccountId), held[1]); // as much as its gold covers
        Assert.Equal(0, Holds("deal")); // released after the holds were written
        Assert.True(heldThen is 0); // the batch was whole before anyone heard of it
        f.AssertBooksBalance();
    }
}

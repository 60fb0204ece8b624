/*
 * Follows gold through hands of several games, with a fixture built per test because game kind,
 * dealer and options differ. Players sit down with known amounts, the hand is brought to a point
 * where their gold is held, and then a test tries to spend it, makes the dealer return a chosen
 * result, or closes the table. Two figures matter: Gold is the full balance and does not drop
 * while a hand runs, while Spendable leaves out what is held. Settlement changes the first and
 * releases the second, and the tests end by checking that the books balance.
 */
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.Lieng;
using Sarn.Hall.Dealers.TaiXiu;
using Sarn.Hall.Dealers.XocDia;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.TaiXiu;
using Sarn.Protocol.XocDia;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers;

/// <summary>What a seat has at stake stays on the table: spending it elsewhere while the hand runs is refused, a
/// loser always pays, honest winners get what the rules give, and a seat without the table's gold is stood up.</summary>
public sealed class HeldStakesTests
{
    /// <summary>
    /// The amount is sent as an int, so callers must pass one that fits, such as the 9,000,000 used
    /// below.
    /// </summary>
    private static ParamObject Transfer(long amount, string to) => new ParamObject().PutInt("$", (int)amount).PutString("n", to).PutString("m", "");

    /// <summary>
    /// Counts the ledger rows written by hands, so that a refused result can be shown to have left
    /// none.
    /// </summary>
    private static long HandRows(TableFixture f) => f.Database.Read(tx => tx.ScalarLong("SELECT COUNT(*) FROM ledger WHERE kind = 'hand';"));

    [Fact]
    public void Xoc_dia_a_loser_who_bets_the_wallet_on_tai_xiu_still_pays_and_the_winner_is_paid_in_full()
    {
        // Filled in by the zone game factory in the options below, so it must not be read before
        // the factory has run.
        TaiXiuLoop loop = null!;
        using var f = new TableFixture(GameKinds.XocDia, t => new XocDiaDealer(t), o =>
        {
            o.BotFillDelay = TimeSpan.FromHours(1);
            o.ZoneGames = [c => loop = new TaiXiuLoop(c)];
        });
        var alice = f.Player("alice", 60_000);
        var table = f.OpenTable(alice, stakeIndex: 0);
        var bob = f.Player("bobby", 100_000);
        f.Join(bob, table);
        var dealer = f.DealerOf<XocDiaDealer>(table);
        // Bets are taken in the BET state, so the clock runs until the dealer reaches it.
        f.AdvanceUntil(() => f.On(table, () => dealer.State) == XocDiaRoomState.BET);
        var stake = table.Stake;

        // alice stakes 500 stakes on three red; bob 5 on three white
        var chip = new ParamObject().PutByte("", OEEncode.EncodeBetData((int)BetValue.X20, (int)BetType.THREE_RED));
        var units = XocDiaTypes.StakeUnits(BetValue.X20);
        // Places one chip at a time on the same door until another would pass 500 stakes; the
        // single bets add up to one total.
        for (var placed = 0L; placed + units <= 500; placed += units) f.Play(alice, table, "5a", chip);
        f.Play(bob, table, "5a", new ParamObject().PutByte("", OEEncode.EncodeBetData((int)BetValue.X5, (int)BetType.THREE_WHITE)));
        // Integer division counts the whole chips placed. The next assertion holds only if a
        // chip's units divide 500 evenly.
        var aliceBet = 500 / units * units * stake;
        Assert.Equal(500L * stake, aliceBet);

        // the whole wallet on Tai xiu is refused; what is left beyond the table's bets is taken
        f.Send(alice, "j");
        // 60,000 is her full balance, but the table holds aliceBet of it, so the bet is too large.
        // The next one, for 60,000 - aliceBet, is exactly what remains and must pass.
        f.Send(alice, "t", new ParamObject().PutLong("", TaiXiuHelper.EncodeData(loop.GameId, 60_000)));
        Assert.Contains("lớn hơn", alice.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);
        f.Send(alice, "t", new ParamObject().PutLong("", TaiXiuHelper.EncodeData(loop.GameId, 60_000 - aliceBet)));
        Assert.Equal(60_000 - aliceBet, loop.TotalTai);

        // Set before RunHand lets the betting end, so that the draw uses these coins: alice's
        // three red loses and bob's three white wins.
        f.On(table, () => dealer.NextCoins = () => [true, true, true, false]); // three white
        var receipts = f.RunHand(table);
        // Bob's 5 stakes pay three to one, which makes 15 stakes. His win does not depend on alice
        // having kept her gold free, because her bet was held.
        Assert.Equal([-aliceBet, 3L * 5 * stake], receipts.Receipts.Select(r => r.GoldAmount));
        // The balance is down by the table loss alone; the Tai xiu stake does not show in it.
        Assert.Equal(60_000 - aliceBet, f.Gold("alice"));
        Assert.Equal(100_000 + 15L * stake, f.Gold("bobby"));
        f.AssertBooksBalance();
    }

    [Fact]
    public void Lieng_a_raiser_cannot_transfer_the_raise_away_and_the_honest_winner_takes_it_all()
    {
        using var f = new TableFixture(GameKinds.Lieng, t => new LiengDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));
        var alice = f.Player("alice", 10_000_000);
        var table = f.OpenTable(alice);
        var bob = f.Player("bobby", 10_000_000);
        f.Join(bob, table);
        f.Player("carol");
        // Posted to the table and keyed by seat. It has to be in place before the countdown ends,
        // because the cards are dealt at that moment. Alice's three sevens beat bob's hand.
        table.Post(() => table.RigDeal(new Dictionary<int, IReadOnlyList<Card>>
        {
            [0] = [Card.cardOf(Rank.SEVEN, Suit.SPADES)!, Card.cardOf(Rank.SEVEN, Suit.HEARTS)!, Card.cardOf(Rank.SEVEN, Suit.DIAMONDS)!],
            [1] = [Card.cardOf(Rank.KING, Suit.SPADES)!, Card.cardOf(Rank.ACE, Suit.HEARTS)!, Card.cardOf(Rank.DEUCE, Suit.DIAMONDS)!],
        }));
        f.Advance(HallTable.StartCountdownSeconds);
        var stake = table.Stake;

        f.Play(bob, table, "4a", new ParamObject().PutLong("b", 5_000_000)); // bob acts first
        // Bob has 5,000,000 and his ante held, so less than 5,000,000 is free and 9,000,000 cannot
        // go.
        f.Send(bob, "tg", Transfer(9_000_000, "carol"));
        Assert.Equal(HallCodes.NotEnoughGold, PB_Error.Parser.ParseFrom(bob.Last(S2C.TRANSFER_MONEY).GetByteArray("e")).ErrorCode);
        Assert.Equal(10_000_000, f.Gold("bobby"));

        f.Play(alice, table, "4b");
        var receipts = alice.Last<PBReceiptList>(S2C.M_COMMAND);
        // Both seats put in the ante and the raise. The winner's receipt shows the net gain, which
        // is the other seat's whole bet and not the full pot.
        Assert.Equal([5_000_000L + stake, -(5_000_000L + stake)], receipts.Receipts.Select(r => r.GoldAmount));
        Assert.Equal(10_000_000 - 5_000_000 - stake, f.Gold("bobby"));
        Assert.Equal(f.Gold("bobby"), f.Services.Wallet.Spendable(f.Account("bobby").Id)); // nothing stays held
        f.AssertBooksBalance();
    }

    [Fact]
    public void A_person_left_below_the_tables_gold_is_stood_up_to_the_lobby_and_never_dealt_in()
    {
        using var f = new TableFixture(GameKinds.Tlmn, t => new TestDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));
        var alice = f.Player("alice", 10_000_000);
        var table = f.OpenTable(alice);
        var dealer = f.DealerOf<TestDealer>(table);
        // Bob has exactly the required gold, the lowest amount that lets him sit, so losing what
        // the deal held leaves him at 0.
        var bob = f.Player("bobby", table.RequiredGold);
        f.Join(bob, table);
        var carol = f.Player("carol", 10_000_000);
        f.Join(carol, table);
        // A fourth player is needed: once bob and carol are gone, alice and dave can still play
        // the second hand.
        f.Join(f.Player("dave", 10_000_000), table);
        // bob loses everything the deal held for him
        dealer.Results = hand =>
        {
            var (a, b) = (hand.Seats.Single(s => s.UserName == "alice"), hand.Seats.Single(s => s.UserName == "bobby"));
            // Alice gains exactly what bob loses. The amounts must not sum to more than zero, or
            // the hand would be cancelled.
            return [new(b, -hand.Held(b)), new(a, hand.Held(b))];
        };
        f.RunHand(table);
        Assert.Equal(0, f.Gold("bobby"));
        // he watches the finish with the others, and goes at the restart
        Assert.NotNull(f.On(table, () => table.SeatOf(f.Account("bobby").Id)));
        Assert.DoesNotContain(S2C.JOIN_LOBBY_ROOM, bob.Commands);
        // Leaving the Finished phase is the moment when seats short of gold are cleared.
        f.AdvanceUntil(() => table.Phase != TablePhase.Finished);
        var stoodUp = bob.Last<PB_Error>(S2C.ERROR_COMMAND);
        Assert.Equal((HallCodes.NotEnoughGold, Texts.NotEnoughGoldToPlay), (stoodUp.ErrorCode, stoodUp.ErrorMessage));
        Assert.Contains(S2C.JOIN_LOBBY_ROOM, bob.Commands);
        Assert.Null(f.On(table, () => table.SeatOf(f.Account("bobby").Id)));

        // carol spends below the requirement during the countdown: stood up before the deal
        dealer.Results = null;
        f.AdvanceUntil(() => table.Phase == TablePhase.Countdown);
        // A negative credit takes gold away. 10,000,000 - (10,000,000 - required + 1) leaves
        // required - 1, one gold short, and carol still had her full amount because the first hand
        // moved only alice's and bob's gold.
        f.Services.Wallet.Credit(f.Account("carol").Id, -(10_000_000 - table.RequiredGold + 1), "test", "").Require();
        var hand = f.RunHand(table);
        Assert.Contains(S2C.JOIN_LOBBY_ROOM, carol.Commands);
        Assert.DoesNotContain(hand.Receipts, r => r.UserId == f.Account("carol").Id || r.UserId == f.Account("bobby").Id);
        Assert.Equal(2, dealer.HandsStarted);
        f.AssertBooksBalance();
    }

    [Fact]
    public void A_result_that_pays_out_more_than_it_collects_is_refused_logged_and_nothing_is_written()
    {
        var log = new StringWriter();
        // Seat 0 is paid 2 stakes while seat 1 gives 1, so the result would create one stake of
        // gold from nothing.
        using var f = new TableFixture(GameKinds.Tlmn, t => new TestDealer(t) { Results = h => [new(h.Seats[0], 2L * h.Table.Stake), new(h.Seats[1], -h.Table.Stake)] },
            o => { o.BotFillDelay = TimeSpan.FromHours(1); o.Log = log; });
        var alice = f.Player("alice", 1_000_000);
        var table = f.OpenTable(alice);
        f.Join(f.Player("bobby", 1_000_000), table);
        var receipts = f.RunHand(table);
        // The hand still ends with receipts, but with zero amounts, so the clients get their
        // normal finish.
        Assert.All(receipts.Receipts, r => Assert.Equal(0, r.GoldAmount));
        Assert.Equal(Texts.HandCancelled, alice.Last<PB_Error>(S2C.ADMIN_MESSAGE).ErrorMessage);
        Assert.Contains("dealer fault: hand 1 pays out", log.ToString());
        Assert.Equal(0, HandRows(f));
        // Checking Spendable beside Gold shows that the hold was released too, not just that no
        // gold moved.
        Assert.Equal((1_000_000L, 1_000_000L), (f.Gold("alice"), f.Services.Wallet.Spendable(f.Account("alice").Id)));
        f.AssertBooksBalance();
    }

    [Fact]
    public void A_table_closed_mid_hand_gives_back_what_the_hand_held()
    {
        using var f = new TableFixture(GameKinds.Lieng, t => new LiengDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));
        var alice = f.Player("alice", 1_000_000);
        var table = f.OpenTable(alice);
        f.Join(f.Player("bobby", 1_000_000), table);
        f.Advance(HallTable.StartCountdownSeconds);
        Assert.True(table.Playing);
        var id = f.Account("alice").Id;
        // The deal already holds gold for the hand. Without this check, the equality after closing
        // could pass with nothing ever held.
        Assert.True(f.Services.Wallet.Spendable(id) < 1_000_000);
        // Closes the table in the middle of the hand. The wallet is still read afterwards, so its
        // holds must be given back as part of this call.
        f.Shell.Dispose();
        Assert.Equal(1_000_000, f.Services.Wallet.Spendable(id));
        f.AssertBooksBalance();
    }
}

/*
 * Drives the dealer through fake connections and a clock the tests move, then checks the replies,
 * the relayed messages and the gold that changed hands. A typical test seats players through the
 * table fixture, lets time run until the dealer's state is BET, sends bets packed into one byte,
 * fixes the coins through NextCoins and runs the round to its end. Dealer state is reached through
 * the fixture's On, while gold is read from the accounts. The first class plays fixed scenes with
 * known sums; the second plays many rounds from one seeded random sequence and checks rules that
 * must hold whatever the coins show.
 */
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.XocDia;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.XocDia;
using Sarn.Realtime;
using Sarn.Rules.XocDia;
using S2C = Sarn.Protocol.Fields.ServerToClient;
using S2C_XD = Sarn.Protocol.XocDia.XocDiaCommand.ServerToClient;

namespace Sarn.Hall.Tests.Dealers.XocDia;

public sealed class XocDiaDealerTests : IDisposable
{
    /// <summary>
    /// The hour-long delay keeps bots from taking seats during the short scenes below, so the sums
    /// come from the named players alone. xUnit builds a new instance for each test case, so no
    /// table or balance carries over.
    /// </summary>
    private readonly TableFixture _f = new(GameKinds.XocDia, t => new XocDiaDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The area sits in the low three bits and the chip code above them: ODD with X5 becomes 0x11,
    /// which is 2 * 8 + 1.
    /// </summary>
    private static ParamObject Bet(BetType area, BetValue chip) => new ParamObject().PutByte("", OEEncode.EncodeBetData((int)chip, (int)area));

    /// <summary>
    /// The first n of the four coins are true, meaning white: n = 3 gives true, true, true, false.
    /// One or three whites make odd win, two make even win.
    /// </summary>
    private static bool[] Whites(int n) => Enumerable.Range(0, 4).Select(i => i < n).ToArray();

    /// <summary>Two people at a table, the round started and betting open.</summary>
    private (FakeConnection A, FakeConnection B, HallTable Table, XocDiaDealer Dealer) Betting(long gold = 100_000)
    {
        // Alice opens the table and so holds position 0, which later checks of seats and messages
        // rely on. Bob joins before the clock moves, so both are in the round.
        var alice = _f.Player("alice", gold);
        var table = _f.OpenTable(alice);
        var bob = _f.Player("bobby", gold);
        _f.Join(bob, table);
        var dealer = _f.DealerOf<XocDiaDealer>(table);
        // Bets sent before this state are refused with NotBetting, so the helper returns only once
        // the dealer takes them.
        _f.AdvanceUntil(() => _f.On(table, () => dealer.State) == XocDiaRoomState.BET);
        return (alice, bob, table, dealer);
    }

    /// <summary>
    /// Takes the newest error on the connection, so read it right after the command that should be
    /// refused.
    /// </summary>
    private static string Error(FakeConnection c) => c.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage;

    [Fact]
    public void A_round_runs_from_the_shake_to_the_receipts()
    {
        var (alice, bob, table, dealer) = Betting();
        Assert.Contains("5a", alice.Commands);
        Assert.Contains("5b", alice.Commands);
        var stake = table.Stake;
        // Read before the first bet, so the differences at the end cover the whole round.
        var (a0, b0) = (_f.Gold("alice"), _f.Gold("bobby"));

        _f.Play(alice, table, "5a", Bet(BetType.ODD, BetValue.X5));
        // The bettor gets the encoded bet back on 5c, while the other player sees it on 5u as an
        // action that also names the bettor's position.
        Assert.Equal([0x11], alice.Last("5c").GetByteArray(""));
        var relayed = OEDecoder.decodeOEActions(bob.Last("5u").GetByteArray(""));
        Assert.Equal((Actiontype.Bet, 0, BetType.ODD), (relayed[0].actionType, relayed[0].position, relayed[0].betData!.betType));
        // Five stakes on even match alice's five on odd, so nothing is cut and the sums below stay
        // whole.
        _f.Play(bob, table, "5a", Bet(BetType.EVEN, BetValue.X5));
        _f.Play(bob, table, "5a", Bet(BetType.ALL_RED, BetValue.X1));

        _f.On(table, () => dealer.NextCoins = () => Whites(3)); // three whites: odd
        _f.RunHand(table);
        Assert.Equal((byte)ResultType.THREE_WHITE, alice.Last("5j").GetByte(""));
        Assert.Contains("5g", alice.Commands);
        Assert.Contains("5l", alice.Commands);
        // Alice wins her 5 stakes at even money. Bob loses 5 on even and 1 on ALL_RED, 6 in all;
        // the sixth stake has no winner at the table, and the books must still balance with it.
        Assert.Equal(a0 + 5 * stake, _f.Gold("alice"));
        Assert.Equal(b0 - 6 * stake, _f.Gold("bobby"));
        _f.AssertBooksBalance();

        // the next round restarts with the seats
        _f.AdvanceUntil(() => alice.Commands.Count(c => c == "5k") >= 2);
    }

    [Fact]
    public void Refused_bets_change_nothing()
    {
        var alice = _f.Player("alice", 100_000);
        var table = _f.OpenTable(alice);
        var bob = _f.Player("bobby", 100_000);
        _f.Join(bob, table);
        // Half a second is enough for the join but too short for betting to open, so the bet that
        // follows meets NotBetting.
        _f.Advance(0.5);
        _f.Play(alice, table, "5a", Bet(BetType.ODD, BetValue.X1));
        Assert.Equal(XocDiaDealer.NotBetting, Error(alice));

        var dealer = _f.DealerOf<XocDiaDealer>(table);
        _f.AdvanceUntil(() => _f.On(table, () => dealer.State) == XocDiaRoomState.BET);
        // The bytes are written by hand because the cases need areas and chips outside the valid
        // codes. 0x31 is 6 * 8 + 1, a valid area with chip code 6. The int 0x11 has the value of a
        // good bet but the wrong type, and the last case has no value at all.
        foreach (var (p, text) in new (ParamObject, string)[]
        {
            (new ParamObject().PutByte("", 0x0F), XocDiaDealer.BadBet), // area 7
            (new ParamObject().PutByte("", 0x08), XocDiaDealer.BadBet), // area 0
            (new ParamObject().PutByte("", 0x31), XocDiaDealer.BadBet), // chip 6
            (new ParamObject().PutInt("", 0x11), XocDiaDealer.BadBet),
            (new ParamObject(), XocDiaDealer.BadBet),
        })
        {
            _f.Play(alice, table, "5a", p);
            Assert.Equal(text, Error(alice));
        }
        // 5c and 5d are refused as unsupported when they come from a player, even though betting
        // is open.
        _f.Play(alice, table, "5c");
        Assert.Equal(XocDiaDealer.NotSupported, Error(alice));
        _f.Play(alice, table, "5d");
        Assert.Equal(XocDiaDealer.NotSupported, Error(alice));
        // The refusals must leave no trace: alice's seat still holds no bet after all of them.
        Assert.Empty(_f.On(table, () => dealer.BetsOf(table.SeatAt(0)!).ToList()));
    }

    [Fact]
    public void Gold_short_and_reset()
    {
        var (alice, bob, table, dealer) = Betting();
        var seat = table.SeatAt(0)!;
        var stake = table.Stake;
        // Whole stakes that the seat's gold covers. With 130, the loop places two bets of 50 and
        // the next one would bring the total to 150, so it must be refused. The division leaves
        // fewer than 50 stakes free whatever the table's stake is.
        var afford = (int)(seat.Gold / stake);
        for (var i = 0; i < afford / 50; i++) _f.Play(alice, table, "5a", Bet(BetType.EVEN, BetValue.X50));
        _f.Play(alice, table, "5a", Bet(BetType.EVEN, BetValue.X50));
        Assert.Equal(XocDiaDealer.GoldShort, Error(alice));
        // Compares the sum of accepted bets with the gold in the seat, which shows that the
        // refused chip was not added.
        Assert.True(_f.On(table, () => dealer.BetsOf(seat).Sum(b => (long)b.times)) * stake <= seat.Gold);

        // Drops the relayed bets, so the 5u read below can only come from the reset.
        bob.Clear();
        _f.Play(alice, table, "5b");
        Assert.Contains("5e", alice.Commands);
        Assert.Equal(Actiontype.Bet_Reset, OEDecoder.decodeOEActions(bob.Last("5u").GetByteArray(""))[0].actionType);
        Assert.Empty(_f.On(table, () => dealer.BetsOf(seat).ToList()));
        // A bet after the reset starts from zero: one bet of one stake, with nothing left over
        // from the earlier chips.
        _f.Play(alice, table, "5a", Bet(BetType.ODD, BetValue.X1));
        Assert.Equal(1, _f.On(table, () => dealer.BetsOf(seat).Single().times));
    }

    [Fact]
    public void Without_a_bank_the_larger_side_is_cut_and_the_excess_refunded()
    {
        var (alice, bob, table, dealer) = Betting();
        var stake = table.Stake;
        var (a0, b0) = (_f.Gold("alice"), _f.Gold("bobby"));
        _f.Play(alice, table, "5a", Bet(BetType.ODD, BetValue.X20));
        _f.Play(bob, table, "5a", Bet(BetType.EVEN, BetValue.X5));
        _f.On(table, () => dealer.NextCoins = () => Whites(1)); // odd wins
        _f.RunHand(table);
        // Odd holds 20 and even 5, so 15 stakes of odd have no counterpart and go back to position
        // 0, the only seat in the refund list.
        var refunds = OEDecoder.decodeOEHands(alice.Last("5x").GetByteArray(""));
        Assert.Equal(0, Assert.Single(refunds).position);
        Assert.Equal(new OEHandBet(BetType.ODD, 15), Assert.Single(refunds[0].bets!));
        // Only the 5 matched stakes are at risk, so alice wins 5 although she bet 20, and bob
        // loses 5.
        Assert.Equal(a0 + 5 * stake, _f.Gold("alice"));
        Assert.Equal(b0 - 5 * stake, _f.Gold("bobby"));
        _f.AssertBooksBalance();
    }

    [Theory]
    [InlineData("5e", "5h")] // odd sold: alice's odd bet comes back
    [InlineData("5f", "5i")] // even sold: bob's even bet comes back
    [InlineData("5g", "5v")]
    [InlineData(null, "5v")] // the bank says nothing: it covers
    public void The_bank_sells_a_side_or_covers(string? choice, string told)
    {
        var (alice, bob, table, dealer) = Betting();
        // Carol is given far more gold than the others because a bank must hold at least
        // BankStakes stakes and here has to cover bets of 20 on both sides.
        var carol = _f.Player("carol", 10_000_000);
        _f.Join(carol, table); // watches this round, plays from the next
        // Ends the round that carol only watches, so that she can ask for the bank as a player.
        _f.RunHand(table);
        _f.Play(carol, table, "5h");
        Assert.Contains("5r", carol.Commands);
        _f.Play(bob, table, "5h");
        Assert.Equal(XocDiaDealer.BankTaken, Error(bob));
        _f.AdvanceUntil(() => _f.On(table, () => dealer.State) == XocDiaRoomState.BET);
        var bank = _f.On(table, () => dealer.Bank);
        Assert.Equal("carol", bank?.UserName);
        // The others learn who holds the bank from the position in 5q, which must match the
        // dealer's own record.
        Assert.Equal((byte)bank!.Position, alice.Last("5q").GetByte(""));
        _f.Play(carol, table, "5a", Bet(BetType.ODD, BetValue.X1));
        Assert.Equal(XocDiaDealer.BankCannotBet, Error(carol));

        var stake = table.Stake;
        var (a0, b0, c0) = (_f.Gold("alice"), _f.Gold("bobby"), _f.Gold("carol"));
        _f.Play(alice, table, "5a", Bet(BetType.ODD, BetValue.X20));
        _f.Play(bob, table, "5a", Bet(BetType.EVEN, BetValue.X20));
        _f.On(table, () => dealer.NextCoins = () => Whites(2)); // two whites: even wins
        // The bank makes its choice after betting closes, so the clock has to reach STOP_BET
        // before the choice is sent. The same command from alice is refused because she is not the
        // bank.
        _f.AdvanceUntil(() => _f.On(table, () => dealer.State) == XocDiaRoomState.STOP_BET);
        _f.Play(alice, table, "5g");
        Assert.Equal(XocDiaDealer.NotBank, Error(alice));
        if (choice != null) _f.Play(carol, table, choice);
        _f.RunHand(table);
        Assert.Contains(told, alice.Commands);
        // With a bank there is no cut between the sides, so no refund list is sent even when the
        // bets are uneven.
        Assert.DoesNotContain("5x", alice.Commands);
        // a sold side neither wins nor loses
        var aliceDelta = choice == "5e" ? 0 : -20L;
        // Even wins with two whites. If odd is sold, alice gets 0 and bob 20, so carol pays 20; if
        // even is sold, alice loses 20 and carol gains it. When both sides are covered, the loss
        // and the win cancel and carol ends where she began.
        var bobDelta = choice == "5f" ? 0 : 20L;
        Assert.Equal(a0 + aliceDelta * stake, _f.Gold("alice"));
        Assert.Equal(b0 + bobDelta * stake, _f.Gold("bobby"));
        Assert.Equal(c0 - (aliceDelta + bobDelta) * stake, _f.Gold("carol"));
        _f.AssertBooksBalance();

        // The request to give up the bank is confirmed to carol at once; the next round is then
        // run, after which alice must have had the 5t notice.
        _f.Play(carol, table, "5n");
        Assert.Contains("5s", carol.Commands);
        _f.RunHand(table);
        Assert.Contains("5t", alice.Commands);
    }

    [Fact]
    public void A_joiner_mid_round_gets_gross_gold_and_the_bets()
    {
        var (alice, bob, table, dealer) = Betting();
        _f.Play(alice, table, "5a", Bet(BetType.THREE_RED, BetValue.X10));
        var carol = _f.Player("carol", 50_000);
        _f.Join(carol, table);
        // Carol comes in during betting and must get the whole picture in one message: state,
        // remaining time, stake, bets and gold. A MasterPosition of -1 means no bank.
        var state = carol.Last<PB_OE_RoomState>("50", "");
        Assert.Equal((int)XocDiaRoomState.BET, state.State);
        Assert.InRange(state.Countdown, 1, GameTimings.XdBet);
        Assert.Equal(-1, state.MasterPosition);
        Assert.Equal(table.Stake, state.Stakes);
        var seats = OEDecoder.decodeOEHands(state.Players.ToByteArray());
        // Only seats with bets are listed, so bob's seat is absent and alice's is the single
        // entry.
        Assert.Equal(new OEHandBet(BetType.THREE_RED, 10), Assert.Single(Assert.Single(seats).bets!));
        Assert.Equal(_f.Gold("alice"), state.Positions.Single(p => p.Position == 0).Gold); // gross: the bet is not taken yet
        _ = bob;
    }

    [Fact]
    public void Bots_bet_and_the_books_balance_over_many_rounds()
    {
        // Uses a fixture of its own because this test needs bots soon, where the shared one holds
        // them back for an hour.
        using var f = new TableFixture(GameKinds.XocDia, t => new XocDiaDealer(t), o => o.BotFillDelay = TimeSpan.FromSeconds(1));
        var alice = f.Player("alice", 1_000_000);
        var table = f.OpenTable(alice);
        f.AdvanceUntil(() => table.Count >= 8, 60);
        for (var round = 0; round < 5; round++) f.RunHand(table);
        // Counts the relays that reached position 0. Alice sits there and places no bet herself,
        // so whatever is counted was bet by a bot.
        var bets = f.Received(table).Count(m => m.Command == "5u" && m.Position == 0);
        Assert.True(bets > 0, "the bots placed no bets");
        Assert.All(table.Members, s => Assert.True(f.Gold(s.UserName) >= 0));
        f.AssertBooksBalance();
    }
}

public sealed class XocDiaSeededRoundsTests
{
    private static ParamObject Bet(BetType area, BetValue chip) => new ParamObject().PutByte("", OEEncode.EncodeBetData((int)chip, (int)area));

    /// <summary>Seeded rounds at one table, played through the dealer as players would: gold that changes between
    /// rounds (down to none), a bank now and then that sells a side, covers or says nothing, random bets, random
    /// coins. After each betting close without a bank odd and even are even; each round is settled (none cancelled);
    /// after it nobody is below zero and a bank's round takes nothing from the house; the books balance.</summary>
    [Fact]
    public void Seeded_rounds_through_the_dealer_keep_every_balance_at_or_above_zero_and_the_sides_even()
    {
        using var f = new TableFixture(GameKinds.XocDia, t => new XocDiaDealer(t), o => o.BotFillDelay = TimeSpan.FromDays(1));
        // A fixed seed makes a failing round repeatable. The draws form one sequence, so adding,
        // removing or reordering a call to random changes the rounds that follow it.
        var random = new Random(2026);
        var names = new[] { "alice", "bobby", "carol", "david", "erika", "frank" };
        var players = names.Select(n => f.Player(n, 1_000_000)).ToArray();
        var table = f.OpenTable(players[0]);
        foreach (var p in players.Skip(1)) f.Join(p, table);
        var dealer = f.DealerOf<XocDiaDealer>(table);
        var stake = table.Stake;
        // names, players and ids share one index, so entry i in each belongs to the same person.
        var ids = names.Select(n => f.Account(n).Id).ToArray();
        long Gold(int i) => f.Services.Wallet.Balance(ids[i]);
        // Looks only at the copies for position 0, so one broadcast counts once and not once per
        // seat.
        int Ended() => f.Received(table).Count(m => m.Command == S2C_XD.ENDGAME_XOCDIA && m.Position == 0);
        int Cancelled() => f.Received(table).Count(m => m.Command == S2C.ADMIN_MESSAGE && m.Position == 0);
        BetValue[] chips = [BetValue.X1, BetValue.X5, BetValue.X10, BetValue.X20, BetValue.X50];

        for (var round = 0; round < Rounds; round++)
        {
            // a person short of the table's gold is stood up when the restart delay ends
            f.AdvanceUntil(() => f.On(table, () => table.Phase) != TablePhase.Finished, 120);
            // between rounds: some gold changes hands outside the table (down to what the table asks, or up to
            // several hundred stakes); a player stood up for want of gold comes back; a seat now and then asks
            // for the bank or leaves it
            for (var i = 0; i < players.Length; i++)
            {
                var seated = f.On(table, () => table.Seated.Any(s => s.UserName == names[i]));
                // A seated player has a one in four chance of a new balance; a player without a
                // seat gets one each time, before joining again.
                if (!seated || random.Next(4) == 0)
                {
                    // One time in three the target is just the required gold, otherwise up to 699
                    // whole stakes more plus part of a stake. The credit is the difference from
                    // the present balance, so it may be negative.
                    var wanted = table.RequiredGold + (random.Next(3) == 0 ? 0 : (long)random.Next(0, 700) * stake + random.Next((int)stake));
                    if (wanted != Gold(i)) f.Services.Wallet.Credit(ids[i], wanted - Gold(i), "test", "").Require();
                }
                if (!seated) f.Join(players[i], table);
            }
            var bank = f.On(table, () => dealer.Bank);
            if (bank != null && random.Next(2) == 0)
            {
                // a bank with barely the gold it needs, so a round of long odds can break it
                var i = Array.IndexOf(names, bank.UserName);
                // Replaces whatever the loop above gave this player with the bank's minimum plus
                // less than ten stakes.
                f.Services.Wallet.Credit(ids[i], XocDiaDealer.BankStakes * stake + random.Next(10 * (int)stake) - Gold(i), "test", "").Require();
            }
            if (bank == null && random.Next(3) == 0) f.Play(players[random.Next(players.Length)], table, "5h");
            else if (bank != null && random.Next(4) == 0) f.Play(players[Array.IndexOf(names, bank.UserName)], table, "5n");

            // Noted before betting, so the wait further down ends with this round's own end
            // message.
            var ended = Ended();
            f.AdvanceUntil(() => f.On(table, () => dealer.State) == XocDiaRoomState.BET, 120);
            // Read again because a request made between rounds may have changed who holds the
            // bank.
            bank = f.On(table, () => dealer.Bank);
            // against a bank the bets grow and go for the long odds
            for (var i = 0; i < players.Length; i++)
                for (var k = random.Next(bank == null ? 5 : 9); k > 0; k--)
                {
                    // Next(1, 7) yields areas 1 to 6. Bets may be refused for want of gold or
                    // because the player is the bank; the test ignores that, since its checks must
                    // hold for whichever bets were accepted.
                    var area = bank != null && random.Next(2) == 0 ? (random.Next(2) == 0 ? BetType.ALL_WHITE : BetType.ALL_RED) : (BetType)random.Next(1, 7);
                    var chip = bank != null && random.Next(2) == 0 ? BetValue.X50 : chips[random.Next(chips.Length)];
                    f.Play(players[i], table, "5a", Bet(area, chip));
                }
            // ToArray fixes the draw, so NextCoins returns the same coins however often it is
            // called and uses up no further random numbers.
            var coins = Enumerable.Range(0, 4).Select(_ => random.Next(2) == 0).ToArray();
            f.On(table, () => dealer.NextCoins = () => coins);
            f.AdvanceUntil(() => f.On(table, () => dealer.State) != XocDiaRoomState.BET, 120);
            if (bank == null)
            {
                // Both sums are taken in one call, so they describe the same moment, after betting
                // has closed and the larger side was cut.
                var (odd, even) = f.On(table, () =>
                {
                    long Side(BetType a) => table.Seated.Sum(s => dealer.BetsOf(s).Where(b => b.type == a).Sum(b => (long)b.times));
                    return (Side(BetType.ODD), Side(BetType.EVEN));
                });
                Assert.True(odd == even, $"round {round}: odd {odd} against even {even} after the cut");
            }
            else
            {
                // A value of 3 sends nothing, which tests the bank that lets its time run out.
                var choice = random.Next(4);
                if (choice < 3) f.Play(players[Array.IndexOf(names, bank.UserName)], table, new[] { "5e", "5f", "5g" }[choice]);
            }
            f.AdvanceUntil(() => Ended() > ended, 120);
            // The count covers the run so far, and it stays at zero only while no round was
            // cancelled.
            Assert.True(Cancelled() == 0, $"round {round} was cancelled, not settled");
            for (var i = 0; i < players.Length; i++)
            {
                Assert.True(Gold(i) >= 0, $"round {round}: {names[i]} holds {Gold(i)}");
                // Spendable gold is checked as well as the balance, so neither may fall below
                // zero.
                Assert.True(f.Services.Wallet.Spendable(ids[i]) >= 0, $"round {round}: {names[i]} may spend {f.Services.Wallet.Spendable(ids[i])}");
            }
            if (bank != null)
            {
                // the bank is the other side of every bet: nothing comes from the house, at most the crumbs of a cut go to it
                var paid = f.Receipts(table)[^1].Receipts.Select(r => r.GoldAmount).ToList();
                // A sum above zero would mean the house had paid. Each winner may lose less than
                // one gold to rounding, so with three winners the sum may lie between -3 and 0.
                Assert.InRange(paid.Sum(), -paid.Count(d => d > 0), 0);
            }
        }
        f.AssertBooksBalance();
    }

    /// <summary>
    /// Raising the number adds rounds after the present ones and leaves the earlier ones unchanged,
    /// because they use the same seeded draws.
    /// </summary>
    private const int Rounds = 200;
}

/*
 * Runs a hall table through TableFixture with a TestDealer on it, and checks what the fake
 * connections receive, what the dealer recorded and how gold moved. A test seats people or bots,
 * moves the fixture's time forward so that countdowns, turns and bot delays fall due, then reads
 * the latest message of a type from a connection. Several tests set the bot fill delay to an hour
 * so that seats change just when the test says so. Each test builds and disposes its own fixtures,
 * so no table, wallet or clock carries over.
 */
using Sarn.Hall.Dealers;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using C2S = Sarn.Protocol.Fields.ClientToServer;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers;

/// <summary>Bots, players who drop and come back, faults and failed writes, ready games, rigged deals.</summary>
public sealed class TableLifeTests
{
    /// <summary>
    /// Seconds from the start message to the deal. Taken from the table's own constant, so the
    /// tests that advance by it keep in step if the countdown changes.
    /// </summary>
    private static readonly int Countdown = HallTable.StartCountdownSeconds;

    /// <summary>
    /// The dealer action runs on the new TestDealer before the factory hands it over, so settings
    /// such as WaitsForReady hold before anybody sits down.
    /// </summary>
    private static TableFixture Fixture(Action<TestDealer>? dealer = null, Action<HallOptions>? options = null)
        => new(GameKinds.Tlmn, t =>
        {
            var d = new TestDealer(t);
            dealer?.Invoke(d);
            return d;
        }, options);

    [Fact]
    public void Bots_fill_a_persons_table_after_a_wait_play_through_the_request_path_and_keep_a_seat_free()
    {
        using var f = Fixture();
        var alice = f.Player("alice");
        var table = f.OpenTable(alice);
        var dealer = f.DealerOf<TestDealer>(table);
        // Stops a tenth of a second short of the fill delay, when the person must still be alone;
        // the bot may come only after that.
        f.Advance(f.Options.BotFillDelay.TotalSeconds - 0.1);
        Assert.Equal(1, table.Count);
        f.AdvanceUntil(() => table.Count == 2, f.Options.BotFillDelay.TotalSeconds + 0.2);
        var bot = alice.Last<PBNewPlayer>(S2C.USER_ENTER_COMMAND).Position;
        Assert.True(f.Shell.Bots.IsBot(bot.UserId));
        Assert.StartsWith("bot", bot.Avatar);
        Assert.True(bot.Gold >= table.RequiredGold);
        // The second seat filled is enough to begin the countdown, so the start message comes
        // after the one announcing the bot.
        Assert.Equal(S2C.GAME_START_COMMAND, alice.Sent.Last().Command);

        f.Advance(Countdown);
        f.Play(alice, table, TestDealer.PlayCommand);
        // A bot's move falls between BotActMin and BotActMax after its turn begins. At 0.1 s under
        // the minimum the one play recorded is alice's; the next advance brings the total to
        // exactly BotActMax, by when the bot must have moved.
        f.Advance(f.Options.BotActMin.TotalSeconds - 0.1);
        Assert.Single(dealer.Plays);
        f.Advance(f.Options.BotActMax.TotalSeconds - f.Options.BotActMin.TotalSeconds + 0.1);
        Assert.Equal([(0, false), (1, false)], dealer.Plays); // the bot played, not the time-out

        f.AdvanceUntil(() => table.Count == table.BotFillTarget, 300);
        // Two more minutes at the target show that filling stops there and does not go on to the
        // last seat.
        f.Advance(120);
        Assert.Equal(table.BotFillTarget, table.Count);
        Assert.True(f.Receipts(table).Count >= 3);
        f.AssertBooksBalance();
    }

    [Fact]
    public void A_bot_whose_gold_runs_low_is_stood_up_before_the_deal()
    {
        // With an hour's fill delay the hall seats no bot of its own, so the table holds alice and
        // the one bot added below.
        using var f = Fixture(options: o => o.BotFillDelay = TimeSpan.FromHours(1));
        var alice = f.Player("alice");
        var table = f.OpenTable(alice);
        var bot = Assert.Single(f.AddBots(table, 1));
        // Stops one second before the deal, so that the bot passes the start of the countdown with
        // enough gold and runs short during it.
        f.Advance(Countdown - 1);
        // Read while the bot still sits at the table; one more afterwards proves that it went back
        // among the free bots.
        var free = f.Shell.Bots.FreeCount;
        // A negative credit that leaves exactly 1 gold: a balance of 500 is changed by -(500 - 1)
        // = -499.
        f.Services.Wallet.Credit(bot.AccountId, -(f.Services.Wallet.Balance(bot.AccountId) - 1), "test", "").Require();
        f.Advance(2);
        Assert.Equal(bot.Position, alice.Last<PBPlayerExit>(S2C.USER_EXIT_COMMAND).Position);
        Assert.Equal(1, table.Count);
        Assert.Equal(free + 1, f.Shell.Bots.FreeCount);
        // Standing the bot up leaves alice alone, so the countdown must end without a hand.
        Assert.Equal(0, f.DealerOf<TestDealer>(table).HandsStarted);
        f.AssertBooksBalance();
    }

    [Fact]
    public void A_failed_settlement_write_cancels_the_hand_and_nobody_gains_or_loses()
    {
        using var f = Fixture();
        var alice = f.Player("alice");
        var table = f.OpenTable(alice);
        var bob = f.Player("bobby");
        f.Join(bob, table);
        // The trigger aborts inserts of ledger rows of kind 'hand' and no others, so the
        // settlement fails while other kinds of booking still work.
        f.Database.Read(tx => tx.Execute(
            "CREATE TRIGGER fail_hand BEFORE INSERT ON ledger WHEN NEW.kind = 'hand' BEGIN SELECT RAISE(ABORT, 'disk full'); END;"));
        var before = (f.Gold("alice"), f.Gold("bobby"));

        var receipts = f.RunHand(table);
        Assert.All(receipts.Receipts, r => Assert.Equal(0, r.GoldAmount));
        // Receipts go out even for a cancelled hand: an amount of 0 with the balance from before
        // it, in seat order, alice first.
        Assert.Equal([before.Item1, before.Item2], receipts.Receipts.Select(r => r.Gold));
        Assert.Equal(Texts.HandCancelled, alice.Last<PB_Error>(S2C.ADMIN_MESSAGE).ErrorMessage);
        Assert.Equal(before, (f.Gold("alice"), f.Gold("bobby")));
        f.AssertBooksBalance();

        // Once writes work again the same table must settle a hand with real payouts, which shows
        // that the failure left nothing stuck.
        f.Database.Read(tx => tx.Execute("DROP TRIGGER fail_hand;"));
        var next = f.RunHand(table);
        Assert.Contains(next.Receipts, r => r.GoldAmount != 0);
        f.AssertBooksBalance();
    }

    [Fact]
    public void A_dealer_fault_cancels_the_hand_and_the_table_goes_on()
    {
        // TestDealer clears FailNextPlay before it throws, so just the first play fails and the
        // hand after it can run normally.
        using var f = Fixture(d => d.FailNextPlay = true);
        var alice = f.Player("alice");
        var table = f.OpenTable(alice);
        var bob = f.Player("bobby");
        f.Join(bob, table);
        f.Advance(Countdown);
        f.Play(alice, table, TestDealer.PlayCommand);
        // The exception from Play reaches the player as a Failed error, and the hand ends at once
        // with zero receipts instead of waiting for a turn that cannot go on.
        Assert.Equal(HallCodes.Failed, alice.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorCode);
        Assert.Equal(TablePhase.Finished, table.Phase);
        Assert.All(alice.Last<PBReceiptList>(S2C.M_COMMAND).Receipts, r => Assert.Equal(0, r.GoldAmount));
        f.RunHand(table);
        // Two starts: the cancelled hand and the one RunHand has just played out.
        Assert.Equal(2, f.DealerOf<TestDealer>(table).HandsStarted);
    }

    [Fact]
    public void A_player_who_drops_mid_hand_is_played_by_default_and_leaves_at_its_end()
    {
        using var f = Fixture(options: o => o.BotFillDelay = TimeSpan.FromHours(1));
        var alice = f.Player("alice");
        var table = f.OpenTable(alice);
        var bob = f.Player("bobby");
        f.Join(bob, table);
        var dealer = f.DealerOf<TestDealer>(table);
        f.Advance(Countdown);
        f.Shell.Disconnected(bob);
        // Dropping mid-hand does not free the seat: bob still counts, and alice is told of no exit
        // until the hand is over.
        Assert.Equal(2, table.Count);
        Assert.DoesNotContain(S2C.USER_EXIT_COMMAND, alice.Commands);

        f.Play(alice, table, TestDealer.PlayCommand);
        // An absent player's turn is played after the shortest bot delay. It goes through
        // TurnTimedOut, so TestDealer records it with true, as a default play.
        f.Advance(f.Options.BotActMin.TotalSeconds);
        Assert.Equal([(0, false), (1, true)], dealer.Plays); // no need to wait out the turn
        // Bob's default play was the last turn of the hand, so the hand finished and his seat was
        // given up straight after it.
        Assert.Equal(1, alice.Last<PBPlayerExit>(S2C.USER_EXIT_COMMAND).Position);
        Assert.Equal(1, table.Count);
        f.AssertBooksBalance();
    }

    [Fact]
    public void A_player_who_logs_in_again_during_the_hand_gets_the_seat_back_with_a_snapshot()
    {
        using var f = Fixture(options: o => o.BotFillDelay = TimeSpan.FromHours(1));
        var alice = f.Player("alice");
        var table = f.OpenTable(alice);
        var bob = f.Player("bobby");
        f.Join(bob, table);
        var dealer = f.DealerOf<TestDealer>(table);
        f.Advance(Countdown);
        f.Shell.Disconnected(bob);

        // A new connection for the same account. The table has to tie the held seat to it, since
        // the old connection is gone.
        var back = new FakeConnection(99);
        Assert.True(f.Shell.Login(back, "bobby", Hall.Shell.HallShell.Zone, ShellFixture.PasswordLogin("secret1")));
        var join = back.Last<PB_RoomJoin>(S2C.JOIN_ROOM);
        Assert.Equal(table.Id, join.RoomId);
        // The snapshot arrives under the command that TestDealer returns from RestartCommand, and
        // lists both seats of the hand.
        Assert.Equal(2, back.Last<PBRestartGame>(TestDealer.Restart).Positions.Count);

        f.Play(alice, table, TestDealer.PlayCommand);
        // The same wait that plays for an absent player. Nothing may happen now, because the seat
        // has a live connection again.
        f.Advance(f.Options.BotActMin.TotalSeconds);
        Assert.Single(dealer.Plays); // bob's own turn again
        f.Play(back, table, TestDealer.PlayCommand);
        Assert.Equal([(0, false), (1, false)], dealer.Plays);
        Assert.Equal(2, table.Count);
        Assert.Contains(S2C.M_COMMAND, back.Commands);
    }

    [Fact]
    public void A_ready_game_starts_only_when_every_person_is_ready()
    {
        using var f = Fixture(d => d.WaitsForReady = true, o => o.BotFillDelay = TimeSpan.FromHours(1));
        var alice = f.Player("alice");
        var table = f.OpenTable(alice);
        var bob = f.Player("bobby");
        f.Join(bob, table);
        // Two people at an ordinary table would have begun the countdown already. UsesReady, which
        // returns WaitsForReady, holds it back.
        Assert.DoesNotContain(S2C.GAME_START_COMMAND, alice.Commands);

        f.Play(alice, table, C2S.USER_READY);
        var ready = bob.Last<PBUserReady>(S2C.USER_READY);
        Assert.Equal(0, ready.Position);
        // Positions carries the whole set of ready seats, not just the change, so it is empty
        // again after alice cancels.
        Assert.Equal([0], ready.Positions);
        f.Play(alice, table, C2S.USER_CANCEL_READY);
        Assert.Empty(bob.Last<PBUserUnReady>(S2C.USER_UN_READY).Positions);
        f.Play(alice, table, C2S.USER_READY);
        Assert.DoesNotContain(S2C.GAME_START_COMMAND, alice.Commands);
        f.Play(bob, table, C2S.USER_READY);
        Assert.Equal(S2C.GAME_START_COMMAND, alice.Sent.Last().Command);
        // The countdown has begun and ReadyEarly is off, so a ready mark can no longer be taken
        // back.
        f.Play(bob, table, C2S.USER_CANCEL_READY);
        Assert.Equal(Texts.NotNow, bob.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);
    }

    [Fact]
    public void Deals_are_seeded_and_a_rigged_deal_gives_the_chosen_cards()
    {
        // Builds a fresh fixture on each call, so two calls without a rig start from the same
        // state and must deal alike. Returns the hand at the lowest position, which is alice's.
        List<Card> DealOnce(Action<HallTable>? rig)
        {
            using var f = Fixture(d => d.CardsPerSeat = 13, o => o.BotFillDelay = TimeSpan.FromHours(1));
            var alice = f.Player("alice");
            var table = f.OpenTable(alice);
            f.AddBots(table, 1);
            // Must come before the countdown runs out, since the cards are dealt as the hand
            // starts. On wants a function with a result, hence the 0.
            if (rig is not null) f.On(table, () => { rig(table); return 0; });
            f.Advance(Countdown);
            var deal = f.DealerOf<TestDealer>(table).LastDeal!;
            // Two seats of 13 take 26 cards and leave 26 in the stock. The sum alone would miss a
            // card dealt twice in place of another, so the distinct count is checked too.
            Assert.Equal(52, deal.Hands.Values.Sum(h => h.Count) + deal.Stock.Count);
            Assert.Equal(52, deal.Hands.Values.SelectMany(h => h).Concat(deal.Stock).Distinct().Count());
            return deal.Hands.OrderBy(h => h.Key.Position).First().Value;
        }

        Assert.Equal(DealOnce(null), DealOnce(null));
        // The 13 hearts fill a hand of 13 exactly, so no card is left to chance. The comparison
        // also covers their order.
        var chosen = Card.cards.Where(c => c.suit == Suit.HEARTS).ToList();
        Assert.Equal(chosen, DealOnce(t => t.RigDeal(new Dictionary<int, IReadOnlyList<Card>> { [0] = chosen })));
        using var g = Fixture();
        var table = g.OpenTable(g.Player("alice"));
        // One card given to two seats is refused by RigDeal itself, before any hand starts.
        Assert.Throws<ArgumentException>(() => table.RigDeal(new Dictionary<int, IReadOnlyList<Card>> { [0] = [Card.SPADES_A], [1] = [Card.SPADES_A] }));
    }

    [Fact]
    public void Without_a_person_a_table_of_bots_waits_and_shows_busy_in_the_lobby()
    {
        // Two bots would be enough for a hand, but with BotTablesPlay off the table stays idle for
        // the whole minute.
        using var f = Fixture(options: o => o.BotTablesPlay = false);
        var table = f.Shell.OpenTable(GameKinds.Tlmn, 100, bots: 2);
        f.Advance(60);
        Assert.Equal(TablePhase.Idle, table.Phase);
        var alice = f.Player("alice");
        f.Send(alice, C2S.RELOAD_ROOM_COMMNAD);
        // The lobby says Playing although the phase is Idle, so the flag in the room list must not
        // be read as the table's phase.
        Assert.True(alice.Last<PBRoomList>(S2C.GET_ROOMS, "c").GoldRooms.Single(r => r.RoomId == table.Id).Playing);

        f.Join(alice, table);
        // The first person to sit down starts the countdown at once, with the two bots already
        // there.
        Assert.Equal(S2C.GAME_START_COMMAND, alice.Sent.Last().Command);
        f.RunHand(f.Watch(table));
        f.AssertBooksBalance();
    }
}

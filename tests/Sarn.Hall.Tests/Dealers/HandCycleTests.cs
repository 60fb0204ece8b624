/*
 * Drives a hall table through its cycle of seating, countdown, hand, receipts and restart, using
 * fake connections and a clock that moves only when a test advances it. Most tests begin with
 * TwoAtATable, which leaves the countdown running, then advance time to deal, send requests
 * through Play or let RunHand finish the hand, and advance again by the restart delay. Results are
 * read from the commands a connection has received, from the table's phase and seats, and from
 * gold balances. Where timing matters, a test stops 0.1 second short of a deadline, checks that
 * nothing has happened, and then crosses it.
 */
using Sarn.Hall.Dealers;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers;

public sealed class HandCycleTests : IDisposable
{
    /// <summary>
    /// The one-hour fill delay keeps bots away, since these tests advance the clock by seconds. A
    /// bot taking an empty seat would upset the exact command lists and seat counts.
    /// </summary>
    private readonly TableFixture _f = new(GameKinds.Tlmn, t => new TestDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));

    public void Dispose() => _f.Dispose();

    private static readonly int Countdown = HallTable.StartCountdownSeconds;
    /// <summary>
    /// Both delays are read from the production values, so the boundary checks follow if a duration
    /// changes.
    /// </summary>
    private static readonly int Restart = GameKinds.Tlmn.RestartSeconds;

    /// <summary>
    /// Alice opens the table and has seat 0; bob joins second and has seat 1. His arrival starts
    /// the countdown, so the table is returned in that phase with no time spent, and the
    /// connections already hold the commands of the joins.
    /// </summary>
    private (FakeConnection Alice, FakeConnection Bob, HallTable Table) TwoAtATable()
    {
        var alice = _f.Player("alice");
        var table = _f.OpenTable(alice);
        var bob = _f.Player("bobby");
        _f.Join(bob, table);
        return (alice, bob, table);
    }

    /// <summary>
    /// Copies the list, so a comparison works on the commands received up to this point.
    /// </summary>
    private static List<string> Commands(FakeConnection c) => [.. c.Commands];

    [Fact]
    public void Two_seated_get_the_restart_and_3n_then_a_hand_then_receipts_leaves_and_the_restart_delay()
    {
        var (alice, bob, table) = TwoAtATable();
        // Alice gets one restart when she sits alone and a second when bob enters. Bob's first
        // restart belongs to the room snapshot that follows his JOIN_ROOM, and his second is the
        // one his arrival causes, so he has two as well but no USER_ENTER_COMMAND about himself.
        Assert.Equal([S2C.JOIN_ROOM, TestDealer.Restart, S2C.USER_ENTER_COMMAND, TestDealer.Restart, S2C.GAME_START_COMMAND], Commands(alice));
        Assert.Equal([S2C.JOIN_ROOM, TestDealer.Restart, TestDealer.Restart, S2C.GAME_START_COMMAND], Commands(bob));
        var restart = bob.Last<PBRestartGame>(TestDealer.Restart);
        Assert.Equal([0, 1], restart.Positions.Select(p => p.Position));
        Assert.Equal(["alice", "bobby"], restart.Positions.Select(p => p.Username));
        Assert.Equal(TablePhase.Countdown, table.Phase);

        // Stopping just short shows that the deal waits for the full countdown; the next 0.1
        // second completes it.
        _f.Advance(Countdown - 0.1);
        Assert.False(table.Playing);
        _f.Advance(0.1);
        Assert.True(table.Playing);
        var turn = alice.Last<PBCountdown>(TestDealer.TurnCommand);
        Assert.Equal((0, 10), (turn.Position, turn.Seconds));

        // Read while the hand runs. Gold held for a hand still counts in this balance, so the
        // later difference equals the receipt amount.
        var before = (_f.Gold("alice"), _f.Gold("bobby"));
        var receipts = _f.RunHand(table);
        Assert.Equal([_f.Account("alice").Id, _f.Account("bobby").Id], receipts.Receipts.Select(r => r.UserId));
        Assert.Equal(0, receipts.Receipts.Sum(r => r.GoldAmount));
        // Either seat may win, hence the absolute value. The amounts sum to zero, so checking one
        // of the two seats covers both.
        Assert.Equal(table.Stake, Math.Abs(receipts.Receipts[0].GoldAmount));
        Assert.Equal(before.Item1 + receipts.Receipts[0].GoldAmount, _f.Gold("alice"));
        // A receipt's Gold is the balance after settlement, while GoldAmount is the change.
        Assert.Equal(receipts.Receipts[1].Gold, _f.Gold("bobby"));
        Assert.Equal(TablePhase.Finished, table.Phase);
        _f.AssertBooksBalance();

        alice.Clear();
        _f.Advance(Restart - 0.1);
        Assert.Empty(alice.Commands);
        _f.Advance(0.1);
        Assert.Equal([TestDealer.Restart, S2C.GAME_START_COMMAND], Commands(alice));
        // HandsStarted is 1 here: the second countdown has been announced but its hand is not
        // dealt yet.
        Assert.Equal(2, _f.DealerOf<TestDealer>(table).HandsStarted + 1);
    }

    /// <summary>
    /// Dealing takes two steps: the table asks for the seats' gold to be held, and the hand begins
    /// once the holds are written. This test puts a leave between the two steps.
    /// </summary>
    [Fact]
    public void A_leave_while_the_deals_holds_wait_to_be_written_gives_the_deal_up_and_releases_them()
    {
        var (_, bob, table) = TwoAtATable();
        _f.Advance(Countdown - 0.1);
        // SUM over no rows is NULL in SQL, so COALESCE turns an empty holds table into 0.
        long Held() => _f.Database.Read(tx => tx.ScalarLong("SELECT COALESCE(SUM(amount), 0) FROM holds;"));
        // the writer is busy with another table's settlement: the deal's holds wait behind it, and bob leaves meanwhile
        _f.Shell.Settlements.Submit("another table", [new SeatResult(table.Seats[0]!, 0)], (_, _) =>
        {
            // The countdown runs out inside the settlement callback, so the request for holds has
            // to queue. Playing stays false because the hand does not begin before they are
            // written.
            _f.Advance(0.1);
            Assert.False(table.Playing);
            _f.Play(bob, table, Fields.ClientToServer.LEAVE_ROOM_COMMNAD);
        });
        Assert.False(table.Playing);
        Assert.Equal(TablePhase.Idle, table.Phase);
        Assert.Equal(0, _f.DealerOf<TestDealer>(table).HandsStarted);
        // No hand was started that could settle later, so a hold left here would lock the players'
        // gold with nothing to release it.
        Assert.Equal(0, Held());
        _f.AssertBooksBalance();
    }

    [Fact]
    public void A_leave_during_the_countdown_cancels_the_start_with_3m()
    {
        var (alice, bob, table) = TwoAtATable();
        alice.Clear();
        _f.Play(bob, table, Fields.ClientToServer.LEAVE_ROOM_COMMNAD);
        // With no hand running the leave applies at once. Alice hears of the exit first and then
        // of the cancelled start, because one seated player is too few.
        Assert.Equal([S2C.USER_EXIT_COMMAND, S2C.CANCEL_START_COMMAND], Commands(alice));
        Assert.Equal(TablePhase.Idle, table.Phase);
        // Goes past the old deadline to show that the cancelled countdown does not fire later.
        _f.Advance(Countdown + 1);
        Assert.False(table.Playing);
        Assert.Equal(0, _f.DealerOf<TestDealer>(table).HandsStarted);

        // a newcomer starts the cycle again
        var carol = _f.Player("carol");
        _f.Join(carol, table);
        Assert.Equal(S2C.GAME_START_COMMAND, alice.Sent.Last().Command);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_joins_during_the_countdown_gets_it_with_the_seconds_left_and_the_ready_marks(bool readyEarly)
    {
        var (alice, bob, table) = TwoAtATable();
        _f.DealerOf<TestDealer>(table).ReadyEarly = readyEarly;
        Assert.Equal(Countdown, alice.Last(S2C.GAME_START_COMMAND).GetDouble(PayloadKeys.SecondsLeft));
        if (readyEarly) _f.Play(alice, table, Fields.ClientToServer.USER_READY);
        // A fractional wait shows that the newcomer is told the time really left, not the full
        // countdown or whole seconds. The comparison allows six decimals for floating-point error.
        _f.Advance(3.5);
        var carol = _f.Player("carol");
        _f.Join(carol, table);

        Assert.Equal(Countdown - 3.5, carol.Last(S2C.GAME_START_COMMAND).GetDouble(PayloadKeys.SecondsLeft), 6);
        // A second start command would mean the join had restarted the countdown or that the
        // newcomer was told twice.
        Assert.Equal(1, carol.Commands.Count(c => c == S2C.GAME_START_COMMAND));
        Assert.Single(alice.Commands, c => c == S2C.GAME_START_COMMAND); // the others' countdown runs on
        if (readyEarly) Assert.Equal([0], carol.Last<PBUserReady>(S2C.USER_READY).Positions);
        else Assert.DoesNotContain(S2C.USER_READY, carol.Commands);

        // 3.5 seconds are already spent, so this reaches Countdown - 0.1 on the first deadline.
        // The join has not pushed the deal back, and carol is dealt in with the others.
        _f.Advance(Countdown - 3.5 - 0.1);
        Assert.False(table.Playing);
        _f.Advance(0.1);
        Assert.Equal(3, _f.On(table, () => table.Hand!.Seats.Count));
    }

    [Fact]
    public void A_player_who_joins_mid_hand_waits_and_is_seated_by_the_next_restart()
    {
        var (alice, bob, table) = TwoAtATable();
        _f.Advance(Countdown);
        alice.Clear();
        var carol = _f.Player("carol");
        _f.Join(carol, table);
        Assert.Equal([S2C.JOIN_ROOM, TestDealer.Restart], Commands(carol)); // the snapshot of the room
        // The snapshot counts carol at position 2 although she has no part in the running hand.
        Assert.Equal(3, carol.Last<PBRestartGame>(TestDealer.Restart).Positions.Count);
        // The players in the hand are not told of her yet; alice gets the enter command for
        // position 2 once the hand has ended.
        Assert.DoesNotContain(S2C.USER_ENTER_COMMAND, alice.Commands);

        _f.Play(carol, table, TestDealer.PlayCommand);
        Assert.Equal(Texts.WaitNextHand, carol.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);
        // Waiting bars carol from playing but not from chatting, and her line carries her own
        // position.
        _f.Play(carol, table, Fields.ClientToServer.CHAT_MESSAGE_COMMAND, new ParamObject().PutString("m", "chào"));
        Assert.Equal(2, alice.Last<PBPublicMessage>(S2C.PUBLIC_MESSAGE_COMMAND).Position);

        var receipts = _f.RunHand(table);
        Assert.Equal(2, receipts.Receipts.Count); // carol did not play it
        Assert.Equal(2, alice.Last<PBNewPlayer>(S2C.USER_ENTER_COMMAND).Position.Position);
        _f.Advance(Restart);
        Assert.Equal(3, alice.Last<PBRestartGame>(TestDealer.Restart).Positions.Count);
        _f.Advance(Countdown);
        Assert.Equal(3, _f.On(table, () => table.Hand!.Seats.Count));
    }

    [Fact]
    public void Leave_toggles_during_a_hand_apply_at_its_end_and_at_once_without_one()
    {
        var (alice, bob, table) = TwoAtATable();
        _f.Advance(Countdown);
        bob.Clear();
        // During a hand the request is a switch: the first sets the leave, the second cancels it
        // and the third sets it again. Bob therefore ends up leaving, but keeps his seat for now.
        _f.Play(bob, table, Fields.ClientToServer.LEAVE_ROOM_COMMNAD);
        _f.Play(bob, table, Fields.ClientToServer.LEAVE_ROOM_COMMNAD);
        _f.Play(bob, table, Fields.ClientToServer.LEAVE_ROOM_COMMNAD);
        Assert.Equal([S2C.ROOM_LEAVE_OK, S2C.ROOM_LEAVE_CANCEL, S2C.ROOM_LEAVE_OK], Commands(bob));
        Assert.All(bob.Sent, s => Assert.Equal(table.Id, s.RoomId));
        Assert.Equal(2, table.Count);

        // bob sees the hand's finish with alice and stays through the restart delay; his seat is free before the next restart
        _f.RunHand(table);
        Assert.Equal(S2C.M_COMMAND, bob.Sent.Last().Command);
        Assert.Equal(2, table.Count);
        _f.Advance(Restart - 0.1);
        Assert.Equal(S2C.M_COMMAND, bob.Sent.Last().Command);
        Assert.DoesNotContain(S2C.USER_EXIT_COMMAND, alice.Commands);
        alice.Clear();
        _f.Advance(0.1);
        // Bob's connection was not cleared after the hand, so the last two commands are picked out
        // of the longer list.
        Assert.Equal([S2C.JOIN_LOBBY_ROOM, S2C.GET_ROOMS], bob.Commands.Skip(bob.Sent.Count - 2));
        Assert.Equal([S2C.USER_EXIT_COMMAND], Commands(alice)); // alone: no restart
        Assert.Equal(1, alice.Last<PBPlayerExit>(S2C.USER_EXIT_COMMAND).Position);
        Assert.Equal(1, table.Count);

        // no hand runs now: alice leaves at once and her table closes
        alice.Clear();
        _f.Play(alice, table, Fields.ClientToServer.LEAVE_ROOM_COMMNAD);
        Assert.Equal([S2C.JOIN_LOBBY_ROOM, S2C.GET_ROOMS], Commands(alice));
        Assert.True(table.IsClosed);
        Assert.Null(_f.Shell.Table(table.Id));
        alice.Clear();
        // A player still tied to the closed table could not open a new one, so this shows that
        // leaving freed her.
        _f.Send(alice, Fields.ClientToServer.CREATE_TABLE, new ParamObject().PutByte("i", 2));
        Assert.Equal(S2C.JOIN_ROOM, alice.Sent[0].Command); // free to sit again
    }

    [Fact]
    public void A_turn_that_runs_out_gets_the_default_play_and_wrong_requests_get_er_and_change_nothing()
    {
        var (alice, bob, table) = TwoAtATable();
        var dealer = _f.DealerOf<TestDealer>(table);
        _f.Advance(Countdown);
        bob.Clear();
        _f.Play(bob, table, TestDealer.PlayCommand); // alice's turn
        _f.Play(bob, table, "zz");
        _f.Play(bob, table, TestDealer.PlayCommand, new ParamObject().PutInt("c", 5));
        Assert.Equal([S2C.ERROR_COMMAND, S2C.ERROR_COMMAND, S2C.ERROR_COMMAND], Commands(bob));
        // The first error is parsed on its own, because Last would return the reply to the third
        // request.
        Assert.Equal(Texts.NotYourTurn, PB_Error.Parser.ParseFrom(bob.Sent[0].Params.GetByteArray("m")).ErrorMessage);
        Assert.Empty(dealer.Plays);

        _f.Play(alice, table, TestDealer.PlayCommand);
        // An entry holds the seat and whether the play was made by the time-out. Alice's own play
        // gives (0, false) and bob's expired turn gives (1, true).
        Assert.Equal([(0, false)], dealer.Plays);
        // Alice plays without any time passing, so 9.9 + 0.1 seconds is bob's whole 10-second
        // turn.
        _f.Advance(9.9);
        Assert.Single(dealer.Plays);
        _f.Advance(0.1);
        Assert.Equal([(0, false), (1, true)], dealer.Plays);
        Assert.NotEmpty(_f.Receipts(table));
    }

    [Fact]
    public void Requests_for_another_room_or_without_a_table_are_refused()
    {
        var (alice, _, table) = TwoAtATable();
        var outsider = _f.Player("carol");
        // Two ways to fail: alice has a seat but names another room, while carol names a real room
        // where she has no seat. Both get the same error code.
        foreach (var (c, room) in new[] { (alice, table.Id + 1), (outsider, table.Id) })
        {
            c.Clear();
            _f.Send(c, Fields.ClientToServer.CHAT_MESSAGE_COMMAND, new ParamObject().PutString("m", "x"), room);
            Assert.Equal(HallCodes.BadState, c.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorCode);
        }
    }

    [Fact]
    public void Chat_echoes_to_every_member_capped_and_blank_lines_are_dropped()
    {
        var (alice, bob, table) = TwoAtATable();
        _f.Play(bob, table, Fields.ClientToServer.CHAT_MESSAGE_COMMAND, new ParamObject().PutString("m", new string('x', 5000)));
        foreach (var c in new[] { alice, bob })
        {
            var line = c.Last<PBPublicMessage>(S2C.PUBLIC_MESSAGE_COMMAND);
            // The long line is cut to the limit and still delivered. Position 1 is bob, the
            // sender, who receives his own line too.
            Assert.Equal((1, _f.Options.MaxChatLength), (line.Position, line.Message.Length));
        }
        var count = alice.Sent.Count;
        _f.Play(bob, table, Fields.ClientToServer.CHAT_MESSAGE_COMMAND, new ParamObject().PutString("m", "  "));
        // Here "m" holds a number instead of text. Like the blank line, it is dropped without a
        // broadcast, so alice's count stays the same.
        _f.Play(bob, table, Fields.ClientToServer.CHAT_MESSAGE_COMMAND, new ParamObject().PutLong("m", 5));
        Assert.Equal(count, alice.Sent.Count);
    }
}

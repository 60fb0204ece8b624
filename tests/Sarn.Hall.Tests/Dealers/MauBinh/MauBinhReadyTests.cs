/*
 * Checks the ready option of mau binh, from the configuration sent at login to its effect on the
 * deal. Most tests bring two players into the start countdown, send ready or cancel commands, and
 * look at both the broadcast marks and whether the cards have been dealt. With the option on, the
 * last missing mark deals without the clock moving; otherwise the deal comes when the countdown
 * ends. Marks belong to a single countdown, so a test has to stay inside it for its marks to
 * count.
 */
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.MauBinh;
using Sarn.Hall.Shell;
using Sarn.Protocol;
using Sarn.Protocol.MauBinh;
using Sarn.Protocol.Proto;
using C2S = Sarn.Protocol.Fields.ClientToServer;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers.MauBinh;

/// <summary>Mau binh with the hall's ready option: ready marks during the start countdown, the deal early once all are ready.</summary>
public sealed class MauBinhReadyTests
{
    private const string Deal = MBCommand.ServerToClient.MB_DEALCARDS_COMMAND;

    /// <summary>
    /// Each test builds its own hall because the ready flag is set when the hall is created. The
    /// long fill delay keeps bots away from tables that did not ask for them.
    /// </summary>
    private static TableFixture Fixture(bool ready) =>
        new(GameKinds.MauBinh, t => new MauBinhDealer(t), o =>
        {
            o.BotFillDelay = TimeSpan.FromHours(1);
            o.MauBinhReady = ready;
        });

    /// <summary>Alice opens a table, Bob joins: the restart and "3n" went out, the countdown runs.</summary>
    private static (FakeConnection Alice, FakeConnection Bob, HallTable Table) TwoInCountdown(TableFixture f)
    {
        var alice = f.Player("alice");
        var table = f.OpenTable(alice);
        var bob = f.Player("bobby");
        f.Join(bob, table);
        // Bob's join is what starts the countdown. The phase check below guards the other tests,
        // whose ready commands would be refused outside it.
        Assert.Contains(S2C.GAME_START_COMMAND, alice.Commands);
        Assert.Equal(TablePhase.Countdown, f.On(table, () => table.Phase));
        return (alice, bob, table);
    }

    /// <summary>
    /// Runs with the flag both ways, so a value fixed in the configuration message would fail one
    /// of the cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_configuration_tells_the_client_whether_ready_mode_is_on(bool ready)
    {
        using var f = Fixture(ready);
        // Logs in by hand on a bare connection, since the message under test is part of what the
        // login itself sends.
        var c = new FakeConnection(99);
        Assert.True(f.Shell.Login(c, "carol", HallShell.Zone, ShellFixture.Registration("secret1", "0901234567")));
        var config = c.Last<PB_ConfigGame>(S2C.GAME_CONFIG, "");
        Assert.Equal(ready, config.MbConfig.EnableReady);
        Assert.Equal(GameTimings.MbPlay, config.MbConfig.PlaySeconds);
    }

    /// <summary>
    /// Position names the seat that changed and Positions lists the seats ready after the change.
    /// The list runs through [0], empty, [1] and [0, 1], and the deal comes only with the last.
    /// </summary>
    [Fact]
    public void Ready_marks_are_broadcast_with_every_ready_seat_and_all_ready_deals_at_once()
    {
        using var f = Fixture(ready: true);
        var (alice, bob, table) = TwoInCountdown(f);

        f.Play(alice, table, C2S.USER_READY);
        var mark = bob.Last<PBUserReady>(S2C.USER_READY);
        Assert.Equal(0, mark.Position);
        Assert.Equal([0], mark.Positions);
        f.Play(alice, table, C2S.USER_READY); // a repeat changes nothing
        // Still a single message for Bob after two commands from Alice, so a repeated mark is not
        // broadcast again.
        Assert.Single(bob.Commands, S2C.USER_READY);

        f.Play(alice, table, C2S.USER_CANCEL_READY);
        var withdrawn = bob.Last<PBUserUnReady>(S2C.USER_UN_READY);
        Assert.Equal(0, withdrawn.Position);
        Assert.Empty(withdrawn.Positions);

        f.Play(bob, table, C2S.USER_READY);
        Assert.Equal([1], bob.Last<PBUserReady>(S2C.USER_READY).Positions);
        // Two seats have sent a mark by now, but Alice withdrew hers. The deal therefore depends
        // on who is ready at the moment, not on how many marks were sent.
        Assert.DoesNotContain(Deal, alice.Commands);
        f.Play(alice, table, C2S.USER_READY);
        Assert.Equal([0, 1], bob.Last<PBUserReady>(S2C.USER_READY).Positions);
        // no clock moved: the deal came on the last mark
        Assert.Contains(Deal, alice.Commands);
        Assert.Contains(Deal, bob.Commands);
        Assert.True(table.Playing);

        f.Play(bob, table, C2S.USER_CANCEL_READY); // too late: the hand runs
        Assert.Equal(Texts.NotNow, bob.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);
        // A hand that was dealt early must still run to zero-sum receipts like one dealt by the
        // clock.
        Assert.Equal(0, f.RunHand(table).Receipts.Sum(r => r.GoldAmount));
        f.AssertBooksBalance();
    }

    [Fact]
    public void Without_every_mark_the_deal_comes_at_the_countdowns_end_and_the_marks_do_not_carry_over()
    {
        using var f = Fixture(ready: true);
        var (alice, bob, table) = TwoInCountdown(f);
        f.Play(alice, table, C2S.USER_READY);
        // The steps of -0.2 and +0.3 seconds bracket the end of the countdown, so Alice's lone
        // mark neither hastens nor delays the deal.
        f.Advance(HallTable.StartCountdownSeconds - 0.2);
        Assert.DoesNotContain(Deal, alice.Commands);
        f.Advance(0.3);
        Assert.Contains(Deal, alice.Commands);
        Assert.Contains(Deal, bob.Commands);

        // the next countdown starts with nobody ready
        f.RunHand(table);
        // RunHand stops at the receipts, before the table has restarted, so the clock has to run
        // on until the next countdown opens.
        f.AdvanceUntil(() => f.On(table, () => table.Phase) == TablePhase.Countdown);
        // Drops the first hand's deal and marks, so both checks below see the new countdown only.
        // Had Alice's old mark survived, her command would be a repeat and Bob would receive
        // nothing.
        bob.Clear();
        f.Play(alice, table, C2S.USER_READY);
        Assert.Equal([0], bob.Last<PBUserReady>(S2C.USER_READY).Positions);
        Assert.DoesNotContain(Deal, bob.Commands);
    }

    [Fact]
    public void A_cancelled_start_forgets_the_marks_and_ready_is_refused_outside_the_countdown()
    {
        using var f = Fixture(ready: true);
        var (alice, bob, table) = TwoInCountdown(f);
        f.Play(alice, table, C2S.USER_READY);
        // Leaving takes the table below the players it needs, which cancels the countdown and with
        // it Alice's mark.
        f.Play(bob, table, C2S.LEAVE_ROOM_COMMNAD);
        Assert.Equal(S2C.CANCEL_START_COMMAND, alice.Sent.Last().Command);
        f.Play(alice, table, C2S.USER_READY); // no countdown runs
        Assert.Equal(Texts.NotNow, alice.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);

        // Carol fills the empty seat 1 and so starts a fresh countdown in which nobody has marked
        // yet.
        var carol = f.Player("carol");
        f.Join(carol, table);
        carol.Clear();
        f.Play(carol, table, C2S.USER_READY);
        Assert.Equal([1], carol.Last<PBUserReady>(S2C.USER_READY).Positions); // alice's earlier mark is gone
        // If Alice's old mark still counted, Carol's would have completed the table and dealt the
        // cards at once.
        Assert.DoesNotContain(Deal, carol.Commands);
    }

    [Fact]
    public void Bots_say_ready_during_the_countdown_so_one_persons_mark_deals_early()
    {
        using var f = Fixture(ready: true);
        var alice = f.Player("alice");
        var table = f.OpenTable(alice);
        f.AddBots(table, 2);
        // By the longest bot delay both bots have marked themselves. That delay has to be shorter
        // than the countdown, or the clock would deal first and the next check would fail.
        f.Advance(f.Options.BotActMax.TotalSeconds);
        Assert.DoesNotContain(Deal, alice.Commands);
        // Both bots are ready and still nothing is dealt, because Alice in seat 0 counts as well.
        Assert.Equal([1, 2], alice.Last<PBUserReady>(S2C.USER_READY).Positions);
        f.Play(alice, table, C2S.USER_READY);
        Assert.Contains(Deal, alice.Commands);
        Assert.Equal(3, alice.Last<PBUserReady>(S2C.USER_READY).Positions.Count);
    }

    [Fact]
    public void With_ready_mode_off_a_mark_is_refused_and_the_deal_waits_for_the_countdown()
    {
        using var f = Fixture(ready: false);
        var (alice, bob, table) = TwoInCountdown(f);
        f.Play(alice, table, C2S.USER_READY);
        // Both players send the mark here, which would deal at once in ready mode, so the missing
        // deal shows that the option is really off.
        f.Play(bob, table, C2S.USER_READY);
        Assert.Equal(S2C.ERROR_COMMAND, alice.Sent.Last().Command);
        Assert.DoesNotContain(S2C.USER_READY, bob.Commands);
        f.Advance(HallTable.StartCountdownSeconds - 0.2);
        Assert.DoesNotContain(Deal, alice.Commands);
        f.Advance(0.3);
        Assert.Contains(Deal, alice.Commands);
    }
}

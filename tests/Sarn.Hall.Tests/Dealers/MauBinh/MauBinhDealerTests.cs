/*
 * Plays mau binh hands through the dealer at a fixture's table, using fake connections, and checks
 * what each player is sent and that the gold balances. A test seats players or bots, moves the
 * clock to the deal, sends arrangements or lets the time-out act, then reads the recorded
 * messages. RunHand carries a table on to its receipts. The connections keep their messages until
 * Clear, so a hand has to be read with Dealt before its connection is cleared. The first player
 * seated holds position 0 and the second position 1, and the assertions count on that order.
 */
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.MauBinh;
using Sarn.Protocol;
using Sarn.Protocol.MauBinh;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.MauBinh;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers.MauBinh;

public sealed class MauBinhDealerTests : IDisposable
{
    /// <summary>
    /// The hour-long bot fill delay is longer than the waits these tests step through, so bots sit
    /// down only where a test calls AddBots and the seat numbers stay predictable.
    /// </summary>
    private readonly TableFixture _f = new(GameKinds.MauBinh, t => new MauBinhDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));
    private static readonly CharCardEncryptor Codec = CardEncryptors.getCharCardEncryptor();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Alice opens the table and Bob's join starts the countdown, so advancing by its full length
    /// brings the deal. The order of joining gives Alice position 0 and Bob position 1.
    /// </summary>
    private (FakeConnection Alice, FakeConnection Bob, HallTable Table) TwoDealt()
    {
        var alice = _f.Player("alice");
        var table = _f.OpenTable(alice);
        var bob = _f.Player("bobby");
        _f.Join(bob, table);
        _f.Advance(HallTable.StartCountdownSeconds);
        Assert.True(table.Playing);
        return (alice, bob, table);
    }

    /// <summary>
    /// Takes the newest deal the connection has recorded, so after several hands it yields the
    /// latest one. It must run before Clear, which drops the recorded message.
    /// </summary>
    private static List<Card> Dealt(FakeConnection c) => Codec.decode(c.Last(MBCommand.ServerToClient.MB_DEALCARDS_COMMAND).GetString(""));

    /// <summary>
    /// Sends the cards exactly as given, without a check of count or ownership, so tests can use it
    /// for illegal arrangements as well as legal ones.
    /// </summary>
    private void Done(FakeConnection c, HallTable table, IReadOnlyList<Card> cards) =>
        _f.Play(c, table, MBCommand.ClientToServer.MB_DONE_COMMAND, new ParamObject().PutString("", Codec.encode(cards)));

    /// <summary>
    /// Alice sends nothing in this hand, so it can only finish if the time-out completes her seat
    /// while the three bots act for themselves.
    /// </summary>
    [Fact]
    public void A_hand_with_bots_runs_to_its_receipts_and_conserves_gold()
    {
        var alice = _f.Player("alice");
        var table = _f.OpenTable(alice);
        _f.AddBots(table, 3);
        var before = _f.Services.Audit();
        var receipts = _f.RunHand(table, 200);
        Assert.Equal(4, receipts.Receipts.Count);
        Assert.Equal(0, receipts.Receipts.Sum(r => r.GoldAmount));
        _f.AssertBooksBalance();

        var mine = _f.ReceivedBy(table, 0).Select(m => m.Command).ToList();
        // IndexOf gives the first position of a command and -1 for a missing one. A missing first
        // command would still look sorted, as in -1, 3, 8, 9, 12, which is why the check for -1
        // below is needed beside the order check.
        var order = new[] { "6a", "6c", "6d", "6e", S2C.M_COMMAND }.Select(c => mine.IndexOf(c)).ToList();
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.DoesNotContain(-1, order);
        // One per seat: three from the bots and one for Alice, although she submitted nothing
        // herself.
        Assert.Equal(4, mine.Count(c => c == "6c"));
        var result = _f.ReceivedBy(table, 0).Last(m => m.Command == "6d").Read<PB_MauBinh_Result>("");
        Assert.Equal(4, result.Players.Count);
        // Silent alice was arranged for at the time-out, never fouled; bots never foul either.
        Assert.All(result.Players, p => Assert.False(MBScoring.IsFouled(Codec.decode(p.OnHandCards)) && MBToiTrangResolver.ResolveToiTrangType(Codec.decode(p.OnHandCards)) == MBToiTrangType.UNCATEGORY));
        // The audit was taken once the seats were filled but before the hand, so it shows that the
        // books were even at the start and that the later balance check covers the hand alone.
        Assert.Empty(before);
    }

    /// <summary>
    /// Walks one hand through the submission states: ignored, refused, accepted, repeated,
    /// withdrawn, submitted again and finally closed by the result. Each step relies on the
    /// messages left by the one before it.
    /// </summary>
    [Fact]
    public void Submissions_must_be_a_permutation_repeats_are_idempotent_and_undo_is_broadcast()
    {
        var (alice, bob, table) = TwoDealt();
        var mine = Dealt(alice);
        var theirs = Dealt(bob);
        Assert.Equal(13, mine.Count);
        alice.Clear();
        bob.Clear();

        _f.Play(alice, table, "6a", new ParamObject().PutString("", "")); // empty: ignored
        _f.Play(alice, table, "6a", new ParamObject().PutString("", Codec.encode(mine.Take(12).ToList()))); // short: ignored
        Assert.Empty(alice.Commands);
        // Thirteen cards are sent in both of these cases, so the count is right and the refusal
        // has to come from comparing the cards with those dealt to the seat.
        Done(alice, table, [.. mine.Take(12), theirs[0]]); // another seat's card
        Done(alice, table, [.. mine.Take(12), mine[0]]); // a repeated card
        // Exactly two errors also proves that the empty and the short submission gave no reply.
        // Bob's empty list shows that a refusal stays between the hall and the sender.
        Assert.Equal([S2C.ERROR_COMMAND, S2C.ERROR_COMMAND], alice.Commands);
        Assert.Empty(bob.Commands);

        var arranged = MBArranger.Arrange(mine);
        Done(alice, table, arranged);
        Done(alice, table, arranged);
        // The byte is the position of the seat that finished, 0 for Alice. Bob gets one such
        // message although she submitted twice.
        Assert.Equal(0, bob.Last("6c").GetByte(""));
        Assert.Single(bob.Commands, "6c");

        // Only the first undo changes anything, so Bob's whole record is one done and one undo.
        _f.Play(alice, table, "6b");
        _f.Play(alice, table, "6b");
        Assert.Equal(["6c", "6b"], bob.Commands);
        // The undo took back Alice's earlier submission, so she has to submit again before Bob's
        // can complete the table. No clock is moved between his submission and the result.
        Done(alice, table, arranged);
        Done(bob, table, MBArranger.Arrange(theirs));
        Assert.Contains("6d", bob.Commands); // all done: the result comes at once
        _f.Play(bob, table, "6b");
        Assert.Equal(S2C.ERROR_COMMAND, bob.Sent.Last().Command); // arranging is over
    }

    [Fact]
    public void A_fouled_arrangement_is_accepted_and_settled_and_a_silent_seat_is_arranged_at_the_time_out()
    {
        var (alice, bob, table) = TwoDealt();
        var mine = Dealt(alice);
        // The sort key is fixed by the card and i, so a given hand yields the same candidates on
        // each run. Raising i shifts the keys modulo 53 and moves cards from the end to the front:
        // deck index 1 has key 37 at i = 0 and key 0 at i = 16. First throws if no candidate is
        // fouled while also free of a special hand type.
        var fouled = Enumerable.Range(0, 300).Select(i => mine.OrderBy(c => (c.DeckIndex * 37 + i) % 53).ToList())
            .First(cards => MBScoring.IsFouled(cards) && MBToiTrangResolver.ResolveToiTrangType(cards) == MBToiTrangType.UNCATEGORY);
        Done(alice, table, fouled);
        // Stops 0.2 seconds short of the play time plus grace, then the 0.3 below passes it by
        // 0.1. Together the two steps pin the time-out to the deadline instead of merely showing
        // that it comes.
        _f.Advance(GameTimings.MbPlay + MauBinhDealer.GraceSeconds - 0.2);
        Assert.DoesNotContain("6d", bob.Commands);
        _f.Advance(0.3);
        var result = bob.Last<PB_MauBinh_Result>("6d", "");
        var bobsHand = Codec.decode(result.Players.Single(p => p.Position == 1).OnHandCards);
        // Bob's cards are not rigged, so his hand may carry a special type, and the plain foul
        // settlement expected here would not apply. Without one, Alice's foul costs her FouledChi
        // and Bob gains the same number.
        if (MBToiTrangResolver.ResolveToiTrangType(bobsHand) == MBToiTrangType.UNCATEGORY)
        {
            Assert.False(MBScoring.IsFouled(bobsHand));
            Assert.Equal([(0, -MBScoring.FouledChi), (1, MBScoring.FouledChi)], result.Binhlung.Select(b => (b.Position, b.ChiCount)));
        }
        var receipts = _f.RunHand(table);
        Assert.Equal(0, receipts.Receipts.Sum(r => r.GoldAmount));
        _f.AssertBooksBalance();
    }

    [Fact]
    public void A_player_who_joins_mid_hand_gets_the_snapshot_without_cards_and_waits()
    {
        var (alice, _, table) = TwoDealt();
        // Ten seconds of play must show up as MbPlay - 10 in Carol's countdown below. The grace
        // period is not part of the number she is shown.
        _f.Advance(10);
        var alicesCards = Dealt(alice);
        alice.Clear();
        var carol = _f.Player("carol");
        _f.Join(carol, table);
        var state = carol.Last<PB_MauBinh_RoomState>("60", "");
        Assert.Equal((int)MBRoomState.PLAYING, state.State);
        Assert.Equal(table.Stake, state.RoomData.RoomStakes);
        // Carol's own position is absent because she waits for the next hand.
        Assert.Equal([0, 1], state.Positions.Select(p => p.Position));
        Assert.Equal("", state.OnHandCards);
        Assert.Equal(GameTimings.MbPlay - 10, state.Countdown);
        Assert.Null(state.Result);
        Assert.DoesNotContain(S2C.USER_ENTER_COMMAND, alice.Commands);
        // These are thirteen genuine cards of the running hand, so the submission is well formed
        // and the error comes from Carol not playing in it.
        Done(carol, table, alicesCards);
        Assert.Equal(S2C.ERROR_COMMAND, carol.Sent.Last().Command);
    }

    /// <summary>
    /// The result stays on show across two phases: the table is still Playing before the hand is
    /// settled and Finished afterwards. The flag picks the phase in which Carol joins, and both
    /// must give her the ended snapshot.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_joins_after_the_result_gets_the_ended_snapshot_with_it_until_the_restart(bool settled)
    {
        var (alice, bob, table) = TwoDealt();
        Done(alice, table, MBArranger.Arrange(Dealt(alice)));
        Done(bob, table, MBArranger.Arrange(Dealt(bob)));
        var shown = alice.Last("6d");
        if (settled) _f.RunHand(table);
        else _f.Advance(2);
        Assert.Equal(settled ? TablePhase.Finished : TablePhase.Playing, table.Phase);

        var carol = _f.Player("carol");
        _f.Join(carol, table);
        var state = carol.Last<PB_MauBinh_RoomState>("60", "");
        Assert.Equal((int)MBRoomState.ENDED, state.State);
        // Parses the message Alice was sent and compares it field by field with the one inside the
        // snapshot, so a late joiner has to see the same result as those who played.
        Assert.Equal(PB_MauBinh_Result.Parser.ParseFrom(shown.GetByteArray("")), state.Result);
        // Once the hand is settled a newcomer is listed with the others, as 0, 1, 2. While it is
        // still Playing she waits, and only 0 and 1 appear.
        Assert.Equal(settled ? [0, 1, 2] : [0, 1], state.Positions.Select(p => p.Position));
        Assert.Equal("", state.OnHandCards);

        // Brings the unsettled case to its receipts too, so the restart delay below counts from a
        // finished hand in both cases.
        if (!settled) _f.RunHand(table);
        _f.Advance(GameKinds.MauBinh.RestartSeconds);
        var dave = _f.Player("dave0");
        _f.Join(dave, table);
        Assert.Null(dave.Last<PB_MauBinh_RoomState>("60", "").Result);
    }

    [Fact]
    public void Between_hands_the_snapshot_waits_with_the_stake()
    {
        var alice = _f.Player("alice");
        var table = _f.OpenTable(alice);
        var state = alice.Last<PB_MauBinh_RoomState>("60", "");
        Assert.Equal((int)MBRoomState.WAITING, state.State);
        Assert.Equal(table.Stake, state.RoomData.RoomStakes);
        // No hand has been dealt, so a submission is answered with an error, unlike an empty or
        // short one during play, which gets no answer.
        _f.Play(alice, table, "6a", new ParamObject().PutString("", "abc"));
        Assert.Equal(S2C.ERROR_COMMAND, alice.Sent.Last().Command);
    }

    /// <summary>
    /// Six hands at one table let an imbalance carried from hand to hand show up. Each hand must
    /// sum to zero by itself, and the books are audited once at the end.
    /// </summary>
    [Fact]
    public void Seeded_bot_tables_balance_their_books_hand_after_hand()
    {
        var alice = _f.Player("alice");
        var table = _f.OpenTable(alice);
        _f.AddBots(table, 3);
        for (var i = 0; i < 6; i++)
        {
            var receipts = _f.RunHand(table, 200);
            Assert.Equal(0, receipts.Receipts.Sum(r => r.GoldAmount));
        }
        _f.AssertBooksBalance();
    }
}

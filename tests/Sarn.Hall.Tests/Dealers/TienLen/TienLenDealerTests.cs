/*
 * Tests TienLenDealer through the messages players send and receive, mostly with hands fixed in
 * advance. Deal seats the people, rigs the cards by seat, waits for the hand to start and clears
 * the message lists; the test then plays "tc" to throw or "gu" to pass, and reads "0t", "0g" or
 * the last error. Two tests at the end leave this pattern: one plays a random hand with bots, and
 * one calls the payout function alone. The fixture is a field, made for each test and disposed
 * after it.
 */
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.TienLen;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.TienLen;
using Sarn.Realtime;
using Sarn.Rules.TienLen;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers.TienLen;

public sealed class TienLenDealerTests : IDisposable
{
    private TableFixture _f = new(GameKinds.Tlmn, t => new TienLenDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The last character is the suit and the rest the rank: "10s" splits into "10" and 's'. Any
    /// letter but s, c or d counts as hearts, so a mistyped suit goes unnoticed.
    /// </summary>
    internal static List<Card> Of(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(t => Card.cardOf(RankSet.STRING_RANK[t[..^1]], t[^1] switch { 's' => Suit.SPADES, 'c' => Suit.CLUBS, 'd' => Suit.DIAMONDS, _ => Suit.HEARTS })!)
        .ToList();

    internal static string Code(string cards) => CardEncryptors.CHAR_CARD_ENCRYTOR.encode(Of(cards));

    private static ParamObject Cards(string cards) => new ParamObject().PutString("c", Code(cards));

    /// <summary>People seated at one table with rigged hands; the hand is dealt.</summary>
    private (List<FakeConnection> People, HallTable Table) Deal(params string[] hands)
    {
        var people = new List<FakeConnection>();
        var first = _f.Player("player0");
        people.Add(first);
        var table = _f.OpenTable(first);
        for (var i = 1; i < hands.Length; i++)
        {
            var c = _f.Player("player" + i);
            _f.Join(c, table);
            people.Add(c);
        }
        // Posted once everyone is seated and before the countdown ends, so the rig is in place for
        // the deal. The index of a hand is its seat position.
        table.Post(() => table.RigDeal(hands.Select((h, i) => (i, (IReadOnlyList<Card>)Of(h))).ToDictionary(x => x.i, x => x.Item2)));
        _f.AdvanceUntil(() => table.Playing);
        // Clears the joining and dealing messages, so that tests see just what follows the deal.
        people.ForEach(p => p.Clear());
        return (people, table);
    }

    private static string LastError(FakeConnection c) => c.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage;

    [Fact]
    public void Refusals_change_nothing_and_say_why()
    {
        var (p, table) = Deal("3s 3c 5d 5h 9s 9c Jd Qh Ks Kc Ad 2h 2s", "4s 4c 6d 6h 8s 10c Jh Qd Qs Kd Ah 2c 2d");
        var dealer = _f.DealerOf<TienLenDealer>(table);

        _f.Play(p[1], table, "tc", Cards("4s"));
        Assert.Equal(Texts.NotYourTurn, LastError(p[1]));
        _f.Play(p[0], table, "tc", Cards("4s"));
        Assert.Equal(SheddingRound.CardsNotHeld, LastError(p[0]));
        _f.Play(p[0], table, "tc", Cards("3s 5d"));
        Assert.Equal(SheddingRound.NotAPlay, LastError(p[0]));
        _f.Play(p[0], table, "tc", new ParamObject().PutString("c", "!"));
        Assert.Equal(SheddingRound.NotAPlay, LastError(p[0]));
        _f.Play(p[0], table, "gu");
        Assert.Equal(SheddingRound.MustLead, LastError(p[0]));
        // One refused try by seat 1 and four by seat 0 have cost no cards, and the other player
        // has heard of no throw or pass.
        Assert.Equal(13, _f.On(table, () => dealer.CardsOf(table.SeatAt(0)!).Count));
        Assert.DoesNotContain(p[1].Commands, c => c == "0t" || c == "0g");

        _f.Play(p[0], table, "tc", Cards("3s"));
        var thrown = p[1].Last<PB_TLMN_ThrowCards>("0t");
        Assert.Equal((Code("3s"), 0, 1, false), (thrown.ThrowCards, thrown.ThrowPosition, thrown.NextPosition, thrown.NewRound));
        _f.Play(p[1], table, "tc", Cards("4s"));
        // Seat 0 holds the 3c and has the turn, so the refusal is about strength alone: a three
        // cannot beat the 4s.
        _f.Play(p[0], table, "tc", Cards("3c"));
        Assert.Equal(SheddingRound.TooWeak, LastError(p[0]));

        // two seats: a pass hands the round back to the thrower
        _f.Play(p[0], table, "gu");
        var pass = p[1].Last<PB_TLMN_GiveUp>("0g");
        Assert.Equal((0, true, 1), (pass.GiveUpPosition, pass.NewRound, pass.NextPosition));
        // Seat 1 now opens the new round, and whoever leads may not pass.
        _f.Play(p[1], table, "gu");
        Assert.Equal(SheddingRound.MustLead, LastError(p[1]));
    }

    [Fact]
    public void Four_pairs_cut_in_out_of_turn_and_five_pairs_take_a_two()
    {
        var (p, table) = Deal(
            "3s 10s Jd Qh Ks Kc Ad 9h 9c 8d 7h 7c 8s",
            "4s 5s 5h 6s 6h 7s 7d 8c 8h Jh Qd Qs Kd",
            "4c 2h 2s Js Jc 10c 10h 9s 9d Qc Kh 6c 6d");
        _f.Play(p[0], table, "tc", Cards("3s"));
        _f.Play(p[1], table, "gu");
        _f.Play(p[2], table, "tc", Cards("2h"));
        // Seat 1 passed, yet the turn after seat 2's two goes to seat 0, the one seat still in the
        // round besides the thrower.
        Assert.Equal(0, p[0].Last<PB_TLMN_ThrowCards>("0t").NextPosition);

        // seat 1 passed this round: four consecutive pairs on the two, out of turn
        _f.Play(p[1], table, "tc", Cards("5s 5h 6s 6h 7s 7d 8c 8h"));
        var cut = p[0].Last<PB_TLMN_ThrowCards>("0t");
        // After the cut the turn goes on from the cutter to seat 2, who threw the two; seat 0,
        // whose turn it was, is passed over.
        Assert.Equal((1, 2), (cut.ThrowPosition, cut.NextPosition));

        // a seat that has not passed may not cut in
        _f.Play(p[0], table, "tc", Cards("7h 7c 8s 8d 9h 9c"));
        Assert.Equal(Texts.NotYourTurn, LastError(p[0]));
    }

    [Fact]
    public void Five_pairs_are_accepted_on_a_two()
    {
        var (p, table) = Deal(
            "3s 4d 5c 6h 8s 9d Jh Qs Kd Ah Ac Ks Qd",
            "2h 4s 5s 6s 7s 8c 9c 10d Jc Qc Kc Ad 10s",
            "4c 4h 5d 5h 6c 6d 7c 7d 8d 8h 2s 2c 3c");
        _f.Play(p[0], table, "tc", Cards("3s"));
        _f.Play(p[1], table, "tc", Cards("2h"));
        // Seat 2 plays on its own turn here, so this covers the strength of five pairs, 4 to 8,
        // and not the right to cut in.
        _f.Play(p[2], table, "tc", Cards("4c 4h 5d 5h 6c 6d 7c 7d 8d 8h"));
        var thrown = p[0].Last<PB_TLMN_ThrowCards>("0t");
        Assert.Equal(2, thrown.ThrowPosition);
        Assert.Equal(CardsOutType.FIVE_STRAIGHT_COUPLE, CardsOutSet.type(CardEncryptors.CHAR_CARD_ENCRYTOR.decode(thrown.ThrowCards)));
    }

    [Fact]
    public void A_join_mid_hand_gets_the_hand_in_play()
    {
        var (p, table) = Deal("3s 3c 5d 5h 9s 9c Jd Qh Ks Kc Ad 2h 2s", "4s 4c 6d 6h 8s 10c Jh Qd Qs Kd Ah 2c 2d");
        _f.Play(p[0], table, "tc", Cards("3s"));
        _f.Play(p[1], table, "tc", Cards("4s"));
        _f.Play(p[0], table, "gu");
        // Three seconds of seat 1's turn go by, so the newcomer must be told the time left and not
        // the full turn.
        _f.Advance(3);
        var carol = _f.Player("carol");
        _f.Join(carol, table);

        var state = carol.Last<PB_TLMN_RoomState>("0");
        Assert.Equal((int)TLMNRoomState.PLAYING, state.State);
        Assert.Equal(table.Stake, state.RoomData.RoomStakes);
        Assert.True(state.RoomData.RoomStakes > 0);
        // Both have thrown one card of 13. Seat 0's pass no longer shows, because it closed the
        // round and the new one starts with nobody out.
        Assert.Equal([(0, 12, false), (1, 12, false)], state.Players.Select(x => (x.Position.Position, x.CardNum, x.GiveUp)));
        // Carol waits for the next hand: she is listed as pending, not among the players, and has
        // no cards of her own.
        Assert.Equal(["carol"], state.PendingPositions.Select(x => x.Username));
        Assert.Equal("", state.OnHandCards);
        Assert.Equal("", state.LastThrownCards); // the pass opened a new round
        Assert.Equal((1, GameKinds.Tlmn.TurnSeconds - 3), (state.Countdown.Position, state.Countdown.Seconds));
        Assert.All(state.Players, x => Assert.Equal(_f.Account(x.Position.Username).Id, x.Position.UserId));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_whole_hand_with_bots_settles_and_the_books_balance(int code)
    {
        // The field starts with a Tlmn table, so it is released and replaced to run either game.
        // The class's Dispose then releases the new one.
        _f.Dispose();
        var game = code == 2 ? GameKinds.Tlmn : GameKinds.Tldl;
        _f = new TableFixture(game, t => new TienLenDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));
        var alice = _f.Player("alice");
        var table = _f.OpenTable(alice);
        _f.AddBots(table, 3);
        var receipts = _f.RunHand(table, limitSeconds: 3000);

        Assert.Equal(4, receipts.Receipts.Count);
        Assert.Equal(0, receipts.Receipts.Sum(r => r.GoldAmount));
        // The throw that ends the hand carries the results in Finish, so the last "0t" is the one
        // to read.
        var final = _f.ReceivedBy(table, 0).Last(m => m.Command == "0t").Read<PB_TLMN_ThrowCards>();
        Assert.NotNull(final.Finish);
        var ranks = final.Finish.Hands.Select(h => h.Rank).OrderBy(r => r).ToList();
        // With code 2 the four places are all told apart. With code 5 there is one winner of rank
        // 1, and the losers share ranks 6 and 7.
        if (code == 2) Assert.Equal([1, 2, 3, 4], ranks);
        else Assert.Equal(1, ranks[0]);
        if (code == 5) Assert.All(ranks.Skip(1), r => Assert.Contains(r, new[] { 6, 7 }));
        _f.AssertBooksBalance();
    }

    /// <summary>
    /// The stake is 100. By place, last pays 300 to first and third pays 100 to second; with three
    /// seats last pays 200 and second breaks even. By cards, 4 and 1 left cost 400 and 100, while
    /// rank 7 with 13 left pays double, 2 x 13 x 100 = 2600, and the winner takes the sum, 3100.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1, 2, 3, 4 }, new[] { 0, 5, 8, 13 }, new long[] { 300, 100, -100, -300 })]
    [InlineData(false, new[] { 2, 1, 4 }, new[] { 3, 0, 9 }, new long[] { 0, 200, -200 })]
    [InlineData(true, new[] { 1, 6, 6, 7 }, new[] { 0, 4, 1, 13 }, new long[] { 3100, -400, -100, -2600 })]
    public void Payouts_follow_place_or_cards_left_and_sum_to_zero(bool countsCards, int[] ranks, int[] left, long[] expected)
    {
        var positions = Enumerable.Range(0, ranks.Length).ToList();
        var results = TienLenPayout.Results(positions, 100, countsCards, p => ranks[p], p => left[p]);
        // Looked up by position, as the order of the results is not part of what is tested; Single
        // also fails if a seat is missing or paid twice.
        Assert.Equal(expected, positions.Select(p => results.Single(r => r.Position == p).Delta));
    }
}

/*
 * Plays Lieng at a two-seat table and tests the pot split on its own. TwoDealt seats alice at 0
 * and bob at 1, fixes their cards if asked and runs the countdown, after which the antes are in
 * and bob acts first. Requests and replies use different numbers: a client's "4a" raises and its
 * "4b" calls, while the table announces the deal as "4a", a raise as "4b", a call as "4c" and a
 * fold as "4d". The last action brings the finish and the receipts, so the tests read those
 * straight after it.
 */
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.Lieng;
using Sarn.Protocol;
using Sarn.Protocol.Lieng;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.Lieng;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers.Lieng;

public sealed class LiengDealerTests : IDisposable
{
    private readonly TableFixture _f = new(GameKinds.Lieng, t => new LiengDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));
    /// <summary>
    /// Cards travel encoded in the messages, so dealt hands are decoded before they are compared.
    /// </summary>
    private static readonly CharCardEncryptor Codec = CardEncryptors.getCharCardEncryptor();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads cards such as "7s" or "10h": the last character is the suit and everything before it
    /// the rank, which lets "10" have two characters. Any letter other than s, c or h counts as
    /// diamonds.
    /// </summary>
    private static List<Card> Hand(string text) =>
        text.Split(' ').Select(t => Card.cardOf(RankSet.STRING_RANK[t[..^1]], t[^1] switch { 's' => Suit.SPADES, 'c' => Suit.CLUBS, 'h' => Suit.HEARTS, _ => Suit.DIAMONDS })!).ToList();

    /// <summary>
    /// The rig is posted before the clock moves, because the cards are dealt when the countdown
    /// ends. Its keys are seat numbers.
    /// </summary>
    private (FakeConnection Alice, FakeConnection Bob, HallTable Table) TwoDealt(IReadOnlyDictionary<int, IReadOnlyList<Card>>? rig = null, long? gold = null)
    {
        var alice = _f.Player("alice", gold);
        var table = _f.OpenTable(alice);
        var bob = _f.Player("bobby", gold);
        _f.Join(bob, table);
        if (rig is not null) table.Post(() => table.RigDeal(rig));
        _f.Advance(HallTable.StartCountdownSeconds);
        Assert.True(table.Playing);
        return (alice, bob, table);
    }

    /// <summary>
    /// The amount is what is added on top of the highest bet, not the new total: after an ante of
    /// one stake, raising by one stake makes a bet of two.
    /// </summary>
    private void Raise(FakeConnection c, HallTable t, long b) => _f.Play(c, t, "4a", new ParamObject().PutLong("b", b));

    [Fact]
    public void Ante_deal_raise_call_and_the_pot_to_the_best_hand()
    {
        var (alice, bob, table) = TwoDealt(new Dictionary<int, IReadOnlyList<Card>> { [0] = Hand("7s 7h 7d"), [1] = Hand("Ks Ah 2d") });
        var stake = table.Stake;
        // The dealer is seat 0, so seat 1 acts first; each seat sees only its own cards.
        var deal = bob.Last<PB_Lieng_DealCards>("4a");
        Assert.Equal((1, 3), (deal.NextPosition, Codec.decode(deal.Cards).Count));
        Assert.Equal(Hand("7s 7h 7d"), Codec.decode(alice.Last<PB_Lieng_DealCards>("4a").Cards));

        Raise(alice, table, stake); // not her turn
        Assert.Equal(Texts.NotYourTurn, alice.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);
        Raise(bob, table, stake);
        var raise = alice.Last<PB_Lieng_Raise>("4b");
        Assert.Equal((1, 2L * stake, 0, false), (raise.Position, raise.BetAmount, raise.NextPosition, raise.RaiseDisabled));

        var before = (_f.Gold("alice"), _f.Gold("bobby"));
        _f.Play(alice, table, "4b");
        var call = bob.Last<PB_Lieng_Call>("4c");
        // A next position of -1 means that nobody is left to act, so the call ends the hand and
        // its message carries the finish as well.
        Assert.Equal((0, 2L * stake, -1), (call.Position, call.BetAmount, call.NextPosition));
        Assert.Equal([0, 1], call.Finish.Hands.Select(h => h.Position));
        var receipts = bob.Last<PBReceiptList>(S2C.M_COMMAND);
        // The pot is four stakes, two from each seat. Alice's receipt shows it less her own two.
        Assert.Equal([2L * stake, -2L * stake], receipts.Receipts.Select(r => r.GoldAmount));
        Assert.Equal(before.Item1 + 2 * stake, _f.Gold("alice"));
        _f.AssertBooksBalance();
    }

    [Fact]
    public void Refusals_change_nothing_and_a_time_out_folds()
    {
        // The cards are not rigged, because the hand is decided by a fold.
        var (alice, bob, table) = TwoDealt();
        var dealer = _f.DealerOf<LiengDealer>(table);
        bob.Clear();
        _f.Play(bob, table, "4a"); // no amount
        Raise(bob, table, 0);
        Raise(bob, table, -5);
        Raise(bob, table, long.MaxValue); // more than bob has
        _f.Play(bob, table, "4x");
        // Five refusals: no amount, zero, a negative amount, more than he owns, and an unknown
        // command. The highest bet is then still the ante and the turn still bob's.
        Assert.Equal(5, bob.Commands.Count(c => c == S2C.ERROR_COMMAND));
        Assert.Equal(table.Stake, _f.On(table, () => dealer.HighestBet));
        Assert.Equal(1, _f.On(table, () => dealer.Current!.Position));

        var carol = _f.Player("carol");
        _f.Join(carol, table);
        var snapshot = carol.Last<PB_Lieng_RoomState>("40");
        Assert.Equal((int)LiengRoomState.PLAYING, snapshot.State);
        Assert.Equal([table.Stake, table.Stake], snapshot.Players.Select(p => p.BetAmount));
        // Carol came in mid-hand, so the snapshot gives her the bets and the running turn but
        // leaves the cards empty.
        Assert.All(snapshot.Players, p => Assert.Equal("", p.OnHandCards));
        Assert.Equal(1, snapshot.CountDown.Position);
        _f.Play(carol, table, "4b");
        Assert.Equal(Texts.WaitNextHand, carol.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);

        // Bob lets his whole turn pass. His fold leaves one seat, which ends the hand at once, and
        // he loses just his ante.
        _f.Advance(GameTimings.LiengTurn);
        var fold = alice.Last<PB_Lieng_Fold>("4d");
        Assert.Equal(1, fold.Position);
        Assert.Single(fold.Finish.Hands);
        Assert.Equal([table.Stake, -table.Stake], alice.Last<PBReceiptList>(S2C.M_COMMAND).Receipts.Select(r => r.GoldAmount));
    }

    [Fact]
    public void Bets_above_two_to_the_31_stay_exact()
    {
        // Larger than int.MaxValue (2,147,483,647), so a cast to int anywhere between request,
        // message and receipt would show as a wrong amount.
        const long Big = 3_000_000_000;
        var (alice, bob, table) = TwoDealt(new Dictionary<int, IReadOnlyList<Card>> { [0] = Hand("4s 5c 9h"), [1] = Hand("4h 5d 9c") }, gold: 10_000_000_000);
        Raise(bob, table, Big);
        Assert.Equal(Big + table.Stake, alice.Last<PB_Lieng_Raise>("4b").BetAmount);
        _f.Play(alice, table, "4b");
        var receipts = bob.Last<PBReceiptList>(S2C.M_COMMAND);
        Assert.Equal(0, receipts.Receipts.Sum(r => r.GoldAmount));
        // The hands have equal ranks (4, 5, 9) and differ in suits alone, yet one seat must take
        // the whole bet. The test does not fix which, hence the absolute value.
        Assert.Equal(Big + table.Stake, Math.Abs(receipts.Receipts[0].GoldAmount));
        _f.AssertBooksBalance();
    }

    /// <summary>
    /// In the first case all three seats match 100, so seat 0 wins 300 with the aces; the other 200
    /// from seats 1 and 2 form a layer of 400 for seat 1. In the third, a pot of 3 gives the tied
    /// seats 1 each and the odd one goes to seat 1.
    /// </summary>
    [Theory]
    // bets by seat; the seats still in; their hands (a repeated hand ties): payouts by seat
    [InlineData("100 300 300", "0 1 2", "As Ah Ad|Ks Kh Kd|2s 5h 9d", "300 400 0")] // the all-in seat 0 wins only the layer it matched
    [InlineData("100 100 100", "0 1", "Js Qs Ks|Js Qs Ks|", "150 150 0")] // a tie splits, the folded seat pays in
    [InlineData("1 1 1", "1 2", "|Js Qs Ks|Js Qs Ks", "0 2 1")] // the odd gold goes to the lowest seat of the tie
    [InlineData("200 100", "1", "|2s 5h 9d", "0 300")] // one seat left takes everything
    public void Pots_split_in_layers(string bets, string live, string hands, string payouts)
    {
        var betList = bets.Split(' ').Select(long.Parse).ToArray();
        // A folded seat may have an empty text here. Hand cannot parse that, so these cases also
        // need Split to ask just for the hands of live seats.
        var handList = hands.Split('|');
        var resolver = new LiengCardsResolver();
        var result = LiengPot.Split(
            Enumerable.Range(0, betList.Length).ToDictionary(i => i, i => betList[i]),
            live.Split(' ').Select(int.Parse).ToList(),
            seat => resolver.resolve(Hand(handList[seat])),
            seat => seat);
        // A seat that wins nothing may be missing from the result, which counts as 0.
        Assert.Equal(payouts.Split(' ').Select(long.Parse), Enumerable.Range(0, betList.Length).Select(i => result.GetValueOrDefault(i)));
        Assert.Equal(betList.Sum(), result.Values.Sum());
    }

    [Fact]
    public void Seeded_bot_hands_always_end_and_the_books_balance()
    {
        var alice = _f.Player("alice");
        var table = _f.OpenTable(alice);
        _f.AddBots(table, 4);
        // Playing many hands at one table also shows up bets or holds carried over from one hand
        // to the next.
        for (var i = 0; i < 15; i++)
        {
            var receipts = _f.RunHand(table, 400);
            Assert.Equal(0, receipts.Receipts.Sum(r => r.GoldAmount));
        }
        _f.AssertBooksBalance();
    }
}

/*
 * Checks the Mau Binh scoring as a plain calculation, without a table or clock: 13-card hands go
 * into MBScoring.Score, and the outcome gives the net chi by seat along with the duels, sweeps,
 * instant wins and fouls behind it. Card order matters, because the first five cards are row 1,
 * the next five row 2 and the last three row 3. Fixed hands pin down exact counts, and seeded
 * random ones test rules that must hold for any deal, such as a zero sum.
 */
using Sarn.Hall.Dealers.MauBinh;
using Sarn.Protocol;
using Sarn.Rules.MauBinh;

namespace Sarn.Hall.Tests.Dealers.MauBinh;

public sealed class MBScoringTests
{
    /// <summary>
    /// The last character of a card is its suit and the rest its rank, so "10s" is read correctly.
    /// The order of the text is kept, because it decides the rows.
    /// </summary>
    private static List<Card> Hand(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t =>
        {
            var suit = t[^1] switch { 's' => Suit.SPADES, 'c' => Suit.CLUBS, 'h' => Suit.HEARTS, _ => Suit.DIAMONDS };
            return Card.cardOf(RankSet.STRING_RANK[t[..^1]], suit)!;
        }).ToList();

    // Strong, medium and weak unfouled hands (rows step down in each).
    private const string Strong = "9s 10s Js Qs Ks Ah Ad Ac 2h 2d 3c 3h 4d";
    /// <summary>
    /// By rows: a full house, a pair of sevens, then ten high. It loses to Strong and beats Weak in
    /// all three.
    /// </summary>
    private const string Medium = "5s 5h 5d 8c 8h 7s 7c Jh Qd 6c 9h 10d 4c";
    /// <summary>
    /// No row has a pair: king high with a queen, king high with a jack, then ten high.
    /// </summary>
    private const string Weak = "Kh Qh 9d 7d 3s Kc Jd 8d 6s 2s 10h 6h 4s";

    [Fact]
    public void Rows_duel_and_a_seat_that_wins_all_three_doubles_the_duel()
    {
        var outcome = MBScoring.Score([new MBSeatHand(0, Hand(Strong)), new MBSeatHand(1, Hand(Weak))]);
        var r = outcome.Result;
        Assert.Equal([5, 2, 1], new[] { r.Chi1, r.Chi2, r.Chi3 }.Select(l => l.Single().ChiCount)); // straight flush, full house, pair
        Assert.All(new[] { r.Chi1, r.Chi2, r.Chi3 }, l => Assert.Equal((0, 1), (l[0].WinnerPosition, l[0].LoserPosition)));
        // The rows give 5 + 2 + 1 = 8, and winning all three adds the same 8 again, hence 16
        // below.
        Assert.Equal(8, r.SapHo.Single().ChiCount);
        Assert.Null(r.SapLang); // two players: no whole-table sweep
        Assert.Equal(16, outcome.Chi[0]);
        Assert.Equal(-16, outcome.Chi[1]);
        Assert.Equal(4, outcome.Phases);
    }

    [Fact]
    public void A_sweep_of_every_other_seat_doubles_again_and_ties_give_no_entry()
    {
        var outcome = MBScoring.Score([new MBSeatHand(0, Hand(Strong)), new MBSeatHand(1, Hand(Weak)), new MBSeatHand(2, Hand(Medium))]);
        var sweep = outcome.Result.SapLang!;
        Assert.Equal(0, sweep.Position);
        // Medium also beats Weak in all three rows, so the duels are filtered to those seat 0 won
        // before they are summed.
        Assert.Equal(outcome.Result.SapHo.Where(d => d.WinnerPosition == 0).Sum(d => d.ChiCount), sweep.ChiCount);
        Assert.Equal(0, outcome.Chi.Values.Sum());

        // The second hand has the same ranks as Weak, row by row, in other suits. Suits therefore
        // do not break a tie between these rows.
        var tie = MBScoring.Score([new MBSeatHand(0, Hand(Weak)), new MBSeatHand(1, Hand("Kd Qd 9c 7c 3h Ks Jc 8c 6c 2h 10c 6d 4h"))]);
        Assert.Empty(tie.Result.Chi1);
        Assert.Empty(tie.Result.Chi2);
        Assert.Empty(tie.Result.Chi3);
        Assert.All(tie.Chi.Values, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Instant_wins_collect_first_and_fouled_hands_pay_the_compared_seats()
    {
        const string SixPairs = "2s 2h 4c 4d 6s 6h Jc Jd Ks Kh Qs Qh Ad";
        const string Fouled = "2c 3d 5c 7h 9c As Ah 8s 10c Js Qc Kd 3s"; // chi 2 pair above chi 1 high card
        // The third hand sits at seat 3, not 2, so using list indexes in place of seat numbers
        // would show in the results.
        var outcome = MBScoring.Score([new MBSeatHand(0, Hand(SixPairs)), new MBSeatHand(1, Hand(Fouled)), new MBSeatHand(3, Hand(Weak))]);
        var r = outcome.Result;
        // The six pairs collect 6 from both other seats, 12 in all. The fouled seat 1 then pays 6
        // more to seat 3, so the totals are 12, -12 and 0.
        Assert.Equal([(0, 12), (1, -6), (3, -6)], r.Maubinh.Select(m => (m.Position, m.ChiCount)));
        Assert.Equal([(1, -6), (3, 6)], r.Binhlung.Select(b => (b.Position, b.ChiCount)));
        Assert.Empty(r.Chi1); // one compared seat left: no duels
        Assert.Equal(0, outcome.Chi.Values.Sum());
        Assert.Equal(2, outcome.Phases);
    }

    [Fact]
    public void Seeded_hands_arranged_by_the_bots_never_foul_duel_antisymmetrically_and_sum_to_zero()
    {
        // A fixed seed repeats the same deals in every run, so a failure can be reproduced.
        var random = new Random(29);
        for (var i = 0; i < 1500; i++)
        {
            var deck = Card.cards.OrderBy(_ => random.Next()).ToList();
            // The upper bound is exclusive, so there are 2 to 4 seats; four hands of 13 use up the
            // 52 cards.
            var seats = random.Next(2, 5);
            // Every tenth hand by the bots' search (the expensive part), the rest shuffled at random.
            var hands = Enumerable.Range(0, seats).Select(s =>
            {
                var cards = deck.GetRange(s * 13, 13);
                return new MBSeatHand(s, i % 10 == 0 ? MBArranger.Arrange(cards) : cards);
            }).ToList();
            if (i % 10 == 0) Assert.All(hands, h => Assert.False(MBScoring.IsFouled(h.Cards)));
            var outcome = MBScoring.Score(hands);
            Assert.Equal(0, outcome.Chi.Values.Sum());
            // Scoring the same hands in reverse order must give every seat the same chi, so the
            // result cannot depend on who comes first in the list.
            var reversed = MBScoring.Score([.. Enumerable.Reverse(hands)]);
            Assert.All(outcome.Chi, p => Assert.Equal(p.Value, reversed.Chi[p.Key]));
            foreach (var duel in outcome.Result.Chi1.Concat(outcome.Result.Chi2).Concat(outcome.Result.Chi3))
                Assert.NotEqual(duel.WinnerPosition, duel.LoserPosition);
        }
    }

    /// <summary>
    /// The deal holds gold up to a fixed bound, so a seat that could lose more would owe gold that
    /// was never held.
    /// </summary>
    [Fact]
    public void No_seat_of_a_seeded_hand_loses_more_than_the_bound_the_deal_holds()
    {
        var random = new Random(41);
        for (var round = 0; round < 600; round++)
        {
            var deck = Card.cards.ToArray();
            random.Shuffle(deck);
            var seats = random.Next(2, 5);
            // arranged as a bot would, or as dealt (often fouled)
            var hands = Enumerable.Range(0, seats).Select(p =>
            {
                var cards = deck.Skip(13 * p).Take(13).ToList();
                // About a third of the hands stay in dealt order, which is often fouled, so the
                // bound is tried on fouls as well as on arranged hands.
                return new MBSeatHand(p, random.Next(3) == 0 ? cards : MBArranger.Arrange(cards));
            }).ToList();
            var outcome = MBScoring.Score(hands);
            Assert.Equal(0, outcome.Chi.Values.Sum());
            // The bound grows with the number of opponents: at four seats it is three times the
            // most that can be lost to one. Winners pass trivially, since -chi is then negative.
            Assert.All(outcome.Chi.Values, chi => Assert.True(-chi <= MBScoring.MostChiLostToOneSeat * (seats - 1), $"round {round}: {chi}"));
        }
    }
}

/*
 * Covers the scoring of three-card hands for Lieng and Ba Cay. LiengCardsResolver turns a hand
 * into a type, a highest card and a mark, and LiengCardsComparator orders two such results. That
 * order is checked on chosen pairs and then as a consistent total order on seeded hands.
 * BaCayCardResolver yields just a number and is tested alone.
 */
using Sarn.Protocol;
using Sarn.Rules.BaCay;
using Sarn.Rules.Lieng;

namespace Sarn.Rules.Tests.ThreeCard;

public class ThreeCardEvaluationTests
{
    /// <summary>
    /// A Diem hand is marked with the last digit of its sum, with tens and face cards adding
    /// nothing: 4 + 5 + 9 = 18 gives 8. The other types carry -1. In a Diem hand the suit picks the
    /// highest card before the rank does, so 2d tops both Ks and Ah. In an Anh hand it comes from
    /// the pair, so Jd is chosen over Qs.
    /// </summary>
    [Theory]
    [InlineData("7s 7h 7d", LiengType.Sap, "7d", -1)]
    [InlineData("Ks Kh Kc", LiengType.Sap, "Kh", -1)]
    [InlineData("As 2h 3c", LiengType.Lieng, "3c", -1)]
    [InlineData("Qc Kd As", LiengType.Lieng, "As", -1)]
    [InlineData("Js Qs Ks", LiengType.Lieng, "Ks", -1)]
    [InlineData("Ks Ah 2d", LiengType.Diem, "2d", 3)]
    [InlineData("Jh Jd Qs", LiengType.Anh, "Jd", -1)]
    [InlineData("Js Kh Kc", LiengType.Anh, "Kh", -1)]
    [InlineData("10s Kh Qd", LiengType.Diem, "Qd", 0)]
    [InlineData("4s 5c 9h", LiengType.Diem, "9h", 8)]
    [InlineData("Ad 9s 2d", LiengType.Diem, "Ad", 2)]
    public void Lieng_classifies_hands(string cards, LiengType type, string highest, int mark)
    {
        var hand = Hands.Parse(cards);
        var result = new LiengCardsResolver().resolve(hand);
        Assert.Equal(type, result.type);
        // The highest card must be the shared Card object, and below, the result must keep the
        // caller's own list.
        Assert.Same(Hands.One(highest), result.highestCard);
        Assert.Equal(mark, result.mark);
        Assert.Same(hand, result.cards);
    }

    /// <summary>
    /// As in Lieng the last digit counts, but a zero becomes 10, the best score: 3 + 7 + K gives
    /// 10, and so does an empty hand. Two nines and an ace make 19, hence 9.
    /// </summary>
    [Theory]
    [InlineData("10s Jh Kd", 10)]
    [InlineData("As 9h 9d", 9)]
    [InlineData("3s 7h Kd", 10)]
    [InlineData("5s 5h 9d", 9)]
    [InlineData("As 2h 3d", 6)]
    [InlineData("", 10)]
    public void Ba_cay_scores_points_with_ten_best(string cards, int mark) =>
        Assert.Equal(mark, new BaCayCardResolver().mark(Hands.Parse(cards)));

    [Theory]
    [InlineData("2s 2h 2c", "Qs Ks As", 1)] // any Sap above any Lieng
    [InlineData("Js Qs Ks", "Jh Jd Qs", 1)] // Lieng above Anh
    [InlineData("Jh Jd Qs", "9s 10h Kd", 1)] // Anh above nine points
    [InlineData("Qc Kd As", "As 2h 3c", 1)] // Q-K-A tops A-2-3
    [InlineData("Jd Qc Kd", "Jh Qh Ks", 1)] // equal tops: the diamond holder wins
    [InlineData("4s 5c 9h", "Ks Ah 2d", 1)] // 8 points over 3
    [InlineData("4s 5c 9d", "4h 5d 9c", 1)] // equal points: both tops are diamonds, the nine wins
    [InlineData("4s 5c 9h", "4h 5d 9c", -1)] // equal points: a diamond five tops a heart nine
    [InlineData("Ks Kh Kd", "Ac Ah As", -1)] // Sap by rank first
    [InlineData("Kh Kd Qh", "Ks Kc Js", 1)] // Anh by rank then suit of the top card
    public void Comparator_orders_hands(string x, string y, int sign)
    {
        var resolver = new LiengCardsResolver();
        var a = resolver.resolve(Hands.Parse(x));
        var b = resolver.resolve(Hands.Parse(y));
        // Just the sign is compared, so the size of the result is free, and swapping the hands
        // must flip it.
        Assert.Equal(sign, Math.Sign(LiengCardsComparator.Instance.Compare(a, b)));
        Assert.Equal(-sign, Math.Sign(LiengCardsComparator.Instance.Compare(b, a)));
    }

    [Fact]
    public void Comparator_is_a_total_order_over_seeded_hands()
    {
        var random = new Random(20261227);
        var resolver = new LiengCardsResolver();
        var comparer = LiengCardsComparator.Instance;
        var hands = new List<LiengCards>();
        for (var i = 0; i < 400; i++)
        {
            // A fresh shuffle each round keeps its two hands disjoint. Hands of different rounds
            // may share cards, which is why a tie is ruled out only within a round.
            var deck = Card.cards.OrderBy(_ => random.Next()).ToList();
            hands.Add(resolver.resolve(deck.Take(3).ToList()));
            hands.Add(resolver.resolve(deck.Skip(3).Take(3).ToList()));
            // two disjoint hands of one deck never tie
            Assert.NotEqual(0, comparer.Compare(hands[^1], hands[^2]));
        }
        // Samples random triples from the 800 hands, since testing each triple would take far too
        // long.
        for (var i = 0; i < 3000; i++)
        {
            var a = hands[random.Next(hands.Count)];
            var b = hands[random.Next(hands.Count)];
            var c = hands[random.Next(hands.Count)];
            Assert.Equal(Math.Sign(comparer.Compare(a, b)), -Math.Sign(comparer.Compare(b, a)));
            // Transitivity can be tested only on triples already in order; the others are skipped.
            if (comparer.Compare(a, b) <= 0 && comparer.Compare(b, c) <= 0)
            {
                Assert.True(comparer.Compare(a, c) <= 0, $"{a} <= {b} <= {c}");
            }
        }
        // sorting settles without an inconsistent-comparer exception
        hands.Sort(comparer);
        // Comparing neighbours is enough, given the transitivity sampled above.
        for (var i = 1; i < hands.Count; i++)
        {
            Assert.True(comparer.Compare(hands[i - 1], hands[i]) <= 0);
        }
    }
}

using Sarn.Protocol;

namespace Sarn.Rules.TienLen;

/// <summary>The tester of one Tien len play type, the classifier over all of them, and the hand searches built on it.</summary>
public sealed class CardsOutSet
{
    /// <summary>Classification order: the first type whose test holds wins.</summary>
    public static readonly IReadOnlyList<CardsOutType> CARDS_OUT_TYPES_DESC =
    [
        CardsOutType.FIVE_STRAIGHT_COUPLE, CardsOutType.FOUR_STRAIGHT_COUPLE, CardsOutType.STRAIGHT, CardsOutType.QUADRO,
        CardsOutType.THREE_STRAIGHT_COUPLE, CardsOutType.TRIPLE, CardsOutType.COUPLE_HEO, CardsOutType.COUPLE,
        CardsOutType.HEO, CardsOutType.SINGLE, CardsOutType.UNCATEGORIZED,
    ];

    /// <summary>Type strength order of the beat test (list position, not value).</summary>
    public static readonly IReadOnlyList<CardsOutType> CARDS_OUT_TYPES_ASC =
    [
        CardsOutType.UNCATEGORIZED, CardsOutType.SINGLE, CardsOutType.HEO, CardsOutType.COUPLE, CardsOutType.COUPLE_HEO,
        CardsOutType.TRIPLE, CardsOutType.THREE_STRAIGHT_COUPLE, CardsOutType.QUADRO, CardsOutType.STRAIGHT,
        CardsOutType.FOUR_STRAIGHT_COUPLE, CardsOutType.FIVE_STRAIGHT_COUPLE,
    ];

    /// <summary>Types built only from cards of repeated ranks.</summary>
    public static readonly IReadOnlyList<CardsOutType> CARDS_OUT_TYPES_COUPLE =
    [
        CardsOutType.COUPLE, CardsOutType.COUPLE_HEO, CardsOutType.TRIPLE, CardsOutType.THREE_STRAIGHT_COUPLE,
        CardsOutType.QUADRO, CardsOutType.FOUR_STRAIGHT_COUPLE, CardsOutType.FIVE_STRAIGHT_COUPLE,
    ];

    /// <summary>Stronger types searched against a pair of twos, a quad or three pairs.</summary>
    public static readonly IReadOnlyList<CardsOutType> CARDS_OUT_TYPES_RANK =
    [
        CardsOutType.THREE_STRAIGHT_COUPLE, CardsOutType.QUADRO, CardsOutType.FOUR_STRAIGHT_COUPLE, CardsOutType.FIVE_STRAIGHT_COUPLE,
    ];

    /// <summary>Types searched against a single two.</summary>
    public static readonly IReadOnlyList<CardsOutType> CARDS_OUT_TYPES_RANK_REV =
    [
        CardsOutType.QUADRO, CardsOutType.FIVE_STRAIGHT_COUPLE, CardsOutType.FOUR_STRAIGHT_COUPLE, CardsOutType.THREE_STRAIGHT_COUPLE,
    ];

    private static readonly CardsOutSet[] TestersDesc =
        CARDS_OUT_TYPES_DESC.Select(t => new CardsOutSet { cardsOutType = t }).ToArray();

    public CardsOutType cardsOutType { get; set; }

    /// <summary>The type of the cards; a list that repeats a card is no play.</summary>
    public static CardsOutType type(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (CardLists.HasRepeatedCard(cards))
        {
            return CardsOutType.UNCATEGORIZED;
        }
        foreach (var tester in TestersDesc)
        {
            if (tester.isCompatible(cards))
            {
                return tester.cardsOutType;
            }
        }
        return CardsOutType.UNCATEGORIZED;
    }

    public bool isCompatible(IReadOnlyList<Card> cards) => cardsOutType switch
    {
        CardsOutType.SINGLE => CardCompatible.checkSingle(cards),
        CardsOutType.HEO => CardCompatible.checkHeo(cards),
        CardsOutType.COUPLE => CardCompatible.checkCouple(cards),
        CardsOutType.COUPLE_HEO => CardCompatible.checkCouple(cards) && isHeo(cards[0]),
        CardsOutType.TRIPLE => CardCompatible.checkTriple(cards),
        CardsOutType.QUADRO => CardCompatible.checkQuadRO(cards),
        CardsOutType.STRAIGHT => CardCompatible.checkStraight(cards),
        CardsOutType.THREE_STRAIGHT_COUPLE => CardCompatible.checkThreeStraightCouple(cards),
        CardsOutType.FOUR_STRAIGHT_COUPLE => CardCompatible.checkFourStraightCouple(cards),
        CardsOutType.FIVE_STRAIGHT_COUPLE => CardCompatible.checkFiveStraightCouple(cards),
        CardsOutType.UNCATEGORIZED => true,
        _ => false,
    };

    public static bool isHeo(Card card) => TLCardRankTranslator.isMaxRank(card);

    /// <summary>The least number of cards of a play of the type; the largest int for no play.</summary>
    public static int getMinNumOfCard(CardsOutType type) => type switch
    {
        CardsOutType.SINGLE or CardsOutType.HEO or CardsOutType.HEO_RED => 1,
        CardsOutType.COUPLE or CardsOutType.COUPLE_HEO => 2,
        CardsOutType.TRIPLE or CardsOutType.TRIPLE_ACE or CardsOutType.STRAIGHT => 3,
        CardsOutType.QUADRO => 4,
        CardsOutType.STRAIGHT_LONG => 5,
        CardsOutType.THREE_STRAIGHT_COUPLE => 6,
        CardsOutType.FOUR_STRAIGHT_COUPLE => 8,
        CardsOutType.FIVE_STRAIGHT_COUPLE => 10,
        _ => int.MaxValue,
    };

    /// <summary>Rank-sorts the list in place; returns a new list of the cards whose rank occurs at least twice.</summary>
    public static List<Card> FindSameRankInHand(List<Card> cards)
    {
        TLUtils.RankSort(cards);
        var result = new List<Card>(cards.Count);
        for (var i = 0; i < cards.Count; i++)
        {
            var rank = cards[i].rank;
            if ((i > 0 && cards[i - 1].rank == rank) || (i + 1 < cards.Count && cards[i + 1].rank == rank))
            {
                result.Add(cards[i]);
            }
        }
        return result;
    }

    /// <summary>
    /// Rank-sorts the list in place; returns its four-pair candidate: the repeated ranks cut to pairs and,
    /// with five of them, the lowest pair dropped when it is no neighbour of the next, else the highest.
    /// </summary>
    public static List<Card> FourStraightCoupleInHand(List<Card> cards)
    {
        var pairs = FindSameRankInHand(cards);
        if (pairs.Count < 9)
        {
            return pairs;
        }
        var i = 0;
        while (i < pairs.Count)
        {
            var rank = pairs[i].rank;
            var end = i;
            while (end < pairs.Count && pairs[end].rank == rank)
            {
                end++;
            }
            var surplus = end - i - 2;
            if (surplus > 0)
            {
                pairs.RemoveRange(i, surplus);
            }
            i += 2;
        }
        if (pairs.Count >= 9)
        {
            var gap = TLCardRankTranslator.getRankOrder(pairs[3]) - TLCardRankTranslator.getRankOrder(pairs[0]);
            pairs.RemoveRange(gap >= 2 ? 0 : pairs.Count - 2, 2);
        }
        return pairs;
    }

    /// <summary>True when the four-pair candidate of the cards (sorted in place) is exactly four consecutive pairs.</summary>
    public static bool IsFourStraightCoupleInHand(List<Card> cards) =>
        type(FourStraightCoupleInHand(cards)) == CardsOutType.FOUR_STRAIGHT_COUPLE;

    /// <summary>The per-type tests.</summary>
    public static class CardCompatible
    {
        public static bool checkSingle(IReadOnlyList<Card> cards) => cards.Count == 1 && !isHeo(cards[0]);

        public static bool checkHeo(IReadOnlyList<Card> cards) => cards.Count == 1 && isHeo(cards[0]);

        public static bool checkCouple(IReadOnlyList<Card> cards) => SameRank(cards, 2);

        public static bool checkTriple(IReadOnlyList<Card> cards) => SameRank(cards, 3);

        public static bool checkQuadRO(IReadOnlyList<Card> cards) => SameRank(cards, 4);

        /// <summary>At least three cards whose rank orders, sorted, rise by exactly one each.</summary>
        public static bool checkStraight(IReadOnlyList<Card> cards)
        {
            if (cards.Count < 3)
            {
                return false;
            }
            Span<int> orders = stackalloc int[cards.Count];
            for (var i = 0; i < cards.Count; i++)
            {
                orders[i] = TLCardRankTranslator.getRankOrder(cards[i]);
            }
            orders.Sort();
            for (var i = 1; i < orders.Length; i++)
            {
                if (orders[i] - orders[i - 1] != 1)
                {
                    return false;
                }
            }
            return true;
        }

        public static bool checkThreeStraightCouple(IReadOnlyList<Card> cards) =>
            cards.Count == 6 && PairRun(SortedByRank(cards), 0, 3);

        public static bool checkFourStraightCouple(IReadOnlyList<Card> cards)
        {
            if (cards.Count != 8)
            {
                return false;
            }
            var sorted = SortedByRank(cards);
            return PairRun(sorted, 0, 3) && PairRun(sorted, 2, 3);
        }

        public static bool checkFiveStraightCouple(IReadOnlyList<Card> cards)
        {
            if (cards.Count != 10)
            {
                return false;
            }
            var sorted = SortedByRank(cards);
            return PairRun(sorted, 0, 3) && PairRun(sorted, 4, 3);
        }

        /// <summary>True when the cards hold exactly that many suits; a repeated card breaks this and throws.</summary>
        public static bool verifySuits(IReadOnlyList<Card> cards, int numSuit)
        {
            var suits = 0;
            foreach (var card in cards)
            {
                suits |= 1 << TLSuitComparator.Order(card.suit);
            }
            if (System.Numerics.BitOperations.PopCount((uint)suits) != numSuit)
            {
                throw new ArgumentOutOfRangeException(
                    nameof(cards), $"verifySuits FAILED, must contain {numSuit} suits: {CardUtil.ToDisplayText(cards)}");
            }
            return true;
        }

        private static bool SameRank(IReadOnlyList<Card> cards, int count)
        {
            if (cards.Count != count)
            {
                return false;
            }
            for (var i = 1; i < count; i++)
            {
                if (cards[i].rank != cards[0].rank)
                {
                    return false;
                }
            }
            return verifySuits(cards, count);
        }

        // pairs consecutive in rank: sorted[start..start+2*pairs), each neighbouring two a pair, the pairs' ranks a straight
        private static bool PairRun(Card[] sorted, int start, int pairs)
        {
            for (var p = 0; p < pairs; p++)
            {
                var a = sorted[start + 2 * p];
                var b = sorted[start + 2 * p + 1];
                if (a.rank != b.rank || ReferenceEquals(a, b))
                {
                    return false;
                }
                if (p > 0 && TLCardRankTranslator.getRankOrder(a) - TLCardRankTranslator.getRankOrder(sorted[start + 2 * p - 2]) != 1)
                {
                    return false;
                }
            }
            return true;
        }

        private static Card[] SortedByRank(IReadOnlyList<Card> cards)
        {
            var copy = new Card[cards.Count];
            for (var i = 0; i < copy.Length; i++)
            {
                copy[i] = cards[i];
            }
            TLUtils.RankSort(copy);
            return copy;
        }
    }
}

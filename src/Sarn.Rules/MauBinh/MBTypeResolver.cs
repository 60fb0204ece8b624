/*
 * Classifies a Mau binh row and lists its ranks in the order in which MBTypeInfoComparator
 * compares them. resolveType groups the cards by rank, tries the kinds that need five cards first,
 * then falls through to threes, pairs and high card, which serve both row sizes. Straights are
 * read by a StraightDetector, the other kinds from the RankGroups. The Has methods answer single
 * questions about groups and are not part of that path.
 */
using Sarn.Protocol;
using Sarn.Rules.Straights;

namespace Sarn.Rules.MauBinh;

/// <summary>Classifies one Mau binh row (5 or 3 cards, any order). Keeps no state.</summary>
public sealed class MBTypeResolver
{
    public MBTypeInfo resolveType(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var groups = new RankGroups(cards);
        // A copy, so the result does not share the caller's list.
        var input = new List<Card>(cards);

        // A three-card row skips this block, so three suited cards in sequence end up as
        // HIGH_CARD.
        if (cards.Count == 5)
        {
            var flush = IsFlush(cards);
            var straight = IsStraight(cards);
            if (flush is not null && straight is not null)
            {
                return new MBTypeInfo(MBType.STRAIGHT_FLUSH, input, GetStraightRanks(straight));
            }
            // Tested before the flush and straight because it is the stronger kind.
            var four = groups.FirstOfSize(4);
            if (four >= 0)
            {
                var fourRank = groups.Groups[four].rank;
                var rest = input.Where(card => card.rank != fourRank).ToList();
                var ranks = new List<Rank> { fourRank };
                ranks.AddRange(groups.RanksExcept(four));
                return new MBTypeInfo(MBType.FOUR_OF_A_KIND, rest, ranks);
            }
            // Five suited cards from one deck have five different ranks, so testing the flush
            // before the full house cannot hide one.
            if (flush is not null)
            {
                return new MBTypeInfo(MBType.FLUSH, input, MBRankComparator.Descending(groups.RanksExcept(-1)));
            }
            if (straight is not null)
            {
                // The detector's order is kept instead of sorting by weight: the ace weighs most
                // and would move to the front of 5 4 3 2 A, making it beat a six-high straight.
                return new MBTypeInfo(MBType.STRAIGHT, input, GetStraightRanks(straight));
            }
        }

        var three = groups.FirstOfSize(3);
        if (three >= 0)
        {
            var threeRank = groups.Groups[three].rank;
            // FirstOfSize matches the exact size, so the three itself is not found again as a
            // pair.
            var pair = groups.FirstOfSize(2);
            if (pair >= 0)
            {
                return new MBTypeInfo(MBType.FULL_HOUSE, input, [threeRank, groups.Groups[pair].rank]);
            }
            // The three leads whatever its weight. In a three-card row nothing follows it, so the
            // list has one rank.
            var ranks = new List<Rank> { threeRank };
            ranks.AddRange(MBRankComparator.Descending(groups.RanksExcept(three)));
            return new MBTypeInfo(MBType.THREE_OF_A_KIND, input, ranks);
        }

        var firstPair = groups.FirstOfSize(2);
        if (firstPair >= 0)
        {
            // The search resumes after the first pair, which would otherwise be found twice.
            var secondPair = groups.FirstOfSize(2, firstPair + 1);
            if (secondPair >= 0)
            {
                // The pairs are sorted apart from the kicker, so a high kicker cannot overtake
                // them: 4 4 9 9 K gives NINE, FOUR, KING.
                var ranks = MBRankComparator.Descending([groups.Groups[firstPair].rank, groups.Groups[secondPair].rank]);
                ranks.AddRange(MBRankComparator.Descending(groups.RanksExcept(firstPair, secondPair)));
                return new MBTypeInfo(MBType.TWO_PAIR, input, ranks);
            }
            var pairRanks = new List<Rank> { groups.Groups[firstPair].rank };
            pairRanks.AddRange(MBRankComparator.Descending(groups.RanksExcept(firstPair)));
            return new MBTypeInfo(MBType.ONE_PAIR, input, pairRanks);
        }

        // Index -1 matches no group, so no rank is left out.
        return new MBTypeInfo(MBType.HIGH_CARD, input, MBRankComparator.Descending(groups.RanksExcept(-1)));
    }

    /// <summary>The list itself when every card has the first card's suit, else null.</summary>
    public IReadOnlyList<Card>? IsFlush(IReadOnlyList<Card> cards)
    {
        if (cards.Count == 0)
        {
            return null;
        }
        var suit = cards[0].suit;
        for (var i = 1; i < cards.Count; i++)
        {
            // Suits are compared by reference, so cards of one suit must share one Suit object.
            if (!ReferenceEquals(cards[i].suit, suit))
            {
                return null;
            }
        }
        return cards;
    }

    /// <summary>The straight's cards highest first (an ace-to-five run ends with the ace), else null.</summary>
    public List<Card>? IsStraight(IReadOnlyList<Card> cards)
    {
        // The detector collects the cards put into it, so each call needs a new one.
        var detector = new StraightDetector();
        foreach (var card in cards)
        {
            if (!detector.put(card))
            {
                return null;
            }
        }
        return detector.isStraight() ? new List<Card>(detector.getSortedCardsDesc()) : null;
    }

    /// <summary>
    /// Keeps the order of the given cards, so they must already be sorted as IsStraight returns
    /// them.
    /// </summary>
    public List<Rank> GetStraightRanks(IReadOnlyList<Card> cards) => cards.Select(card => card.rank).ToList();

    public List<Card>? HasFourOfAKind(IReadOnlyList<Card> cards) => FirstGroup(cards, 4);

    /// <summary>
    /// Exact size again: four equal cards are not reported as a three or a pair.
    /// </summary>
    public List<Card>? HasThreeOfAKind(IReadOnlyList<Card> cards) => FirstGroup(cards, 3);

    public List<Card>? Has1Pair(IReadOnlyList<Card> cards) => FirstGroup(cards, 2);

    /// <summary>The four cards of the first two pairs, else null.</summary>
    public List<Card>? Has2Pair(IReadOnlyList<Card> cards)
    {
        var groups = new RankGroups(cards);
        var first = groups.FirstOfSize(2);
        // Without a first pair the second search is skipped, and -1 leads to the null result.
        var second = first < 0 ? -1 : groups.FirstOfSize(2, first + 1);
        return second < 0 ? null : [.. groups.Groups[first].cards, .. groups.Groups[second].cards];
    }

    private static List<Card>? FirstGroup(IReadOnlyList<Card> cards, int size)
    {
        var groups = new RankGroups(cards);
        var index = groups.FirstOfSize(size);
        // Returns a new list, so changing it leaves the group untouched.
        return index < 0 ? null : new List<Card>(groups.Groups[index].cards);
    }
}

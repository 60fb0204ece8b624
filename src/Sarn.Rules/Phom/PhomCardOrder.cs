using Sarn.Protocol;

namespace Sarn.Rules.Phom;

/// <summary>Phom rank values: the ace is 1, two to ten their face value, jack 11, queen 12, king 13.</summary>
public static class PhomCardRankTranslator
{
    public static readonly IReadOnlyDictionary<Rank, int> RANK_ORDER = new Dictionary<Rank, int>
    {
        [Rank.ACE] = 1,
        [Rank.DEUCE] = 2,
        [Rank.THREE] = 3,
        [Rank.FOUR] = 4,
        [Rank.FIVE] = 5,
        [Rank.SIX] = 6,
        [Rank.SEVEN] = 7,
        [Rank.EIGHT] = 8,
        [Rank.NINE] = 9,
        [Rank.TEN] = 10,
        [Rank.JACK] = 11,
        [Rank.QUEEN] = 12,
        [Rank.KING] = 13,
    };

    public static int getRankOrder(Rank rank) => RANK_ORDER[rank];

    /// <summary>The point total: the sum of the cards' rank values.</summary>
    public static int getRank(IEnumerable<Card> cards)
    {
        var sum = 0;
        foreach (var card in cards)
        {
            sum += RANK_ORDER[card.rank];
        }
        return sum;
    }
}

/// <summary>Orders cards by Phom rank value, ace lowest.</summary>
public sealed class PhomCardRankComparator : IComparer<Card>
{
    public int Compare(Card? x, Card? y) =>
        PhomCardRankTranslator.getRankOrder(x!.rank) - PhomCardRankTranslator.getRankOrder(y!.rank);
}

/// <summary>The meld search's card order: rank value, ace lowest.</summary>
public sealed class PhomComparator : IComparer<Card>
{
    public int Compare(Card? x, Card? y) =>
        PhomCardRankTranslator.getRankOrder(x!.rank) - PhomCardRankTranslator.getRankOrder(y!.rank);
}

/// <summary>Orders cards by suit: spades, clubs, diamonds, hearts.</summary>
public sealed class PhomCardSuitComparator : IComparer<Card>
{
    public static readonly IReadOnlyDictionary<Suit, int> SUITS_INT_MAP = new Dictionary<Suit, int>
    {
        [Suit.SPADES] = 1,
        [Suit.CLUBS] = 2,
        [Suit.DIAMONDS] = 3,
        [Suit.HEARTS] = 4,
    };

    public int Compare(Card? x, Card? y) => SUITS_INT_MAP[x!.suit] - SUITS_INT_MAP[y!.suit];
}

/// <summary>
/// Display order of the cards outside any meld: pairs of one rank (with the near-straight partner of a shared
/// card), then cards with a near-straight partner, then the rest by rank.
/// </summary>
public sealed class PhomCardComparator
{
    public static readonly PhomCardComparator INSTANCE = new();
    public static readonly PhomCardRankComparator CARD_RANK_COMPARATOR = new();
    public static readonly PhomCardSuitComparator SUIT_COMPARATOR = new();

    /// <summary>Sorts <paramref name="cards"/> itself by rank value and returns the display order as a new list (one card: the same list).</summary>
    public List<Card> Sort(List<Card> cards)
    {
        if (cards.Count == 1)
        {
            return cards;
        }
        StableSort.InPlace(cards, CARD_RANK_COMPARATOR);

        var sameRank = Sets.NewHashSet();
        var nearStraight = Sets.NewHashSet();
        var others = Sets.NewHashSet();
        var rankPairs = new List<OrderedSet<Card>>();
        var straightPairs = new List<OrderedSet<Card>>();
        for (var i = 0; i < cards.Count; i++)
        {
            for (var j = i + 1; j < cards.Count; j++)
            {
                var a = cards[i];
                var b = cards[j];
                var gap = Math.Abs(CARD_RANK_COMPARATOR.Compare(a, b));
                if (gap == 0)
                {
                    sameRank.Add(a);
                    sameRank.Add(b);
                    rankPairs.Add(Sets.NewHashSet([a, b]));
                }
                else if (SUIT_COMPARATOR.Compare(a, b) == 0 && gap <= 2)
                {
                    nearStraight.Add(a);
                    nearStraight.Add(b);
                    straightPairs.Add(Sets.NewHashSet([a, b]));
                }
                else
                {
                    others.Add(a);
                    others.Add(b);
                }
            }
        }

        foreach (var c in sameRank)
        {
            if (!nearStraight.Contains(c))
            {
                continue;
            }
            var straightPair = straightPairs.First(p => p.Contains(c));
            var rankPair = rankPairs.First(p => p.Contains(c));
            foreach (var partner in straightPair)
            {
                if (!sameRank.Contains(partner))
                {
                    rankPair.Add(partner);
                }
            }
        }

        var output = Sets.NewHashSet();
        foreach (var pair in rankPairs)
        {
            var b = pair.ToList();
            StableSort.InPlace(b, CARD_RANK_COMPARATOR);
            if (b.Count < 3)
            {
                output.Add(b[0]);
                output.Add(b[1]);
            }
            else if (SUIT_COMPARATOR.Compare(b[0], b[2]) != 0)
            {
                output.AddAll(b);
            }
            else if (CARD_RANK_COMPARATOR.Compare(b[0], b[1]) != 0)
            {
                output.Add(b[0]);
                output.Add(b[2]);
                output.Add(b[1]);
            }
            else
            {
                output.Add(b[1]);
                output.Add(b[0]);
                output.Add(b[2]);
            }
        }

        var result = output.ToList();
        var placed = Sets.NewHashSet(result);
        foreach (var card in nearStraight)
        {
            if (placed.Add(card))
            {
                result.Add(card);
            }
        }
        var rest = others.Where(card => !placed.Contains(card)).ToList();
        StableSort.InPlace(rest, CARD_RANK_COMPARATOR);
        result.AddRange(rest);
        return result;
    }
}

/// <summary>An in-place stable sort (insertion sort: the lists here are a hand of cards or a few candidates).</summary>
public static class StableSort
{
    public static void InPlace<T>(List<T> items, IComparer<T> comparer)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}

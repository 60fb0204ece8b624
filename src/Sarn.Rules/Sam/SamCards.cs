using Sarn.Protocol;
using Sarn.Rules.Straights;

namespace Sarn.Rules.Sam;

/// <summary>Sam play types; <see cref="GABAGE"/> is never produced (no play is null).</summary>
public enum SamCardsOutType
{
    GABAGE = 0,
    SINGLE = 1,
    HEO = 2,
    COUPLE = 3,
    TRIPLE = 4,
    QUADRO = 5,
    STRAIGHT = 6,
}

/// <summary>Sam rank order: three lowest, ace 14, two highest at 15; suits never count.</summary>
public sealed class SamCardComparator : IComparer<Card>
{
    public static readonly IReadOnlyDictionary<Rank, int> rankOrder = Enum.GetValues<Rank>()
        .Where(rank => rank != Rank.UNDEFINED)
        .ToDictionary(rank => rank, rank => rank switch
        {
            Rank.ACE => 14,
            Rank.DEUCE => 15,
            _ => (int)rank + 1,
        });

    public int compareRank(Rank rank1, Rank rank2) => rankOrder[rank1] - rankOrder[rank2];

    public int Compare(Card? card1, Card? card2) => compareRank(card1!.rank, card2!.rank);
}

/// <summary>One classified Sam play.</summary>
public sealed class SamCardsOut(IReadOnlyList<Card> cards, SamCardsOutType type, Rank highestRank)
{
    public IReadOnlyList<Card> cards { get; } = cards;

    public SamCardsOutType type { get; } = type;

    /// <summary>The rank that decides comparisons.</summary>
    public Rank highestRank { get; } = highestRank;

    public int size() => cards.Count;

    public IReadOnlyList<Card> getCards() => cards;

    public SamCardsOutType getType() => type;

    public Rank getHighestRank() => highestRank;

    public override string ToString() => $"{type} {highestRank} [{CardUtil.ToDisplayText(cards)}]";
}

/// <summary>
/// The Sam straight test: the ace high above the king (the run then reaching no lower than the five) or low
/// below the two (no higher than the ten), never both; a low ace never decides the height.
/// </summary>
public sealed class SamStraightDetector
{
    private static readonly Rank[] AceHigh =
        [Rank.KING, Rank.QUEEN, Rank.JACK, Rank.TEN, Rank.NINE, Rank.EIGHT, Rank.SEVEN, Rank.SIX, Rank.FIVE];

    private static readonly Rank[] AceLow =
        [Rank.TEN, Rank.NINE, Rank.EIGHT, Rank.SEVEN, Rank.SIX, Rank.FIVE, Rank.FOUR, Rank.THREE, Rank.DEUCE, Rank.ACE];

    private static readonly Rank[] NoAce =
    [
        Rank.KING, Rank.QUEEN, Rank.JACK, Rank.TEN, Rank.NINE, Rank.EIGHT, Rank.SEVEN,
        Rank.SIX, Rank.FIVE, Rank.FOUR, Rank.THREE, Rank.DEUCE,
    ];

    private readonly RankRun run = new();

    public bool put(Card card) => run.Put(card);

    public bool isStraight()
    {
        if (!run.IsSet(Rank.ACE))
        {
            return isSequence(NoAce);
        }
        if (run.IsSet(Rank.DEUCE) == run.IsSet(Rank.KING))
        {
            return false; // K-A-2, or an ace next to neither
        }
        if (run.IsSet(Rank.KING))
        {
            run.PlaceHighAce();
            return isSequence(AceHigh);
        }
        return isSequence(AceLow);
    }

    public bool isSequence(IReadOnlyList<Rank> ranks) => run.Walk(ranks);

    /// <summary>A new list of the run's cards, lowest first.</summary>
    public List<Card> getSortedCards()
    {
        var sorted = new List<Card>(run.SortedCards);
        sorted.Reverse();
        return sorted;
    }

    public Rank getHighestRank() => run.HighestRank;
}

/// <summary>The tester of one Sam play type and the classifier over all of them.</summary>
public sealed class SamCardsOutSet
{
    public static readonly IReadOnlyList<SamCardsOutType> CARDS_OUT_TYPES_DESC =
    [
        SamCardsOutType.STRAIGHT, SamCardsOutType.QUADRO, SamCardsOutType.TRIPLE, SamCardsOutType.HEO,
        SamCardsOutType.COUPLE, SamCardsOutType.SINGLE, SamCardsOutType.GABAGE,
    ];

    private static readonly SamCardsOutSet[] TestersDesc =
        CARDS_OUT_TYPES_DESC.Select(t => new SamCardsOutSet { cardsOutType = t }).ToArray();

    public SamCardsOutType cardsOutType { get; set; }

    /// <summary>The classified play, or null when the cards form none (a repeated card included).</summary>
    public static SamCardsOut? getSamCardsOut(IReadOnlyList<Card>? cards)
    {
        if (cards is null || cards.Count == 0 || CardLists.HasRepeatedCard(cards))
        {
            return null;
        }
        foreach (var tester in TestersDesc)
        {
            var play = tester.isCompatible(cards);
            if (play is not null)
            {
                return play;
            }
        }
        return null;
    }

    public SamCardsOut? isCompatible(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        switch (cardsOutType)
        {
            case SamCardsOutType.SINGLE when cards.Count == 1:
                return new SamCardsOut(cards, SamCardsOutType.SINGLE, cards[0].rank);
            case SamCardsOutType.HEO when cards.Count == 1 && cards[0].rank == Rank.DEUCE:
                return new SamCardsOut(cards, SamCardsOutType.HEO, Rank.DEUCE);
            case SamCardsOutType.COUPLE when cards.Count == 2 && isSameRank(cards):
            case SamCardsOutType.TRIPLE when cards.Count == 3 && isSameRank(cards):
            case SamCardsOutType.QUADRO when cards.Count == 4 && isSameRank(cards):
                return new SamCardsOut(cards, cardsOutType, cards[0].rank);
            case SamCardsOutType.STRAIGHT when cards.Count >= 3:
                var detector = new SamStraightDetector();
                foreach (var card in cards)
                {
                    if (!detector.put(card))
                    {
                        return null;
                    }
                }
                return detector.isStraight()
                    ? new SamCardsOut(detector.getSortedCards(), SamCardsOutType.STRAIGHT, detector.getHighestRank())
                    : null;
            default:
                return null;
        }
    }

    public static bool isSameRank(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count == 0)
        {
            return false;
        }
        for (var i = 1; i < cards.Count; i++)
        {
            if (cards[i].rank != cards[0].rank)
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>The Sam beat test: greater than 0 exactly when the first play beats the second.</summary>
public sealed class SamCardsOutComparator : IComparer<SamCardsOut>
{
    private static readonly SamCardComparator samCardComparator = new();

    public int Compare(SamCardsOut? card1, SamCardsOut? card2)
    {
        ArgumentNullException.ThrowIfNull(card1);
        ArgumentNullException.ThrowIfNull(card2);
        if (card1.type != card2.type)
        {
            return (card1.type, card2.type) switch
            {
                (SamCardsOutType.HEO, SamCardsOutType.SINGLE) => 1,
                (SamCardsOutType.QUADRO, SamCardsOutType.HEO) when card2.highestRank == Rank.DEUCE => 1,
                _ => 0,
            };
        }
        if (card1.type == SamCardsOutType.STRAIGHT && card1.size() != card2.size())
        {
            return 0;
        }
        return samCardComparator.compareRank(card1.highestRank, card2.highestRank);
    }
}

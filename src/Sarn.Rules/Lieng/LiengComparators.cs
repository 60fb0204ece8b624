/*
 * Orders ranks, suits, cards and classified Lieng hands by small integer weights. The two card
 * comparers combine the same rank and suit comparers and differ only in which one decides first.
 * LiengCardsComparator compares the kinds, then applies the tie-break of the shared kind, ending
 * in one of the card orders. A null card or hand sorts below any other.
 */
using Sarn.Protocol;

namespace Sarn.Rules.Lieng;

/// <summary>Rank weights with the ace highest (14).</summary>
public class LiengRankComparator : IComparer<Rank>
{
    public static readonly IReadOnlyDictionary<Rank, int> ranks = new Dictionary<Rank, int>
    {
        [Rank.DEUCE] = 2, [Rank.THREE] = 3, [Rank.FOUR] = 4, [Rank.FIVE] = 5, [Rank.SIX] = 6, [Rank.SEVEN] = 7,
        [Rank.EIGHT] = 8, [Rank.NINE] = 9, [Rank.TEN] = 10, [Rank.JACK] = 11, [Rank.QUEEN] = 12, [Rank.KING] = 13,
        [Rank.ACE] = 14,
    };

    /// <summary>
    /// A rank missing from the table weighs 0, below the deuce.
    /// </summary>
    public static int Weight(Rank rank) => ranks.TryGetValue(rank, out var weight) ? weight : 0;

    /// <summary>
    /// Weights stay within 0..14, so the subtraction cannot overflow.
    /// </summary>
    public virtual int Compare(Rank x, Rank y) => Weight(x) - Weight(y);
}

/// <summary>Suit weights: spades 1, clubs 2, hearts 3, diamonds 4.</summary>
public class LiengSuitComparator : IComparer<Suit>
{
    public static readonly IReadOnlyDictionary<Suit, int> suits = new Dictionary<Suit, int>
    {
        [Suit.SPADES] = 1, [Suit.CLUBS] = 2, [Suit.HEARTS] = 3, [Suit.DIAMONDS] = 4,
    };

    /// <summary>
    /// Null is tested before the lookup because a dictionary throws on a null key; null and
    /// unlisted suits weigh 0, below spades.
    /// </summary>
    public static int Weight(Suit? suit) => suit is not null && suits.TryGetValue(suit, out var weight) ? weight : 0;

    public virtual int Compare(Suit? x, Suit? y) => Weight(x) - Weight(y);
}

/// <summary>Cards by suit first, then rank.</summary>
public class LiengSuitCardComparator(LiengRankComparator rankComparator, LiengSuitComparator suitComparator) : IComparer<Card>
{
    public readonly LiengRankComparator rankComparator = rankComparator;
    public readonly LiengSuitComparator suitComparator = suitComparator;

    public virtual int Compare(Card? x, Card? y)
    {
        if (x is null || y is null)
        {
            return x is null ? (y is null ? 0 : -1) : 1;
        }
        // Rank counts only within one suit: the three of hearts beats the king of clubs, as 3 - 2
        // = 1.
        var bySuit = suitComparator.Compare(x.suit, y.suit);
        return bySuit != 0 ? bySuit : rankComparator.Compare(x.rank, y.rank);
    }
}

/// <summary>Cards by rank first, then suit.</summary>
public class LiengCardSuitComparator(LiengRankComparator rankComparator, LiengSuitComparator suitComparator) : IComparer<Card>
{
    public readonly LiengRankComparator rankComparator = rankComparator;
    public readonly LiengSuitComparator suitComparator = suitComparator;

    public virtual int Compare(Card? x, Card? y)
    {
        if (x is null || y is null)
        {
            return x is null ? (y is null ? 0 : -1) : 1;
        }
        // Suit only separates equal ranks: here the king of clubs beats the three of hearts, as 13
        // - 3 = 10.
        var byRank = rankComparator.Compare(x.rank, y.rank);
        return byRank != 0 ? byRank : suitComparator.Compare(x.suit, y.suit);
    }
}

/// <summary>The Lieng hand ordering; a stronger hand compares higher. Used by the hall to pick the winner.</summary>
public class LiengCardsComparator : IComparer<LiengCards>
{
    /// <summary>
    /// The enum gives the strongest kind the lowest number, so this table turns the order round:
    /// Sap against Diem is 4 - 1 = 3, a win for Sap.
    /// </summary>
    public static readonly IReadOnlyDictionary<LiengType, int> types = new Dictionary<LiengType, int>
    {
        [LiengType.Sap] = 4, [LiengType.Lieng] = 3, [LiengType.Anh] = 2, [LiengType.Diem] = 1,
    };

    /// <summary>
    /// Must stay above the two card comparers: static initializers run in textual order, and they
    /// would otherwise receive null.
    /// </summary>
    public static readonly LiengRankComparator rankComparator = new();
    public static readonly LiengCardSuitComparator cardSuitComparator = new(rankComparator, new LiengSuitComparator());
    public static readonly LiengSuitCardComparator suitCardComparator = new(rankComparator, new LiengSuitComparator());

    public static readonly LiengCardsComparator Instance = new();

    public virtual int Compare(LiengCards? x, LiengCards? y)
    {
        if (x is null || y is null)
        {
            return x is null ? (y is null ? 0 : -1) : 1;
        }
        if (x.type != y.type)
        {
            return types[x.type] - types[y.type];
        }
        switch (x.type)
        {
            case LiengType.Lieng:
                // Only equal top ranks go on to each hand's best card by suit, so between two such
                // runs one with a diamond beats one without.
                var byTop = rankComparator.Compare(x.highestCard.rank, y.highestCard.rank);
                return byTop != 0
                    ? byTop
                    : suitCardComparator.Compare(LiengCardsResolver.HighestBySuit(x.cards), LiengCardsResolver.HighestBySuit(y.cards));
            case LiengType.Diem:
                // At equal points the suit of the highest card decides before its rank.
                var byMark = x.mark - y.mark;
                return byMark != 0 ? byMark : suitCardComparator.Compare(x.highestCard, y.highestCard);
            default:
                // Sap and Anh carry no points, so the highest card decides, rank before suit.
                return cardSuitComparator.Compare(x.highestCard, y.highestCard);
        }
    }
}

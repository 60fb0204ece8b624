using Sarn.Protocol;

namespace Sarn.Rules.TienLen;

/// <summary>Tien len rank order: the three lowest, up to the ace (14), the two highest at 20 so it never continues a run.</summary>
public static class TLCardRankTranslator
{
    public const int MAX_RANK = 20;
    public const int MIN_RANK = 3;

    private static readonly int[] Orders = BuildOrders();

    public static readonly IReadOnlyDictionary<Rank, int> RANK_ORDER =
        Enum.GetValues<Rank>().Where(rank => rank != Rank.UNDEFINED).ToDictionary(rank => rank, rank => Orders[(int)rank]);

    public static int getRankOrder(Card card) => getRankOrder(card.rank);

    public static int getRankOrder(Rank rank) =>
        rank == Rank.UNDEFINED ? throw new ArgumentOutOfRangeException(nameof(rank), "An undefined rank has no order.") : Orders[(int)rank];

    public static bool isMaxRank(Card card) => getRankOrder(card) == MAX_RANK;

    private static int[] BuildOrders()
    {
        var orders = new int[(int)Rank.ACE + 1];
        for (var rank = Rank.THREE; rank <= Rank.KING; rank++)
        {
            orders[(int)rank] = MIN_RANK + (rank - Rank.THREE);
        }
        orders[(int)Rank.ACE] = 14;
        orders[(int)Rank.DEUCE] = MAX_RANK;
        return orders;
    }
}

/// <summary>Cards by rank order alone.</summary>
public sealed class TLCardRankComparator : IComparer<Card>
{
    public int Compare(Card? card1, Card? card2) =>
        TLCardRankTranslator.getRankOrder(card1!) - TLCardRankTranslator.getRankOrder(card2!);
}

/// <summary>Suits: spades lowest, then clubs, diamonds, hearts highest.</summary>
public sealed class TLSuitComparator : IComparer<Suit>
{
    public static readonly IReadOnlyDictionary<Suit, int> SUITS_INT_MAP = new Dictionary<Suit, int>
    {
        [Suit.SPADES] = 1,
        [Suit.CLUBS] = 2,
        [Suit.DIAMONDS] = 3,
        [Suit.HEARTS] = 4,
    };

    public int Compare(Suit? suit1, Suit? suit2) => Order(suit1!) - Order(suit2!);

    internal static int Order(Suit suit) =>
        ReferenceEquals(suit, Suit.SPADES) ? 1 : ReferenceEquals(suit, Suit.CLUBS) ? 2 : ReferenceEquals(suit, Suit.DIAMONDS) ? 3 : 4;
}

/// <summary>The Tien len card order: rank order, then suit order; two distinct cards never compare equal.</summary>
public sealed class TLCardComparator : IComparer<Card>
{
    public int Compare(Card? card1, Card? card2)
    {
        var byRank = TLCardRankTranslator.getRankOrder(card1!) - TLCardRankTranslator.getRankOrder(card2!);
        return byRank != 0 ? byRank : TLSuitComparator.Order(card1!.suit) - TLSuitComparator.Order(card2!.suit);
    }
}

public static class ClientTLUtil
{
    /// <summary>Sorts received card lists for display, lowest first (Tien len, Sam and Phom).</summary>
    public static readonly TLCardComparator CARD_COMPARATOR = new();
}

public static class TLUtils
{
    private static readonly Comparison<Card> ByCard = ClientTLUtil.CARD_COMPARATOR.Compare;

    /// <summary>Sorts in place in the Tien len card order (distinct cards never tie, so any sort gives one order).</summary>
    public static void CardSort(List<Card> cards) => cards.Sort(ByCard);

    /// <summary>The highest card of a non-empty list in the Tien len card order.</summary>
    public static Card getHighestCard(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count == 0)
        {
            throw new ArgumentException("An empty list has no highest card.", nameof(cards));
        }
        var highest = cards[0];
        for (var i = 1; i < cards.Count; i++)
        {
            if (ClientTLUtil.CARD_COMPARATOR.Compare(cards[i], highest) > 0)
            {
                highest = cards[i];
            }
        }
        return highest;
    }

    /// <summary>Sorts ascending by rank order in place; cards of equal rank keep their relative order.</summary>
    public static void RankSort(List<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        RankSort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cards));
    }

    /// <summary>Stable insertion sort by rank order (hands are small).</summary>
    public static void RankSort(Span<Card> cards)
    {
        for (var i = 1; i < cards.Length; i++)
        {
            var card = cards[i];
            var order = TLCardRankTranslator.getRankOrder(card);
            var j = i - 1;
            while (j >= 0 && TLCardRankTranslator.getRankOrder(cards[j]) > order)
            {
                cards[j + 1] = cards[j];
                j--;
            }
            cards[j + 1] = card;
        }
    }
}

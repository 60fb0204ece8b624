using Sarn.Protocol;

namespace Sarn.Rules.Straights;

/// <summary>
/// Tells whether a set of cards forms one straight (consecutive ranks, one card each), the ace standing
/// above the king or below the two but never both (K-A-2 is no straight). One detector per set of cards:
/// put the cards, test once, then read the deciding card and the run from the top down.
/// </summary>
public sealed class StraightDetector
{
    // Top-down rank lists walked by the test: the ace high (or absent), and the ace low.
    private static readonly Rank[] KingDown =
    [
        Rank.KING, Rank.QUEEN, Rank.JACK, Rank.TEN, Rank.NINE, Rank.EIGHT, Rank.SEVEN,
        Rank.SIX, Rank.FIVE, Rank.FOUR, Rank.THREE, Rank.DEUCE,
    ];

    private static readonly Rank[] QueenDownAceLow =
    [
        Rank.QUEEN, Rank.JACK, Rank.TEN, Rank.NINE, Rank.EIGHT, Rank.SEVEN,
        Rank.SIX, Rank.FIVE, Rank.FOUR, Rank.THREE, Rank.DEUCE, Rank.ACE,
    ];

    // One slot per rank, indexed by the rank's value: the rank itself once a card of it was put.
    private readonly Rank[] slots = new Rank[(int)Rank.ACE + 1];
    private readonly Dictionary<Rank, Card> cardsByRank = [];
    private readonly List<Card> sortedCards = [];
    private int cardsSize;
    private Rank highestRank = Rank.UNDEFINED;

    /// <summary>The rank at the top of the run; <see cref="Rank.UNDEFINED"/> until a test sets it.</summary>
    public Rank HighestRank => highestRank;

    /// <summary>Records a card; false when its rank was already put or is undefined (the card still counts).</summary>
    public bool put(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        cardsSize++;
        cardsByRank.TryAdd(card.rank, card);
        if (card.rank == Rank.UNDEFINED || IsSet(card.rank))
        {
            return false;
        }
        slots[(int)card.rank] = card.rank;
        return true;
    }

    /// <summary>Puts every card in order; false at the first refused card, else the straight test.</summary>
    public bool isStraight(IEnumerable<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        foreach (var card in cards)
        {
            if (!put(card))
            {
                return false;
            }
        }
        return isStraight();
    }

    /// <summary>True when every card put lies in one unbroken run; fills the deciding rank and the sorted run.</summary>
    public bool isStraight()
    {
        if (IsSet(Rank.ACE))
        {
            if (!IsSet(Rank.KING) && !IsSet(Rank.DEUCE))
            {
                return false;
            }
            if (IsSet(Rank.KING))
            {
                // The ace is high and already placed at the top of the run.
                highestRank = Rank.ACE;
                sortedCards.Add(cardsByRank[Rank.ACE]);
                cardsSize--;
                return isSequence(KingDown);
            }
            return isSequence(QueenDownAceLow);
        }
        return isSequence(KingDown);
    }

    /// <summary>The card that decides the straight's height (after a true test).</summary>
    public Card getHighestCard() =>
        cardsByRank.TryGetValue(highestRank, out var card)
            ? card
            : throw new InvalidOperationException("No straight was found, so there is no highest card.");

    /// <summary>The run's cards from the top down (after a true test).</summary>
    public IReadOnlyList<Card> getSortedCardsDesc() => sortedCards;

    /// <summary>Walks the ranks top down; true when the cards put form exactly one unbroken run in that order.</summary>
    public bool isSequence(IReadOnlyList<Rank> ranks)
    {
        ArgumentNullException.ThrowIfNull(ranks);
        if (ranks.Count == 0)
        {
            return false;
        }
        var start = 0;
        var count = 0;
        if (highestRank == Rank.UNDEFINED)
        {
            while (start < ranks.Count && !IsSet(ranks[start]))
            {
                start++;
            }
            if (start == ranks.Count)
            {
                return false; // nothing was put
            }
            highestRank = ranks[start];
            sortedCards.Add(cardsByRank[highestRank]);
            count = 1;
            start++;
        }
        for (var i = start; i < ranks.Count; i++)
        {
            if (IsSet(ranks[i]))
            {
                sortedCards.Add(cardsByRank[ranks[i]]);
                count++;
            }
            else if (count > 0)
            {
                break;
            }
        }
        return count == cardsSize;
    }

    private bool IsSet(Rank rank) => rank != Rank.UNDEFINED && slots[(int)rank] != Rank.UNDEFINED;
}

using Sarn.Protocol;

namespace Sarn.Rules.Straights;

/// <summary>
/// Tells whether a set of cards forms one straight (consecutive ranks, one card each), the ace standing
/// above the king or below the two but never both (K-A-2 is no straight). One detector per set of cards:
/// put the cards, test once, then read the deciding card and the run from the top down.
/// </summary>
public sealed class StraightDetector
{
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

    private readonly RankRun run = new();

    /// <summary>The rank at the top of the run; <see cref="Rank.UNDEFINED"/> until a test sets it.</summary>
    public Rank HighestRank => run.HighestRank;

    /// <summary>Records a card; false when its rank was already put or is undefined (the card still counts).</summary>
    public bool put(Card card) => run.Put(card);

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
        if (!run.IsSet(Rank.ACE))
        {
            return isSequence(KingDown);
        }
        if (!run.IsSet(Rank.KING) && !run.IsSet(Rank.DEUCE))
        {
            return false; // an ace joins a run only next to the king or the two
        }
        if (run.IsSet(Rank.KING))
        {
            run.PlaceHighAce();
            return isSequence(KingDown);
        }
        return isSequence(QueenDownAceLow);
    }

    /// <summary>The card that decides the straight's height (after a true test).</summary>
    public Card getHighestCard() =>
        run.CardOf(run.HighestRank)
        ?? throw new InvalidOperationException("No straight was found, so there is no highest card.");

    /// <summary>The run's cards from the top down (after a true test).</summary>
    public IReadOnlyList<Card> getSortedCardsDesc() => run.SortedCards;

    /// <summary>Walks the slot ranks top down; true when the cards put form exactly one unbroken run in that order.</summary>
    public bool isSequence(IReadOnlyList<Rank> ranks) => run.Walk(ranks);
}

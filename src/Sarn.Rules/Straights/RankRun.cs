using Sarn.Protocol;

namespace Sarn.Rules.Straights;

/// <summary>
/// The bookkeeping both straight tests share: one slot per rank, the first card of each rank, the count of
/// cards put, and a top-down walk that tells whether every card put lies in one unbroken run.
/// </summary>
internal sealed class RankRun
{
    private readonly Card?[] cardsByRank = new Card?[(int)Rank.ACE + 1];
    private readonly bool[] slots = new bool[(int)Rank.ACE + 1];
    private int cardsSize;

    public Rank HighestRank { get; private set; } = Rank.UNDEFINED;

    public List<Card> SortedCards { get; } = [];

    /// <summary>Records a card; false when its rank was already put or is undefined (the card still counts).</summary>
    public bool Put(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        cardsSize++;
        var rank = card.rank;
        if (rank == Rank.UNDEFINED)
        {
            return false;
        }
        cardsByRank[(int)rank] ??= card;
        if (slots[(int)rank])
        {
            return false;
        }
        slots[(int)rank] = true;
        return true;
    }

    public bool IsSet(Rank rank) => rank != Rank.UNDEFINED && slots[(int)rank];

    public Card? CardOf(Rank rank) => rank == Rank.UNDEFINED ? null : cardsByRank[(int)rank];

    /// <summary>The ace tops the run: placed first, and no longer counted by the walk.</summary>
    public void PlaceHighAce()
    {
        HighestRank = Rank.ACE;
        SortedCards.Add(cardsByRank[(int)Rank.ACE]!);
        cardsSize--;
    }

    /// <summary>Walks the ranks top down; true when every card put lies in one unbroken run of them.</summary>
    public bool Walk(IReadOnlyList<Rank> ranks)
    {
        ArgumentNullException.ThrowIfNull(ranks);
        if (ranks.Count == 0)
        {
            return false;
        }
        var start = 0;
        var count = 0;
        if (HighestRank == Rank.UNDEFINED)
        {
            while (start < ranks.Count && !IsSet(ranks[start]))
            {
                start++;
            }
            if (start == ranks.Count)
            {
                return false; // nothing of these ranks was put
            }
            HighestRank = ranks[start];
            SortedCards.Add(cardsByRank[(int)HighestRank]!);
            count = 1;
            start++;
        }
        for (var i = start; i < ranks.Count; i++)
        {
            if (IsSet(ranks[i]))
            {
                SortedCards.Add(cardsByRank[(int)ranks[i]]!);
                count++;
            }
            else if (count > 0)
            {
                break;
            }
        }
        return count == cardsSize;
    }
}

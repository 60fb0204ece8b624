using System.Numerics;
using Sarn.Protocol;

namespace Sarn.Rules.Phom;

public enum PhomType
{
    UNCATEGORY = 0,
    STRAIGHT = 1,
    SAME_RANK = 2,
}

/// <summary>One meld: its cards in order, its kind and its point total. Melds are equal when they hold the same cards.</summary>
public sealed class PhomCards : IEquatable<PhomCards>
{
    private readonly ulong _mask;

    public PhomCards(OrderedSet<Card> cards, PhomType phomType)
    {
        this.cards = cards;
        this.phomType = phomType;
        rank = PhomCardRankTranslator.getRank(cards);
        foreach (var card in cards)
        {
            _mask |= 1UL << card.DeckIndex;
        }
    }

    public OrderedSet<Card> cards { get; }

    public PhomType phomType { get; }

    /// <summary>Point total of the cards.</summary>
    public int rank { get; }

    public int size => cards.Count;

    /// <summary>The meld's cards as a bit per deck index.</summary>
    public ulong Mask => _mask;

    /// <summary>The cards this meld shares with <paramref name="other"/>, in this meld's order.</summary>
    public OrderedSet<Card> intersec(PhomCards other) => Sets.Intersection(cards, other.cards);

    /// <summary>The number of cards shared with <paramref name="other"/>.</summary>
    public int SharedCount(PhomCards other) => BitOperations.PopCount(_mask & other._mask);

    public bool possibleReduce() => size > PhomTypeSet.MIN_SIZE;

    public OrderedSet<PhomCards> BuildAllPossibleNonIntersec(OrderedSet<Card> intersecPoints, OrderedSet<Card> takenCards)
    {
        if (!possibleReduce())
        {
            return new OrderedSet<PhomCards>([this]);
        }
        return new PhomTypeSet(phomType).BuildAllPossibleNonInterec(this, intersecPoints, takenCards);
    }

    public bool Equals(PhomCards? other) => other is not null && other._mask == _mask;

    public override bool Equals(object? obj) => obj is PhomCards other && Equals(other);

    public override int GetHashCode() => _mask.GetHashCode();

    public override string ToString() => string.Join(" ", cards);
}

/// <summary>True when no more than one of the meld's cards was taken.</summary>
public sealed class PhomContainAtMaxOneTakenCardPredicate : Predicate<PhomCards>
{
    public PhomContainAtMaxOneTakenCardPredicate(OrderedSet<Card> takenCards)
    {
        this.takenCards = takenCards;
        Apply = phom => takenCards.Count == 0 || phom.cards.Count(takenCards.Contains) < 2;
    }

    public OrderedSet<Card> takenCards { get; }
}

/// <summary>True when every taken card lies in one of the melds, and no meld holds two.</summary>
public sealed class AllTakenCardHasPhomSolutionPredicate : Predicate<OrderedSet<PhomCards>>
{
    public AllTakenCardHasPhomSolutionPredicate(OrderedSet<Card> takenCards)
    {
        this.takenCards = takenCards;
        Apply = phoms =>
        {
            if (takenCards.Count == 0)
            {
                return true;
            }
            var covered = Sets.NewHashSet();
            foreach (var phom in phoms)
            {
                var taken = Sets.Intersection(phom.cards, takenCards);
                if (taken.Count > 1)
                {
                    return false;
                }
                covered.AddAll(taken);
            }
            return covered.Count == takenCards.Count;
        };
    }

    public OrderedSet<Card> takenCards { get; }
}

/// <summary>One scored candidate set of melds.</summary>
public sealed class PhomSolution
{
    public PhomSolution(OrderedSet<PhomCards> candidate)
    {
        phoms = candidate.ToList();
        var shared = 0;
        for (var i = 0; i < phoms.Count; i++)
        {
            totalSize += phoms[i].size;
            totalRank += phoms[i].rank;
            totalPhomTypeRank += rankPhomType(phoms[i]);
            for (var j = i + 1; j < phoms.Count; j++)
            {
                var c = phoms[i].SharedCount(phoms[j]);
                intersecRank += phoms[i].phomType == PhomType.SAME_RANK && phoms[j].phomType == PhomType.SAME_RANK ? 9 * c : c;
                shared += c;
            }
        }
        totalSize -= shared;
    }

    /// <summary>Weighted count of cards shared between the melds; 0 when they are disjoint.</summary>
    public int intersecRank { get; }

    public int totalSize { get; }

    public int totalRank { get; }

    public List<PhomCards> phoms { get; }

    public int totalPhomTypeRank { get; }

    public static int rankPhomType(PhomCards phom) => phom.phomType switch
    {
        PhomType.STRAIGHT => 1,
        PhomType.SAME_RANK => phom.size,
        _ => 0,
    };
}

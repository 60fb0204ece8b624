using Sarn.Protocol;
using Sarn.Rules.Phom;

namespace Sarn.Games.Phom;

/// <summary>The own hand's display groups: the melds first (holding every taken card), the cards outside every meld last.</summary>
public static class PhomGroups
{
    /// <summary>
    /// Meld groups, then always one last group of the cards in no meld (empty when everything melds). With taken
    /// cards the melds hold each taken card once; the rest is grouped again without them. The hand is not changed.
    /// </summary>
    public static List<List<Card>> GetSortRevalCard(IReadOnlyList<Card> hand, IReadOnlyList<Card> takenCard)
    {
        var taken = new HashSet<Card>(takenCard, ReferenceEqualityComparer.Instance);
        var heldTaken = hand.Where(taken.Contains).ToList();
        var melds = PhomSolver.BestMelds(hand, heldTaken);
        var inMeld = new HashSet<Card>(melds.SelectMany(g => g), ReferenceEqualityComparer.Instance);
        if (heldTaken.Count > 0)
        {
            // the cards outside the taken cards' melds may meld among themselves
            var more = PhomSolver.BestMelds(hand.Where(c => !inMeld.Contains(c)).Distinct().ToList(), []);
            melds.AddRange(more);
            inMeld.UnionWith(more.SelectMany(g => g));
        }
        var leftovers = hand.Where(c => !inMeld.Contains(c)).Distinct().ToList();
        melds.Add(leftovers.Count == 0 ? [] : PhomCardComparator.INSTANCE.Sort(leftovers));
        return melds;
    }

    /// <summary>True when the own hand, with <paramref name="takenCard"/> (the taken cards and the discard on offer), still melds every taken card.</summary>
    public static bool CanTake(IReadOnlyList<Card> hand, IReadOnlyList<Card> takenCard) =>
        takenCard.Count > 0 && PhomMoves.MayTake(hand, takenCard.Take(takenCard.Count - 1).ToList(), takenCard[^1]);
}

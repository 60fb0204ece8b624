using Sarn.Protocol;

namespace Sarn.Rules.Phom;

/// <summary>The hand operations both sides use: grouping a hand for display, melding with taken cards, the point count.</summary>
public static class PhomSolver
{
    /// <summary>
    /// The chosen melds, then the other cards (in display order) as one last group. Removes the melded cards from
    /// <paramref name="cards"/> and sorts the rest of it by rank.
    /// </summary>
    public static List<List<Card>> OrderCards(List<Card> cards)
    {
        var melds = PhomTypeSet.Best(Sets.NewHashSet(cards), Sets.NewHashSet(), Predicates<PhomCards>.AlwaysTrue, Predicates<OrderedSet<PhomCards>>.AlwaysTrue);
        var groups = TakeGroups(cards, melds);
        var rest = PhomCardComparator.INSTANCE.Sort(cards);
        if (rest.Count > 0)
        {
            groups.Add(rest);
        }
        return groups;
    }

    /// <summary>
    /// Melds over the hand and the taken cards in which every taken card lies, each in a meld of its own; empty when
    /// there is no such set. Appends <paramref name="takens"/> to <paramref name="cards"/>, then removes the melded cards from it.
    /// </summary>
    public static List<List<Card>> TakenCards(List<Card> cards, IReadOnlyList<Card> takens)
    {
        cards.AddRange(takens);
        var melds = PhomTypeSet.Best(
            Sets.NewHashSet(cards),
            Sets.NewHashSet(takens),
            new PhomContainAtMaxOneTakenCardPredicate(Sets.NewHashSet(takens)),
            new AllTakenCardHasPhomSolutionPredicate(Sets.NewHashSet(takens)));
        return TakeGroups(cards, melds);
    }

    /// <summary>
    /// The best melds of a held hand (taken cards included) with every taken card in a meld of its own; empty when
    /// the taken cards cannot all be melded. Changes neither list.
    /// </summary>
    public static List<List<Card>> BestMelds(IReadOnlyList<Card> hand, IReadOnlyList<Card> taken)
    {
        if (taken.Count == 0)
        {
            var melds = PhomTypeSet.Best(Sets.NewHashSet(hand), Sets.NewHashSet(), Predicates<PhomCards>.AlwaysTrue, Predicates<OrderedSet<PhomCards>>.AlwaysTrue);
            return melds.Select(m => m.cards.ToList()).ToList();
        }
        var takenSet = Sets.NewHashSet(taken);
        return TakenCards(hand.Where(c => !takenSet.Contains(c)).ToList(), taken);
    }

    /// <summary>True when the cards form one meld: three or more of one suit in a run (ace low), or three or four of one rank.</summary>
    public static bool IsMeld(IReadOnlyList<Card> cards) => StraightSearch.IsCompatible(cards) || SameRankSearch.IsCompatible(cards);

    private static readonly PhomTypeSet StraightSearch = new(PhomType.STRAIGHT);
    private static readonly PhomTypeSet SameRankSearch = new(PhomType.SAME_RANK);

    /// <summary>The point total of the cards (ace 1 up to king 13).</summary>
    public static int GetMark(IEnumerable<Card> cards) => PhomCardRankTranslator.getRank(cards);

    private static List<List<Card>> TakeGroups(List<Card> cards, List<PhomCards> melds)
    {
        var groups = new List<List<Card>>(melds.Count + 1);
        foreach (var meld in melds)
        {
            groups.Add(meld.cards.ToList());
            cards.RemoveAll(meld.cards.Contains);
        }
        return groups;
    }
}

using System.Numerics;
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
        var groups = TakeGroups(cards, 0);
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
        return TakeGroups(cards, PhomMeldSearch.MaskOf(takens));
    }

    /// <summary>
    /// The best melds of a held hand (taken cards included) with every taken card in a meld of its own; empty when
    /// the taken cards cannot all be melded. Changes neither list.
    /// </summary>
    public static List<List<Card>> BestMelds(IReadOnlyList<Card> hand, IReadOnlyList<Card> taken)
    {
        if (taken.Count == 0)
        {
            return Groups(hand, 0, out _);
        }
        var takenMask = PhomMeldSearch.MaskOf(taken);
        var cards = new List<Card>(hand.Count + taken.Count);
        foreach (var card in hand)
        {
            if ((takenMask & 1UL << card.DeckIndex) == 0)
            {
                cards.Add(card);
            }
        }
        cards.AddRange(taken);
        return Groups(cards, takenMask, out _);
    }

    /// <summary>True when the cards form one meld: three or more of one suit in a run (ace low), or three or four of one rank.</summary>
    public static bool IsMeld(IReadOnlyList<Card> cards) => StraightSearch.IsCompatible(cards) || SameRankSearch.IsCompatible(cards);

    private static readonly PhomTypeSet StraightSearch = new(PhomType.STRAIGHT);
    private static readonly PhomTypeSet SameRankSearch = new(PhomType.SAME_RANK);

    /// <summary>The point total of the cards (ace 1 up to king 13).</summary>
    public static int GetMark(IEnumerable<Card> cards) => PhomCardRankTranslator.getRank(cards);

    /// <summary>The chosen melds' groups; removes their cards from <paramref name="cards"/>.</summary>
    private static List<List<Card>> TakeGroups(List<Card> cards, ulong taken)
    {
        var groups = Groups(cards, taken, out var melded);
        if (melded != 0)
        {
            cards.RemoveAll(card => (melded & 1UL << card.DeckIndex) != 0);
        }
        return groups;
    }

    /// <summary>
    /// The best set of up to three disjoint melds over <paramref name="cards"/> (in list order) in which each taken card
    /// lies in a meld of its own, as groups in meld order.
    /// </summary>
    private static List<List<Card>> Groups(IReadOnlyList<Card> cards, ulong taken, out ulong melded)
    {
        Span<MeldVariant> variants = stackalloc MeldVariant[PhomMeldSearch.UsualVariants];
        Span<byte> positions = stackalloc byte[52];
        var count = PhomMeldSearch.Variants(cards, taken, ref variants, positions);
        if (taken != 0)
        {
            var kept = 0;
            for (var i = 0; i < count; i++)
            {
                if (BitOperations.PopCount(variants[i].Mask & taken) < 2)
                {
                    variants[kept++] = variants[i];
                }
            }
            count = kept;
        }
        var rule = new CoversTaken(taken);
        Span<int> chosen = stackalloc int[3];
        var chosenCount = PhomMeldSearch.Choose(variants[..count], ref rule, chosen);
        var groups = new List<List<Card>>(chosenCount + 1);
        melded = 0;
        foreach (var index in chosen[..chosenCount])
        {
            groups.Add(PhomMeldSearch.CardsOf(variants[index], positions));
            melded |= variants[index].Mask;
        }
        return groups;
    }
}

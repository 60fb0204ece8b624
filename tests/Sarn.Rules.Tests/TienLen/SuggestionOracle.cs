using Sarn.Protocol;

using Sarn.Rules.TienLen;

namespace Sarn.Rules.Tests.TienLen;

/// <summary>
/// The straightforward suggestion search (every subset of the searched group built, classified and beat-tested),
/// kept as the reference the fast search must agree with, candidate for candidate.
/// </summary>
public static class SuggestionOracle
{
    private static readonly TLCardsOutComparator cardsOutComparator = new(true);

    /// <summary>True when the hand cannot beat the challenge (also for a missing hand or an empty table).</summary>
    public static bool IsFold(List<Card>? cards, IReadOnlyList<Card>? challenge)
    {
        if (cards is null || cards.Count == 0 || challenge is null || challenge.Count == 0)
        {
            return true;
        }
        TLUtils.RankSort(cards);
        return CardsOutSet.type(challenge) == CardsOutType.UNCATEGORIZED || !IsFindCard(cards, challenge);
    }

    /// <summary>
    /// The play to suggest: the largest candidate holding every picked card, the first found among equals;
    /// empty when there is none.
    /// </summary>
    public static List<Card> best(List<Card>? cards, IReadOnlyList<Card>? challenge, IReadOnlyCollection<Card> picks)
    {
        ArgumentNullException.ThrowIfNull(picks);
        if (cards is null || cards.Count == 0 || challenge is null || challenge.Count == 0)
        {
            return [];
        }
        TLUtils.RankSort(cards);
        if (CardsOutSet.type(challenge) == CardsOutType.UNCATEGORIZED)
        {
            return [];
        }
        List<Card>? chosen = null;
        foreach (var candidate in findAllCard(cards, challenge))
        {
            if (picks.Count > 0 && !picks.All(candidate.Contains))
            {
                continue;
            }
            if (chosen is null || candidate.Count > chosen.Count)
            {
                chosen = candidate;
            }
        }
        return chosen is null ? [] : [.. chosen];
    }

    /// <summary>The candidate plays of a rank-sorted hand against the challenge, in the order found.</summary>
    public static List<List<Card>> findAllCard(List<Card> cards, IReadOnlyList<Card> challenge)
    {
        var found = new List<List<Card>>();
        Search(cards, challenge, found, stopAtFirst: false);
        return found;
    }

    /// <summary>True when <see cref="findAllCard"/> would find a candidate; stops at the first.</summary>
    public static bool IsFindCard(List<Card> cards, IReadOnlyList<Card> challenge)
    {
        var found = new List<List<Card>>(1);
        Search(cards, challenge, found, stopAtFirst: true);
        return found.Count > 0;
    }

    /// <summary>With more than ten cards, keeps (in place) only those whose rank lies in a run of three ranks or more.</summary>
    public static List<Card> _FilterCard(List<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count <= 10)
        {
            return cards;
        }
        var orders = cards.Select(TLCardRankTranslator.getRankOrder).Distinct().ToList();
        var runs = ListUtil.ConsecutiveSequences(orders, 3);
        if (runs.Count > 0)
        {
            cards.RemoveAll(card => !runs.Any(run => run.Contains(TLCardRankTranslator.getRankOrder(card))));
        }
        return cards;
    }

    // true when the search should end (a first candidate was asked for and found)
    private static bool Add(List<List<Card>> found, List<Card> subset, bool stopAtFirst)
    {
        found.Add([.. subset]);
        return stopAtFirst;
    }

    private static void Search(List<Card> hand, IReadOnlyList<Card> challenge, List<List<Card>> found, bool stopAtFirst)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(challenge);
        var challengePlay = new CardsOut(challenge);
        var d = challengePlay.cardsOutType;
        if (d == CardsOutType.UNCATEGORIZED)
        {
            return;
        }
        if (d == CardsOutType.HEO)
        {
            SearchAgainstTwo(hand, challengePlay, found, stopAtFirst);
            return;
        }
        var search = CardsOutSet.CARDS_OUT_TYPES_COUPLE.Contains(d) ? CardsOutSet.FindSameRankInHand(hand) : hand;
        var sets = d == CardsOutType.QUADRO
            ? ListUtil.ItemCombinations(search, challenge.Count)
            : ListUtil.getCombinationsFor(search, challenge.Count);
        foreach (var set in sets)
        {
            var g = CardsOutSet.type(set);
            var sameKind = g == d
                || (d == CardsOutType.COUPLE && g == CardsOutType.COUPLE_HEO)
                || (d == CardsOutType.SINGLE && g == CardsOutType.HEO);
            if (sameKind && cardsOutComparator.Compare(new CardsOut(set), challengePlay) > 0 && Add(found, set, stopAtFirst))
            {
                return;
            }
        }
        if (d is not (CardsOutType.QUADRO or CardsOutType.COUPLE_HEO or CardsOutType.THREE_STRAIGHT_COUPLE))
        {
            return;
        }
        var rank = CardsOutSet.CARDS_OUT_TYPES_RANK;
        var from = d == CardsOutType.COUPLE_HEO ? 1 : rank.ToList().IndexOf(d) + 1; // a pair of twos stands before the list
        for (var i = from; i < rank.Count; i++)
        {
            if (AddStronger(search, rank[i], found, stopAtFirst))
            {
                return;
            }
        }
    }

    private static void SearchAgainstTwo(List<Card> hand, CardsOut challengePlay, List<List<Card>> found, bool stopAtFirst)
    {
        foreach (var card in hand)
        {
            if (CardsOutSet.isHeo(card) && cardsOutComparator.Compare(new CardsOut([card]), challengePlay) > 0
                && Add(found, [card], stopAtFirst))
            {
                return;
            }
        }
        foreach (var t in CardsOutSet.CARDS_OUT_TYPES_RANK_REV)
        {
            var group = CardsOutSet.FindSameRankInHand(hand);
            if (AddStronger(group, t, found, stopAtFirst))
            {
                return;
            }
            if (t != CardsOutType.QUADRO && found.Count >= 4)
            {
                return;
            }
        }
    }

    // Adds every set of the group that classifies as t (no beat test); true when the search should end.
    private static bool AddStronger(List<Card> group, CardsOutType t, List<List<Card>> found, bool stopAtFirst)
    {
        IEnumerable<List<Card>> sets;
        if (t == CardsOutType.QUADRO)
        {
            sets = ListUtil.ItemCombinations(group, 4);
        }
        else
        {
            _FilterCard(group);
            sets = ListUtil.getCombinationsFor(group, CardsOutSet.getMinNumOfCard(t));
        }
        foreach (var set in sets)
        {
            if (CardsOutSet.type(set) == t && Add(found, set, stopAtFirst))
            {
                return true;
            }
        }
        return false;
    }
}

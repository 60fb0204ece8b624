using Sarn.Protocol;
using Sarn.Rules.TienLen;

namespace Sarn.Rules.Sam;

/// <summary>Looks into the player's own Sam hand: the plays that beat the cards on the table, and the one to raise.</summary>
public static class SamSuggestion
{
    public static readonly SamCardsOutComparator cardsOutComparator = new();

    /// <summary>
    /// The subsets of the hand that beat a classifying challenge, in generator order: against a two every four
    /// of a kind; otherwise subsets of the challenge's size of its type (a two against a single) that beat it.
    /// </summary>
    public static List<List<Card>> findAllCard(IReadOnlyList<Card> cards, IReadOnlyList<Card> challenge)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var onTable = SamCardsOutSet.getSamCardsOut(challenge)
            ?? throw new ArgumentException("The challenge forms no Sam play.", nameof(challenge));
        var found = new List<List<Card>>();
        var againstTwo = onTable.type == SamCardsOutType.HEO;
        foreach (var subset in ListUtil.EachCombination(cards, againstTwo ? 4 : challenge.Count))
        {
            var play = SamCardsOutSet.getSamCardsOut(subset);
            if (play is null)
            {
                continue;
            }
            var kept = againstTwo
                ? play.type == SamCardsOutType.QUADRO
                : (play.type == onTable.type || (onTable.type == SamCardsOutType.SINGLE && play.type == SamCardsOutType.HEO))
                    && cardsOutComparator.Compare(play, onTable) > 0;
            if (kept)
            {
                found.Add([.. subset]);
            }
        }
        return found;
    }

    /// <summary>
    /// The weakest play that beats the challenge and holds every picked card (the first found among equal
    /// deciding ranks); a straight in its sorted order; empty when there is none.
    /// </summary>
    public static List<Card> best(IReadOnlyList<Card>? cards, IReadOnlyList<Card>? challenge, IReadOnlyCollection<Card> picks)
    {
        ArgumentNullException.ThrowIfNull(picks);
        if (cards is null || cards.Count == 0 || challenge is null || challenge.Count == 0
            || SamCardsOutSet.getSamCardsOut(challenge) is null)
        {
            return [];
        }
        var candidates = findAllCard(cards, challenge);
        if (picks.Count > 0)
        {
            candidates.RemoveAll(candidate => !picks.All(candidate.Contains));
        }
        if (candidates.Count == 0)
        {
            return [];
        }
        if (candidates.Count == 1)
        {
            return [.. candidates[0]];
        }
        var order = new SamCardComparator();
        SamCardsOut? weakest = null;
        foreach (var candidate in candidates)
        {
            var play = SamCardsOutSet.getSamCardsOut(candidate)!;
            if (weakest is null || order.compareRank(play.highestRank, weakest.highestRank) < 0)
            {
                weakest = play;
            }
        }
        return [.. weakest!.cards];
    }

    /// <summary>True when the hand holds no play that beats the challenge.</summary>
    public static bool IsFold(IReadOnlyList<Card>? cards, IReadOnlyList<Card>? challenge) => best(cards, challenge, []).Count == 0;
}

/// <summary>What a Sam table accepts: any play on an empty table, otherwise a play that beats the challenge.</summary>
public static class SamPlayRule
{
    public static bool Accepts(IReadOnlyList<Card> play, IReadOnlyList<Card>? challenge)
    {
        ArgumentNullException.ThrowIfNull(play);
        var played = SamCardsOutSet.getSamCardsOut(play);
        if (played is null)
        {
            return false;
        }
        if (challenge is null || challenge.Count == 0)
        {
            return true;
        }
        var onTable = SamCardsOutSet.getSamCardsOut(challenge);
        return onTable is not null && SamSuggestion.cardsOutComparator.Compare(played, onTable) > 0;
    }
}

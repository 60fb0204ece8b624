using Sarn.Protocol;

namespace Sarn.Rules.Phom;

/// <summary>Why a discard is refused; <see cref="Allowed"/> when it is not.</summary>
public enum PhomDiscardCheck
{
    Allowed,
    NotHeld,
    Taken,
    BreaksMeld,
}

/// <summary>
/// Which own moves a Phom hand may make with its taken cards: the hand view offers them and the dealer takes
/// them by the same rule. <c>hand</c> is every card held, taken cards included; <c>taken</c> the discards taken.
/// </summary>
public static class PhomMoves
{
    /// <summary>The last discard may be taken when every taken card, that one included, still melds with the rest of the hand.</summary>
    public static bool MayTake(IReadOnlyList<Card> hand, IReadOnlyList<Card> taken, Card offer) =>
        MeldsWith(hand.Where(c => !taken.Contains(c) && c != offer).ToList(), [.. taken, offer]);

    /// <summary>A held card may be discarded unless it was taken or the taken cards would no longer meld without it.</summary>
    public static PhomDiscardCheck Discard(IReadOnlyList<Card> hand, IReadOnlyList<Card> taken, Card card)
    {
        if (!hand.Contains(card)) return PhomDiscardCheck.NotHeld;
        if (taken.Contains(card)) return PhomDiscardCheck.Taken;
        if (taken.Count > 0 && !MeldsWith(hand.Where(c => c != card && !taken.Contains(c)).ToList(), taken))
            return PhomDiscardCheck.BreaksMeld;
        return PhomDiscardCheck.Allowed;
    }

    public static bool MayDiscard(IReadOnlyList<Card> hand, IReadOnlyList<Card> taken, Card card) =>
        Discard(hand, taken, card) == PhomDiscardCheck.Allowed;

    private static bool MeldsWith(List<Card> rest, IReadOnlyList<Card> taken) => PhomSolver.TakenCards(rest, taken).Count > 0;
}

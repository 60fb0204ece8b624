using Sarn.Protocol;

namespace Sarn.Rules.TienLen;

/// <summary>
/// What a Tien len table accepts: any play on an empty table, otherwise a play that beats the challenge or
/// one the suggestion offers against it. The suggestion also offers a five-pair sequence against a two, a
/// pair of twos, a four of a kind or three pairs, which the beat test alone refuses; the table takes those too,
/// so every play the hand view offers is accepted.
/// </summary>
public static class TLPlayRule
{
    /// <summary>
    /// The plays four consecutive pairs may answer, also out of turn: a two, a pair of twos, four of a kind,
    /// three or four consecutive pairs.
    /// </summary>
    public static bool FourPairsMayAnswer(IReadOnlyList<Card> challenge) => CardsOutSet.type(challenge) is
        CardsOutType.HEO or CardsOutType.COUPLE_HEO or CardsOutType.QUADRO or CardsOutType.THREE_STRAIGHT_COUPLE or CardsOutType.FOUR_STRAIGHT_COUPLE;

    public static bool Accepts(IReadOnlyList<Card> play, IReadOnlyList<Card>? challenge)
    {
        ArgumentNullException.ThrowIfNull(play);
        var played = CardsOutSet.type(play);
        if (played == CardsOutType.UNCATEGORIZED)
        {
            return false;
        }
        if (challenge is null || challenge.Count == 0)
        {
            return true;
        }
        var onTable = CardsOutSet.type(challenge);
        if (TLCardsOutComparator.Compare(played, play, onTable, challenge) > 0)
        {
            return true;
        }
        return played == CardsOutType.FIVE_STRAIGHT_COUPLE
            && onTable is CardsOutType.HEO or CardsOutType.COUPLE_HEO or CardsOutType.QUADRO or CardsOutType.THREE_STRAIGHT_COUPLE;
    }
}

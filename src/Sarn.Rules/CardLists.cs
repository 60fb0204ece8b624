using Sarn.Protocol;

namespace Sarn.Rules;

/// <summary>Checks on card lists shared by the rules and the dealers.</summary>
public static class CardLists
{
    /// <summary>True when the list holds one of the 52 cards more than once.</summary>
    public static bool HasRepeatedCard(IReadOnlyList<Card> cards)
    {
        var seen = 0UL;
        for (var i = 0; i < cards.Count; i++)
        {
            var bit = 1UL << cards[i].DeckIndex;
            if ((seen & bit) != 0)
            {
                return true;
            }
            seen |= bit;
        }
        return false;
    }
}

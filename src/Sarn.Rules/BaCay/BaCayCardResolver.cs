using Sarn.Protocol;

namespace Sarn.Rules.BaCay;

/// <summary>The Ba cay score: card values summed, modulo 10, where 0 counts as 10 (the best hand).</summary>
public sealed class BaCayCardResolver
{
    /// <summary>Card values; ten and the face cards have no entry and count 0.</summary>
    public static readonly IReadOnlyDictionary<Rank, int> RANK_VALUE = new Dictionary<Rank, int>
    {
        [Rank.ACE] = 1, [Rank.DEUCE] = 2, [Rank.THREE] = 3, [Rank.FOUR] = 4, [Rank.FIVE] = 5,
        [Rank.SIX] = 6, [Rank.SEVEN] = 7, [Rank.EIGHT] = 8, [Rank.NINE] = 9,
    };

    /// <summary>Points 1..10; an empty hand gives 10.</summary>
    public int mark(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var sum = 0;
        foreach (var card in cards)
        {
            sum += RANK_VALUE.TryGetValue(card.rank, out var value) ? value : 0;
        }
        var rest = sum % 10;
        return rest == 0 ? 10 : rest;
    }
}

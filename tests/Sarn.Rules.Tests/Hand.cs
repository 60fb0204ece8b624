using Sarn.Protocol;

namespace Sarn.Rules.Tests;

/// <summary>Short card texts for tests: rank (A 2-10 J Q K) then suit letter (s c d h), e.g. "10h As 3d".</summary>
public static class Hand
{
    public static List<Card> Of(string text) =>
        text.Length == 0 ? [] : text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(One).ToList();

    public static Card One(string token)
    {
        var suit = char.ToLowerInvariant(token[^1]) switch
        {
            's' => Suit.SPADES,
            'c' => Suit.CLUBS,
            'd' => Suit.DIAMONDS,
            'h' => Suit.HEARTS,
            _ => throw new FormatException($"'{token}' has no suit letter."),
        };
        var rank = RankSet.STRING_RANK.TryGetValue(token[..^1].ToUpperInvariant(), out var r)
            ? r
            : throw new FormatException($"'{token}' has no rank.");
        return Card.cardOf(rank, suit)!;
    }

    public static string Text(IEnumerable<Card> cards) =>
        string.Join(" ", cards.Select(c => RankSet.RANK_STRING[c.rank] + char.ToLowerInvariant(Card.SUIT_LETTER[c.suit])));
}

using Sarn.Protocol;

namespace Sarn.Rules.Tests;

/// <summary>Writes cards in tests as "As Kh 10d 2c": rank, then suit letter (s, c, h, d).</summary>
public static class Hands
{
    public static List<Card> Parse(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(One).ToList();

    public static Card One(string token)
    {
        var suit = char.ToLowerInvariant(token[^1]) switch
        {
            's' => Suit.SPADES,
            'c' => Suit.CLUBS,
            'h' => Suit.HEARTS,
            'd' => Suit.DIAMONDS,
            _ => throw new ArgumentException($"bad suit in {token}"),
        };
        var rank = RankSet.STRING_RANK[token[..^1].ToUpperInvariant()];
        return Card.cardOf(rank, suit)!;
    }

    public static List<Rank> Ranks(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => RankSet.STRING_RANK[r]).ToList();
}

/*
 * Turns short card text into Card lists and writes lists back as text, so that the Phom tests can
 * state hands and results as strings. Since the text keeps list order, comparing two strings also
 * compares the order of cards and of groups.
 */
using Sarn.Protocol;

namespace Sarn.Rules.Tests.Phom;

/// <summary>Card lists written as "3c 5c 7s 7h 8s Kd" (rank A 2-10 J Q K, suit s c d h).</summary>
static class Cards
{
    public static List<Card> Of(string text)
    {
        var result = new List<Card>();
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The rank is all but the last character, so "10s" splits into "10" and "s".
            var rank = RankSet.STRING_RANK[token[..^1]];
            var suit = token[^1] switch
            {
                's' => Suit.SPADES,
                'c' => Suit.CLUBS,
                'd' => Suit.DIAMONDS,
                'h' => Suit.HEARTS,
                _ => throw new ArgumentException(token),
            };
            result.Add(Card.cardOf(rank, suit)!);
        }
        return result;
    }

    /// <summary>
    /// Suits are told apart by reference, and whatever is not spades, clubs or diamonds is written
    /// as "h".
    /// </summary>
    public static string Text(IEnumerable<Card> cards) => string.Join(" ", cards.Select(c =>
        c.displayRank() + (ReferenceEquals(c.suit, Suit.SPADES) ? "s" : ReferenceEquals(c.suit, Suit.CLUBS) ? "c" : ReferenceEquals(c.suit, Suit.DIAMONDS) ? "d" : "h")));

    public static string Groups(IEnumerable<IEnumerable<Card>> groups) => string.Join(" | ", groups.Select(Text));
}

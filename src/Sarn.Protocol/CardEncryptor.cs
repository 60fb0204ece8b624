/*
 * Gives each card of the deck one character and maps it back, using lookup tables filled once in
 * the static constructor and shared by encoding and decoding. Encoding indexes by deck position
 * and decoding by character code; both throw on the first entry they cannot map, so a caller never
 * receives part of a list. The display-text helpers at the end are a separate route, built on suit
 * symbols and rank texts instead of these tables.
 */
using System.Runtime.CompilerServices;

namespace Sarn.Protocol;

/// <summary>Turns card lists into a wire form and back.</summary>
public interface CardEncryptor<T>
{
    T encode(IReadOnlyList<Card> cards);

    List<Card> decode(T data);
}

/// <summary>
/// One character per card: the base-62 digit ("0"-"9", "a"-"z", "A"-"Z") of the card's deck index.
/// Case-sensitive; a plain encoding that hides nothing.
/// </summary>
public sealed class CharCardEncryptor : CardEncryptor<string>
{
    private const string Digits = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public static readonly IReadOnlyDictionary<Card, char> cardCharMap;
    public static readonly IReadOnlyDictionary<char, Card> charCardMap;

    private static readonly char[] CharByIndex = new char[Card.cards.Length];
    private static readonly Card?[] CardByChar = new Card?[128];

    static CharCardEncryptor()
    {
        // Keys match by reference, so a look-up in this map finds only the instances held in
        // Card.cards, whereas encode goes by DeckIndex.
        var toChar = new Dictionary<Card, char>(ReferenceEqualityComparer.Instance);
        var toCard = new Dictionary<char, Card>();
        foreach (var card in Card.cards)
        {
            // Index 0 gives '0', 10 gives 'a', 36 gives 'A' and 51 gives 'P'; reordering Digits or
            // the deck changes what existing texts decode to.
            var c = Digits[card.DeckIndex];
            toChar[card] = c;
            toCard[c] = card;
            CharByIndex[card.DeckIndex] = c;
            CardByChar[c] = card;
        }
        cardCharMap = toChar;
        charCardMap = toCard;
    }

    public string encode(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        return string.Create(cards.Count, cards, static (span, list) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                var card = list[i] ?? throw new KeyNotFoundException($"No wire code for an empty card slot at {i}.");
                span[i] = CharByIndex[card.DeckIndex];
            }
        });
    }

    /// <summary>Decodes every character; any character outside the 52 codes fails the whole decode.</summary>
    public List<Card> decode(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var result = new List<Card>(data.Length);
        foreach (var c in data)
        {
            result.Add(Lookup(c));
        }
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Card Lookup(char c)
    {
        // The bound check keeps a character such as '♥' from indexing past the table; an unused
        // slot holds null, so both cases reach the same exception.
        var card = c < 128 ? CardByChar[c] : null;
        return card ?? throw new KeyNotFoundException($"'{c}' is not a card code.");
    }
}

public static class CardEncryptors
{
    public static readonly CharCardEncryptor CHAR_CARD_ENCRYTOR = new();

    public static CharCardEncryptor getCharCardEncryptor() => CHAR_CARD_ENCRYTOR;
}

/// <summary>Parses and prints card lists as display texts ("10♥ A♠"), tokens separated by single spaces.</summary>
public static class CardUtil
{
    public static string ToDisplayText(IEnumerable<Card> cards) => string.Join(" ", cards.Select(card => card.ToString()));

    public static List<Card> ParseDisplayText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new List<Card>();
        // Splitting "" would yield one empty token and fail below, yet it is what ToDisplayText
        // prints for an empty list.
        if (text.Length == 0)
        {
            return result;
        }
        foreach (var token in text.Split(' '))
        {
            // A doubled, leading or trailing space produces an empty token and is rejected here.
            if (token.Length < 2)
            {
                throw new FormatException($"'{token}' is not a card.");
            }
            // The last character is the suit and the rest the rank: "10♥" splits into "10" and
            // "♥".
            var suitText = token[^1..];
            // With no matching symbol FirstOrDefault returns a default pair, whose null Key
            // triggers the exception.
            var suit = Suit.SUIT_STRING.FirstOrDefault(pair => pair.Value == suitText).Key
                ?? throw new FormatException($"'{token}' has no suit symbol.");
            if (!RankSet.STRING_RANK.TryGetValue(token[..^1], out var rank))
            {
                throw new FormatException($"'{token}' has no rank.");
            }
            result.Add(Card.cardOf(rank, suit)!);
        }
        return result;
    }
}

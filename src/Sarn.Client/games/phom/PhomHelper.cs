using Sarn.Protocol;
using Sarn.Protocol.Phom;
using Sarn.Rules.Phom;

namespace Sarn.Games.Phom;

/// <summary>Converters of the Phom messages into the module's records.</summary>
public static class PhomHelper
{
    /// <summary>The Tien len card order (three lowest, two highest; spades, clubs, diamonds, hearts), used to sort received card lists.</summary>
    public static readonly IComparer<Card> TL_CARD_ORDER = Comparer<Card>.Create((x, y) => TlKey(x) - TlKey(y));

    /// <summary>The finishing seats in message order, their leftover cards sorted; none gives an empty list.</summary>
    public static List<PhomPlayerController> v2ParseGamePhomUserFinish(IEnumerable<PB_Phom_FinishHand>? hands)
    {
        var result = new List<PhomPlayerController>();
        foreach (var hand in hands ?? [])
        {
            var cards = DecodeCards(hand.OnHandCards);
            StableSort.InPlace(cards, TL_CARD_ORDER);
            result.Add(new PhomPlayerController
            {
                position = hand.Position,
                rank = hand.Rank,
                cardsList = cards,
                phom = hand.Phoms.Select(m => new RevealInfo(m.PhomId, DecodeCards(m.Cards))).ToList(),
            });
        }
        return result;
    }

    /// <summary>Decodes a card text; a character naming no card, or a card given twice, fails the event.</summary>
    public static List<Card> DecodeCards(string text)
    {
        List<Card> cards;
        try
        {
            cards = CardEncryptors.CHAR_CARD_ENCRYTOR.decode(text);
        }
        catch (Exception e) when (e is KeyNotFoundException or ArgumentException or FormatException)
        {
            throw new PhomEventException($"card text '{text}' does not decode");
        }
        var seen = new HashSet<Card>(ReferenceEqualityComparer.Instance);
        foreach (var card in cards)
        {
            if (!seen.Add(card))
            {
                throw new PhomEventException($"card text '{text}' repeats {card}");
            }
        }
        return cards;
    }

    private static int TlKey(Card card)
    {
        var rank = card.rank == Rank.DEUCE ? 12 : (int)card.rank - 2;
        return rank * 4 + PhomCardSuitComparator.SUITS_INT_MAP[card.suit];
    }
}

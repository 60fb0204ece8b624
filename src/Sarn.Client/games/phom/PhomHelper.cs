using Sarn.Protocol;
using Sarn.Protocol.Phom;
using Sarn.Rules.Phom;
using Sarn.Rules.TienLen;

namespace Sarn.Games.Phom;

/// <summary>Converters of the Phom messages into the module's records.</summary>
public static class PhomHelper
{
    /// <summary>The finishing seats in message order, their leftover cards sorted; none gives an empty list.</summary>
    public static List<PhomPlayerController> v2ParseGamePhomUserFinish(IEnumerable<PB_Phom_FinishHand>? hands)
    {
        var result = new List<PhomPlayerController>();
        foreach (var hand in hands ?? [])
        {
            var cards = DecodeCards(hand.OnHandCards);
            StableSort.InPlace(cards, ClientTLUtil.CARD_COMPARATOR);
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
}

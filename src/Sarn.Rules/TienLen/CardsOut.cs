/*
 * Pairs a card list with the type CardsOutSet.type finds for it, forming the operand that
 * TLCardsOutComparator compares.
 */
using Sarn.Protocol;

namespace Sarn.Rules.TienLen;

/// <summary>One classified play; holds the caller's list itself.</summary>
public sealed class CardsOut
{
    public CardsOut(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        this.cards = cards;
        // Computed only here, so changing the list afterwards leaves the type stale.
        cardsOutType = CardsOutSet.type(cards);
    }

    public IReadOnlyList<Card> cards { get; }

    public CardsOutType cardsOutType { get; }

    public int size() => cards.Count;

    public Card getHighestCard() => TLUtils.getHighestCard(cards);

    public override string ToString() => $"{cardsOutType} [{CardUtil.ToDisplayText(cards)}]";
}

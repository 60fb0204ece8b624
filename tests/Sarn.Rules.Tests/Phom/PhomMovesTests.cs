using Sarn.Rules.Phom;

namespace Sarn.Rules.Tests.Phom;

public class PhomMovesTests
{
    [Theory]
    [InlineData("9c 9d 9h Jh Kc", "9h", "Jh", PhomDiscardCheck.Allowed)]
    [InlineData("9c 9d 9h Jh Kc", "9h", "9h", PhomDiscardCheck.Taken)]
    [InlineData("9c 9d 9h Jh Kc", "9h", "9c", PhomDiscardCheck.BreaksMeld)]
    [InlineData("9c 9d 9h Jh Kc", "9h", "Qc", PhomDiscardCheck.NotHeld)]
    // a four keeps the taken card's meld with any one of the others gone
    [InlineData("9c 9d 9s 9h Kc", "9h", "9c", PhomDiscardCheck.Allowed)]
    // two taken cards need two melds: the run may lose its far end, not its middle
    [InlineData("3s 4s 5s 6s 7h 7d 7c", "3s 7c", "6s", PhomDiscardCheck.Allowed)]
    [InlineData("3s 4s 5s 6s 7h 7d 7c", "3s 7c", "4s", PhomDiscardCheck.BreaksMeld)]
    // without taken cards any held card may go
    [InlineData("9c 9d 9h Jh", "", "9c", PhomDiscardCheck.Allowed)]
    public void A_discard_keeps_every_taken_card_in_a_meld(string hand, string taken, string card, PhomDiscardCheck expected)
    {
        Assert.Equal(expected, PhomMoves.Discard(Cards.Of(hand), Cards.Of(taken), Cards.Of(card)[0]));
    }

    [Theory]
    [InlineData("9c 9d Jh", "", "9h", true)]
    [InlineData("9c Jh Kc", "", "9h", false)]
    // a second take must leave the first one its meld
    [InlineData("9c 9d 9h 5s 6s", "9h", "7s", true)]
    [InlineData("9c 9d 9h 5s", "9h", "9s", false)]
    public void A_take_needs_every_taken_card_to_meld(string hand, string taken, string offer, bool expected)
    {
        Assert.Equal(expected, PhomMoves.MayTake(Cards.Of(hand), Cards.Of(taken), Cards.Of(offer)[0]));
    }
}

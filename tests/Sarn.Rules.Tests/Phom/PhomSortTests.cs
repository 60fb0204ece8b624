/*
 * Pins the display order made by PhomCardComparator.Sort and the hand total from
 * PhomSolver.GetMark.
 */
using Sarn.Rules.Phom;

namespace Sarn.Rules.Tests.Phom;

public class PhomSortTests
{
    /// <summary>
    /// In the second row the sevens and the 8s beside them lead, and 3c 5c Kd follow by rank. An
    /// ace sorts low, even next to a king.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("3c 5c 7s 7h 8s Kd", "7h 7s 8s 3c 5c Kd")]
    [InlineData("7h 7s 8s", "7h 7s 8s")]
    [InlineData("6s 7s 7h", "6s 7s 7h")]
    [InlineData("7h 6s 7s", "6s 7s 7h")]
    [InlineData("6s 3s", "3s 6s")]
    [InlineData("Ks 2s As", "As 2s Ks")]
    [InlineData("Ks As Qh", "As Qh Ks")]
    public void Sort_lays_out_pairs_then_near_straights_then_the_rest(string hand, string expected)
    {
        var cards = Cards.Of(hand);
        Assert.Equal(expected, Cards.Text(PhomCardComparator.INSTANCE.Sort(cards)));
    }

    /// <summary>
    /// Callers of Sort must not count on getting their own list back, though a longer list is
    /// reordered as well.
    /// </summary>
    [Fact]
    public void Sort_of_one_card_is_the_same_list_and_longer_lists_are_sorted_in_place()
    {
        var one = Cards.Of("Kd");
        Assert.Same(one, PhomCardComparator.INSTANCE.Sort(one));

        var hand = Cards.Of("Kd 7s 3c");
        var result = PhomCardComparator.INSTANCE.Sort(hand);
        Assert.NotSame(hand, result);
        Assert.Equal("3c 7s Kd", Cards.Text(hand));
    }

    /// <summary>
    /// The first row is 1 + 5 + 13 = 19, the last 11 + 12 + 10 + 2 = 35.
    /// </summary>
    [Theory]
    [InlineData("As 5h Kd", 19)]
    [InlineData("", 0)]
    [InlineData("Js Qs 10h 2c", 35)]
    public void GetMark_sums_rank_values_with_the_ace_low(string hand, int mark)
    {
        Assert.Equal(mark, PhomSolver.GetMark(Cards.Of(hand)));
    }
}

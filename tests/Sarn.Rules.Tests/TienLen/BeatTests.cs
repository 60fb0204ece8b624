/*
 * Separates two questions of Tien Len: how TLCardsOutComparator ranks one play against another,
 * and whether TLPlayRule lets a play onto the table. The two differ for five pairs in a row, which
 * the comparator leaves at 0 while the table accepts them against several challenges.
 * FourPairsMayAnswer is a further rule that looks at the challenge alone.
 */
using Sarn.Rules.TienLen;

namespace Sarn.Rules.Tests.TienLen;

public class BeatTests
{
    private const string ThreePairs = "3s 3h 4s 4h 5s 5h";
    private const string FourPairs = "6s 6h 7s 7h 8s 8h 9s 9h";
    /// <summary>
    /// Made of clubs and diamonds, so it shares no card with the two constants above, which use
    /// spades and hearts.
    /// </summary>
    private const string FivePairs = "3c 3d 4c 4d 5c 5d 6c 6d 7c 7d";

    /// <summary>
    /// Zero means that no order is defined, not that the plays are equal. Swapping sides need not
    /// flip the sign: a pair of twos against a single two gives -1, the reverse 0. Three pairs beat
    /// one two but not a pair of twos, which takes a four of a kind or four pairs. Straights of
    /// equal length and rank are settled by the suit of the top card.
    /// </summary>
    [Theory]
    [InlineData("7h", "7d", 1)]
    [InlineData("7d", "7h", -1)]
    [InlineData("Ah", "2s", -1)]
    [InlineData("2s", "Ah", 1)]
    [InlineData("2h", "2d", 1)]
    [InlineData("2h 2s", "2d 2c", 1)]
    [InlineData("2c 2d", "2s", -1)]
    [InlineData("2s", "2c 2d", 0)]
    [InlineData("9s 9h", "8c 8d", 1)]
    [InlineData("2s 2c", "As Ah", 1)]
    [InlineData("As Ah", "2s 2c", -1)]
    [InlineData("5s 5h 5d", "4s 4h 4d", 1)]
    [InlineData(ThreePairs, "2h", 1)]
    [InlineData(ThreePairs, "2d 2h", 0)]
    [InlineData("4s 4c 4d 4h", "2d 2h", 1)]
    [InlineData("4s 4c 4d 4h", "Js Jh Qs Qh Ks Kh", 1)]
    [InlineData("4s 4c 4d 4h", FourPairs, -1)]
    [InlineData("4s 4c 4d 4h", "2h", 1)]
    [InlineData(FourPairs, "4s 4c 4d 4h", 1)]
    [InlineData(FourPairs, "2c 2h", 1)]
    [InlineData(FivePairs, "2h", 0)]
    [InlineData(FivePairs, "2c 2h", 0)]
    [InlineData(FivePairs, "Js Jc Jd Jh", 0)]
    [InlineData(FivePairs, FourPairs, 0)]
    [InlineData("4s 5s 6h", "3s 4d 5d", 1)]
    [InlineData("4s 5s 6h 7h", "3s 4d 5d", 0)]
    [InlineData("3s 4s 5h", "3d 4d 5d", 1)]
    [InlineData("3s 4s 5h", "3s 4h", 0)]
    [InlineData("3s 4h", "3d", 0)]
    [InlineData("9s", "9s", 0)]
    [InlineData("9s 9h", "3d 4d 5d", 0)]
    public void Beat_test(string left, string right, int sign)
    {
        var comparator = new TLCardsOutComparator();
        Assert.Equal(sign, Math.Sign(comparator.Compare(new CardsOut(Hand.Of(left)), new CardsOut(Hand.Of(right)))));
    }

    /// <summary>
    /// An empty challenge is a lead, which any real play may make, but "8s 9h" is no play and is
    /// refused. Five pairs do not beat four pairs here.
    /// </summary>
    [Theory]
    [InlineData(FivePairs, "2h", true)]
    [InlineData(FivePairs, "2c 2h", true)]
    [InlineData(FivePairs, "Js Jc Jd Jh", true)]
    [InlineData(FivePairs, "Js Jh Qs Qh Ks Kh", true)]
    [InlineData(FivePairs, FourPairs, false)]
    [InlineData("8s", "", true)]
    [InlineData("8s 9h", "", false)]
    [InlineData("8s", "9h", false)]
    [InlineData("10s", "9h", true)]
    public void Table_accepts_beats_the_offered_five_pairs_and_any_lead(string play, string challenge, bool accepted)
    {
        Assert.Equal(accepted, TLPlayRule.Accepts(Hand.Of(play), Hand.Of(challenge)));
    }

    /// <summary>
    /// The method is given no answering cards, so true says that four pairs may reply, not that a
    /// particular four pairs is high enough.
    /// </summary>
    [Theory]
    [InlineData("2s", true)]
    [InlineData("2s 2h", true)]
    [InlineData("5s 5h 5d 5c", true)]
    [InlineData(ThreePairs, true)]
    [InlineData(FourPairs, true)]
    [InlineData("3s", false)]
    [InlineData("4s 4h", false)]
    [InlineData("5s 5h 5d", false)]
    [InlineData("3s 4s 5s", false)]
    [InlineData(FivePairs, false)]
    public void Four_pairs_answer_a_two_a_pair_of_twos_a_four_of_a_kind_and_three_or_four_pairs(string challenge, bool answered)
    {
        Assert.Equal(answered, TLPlayRule.FourPairsMayAnswer(Hand.Of(challenge)));
    }
}

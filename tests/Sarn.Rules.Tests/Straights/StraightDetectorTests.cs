/*
 * Exercises StraightDetector, which gathers cards through put or takes a whole list in isStraight,
 * and then reports the deciding card and the run from the top down. The state lives in the
 * detector, so each case starts with a new one.
 */
using Sarn.Rules.Straights;

namespace Sarn.Rules.Tests.Straights;

public class StraightDetectorTests
{
    /// <summary>
    /// Two cards are enough for a run. When both a king and a two are present, as in the
    /// thirteen-card row, the ace counts high and the two ends the list.
    /// </summary>
    [Theory]
    [InlineData("10s Jh Qd Kc Ah", "Ah", "Ah Kc Qd Jh 10s")]
    [InlineData("Ac 2d 3s 4h 5c", "5c", "5c 4h 3s 2d Ac")]
    [InlineData("Qs Ks Ad", "Ad", "Ad Ks Qs")]
    [InlineData("3h Ac 2s", "3h", "3h 2s Ac")]
    [InlineData("2s 3s 4d", "4d", "4d 3s 2s")]
    [InlineData("Jd Qs Kh", "Kh", "Kh Qs Jd")]
    [InlineData("Ks As", "As", "As Ks")]
    [InlineData("As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js Qs Ks", "As", "As Ks Qs Js 10s 9s 8s 7s 6s 5s 4s 3s 2s")]
    public void Straights_yield_their_deciding_card_and_the_run_top_down(string cards, string highest, string sorted)
    {
        var detector = new StraightDetector();

        Assert.True(detector.isStraight(Hand.Of(cards)));
        // Same demands the very Card object that Hand.One returns, not just an equal one.
        Assert.Same(Hand.One(highest), detector.getHighestCard());
        Assert.Equal(sorted, Hand.Text(detector.getSortedCardsDesc()));
    }

    [Theory]
    [InlineData("Ks Ah 2d")]      // no run around the corner
    [InlineData("As Qh Jd")]      // an ace joins only next to the king or the two
    [InlineData("As")]
    [InlineData("5s 5h 6d")]      // the second five is refused
    [InlineData("3s 5h 6d")]      // gap below the five
    [InlineData("As 2h Kd Qc")]   // ace high: the two lies outside K Q
    [InlineData("")]
    public void Non_straights_are_refused(string cards)
    {
        Assert.False(new StraightDetector().isStraight(Hand.Of(cards)));
    }

    /// <summary>
    /// Without the 8h, 7s and 8s would be a run. A false result from put does not undo the call, so
    /// the detector no longer reports a straight. Asking an empty detector for its highest card
    /// throws.
    /// </summary>
    [Fact]
    public void Put_refuses_a_repeated_rank_and_the_refused_card_still_counts()
    {
        var detector = new StraightDetector();

        Assert.True(detector.put(Hand.One("7s")));
        Assert.True(detector.put(Hand.One("8s")));
        Assert.False(detector.put(Hand.One("8h")));
        Assert.False(detector.isStraight());
        Assert.Throws<InvalidOperationException>(() => new StraightDetector().getHighestCard());
    }

    /// <summary>
    /// The jack is accepted while the ten is still missing, so put does not check for gaps;
    /// isStraight does.
    /// </summary>
    [Fact]
    public void Cards_put_one_by_one_are_tested_in_any_order()
    {
        var detector = new StraightDetector();
        foreach (var card in Hand.Of("9d Jc 10h"))
        {
            Assert.True(detector.put(card));
        }

        Assert.True(detector.isStraight());
        Assert.Same(Hand.One("Jc"), detector.getHighestCard());
    }
}

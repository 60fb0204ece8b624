/*
 * Follows a Sam play from its cards to the table's verdict. SamCardsOutSet.getSamCardsOut turns a
 * list into a play or null, SamCardsOutComparator compares two plays, and SamPlayRule.Accepts must
 * agree with a positive result. SamSuggestion builds answers to a challenge, which the last test
 * feeds back into SamPlayRule on random deals.
 */
using Sarn.Protocol;
using Sarn.Rules.Sam;

namespace Sarn.Rules.Tests.Sam;

public class SamRulesTests
{
    /// <summary>
    /// The deciding rank of a straight depends on where the ace stands: A-2-3 is decided by the
    /// three, Q-K-A by the ace. The cards of a straight come back in ascending order with the ace
    /// at the end it serves.
    /// </summary>
    [Theory]
    [InlineData("2s", SamCardsOutType.HEO, Rank.DEUCE, "2s")]
    [InlineData("Ah", SamCardsOutType.SINGLE, Rank.ACE, "Ah")]
    [InlineData("2s 2h", SamCardsOutType.COUPLE, Rank.DEUCE, "2s 2h")]
    [InlineData("9s 9h 9d", SamCardsOutType.TRIPLE, Rank.NINE, "9s 9h 9d")]
    [InlineData("9s 9h 9d 9c", SamCardsOutType.QUADRO, Rank.NINE, "9s 9h 9d 9c")]
    [InlineData("3s Ah 2d", SamCardsOutType.STRAIGHT, Rank.THREE, "Ah 2d 3s")]
    [InlineData("Ks Qh Ad", SamCardsOutType.STRAIGHT, Rank.ACE, "Qh Ks Ad")]
    [InlineData("2s 3h 4d", SamCardsOutType.STRAIGHT, Rank.FOUR, "2s 3h 4d")]
    [InlineData("As 2s 3s 4s 5s 6s 7s 8s 9s 10s", SamCardsOutType.STRAIGHT, Rank.TEN, "As 2s 3s 4s 5s 6s 7s 8s 9s 10s")]
    [InlineData("5s 6s 7s 8s 9s 10s Js Qs Ks As", SamCardsOutType.STRAIGHT, Rank.ACE, "5s 6s 7s 8s 9s 10s Js Qs Ks As")]
    [InlineData("2s 3s 4s 5s 6s 7s 8s 9s 10s Js Qs Ks", SamCardsOutType.STRAIGHT, Rank.KING, "2s 3s 4s 5s 6s 7s 8s 9s 10s Js Qs Ks")]
    public void Classifies_plays(string cards, SamCardsOutType type, Rank deciding, string playCards)
    {
        var play = SamCardsOutSet.getSamCardsOut(Hand.Of(cards));
        Assert.NotNull(play);
        Assert.Equal(type, play.type);
        Assert.Equal(deciding, play.highestRank);
        Assert.Equal(playCards, Hand.Text(play.cards));
    }

    /// <summary>
    /// An ace may not link king and two. Both eleven-card runs with an ace are refused, although
    /// ten-card ones and the twelve cards from two to king are plays. The same card twice is not a
    /// pair.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("3s 4h")]
    [InlineData("2s 3h 5d")]
    [InlineData("Ks Ah 2d")]
    [InlineData("Js Qh Kd As 2c")]
    [InlineData("3s 4h 4d 5c")]
    [InlineData("As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js")]
    [InlineData("4s 5s 6s 7s 8s 9s 10s Js Qs Ks As")]
    [InlineData("As Qs Js")]
    [InlineData("9s 9s")]
    public void No_play(string cards)
    {
        Assert.Null(SamCardsOutSet.getSamCardsOut(Hand.Of(cards)));
    }

    /// <summary>
    /// Zero covers equal plays and those that cannot be compared, such as straights of different
    /// length. The relation is not symmetric: a two against an ace gives 1, but the ace against the
    /// two gives 0, so this comparator does not suit sorting.
    /// </summary>
    [Theory]
    [InlineData("5s 6h 7d", "3s 4h 5d", 1)]
    [InlineData("3s 4h 5d 6c", "7s 8h 9d", 0)]
    [InlineData("7s 8h 9d", "3s 4h 5d 6c", 0)]
    [InlineData("2s", "Ah", 1)]
    [InlineData("Ah", "2s", 0)]
    [InlineData("3s 3h 3d 3c", "2s", 1)]
    [InlineData("3s 3h 3d 3c", "4s", 0)]
    [InlineData("3s 3h 3d 3c", "5s 5h", 0)]
    [InlineData("5s 5h 5d 5c", "3s 3h 3d 3c", 1)]
    [InlineData("5s", "5h", 0)]
    [InlineData("2s 2h", "As Ah", 1)]
    [InlineData("4s", "9h", -1)]
    public void Beat_test(string left, string right, int sign)
    {
        var result = new SamCardsOutComparator().Compare(
            SamCardsOutSet.getSamCardsOut(Hand.Of(left)), SamCardsOutSet.getSamCardsOut(Hand.Of(right)));
        Assert.Equal(sign, Math.Sign(result));
        // A tie is not enough to play: 5s on 5h compares as 0 and must be refused.
        Assert.Equal(sign > 0, SamPlayRule.Accepts(Hand.Of(left), Hand.Of(right)));
    }

    /// <summary>
    /// A pick can force a stronger play: against 9c the 10s is enough, but with 2d picked the
    /// answer is 2d. The result is empty when nothing beats the challenge, and also when the
    /// challenge is empty or is no play.
    /// </summary>
    [Theory]
    [InlineData("3s 5h 9d Kc", "2s", "", "")]
    [InlineData("10s Kh 2d", "9c", "", "10s")]
    [InlineData("10s Kh 2d", "9c", "2d", "2d")]
    [InlineData("5s 5h 8s 8h Js Jh", "7s 7h", "", "8s 8h")]
    [InlineData("7s 8h 9d 10c", "4s 5h 6d", "", "7s 8h 9d")]
    [InlineData("4s 4h 4d 4c 9s", "2h", "", "4s 4h 4d 4c")]
    [InlineData("4s 5s", "", "", "")]
    [InlineData("4s 5s", "3s 4h", "", "")]
    public void Best_is_the_weakest_beating_play_holding_the_picks(string hand, string challenge, string picks, string expected)
    {
        Assert.Equal(expected, Hand.Text(SamSuggestion.best(Hand.Of(hand), Hand.Of(challenge), Hand.Of(picks))));
    }

    /// <summary>
    /// The run of all four cards is missing because a straight answers one of its own length. The
    /// order starts from the lowest run.
    /// </summary>
    [Fact]
    public void Candidates_come_in_generator_order()
    {
        var found = SamSuggestion.findAllCard(Hand.Of("7s 8h 9d 10c"), Hand.Of("4s 5h 6d"));
        Assert.Equal(["7s 8h 9d", "8h 9d 10c"], found.Select(Hand.Text));
    }

    [Fact]
    public void Every_candidate_is_accepted_by_the_table()
    {
        var random = new Random(106);
        var deck = Card.cards.ToArray();
        for (var n = 0; n < 2000; n++)
        {
            random.Shuffle(deck);
            var hand = deck.Take(10).ToList();
            var size = random.Next(1, 5);
            // Drawn from behind the ten cards of the hand, so hand and challenge share no card.
            var challenge = deck.Skip(10).Take(size).ToList();
            // Most random groups are no play; a single card is one, so the challenge falls back to
            // the first card.
            if (SamCardsOutSet.getSamCardsOut(challenge) is null)
            {
                challenge = deck.Skip(10).Take(1).ToList();
            }
            foreach (var candidate in SamSuggestion.findAllCard(hand, challenge))
            {
                Assert.True(SamPlayRule.Accepts(candidate, challenge));
            }
            // IsFold must be true exactly when there is no candidate.
            Assert.Equal(SamSuggestion.findAllCard(hand, challenge).Count == 0, SamSuggestion.IsFold(hand, challenge));
        }
    }
}

/*
 * Pins the melds that PhomSolver picks, first on written hands and then as general properties on
 * seeded ones. OrderCards returns the melds with the leftovers as a last group, while TakenCards
 * returns melds alone and leaves the unmelded cards in the list it was given. Tests of TakenCards
 * therefore keep that list and check it after the call.
 */
using Sarn.Protocol;
using Sarn.Rules.Phom;

namespace Sarn.Rules.Tests.Phom;

public class PhomSolverTests
{
    /// <summary>
    /// In "5s 6s 7s 7h 7d" the seven of spades fits a run worth 18 or a set worth 21, and the set
    /// is expected. Adding 7c frees that seven, so both melds fit. "Qs Ks As" comes back as one
    /// group of leftovers, since an ace does not meld above the king.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Kd", "Kd")]
    [InlineData("3c 5c 7s 7h 8s Kd", "7h 7s 8s 3c 5c Kd")]
    [InlineData("2s As 3s", "As 2s 3s")]
    [InlineData("Qs Ks As", "Qs Ks As")]
    [InlineData("3s 4s 5s 6s 6h 6d", "3s 4s 5s | 6s 6h 6d")]
    [InlineData("5s 6s 7s 7h 7d", "7s 7h 7d | 5s 6s")]
    [InlineData("5s 6s 7s 7h 7d 7c", "5s 6s 7s | 7h 7d 7c")]
    [InlineData("As 2s 3s 4h 5h 6h 7c 8c 9c Jd Qd Kd", "4h 5h 6h | 7c 8c 9c | Jd Qd Kd | As 2s 3s")]
    [InlineData("3s 4s 5s 6s 7s 8s 9s", "3s 4s 5s 6s 7s 8s 9s")]
    public void OrderCards_groups_the_best_melds_then_the_rest(string hand, string expected)
    {
        Assert.Equal(expected, Cards.Groups(PhomSolver.OrderCards(Cards.Of(hand))));
    }

    /// <summary>
    /// The hand holds four separate runs. Three become melds, and the lowest, worth 1 + 2 + 3 = 6,
    /// is the fourth group as leftovers.
    /// </summary>
    [Fact]
    public void OrderCards_never_picks_more_than_three_melds()
    {
        var groups = PhomSolver.OrderCards(Cards.Of("As 2s 3s 4h 5h 6h 7c 8c 9c Jd Qd Kd"));
        Assert.Equal(4, groups.Count);
        Assert.Equal("As 2s 3s", Cards.Text(groups[^1]));
    }

    /// <summary>
    /// The outcome is all or nothing. With "4s 5s 6s" and taken "3s 7s", one run would hold both
    /// taken cards and five cards cannot make two melds, so nothing is melded and the taken cards
    /// stay at the end of the list. With "4s 5s 6s 7s" and "3s 8s" two runs of three work.
    /// </summary>
    [Theory]
    [InlineData("3s 4s", "5s", "3s 4s 5s", "")]
    [InlineData("3s", "4s 5s", "", "3s 4s 5s")]
    [InlineData("4s 5s 6s", "3s 7s", "", "4s 5s 6s 3s 7s")]
    [InlineData("4s 5s 6s 7s", "3s 8s", "3s 4s 5s | 6s 7s 8s", "")]
    [InlineData("7h 7d 7c", "7s", "7s 7h 7d 7c", "")]
    [InlineData("7h 7d", "7s", "7h 7d 7s", "")]
    [InlineData("7h 7d 9c", "7s", "7h 7d 7s", "9c")]
    [InlineData("Qs Ks", "As", "", "Qs Ks As")]
    [InlineData("2s 3s 8h 8d", "As 8c", "As 2s 3s | 8h 8d 8c", "")]
    [InlineData("", "", "", "")]
    public void TakenCards_melds_each_taken_card_in_a_meld_of_its_own(string hand, string taken, string expected, string left)
    {
        // Kept in a variable because TakenCards adds the taken cards to it and removes the melded
        // ones.
        var cards = Cards.Of(hand);
        Assert.Equal(expected, Cards.Groups(PhomSolver.TakenCards(cards, Cards.Of(taken))));
        Assert.Equal(left, Cards.Text(cards));
    }

    [Theory]
    // four straights, room for three: the spade and heart runs tie on every key, the spades come first
    [InlineData("As 2s 3s Ah 2h 3h 4c 5c 6c 4d 5d 6d", "As 2s 3s | 4c 5c 6c | 4d 5d 6d | Ah 2h 3h")]
    [InlineData("Ah 2h 3h As 2s 3s 4c 5c 6c 4d 5d 6d", "Ah 2h 3h | 4c 5c 6c | 4d 5d 6d | As 2s 3s")]
    public void Equal_candidates_go_to_the_earliest_generated(string hand, string expected)
    {
        Assert.Equal(expected, Cards.Groups(PhomSolver.OrderCards(Cards.Of(hand))));
    }

    [Fact]
    public void Seeded_hands_give_disjoint_valid_melds_holding_every_taken_card_once()
    {
        // These two sets judge each returned group on its own, apart from the search that built
        // it.
        var straight = new PhomTypeSet(PhomType.STRAIGHT);
        var sameRank = new PhomTypeSet(PhomType.SAME_RANK);
        var random = new Random(20261227);
        for (var round = 0; round < 2000; round++)
        {
            var deck = Card.cards.OrderBy(_ => random.Next()).ToList();
            // hands rich in shared cards: draw from a few ranks and two suits
            var pool = deck.Where(c => (int)c.rank % 5 < 3).Take(14).ToList();
            // The hand has at most 10 cards and the taken ones follow it in the pool, at most 2,
            // so they never overlap.
            var hand = pool.Take(random.Next(0, 11)).ToList();
            var taken = pool.Skip(hand.Count).Take(random.Next(0, 3)).ToList();

            var ordered = PhomSolver.OrderCards([.. hand]);
            // The equal total and the equal distinct count together show that no card is lost or
            // doubled.
            Assert.Equal(hand.Count, ordered.Sum(g => g.Count));
            Assert.Equal(hand.Count, ordered.SelectMany(g => g).Distinct().Count());

            var cards = new List<Card>(hand);
            var groups = PhomSolver.TakenCards(cards, taken);
            var melded = groups.SelectMany(g => g).ToList();
            Assert.Equal(melded.Count, melded.Distinct().Count());
            Assert.True(groups.Count <= 3);
            Assert.All(groups, g => Assert.True(straight.IsCompatible(g) || sameRank.IsCompatible(g), Cards.Text(g)));
            // No groups means that no valid choice was found, and the checks on taken cards then
            // do not apply.
            if (groups.Count > 0)
            {
                Assert.All(taken, t => Assert.Single(groups, g => g.Contains(t)));
                Assert.All(groups, g => Assert.True(g.Count(taken.Contains) <= 1));
            }
            // Each card is either melded or left: 8 held and 2 taken may end as 6 melded and 4
            // left.
            Assert.Equal(hand.Count + taken.Count, melded.Count + cards.Count);
        }
    }
}

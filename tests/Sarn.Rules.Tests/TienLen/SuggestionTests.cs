/*
 * Worked examples pin down what TLMNSuggestion suggests, in which order it finds candidates and
 * when it folds, along with the CardsOutSet and ListUtil helpers it can be built on. Hands are
 * written as text, read by Hand.Of and compared through Hand.Text, so the order of cards counts as
 * well as their identity. A last test deals random hands and checks each candidate found against
 * TLPlayRule, using RandomPlay to draw a challenge from the cards left over.
 */
using Sarn.Protocol;
using Sarn.Rules.TienLen;

namespace Sarn.Rules.Tests.TienLen;

public class SuggestionTests
{
    /// <summary>
    /// An empty expected text means no suggestion. On 9d the hand 5s 9s 9h 10c gives 9h, the first
    /// single that wins; picking 10c moves the answer to 10c, and picking 5s leaves nothing, as 5s
    /// does not beat 9d. In the last two rows the challenge is empty or no valid play.
    /// </summary>
    [Theory]
    [InlineData("5s 9s 9h 10c", "9d", "", "9h")]
    [InlineData("5s 9s 9h 10c", "9d", "10c", "10c")]
    [InlineData("5s 9s 9h 10c", "9d", "5s", "")]
    [InlineData("7c 7d 7h", "6d 6h", "", "7c 7d")]
    [InlineData("7c 7d 7h", "6d 6h", "7h", "7c 7h")]
    [InlineData("4s 5s 5h 6s", "3d 4d 5d", "", "4s 5s 6s")]
    [InlineData("2h 8s 8c 8d 8h", "2s", "", "8s 8c 8d 8h")]
    [InlineData("3s 3h 4s 4h 5s 5h 6s 6h 7s 7h Ks", "2d", "", "3s 3h 4s 4h 5s 5h 6s 6h 7s 7h")]
    [InlineData("3s 3h 4s 4h 5s 5h 6s 6h Js Jh Jd Jc", "2d 2h", "", "3s 3h 4s 4h 5s 5h 6s 6h")]
    [InlineData("4s 5s 6h 7h 8d", "3s 4d 5d 6d", "", "4s 5s 6h 7h")]
    [InlineData("Ks 2s", "Ah", "", "2s")]
    [InlineData("2s 2h Kd", "Ac Ad", "", "2s 2h")]
    [InlineData("5s 6s 7s", "", "", "")]
    [InlineData("5s 6s 7s", "5d 6h", "", "")]
    public void Best_is_the_largest_candidate_first_found_holding_the_picks(string hand, string challenge, string picks, string expected)
    {
        var best = TLMNSuggestion.best(Hand.Of(hand), Hand.Of(challenge), Hand.Of(picks));
        Assert.Equal(expected, Hand.Text(best));
        // An empty suggestion means a fold only when nothing was picked: with 5s picked there is
        // no suggestion, yet 9h still beats 9d.
        Assert.Equal(expected.Length == 0 && picks.Length == 0, TLMNSuggestion.IsFold(Hand.Of(hand), Hand.Of(challenge)));
    }

    /// <summary>
    /// Same-kind plays come before stronger kinds, so 2h precedes the four eights, and combinations
    /// advance from the rightmost card first.
    /// </summary>
    [Theory]
    [InlineData("7c 7d 7h", "6d 6h", "7c 7d|7c 7h|7d 7h")]
    [InlineData("4s 5s 5h 6s", "3d 4d 5d", "4s 5s 6s|4s 5h 6s")]
    [InlineData("2h 8s 8c 8d 8h", "2s", "2h|8s 8c 8d 8h")]
    [InlineData("4s 5s 6s 7s 8s", "3d 4d 5d 6d", "4s 5s 6s 7s|5s 6s 7s 8s")]
    public void Candidates_come_in_search_order(string hand, string challenge, string expected)
    {
        var all = TLMNSuggestion.findAllCard(Hand.Of(hand), Hand.Of(challenge))
            .Where(c => CardsOutSet.type(c) != CardsOutType.UNCATEGORIZED);
        Assert.Equal(expected, string.Join("|", all.Select(Hand.Text)));
    }

    [Fact]
    public void Pairs_against_a_two_offer_five_four_and_three_pair_sequences()
    {
        // The five-pair run gives one candidate and the four-pair runs two; three in all is below
        // the four that end the search, so three-pair runs follow.
        var found = TLMNSuggestion.findAllCard(Hand.Of("3s 3h 4s 4h 5s 5h 6s 6h 7s 7h"), Hand.Of("2d"))
            .Select(CardsOutSet.type).Distinct().ToList();
        Assert.Equal([CardsOutType.FIVE_STRAIGHT_COUPLE, CardsOutType.FOUR_STRAIGHT_COUPLE, CardsOutType.THREE_STRAIGHT_COUPLE], found);

        // four candidates after the four-pair search end it before the three pairs
        var many = TLMNSuggestion.findAllCard(Hand.Of("3s 3h 3d 4s 4h 4d 5s 5h 6s 6h"), Hand.Of("2d")).Select(CardsOutSet.type).Distinct();
        // Three ways to pair the threes times three ways to pair the fours make nine four-pair
        // runs.
        Assert.Equal([CardsOutType.FOUR_STRAIGHT_COUPLE], many);

        // Without Distinct the list must hold exactly one candidate; the lone 6s cannot extend the
        // run.
        var smaller = TLMNSuggestion.findAllCard(Hand.Of("3s 3h 4s 4h 5s 5h 6s"), Hand.Of("2d")).Select(CardsOutSet.type);
        Assert.Equal([CardsOutType.THREE_STRAIGHT_COUPLE], smaller);
    }

    /// <summary>
    /// A card equal to the challenge does not beat it, so Ah against Ah folds; an empty hand or an
    /// empty table folds too.
    /// </summary>
    [Theory]
    [InlineData("3s 4d 5h 9c Kd Ah", "Ah", true)]
    [InlineData("3s 4d 5h 9c Kd 2s", "Ah", false)]
    [InlineData("", "Ah", true)]
    [InlineData("3s", "", true)]
    public void Fold_test(string hand, string challenge, bool fold)
    {
        Assert.Equal(fold, TLMNSuggestion.IsFold(Hand.Of(hand), Hand.Of(challenge)));
    }

    /// <summary>
    /// The cut takes pairs outside the run and the lowest card of a triple (3s 3h 3d keeps 3h 3d).
    /// Six pairs in a row come back as the lowest five, which is not a four-pair run, and a gap
    /// between 4 and 6 leaves the cards as they were.
    /// </summary>
    [Theory]
    [InlineData("3s 3h 4s 4h 5s 5h 6s 6h 8s 8h Kd", "3s 3h 4s 4h 5s 5h 6s 6h", true)]
    [InlineData("3s 3h 5s 5h 6s 6h 7s 7h 8s 8h", "5s 5h 6s 6h 7s 7h 8s 8h", true)]
    [InlineData("3s 3h 3d 4s 4h 5s 5h 6s 6h", "3h 3d 4s 4h 5s 5h 6s 6h", true)]
    [InlineData("3s 3h 4s 4h 6s 6h 7s 7h", "3s 3h 4s 4h 6s 6h 7s 7h", false)]
    [InlineData("3s 3h 4s 4h 5s 5h 6s 6h 7s 7h 8s 8h", "3s 3h 4s 4h 5s 5h 6s 6h 7s 7h", false)]
    public void Four_pair_search_cuts_extra_pairs(string cards, string expected, bool isFourPairs)
    {
        Assert.Equal(expected, Hand.Text(CardsOutSet.FourStraightCoupleInHand(Hand.Of(cards))));
        Assert.Equal(isFourPairs, CardsOutSet.IsFourStraightCoupleInHand(Hand.Of(cards)));
    }

    [Fact]
    public void List_helpers_follow_their_orders()
    {
        // The input need not be sorted: 5, 3, 4 still gives 3, 4, 5, while 13 alone is too short a
        // run.
        Assert.Equal(
            [[3, 4, 5], [9, 10, 11]],
            ListUtil.ConsecutiveSequences([5, 3, 4, 9, 10, 11, 13], 3));
        Assert.Equal(
            ["ab", "ac", "bc"],
            ListUtil.getCombinationsFor(['a', 'b', 'c'], 2).Select(s => new string([.. s])));
        Assert.Equal(
            ["abc", "abd", "acd", "bcd"],
            ListUtil.getCombinationsFor(['a', 'b', 'c', 'd'], 3).Select(s => new string([.. s])));
        // Choosing zero cards yields one empty set, not an empty list; asking for more cards than
        // there are yields no set.
        Assert.Single(ListUtil.getCombinationsFor(['a', 'b', 'c', 'd'], 0));
        Assert.Empty(ListUtil.getCombinationsFor(['a', 'b', 'c', 'd'], 5));
        // Only neighbouring items form a set here, so "ac" is absent; for fours this works when
        // equal ranks lie side by side.
        Assert.Equal(["ab", "bc", "cd"], ListUtil.ItemCombinations(['a', 'b', 'c', 'd'], 2).Select(s => new string([.. s])));
        // 13 choose 6 is 1716.
        Assert.Equal(1716, ListUtil.getCombinationsFor(Card.cards.Take(13).ToList(), 6).Count);
    }

    [Fact]
    public void Filter_keeps_only_cards_in_runs_of_three_ranks()
    {
        var cards = Hand.Of("3s 3h 4s 4h 5s 5h 8s 8h 9s 9h 10s Ks Kh");
        // The result can be ignored because the filter removes cards from the list itself.
        TLMNSuggestion._FilterCard(cards);
        Assert.Equal("3s 3h 4s 4h 5s 5h 8s 8h 9s 9h 10s", Hand.Text(cards));

        // Ten cards are not above the threshold, so even the kings and eights outside a run stay.
        var short10 = Hand.Of("3s 3h 4s 4h 5s 5h 8s 8h Ks Kh");
        Assert.Equal(10, TLMNSuggestion._FilterCard(short10).Count);
    }

    [Fact]
    public void Every_candidate_is_accepted_by_the_table()
    {
        var random = new Random(103);
        var deck = Card.cards.ToArray();
        for (var n = 0; n < 2000; n++)
        {
            random.Shuffle(deck);
            var hand = deck.Take(13).ToList();
            // Hand and challenge come from separate parts of one deck, so they share no card.
            var challenge = RandomPlay(deck.Skip(13).ToList(), random);
            if (challenge.Count == 0)
            {
                continue;
            }
            foreach (var candidate in TLMNSuggestion.findAllCard(hand, challenge))
            {
                Assert.True(TLPlayRule.Accepts(candidate, challenge), $"{Hand.Text(candidate)} on {Hand.Text(challenge)}");
            }
        }
    }

    // some classified play found in the rest of the deck: tries subsets of a random size until one classifies
    private static List<Card> RandomPlay(List<Card> rest, Random random)
    {
        TLUtils.RankSort(rest);
        // Even sizes draw from these same-rank cards, which makes pairs and pair runs likelier to
        // turn up; the copy keeps the helper away from rest itself.
        var pairs = CardsOutSet.FindSameRankInHand([.. rest]);
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var size = new[] { 1, 1, 2, 2, 3, 3, 4, 5, 6, 8 }[random.Next(10)];
            var source = size is 2 or 4 or 6 or 8 ? pairs : rest;
            // Math.Max keeps the bound positive when the source is shorter than the size: 5 cards
            // for size 8 would give -2. The short pick that results is rejected by the count
            // check.
            var start = random.Next(Math.Max(1, source.Count - size + 1));
            var pick = source.Skip(start).Take(size).ToList();
            if (pick.Count == size && CardsOutSet.type(pick) != CardsOutType.UNCATEGORIZED)
            {
                return pick;
            }
        }
        // After twenty misses the caller gets an empty play and skips that deal.
        return [];
    }
}

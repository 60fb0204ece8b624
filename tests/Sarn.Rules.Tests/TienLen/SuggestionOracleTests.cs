/*
 * Random hands and challenges are put through both the slow reference search and TLMNSuggestion,
 * and any difference in candidates, their order, the fold answer or the best play fails the test.
 * The helpers build hands by shape, a challenge of a requested kind, and the cards a player has
 * picked. They share the Random passed in, so a seed reproduces a whole run, and one extra draw
 * anywhere changes the cases that follow it. A fixed hand with doubled cards adds one very large
 * result.
 */
using Sarn.Protocol;
using Sarn.Rules.TienLen;

namespace Sarn.Rules.Tests.TienLen;

/// <summary>The fast suggestion search against the reference search: the same candidates in the same order, the same pick.</summary>
public class SuggestionOracleTests
{
    /// <summary>
    /// A kind added here needs its own arm in Challenge; without one it falls into the five-pair
    /// default and fails the type assertion there.
    /// </summary>
    private static readonly CardsOutType[] Kinds =
    [
        CardsOutType.SINGLE, CardsOutType.HEO, CardsOutType.COUPLE, CardsOutType.COUPLE_HEO, CardsOutType.TRIPLE,
        CardsOutType.QUADRO, CardsOutType.STRAIGHT, CardsOutType.THREE_STRAIGHT_COUPLE, CardsOutType.FOUR_STRAIGHT_COUPLE,
        CardsOutType.FIVE_STRAIGHT_COUPLE,
    ];

    [Theory]
    [InlineData(11, "deal")]
    [InlineData(12, "dense")]
    [InlineData(13, "pairs")]
    [InlineData(14, "repeats")]
    public void Fast_search_finds_what_the_reference_finds(int seed, string shape)
    {
        var random = new Random(seed);
        // These counters keep the test from passing on empty work: they are checked after the loop
        // against minimum shares of all hands.
        int hands = 0, ties = 0, picked = 0, found = 0;
        for (var n = 0; n < 2000; n++)
        {
            // Upper bounds of Next are exclusive, so "dense" means 3 to 6 ranks and 6 to 13 cards,
            // and "pairs" means 5 to 8 ranks and 10 to 14 cards.
            var hand = shape switch
            {
                "deal" => Deal(random),
                "dense" => FewRanks(random, random.Next(3, 7), random.Next(6, 14)),
                "pairs" => FewRanks(random, random.Next(5, 9), random.Next(10, 15)),
                _ => WithRepeats(random),
            };
            var challenge = Challenge(random, Kinds[random.Next(Kinds.Length)]);
            hands++;

            // every candidate, in order, from the hand as dealt (not sorted): the hand is left as the reference leaves it
            var oracleHand = new List<Card>(hand);
            // Separate copies are needed because a search may remove cards from the list it is
            // given, as _FilterCard does in place; what remains in both is compared below.
            var fastHand = new List<Card>(hand);
            var expected = SuggestionOracle.findAllCard(oracleHand, challenge);
            var actual = TLMNSuggestion.findAllCard(fastHand, challenge);
            Assert.True(Same(expected, actual), $"{Hand.Text(hand)} on {Hand.Text(challenge)}:\n{Texts(expected)}\n{Texts(actual)}");
            Assert.Equal(Hand.Text(oracleHand), Hand.Text(fastHand));
            found += expected.Count > 0 ? 1 : 0;
            var largest = expected.Count == 0 ? 0 : expected.Max(c => c.Count);
            // A tie means several candidates share the greatest size, the case in which best has
            // to return the first one found.
            ties += expected.Count(c => c.Count == largest) > 1 ? 1 : 0;

            // IsFold and best sort their list in place, so each call gets a fresh copy and the
            // hand keeps its dealt order.
            Assert.Equal(SuggestionOracle.IsFold([.. hand], challenge), TLMNSuggestion.IsFold([.. hand], challenge));
            Assert.Equal(SuggestionOracle.IsFindCard([.. hand], challenge), TLMNSuggestion.IsFindCard([.. hand], challenge));

            var picks = Picks(random, hand, expected);
            picked += picks.Count > 0 ? 1 : 0;
            var best = TLMNSuggestion.best([.. hand], challenge, picks);
            Assert.Equal(Hand.Text(SuggestionOracle.best([.. hand], challenge, picks)), Hand.Text(best));
        }
        // With 2000 hands this asks for more than 200 with candidates, more than 40 with ties and
        // more than 666 with picks.
        Assert.True(found > hands / 10 && ties > hands / 50 && picked > hands / 3, $"{found} found, {ties} ties, {picked} picked of {hands}");
    }

    [Fact]
    public void A_step_with_more_sets_than_its_first_buffer_holds_finds_them_all()
    {
        // three ranks of eight cards each (every card twice): 8 * 8 * 6 straights of three beat the challenge
        var hand = Hand.Of("3s 3c 3d 3h 4s 4c 4d 4h 5s 5c 5d 5h 3s 3c 3d 3h 4s 4c 4d 4h 5s 5c 5d 5h");
        // The two copies of 5s only equal the top card of this challenge, which leaves six of the
        // eight fives able to win.
        var challenge = Hand.Of("3s 4d 5s");
        var expected = SuggestionOracle.findAllCard([.. hand], challenge);
        Assert.True(expected.Count > 256, $"{expected.Count}");
        Assert.True(Same(expected, TLMNSuggestion.findAllCard([.. hand], challenge)));
        Assert.Equal(Hand.Text(SuggestionOracle.best([.. hand], challenge, [])), Hand.Text(TLMNSuggestion.best([.. hand], challenge, [])));
    }

    /// <summary>
    /// The counts are compared first because Zip stops at the shorter list and would hide missing
    /// or extra candidates at the end.
    /// </summary>
    private static bool Same(List<List<Card>> expected, List<List<Card>> actual) =>
        expected.Count == actual.Count && expected.Zip(actual).All(p => p.First.SequenceEqual(p.Second));

    private static string Texts(List<List<Card>> sets) => string.Join(" | ", sets.Select(Hand.Text));

    private static List<Card> Deal(Random random)
    {
        var deck = Card.cards.ToArray();
        random.Shuffle(deck);
        return [.. deck.Take(random.Next(1, 14))];
    }

    // cards drawn from a few neighbouring ranks: many pairs, triples, fours of a kind and pair runs
    private static List<Card> FewRanks(Random random, int ranks, int count)
    {
        // The start is at most 13 - ranks, so the top index stays within 12: six ranks start at 7
        // at the latest and end at the two.
        var start = random.Next(0, 14 - ranks);
        var pool = Enumerable.Range(start, ranks).SelectMany(RankCards).ToArray();
        random.Shuffle(pool);
        return [.. pool.Take(Math.Min(count, pool.Length))];
    }

    private static List<Card> WithRepeats(Random random)
    {
        var hand = random.Next(2) == 0 ? Deal(random) : FewRanks(random, random.Next(3, 6), random.Next(6, 12));
        // Puts in one to three copies of cards already held, at any position including the end, so
        // equal cards need not be neighbours.
        for (var k = random.Next(1, 4); k > 0; k--)
        {
            hand.Insert(random.Next(hand.Count + 1), hand[random.Next(hand.Count)]);
        }
        return hand;
    }

    // the four cards of a rank by Tien len index: three (0) to ace (11), two (12)
    private static IEnumerable<Card> RankCards(int index) =>
        Card.cards.Where(c => TLCardRankTranslator.getRankOrder(c) == (index == 12 ? 20 : index + 3));

    private static Card Any(Random random, int index)
    {
        var cards = RankCards(index).ToArray();
        return cards[random.Next(cards.Length)];
    }

    private static List<Card> OfRank(Random random, int index, int count)
    {
        var cards = RankCards(index).ToArray();
        random.Shuffle(cards);
        return [.. cards.Take(count)];
    }

    private static List<Card> Challenge(Random random, CardsOutType kind)
    {
        // Single cards and pairs draw from indexes 0 to 11, since a two would classify as HEO or
        // COUPLE_HEO; triples and fours may be twos.
        List<Card> play = kind switch
        {
            CardsOutType.SINGLE => [Any(random, random.Next(12))],
            CardsOutType.HEO => [Any(random, 12)],
            CardsOutType.COUPLE => OfRank(random, random.Next(12), 2),
            CardsOutType.COUPLE_HEO => OfRank(random, 12, 2),
            CardsOutType.TRIPLE => OfRank(random, random.Next(13), 3),
            CardsOutType.QUADRO => OfRank(random, random.Next(13), 4),
            CardsOutType.STRAIGHT => Run(random, random.Next(3, 8), 1),
            CardsOutType.THREE_STRAIGHT_COUPLE => Run(random, 3, 2),
            CardsOutType.FOUR_STRAIGHT_COUPLE => Run(random, 4, 2),
            _ => Run(random, 5, 2),
        };
        // Shuffles the list's own storage, so neither search can count on a sorted challenge.
        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(play));
        Assert.Equal(kind, CardsOutSet.type(play));
        return play;
    }

    private static List<Card> Run(Random random, int length, int perRank)
    {
        // The highest rank is start + length - 1, at most 11 (the ace), so a run never reaches the
        // two: length 7 starts at 5 at the latest.
        var start = random.Next(0, 13 - length);
        return [.. Enumerable.Range(start, length).SelectMany(r => OfRank(random, r, perRank))];
    }

    // none, cards of a candidate, any cards of the hand, or a card the hand lacks
    private static List<Card> Picks(Random random, List<Card> hand, List<List<Card>> candidates)
    {
        switch (random.Next(6))
        {
            case 0 or 1:
                return [];
            // When there are no candidates, 2 and 3 fall through to the default arm, together with
            // 5.
            case 2 or 3 when candidates.Count > 0:
                var candidate = candidates[random.Next(candidates.Count)];
                return [.. candidate.Where(_ => random.Next(3) == 0).Take(3)];
            case 4:
                return [.. hand.Where(_ => random.Next(6) == 0).Take(2)];
            default:
                // No candidate can hold a card the hand lacks, so best must come back empty for
                // this pick.
                return [Card.cards.FirstOrDefault(c => !hand.Contains(c)) ?? hand[0]];
        }
    }
}

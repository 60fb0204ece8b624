/*
 * Pins how Tien Len sorts a list of cards into play types, and the card order beneath it.
 * CardsOutSet.type must give the same type for any order of the list, which is checked by
 * reversing and by shuffling. ClientTLUtil.CARD_COMPARATOR and TLCardRankTranslator.RANK_ORDER
 * supply the order, with three lowest and two highest. PairRun builds the regular hands that
 * random dealing would seldom give.
 */
using Sarn.Protocol;
using Sarn.Rules.TienLen;

namespace Sarn.Rules.Tests.TienLen;

public class ClassificationTests
{
    /// <summary>
    /// Twos form sets but no runs, neither single nor paired, so "Ks Ad 2h" has no type. One two
    /// and a pair of twos have types of their own, while three or four twos are an ordinary TRIPLE
    /// or QUADRO. A straight needs three cards and a run of pairs three ranks.
    /// </summary>
    [Theory]
    [InlineData("", CardsOutType.UNCATEGORIZED)]
    [InlineData("3s 4s", CardsOutType.UNCATEGORIZED)]
    [InlineData("3s 3h 3d 4s 4h 4d", CardsOutType.UNCATEGORIZED)]
    [InlineData("5s 6h", CardsOutType.UNCATEGORIZED)]
    [InlineData("9d", CardsOutType.SINGLE)]
    [InlineData("2c", CardsOutType.HEO)]
    [InlineData("9c 9h", CardsOutType.COUPLE)]
    [InlineData("2c 2h", CardsOutType.COUPLE_HEO)]
    [InlineData("2c 2h 2s", CardsOutType.TRIPLE)]
    [InlineData("2c 2h 2s 2d", CardsOutType.QUADRO)]
    [InlineData("3s 4d 5h", CardsOutType.STRAIGHT)]
    [InlineData("Js Qd Kh Ac", CardsOutType.STRAIGHT)]
    [InlineData("3s 4s 5s 6s 7s 8s 9s 10s Js Qs Ks As", CardsOutType.STRAIGHT)]
    [InlineData("Ks Ad 2h", CardsOutType.UNCATEGORIZED)]
    [InlineData("As 2d 3h", CardsOutType.UNCATEGORIZED)]
    [InlineData("3s 4h 4d 5s", CardsOutType.UNCATEGORIZED)]
    [InlineData("3s 3h 4c 4d 5s 5h", CardsOutType.THREE_STRAIGHT_COUPLE)]
    [InlineData("3s 3h 4c 4d 5s 5h 6s 6d", CardsOutType.FOUR_STRAIGHT_COUPLE)]
    [InlineData("3s 3h 4c 4d 5s 5h 6s 6d 7c 7h", CardsOutType.FIVE_STRAIGHT_COUPLE)]
    [InlineData("Qs Qh Kc Kd As Ah", CardsOutType.THREE_STRAIGHT_COUPLE)]
    [InlineData("Ks Kh Ac Ad 2s 2h", CardsOutType.UNCATEGORIZED)]
    [InlineData("3s 3h 4c 4d 6s 6h", CardsOutType.UNCATEGORIZED)]
    [InlineData("3s 3h 4c 4d 5s 5h 7s 7d", CardsOutType.UNCATEGORIZED)]
    public void Classifies_plays(string cards, CardsOutType expected)
    {
        Assert.Equal(expected, CardsOutSet.type(Hand.Of(cards)));
        // Reverse changes the list in place, so the cards are parsed anew.
        var reversed = Hand.Of(cards);
        reversed.Reverse();
        Assert.Equal(expected, CardsOutSet.type(reversed));
    }

    /// <summary>
    /// Rank alone would make 7h twice a pair. verifySuits throws because the two entries have one
    /// suit where two are asked for.
    /// </summary>
    [Fact]
    public void A_list_that_repeats_a_card_is_no_play_and_the_suit_check_names_it()
    {
        var twice = new List<Card> { Card.HEARTS_7, Card.HEARTS_7 };

        Assert.Equal(CardsOutType.UNCATEGORIZED, CardsOutSet.type(twice));
        Assert.Equal(CardsOutType.UNCATEGORIZED, CardsOutSet.type([Card.SPADES_3, Card.SPADES_4, Card.SPADES_3]));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => CardsOutSet.CardCompatible.verifySuits(twice, 2));
        // Only the fixed start of the message is checked, which leaves room for more text after
        // it.
        Assert.Contains("verifySuits FAILED, must contain 2 suits: ", error.Message);
    }

    /// <summary>
    /// Within a rank the suits rise from spades through clubs and diamonds to hearts.
    /// </summary>
    [Theory]
    [InlineData("2h As 3d 3s", "3s 3d As 2h")]
    [InlineData("2s 2c 2d 2h Ah Ks", "Ks Ah 2s 2c 2d 2h")]
    public void Card_order_sorts_threes_first_and_twos_last_with_hearts_highest(string cards, string sorted)
    {
        var list = Hand.Of(cards);
        list.Sort(ClientTLUtil.CARD_COMPARATOR);
        Assert.Equal(sorted, Hand.Text(list));
    }

    /// <summary>
    /// The rank decides first and the suit settles pairs, so 8d wins over 8c whatever their place
    /// in the list.
    /// </summary>
    [Theory]
    [InlineData("Qh Ks Ac", "Ac")]
    [InlineData("8d 8c", "8d")]
    [InlineData("7s 7h", "7h")]
    [InlineData("9d 10s Jc", "Jc")]
    public void Highest_card_follows_the_card_order(string cards, string highest)
    {
        Assert.Same(Hand.One(highest), new CardsOut(Hand.Of(cards)).getHighestCard());
    }

    [Fact]
    public void Minimum_counts_and_the_fixed_orders()
    {
        // No list can reach this minimum, so a test on card count cannot accept UNCATEGORIZED.
        Assert.Equal(int.MaxValue, CardsOutSet.getMinNumOfCard(CardsOutType.UNCATEGORIZED));
        Assert.Equal(10, CardsOutSet.getMinNumOfCard(CardsOutType.FIVE_STRAIGHT_COUPLE));
        // The two stands at 20, well above the ace at 14, so the two are not neighbours by number,
        // in line with the refusal of K-A-2.
        Assert.Equal(20, TLCardRankTranslator.RANK_ORDER[Rank.DEUCE]);
        Assert.Equal(14, TLCardRankTranslator.RANK_ORDER[Rank.ACE]);
        Assert.Equal(3, TLCardRankTranslator.RANK_ORDER[Rank.THREE]);
        // The sequence is not numeric, as 11 stands between 6 and 8. Renumbering CardsOutType or
        // reordering the list breaks this check.
        Assert.Equal(
            [0, 1, 2, 4, 5, 6, 11, 8, 9, 12, 13],
            CardsOutSet.CARDS_OUT_TYPES_ASC.Select(t => (int)t));
    }

    /// <summary>
    /// Even rounds deal 1 to 13 random cards, odd rounds use PairRun. The type is taken first, then
    /// a copy is shuffled and must get the same one.
    /// </summary>
    [Fact]
    public void Classification_does_not_depend_on_the_order_of_the_list()
    {
        var random = new Random(18);
        var deck = Card.cards.ToArray();
        for (var n = 0; n < 3000; n++)
        {
            random.Shuffle(deck);
            // a run of neighbouring ranks gives the pair and straight tests real work, a few random cards the rest
            var cards = n % 2 == 0 ? deck.Take(1 + random.Next(13)).ToList() : PairRun(random);
            var expected = CardsOutSet.type(cards);
            var shuffled = cards.ToArray();
            random.Shuffle(shuffled);
            Assert.Equal(expected, CardsOutSet.type(shuffled));
        }
    }

    /// <summary>
    /// Picks 1 to 5 neighbouring ranks from a start of 3 to 11, with one or two cards of each. One
    /// per rank gives straights and two give runs of pairs once there are three ranks; shorter runs
    /// give singles, pairs or no play.
    /// </summary>
    private static List<Card> PairRun(Random random)
    {
        var start = random.Next(3, 12);
        var length = random.Next(1, 6);
        var perRank = random.Next(1, 3);
        var cards = new List<Card>();
        // Stops at the ace's 14. Start 11 with length 5 thus yields four ranks, jack to ace. Going
        // on to 15 would make the lookup below fail, as the two is at 20.
        for (var order = start; order < start + length && order <= 14; order++)
        {
            var rank = TLCardRankTranslator.RANK_ORDER.First(pair => pair.Value == order).Key;
            // Shuffling the cards of the rank before Take varies the suits.
            cards.AddRange(Card.cardsByRank[rank].OrderBy(_ => random.Next()).Take(perRank));
        }
        return cards;
    }
}

/*
 * Checks the arranger that orders thirteen cards into three rows. Its packed row score is held
 * against the resolver and comparator, which serve as the reference. Whole arrangements, from
 * seeded shuffles and chosen hands, must keep the same cards and not foul.
 */
using Sarn.Protocol;
using Sarn.Rules.MauBinh;

namespace Sarn.Rules.Tests.MauBinh;

public class MBArrangerTests
{
    private static readonly MBTypeResolver Resolver = new();

    [Fact]
    public void Packed_row_scores_order_like_the_comparator()
    {
        // The fixed seed repeats the same deals on each run, so a failure can be reproduced.
        var random = new Random(7);
        var comparer = MBBinhLungChecker.typeInfoComparator;
        for (var i = 0; i < 2000; i++)
        {
            var deck = Card.cards.OrderBy(_ => random.Next()).Take(10).ToList();
            var a = deck.Take(5).ToList();
            var b = deck.Skip(5).ToList();
            // Only the signs are compared, since a comparer's magnitude carries no meaning.
            var expected = Math.Sign(comparer.Compare(Resolver.resolveType(a), Resolver.resolveType(b)));
            var actual = Math.Sign(MBArranger.RowScore(a, 0b11111).CompareTo(MBArranger.RowScore(b, 0b11111)));
            Assert.True(expected == actual, $"{string.Join(" ", a)} vs {string.Join(" ", b)}");
            // The type must sit above the low 20 bits, so a better type outweighs whatever those
            // bits hold.
            Assert.Equal(Resolver.resolveType(a).type, (MBType)(MBArranger.RowScore(a, 0b11111) >> 20));
        }
    }

    [Fact]
    public void Seeded_arrangements_are_permutations_and_never_fouled()
    {
        var random = new Random(11);
        for (var i = 0; i < 300; i++)
        {
            var hand = Card.cards.OrderBy(_ => random.Next()).Take(13).ToList();
            var arranged = MBArranger.Arrange(hand);
            // Sorting both sides by deck index ignores placement but still fails on a lost,
            // repeated or foreign card.
            Assert.Equal(hand.OrderBy(c => c.DeckIndex), arranged.OrderBy(c => c.DeckIndex));
            Assert.False(IsFouled(arranged), string.Join(" ", arranged));
        }
    }

    [Theory]
    // trips and pairs that a naive split fouls: the rows must still step down
    [InlineData("7s 7h 7d 2c 3c 4d 5s 9h Jd Ks Qh 8c 10s")]
    [InlineData("Ac Ad Ah As Kc Kd Kh Ks Qc Qd Qh Qs 2h")]
    [InlineData("2s 2h 3c 3d 4s 4h 5c 5d 6s 6h 7c 7d 8s")]
    public void Awkward_hands_arrange_unfouled(string cards)
    {
        var arranged = MBArranger.Arrange(Hands.Parse(cards));
        Assert.False(IsFouled(arranged));
    }

    [Fact]
    public void A_straight_flush_goes_to_chi_one()
    {
        // Spades 9 to K form the only straight flush here; the 3s does not extend it.
        var arranged = MBArranger.Arrange(Hands.Parse("9s 10s Js Qs Ks 2h 2d 7c 4h 5d 8c 3s 6h"));
        Assert.Equal(MBType.STRAIGHT_FLUSH, Resolver.resolveType(MBUtil.GetChi1(arranged)).type);
    }

    [Fact]
    public void Refuses_anything_but_thirteen_cards() =>
        Assert.Throws<ArgumentException>(() => MBArranger.Arrange(Card.cards.Take(12).ToList()));

    /// <summary>
    /// Rows are passed from the first to the third, the order in which strength may not rise.
    /// </summary>
    private static bool IsFouled(List<Card> hand) => MBBinhLungChecker.IsBingLung(
        Resolver.resolveType(MBUtil.GetChi1(hand)),
        Resolver.resolveType(MBUtil.GetChi2(hand)),
        Resolver.resolveType(MBUtil.GetChi3(hand)));
}

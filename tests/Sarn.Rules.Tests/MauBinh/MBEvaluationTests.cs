/*
 * Pins how rows are classified, compared and checked for fouls, and how thirteen-card instant wins
 * are recognised. Card texts are parsed into rows and resolved to a type with its tie-break ranks;
 * the comparator and the foul check work on those results. The instant-win tests pass the whole
 * hand instead, where the order of cards matters because rows are cut from it by position.
 */
using Sarn.Protocol;
using Sarn.Rules.MauBinh;

namespace Sarn.Rules.Tests.MauBinh;

public class MBEvaluationTests
{
    private static readonly MBTypeResolver Resolver = new();

    /// <summary>
    /// Parses and resolves in one step, for rows of five or three cards.
    /// </summary>
    private static MBTypeInfo Row(string cards) => Resolver.resolveType(Hands.Parse(cards));

    /// <summary>
    /// Ranks come with the largest group first and then descending, whatever the input order: "4c
    /// 4h 9h 9s 9d" gives 9 4. The ace ends the list in 5 4 3 2 A, and K A 2 3 4 is no straight.
    /// Three cards make only trips, a pair or a high card, so "Ah Kh Qh" is a high card.
    /// </summary>
    [Theory]
    [InlineData("10s Js Qs Ks As", MBType.STRAIGHT_FLUSH, "A K Q J 10")]
    [InlineData("As 2s 3s 4s 5s", MBType.STRAIGHT_FLUSH, "5 4 3 2 A")]
    [InlineData("Kc Ks 3h Kh Kd", MBType.FOUR_OF_A_KIND, "K 3")]
    [InlineData("9h 9s 9d 4c 4h", MBType.FULL_HOUSE, "9 4")]
    [InlineData("4c 4h 9h 9s 9d", MBType.FULL_HOUSE, "9 4")]
    [InlineData("2h 9h Ah 5h Jh", MBType.FLUSH, "A J 9 5 2")]
    [InlineData("3c 5h 4d 2s As", MBType.STRAIGHT, "5 4 3 2 A")]
    [InlineData("6c 3h 5d 2s 4s", MBType.STRAIGHT, "6 5 4 3 2")]
    [InlineData("Qd Kh As Js 10c", MBType.STRAIGHT, "A K Q J 10")]
    [InlineData("Kc Ah 2d 3s 4s", MBType.HIGH_CARD, "A K 4 3 2")]
    [InlineData("6s 6h 6d Ac 2c", MBType.THREE_OF_A_KIND, "6 A 2")]
    [InlineData("7s 7h 7d", MBType.THREE_OF_A_KIND, "7")]
    [InlineData("3s Jh 3d Jc As", MBType.TWO_PAIR, "J 3 A")]
    [InlineData("Qs 9h Qd 7c 3s", MBType.ONE_PAIR, "Q 9 7 3")]
    [InlineData("9h Qs Qd", MBType.ONE_PAIR, "Q 9")]
    [InlineData("2h 3s 4d", MBType.HIGH_CARD, "4 3 2")]
    [InlineData("Ah Kh Qh", MBType.HIGH_CARD, "A K Q")]
    public void Rows_classify_with_their_tie_break_ranks(string cards, MBType type, string ranks)
    {
        var info = Row(cards);
        Assert.Equal(type, info.type);
        Assert.Equal(Hands.Ranks(ranks), info.ranks);
    }

    /// <summary>
    /// The resolved cards depend on the type: four kings and a three leave just the 3h, while a
    /// flush keeps all five in input order.
    /// </summary>
    [Fact]
    public void Four_of_a_kind_keeps_only_the_card_outside_the_four()
    {
        var info = Row("Kc Ks 3h Kh Kd");
        Assert.Equal([Hands.One("3h")], info.cards);
        var flush = Row("2h 9h Ah 5h Jh");
        Assert.Equal(Hands.Parse("2h 9h Ah 5h Jh"), flush.cards);
    }

    /// <summary>
    /// Type decides first, then ranks from the left. Q 9 7 3 against Q 9 ties because comparison
    /// stops at the shorter list, while Q 9 against Q 10 is settled at the second rank.
    /// </summary>
    [Theory]
    [InlineData("As 2h 3d 4c 5s", "2s 3h 4d 5c 6s", -1)] // wheel is the lowest straight
    [InlineData("10s Jh Qd Kc As", "9s 10h Jd Qc Ks", 1)]
    [InlineData("Qs 9h Qd 7c 3s", "Qh 9d Qc", 0)] // five against three over the shorter list
    [InlineData("Qs 9h Qd 7c 3s", "Qh 10d Qc", -1)]
    [InlineData("6s 6h 6d Ac 2c", "7s 7h 7d", -1)]
    [InlineData("2c 2d 3s 4h 5d", "Ah Kh Qh", 1)] // any pair beats high card
    [InlineData("As Ah 2d 3s 4h", "Ks Kh Ad Qs Jh", 1)] // ace pair over king pair
    public void Comparator_orders_rows(string x, string y, int sign)
    {
        Assert.Equal(sign, Math.Sign(MBBinhLungChecker.typeInfoComparator.Compare(Row(x), Row(y))));
        // Swapping the arguments must flip the sign, and a tie must stay zero, as sorting relies
        // on.
        Assert.Equal(-sign, Math.Sign(MBBinhLungChecker.typeInfoComparator.Compare(Row(y), Row(x))));
    }

    /// <summary>
    /// Each row may equal the one above but not beat it. The last case has the same ranks in the
    /// first two rows with other suits, so suits do not break ties.
    /// </summary>
    [Theory]
    [InlineData("As Ks Qs Js 10s", "2h 2d 5c 7s 9h", "3c 4d 6h", false)]
    [InlineData("2h 2d 5c 7s 9h", "As Ks Qs Js 10s", "3c 4d 6h", true)] // chi 2 stronger than chi 1
    [InlineData("As Ks Qs Js 10s", "6s 6h 6d Ac 2c", "7s 7h 7d", true)] // chi 3 trips above chi 2 trips
    [InlineData("As Ks Qs Js 10s", "Qs 9h Qd 7c 3s", "Qh 9d Qc", false)] // equal rows do not foul
    [InlineData("Qs 9h Qd 7c 3s", "Qc 9s Qh 7d 3c", "2h 4d 5c", false)]
    public void Fouled_when_a_row_beats_the_row_above(string chi1, string chi2, string chi3, bool fouled) =>
        Assert.Equal(fouled, MBBinhLungChecker.IsBingLung(Row(chi1), Row(chi2), Row(chi3)));

    /// <summary>
    /// Many hands fit several patterns, and the expected value shows which wins: thirteen spades of
    /// different ranks are also all one colour, yet give RONG_CUON. For SANH_3 the last three cards
    /// A K Q count as a straight, though the row resolver calls them a high card.
    /// </summary>
    [Theory]
    // all 13 ranks, one suit / mixed
    [InlineData("As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js Qs Ks", MBToiTrangType.RONG_CUON)]
    [InlineData("Ks Qs 3h 4s 5s 6s 7s 8s 9s 10s Js 2s As", MBToiTrangType.SANH_RONG)]
    // colours: twelve red with six pairs is still the colour pattern
    [InlineData("2h 2d 3h 3d 4h 4d 5h 5d 6h 6d 7h 7d 9s", MBToiTrangType.NHAT_DIEM_DEN)]
    [InlineData("2s 2c 3s 3c 4s 4c 5s 5c 6s 6c 7s 7c 9h", MBToiTrangType.NHAT_DIEM_HONG)]
    [InlineData("2h 2d 3h 3d 4h 4d 5h 5d 6h 6d 7h 7d 9h", MBToiTrangType.DONG_HOA)]
    [InlineData("2s 2c 3s 3c 4s 4c 5s 5c 6s 6c 7s 7c 9c", MBToiTrangType.DONG_HOA)]
    // a three and five pairs; a four counts as two pairs
    [InlineData("9s 9h 9d 2s 2h 4c 4d 6s 6h Jc Jd Ks Kh", MBToiTrangType.DOI_5_XAM_1)]
    [InlineData("9s 9h 9d 2s 2h 2c 2d 6s 6h Jc Jd Ks Kh", MBToiTrangType.DOI_5_XAM_1)]
    [InlineData("9s 9h 9d 2s 2h 4c 4d 6s 6h Jc Qd Ks Ah", MBToiTrangType.UNCATEGORY)]
    [InlineData("2s 2h 4c 4d 6s 6h Jc Jd Ks Kh Qs Qh Ad", MBToiTrangType.LUC_PHE_BON)]
    [InlineData("2s 2h 2c 2d 6s 6h Jc Jd Ks Kh Qs Qd Ad", MBToiTrangType.LUC_PHE_BON)]
    // three flushes, in wire order
    [InlineData("2s 5s 7s 9s Js 3h 6h 8h 10h Qh 4c Kc 2c", MBToiTrangType.THUNG_3)]
    // three straights with mixed-suit chi 1
    [InlineData("2s 3h 4d 5c 6s 8h 9d 10c Jc Qs Ac Kd Qh", MBToiTrangType.SANH_3)]
    // chi 1 one suit and a straight, chi 2 and chi 3 mixed straights: only the flush test runs
    [InlineData("2s 3s 4s 5s 6s 8h 9d 10c Jc Qs Ac Kd Qh", MBToiTrangType.UNCATEGORY)]
    [InlineData("2s 3h 4d 5c 6s 8h 9d 10c Jc Qs Ac 2d 4c", MBToiTrangType.UNCATEGORY)]
    public void Instant_wins_in_precedence(string cards, MBToiTrangType expected) =>
        Assert.Equal(expected, MBToiTrangResolver.ResolveToiTrangType(Hands.Parse(cards)));

    /// <summary>
    /// Zero, twelve and fourteen cards give no win, even when all are red and paired; twelve of
    /// these reds plus the 9h do win above.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2h 2d 3h 3d 4h 4d 5h 5d 6h 6d 7h 7d")]
    [InlineData("2h 2d 3h 3d 4h 4d 5h 5d 6h 6d 7h 7d 9h 9d")]
    public void Instant_win_needs_exactly_thirteen_cards(string cards)
    {
        Assert.Equal(MBToiTrangType.UNCATEGORY, MBToiTrangResolver.ResolveToiTrangType(Hands.Parse(cards)));
        // Null is answered like a hand of the wrong size, without an exception.
        Assert.Equal(MBToiTrangType.UNCATEGORY, MBToiTrangResolver.ResolveToiTrangType(null));
    }

    [Fact]
    public void Util_splits_wire_order_into_rows()
    {
        // Positions 0-4, 5-9 and 10-12 form the three rows, so the order of the list carries the
        // arrangement.
        var hand = Card.cards.Take(13).ToList();
        Assert.Equal(hand.Take(5), MBUtil.GetChi1(hand));
        Assert.Equal(hand.Skip(5).Take(5), MBUtil.GetChi2(hand));
        Assert.Equal(hand.Skip(10), MBUtil.GetChi3(hand));
        // Seven cards end before position 10, and the third row comes back empty instead of
        // throwing.
        Assert.Empty(MBUtil.GetChi3(hand.Take(7).ToList()));
    }
}

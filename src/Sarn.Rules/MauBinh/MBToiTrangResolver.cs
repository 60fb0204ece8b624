using Sarn.Protocol;
using Sarn.Rules.Straights;

namespace Sarn.Rules.MauBinh;

/// <summary>Finds the instant-win pattern of a whole 13-card hand in wire order.</summary>
public static class MBToiTrangResolver
{
    /// <summary>The first pattern that holds, strongest tests first; UNCATEGORY for anything but 13 cards.</summary>
    public static MBToiTrangType ResolveToiTrangType(IReadOnlyList<Card>? cards)
    {
        if (cards is null || cards.Count != MBUtil.HandSize || cards.Any(card => card is null))
        {
            return MBToiTrangType.UNCATEGORY;
        }
        if (IsStraight(cards))
        {
            return IsSameSuit(cards) ? MBToiTrangType.RONG_CUON : MBToiTrangType.SANH_RONG;
        }

        var red = CountSuitColor(cards, SuitColor.RED);
        if (red == 12)
        {
            return MBToiTrangType.NHAT_DIEM_DEN;
        }
        if (red == 13)
        {
            return MBToiTrangType.DONG_HOA;
        }
        var black = CountSuitColor(cards, SuitColor.BLACK);
        if (black == 12)
        {
            return MBToiTrangType.NHAT_DIEM_HONG;
        }
        if (black == 13)
        {
            return MBToiTrangType.DONG_HOA;
        }

        var groups = new RankGroups(cards);
        var xam = HasXam(groups);
        if (xam != Rank.UNDEFINED)
        {
            var index = groups.FirstOfSize(3);
            var group = groups.Groups[index];
            groups.RemoveAt(index);
            if (CountDoi(groups) > 4)
            {
                return MBToiTrangType.DOI_5_XAM_1;
            }
            groups.Insert(index, group);
        }
        else if (CountDoi(groups) == 6)
        {
            return MBToiTrangType.LUC_PHE_BON;
        }

        var chi1 = MBUtil.GetChi1(cards);
        if (IsSameSuit(chi1))
        {
            return IsSameSuit(MBUtil.GetChi2(cards)) && IsSameSuit(MBUtil.GetChi3(cards))
                ? MBToiTrangType.THUNG_3
                : MBToiTrangType.UNCATEGORY;
        }
        // Three straights is tested only when chi 1 is not one suit.
        if (IsStraight(chi1) && IsStraight(MBUtil.GetChi2(cards)) && IsStraight(MBUtil.GetChi3(cards)))
        {
            return MBToiTrangType.SANH_3;
        }
        return MBToiTrangType.UNCATEGORY;
    }

    public static bool IsStraight(IReadOnlyList<Card> cards) => new StraightDetector().isStraight(cards);

    public static bool IsSameSuit(IReadOnlyList<Card> cards)
    {
        if (cards.Count == 0)
        {
            return false;
        }
        var suit = cards[0].suit;
        return cards.All(card => ReferenceEquals(card.suit, suit));
    }

    public static int CountSuitColor(IReadOnlyList<Card> cards, SuitColor color) => cards.Count(card => card.suit.color == color);

    /// <summary>Pairs over all groups: a four counts as two, a three as one.</summary>
    internal static int CountDoi(RankGroups groups) => groups.Groups.Sum(group => group.cards.Count / 2);

    /// <summary>The rank of the first group of exactly three cards, or UNDEFINED.</summary>
    internal static Rank HasXam(RankGroups groups)
    {
        var index = groups.FirstOfSize(3);
        return index < 0 ? Rank.UNDEFINED : groups.Groups[index].rank;
    }
}

using Sarn.Protocol;

namespace Sarn.Rules.MauBinh;

/// <summary>Kinds of a Mau binh row; a higher value is a stronger row.</summary>
public enum MBType : byte
{
    HIGH_CARD = 1,
    ONE_PAIR = 2,
    TWO_PAIR = 3,
    THREE_OF_A_KIND = 4,
    STRAIGHT = 5,
    FLUSH = 6,
    FULL_HOUSE = 7,
    FOUR_OF_A_KIND = 8,
    STRAIGHT_FLUSH = 9,
}

/// <summary>Instant-win patterns of all 13 cards; the value is also the banner's index.</summary>
public enum MBToiTrangType
{
    UNCATEGORY = 1,
    RONG_CUON = 2,
    SANH_RONG = 3,
    DONG_HOA = 4,
    NHAT_DIEM_HONG = 5,
    NHAT_DIEM_DEN = 6,
    DOI_5_XAM_1 = 7,
    LUC_PHE_BON = 8,
    THUNG_3 = 9,
    SANH_3 = 10,
}

/// <summary>One evaluated row: its kind, the ranks that order rows of that kind (most significant first), its cards.</summary>
public sealed class MBTypeInfo
{
    public MBTypeInfo(MBType type, List<Card> cards, List<Rank> ranks)
    {
        this.type = type;
        this.cards = cards;
        this.ranks = ranks;
    }

    public MBType type { get; }

    public List<Rank> ranks { get; }

    /// <summary>The row's cards; for a four of a kind only the card outside the four.</summary>
    public List<Card> cards { get; }

    public override string ToString() => $"{type} [{string.Join(",", ranks)}]";
}

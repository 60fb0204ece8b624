namespace Sarn.Rules.TienLen;

/// <summary>Tien len play types; 3, 7 and 10 exist but no classification produces them.</summary>
public enum CardsOutType
{
    UNCATEGORIZED = 0,
    SINGLE = 1,
    HEO = 2,
    HEO_RED = 3,
    COUPLE = 4,
    COUPLE_HEO = 5,
    TRIPLE = 6,
    TRIPLE_ACE = 7,
    QUADRO = 8,
    STRAIGHT = 9,
    STRAIGHT_LONG = 10,
    THREE_STRAIGHT_COUPLE = 11,
    FOUR_STRAIGHT_COUPLE = 12,
    FIVE_STRAIGHT_COUPLE = 13,
}

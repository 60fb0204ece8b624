/*
 * Decides whether one Tien len play beats another. Compare relies on the types found when the
 * plays were classified: two plays of one type in normalTypes go by highest card, while other
 * pairs are put in strength order and looked up among the CornerCase rules. A pair without a rule
 * gives 0, which means that the left play does not beat the right one, not that they are equal.
 * The results therefore form no total order and do not suit sorting.
 */
using Sarn.Protocol;

namespace Sarn.Rules.TienLen;

/// <summary>The Tien len beat test: greater than 0 exactly when the left play beats the right one.</summary>
public sealed class TLCardsOutComparator : IComparer<CardsOut>
{
    private static readonly TLCardComparator CARD_COMPARATOR = new();

    // Types whose plays compare by highest card against a play of the same type.
    private static readonly HashSet<CardsOutType> normalTypes =
    [
        CardsOutType.SINGLE, CardsOutType.HEO, CardsOutType.TRIPLE, CardsOutType.COUPLE, CardsOutType.COUPLE_HEO,
        CardsOutType.THREE_STRAIGHT_COUPLE, CardsOutType.QUADRO, CardsOutType.FOUR_STRAIGHT_COUPLE, CardsOutType.FIVE_STRAIGHT_COUPLE,
    ];

    /// <summary>
    /// Indexed by enum value, holding the type's place in CARDS_OUT_TYPES_ASC. The enum values
    /// cannot stand in for it: QUADRO is 8 and THREE_STRAIGHT_COUPLE 11, yet their places are 7 and
    /// 6.
    /// </summary>
    private static readonly int[] StrengthPosition = BuildStrengthPositions();

    public TLCardsOutComparator()
        : this(true)
    {
    }

    public TLCardsOutComparator(bool notAllowSameHighestCard)
    {
        this.notAllowSameHighestCard = notAllowSameHighestCard;
    }

    /// <summary>Kept for callers that set it; it changes no result.</summary>
    public bool notAllowSameHighestCard { get; }

    public int Compare(CardsOut? left, CardsOut? right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        return Compare(left.cardsOutType, left.cards, right.cardsOutType, right.cards);
    }

    /// <summary>The beat test on plays already classified.</summary>
    internal static int Compare(CardsOutType leftType, IReadOnlyList<Card> left, CardsOutType rightType, IReadOnlyList<Card> right)
    {
        // An empty list is classified as UNCATEGORIZED too, so it ends here and never reaches
        // getHighestCard, which throws on it.
        if (leftType == CardsOutType.UNCATEGORIZED || rightType == CardsOutType.UNCATEGORIZED)
        {
            return 0;
        }
        // STRAIGHT is not in normalTypes because it also needs equal length, so it goes on to the
        // rules. Suits settle equal ranks: a pair of fives topped by hearts against one topped by
        // diamonds gives 4 - 3 = 1.
        if (leftType == rightType && normalTypes.Contains(leftType))
        {
            return CARD_COMPARATOR.Compare(TLUtils.getHighestCard(left), TLUtils.getHighestCard(right));
        }
        // No rule covers this pair, so the swapped order falls through to 0; neither result is a
        // beat.
        if (leftType == CardsOutType.COUPLE_HEO && rightType == CardsOutType.HEO)
        {
            return -1;
        }
        var (lo, hi) = StrengthPosition[(int)leftType] <= StrengthPosition[(int)rightType]
            ? (leftType, rightType)
            : (rightType, leftType);
        var corner = CornerCase.Find(lo, hi);
        if (corner is null)
        {
            return 0;
        }
        // Rules answer from the lower play's side. QUADRO on the left against HEO calls
        // compare(right, left), gets -1 and returns 1. For two straights lo equals leftType, so
        // their order is kept.
        return leftType == lo ? corner.compare(left, right) : -corner.compare(right, left);
    }

    private static int[] BuildStrengthPositions()
    {
        var positions = new int[(int)CardsOutType.FIVE_STRAIGHT_COUPLE + 1];
        // Types missing from the list, such as HEO_RED, keep -1 instead of sharing 0 with
        // UNCATEGORIZED.
        Array.Fill(positions, -1);
        for (var i = 0; i < CardsOutSet.CARDS_OUT_TYPES_ASC.Count; i++)
        {
            positions[(int)CardsOutSet.CARDS_OUT_TYPES_ASC[i]] = i;
        }
        return positions;
    }
}

/// <summary>One cross-type rule of the beat test: a play of <see cref="higher"/> beats one of <see cref="lower"/>.</summary>
public sealed class CornerCase
{
    private static readonly TLCardComparator CARD_COMPARATOR = new();

    /// <summary>
    /// The rules must stay declared above All: static initializers run in textual order, so a rule
    /// placed below it would enter the list as null.
    /// </summary>
    public static readonly CornerCase SINGLE_HEO = new(CardsOutType.SINGLE, CardsOutType.HEO);
    public static readonly CornerCase COUPLE_COUPLE_HEO = new(CardsOutType.COUPLE, CardsOutType.COUPLE_HEO);
    public static readonly CornerCase HEO_THREECOUPLE = new(CardsOutType.HEO, CardsOutType.THREE_STRAIGHT_COUPLE);
    public static readonly CornerCase HEO_QUADRO = new(CardsOutType.HEO, CardsOutType.QUADRO);
    public static readonly CornerCase HEO_FOURCOUPLE = new(CardsOutType.HEO, CardsOutType.FOUR_STRAIGHT_COUPLE);
    public static readonly CornerCase COUPLE_HEO_QUADRO = new(CardsOutType.COUPLE_HEO, CardsOutType.QUADRO);
    public static readonly CornerCase COUPLE_HEO_FOURCOUPLE = new(CardsOutType.COUPLE_HEO, CardsOutType.FOUR_STRAIGHT_COUPLE);
    public static readonly CornerCase THREECOUPLE_QUADRO = new(CardsOutType.THREE_STRAIGHT_COUPLE, CardsOutType.QUADRO);
    public static readonly CornerCase THREECOUPLE_FOURCOUPLE = new(CardsOutType.THREE_STRAIGHT_COUPLE, CardsOutType.FOUR_STRAIGHT_COUPLE);
    public static readonly CornerCase QUADRO_FOURCOUPLE = new(CardsOutType.QUADRO, CardsOutType.FOUR_STRAIGHT_COUPLE);
    public static readonly CornerCase STRAIGH_STRAIGH = new(CardsOutType.STRAIGHT, CardsOutType.STRAIGHT);

    /// <summary>Every rule, in search order.</summary>
    public static readonly IReadOnlyList<CornerCase> All =
    [
        SINGLE_HEO, COUPLE_COUPLE_HEO, HEO_THREECOUPLE, HEO_QUADRO, HEO_FOURCOUPLE, COUPLE_HEO_QUADRO,
        COUPLE_HEO_FOURCOUPLE, THREECOUPLE_QUADRO, THREECOUPLE_FOURCOUPLE, QUADRO_FOURCOUPLE, STRAIGH_STRAIGH,
    ];

    private CornerCase(CardsOutType lower, CardsOutType higher)
    {
        this.lower = lower;
        this.higher = higher;
    }

    public CardsOutType lower { get; }

    public CardsOutType higher { get; }

    public bool support(CardsOutType lowerType, CardsOutType higherType) => lowerType == lower && higherType == higher;

    /// <summary>-1 (the higher type wins) for every rule but straight on straight: by highest card at equal length.</summary>
    public int compare(CardsOut lowerPlay, CardsOut higherPlay) => compare(lowerPlay.cards, higherPlay.cards);

    internal int compare(IReadOnlyList<Card> lowerPlay, IReadOnlyList<Card> higherPlay)
    {
        // Identity is enough because the private constructor keeps other code from building a
        // second straight rule.
        if (!ReferenceEquals(this, STRAIGH_STRAIGH))
        {
            return -1;
        }
        // Straights of different length never beat each other: 4-5-6-7 against 3-4-5 gives 0.
        return lowerPlay.Count != higherPlay.Count
            ? 0
            : CARD_COMPARATOR.Compare(TLUtils.getHighestCard(lowerPlay), TLUtils.getHighestCard(higherPlay));
    }

    /// <summary>
    /// Expects the pair in strength order, since support does not try the reverse. Each rule has a
    /// distinct pair, so at most one matches.
    /// </summary>
    internal static CornerCase? Find(CardsOutType lo, CardsOutType hi)
    {
        foreach (var corner in All)
        {
            if (corner.support(lo, hi))
            {
                return corner;
            }
        }
        return null;
    }
}

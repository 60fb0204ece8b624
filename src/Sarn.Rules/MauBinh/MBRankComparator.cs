using Sarn.Protocol;

namespace Sarn.Rules.MauBinh;

/// <summary>Orders ranks by their Mau binh weight; the ace weighs most.</summary>
public sealed class MBRankComparator : IComparer<Rank>
{
    private static readonly int[] Weights = BuildWeights();

    public static readonly MBRankComparator Instance = new();

    public static int Weight(Rank rank) => (uint)rank < (uint)Weights.Length ? Weights[(int)rank] : 0;

    public int Compare(Rank x, Rank y) => Weight(x) - Weight(y);

    /// <summary>The ranks sorted highest weight first (a new list).</summary>
    internal static List<Rank> Descending(IEnumerable<Rank> ranks)
    {
        var list = new List<Rank>(ranks);
        list.Sort(static (a, b) => Weight(b) - Weight(a));
        return list;
    }

    private static int[] BuildWeights()
    {
        var weights = new int[(int)Rank.ACE + 1];
        for (var rank = Rank.DEUCE; rank <= Rank.KING; rank++)
        {
            weights[(int)rank] = (int)rank + 1; // DEUCE 2 .. KING 13
        }
        weights[(int)Rank.ACE] = 20;
        return weights;
    }
}

/// <summary>Orders evaluated rows: kind first, then the rank lists over the shorter one.</summary>
public sealed class MBTypeInfoComparator : IComparer<MBTypeInfo>
{
    public readonly MBRankComparator rankComparator = new();

    public int Compare(MBTypeInfo? x, MBTypeInfo? y)
    {
        if (x is null || y is null)
        {
            return x is null ? (y is null ? 0 : -1) : 1;
        }
        var byType = ((byte)x.type).CompareTo((byte)y.type);
        if (byType != 0)
        {
            return byType;
        }
        var n = Math.Min(x.ranks.Count, y.ranks.Count);
        for (var i = 0; i < n; i++)
        {
            var byRank = rankComparator.Compare(x.ranks[i], y.ranks[i]);
            if (byRank != 0)
            {
                return byRank;
            }
        }
        return 0;
    }
}

/// <summary>Tells whether an arrangement is fouled (a row stronger than the row above it).</summary>
public static class MBBinhLungChecker
{
    public static readonly MBTypeInfoComparator typeInfoComparator;

    static MBBinhLungChecker()
    {
        typeInfoComparator = new MBTypeInfoComparator();
    }

    /// <summary>True when chi 1 is weaker than chi 2 or chi 2 weaker than chi 3; equal rows do not foul.</summary>
    public static bool IsBingLung(MBTypeInfo chi1, MBTypeInfo chi2, MBTypeInfo chi3) =>
        typeInfoComparator.Compare(chi1, chi2) < 0 || typeInfoComparator.Compare(chi2, chi3) < 0;
}

/// <summary>Splits 13 cards in wire order into the three rows.</summary>
public static class MBUtil
{
    public const int HandSize = 13;

    public static List<Card> GetChi1(IReadOnlyList<Card> cards) => Range(cards, 0, 5);

    public static List<Card> GetChi2(IReadOnlyList<Card> cards) => Range(cards, 5, 10);

    public static List<Card> GetChi3(IReadOnlyList<Card> cards) => Range(cards, 10, 13);

    private static List<Card> Range(IReadOnlyList<Card> cards, int from, int to)
    {
        ArgumentNullException.ThrowIfNull(cards);
        to = Math.Min(to, cards.Count);
        var result = new List<Card>(Math.Max(0, to - from));
        for (var i = from; i < to; i++)
        {
            result.Add(cards[i]);
        }
        return result;
    }
}

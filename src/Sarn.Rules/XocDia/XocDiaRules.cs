using Sarn.Protocol.XocDia;

namespace Sarn.Rules.XocDia;

/// <summary>What four two-coloured coins decide: the result, the winning areas and the odds.</summary>
public static class XocDiaRules
{
    public const int Coins = 4;

    /// <summary>The result of a shake with this many white faces up (0..4).</summary>
    public static ResultType ResultOf(int whites) => whites switch
    {
        4 => ResultType.ALL_WHITE,
        3 => ResultType.THREE_WHITE,
        2 => ResultType.TWO_WHITE,
        1 => ResultType.THREE_RED,
        0 => ResultType.ALL_RED,
        _ => throw new ArgumentOutOfRangeException(nameof(whites), whites, "Four coins show 0 to 4 whites."),
    };

    /// <summary>White faces up for a result.</summary>
    public static int WhitesOf(ResultType result) => result switch
    {
        ResultType.ALL_WHITE => 4,
        ResultType.THREE_WHITE => 3,
        ResultType.TWO_WHITE => 2,
        ResultType.THREE_RED => 1,
        ResultType.ALL_RED => 0,
        _ => throw new ArgumentOutOfRangeException(nameof(result), result, "No such result."),
    };

    /// <summary>Odd wins on an odd number of whites (three of a colour).</summary>
    public static bool IsOdd(ResultType result) => WhitesOf(result) % 2 == 1;

    /// <summary>True when a bet on the area wins with this result.</summary>
    public static bool Wins(BetType area, ResultType result) => area switch
    {
        BetType.ODD => IsOdd(result),
        BetType.EVEN => !IsOdd(result),
        BetType.ALL_WHITE => result == ResultType.ALL_WHITE,
        BetType.ALL_RED => result == ResultType.ALL_RED,
        BetType.THREE_WHITE => result == ResultType.THREE_WHITE,
        BetType.THREE_RED => result == ResultType.THREE_RED,
        _ => false,
    };

    /// <summary>What one unit staked on the area wins on top of the stake: 1 on odd and even, 3 on three of a
    /// colour, 12 on four of a colour.</summary>
    public static int Odds(BetType area) => area switch
    {
        BetType.ODD or BetType.EVEN => 1,
        BetType.THREE_WHITE or BetType.THREE_RED => 3,
        BetType.ALL_WHITE or BetType.ALL_RED => 12,
        _ => throw new ArgumentOutOfRangeException(nameof(area), area, "No such betting area."),
    };

    /// <summary>The areas that win with the result.</summary>
    public static IEnumerable<BetType> Winners(ResultType result) =>
        Enum.GetValues<BetType>().Where(a => Wins(a, result));

    /// <summary>Whites of four coin faces (true is white).</summary>
    public static int CountWhites(IReadOnlyList<bool> faces) => faces.Count(f => f);
}

/// <summary>The money of a round: the cut of the larger of odd and even, and each seat's signed result.</summary>
public static class XocDiaPayout
{
    /// <summary>
    /// Units to hand back on <paramref name="area"/> so its total drops by <paramref name="excess"/>: split in
    /// proportion to the bets by largest remainder (<see cref="Shares.LargestRemainder"/>: equal fractions go
    /// to the larger bet, then the earlier one).
    /// </summary>
    public static long[] Cut(IReadOnlyList<long> bets, long excess) => Shares.LargestRemainder(bets, excess);

    /// <summary>A seat's signed result in stake units for its bets (area, units) with the result.</summary>
    public static long Units(IEnumerable<(BetType Area, long Units)> bets, ResultType result) =>
        bets.Sum(b => XocDiaRules.Wins(b.Area, result) ? b.Units * XocDiaRules.Odds(b.Area) : -b.Units);
}

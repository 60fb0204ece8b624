namespace Sarn.Protocol.XocDia;

/// <summary>A betting area.</summary>
public enum BetType
{
    ODD = 1,
    EVEN = 2,
    ALL_WHITE = 3,
    ALL_RED = 4,
    THREE_WHITE = 5,
    THREE_RED = 6,
}

/// <summary>A chip, in stake units: X1 1, X5 5, X10 10, X20 20, X50 50.</summary>
public enum BetValue
{
    X1 = 1,
    X5 = 2,
    X10 = 3,
    X20 = 4,
    X50 = 5,
}

/// <summary>The outcome of one shake, by the number of white coins (4 down to 0).</summary>
public enum ResultType
{
    ALL_WHITE = 1,
    THREE_WHITE = 2,
    TWO_WHITE = 3,
    THREE_RED = 4,
    ALL_RED = 5,
}

/// <summary>A seat's action, as relayed to the other seats.</summary>
public enum Actiontype
{
    Bet = 1,
    Bet_X2 = 2,
    Bet_Previous = 3,
    Bet_Reset = 4,
}

/// <summary>The table's phase, one byte on the wire.</summary>
public enum XocDiaRoomState : byte
{
    WAITING = 1,
    STARTED = 3,
    BET = 4,
    STOP_BET = 5,
    RESULT = 6,
    ENDED = 7,
}

public static class XocDiaTypes
{
    public static bool IsDefined(BetType t) => t >= BetType.ODD && t <= BetType.THREE_RED;

    public static bool IsDefined(BetValue v) => v >= BetValue.X1 && v <= BetValue.X50;

    public static bool IsDefined(ResultType r) => r >= ResultType.ALL_WHITE && r <= ResultType.ALL_RED;

    public static bool IsDefined(Actiontype a) => a >= Actiontype.Bet && a <= Actiontype.Bet_Reset;

    /// <summary>Stake units of a chip; values outside X1..X50 count 0.</summary>
    public static int StakeUnits(BetValue v) => v switch
    {
        BetValue.X1 => 1,
        BetValue.X5 => 5,
        BetValue.X10 => 10,
        BetValue.X20 => 20,
        BetValue.X50 => 50,
        _ => 0,
    };
}

/// <summary>One bet: an area and a chip.</summary>
public sealed class OEBetData
{
    public BetType betType;
    public BetValue betValue;

    public OEBetData(BetType betType, BetValue betValue)
    {
        this.betType = betType;
        this.betValue = betValue;
    }

    /// <summary>Both the area and the chip are members of their enumerations.</summary>
    public bool IsValid => XocDiaTypes.IsDefined(betType) && XocDiaTypes.IsDefined(betValue);

    public override string ToString() => betType + ":" + betValue;
}

/// <summary>One seat action; <see cref="betData"/> only for a <see cref="Actiontype.Bet"/>.</summary>
public sealed class OEActionPosition
{
    public Actiontype actionType;
    public int position;
    public OEBetData? betData;

    public OEActionPosition(Actiontype actionType, int position, OEBetData? betData)
    {
        this.actionType = actionType;
        this.position = position;
        this.betData = betData;
    }

    public override string ToString() => "OEActionPosition: " + position + "--->actionType: " + actionType + "--->" + betData;
}

/// <summary>One seat's total on one area, in stake units.</summary>
public sealed class OEHandBet
{
    public static readonly int MAX_BET = 20;

    public BetType type;
    public int times;

    public OEHandBet(BetType type) : this(type, 0)
    {
    }

    public OEHandBet(BetType type, int times)
    {
        this.type = type;
        this.times = times;
    }

    public OEHandBet(OEHandBet other) : this(other.type, other.times)
    {
    }

    /// <summary>Adds to the total when the sum stays within <see cref="MAX_BET"/>.</summary>
    public bool bet(int added)
    {
        var sum = (long)times + added;
        if (sum > MAX_BET) return false;
        times = (int)sum;
        return true;
    }

    /// <summary>Doubles the total when the double stays within <see cref="MAX_BET"/>.</summary>
    public bool betX2()
    {
        var twice = 2L * times;
        if (twice > MAX_BET) return false;
        times = (int)twice;
        return true;
    }

    public void betReset() => times = 0;

    public override bool Equals(object? obj) => obj is OEHandBet o ? o.type == type && o.times == times : ReferenceEquals(this, obj);

    public override int GetHashCode() => HashCode.Combine(type, times);

    public override string ToString() => type + "," + times;
}

/// <summary>One seat's bets by area.</summary>
public sealed class OEPositionBets
{
    public int position;
    public List<OEHandBet>? bets;

    public OEPositionBets(int position, List<OEHandBet>? bets)
    {
        this.position = position;
        this.bets = bets;
    }

    public override string ToString() =>
        "OEHandBet:Position:" + position + "---->bets:[" + string.Join(", ", bets ?? new List<OEHandBet>()) + "]";
}

/// <summary>A seat's countdown record; kept for the wire vocabulary.</summary>
public sealed class OETimePoint
{
    public int position;
    public int times;

    public OETimePoint(int position, int times)
    {
        this.position = position;
        this.times = times;
    }
}

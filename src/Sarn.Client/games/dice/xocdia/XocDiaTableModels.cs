using System.Globalization;
using Sarn.Foundation;
using Sarn.Protocol.XocDia;
using Sarn.Rules.XocDia;

namespace Sarn.Games.XocDia;

/// <summary>The chip row: four chips of 1, 5, 10 and 20 stakes, one selected, and the two checks before a bet.</summary>
public sealed class XocDiaChips
{
    public const string NoChip = "Bạn chưa chọn mức tiền đặt cược!";
    public const string GoldShort = "Tiền bạn không đủ để đặt cược!";

    /// <summary>Gold of the selected chip; -1 for none.</summary>
    public long goldSelect = -1;

    public BetValue betvalue = BetValue.X1;

    /// <summary>The index of the selected chip; -1 for none.</summary>
    public int Selected { get; private set; } = -1;

    /// <summary>The chips' labels for a stake: 1, 5, 10 and 20 stakes, plain decimal.</summary>
    public static List<string> Labels(int stake) =>
        new[] { 1, 5, 10, 20 }.Select(m => ((long)stake * m).ToString(CultureInfo.InvariantCulture)).ToList();

    public void Select(long gold, int index, BetValue value)
    {
        goldSelect = gold;
        betvalue = value;
        Selected = index;
    }

    public void Clear()
    {
        goldSelect = -1;
        Selected = -1;
    }

    /// <summary>The bet byte to send for the area, or the reason nothing is sent.</summary>
    public (byte? Bet, string? Refusal) Bet(BetType area, long ownGold)
    {
        if ((int)goldSelect < 0) return (null, NoChip);
        if (ownGold < goldSelect) return (null, GoldShort);
        return (OEEncode.EncodeBetData((int)betvalue, (int)area), null);
    }
}

/// <summary>One betting area's figures: everybody's total, the user's own amount and the chips drawn for the total.</summary>
public sealed class AreaBetModel
{
    public const int CountXeng = 20;

    public long totalGold;
    public long gold;

    /// <summary>Digits grouped in thousands; nothing staked reads "0" (the two-digit pattern read "00").</summary>
    public static string Format(long v) => string.Format(CultureInfo.CurrentCulture, "{0:#,0.##}", v);

    public void SetTotalGold(long delta) => totalGold += delta;

    public void SetGold(long delta) => gold += delta;

    public void ResetBetGoldMain() => gold = 0;

    public void BankSell() => totalGold = 0;

    public void ResetGame() => totalGold = gold = 0;

    /// <summary>The chips drawn for the total at this stake, at most <see cref="CountXeng"/>, largest first.</summary>
    public List<BetValue> Chips(int stake) =>
        totalGold > int.MaxValue ? Enumerable.Repeat(BetValue.X20, CountXeng).ToList() : Util.CalculatorTimesOE((int)totalGold, stake).Take(CountXeng).ToList();
}

/// <summary>The result grid: five rows, one per result, each a column per result, the last 24 kept.</summary>
public sealed class XocDiaHistory
{
    public const int Columns = 24;

    private readonly List<ResultType> _results = new();

    public IReadOnlyList<ResultType> Results => _results;

    public void Add(ResultType result)
    {
        _results.Add(result);
        if (_results.Count > Columns) _results.RemoveAt(0);
    }

    /// <summary>Whether row <paramref name="row"/> (result row + 1) has a marker in column <paramref name="column"/>.</summary>
    public bool Marked(int row, int column) => column < _results.Count && (int)_results[column] == row + 1;
}

/// <summary>The table's countdown on real time: whole seconds shown, "" for the last one.</summary>
public sealed class OEClock
{
    public float speed = 1;
    public float timeCountDown = -1;
    public float realtime = -1;

    public void Start(int seconds, float now)
    {
        timeCountDown = seconds + 1;
        realtime = now;
    }

    public void Stop() => timeCountDown = realtime = -1;

    public bool Running => timeCountDown >= 0 && realtime >= 0;

    /// <summary>Moves on to <paramref name="now"/>; the text to show, or null once the clock has stopped.</summary>
    public string? Tick(float now)
    {
        if (!Running) return null;
        timeCountDown -= (now - realtime) * speed;
        realtime = now;
        return Text((int)timeCountDown);
    }

    public static string Text(int seconds) => seconds == 0 ? "" : seconds.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the controller computes from the wire before it touches the widgets.</summary>
public static class XocDiaTableMath
{
    /// <summary>Stake units of a chip: 1, 5, 10, 20, 50; any other value 0.</summary>
    public static int GetTimesBetValue(BetValue v) => XocDiaTypes.StakeUnits(v);

    /// <summary>The chips that fly for an amount: its split, at most five.</summary>
    public static List<BetValue> Flight(long amount, int stake) =>
        amount <= 0 || amount > int.MaxValue ? new List<BetValue>() : Util.CalculatorTimesOE((int)amount, stake).Take(5).ToList();

    /// <summary>The discs that show white for a result.</summary>
    public static int Whites(ResultType result) => XocDiaTypes.IsDefined(result) ? XocDiaRules.WhitesOf(result) : 0;

    /// <summary>The areas lit for a result.</summary>
    public static IReadOnlyList<BetType> Highlights(ResultType result) =>
        XocDiaTypes.IsDefined(result) ? XocDiaRules.Winners(result).ToList() : new List<BetType>();

    /// <summary>The upper side seats' height, a little lower than the lower ones are deep: the bead road lies above the left one.</summary>
    public const float UpperSideSeat = 0.42f;

    /// <summary>
    /// The nine seat anchors in a layer of the given size, counter-clockwise from the bottom. The bottom one is the
    /// user's own seat, at a fixed point above the footer (a fraction of the height would put it under the footer).
    /// </summary>
    public static System.Numerics.Vector2[] Anchors(float w, float h) =>
    [
        XocDiaTableLayout.OwnSeat,
        new(0.85f * w / 2, -0.45f * h / 2),
        new(0.85f * w / 2, 0),
        new(0.85f * w / 2, UpperSideSeat * h / 2),
        new(0.35f * w / 2, 0.8f * h / 2 - 70),
        new(-0.35f * w / 2, 0.8f * h / 2 - 70),
        new(-0.85f * w / 2, UpperSideSeat * h / 2),
        new(-0.85f * w / 2, 0),
        new(-0.85f * w / 2, -0.45f * h / 2),
    ];

    /// <summary>Whether the user may take the bank: gold of at least 500 stakes.</summary>
    public static bool MayTakeBank(long gold, int stake) => gold >= 500L * stake;
}

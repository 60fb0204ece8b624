using System.Globalization;
using Sarn.Foundation;

namespace Sarn.Games.TaiXiu;

/// <summary>The five quick chips the window offers for the user's gold.</summary>
public static class TaiXiuChips
{
    public static int[] Stakes(long gold)
    {
        var first = Util.Stakes.GetIndexStakeMoneyTaiXiu(gold);
        return Util.Stakes.stakesTaiXiu.Skip(first).Take(5).ToArray();
    }

    /// <summary>"+20", "+100", then thousands as "+1K"...</summary>
    public static string Caption(int stake) =>
        "+" + (stake < 1000 ? stake.ToString(CultureInfo.InvariantCulture) : string.Format(CultureInfo.InvariantCulture, "{0:0.##}K", stake / 1000));
}

/// <summary>
/// The amount the user composes on the bet panel, the chosen side and the two side buttons' captions; the checks a
/// bet passes before it is sent. The amount never exceeds <see cref="int.MaxValue"/>: keys that would pass it hold it
/// there.
/// </summary>
public sealed class TaiXiuBetComposer
{
    public const string TaiIdle = "Đặt Tài";
    public const string XiuIdle = "Đặt Xỉu";
    public const string TaiOther = "ĐặtTài";
    public const string MinimumText = "Tiền cược tối thiểu là 20 vàng!";
    public const string ReserveText = "Số tiền sau khi cược không đủ để hoàn thành ván chơi!";
    public const string OverGoldText = "Số tiền cược lớn hơn số tiền hiện có của bạn!";
    public const int Minimum = 20;

    public long bet { get; private set; }

    public bool isTai { get; private set; }

    /// <summary>Whether a side is chosen (the bet panel is open).</summary>
    public bool SideChosen { get; private set; }

    public string TaiCaption { get; private set; } = TaiIdle;

    public string XiuCaption { get; private set; } = XiuIdle;

    public void ChooseTai()
    {
        isTai = true;
        SideChosen = true;
        bet = 0;
        TaiCaption = "0";
        XiuCaption = XiuIdle;
    }

    public void ChooseXiu()
    {
        isTai = false;
        SideChosen = true;
        bet = 0;
        TaiCaption = TaiOther;
        XiuCaption = "0";
    }

    public void Cancel()
    {
        bet = 0;
        SideChosen = false;
        TaiCaption = TaiIdle;
        XiuCaption = XiuIdle;
    }

    public void AddChip(long stake)
    {
        Set(bet + stake);
        Refresh();
    }

    /// <summary>A number-pad key by its name.</summary>
    public void Key(string name)
    {
        switch (name)
        {
            case "1" or "2" or "3" or "4" or "5" or "6" or "7" or "8" or "9":
                Set(bet == 0 ? name[0] - '0' : Append(name));
                break;
            case "0" when bet != 0:
                Set(Append("0"));
                break;
            case "000":
                if (bet == 0) return;
                Set(Append("000"));
                break;
            case "x2":
                Set(bet * 2);
                break;
            case "clear":
                bet = 0;
                break;
            case "+20": Set(bet + 20); break;
            case "+100": Set(bet + 100); break;
            case "+1k": Set(bet + 1000); break;
            case "+2k": Set(bet + 2000); break;
            case "+5k": Set(bet + 5000); break;
        }
        Refresh();
    }

    private long Append(string digits)
    {
        var text = bet.ToString(CultureInfo.InvariantCulture) + digits;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : long.MaxValue;
    }

    private void Set(long value) => bet = Math.Clamp(value, 0, int.MaxValue);

    private void Refresh()
    {
        if (!SideChosen) return;
        var caption = Util.Convert.ConvertShortcutMoneyTaiXiu(bet);
        if (isTai) TaiCaption = caption;
        else XiuCaption = caption;
    }

    /// <summary>
    /// Why the composed bet may not be sent (one of the texts above), or null when it may. At a table the gold the
    /// table keeps as its reserve must stay after the bet.
    /// </summary>
    public string? Refusal(long gold, bool atTable, long reserve)
    {
        if (bet < Minimum) return MinimumText;
        if (atTable && gold - reserve < bet && gold >= bet) return ReserveText;
        if (gold < bet) return OverGoldText;
        return null;
    }
}

/// <summary>The payout line of a result: wins, losses and refunds per side, or "" when there is none.</summary>
public static class TaiXiuPayout
{
    public static string Line(ResponseFinishTaiXiu f, long betTai, long betXiu)
    {
        var line = Side(f.winTai, f.returnTai, betTai, "Tài") + Side(f.winXiu, f.returnXiu, betXiu, "Xỉu");
        return line.Length == 0 ? "" : line + " $";
    }

    private static string Side(int win, int returned, long own, string name)
    {
        var text = "";
        if (win >= 0) text += (name == "Tài" ? "" : " ") + "$ Thắng " + name + ": " + Util.Convert.FormatMoney(win);
        if (returned < 0)
        {
            // a side that won lost nothing
            if (own > 0 && win < 0) text += " $ Thua " + name + ": " + Util.Convert.FormatMoney(own);
        }
        else
        {
            text += " $ Hoàn " + name + ": " + Util.Convert.FormatMoney(returned);
        }
        return text;
    }

    /// <summary>The gold a balance field carries, or null when it is negative (not set: the field's default is -1).</summary>
    public static long? Balance(long balance) => balance < 0 ? null : balance;
}

/// <summary>A countdown on real time: seconds left, negative when none runs.</summary>
public sealed class TaiXiuCountdown
{
    public float timeCountDown = -1;
    public float realtime = -1;
    public float speed = 1;

    public bool Running => timeCountDown >= 0 && realtime >= 0;

    public void Start(float seconds, float now)
    {
        timeCountDown = seconds;
        realtime = now;
    }

    /// <summary>Moves the count on to <paramref name="now"/>; false once it has run out (or none runs).</summary>
    public bool Tick(float now)
    {
        if (!Running) return false;
        timeCountDown -= (now - realtime) * speed;
        realtime = now;
        return true;
    }

    public void Stop() => timeCountDown = -1;

    /// <summary>Whole seconds left (cut toward zero).</summary>
    public int Whole => (int)timeCountDown;

    /// <summary>Seconds to hand on to the icon: whole seconds plus one; 0 with no countdown.</summary>
    public int HandOver => (int)timeCountDown + 1;

    public static (int Tens, int Units) Digits(int t) => t >= 10 ? (t / 10, t % 10) : (0, t);

    public static string IconText(int t) => string.Format(CultureInfo.InvariantCulture, "00:{0:D2}", t);
}

namespace Sarn.Protocol;

/// <summary>
/// One game kind of the hall: its code on the wire, name and one-letter short name, the client's
/// maximum-users and bot values, and the hall's facts beside them: seats per table (0 where the hall
/// opens no tables of the kind), the stake multiple (the gold a seat needs is the stake times it),
/// the upper-case display name and the default turn and restart seconds.
/// </summary>
public sealed record GameKind(int Code, string Name, string ShortName, int MaxUsers, bool BotEnabled)
{
    public string Title { get; init; } = "";

    public int TableSize { get; init; }

    public int StakeMultiple { get; init; }

    public int TurnSeconds { get; init; }

    public int RestartSeconds { get; init; }

    /// <summary>Whether the hall opens tables of this kind.</summary>
    public bool HasTables => TableSize > 0;

    public override string ToString() => Name;
}

/// <summary>The fixed catalogue of game kinds both sides read.</summary>
public static class GameKinds
{
    public static readonly GameKind Phom = new(1, "phom", "p", 4, true)
    {
        Title = "PHỎM", TableSize = 4, StakeMultiple = 5,
        TurnSeconds = GameTimings.PhomThrow, RestartSeconds = GameTimings.PhomRestart,
    };

    public static readonly GameKind Tlmn = new(2, "tlmn", "t", 4, true)
    {
        Title = "TIẾN LÊN MIỀN NAM", TableSize = 4, StakeMultiple = 6,
        TurnSeconds = GameTimings.TlTurn, RestartSeconds = GameTimings.TlRestart,
    };

    public static readonly GameKind BaCay = new(3, "bacay", "b", 7, true)
    {
        Title = "BA CÂY", TableSize = 7, StakeMultiple = 5,
        TurnSeconds = GameTimings.BaCayBetToDeal, RestartSeconds = GameTimings.BaCayRestart,
    };

    public static readonly GameKind Sam = new(4, "sam", "s", 4, false)
    {
        Title = "SÂM", TableSize = 4, StakeMultiple = 20,
        TurnSeconds = GameTimings.SamTurn, RestartSeconds = GameTimings.SamRestart,
    };

    public static readonly GameKind Tldl = new(5, "tldl", "d", 4, false)
    {
        Title = "TIẾN LÊN ĐẾM LÁ", TableSize = 4, StakeMultiple = 20,
        TurnSeconds = GameTimings.TlTurn, RestartSeconds = GameTimings.TlRestart,
    };

    public static readonly GameKind CoTuong = new(6, "ct", "e", 2, false);

    public static readonly GameKind Poker = new(7, "pk", "f", 9, false);

    public static readonly GameKind Lieng = new(8, "lieng", "l", 5, true)
    {
        Title = "LIÊNG", TableSize = 5, StakeMultiple = 10,
        TurnSeconds = GameTimings.LiengTurn, RestartSeconds = GameTimings.LiengRestart,
    };

    public static readonly GameKind XocDia = new(9, "oe", "o", 9, true)
    {
        Title = "XÓC ĐĨA", TableSize = 9, StakeMultiple = 1,
        TurnSeconds = GameTimings.XdBet, RestartSeconds = GameTimings.XdRestart,
    };

    public static readonly GameKind MauBinh = new(11, "mb", "m", 11, true)
    {
        Title = "MẬU BINH", TableSize = 4, StakeMultiple = 20,
        TurnSeconds = GameTimings.MbPlay, RestartSeconds = GameTimings.MbRestart,
    };

    public static readonly GameKind TaiXiu = new(12, "tx", "t", 12, true)
    {
        TurnSeconds = GameTimings.TxStartToFinish, RestartSeconds = GameTimings.TxRestart,
    };

    public static readonly GameKind BauCua = new(13, "bc", "c", 13, true);

    /// <summary>Every kind in declaration order, the search order of every look-up.</summary>
    public static readonly IReadOnlyList<GameKind> All =
        [Phom, Tlmn, BaCay, Sam, Tldl, CoTuong, Poker, Lieng, XocDia, MauBinh, TaiXiu, BauCua];

    /// <summary>The kinds the hall opens tables of, in the order of the game-selection screen.</summary>
    public static readonly IReadOnlyList<GameKind> WithTables = [Phom, Tlmn, Tldl, BaCay, Sam, Lieng, MauBinh, XocDia];

    public static GameKind? ByCode(int code)
    {
        foreach (var kind in All)
        {
            if (kind.Code == code) return kind;
        }
        return null;
    }

    public static GameKind? ByName(string? name)
    {
        if (name is null) return null;
        foreach (var kind in All)
        {
            if (string.Equals(kind.Name, name, StringComparison.Ordinal)) return kind;
        }
        return null;
    }

    /// <summary>The kind whose tables the hall opens, by code; none for a kind without tables.</summary>
    public static GameKind? WithTablesByCode(int code) => ByCode(code) is { HasTables: true } kind ? kind : null;
}

/// <summary>Default seconds of the timed phases of each game: the hall pushes them as its game
/// configuration and runs its dealers' timers on them.</summary>
public static class GameTimings
{
    public const int StartGameCountdown = 5;
    public const int PhomPickOrTake = 15, PhomThrow = 20, PhomReveal = 15, PhomSendCard = 15, PhomRestart = 8;
    public const int TlTurn = 20, TlRestart = 8;
    public const int SamAnnounce = 10, SamTurn = 20, SamRestart = 8;
    public const int LiengTurn = 20, LiengRestart = 8;
    public const int BaCayDealToFinish = 15, BaCayBetToDeal = 10, BaCayRestart = 8, BaCaySelectChuong = 10;
    public const int TxStartToFinish = 50, TxRestart = 15;
    public const int XdStartToBet = 3, XdBet = 20, XdMaster = 10, XdRestart = 8;
    public const int MbPlay = 60, MbRestart = 10;
    public const bool MbEnableReady = false;
}

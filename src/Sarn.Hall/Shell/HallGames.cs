namespace Sarn.Hall.Shell;

/// <summary>A game of the hall: its code on the wire, its name, seats per table and the stake
/// multiple a player needs in gold to sit down.</summary>
public sealed record HallGame(int Code, string Name, int TableSize, int ChipMultiplier);

public static class HallGames
{
    public static readonly HallGame Phom = new(1, "phom", 4, 5);
    public static readonly HallGame Tlmn = new(2, "tlmn", 4, 6);
    public static readonly HallGame BaCay = new(3, "bacay", 7, 5);
    public static readonly HallGame Sam = new(4, "sam", 4, 20);
    public static readonly HallGame Tldl = new(5, "tldl", 4, 20);
    public static readonly HallGame Lieng = new(8, "lieng", 5, 10);
    public static readonly HallGame XocDia = new(9, "oe", 9, 1);
    public static readonly HallGame MauBinh = new(11, "mb", 4, 20);

    /// <summary>The playable games, in the order of the game-selection screen.</summary>
    public static readonly IReadOnlyList<HallGame> All = [Phom, Tlmn, Tldl, BaCay, Sam, Lieng, MauBinh, XocDia];

    public static HallGame? ByCode(int code) => All.FirstOrDefault(g => g.Code == code);
}

/// <summary>Seconds of the timed phases of each game, pushed to the client as "cfg"; the dealers run
/// their timers on the same values.</summary>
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

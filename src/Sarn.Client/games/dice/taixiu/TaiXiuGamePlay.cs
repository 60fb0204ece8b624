/*
 * Carries the mini-game's traffic between the server and its views. Requests go out through
 * APITaiXiuGame, which builds them with TaiXiuRequestPool and passes them to one Send delegate.
 * Answers arrive in TaiXiuGamePlay.ProcessEvents, are decoded into Response objects and dispatched
 * as datagrams; TaiXiuGameObserver picks these up from ServerEventDispatcher and raises one typed
 * event for each. A view should therefore add its handlers to the hub and call StartGame, which
 * subscribes the hub before it sends the join request. EndGame detaches the hub, and the next use
 * of Instance creates a fresh one.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.TaiXiu;
using Sarn.Realtime;
using Sarn.Table;
using C2S = Sarn.Protocol.TaiXiu.TaiXiuCommand.ClientToServer;
using S2C = Sarn.Protocol.TaiXiu.TaiXiuCommand.ServerToClient;

namespace Sarn.Games.TaiXiu;

/// <summary>The state of the running game (join, update, new game); not-set fields are negative.</summary>
public class ResponseStateTaiXiu : DataModel
{
    public int id { get; set; }
    public int totalTai { get; set; }
    public int taiUserCount { get; set; }
    public int totalXiu { get; set; }
    public int xiuUserCount { get; set; }
    public int remainSeconds { get; set; }
    public int tai { get; set; }
    public int xiu { get; set; }
    /// <summary>
    /// Filled by the join answer only, and only when the server's word is not negative; it stays
    /// null for updates and new games. The same holds for histories.
    /// </summary>
    public int[]? dices { get; set; }
    public string? histories { get; set; }

    /// <summary>
    /// Copies the plain numbers as sent, negatives included. Dices and Histories are packed words,
    /// so the join case decodes them separately.
    /// </summary>
    internal static ResponseStateTaiXiu From(PB_TX_State s) => new()
    {
        id = s.Id, totalTai = s.TotalTai, taiUserCount = s.TaiUserCount, totalXiu = s.TotalXiu,
        xiuUserCount = s.XiuUserCount, remainSeconds = s.RemainSeconds, tai = s.Tai, xiu = s.Xiu,
    };
}

/// <summary>The game's result and the user's payout; <see cref="dices"/> is null when the word held no dice.</summary>
public class ResponseFinishTaiXiu : DataModel
{
    public int[]? dices { get; set; }
    public long balance { get; set; }
    public int balanceSequence { get; set; }
    public int winTai { get; set; }
    public int winXiu { get; set; }
    public int returnTai { get; set; }
    public int returnXiu { get; set; }
}

public class ResponseBetTaiXiu : DataModel
{
    public int plusTai { get; set; }
    public int taiUserCount { get; set; }
    public int plusXiu { get; set; }
    public int xiuUserCount { get; set; }
    public long balance { get; set; }
    public int balanceSequence { get; set; }
    public int totalTai { get; set; }
    public int totalXiu { get; set; }
}

/// <summary>
/// Carries no data: its type alone makes the hub raise onNew.
/// </summary>
public class ResponseNewTaiXiu : DataModel
{
}

public class ResponseLogTaiXiu : DataModel
{
    public List<HistoryInfo> logs { get; set; } = new();
}

public class ResponseSoiCau : DataModel
{
    public int[] dataSoiCau { get; set; } = [];
}

/// <summary>One row of the user's bet log.</summary>
public class HistoryInfo
{
    public int turn { get; set; }
    public string time { get; set; } = "";
    public string bet { get; set; } = "";
    public string result { get; set; } = "";
    public string excessGold { get; set; } = "";
    public string? win { get; set; }

    /// <summary>
    /// Negative amounts mean "not set" and are left out, while zero is printed. With Tai 500 and
    /// Xiu -1 the bet text holds only the Tài part. Each part starts with a space, so two parts
    /// join without further separators.
    /// </summary>
    public static HistoryInfo From(PB_TX_Log log)
    {
        var bet = "";
        if (log.Tai >= 0) bet += " Tài: " + Utility.FormatMoney(log.Tai);
        if (log.Xiu >= 0) bet += " Xỉu: " + Utility.FormatMoney(log.Xiu);
        var excess = "";
        if (log.ReturnTai >= 0) excess += " Tài: " + Utility.FormatMoney(log.ReturnTai);
        if (log.ReturnXiu >= 0) excess += " Xỉu: " + Utility.FormatMoney(log.ReturnXiu);
        string? win = null;
        if (log.Win >= 0) win = Utility.FormatMoney(log.Win);
        // Checked after Win, so a set Lose replaces it. The loss is shown as a negative amount:
        // Lose 200 is formatted from -200, negated as a long. If both are negative, win stays null
        // and the row shows it blank.
        if (log.Lose >= 0) win = Utility.FormatMoney(-(long)log.Lose);
        return new HistoryInfo
        {
            turn = log.Id,
            time = Utility.CrateDateUTC(log.Date),
            bet = bet,
            result = log.Result ? "Xỉu" : "Tài",
            excessGold = excess,
            win = win,
        };
    }
}

public class TaiXiuPlayerController : DataPlayerController
{
}

/// <summary>The mini-game's module entry: its state object sits in the mini-game slot for the whole process.</summary>
public sealed class TaiXiuMain : BaseSingleton<TaiXiuMain>
{
    /// <summary>
    /// Null until Init has run; GetTaiXiuGamePlay hands out this same object.
    /// </summary>
    public TaiXiuGamePlay game = null!;

    public override void Init()
    {
        game = new TaiXiuGamePlay();
        SarnMain.MiniGameLogic = game;
    }
}

/// <summary>The Tai xiu state object: turns the zone's Tai xiu events into datagrams for the window and icon.</summary>
public sealed class TaiXiuGamePlay : AbstractGameplay<TaiXiuPlayerController>
{
    public override int betAmount { get; set; }

    public override bool IsMainTurn { get; set; }

    /// <summary>The datagrams waiting for a listening view, oldest first.</summary>
    internal IReadOnlyList<KeyValuePair<string, object?>> Waiting => queueWaitingEvent;

    /// <summary>
    /// Asked anew at each read, so it follows changes to the signed-in user.
    /// </summary>
    public UserInfo? userInfo => APIUser.GetUserInformation();

    /// <summary>
    /// Always false, and setting it does nothing: the mini-game has no seat for the player.
    /// </summary>
    public override bool IsMainPlayerInGame
    {
        get => false;
        set { }
    }

    /// <summary>
    /// Drops datagrams still waiting from before, so that a view does not receive an earlier
    /// session's events.
    /// </summary>
    public override void EnterGameplay() => ResetWaitingQueue();

    public override void ExitGameplay()
    {
    }

    /// <summary>
    /// The mini-game has no cards, so the card methods required by the base class throw when
    /// called.
    /// </summary>
    public override bool IsUncategoryCards(List<Card> cards) => throw new NotImplementedException();

    public override List<Card>? GetSuggestCard(List<Card> cards, List<Card>? challenge, List<Card>? picks) => throw new NotImplementedException();

    /// <summary>
    /// Events without a command or parameters are dropped silently. A payload that protobuf cannot
    /// parse is logged and dropped, so one bad message does not stop later ones; other exceptions
    /// pass through to the caller.
    /// </summary>
    public override void ProcessEvents(string eventType, ISocketResponse response)
    {
        var command = SocketEvents.GetCommand(eventType, response);
        if (command == null) return;
        var p = SocketEvents.GetParams(response);
        if (p == null) return;
        try
        {
            Handle(command, p);
        }
        catch (InvalidProtocolBufferException e)
        {
            Logger.LogError("Tai xiu {0}: undecodable payload ({1})", command, e.Message);
        }
    }

    /// <summary>
    /// Each case decodes its payload fully before dispatching, so a bad message reaches no view.
    /// Commands not listed here are ignored without a log entry.
    /// </summary>
    private void Handle(string command, ParamObject p)
    {
        switch (command)
        {
            case S2C.JOIN_TAIXIU:
            {
                if (Message<PB_TX_State>(command, p) is not { } s) return;
                var state = ResponseStateTaiXiu.From(s);
                if (s.Dices >= 0) state.dices = TaiXiuHelper.decodeDices(s.Dices);
                if (s.Histories >= 0) state.histories = TaiXiuHelper.getHistoriesString(s.Histories);
                DispathToClient(command, state);
                return;
            }
            case S2C.UPDATE_TAIXIU:
            {
                if (Message<PB_TX_State>(command, p) is not { } s) return;
                DispathToClient(command, ResponseStateTaiXiu.From(s));
                return;
            }
            case S2C.NEWGAME_TAIXIU:
            {
                if (Message<PB_TX_State>(command, p) is not { } s) return;
                // One event yields two datagrams under the same command, told apart by type. The
                // state goes first, so onState handlers already have the new game's numbers when
                // onNew is raised.
                DispathToClient(command, ResponseStateTaiXiu.From(s));
                DispathToClient(command, new ResponseNewTaiXiu());
                return;
            }
            case S2C.FINISH_TAIXIU:
            {
                if (Message<PB_TX_Finish>(command, p) is not { } f) return;
                DispathToClient(command, new ResponseFinishTaiXiu
                {
                    // a negative word holds no dice: the window then skips the dice and shows the payout only
                    dices = f.Dices >= 0 ? TaiXiuHelper.decodeDices(f.Dices) : null,
                    balance = f.Balance, balanceSequence = f.BalanceSequence, winTai = f.WinTai, winXiu = f.WinXiu,
                    returnTai = f.ReturnTai, returnXiu = f.ReturnXiu,
                });
                return;
            }
            case S2C.BET_TAIXIU:
            {
                if (Message<PB_TX_BetResult>(command, p) is not { } b) return;
                DispathToClient(command, new ResponseBetTaiXiu
                {
                    plusTai = b.PlusTai, taiUserCount = b.TaiUserCount, plusXiu = b.PlusXiu, xiuUserCount = b.XiuUserCount,
                    balance = b.Balance, balanceSequence = b.BalanceSequence, totalTai = b.TotalTai, totalXiu = b.TotalXiu,
                });
                return;
            }
            case S2C.LOGS_TAIXIU:
            {
                if (Message<PB_TX_Logs>(command, p) is not { } logs) return;
                // Keeps the server's order, which is also the order of the rows in the bet-log
                // window.
                DispathToClient(command, new ResponseLogTaiXiu { logs = logs.Logs.Select(HistoryInfo.From).ToList() });
                return;
            }
            case S2C.SOI_CAU:
            {
                // The bead road is a raw byte array rather than a protobuf message, so it is
                // checked here and not through Message.
                if (!p.TryGetParamType("", out var type) || type != ParamType.ByteArray)
                {
                    Logger.LogError("Tai xiu {0}: no bead road", command);
                    return;
                }
                DispathToClient(command, new ResponseSoiCau { dataSoiCau = TaiXiuHelper.DecodeSoiCau(p.GetByteArray("")) });
                return;
            }
        }
    }

    /// <summary>
    /// Returns null after logging when the event holds no byte array, and the callers then dispatch
    /// nothing. Bytes that are present but malformed throw instead, and ProcessEvents catches that.
    /// </summary>
    private static T? Message<T>(string command, ParamObject p) where T : class, IMessage<T>, new()
    {
        if (p.TryGetParamType("", out var type) && type == ParamType.ByteArray) return Utility.ProtobufToObject<T>(p, "");
        Logger.LogError("Tai xiu {0}: the event carries no message", command);
        return null;
    }
}

/// <summary>Builders of the mini-game's zone requests.</summary>
public static class TaiXiuRequestPool
{
    public static ISocketRequest JoinTaiXiu() => Zone(C2S.JOIN_TAIXIU, new ParamObject());

    public static ISocketRequest LeaveTaiXiu() => Zone(C2S.LEAVE_TAIXIU, new ParamObject());

    public static ISocketRequest JoinSoiCau() => Zone(C2S.SOI_CAU, new ParamObject());

    public static ISocketRequest Logs(int id) => Zone(C2S.LOGS_TAIXIU, new ParamObject());

    /// <summary>A bet on Tài; the amount must be 1 to <see cref="int.MaxValue"/>.</summary>
    public static ISocketRequest BetTai(int id, long amount) => Zone(C2S.BET_TAI, new ParamObject().PutLong("", EncodeData(id, amount)));

    /// <summary>
    /// Packs id and amount just as BetTai does, under the same limits; only the command name tells
    /// the server which side is meant.
    /// </summary>
    public static ISocketRequest BetXiu(int id, long amount) => Zone(C2S.BET_XIU, new ParamObject().PutLong("", EncodeData(id, amount)));

    public static long EncodeData(int id, long amount) => TaiXiuHelper.EncodeData(id, amount);

    private static ServerSocketRequest Zone(string command, ParamObject p) => new(new ExtensionRequest(command, p));
}

/// <summary>The mini-game's requests, sent at once; answers come back as events.</summary>
public static class APITaiXiuGame
{
    /// <summary>
    /// Every request of this class goes through this delegate, so replacing it redirects them all.
    /// The default reads SarnMain.Socket at each send, not once at start-up, and so uses whichever
    /// socket is current.
    /// </summary>
    internal static Action<ISocketRequest> Send { get; set; } = r => SarnMain.Socket.Request(r);

    public static TaiXiuGamePlay GetTaiXiuGamePlay() => TaiXiuMain.Instance.game;

    public static void JoinTaiXiu() => Send(TaiXiuRequestPool.JoinTaiXiu());

    public static void LeaveTaiXiu() => Send(TaiXiuRequestPool.LeaveTaiXiu());

    public static void JoinSoiCau() => Send(TaiXiuRequestPool.JoinSoiCau());

    public static void Logs(int id) => Send(TaiXiuRequestPool.Logs(id));

    public static void BetTai(int id, long amount) => Send(TaiXiuRequestPool.BetTai(id, amount));

    public static void BetXiu(int id, long amount) => Send(TaiXiuRequestPool.BetXiu(id, amount));

    public static bool IsTai(int total) => TaiXiuHelper.IsTai(total);
}

/// <summary>The betting window's way to the requests and the dialogs.</summary>
public sealed class TaiXiuGameplayPresenter
{
    public void OnClickGuide() => DialogService.ShowDialog(new DialogGuideTaiXiu());

    /// <summary>
    /// Opens at once from rows the caller already has, so they must have come in with an earlier
    /// onLog.
    /// </summary>
    public void OnClickHistory(List<HistoryInfo> rows) => DialogService.ShowDialog(new DialogHistoryTaiXiu(rows));

    /// <summary>
    /// Only sends the request. The chart can be shown once the answer comes back through the hub's
    /// onSoiCau.
    /// </summary>
    public void OnClickSoiCau() => APITaiXiuGame.JoinSoiCau();

    public void BetTai(int id, long amount) => APITaiXiuGame.BetTai(id, amount);

    public void BetXiu(int id, long amount) => APITaiXiuGame.BetXiu(id, amount);

    public bool IsTai(int total) => APITaiXiuGame.IsTai(total);

    public void ShowMessenger(string text) => DialogService.ShowDialog(new DialogMessage("", text));
}

/// <summary>
/// The mini-game's event hub: one typed event per datagram; a table game's datagrams are ignored. Ending it drops
/// the shared instance, so the next one starts without subscribers.
/// </summary>
public sealed class TaiXiuGameObserver
{
    /// <summary>
    /// The current hub, or null before first use and after EndGame. Reading Instance creates one,
    /// so code that only wants to clean up should ask HasInstance first.
    /// </summary>
    private static TaiXiuGameObserver? _instance;
    private bool _subscribed;

    public static TaiXiuGameObserver Instance => _instance ??= new TaiXiuGameObserver();

    /// <summary>Whether a hub exists now (does not create one).</summary>
    public static bool HasInstance => _instance != null;

    public event Action<ResponseStateTaiXiu>? onState;
    public event Action<ResponseFinishTaiXiu>? onFinish;
    public event Action<ResponseBetTaiXiu>? onBet;
    public event Action<ResponseNewTaiXiu>? onNew;
    public event Action<ResponseLogTaiXiu>? onLog;
    public event Action<ResponseSoiCau>? onSoiCau;

    public TaiXiuGamePlay Game => APITaiXiuGame.GetTaiXiuGamePlay();

    /// <summary>
    /// May be called again: the flag prevents a second subscription, which would raise each event
    /// twice, but another join request is still sent. Subscribing and listening come before the
    /// join so that its answer finds a receiver.
    /// </summary>
    public void StartGame()
    {
        if (!_subscribed)
        {
            ServerEventDispatcher.onGameEvent += OnGameEvent;
            _subscribed = true;
        }
        Game.IsClientListening = true;
        APITaiXiuGame.JoinTaiXiu();
    }

    /// <summary>
    /// Works on a hub that was never started, as removing an absent handler does nothing. The
    /// reference check matters when an old hub is ended late: it must not clear a newer one that
    /// has taken its place.
    /// </summary>
    public void EndGame()
    {
        ServerEventDispatcher.onGameEvent -= OnGameEvent;
        _subscribed = false;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// Chooses by the datagram's type and ignores the command. Null data or a type not listed
    /// raises nothing, which is how other games' datagrams are passed over.
    /// </summary>
    private void OnGameEvent(string command, object? data)
    {
        switch (data)
        {
            case ResponseStateTaiXiu s: onState?.Invoke(s); break;
            case ResponseFinishTaiXiu f: onFinish?.Invoke(f); break;
            case ResponseBetTaiXiu b: onBet?.Invoke(b); break;
            case ResponseNewTaiXiu n: onNew?.Invoke(n); break;
            case ResponseLogTaiXiu l: onLog?.Invoke(l); break;
            case ResponseSoiCau c: onSoiCau?.Invoke(c); break;
        }
    }

    internal static void ResetForTests()
    {
        // Detaches the hub from the static dispatcher as well; clearing the field alone would
        // leave its handler subscribed for the next test.
        _instance?.EndGame();
        _instance = null;
    }
}

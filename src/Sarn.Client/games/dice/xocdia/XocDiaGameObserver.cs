/*
 * Turns the datagrams posted by the table's state object into typed events that the table view
 * subscribes to. RaiseOwn matches the runtime type of the datagram, invokes the one event that
 * belongs to it and answers whether the type was known. The state object changes its own data
 * before it posts, so a handler that reads OEGame finds the roster, stake and bank seat already up
 * to date.
 */
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Games.XocDia;

/// <summary>The Xoc dia event hub: one typed event per datagram, the room state tested before the restart it derives from.</summary>
public sealed class XocDiaGameObserver : GameObserver<XocDiaGameObserver>
{
    /// <summary>Chat, receipts and the shell's game start reach the table view too; a jackpot burst and a
    /// cancelled start raise nothing here.</summary>
    public XocDiaGameObserver() : base(CommonEvents.Chat | CommonEvents.Money | CommonEvents.Start)
    {
    }

    /// <summary>
    /// Asked for again on each read rather than cached, and null when there is no table state, so
    /// callers must test it at each use.
    /// </summary>
    public static XocDiaGameplay? OEGame => APIXocDiaGame.GetXocDiaGamePlay();

    protected override IGameplay? Game => OEGame;

    public event Action<ResponseRoomStateGameOE>? onRoomState;
    public event Action<ResponseRestartGameOE>? onRestart;
    /// <summary>
    /// Separate from the inherited onStartGame, which carries ResponseStartGame; the table
    /// controller subscribes an overload to each of the two.
    /// </summary>
    public event Action<ResponseGameStartOE>? onStartGameOE;
    public event Action<ResponseEndGameOE>? onEndGame;
    public event Action<ResponseBetUserOE>? onBetUserGame;
    public event Action<ResponseBetStartOE>? onBetStart;
    public event Action<ResponseResultOE>? onResult;
    public event Action<ResponseTheBankCancelOE>? onTheBankCancel;
    public event Action<ResponseNotheBankOE>? onNoTheBank;
    public event Action<ResponseTheBankNewOE>? onTheBankNew;
    public event Action<ResponseUpdateOE>? onUpdateOE;
    public event Action<ResponseTheBankSellOE>? onTheBankSell;
    public event Action<ResponseTheBankAllinOE>? onTheBankAllin;
    public event Action<ResponseBetStopOE>? onBetStop;
    public event Action<ResponseTheBankRequestOE>? onTheBankRequest;
    public event Action<ResponseBetUserReset>? onBetUserReset;
    public event Action<ResponseErrorOE>? onError;
    public event Action<ResponseUserEnterOE>? onUserEnter;
    public event Action<ResponseUserExitOE>? onUserExit;
    public event Action<ResponseBalanceOE>? onBalanceOE;

    /// <summary>
    /// Answers true for a known type even when nobody listens, because the null-conditional call
    /// just skips the event. Handlers run inside this call, so an exception in one reaches the
    /// caller before any answer is given. A new datagram type needs both an event and a case here,
    /// or it ends in the default branch.
    /// </summary>
    protected override bool RaiseOwn(object data)
    {
        switch (data)
        {
            case ResponseRoomStateGameOE d: onRoomState?.Invoke(d); return true;
            case ResponseRestartGameOE d: onRestart?.Invoke(d); return true;
            case ResponseGameStartOE d: onStartGameOE?.Invoke(d); return true;
            case ResponseEndGameOE d: onEndGame?.Invoke(d); return true;
            case ResponseBetStartOE d: onBetStart?.Invoke(d); return true;
            case ResponseResultOE d: onResult?.Invoke(d); return true;
            case ResponseTheBankCancelOE d: onTheBankCancel?.Invoke(d); return true;
            case ResponseNotheBankOE d: onNoTheBank?.Invoke(d); return true;
            case ResponseTheBankNewOE d: onTheBankNew?.Invoke(d); return true;
            case ResponseTheBankSellOE d: onTheBankSell?.Invoke(d); return true;
            case ResponseTheBankAllinOE d: onTheBankAllin?.Invoke(d); return true;
            case ResponseBetStopOE d: onBetStop?.Invoke(d); return true;
            case ResponseTheBankRequestOE d: onTheBankRequest?.Invoke(d); return true;
            case ResponseErrorOE d: onError?.Invoke(d); return true;
            case ResponseUpdateOE d: onUpdateOE?.Invoke(d); return true;
            case ResponseBetUserReset d: onBetUserReset?.Invoke(d); return true;
            case ResponseBetUserOE d: onBetUserGame?.Invoke(d); return true;
            case ResponseUserEnterOE d: onUserEnter?.Invoke(d); return true;
            case ResponseUserExitOE d: onUserExit?.Invoke(d); return true;
            case ResponseBalanceOE d: onBalanceOE?.Invoke(d); return true;
            // False marks the datagram as none of this table's own types; no event has been raised
            // at that point.
            default: return false;
        }
    }
}

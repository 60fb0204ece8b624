/*
 * Hands the Sam table's datagrams to the views and the controller as typed events. SamGameplay
 * builds the datagrams, and RaiseOwn picks the event by the datagram's runtime type and calls its
 * subscribers. Game ties the hub to the current Sam state object, while the flags given to the
 * base constructor choose which common events the table view takes. The hub keeps no table state
 * of its own, so a handler that needs more than the datagram reads it from the state object.
 */
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Games.Sam;

/// <summary>
/// The Sam event hub. The table view takes chat, money, start and cancel; the jackpot goes to the Sam
/// controller alone (through this hub's own <see cref="onJarBurn"/>).
/// </summary>
public sealed class SamGameObserver : GameObserver<SamGameObserver>
{
    public SamGameObserver()
        : base(CommonEvents.Chat | CommonEvents.Money | CommonEvents.Start | CommonEvents.Cancel)
    {
    }

    /// <summary>
    /// Looked up on each read, so the hub does not hold on to the state object of a table that was
    /// left.
    /// </summary>
    protected override IGameplay? Game => APISamGame.GetSamGameplay();

    /// <summary>The jackpot burst at a Sam table, for the controller.</summary>
    public new event Action<ResponseJarBurn>? onJarBurn;

    public event Action<ResponseRoomStateGameSam>? onRoomStateGame;
    public event Action<ResponseRestartGameSam>? onRestartGame;
    public event Action<ResponseDealCardGameSam>? onDealCardGame;
    public event Action<ResponseSamAnnounceGame>? annoumceSam;
    public event Action<ResponseSamCancelAnnounceGame>? cancelAnnoumceSam;
    public event Action<ResponseSamNextAnnoumce>? nextAnnoumceSam;
    public event Action<ResponseThrowCardGameSam>? onThrowCardGame;
    public event Action<ResponseCountDownGameSam>? onCountDown;
    public event Action<ResponseGaveupGameSam>? onGaveupGame;
    public event Action<ResponseFinishGameSam>? onFinishGameSam;

    /// <summary>
    /// The result says whether the type is known here, not whether anybody listened: a datagram
    /// without subscribers still gives true. A new Sam datagram needs its own case, or it ends in
    /// the default branch and raises none of these events.
    /// </summary>
    protected override bool RaiseOwn(object data)
    {
        switch (data)
        {
            case ResponseRoomStateGameSam state:
                onRoomStateGame?.Invoke(state);
                return true;
            case ResponseRestartGameSam restart:
                onRestartGame?.Invoke(restart);
                return true;
            case ResponseDealCardGameSam deal:
                onDealCardGame?.Invoke(deal);
                return true;
            case ResponseSamAnnounceGame announce:
                annoumceSam?.Invoke(announce);
                return true;
            case ResponseSamCancelAnnounceGame cancel:
                cancelAnnoumceSam?.Invoke(cancel);
                return true;
            case ResponseSamNextAnnoumce next:
                nextAnnoumceSam?.Invoke(next);
                return true;
            case ResponseCountDownGameSam countDown:
                onCountDown?.Invoke(countDown);
                return true;
            case ResponseThrowCardGameSam thrown:
                onThrowCardGame?.Invoke(thrown);
                return true;
            case ResponseGaveupGameSam pass:
                onGaveupGame?.Invoke(pass);
                return true;
            case ResponseFinishGameSam finish:
                onFinishGameSam?.Invoke(finish);
                return true;
            case ResponseJarBurn jar:
                onJarBurn?.Invoke(jar);
                return true;
            default:
                return false;
        }
    }
}

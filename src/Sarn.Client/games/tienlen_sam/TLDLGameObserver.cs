/*
 * Turns the untyped datagrams of a Tien len table into typed C# events that a view can subscribe
 * to. RaiseOwn matches a datagram by its runtime type and invokes the corresponding event in the
 * same call, while Game names the gameplay object this hub belongs to.
 */
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Games.TienLen;

/// <summary>The Tien len event hub: one typed event per Tien len datagram, plus the five common ones.</summary>
public sealed class TLDLGameObserver : GameObserver<TLDLGameObserver>
{
    public TLDLGameObserver()
        : base(CommonEvents.All)
    {
    }

    protected override IGameplay? Game => APITldlGame.GetTldlGameplay();

    public event Action<ResponseRestartGameTLMN>? onReStartGame;
    public event Action<ResponseRoomStateGameTLMN>? onRoomStateGame;
    public event Action<ResponseThrowCardGameTLMN>? onThrowCardGame;
    public event Action<ResponseCountDownGameTLMN>? onCountDown;
    public event Action<ResponseDealCardGameTLMN>? onDealCardGame;
    public event Action<ResponseGaveupGameTLMN>? onGaveupGame;

    /// <summary>
    /// Returns true once the type is recognised, even when nobody has subscribed, because the ?.
    /// call simply skips an event without handlers. False means the object is not one of these six
    /// types. A new datagram type needs both an event and a case here.
    /// </summary>
    protected override bool RaiseOwn(object data)
    {
        switch (data)
        {
            case ResponseRestartGameTLMN restart:
                onReStartGame?.Invoke(restart);
                return true;
            case ResponseRoomStateGameTLMN state:
                onRoomStateGame?.Invoke(state);
                return true;
            case ResponseCountDownGameTLMN countDown:
                onCountDown?.Invoke(countDown);
                return true;
            case ResponseThrowCardGameTLMN thrown:
                onThrowCardGame?.Invoke(thrown);
                return true;
            case ResponseDealCardGameTLMN deal:
                onDealCardGame?.Invoke(deal);
                return true;
            case ResponseGaveupGameTLMN pass:
                onGaveupGame?.Invoke(pass);
                return true;
            default:
                return false;
        }
    }
}

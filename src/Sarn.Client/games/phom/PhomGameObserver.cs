using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Table;

namespace Sarn.Games.Phom;

/// <summary>
/// The Phom event hub. Datagrams from the notification wait in a queue of its own and are released one per tick
/// of a frame-bound timer (every frame normally, every <see cref="delayTime"/> ms while the table catches up
/// after a pause); the tick that finds the queue empty stops the timer, resets the pace and runs the pause
/// completion once.
/// </summary>
public sealed class PhomGameObserver : GameObserver<PhomGameObserver>
{
    private readonly Queue<object?> responses = new();
    private IDisposable? cancel;

    public PhomGameObserver() : base(CommonEvents.All)
    {
    }

    public event Action<ResponseRestartGamePhom>? onReStart;
    public event Action<ResponseRoomStateGamePhom>? onRoomState;
    public event Action<ResponseDealCardGamePhome>? onDealCard;
    public event Action<ResponseCountDown>? onCountDown;
    public event Action<ResponsePickCard>? onPickCard;
    public event Action<ResponseThrowCard>? onThrowCard;
    public event Action<ResponseTakeCard>? onTakeCard;
    public event Action<ResponseRevealCard>? onRevealCard;
    public event Action<ResponseSendCard>? onSendCard;
    public event Action<ResponseFinishGamePhom>? onFinish;
    public event Action<ResponseSendCardTurn>? onSendCardTurn;
    public event Action<ResponseRevealTurn>? onRevealTurn;

    /// <summary>Raised by the hand view after the user declined to lay off.</summary>
    public Action? onCancelSend;

    /// <summary>Raised by the hand view's sort button.</summary>
    public Action? SortCardOnHand;

    /// <summary>Release interval in milliseconds: 0 normally, 50 while re-synchronising after a pause.</summary>
    public float delayTime;

    /// <summary>Run once when the queue next runs empty.</summary>
    public Action? callBackPauseGame;

    /// <summary>The current Phom state object.</summary>
    public static PhomGameplay? PhomGame => APIPhomGame.GetPhomGameplay();

    protected override IGameplay? Game => PhomGame;

    /// <summary>Datagrams received and not yet released.</summary>
    public int QueuedCount => responses.Count;

    /// <summary>Whether the release timer runs.</summary>
    public bool IsReleasing => cancel is not null;

    public override void EndGame()
    {
        base.EndGame();
        cancel?.Dispose();
        cancel = null;
        responses.Clear();
        callBackPauseGame = null;
    }

    /// <summary>
    /// Starts a release tick when none runs, so that a pause completion set while nothing was queued runs on the
    /// next tick (the controller calls this on resume).
    /// </summary>
    public void RequestCheck()
    {
        if (cancel is null)
        {
            StartTimer();
        }
    }

    protected override void EventDispatcher_onGameEvent(string command, object? data)
    {
        responses.Enqueue(data);
        if (cancel is null)
        {
            StartTimer();
        }
    }

    private void StartTimer()
    {
        var clock = FrameStreams.Current;
        var interval = delayTime / 1000.0;
        var last = clock.UnscaledTime;
        IDisposable? subscription = null;
        subscription = FrameObservable.EveryUpdate().Subscribe(_ =>
        {
            if (interval > 0 && clock.UnscaledTime - last < interval)
            {
                return;
            }
            last = clock.UnscaledTime;
            Tick(subscription);
        });
        cancel = subscription;
    }

    private void Tick(IDisposable? timer)
    {
        if (!ReferenceEquals(timer, cancel) || timer is null)
        {
            timer?.Dispose();
            return;
        }
        if (responses.Count == 0)
        {
            delayTime = 0;
            var completion = callBackPauseGame;
            callBackPauseGame = null;
            cancel = null;
            timer.Dispose();
            Guard(completion);
            return;
        }
        var data = responses.Dequeue();
        if (data is not null)
        {
            // A failing handler is logged; the queue goes on with the next datagram.
            Guard(() => Raise(data));
        }
    }

    private static void Guard(Action? action)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    protected override bool RaiseOwn(object data)
    {
        switch (data)
        {
            case ResponseRestartGamePhom d: onReStart?.Invoke(d); return true;
            case ResponseCountDown d: onCountDown?.Invoke(d); return true;
            case ResponseRoomStateGamePhom d: onRoomState?.Invoke(d); return true;
            case ResponseDealCardGamePhome d: onDealCard?.Invoke(d); return true;
            case ResponsePickCard d: onPickCard?.Invoke(d); return true;
            case ResponseThrowCard d: onThrowCard?.Invoke(d); return true;
            case ResponseTakeCard d: onTakeCard?.Invoke(d); return true;
            case ResponseRevealCard d: onRevealCard?.Invoke(d); return true;
            case ResponseSendCard d: onSendCard?.Invoke(d); return true;
            case ResponseFinishGamePhom d: onFinish?.Invoke(d); return true;
            case ResponseSendCardTurn d: onSendCardTurn?.Invoke(d); return true;
            case ResponseRevealTurn d: onRevealTurn?.Invoke(d); return true;
            default: return false;
        }
    }
}

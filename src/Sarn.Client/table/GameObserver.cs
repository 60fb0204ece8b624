using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Table;

/// <summary>The common events of a game's event hub, as far as that game carries them (see <see cref="CommonEvents"/>).</summary>
[Flags]
public enum CommonEvents
{
    None = 0,
    Chat = 1,
    Money = 2,
    Start = 4,
    Cancel = 8,
    JarBurn = 16,
    All = Chat | Money | Start | Cancel | JarBurn,
}

/// <summary>A game's event hub as the table view sees it: the events every table shares.</summary>
public interface IGameHub
{
    /// <summary>Which of the common events this hub raises; the others never fire.</summary>
    CommonEvents Carries { get; }

    event Action<ResponseChat>? onChatMessage;
    event Action<ResponseMCommand>? onMCommand;
    event Action<ResponseStartGame>? onStartGame;
    event Action<ResponseCancelGame>? onCancelGame;
    event Action<ResponseJarBurn>? onJarBurn;

    /// <summary>Subscribes the hub to the game-event notification, then turns listening on in the state object.</summary>
    void StartGame();

    /// <summary>Unsubscribes the hub; listening is left as it is.</summary>
    void EndGame();
}

/// <summary>
/// Base of a game's event hub (<c>TLDLGameObserver</c>...): a singleton created on first use and kept for the
/// process, subscribed to <see cref="ServerEventDispatcher.onGameEvent"/> between <see cref="StartGame"/> and
/// <see cref="EndGame"/>, raising one typed event per datagram type. The common events are raised here for the
/// kinds in <see cref="Carries"/>; a game raises its own in <see cref="RaiseOwn"/>.
/// </summary>
public abstract class GameObserver<THub> : IGameHub where THub : GameObserver<THub>, new()
{
    private static THub? _instance;
    private readonly Action<string, object?> _handler;
    private bool _subscribed;

    protected GameObserver(CommonEvents carries)
    {
        Carries = carries;
        _handler = EventDispatcher_onGameEvent;
    }

    /// <summary>The hub, created on first use and never dropped.</summary>
    public static THub Instance => _instance ??= new THub();

    public CommonEvents Carries { get; }

    /// <summary>The game's state object the hub turns listening on in.</summary>
    protected abstract IGameplay? Game { get; }

    public event Action<ResponseChat>? onChatMessage;
    public event Action<ResponseMCommand>? onMCommand;
    public event Action<ResponseStartGame>? onStartGame;
    public event Action<ResponseCancelGame>? onCancelGame;
    public event Action<ResponseJarBurn>? onJarBurn;

    public virtual void StartGame()
    {
        if (!_subscribed)
        {
            ServerEventDispatcher.onGameEvent += _handler;
            _subscribed = true;
        }
        var game = Game;
        if (game != null) game.IsClientListening = true;
        else Logger.LogWarning("{0}: no game state to listen to", GetType().Name);
    }

    public virtual void EndGame()
    {
        ServerEventDispatcher.onGameEvent -= _handler;
        _subscribed = false;
    }

    /// <summary>The dispatch handler: a null datagram raises nothing; an unknown type is ignored.</summary>
    protected virtual void EventDispatcher_onGameEvent(string command, object? data)
    {
        if (data != null) Raise(data);
    }

    /// <summary>Raises the one event of the datagram's type; false when the hub has none for it.</summary>
    protected bool Raise(object data)
    {
        switch (data)
        {
            case ResponseChat chat when (Carries & CommonEvents.Chat) != 0:
                onChatMessage?.Invoke(chat);
                return true;
            case ResponseMCommand money when (Carries & CommonEvents.Money) != 0:
                onMCommand?.Invoke(money);
                return true;
            case ResponseStartGame start when (Carries & CommonEvents.Start) != 0:
                onStartGame?.Invoke(start);
                return true;
            case ResponseCancelGame cancel when (Carries & CommonEvents.Cancel) != 0:
                onCancelGame?.Invoke(cancel);
                return true;
            case ResponseJarBurn jar when (Carries & CommonEvents.JarBurn) != 0:
                onJarBurn?.Invoke(jar);
                return true;
            default:
                return RaiseOwn(data);
        }
    }

    /// <summary>Raises the game's own event for the datagram; false when it is none of the game's.</summary>
    protected abstract bool RaiseOwn(object data);
}

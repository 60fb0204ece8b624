using Sarn.Foundation;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>Facade over the installed socket; the first receiver of every event.</summary>
public sealed class SocketHandler : BaseSingleton<SocketHandler>
{
    private static SocketHandler? _wired;

    private ISocket? socket;

    public override void Init()
    {
    }

    /// <summary>
    /// The current logical scene's event entry, or null when there is none. Set by the scene state machine.
    /// </summary>
    public static Func<Action<string, ISocketResponse>?>? CurrentSceneReceiver { get; set; }

    /// <summary>The installed socket.</summary>
    public ISocket Socket => socket ?? throw new InvalidOperationException("No socket installed.");

    /// <summary>Stores the socket, publishes it in the settings and subscribes as its first receiver.</summary>
    public void Init(ISocket socket) => Init(socket, SettingsLocator.Setting);

    /// <summary>As <see cref="Init(ISocket)"/>, publishing in the given settings (those being initialised).</summary>
    public void Init(ISocket socket, IAppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(settings);
        this.socket?.RemoveListener(OnResponse);
        this.socket = socket;
        settings.Socket = socket;
        socket.onResponse += OnResponse;
    }

    /// <summary>
    /// Registers the start-up wiring with the settings: a new <see cref="ServerSocket"/> installed on this
    /// handler and initialised; and the disconnect run at quit.
    /// </summary>
    public static void InstallStartupWiring()
    {
        FoundationHooks.InitSocket = settings =>
        {
            var handler = Instance;
            handler.Init(new ServerSocket(() => settings, () => NetHooks.ClientDispatcher?.Invoke()), settings);
            handler.InitSocket();
            _wired ??= handler;
        };
        FoundationHooks.DisconnectSocket = () => _wired?.Disconnect();
    }

    public void InitSocket() => Socket.InitSocket();

    public void AddListener(Action<string, ISocketResponse> handler) => Socket.AddListener(handler);

    public void RemoveListener(Action<string, ISocketResponse> handler) => Socket.RemoveListener(handler);

    public bool IsConnected => socket?.IsConnected ?? false;

    public void Connect() => Socket.Connect();

    public void Disconnect() => socket?.Disconnect();

    public void Request(ISocketRequest request) => Socket.Request(request);

    public void Reconnect() => Socket.Reconnect();

    public void Close() => Socket.Close();

    public void AddPlugin(ISocketAddOn addOn) => Socket.AddPlugin(addOn);

    public void RemovePlugin(ISocketAddOn addOn) => Socket.RemovePlugin(addOn);

    /// <summary>First receiver: hands the event to the current logical scene, when there is one.</summary>
    public void OnResponse(string type, ISocketResponse response)
    {
        if (response is null)
        {
            return;
        }
        CurrentSceneReceiver?.Invoke()?.Invoke(type, response);
    }
}

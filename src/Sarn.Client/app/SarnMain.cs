using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>
/// Static service locator: the installed settings, the web and socket handlers, the app event bus,
/// the network-change dispatcher and the current game states. Created lazily on the main thread.
/// </summary>
public sealed class SarnMain : BaseSingleton<SarnMain>
{
    private static HttpHandler? _wwwHandler;
    private static SocketHandler? _socket;
    private static EventDispatcher? _eventDispatcher;
    private static ClientDispatcher? _clientDispatcher;
    private static ITableGame? _handleGameLogic;
    private static ITableGame? _handleMiniGameLogic;

    /// <summary>
    /// The installed settings; the foundation reaches the same slot. Read before any are installed, a
    /// <see cref="DefaultSetting"/> is installed, initialised and announced in the log once.
    /// </summary>
    public static IAppSettings Setting
    {
        get => SettingsLocator.Setting;
        set => SettingsLocator.Setting = value;
    }

    public static HttpHandler WWWHandler => _wwwHandler ??= new HttpHandler(Setting.ServerModeHttp);

    /// <summary>The first socket handler; kept for the whole process, also after log-out resets the singleton.</summary>
    public static SocketHandler Socket => _socket ??= SocketHandler.Instance;

    public static EventDispatcher Dispatcher => _eventDispatcher ??= new EventDispatcher();

    public static ClientDispatcher ClientDispatcher => _clientDispatcher ??= new ClientDispatcher();

    public static ITableGame? GameLogic
    {
        get => _handleGameLogic;
        set => _handleGameLogic = value;
    }

    public static ITableGame? MiniGameLogic
    {
        get => _handleMiniGameLogic;
        set => _handleMiniGameLogic = value;
    }

    public DataRoomInfo? RoomInfo => RoomHandler.Instance.Current;

    public override void Init()
    {
        Logger.Log(ELogColor.GREY, "Game has been initialized");
    }

    /// <summary>Starts the start-up loader, which runs by itself from here on.</summary>
    public void Load(Action<float, string>? onLoadCallback)
    {
        _ = new LoadConfig(onLoadCallback);
    }

    /// <summary>Forgets every slot, as at the start of a process (tests only).</summary>
    internal static void ResetForTests()
    {
        SettingsLocator.Clear();
        _wwwHandler = null;
        _socket = null;
        _eventDispatcher = null;
        _clientDispatcher = null;
        _handleGameLogic = null;
        _handleMiniGameLogic = null;
    }
}

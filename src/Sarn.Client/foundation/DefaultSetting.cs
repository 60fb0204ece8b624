/*
 * Holds the server endpoints, platform values and debug flag the client runs with, and handles
 * update, pause and quit; virtual members let a derived class supply its own sources. Init builds
 * the endpoints, then runs the socket wiring and finally AfterInit, so an override of AfterInit
 * finds the endpoints set. Pause and quit share SaveCache, which lets the registered hooks fill
 * the cache before CacheHandler writes it. CacheHandler must therefore be initialised before
 * either of them happens.
 */
using System.Text.RegularExpressions;

namespace Sarn.Foundation;

/// <summary>Self-contained fallback settings; needs no engine. The live settings derive from it.</summary>
public partial class DefaultSetting : IAppSettings
{
    /// <summary>How long the quit path waits for the cache file to be written before disconnecting.</summary>
    public static TimeSpan QuitSaveTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Static, so a host stored by ChangeRealtimeServer outlives the instance and is used by the
    /// next Init.
    /// </summary>
    protected static string domain = "";
    protected static string socketServer = "";
    protected static int socketPort;

    /// <summary>
    /// The three endpoints are null until Init runs or a caller assigns them.
    /// </summary>
    protected IServerMode server = null!;
    protected IServerMode serverWebHttp = null!;
    protected IServerMode serverBundle = null!;
    protected EPlatform _platform;
    protected ServerEnvironment _env;
    protected string zoneName;
    protected Action? _actionUpdate;
    protected bool isDebug;

    public DefaultSetting()
    {
        isDebug = true;
        zoneName = "1w";
    }

    public virtual bool UseEngine => false;

    public bool IsDebug
    {
        get => isDebug;
        set => isDebug = value;
    }

    public string ZoneName
    {
        get => zoneName;
        set => zoneName = value;
    }

    public EPlatform Platform
    {
        get => _platform;
        set => _platform = value;
    }

    public ServerEnvironment Environment
    {
        get => _env;
        set => _env = value;
    }

    public IServerMode ServerModeHttp
    {
        get => serverWebHttp;
        set => serverWebHttp = value;
    }

    public IServerMode ServerModeBundle
    {
        get => serverBundle;
        set => serverBundle = value;
    }

    public IServerMode ServerModeSocket
    {
        get => server;
        set => server = value;
    }

    public Action? ActionUpdate
    {
        get => _actionUpdate;
        set => _actionUpdate = value;
    }

    /// <summary>
    /// Every read gives a new value here, so a caller that needs a stable id must keep the first
    /// one or use an override.
    /// </summary>
    public virtual string UniqueDeviceIdentification => Guid.NewGuid().ToString();

    /// <summary>None: the identity record's defaults apply.</summary>
    public virtual ClientIdentityValues? Identity => null;

    public virtual IStorage? PrefsStorage => null;

    public virtual IThread Threading => SimpleThread.Instance;

    public virtual string PathCache => AppContext.BaseDirectory;

    public virtual IRoutineHost RoutineHost => SimpleRoutineHost.Instance;

    public virtual ENetworkDataType NetworkDataType => ENetworkDataType.Cable;

    /// <summary>
    /// Replaces the endpoint only; the socket wiring does not run again until InitSocket is called,
    /// for instance through Reset.
    /// </summary>
    public void ChangeRealtimeServer(string server, int port)
    {
        // an empty host means loopback here too, as for the configured endpoints
        var host = string.IsNullOrEmpty(server) ? Loopback.Address : server;
        socketServer = host;
        socketPort = port;
        ServerModeSocket = new ServerMode(host, port);
    }

    public virtual void ActionPrintLog(ELogType type, object message)
    {
        if (!IsDebug) return;
        Console.Out.Write(FormatFallbackLine(type, message));
    }

    [GeneratedRegex("<color=(blue|cyan|green|grey|lightblue|lime|magenta|yellow)>|</color>", RegexOptions.CultureInvariant)]
    private static partial Regex ColorTags();

    /// <summary>The fallback sink's line: colour tags removed, "type: text", then an empty line.</summary>
    internal static string FormatFallbackLine(ELogType type, object message)
    {
        // A null message becomes empty text. A message "ok" inside a lime colour tag prints as
        // "Info: ok" for type Info.
        var text = ColorTags().Replace(message?.ToString() ?? "", "");
        return string.Format("{0}: {1}", type, text) + System.Environment.NewLine + System.Environment.NewLine;
    }

    /// <summary>
    /// Overwrites platform, environment and all three endpoints, so custom values have to be
    /// assigned after this call.
    /// </summary>
    public void Init()
    {
        _platform = EPlatform.Editor;
        _env = ServerEnvironment.Dev;
        server = new ServerMode(socketServer);
        serverWebHttp = new WebServerMode(domain);
        serverBundle = new WebServerMode(domain);
        InitSocket();
        AfterInit();
    }

    /// <summary>
    /// Calls ActionUpdate once, about 100 ms later. The property is read after the sleep, so an
    /// action assigned in the meantime is the one that runs.
    /// </summary>
    protected virtual void AfterInit()
    {
        SimpleThread.Start(() =>
        {
            Thread.Sleep(100);
            ActionUpdate?.Invoke();
        });
    }

    /// <summary>Builds the live socket through the socket layer's start-up wiring; no connection is made.</summary>
    public void InitSocket()
    {
        var wiring = FoundationHooks.InitSocket;
        if (wiring == null)
        {
            Logger.LogWarning("No socket layer registered; the settings have no socket.");
            return;
        }
        wiring(this);
    }

    /// <summary>
    /// Only entering pause saves, and it does not wait for the file.
    /// </summary>
    public virtual void OnAppPause(bool pauseStatus)
    {
        Logger.LogWarning("OnAppPause: {0}", pauseStatus);
        if (pauseStatus) SaveCache();
    }

    public virtual void OnAppQuit()
    {
        Logger.LogWarning("OnAppQuit");
        // Blocks the quitting thread until the file job ends or the timeout passes. The callback
        // ignores its result, so a failed save also ends the wait.
        using (var written = new ManualResetEventSlim(false))
        {
            SaveCache(_ => written.Set());
            if (!written.Wait(QuitSaveTimeout))
                Logger.LogError("OnAppQuit: the cache file was not written within {0} s", QuitSaveTimeout.TotalSeconds);
        }
        var disconnect = FoundationHooks.DisconnectSocket;
        if (disconnect != null) disconnect();
        else Logger.LogWarning("No socket layer registered; nothing to disconnect.");
    }

    public virtual void OnUpdate() => ActionUpdate?.Invoke();

    /// <summary>
    /// Runs the socket wiring again and keeps the endpoints and other settings.
    /// </summary>
    public void Reset() => InitSocket();

    /// <summary>Owners put their objects into the cache, then the cache file is written on a worker.</summary>
    public void SaveCache() => SaveCache(null);

    /// <summary>
    /// Hooks run on the calling thread before the write starts, so their objects are in memory when
    /// the file's text is built. One that throws is logged and the rest still run.
    /// </summary>
    private static void SaveCache(Action<bool>? done)
    {
        foreach (var hook in FoundationHooks.SaveHooks())
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }
        CacheHandler.Instance.SaveFile(done);
    }
}

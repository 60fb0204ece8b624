namespace Sarn.Foundation;

public enum EPlatform
{
    Editor = 0,
    iOS = 1,
    Android = 2,
    WebPlayer = 3,
}

public enum ServerEnvironment
{
    Dev = 0,
    QA = 1,
    Production = 2,
}

public enum ENetworkDataType
{
    None = -1,
    Unknown = 0,
    Cable = 1,
    Wifi = 2,
    MobileData = 3,
}

public delegate void DelegateAPICallback(bool status, string message);

public delegate void DelegateAPICallbackInt(bool status, string message, int code);

public delegate void DelegateAPICallbackObject(bool status, string message, object? data);

/// <summary>One server endpoint: host, port, base address and path joining.</summary>
public interface IServerMode
{
    string GetBaseUrl();
    int Port { get; }
    string Domain { get; }
    string GetPath(string path);
}

/// <summary>An endpoint of a host and port with its base-address and path-joining formats.</summary>
public abstract class ServerEndpoint : IServerMode
{
    private readonly string domain;
    private readonly int port;
    private readonly string baseFormat;
    private readonly string pathFormat;

    /// <param name="baseFormat">base address of host {0} and port {1}</param>
    /// <param name="pathFormat">path {1} joined to the base address {0}</param>
    protected ServerEndpoint(string domain, int port, string baseFormat, string pathFormat)
    {
        this.domain = domain;
        this.port = port;
        this.baseFormat = baseFormat;
        this.pathFormat = pathFormat;
    }

    public int Port => port;
    public string Domain => domain;
    public string GetBaseUrl() => string.Format(baseFormat, domain, port);
    public string GetPath(string path) => string.Format(pathFormat, GetBaseUrl(), path);
}

/// <summary>Fallback socket endpoint: "https://host:port"; the one-argument form falls back to loopback.</summary>
public sealed class ServerMode : ServerEndpoint
{
    public ServerMode(string? domain)
        : base(string.IsNullOrEmpty(domain) ? Loopback.Address : domain, 443, "https://{0}:{1}", "{0}/{1}")
    {
    }

    public ServerMode(string domain, int port)
        : base(domain ?? "", port, "https://{0}:{1}", "{0}/{1}")
    {
    }
}

/// <summary>Fallback web endpoint: always port 80; an empty host becomes the test address.</summary>
public sealed class WebServerMode : ServerEndpoint
{
    /// <summary>Host used when the fallback settings have no web host.</summary>
    public static string TestAddress { get; set; } = Loopback.Address;

    public WebServerMode(string? domain)
        : base(string.IsNullOrEmpty(domain) ? TestAddress : domain, 80, "http://{0}:{1}", "{0}{1}")
    {
    }
}

public static class Loopback
{
    public const string Address = "127.0.0.1";

    /// <summary>Loopback as a web address; the live web endpoints carry their scheme in the host.</summary>
    public const string HttpAddress = "http://127.0.0.1";
}

/// <summary>The one settings object every part of the client reads.</summary>
public interface IAppSettings
{
    bool UseEngine { get; }
    bool IsDebug { get; set; }
    string ZoneName { get; set; }
    EPlatform Platform { get; set; }
    ServerEnvironment Environment { get; set; }
    IServerMode ServerModeHttp { get; set; }
    IServerMode ServerModeBundle { get; set; }
    IServerMode ServerModeSocket { get; set; }
    /// <summary>The values of the client identity the live settings read from the build configuration and
    /// the device; none for the fallback settings (the identity record's defaults then apply).</summary>
    ClientIdentityValues? Identity { get; }
    Action? ActionUpdate { get; set; }
    string UniqueDeviceIdentification { get; }
    IStorage? PrefsStorage { get; }
    IThread Threading { get; }
    string PathCache { get; }
    IRoutineHost RoutineHost { get; }
    ENetworkDataType NetworkDataType { get; }
    void ChangeRealtimeServer(string server, int port);
    void ActionPrintLog(ELogType type, object message);
    void Init();
    void OnAppPause(bool pauseStatus);
    void OnAppQuit();
    void OnUpdate();
    void Reset();
}

/// <summary>
/// Where the installed settings live. The service locator of the application layer forwards its settings slot here,
/// so the foundation (the logger first of all) reaches the same object without depending on that layer.
/// </summary>
public static class SettingsLocator
{
    private static readonly object _lock = new();
    private static IAppSettings? _settings;

    public static bool IsInstalled => Volatile.Read(ref _settings) != null;

    /// <summary>
    /// The installed settings; read before any are installed, a <see cref="DefaultSetting"/> is built, installed
    /// and initialised, and the notice is logged once.
    /// </summary>
    public static IAppSettings Setting
    {
        get
        {
            var s = Volatile.Read(ref _settings);
            if (s != null) return s;
            bool created = false;
            lock (_lock)
            {
                if (_settings == null)
                {
                    _settings = new DefaultSetting();
                    created = true;
                }
                s = _settings;
            }
            if (created)
            {
                s.Init();
                Logger.Log(ELogColor.GREEN,
                    "you did not initialized the Settings for application. Used the default configuration!");
            }
            return s;
        }
        set
        {
            lock (_lock) _settings = value;
        }
    }

    /// <summary>Forgets the installed settings (tests and a fresh start only).</summary>
    internal static void Clear()
    {
        lock (_lock) _settings = null;
    }
}

/// <summary>What the client identity is made of: the bundle, the device, the version's four parts,
/// the distributor, the platform letter and the device model.</summary>
public sealed record ClientIdentityValues(
    string BundleId, string UniqueId, int Major, int Minor, int Patch, int Build, string Distributor, string Platform, string Device);

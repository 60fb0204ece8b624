using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Sarn.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Headless }

/// <summary>Process-wide services of the running host: data folder, build flag, URLs, pause and quit.</summary>
public static class Application
{
    static EngineHost? _host;
    static string? _dataPath;
    static bool _dev;
    static NetworkReachability? _reachOverride;
    static NetworkReachability _reachCached;
    static long _reachCheckedAt = long.MinValue;

    /// <summary>Raised with true when the window is minimised, false when restored.</summary>
    public static event Action<bool>? Paused;
    /// <summary>Raised once when the application quits, before objects are destroyed; handlers run to completion.</summary>
    public static event Action? Quitting;

    internal static void Bind(EngineHost host, EngineOptions options)
    {
        _host = host;
        var fromEnv = Environment.GetEnvironmentVariable("SARN_DATA_DIR");
        _dataPath = options.DataPath
            ?? (string.IsNullOrWhiteSpace(fromEnv) ? null : System.IO.Path.GetFullPath(fromEnv))
            ?? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Sarn");
        _dev = options.DevelopmentBuild ?? IsDebugBuild;
        Paused = null;
        Quitting = null;
        _reachOverride = null;
        _reachCheckedAt = long.MinValue;
        UrlOpener = null;
        IsPaused = false;
        Preferences.Reset();
        Screen.Reset();
    }

    internal static void Unbind(EngineHost host)
    {
        if (_host != host) return;
        _host = null;
        Paused = null;
        Quitting = null;
        UrlOpener = null;
        Preferences.Reset();
    }

#if DEBUG
    const bool IsDebugBuild = true;
#else
    const bool IsDebugBuild = false;
#endif

    /// <summary>The folder for files that outlive the process (created on first read).</summary>
    public static string PersistentDataPath
    {
        get
        {
            var p = _dataPath ?? throw new InvalidOperationException("No engine host is running");
            Directory.CreateDirectory(p);
            return p;
        }
    }

    public static bool IsDevelopmentBuild => _dev;
    public static bool IsPlaying => _host is not null;
    public static bool IsPaused { get; private set; }
    public static string Version => typeof(Application).Assembly.GetName().Version?.ToString() ?? "0";

    public static RuntimePlatform Platform
        => _host?.Backend.IsHeadless == true ? RuntimePlatform.Headless
         : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
         : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>Frame rate the window aims at (60 by default).</summary>
    public static int TargetFrameRate
    {
        get => _host?.Options.TargetFrameRate ?? 60;
        set { if (_host is null) return; _host.Options.TargetFrameRate = value; _host.Backend.SetTargetFps(value); }
    }

    public static int MainThreadId => _host?.MainThreadId ?? -1;
    public static bool IsMainThread => _host is not null && Environment.CurrentManagedThreadId == _host.MainThreadId;

    /// <summary>Throws when called off the main thread.</summary>
    public static void CheckMainThread(string what = "This call")
    {
        if (!IsMainThread) throw new InvalidOperationException($"{what} must run on the main thread (thread {Environment.CurrentManagedThreadId}, main {MainThreadId})");
    }

    /// <summary>Replaces the system opener (tests); receives the validated URL.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>Opens an absolute http or https URL with the system's opener, the URL passed as one argument
    /// (never through a shell). Returns false, with a warning, for anything else.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            Debug.LogWarning($"OpenUrl refused \"{url}\": only absolute http and https links are opened");
            return false;
        }
        var text = uri.AbsoluteUri;
        if (UrlOpener is { } opener) { opener(text); return true; }
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
                : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") : new ProcessStartInfo("xdg-open");
            psi.ArgumentList.Add(text);
            // Output is not redirected: the opener hands it on to the browser, which would write into pipes
            // that nobody reads once this call returns.
            psi.UseShellExecute = false;
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"OpenUrl could not start the opener: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the host to quit after the current frame.</summary>
    public static void Quit() => _host?.RequestQuit();

    /// <summary>Forces the reported reachability (null: detect).</summary>
    public static NetworkReachability? ReachabilityOverride { get => _reachOverride; set => _reachOverride = value; }

    /// <summary>Local network when any interface (loopback included: the embedded hall listens there) is up;
    /// carrier data when only a mobile-broadband link is; not reachable otherwise. Checked at most once a second.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (_reachOverride is { } o) return o;
            long now = Environment.TickCount64;
            if (_reachCheckedAt != long.MinValue && now - _reachCheckedAt < 1000) return _reachCached;
            _reachCheckedAt = now;
            _reachCached = DetectReachability();
            return _reachCached;
        }
    }

    static NetworkReachability DetectReachability()
    {
        try
        {
            bool lan = false, carrier = false;
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp) carrier = true;
                else lan = true;
            }
            return lan ? NetworkReachability.ReachableViaLocalAreaNetwork : carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
        }
        catch
        {
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    /// <summary>Screen sleep time-out (see <see cref="SleepTimeout"/>); forwarded to <see cref="Screen.SleepTimeout"/>.</summary>
    public static int SleepTimeoutSetting { get => Screen.SleepTimeout; set => Screen.SleepTimeout = value; }

    internal static void RaisePause(bool paused)
    {
        IsPaused = paused;
        try { Paused?.Invoke(paused); } catch (Exception e) { Debug.LogException(e); }
        _host?.Broadcast(c => c.OnApplicationPause(paused), nameof(Component.OnApplicationPause));
    }

    internal static void RaiseQuitting()
    {
        var handlers = Quitting;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window's size and the screen sleep setting.</summary>
public static class Screen
{
    static int _sleep = -2;

    public static int Width => EngineHost.Current?.Backend.Width ?? 0;
    public static int Height => EngineHost.Current?.Backend.Height ?? 0;
    public static float Dpi => 96f;

    /// <summary>Seconds of inactivity before the screen may sleep, or a <see cref="SleepTimeout"/> constant.
    /// A desktop window keeps the system's setting; the value is kept for the client to read.</summary>
    public static int SleepTimeout
    {
        get => _sleep;
        set => _sleep = value;
    }

    internal static void Reset() => _sleep = -2;
}

/// <summary>The device's model and a stable identifier.</summary>
public static class DeviceInfo
{
    static string? _id;

    /// <summary>Machine description, e.g. "Linux x64 (hostname)".</summary>
    public static string DeviceModel
    {
        get
        {
            string product = "";
            try
            {
                if (File.Exists("/sys/devices/virtual/dmi/id/product_name")) product = File.ReadAllText("/sys/devices/virtual/dmi/id/product_name").Trim();
            }
            catch { }
            var os = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
            var arch = System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
            return string.IsNullOrEmpty(product) ? $"{os} {arch} PC" : $"{os} {arch} {product}";
        }
    }

    /// <summary>40 hex digits, the same on every run for this user on this machine: derived from the system's
    /// machine id when there is one, else from an id kept in the data folder.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (_id is not null) return _id;
            string seed = "";
            foreach (var f in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            {
                try { if (File.Exists(f)) { seed = File.ReadAllText(f).Trim(); break; } } catch { }
            }
            if (seed.Length == 0)
            {
                var file = System.IO.Path.Combine(Application.PersistentDataPath, "device-id");
                try
                {
                    if (File.Exists(file)) seed = File.ReadAllText(file).Trim();
                    if (seed.Length == 0) { seed = Guid.NewGuid().ToString("N"); File.WriteAllText(file, seed); }
                }
                catch { seed = Environment.MachineName; }
            }
            var bytes = System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes("sarn-device:" + seed + ":" + Environment.UserName));
            _id = Convert.ToHexStringLower(bytes);
            return _id;
        }
    }
}

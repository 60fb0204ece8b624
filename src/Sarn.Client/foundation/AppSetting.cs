using System.Collections;
using Sarn.Engine;
using Sarn.Protocol;

namespace Sarn.Foundation;

/// <summary>What the scene loader needs of the application object: routines and the scene-changing flag.</summary>
public interface ISceneChangeHost
{
    /// <summary>Holds back queued dialogs while a scene loads.</summary>
    bool changingScene { get; set; }

    Routine StartRoutine(IEnumerator routine);

    void StopRoutine(Routine? routine);
}

/// <summary>
/// Installs the live settings at start-up, loads engine scenes when the scene state machine changes scene, and
/// forwards the fixed tick, pause and quit to the settings.
/// </summary>
public sealed class AppSetting
{
    /// <summary>Engine scene names; the values equal those of the scene state machine's kinds.</summary>
    public enum Scene
    {
        None = 0,
        SplashScene = 1,
        LoginScene = 2,
        WorldGameScene = 3,
        LobbyScene = 4,
        GameplayScene = 5,
        RegisterScene = 6,
    }

    /// <summary>Override of the device id (nothing sets it).</summary>
    public static string? UniqueDeviceId;

    public static string? DeviceModelId;

    public static string persistentDataPath = "";

    private string sceneName = "";
    private Routine? _changScene;

    public AppSetting(Action<float, string>? onLoadConfig)
    {
        persistentDataPath = Application.PersistentDataPath;
        var settings = new CurrentSetting();
        SettingsLocator.Setting = settings;
        settings.Init();
        settings.CustomServer();

        var subscribe = FoundationHooks.SubscribeSceneLoader;
        if (subscribe != null) subscribe(this);
        else Logger.LogError("AppSetting: no scene-change event to subscribe the scene loader to.");

        var start = FoundationHooks.StartLoader;
        if (start != null) start(onLoadConfig);
        else Logger.LogError("AppSetting: no start-up loader registered.");
    }

    /// <summary>The engine scene being loaded ("" when none).</summary>
    public string SceneName { get => sceneName; set => sceneName = value ?? ""; }

    public void Tick() => SettingsLocator.Setting.OnUpdate();

    public void OnAppPause(bool pauseStatus) => SettingsLocator.Setting.OnAppPause(pauseStatus);

    public void OnAppQuit() => SettingsLocator.Setting.OnAppQuit();

    public void ChangeScene(int fromScene, int toScene) => ChangeScene((Scene)fromScene, (Scene)toScene);

    /// <summary>Loads the engine scene of the target kind; a newer change stops the older load.</summary>
    public void ChangeScene(Scene fromScene, Scene toScene)
    {
        sceneName = "";
        if (toScene is >= Scene.SplashScene and <= Scene.GameplayScene) sceneName = toScene.ToString();
        var host = FoundationHooks.SceneChangeHost;
        if (host == null)
        {
            Logger.LogError("AppSetting: no application object to load scene {0} on.", toScene);
            return;
        }
        if (_changScene != null)
        {
            host.StopRoutine(_changScene);
            _changScene = null;
        }
        _changScene = host.StartRoutine(LoadScene(host, sceneName));
    }

    private IEnumerator LoadScene(ISceneChangeHost host, string name)
    {
        host.changingScene = true;
        AsyncOperation op;
        try
        {
            op = SceneManager.LoadSceneAsync(name);
        }
        catch (Exception e)
        {
            host.changingScene = false;
            Logger.LogError("Scene \"{0}\" could not be loaded: {1}", name, e.Message);
            yield break;
        }
        while (true)
        {
            if (op.Failed)
            {
                host.changingScene = false;
                Logger.LogError("Scene \"{0}\" could not be loaded: {1}", name, op.Error);
                yield break;
            }
            if (op.IsDone && op.Progress >= 1f)
            {
                host.changingScene = false;
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>The live settings, fed from the build configuration resource and the engine.</summary>
    public sealed class CurrentSetting : DefaultSetting
    {
        private ClientIdentityValues? _identity;

        public override bool UseEngine => true;

        protected override void AfterInit()
        {
            var config = AppConfig.Instance;
            var v = config.AppVersionValues;
            _identity = new ClientIdentityValues(config.BundleId ?? "", UniqueDeviceIdentification, v[0], v[1], v[2], v[3],
                AppConfig.DistributorName, AppConfig.Platform, DeviceInfo.DeviceModel);
            IsDebug = Application.IsDevelopmentBuild;
        }

        public override void ActionPrintLog(ELogType type, object message)
        {
            if (!IsDebug) return;
            switch (type)
            {
                case ELogType.Info: Debug.Log(message); break;
                case ELogType.Error: Debug.LogError(message); break;
                case ELogType.Warning: Debug.LogWarning(message); break;
                case ELogType.Exception:
                    if (message is Exception e) Debug.LogException(e);
                    else Debug.LogError(message);
                    break;
            }
        }

        public override string PathCache => persistentDataPath;

        public override IStorage? PrefsStorage => EnginePrefsStorage.Instance;

        public override IThread Threading => EngineThread.Instance;

        public override IRoutineHost RoutineHost => (IRoutineHost?)FrameRoutineHost.Instance ?? SimpleRoutineHost.Instance;

        public override ENetworkDataType NetworkDataType => Util.Convert.ConvertDataType(Application.InternetReachability);

        public override string UniqueDeviceIdentification =>
            string.IsNullOrEmpty(UniqueDeviceId) ? DeviceInfo.DeviceUniqueIdentifier : UniqueDeviceId;

        public override ClientIdentityValues? Identity => _identity;

        /// <summary>Sets the three endpoints from the build configuration resource.</summary>
        public void CustomServer()
        {
            ServerModeSocket = new ServerMode(AppConfig.SocketUrl, AppConfig.SocketPort);
            ServerModeHttp = new WebServerMode(AppConfig.HttpUrl, AppConfig.HttPort);
            ServerModeBundle = new WebServerMode(AppConfig.HttpUrl, AppConfig.HttPort);
        }

        /// <summary>Live socket endpoint: "host:port"; an empty host is the loopback address.</summary>
        public sealed class ServerMode : ServerEndpoint
        {
            public ServerMode(string? domain, int port)
                : base(string.IsNullOrEmpty(domain) ? Loopback.Address : domain, port, "{0}:{1}", "{0}/{1}")
            {
            }
        }

        /// <summary>
        /// Live web endpoint: "address:port" with the scheme carried by the address; paths are appended directly,
        /// so they begin with "/". An empty address is loopback over http.
        /// </summary>
        public sealed class WebServerMode : ServerEndpoint
        {
            public WebServerMode(string? domain, int port)
                : base(string.IsNullOrEmpty(domain) ? Loopback.HttpAddress : domain, port, "{0}:{1}", "{0}{1}")
            {
            }
        }
    }
}

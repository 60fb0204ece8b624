using System.Collections;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>
/// The one application object: lives for the whole process across scene loads, builds the settings at
/// start-up, owns the fixed-tick stream (offline watcher, then the settings' tick that pumps the socket),
/// forwards pause, resume and quit to the settings, and hosts routines and delayed actions.
/// </summary>
public sealed partial class SarnApp : Singleton<SarnApp>, ISceneChangeHost
{
    public const float ReconnectQuestionDelay = 0.2f;

    /// <summary>True while an engine scene load runs; queued dialogs wait for it.</summary>
    public bool changingScene { get; set; }
    public AppSetting? setting;
    public bool IsShowLucky;
    public bool IsShowTopup;
    public bool IsShowSupport;
    private int sleepTimeout;
    private NetworkReachability currentNetworkType;

    private readonly List<TickFilter> _tickFilters = new();
    private bool _started;
    private bool _quit;

    public DataDailyGift? dailyGift { get; set; }
    public DataAnnouncements? announcements { get; set; }

    public override void Init()
    {
    }

    /// <summary>Starts the client: keeps the screen awake, builds the settings (and with them the start-up chain).</summary>
    public void StartApplication(Action<float, string>? onLoadConfig)
    {
        sleepTimeout = Screen.SleepTimeout;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        AppWiring.Install(this);
        SarnSound.RegisterResource();
        setting = new AppSetting(onLoadConfig);
        ThreadHandler.QueueOnMainThread(SubscribeAppEvents);
        StartSocialService();
        currentNetworkType = Application.InternetReachability;
        StartRoutine(WaitThen(() => AppGlobal.Instance.cardItems != null, () => IsShowLucky = true));
        StartRoutine(WaitThen(() => AppGlobal.Instance.metadata?.supportInfo != null, () => IsShowSupport = true));
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        AddTickFilter(() => Util.Convert.ConvertDataType(Application.InternetReachability) == ENetworkDataType.None, OfflineWatcher);
        AddTickFilter(() => setting != null, () => setting!.Tick());
    }

    protected override void FixedUpdate()
    {
        // Filters added during a tick join from the next tick on.
        var count = _tickFilters.Count;
        for (var i = 0; i < count && i < _tickFilters.Count; i++)
        {
            var filter = _tickFilters[i];
            if (filter.Disposed) continue;
            try
            {
                if (filter.Test()) filter.Action();
            }
            catch (Exception e)
            {
                // One failing event ends its own handling only; the next tick pumps as usual.
                Logger.LogException(e);
            }
        }
        _tickFilters.RemoveAll(f => f.Disposed);
    }

    /// <summary>Runs <paramref name="action"/> on every fixed tick on which <paramref name="test"/> holds, in subscription order.</summary>
    public IDisposable AddTickFilter(Func<bool> test, Action action)
    {
        var filter = new TickFilter(test, action);
        _tickFilters.Add(filter);
        return filter;
    }

    private void OfflineWatcher()
    {
        if (SceneHandler.CurrentType != EScene.LoginScene)
            APIGeneric.Disconnect(null);
        ExecuteFuntion(ReconnectQuestionDelay, ShowReconnectPopup);
    }

    protected override void OnApplicationPause(bool paused) => OnAppPause(paused);

    protected override void OnApplicationQuit() => OnAppQuit();

    public void OnAppPause(bool paused)
    {
        if (!paused)
        {
            var now = Application.InternetReachability;
            if (now != currentNetworkType)
            {
                SarnMain.ClientDispatcher.SetClientChangeNetworkData(
                    Util.Convert.ConvertDataType(currentNetworkType), Util.Convert.ConvertDataType(now));
                currentNetworkType = now;
            }
        }
        // Before this run's saved session is loaded nothing is saved, so an early stop keeps the old file.
        if (setting != null && AppSession.IsLoaded)
            setting.OnAppPause(paused);
    }

    public void OnAppQuit()
    {
        if (_quit) return;
        _quit = true;
        Screen.SleepTimeout = sleepTimeout;
        if (setting == null) return;
        if (AppSession.IsLoaded)
            setting.OnAppQuit();
        else
            SarnMain.Socket.Disconnect();
    }

    /// <summary>The header's back action for the screens other than the lobby, the table and game selection.</summary>
    public void BackScene()
    {
        APIGeneric.BackScene((status, message) =>
        {
            if (!status) Logger.LogError("BackScene: {0}", message);
        });
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled game time.</summary>
    public Routine ExecuteFuntion(float delaySeconds, Action? action) => StartRoutine(_DelayFunction(delaySeconds, action));

    private static IEnumerator _DelayFunction(float delaySeconds, Action? action)
    {
        yield return new WaitForSeconds(delaySeconds);
        action?.Invoke();
    }

    private static IEnumerator WaitThen(Func<bool> condition, Action then)
    {
        while (!condition()) yield return null;
        then();
    }

    private void SubscribeAppEvents()
    {
        var bus = SarnMain.Dispatcher;
        bus.onWarningUpgrade += Dispatcher_onWarningUpgrade;
        bus.onDailyGift += Dispatcher_onDailyGift;
        bus.onNoticeMessage += Dispatcher_onNoticeMessage;
        bus.onAnnouncement += SarnMain_Dispatcher_onAnnouncement;
        bus.onReconnect += SarnMain_Dispatcher_onReconnect;
        bus.onJoinGameEvent += SarnMain_Dispatcher_onJoinGameEvent;
    }

    /// <summary>Every game module is reset and the selected one started, so it builds the table's state at the coming scene change.</summary>
    private void SarnMain_Dispatcher_onJoinGameEvent() => Util.StartListen(AppGlobal.Instance.SelectedGame?.getGameName());

    private void Dispatcher_onWarningUpgrade(EUpgrade kind, string message, string link) => ShowWarningUpgrade(kind, message, link);

    private void Dispatcher_onDailyGift(DataDailyGift gift)
    {
        dailyGift = gift;
        ShowDailyGift(gift);
    }

    private void Dispatcher_onNoticeMessage(EMessage kind, string text) => ShowNoticeMessage(kind, text);

    private void SarnMain_Dispatcher_onAnnouncement(DataAnnouncements data)
    {
        announcements = data;
        ShowAnnouncement(data);
    }

    private void SarnMain_Dispatcher_onReconnect(string text) => ShowReconnect(text);

    /// <summary>How many times the offline watcher's reconnect question was asked (diagnostics and tests).</summary>
    internal int ReconnectQuestionsAsked { get; private set; }

    /// <summary>The reconnect question of the offline watcher.</summary>
    public void ShowReconnectPopup()
    {
        ReconnectQuestionsAsked++;
        ShowReconnectQuestion();
    }

    // The windows behind these reactions come with the dialog framework, which implements them.
    partial void ShowWarningUpgrade(EUpgrade kind, string message, string link);
    partial void ShowDailyGift(DataDailyGift gift);
    partial void ShowNoticeMessage(EMessage kind, string text);
    partial void ShowAnnouncement(DataAnnouncements data);
    partial void ShowReconnect(string text);
    partial void ShowReconnectQuestion();
    partial void StartSocialService();

    private sealed class TickFilter : IDisposable
    {
        public TickFilter(Func<bool> test, Action action)
        {
            Test = test;
            Action = action;
        }

        public Func<bool> Test { get; }
        public Action Action { get; }
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}

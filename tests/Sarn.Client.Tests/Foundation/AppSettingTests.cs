/*
 * Runs AppSetting, the object pool and the canvas scaler on a headless engine host.
 * AppSettingTests builds the host, registers scenes and a flag holder in its constructor, then
 * each test calls Start to construct an AppSetting whose start-up hooks only record that they ran.
 * Scene loads make progress only when a test steps the host, so tests can look at the state
 * between the request and its completion. Hooks, settings and the network override are
 * process-wide, hence the clean-up in Dispose and the shared collection.
 */
using System.Numerics;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Client.Tests.Foundation;

/// <summary>
/// Carries the flag that a scene change raises and clears. It is a Component so that it can sit on
/// a GameObject, and the tests read the flag directly to learn whether a change is still running.
/// </summary>
public sealed class FakeApp : Component, ISceneChangeHost
{
    public bool changingScene { get; set; }
}

[Collection(FoundationGlobals.Name)]
public sealed class AppSettingTests : IDisposable
{
    private readonly EngineHost host = EngineHost.CreateHeadless(generateArt: false);
    private readonly RecordingSettings log = RecordingSettings.Install();
    private readonly FakeApp app;
    /// <summary>
    /// Names of the scenes whose builder ran, in order. A load that is stopped or fails adds
    /// nothing here.
    /// </summary>
    private readonly List<string> built = new();
    private readonly List<(LogType Type, string Text)> console = new();
    /// <summary>
    /// Held in a field because Dispose must unsubscribe the same delegate instance that was
    /// subscribed.
    /// </summary>
    private readonly Action<LogType, string, Exception?> listen;

    public AppSettingTests()
    {
        // The lock keeps messages raised on different threads from corrupting the list.
        listen = (t, m, _) => { lock (console) console.Add((t, m)); };
        Debug.MessageLogged += listen;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        app = new GameObject("app").AddComponent<FakeApp>();
        // Keeps the flag holder alive across the scene changes that the tests run.
        GameObject.DontDestroyOnLoad(app.GameObject);
        // RegisterScene is left out, and the failing-load test depends on that: adding it here
        // would make that load succeed.
        foreach (var name in new[] { "LoginScene", "WorldGameScene", "LobbyScene", "GameplayScene" })
            host.Scenes.Register(name, _ => built.Add(name));
        FoundationHooks.SceneChangeHost = app;
    }

    public void Dispose()
    {
        // xUnit calls this after each test. Whatever stays set here would leak into the next test
        // of the collection, so the listener, override, hooks, settings and configuration are all
        // reset before the host goes.
        Debug.MessageLogged -= listen;
        Application.ReachabilityOverride = null;
        FoundationHooks.ClearAll();
        SettingsLocator.Clear();
        AppConfig.Unload();
        host.Dispose();
    }

    /// <summary>
    /// Swaps the three start-up hooks for recorders and then constructs AppSetting, which calls
    /// them, so the list is already filled on return. The extra local is needed because a lambda
    /// cannot capture an out parameter.
    /// </summary>
    private AppSetting Start(out List<string> calls)
    {
        var c = calls = new List<string>();
        FoundationHooks.InitSocket = _ => c.Add("socket");
        FoundationHooks.SubscribeSceneLoader = _ => c.Add("subscribe");
        FoundationHooks.StartLoader = _ => c.Add("loader");
        return new AppSetting((_, _) => { });
    }

    [Fact]
    public void Start_up_installs_live_settings_from_the_configuration_in_order()
    {
        var s = Start(out var calls);
        Assert.Equal(new[] { "socket", "subscribe", "loader" }, calls);
        var live = Assert.IsType<AppSetting.CurrentSetting>(SettingsLocator.Setting);
        Assert.True(live.UseEngine);
        Assert.Equal("1w", live.ZoneName);
        Assert.Equal(Application.IsDevelopmentBuild, live.IsDebug);
        Assert.Equal("127.0.0.1", live.ServerModeSocket.Domain);
        Assert.Equal(9936, live.ServerModeSocket.Port);
        Assert.Equal("127.0.0.1:9936/x", live.ServerModeSocket.GetPath("x"));
        Assert.Equal("http://127.0.0.1:9937/kiro/meta", live.ServerModeHttp.GetPath("/kiro/meta"));
        Assert.Equal("http://127.0.0.1:9937kiro", live.ServerModeHttp.GetPath("kiro"));
        Assert.NotSame(live.ServerModeHttp, live.ServerModeBundle);
        Assert.Equal(ENetworkDataType.Cable, live.NetworkDataType);
        // The override changes after start-up and the same settings object must follow it, so the
        // network type cannot be stored once at construction.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(ENetworkDataType.MobileData, live.NetworkDataType);
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(ENetworkDataType.None, live.NetworkDataType);
        Assert.Equal(Application.PersistentDataPath, live.PathCache);
        Assert.IsType<EngineThread>(live.Threading);
        Assert.IsType<FrameRoutineHost>(live.RoutineHost);

        var id = live.ClientDetails;
        Assert.Same(id, live.ClientDetails);
        Assert.Equal("pc", id.platform);
        Assert.Equal("10702", id.version.ToString());
        Assert.Equal("1", id.distributor);
        Assert.Equal(DeviceInfo.DeviceUniqueIdentifier, id.uniqueId);
        Assert.Equal(DeviceInfo.DeviceModel, id.device);
        Assert.NotNull(s);
    }

    [Fact]
    public void Empty_configured_addresses_become_loopback()
    {
        var socket = new AppSetting.CurrentSetting.ServerMode("", 7000);
        Assert.Equal("127.0.0.1:7000", socket.GetBaseUrl());
        var web = new AppSetting.CurrentSetting.WebServerMode(null, 8080);
        Assert.Equal("http://127.0.0.1:8080", web.GetBaseUrl());
        var given = new AppSetting.CurrentSetting.WebServerMode("http://a", 8080);
        Assert.Equal("http://a:8080/p", given.GetPath("/p"));
    }

    [Fact]
    public void A_scene_change_loads_the_engine_scene_and_holds_the_flag_until_done()
    {
        var s = Start(out _);
        s.ChangeScene(AppSetting.Scene.LoginScene, AppSetting.Scene.LobbyScene);
        // The flag goes up inside the call itself, before any frame is stepped. The load finishes
        // only while the host is stepped, which is why the next wait is needed.
        Assert.True(app.changingScene);
        Assert.Equal("LobbyScene", s.SceneName);
        Assert.True(host.StepUntil(() => !app.changingScene, 30));
        Assert.Equal(new[] { "LobbyScene" }, built);
    }

    [Fact]
    public void Two_quick_changes_stop_the_first_load_and_clear_the_flag_after_the_second()
    {
        var s = Start(out _);
        s.ChangeScene(2, 3);
        // No frame is stepped between the two calls, so the first load is still pending when the
        // second replaces it. Only the second target, number 4, gets built, and it shows up as
        // LobbyScene.
        s.ChangeScene(3, 4);
        Assert.True(app.changingScene);
        Assert.True(host.StepUntil(() => !app.changingScene, 30));
        Assert.Equal(new[] { "LobbyScene" }, built);
        // Stopping a load on purpose must not be reported as a failed one.
        Assert.DoesNotContain(console, l => l.Type == LogType.Error && l.Text.Contains("could not be loaded"));
    }

    [Fact]
    public void A_scene_that_fails_to_load_clears_the_flag_and_logs_an_error()
    {
        var s = Start(out _);
        s.ChangeScene(AppSetting.Scene.LoginScene, AppSetting.Scene.RegisterScene);
        host.StepFrames(3);
        // The flag has to drop on failure as well, otherwise anything waiting for the change to
        // end would wait forever.
        Assert.False(app.changingScene);
        Assert.Contains(console, l => l.Type == LogType.Error && l.Text.Contains("could not be loaded"));
    }

    [Fact]
    public void Live_log_sink_routes_types_to_the_engine_console_only_in_debug()
    {
        var s = Start(out _);
        var live = (AppSetting.CurrentSetting)SettingsLocator.Setting;
        var seen = new List<(LogType, string)>();
        Action<LogType, string, Exception?> listen = (t, m, _) => seen.Add((t, m));
        // Subscribed after start-up, so earlier messages stay out of the exact sequence compared
        // below.
        Debug.MessageLogged += listen;
        try
        {
            live.IsDebug = true;
            live.ActionPrintLog(ELogType.Info, "<color=green>i</color>");
            live.ActionPrintLog(ELogType.Error, "e");
            live.ActionPrintLog(ELogType.Warning, "w");
            live.ActionPrintLog(ELogType.Exception, new InvalidOperationException("x"));
            live.IsDebug = false;
            live.ActionPrintLog(ELogType.Error, "hidden");
        }
        finally
        {
            // This local listener hides the field of the same name, and Dispose removes only the
            // field's delegate, so it has to be unsubscribed here even when an assertion or call
            // throws.
            Debug.MessageLogged -= listen;
        }
        Assert.Equal(new[] { LogType.Info, LogType.Error, LogType.Warning, LogType.Exception }, seen.Select(x => x.Item1));
        Assert.Equal("<color=green>i</color>", seen[0].Item2);
        Assert.NotNull(s);
    }
}

[Collection(FoundationGlobals.Name)]
public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the test body, so the host exists before the first GameObject
    /// is created.
    /// </summary>
    private readonly EngineHost host = EngineHost.CreateHeadless(generateArt: false);
    private readonly RecordingSettings log = RecordingSettings.Install();

    public void Dispose() => host.Dispose();

    private PoolManager Manager(params string[] names)
    {
        var go = new GameObject("pools");
        // The object stays inactive while the component is added and its list is filled, so
        // activation happens only once assest is complete. The templates are inactive as well,
        // which means a rented copy is active only if the manager switches it on.
        go.SetActive(false);
        var m = go.AddComponent<PoolManager>();
        m.assest = new PoolListAsset();
        foreach (var n in names)
        {
            var t = new GameObject("template-" + n);
            t.SetActive(false);
            m.assest.dataPool.Add(new Poolable { namePool = n, objectPool = t.Transform });
        }
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void Rent_twice_gives_two_objects_and_a_returned_one_comes_back_active()
    {
        var m = Manager("Card", "Coin", "Card");
        // "Card" is passed twice on purpose: the repeat is logged and the pool stays usable.
        Assert.Contains(log.Texts(), t => t.Contains("\"Card\" is listed twice"));
        var a = m.GetObjectFromPool("Card")!;
        var b = m.GetObjectFromPool("Card")!;
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        Assert.Equal("Card-Pool", a.Transform.Parent!.GameObject.Name);

        m.ReturnObjectToPool(a, "Card");
        Assert.False(a.ActiveSelf);
        // The returned object is handed out again instead of a new copy, and it is switched back
        // on.
        var c = m.GetObjectFromPool("Card")!;
        Assert.Same(a, c);
        Assert.True(c.ActiveSelf);

        // An unknown pool name leaves the object untouched, so b stays active and its renter still
        // holds it.
        m.ReturnObjectToPool(b, "Nope");
        Assert.True(b.ActiveSelf);
    }

    [Fact]
    public void An_unknown_pool_gives_none_and_logs_and_returning_without_a_manager_does_nothing()
    {
        var loose = new GameObject("loose");
        // Has to run before Manager is called below, since the case under test is a return with no
        // pool manager present.
        loose.DestroyAndReturnToPool("Card");
        Assert.True(loose.ActiveSelf);
        Assert.False(loose.IsDestroyed);

        var m = Manager("Card");
        Assert.Null(m.GetObjectFromPool("Mark"));
        Assert.Contains(log.Lines, l => l.Type == ELogType.Error && l.Message.ToString()!.Contains("Mark"));
    }

    [Fact]
    public void ScaleFactor_shrinks_on_a_small_canvas()
    {
        var canvas = new GameObject("canvas");
        canvas.RectTransform.SizeDelta = new Vector2(1024, 768);
        var go = new GameObject("w");
        go.SetActive(false);
        var f = go.AddComponent<ScaleFactor>();
        f.rectCanvas = canvas.RectTransform;
        f.ScaleOffsetX = f.ScaleOffsetY = true;
        go.SetActive(true);
        host.Step();
        // The expected factors fit a 1280 by 800 reference: 1024 / 1280 = 0.8 and 768 / 800 =
        // 0.96. Each axis is scaled on its own, and the comparison is to three decimals.
        Assert.Equal(0.8f, go.Transform.LocalScale.X, 3);
        Assert.Equal(0.96f, go.Transform.LocalScale.Y, 3);
    }
}

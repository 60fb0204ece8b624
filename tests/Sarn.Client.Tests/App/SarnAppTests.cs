/*
 * Runs the application component inside a headless engine host that the tests step by hand,
 * covering the network watcher, delayed actions, tick filters, start up, pause and quit. Tests
 * that need a real start up go through `StartLive`, which points the client at a local metadata
 * server, and then step frames until the awaited state is reached. Reachability, HTTP port, time
 * scale and sleep time-out are static settings, so whatever a test changes must be put back for
 * the next one. The host works in the test bed's folder, where the cache file is checked.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.App;

[Collection(AppCollection.Name)]
public sealed class SarnAppTests : IDisposable
{
    private readonly AppTestBed _bed = new();
    private readonly EngineHost _host;
    /// <summary>
    /// Read while the fixture is built, before `StartLive` can replace the port, so that Dispose
    /// can write the configured one back.
    /// </summary>
    private readonly int _httpPort = AppConfig.HttPort;
    /// <summary>
    /// Stays null in tests that do not call `StartLive`.
    /// </summary>
    private MetaServer? _meta;

    public SarnAppTests()
    {
        Sarn.Engine.Debug.WriteToConsole = false;
        _host = EngineHost.CreateHeadless(_bed.Folder);
    }

    public void Dispose()
    {
        // The static overrides outlive this object and are undone first. The bed goes last because
        // the host was created on its folder.
        Application.ReachabilityOverride = null;
        AppConfig.Instance.SetHttpPort(0, _httpPort);
        _host.Dispose();
        _meta?.Dispose();
        _bed.Dispose();
    }

    private SarnApp App()
    {
        // The component is fetched before the step, so one frame has already run with it when a
        // test starts counting its own.
        var app = SarnApp.Instance!;
        _host.Step();
        return app;
    }

    /// <summary>
    /// The commands must come in this order, since the scenes follow one another: login, game
    /// selection, lobby, table.
    /// </summary>
    private void ToTable()
    {
        _bed.Command("auth", new PB_Auth_Response { UserId = 1 });
        _bed.Command("lj");
        _bed.Command("rj", new PB_RoomJoin { RoomId = 3, GameType = 2 });
    }

    [Fact]
    public void Without_network_at_login_the_watcher_only_asks_the_reconnect_question_after_a_fifth_of_a_second()
    {
        var app = App();
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        // Ten frames of 0.01 s make 0.1 s, short of the 0.2 s the watcher waits. Twenty more bring
        // the total to 0.3 s, by which time it must have asked at least once.
        _host.StepFrames(10, 0.01f);
        Assert.Equal(0, app.ReconnectQuestionsAsked);
        _host.StepFrames(20, 0.01f);
        Assert.True(app.ReconnectQuestionsAsked > 0);
        Assert.Equal(0, _bed.Socket.Disconnects);
        Assert.Equal(EScene.LoginScene, _bed.Scene);
    }

    [Fact]
    public void Without_network_at_a_table_the_watcher_disconnects_and_returns_to_login()
    {
        var app = App();
        ToTable();
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        _host.StepFrames(3);
        // The network stays away for three frames, yet only one disconnect is allowed: once back
        // at login the watcher asks its question instead.
        Assert.Equal(1, _bed.Socket.Disconnects);
        Assert.Equal(EScene.LoginScene, _bed.Scene);
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var asked = app.ReconnectQuestionsAsked;
        _host.StepFrames(30);
        Assert.True(app.ReconnectQuestionsAsked >= asked);
    }

    [Fact]
    public void Delayed_actions_wait_scaled_game_time_and_a_null_action_does_nothing()
    {
        var app = App();
        var ran = 0;
        app.ExecuteFuntion(0.5f, () => ran++);
        app.ExecuteFuntion(0.1f, null);
        // This is 0.4 s of game time, just short of the 0.5 s delay. The next 0.4 s pass at scale
        // 0 and must not count; the last batch brings game time to 0.8 s and the action runs once.
        // The null action falls due after 0.1 s and must pass without an exception.
        _host.StepFrames(20, 0.02f);
        Assert.Equal(0, ran);
        Time.TimeScale = 0;
        _host.StepFrames(20, 0.02f);
        Assert.Equal(0, ran);
        Time.TimeScale = 1;
        _host.StepFrames(20, 0.02f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Tick_filters_run_in_subscription_order_and_stop_when_disposed()
    {
        var app = App();
        var order = new List<string>();
        var first = app.AddTickFilter(() => true, () => order.Add("a"));
        app.AddTickFilter(() => order.Count < 100, () => order.Add("b"));
        _host.Step(0.02f);
        // Only the first two entries are compared, so the check is about order and does not depend
        // on how often the filters ran in the step.
        Assert.Equal(new[] { "a", "b" }, order.Take(2));
        first.Dispose();
        order.Clear();
        _host.Step(0.02f);
        Assert.DoesNotContain("a", order);
    }

    /// <summary>
    /// A null `meta` makes the server answer with three arbitrary bytes, for tests that do not need
    /// valid metadata. The port has to be set before `StartApplication`, and so does the sleep
    /// time-out of 45, the value that quitting must bring back.
    /// </summary>
    private void StartLive(PB_ServerMetaData? meta, int status = 200)
    {
        _meta = new MetaServer(status, meta?.ToByteArray() ?? new byte[] { 1, 2, 3 });
        AppConfig.Instance.SetHttpPort(0, _meta.Port);
        Screen.SleepTimeout = 45;
        App().StartApplication(null);
    }

    private void StepUntil(Func<bool> done)
    {
        // The metadata comes over a real connection, so the limit is five seconds of wall-clock
        // time and not engine time; the short sleep leaves the server room to answer.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the client did not get there");
            _host.Step();
            System.Threading.Thread.Sleep(1);
        }
    }

    [Fact]
    public void Start_keeps_the_screen_awake_and_quit_restores_the_sleep_time_out_found_at_start()
    {
        StartLive(new PB_ServerMetaData());
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        StepUntil(() => AppSession.IsLoaded);
        // A value other than 45 at quit time proves that the one remembered from start up is
        // restored, not whatever is current.
        Screen.SleepTimeout = 5;
        SarnApp.Instance!.OnAppQuit();
        Assert.Equal(45, Screen.SleepTimeout);
        Assert.True(File.Exists(Path.Combine(_bed.Folder, "Caching.save")));
    }

    [Fact]
    public void Start_up_registers_the_sound_table_and_the_sound_manager_takes_the_saved_switches_once_loaded()
    {
        AppSession.Start(true);
        // Both switches are off, the opposite of what the manager plays with before the load, so
        // taking them over is visible. The restart makes the values come from the file.
        AppSession.Option = new AppGameOption { isEnableSoundBG = false, isEnableSoundEffect = false };
        Assert.True(_bed.SaveCacheFile());
        _bed.Restart();

        StartLive(new PB_ServerMetaData());
        Assert.True(Resources.Exists(SarnSound.ResourcePath));
        var manager = SoundManager.Instance!;
        _host.Step();
        // Until the session is loaded the hook gives null and the manager leaves effects audible;
        // it must not take this for "off".
        Assert.Null(FoundationHooks.SavedSoundOptions!());
        Assert.False(manager.IsMuteSFX);

        StepUntil(() => AppSession.IsLoaded);
        // The manager picks the options up in a frame after the load. Enabled false turns into
        // muted true.
        _host.Step();
        Assert.Equal((false, false), FoundationHooks.SavedSoundOptions!());
        Assert.True(manager.IsMuteMusic);
        Assert.True(manager.IsMuteSFX);
    }

    [Fact]
    public void Resume_after_a_network_change_raises_the_change_with_old_and_new_kinds()
    {
        // Set before start up, because this is the kind that a later resume is compared with.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        StartLive(null, status: 500);
        var changes = new List<(ENetworkDataType, ENetworkDataType)>();
        SarnMain.ClientDispatcher.onNetworkConnectChange += (from, to) => changes.Add((from, to));
        var app = SarnApp.Instance!;
        app.OnAppPause(true);
        app.OnAppPause(false);
        // Pausing and resuming on the same network raises nothing. After the switch, the local
        // network is reported as Cable and the carrier network as MobileData.
        Assert.Empty(changes);
        Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        app.OnAppPause(true);
        app.OnAppPause(false);
        Assert.Equal(new[] { (ENetworkDataType.Cable, ENetworkDataType.MobileData) }, changes);
    }

    [Fact]
    public void A_start_up_that_stopped_before_loading_the_saved_session_never_overwrites_the_cache_file()
    {
        AppSession.Start(true);
        AppSession.Login.SaveLoginInfo("an", "pw");
        Assert.True(_bed.SaveCacheFile());
        var file = Path.Combine(_bed.Folder, "Caching.save");
        var before = File.ReadAllBytes(file);
        _bed.Restart();

        // The maintenance message halts start up once the metadata has arrived, so the saved
        // session is not loaded. Pause and quit must then leave the file byte for byte as it was;
        // saving the empty in-memory records would wipe the player's stored login.
        StartLive(new PB_ServerMetaData { MainternanceMessage = "Bảo trì" });
        StepUntil(() => AppGlobal.Instance.metadata != null);
        _host.StepFrames(5);
        var app = SarnApp.Instance!;
        app.OnAppPause(true);
        app.OnAppQuit();
        Assert.False(AppSession.IsLoaded);
        Assert.Equal(before, File.ReadAllBytes(file));
    }
}

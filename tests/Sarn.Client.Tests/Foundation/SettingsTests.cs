/*
 * Checks the fallback endpoints, the setup done by DefaultSetting, and saving when the application
 * pauses, resumes or quits. Init fills the endpoints and passes the settings to
 * FoundationHooks.InitSocket; a save runs the save hooks and writes the cache file into the cache
 * folder. The hooks are static, so tests that set them clear them in a finally block and share the
 * FoundationGlobals collection. ServerModeTests only builds endpoint objects and stays outside it.
 */
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

public class ServerModeTests
{
    [Fact]
    public void Fallback_endpoints_format_their_addresses()
    {
        // An empty or null domain becomes 127.0.0.1. Without a given port, ServerMode uses https
        // and 443, WebServerMode http and 80.
        var socket = new ServerMode("");
        Assert.Equal("127.0.0.1", socket.Domain);
        Assert.Equal(443, socket.Port);
        Assert.Equal("https://127.0.0.1:443", socket.GetBaseUrl());
        // One slash joins address and path, whether the path lacks it, as here, or brings it
        // along, as /kiro/meta does below.
        Assert.Equal("https://127.0.0.1:443/p", socket.GetPath("p"));

        var web = new WebServerMode(null);
        Assert.Equal(80, web.Port);
        Assert.Equal("http://127.0.0.1:80/kiro/meta", web.GetPath("/kiro/meta"));

        Assert.Equal("https://h:9:9", new ServerMode("h", 9).GetBaseUrl() + ":9");
    }
}

[Collection(FoundationGlobals.Name)]
public class DefaultSettingTests
{
    [Fact]
    public void Init_sets_fallback_endpoints_and_runs_the_socket_wiring()
    {
        RecordingSettings.Install();
        IAppSettings? wired = null;
        FoundationHooks.InitSocket = s => wired = s;
        try
        {
            var s = new DefaultSetting();
            s.Init();
            Assert.Same(s, wired);
            Assert.Equal(EPlatform.Editor, s.Platform);
            Assert.Equal("1w", s.ZoneName);
            Assert.True(s.IsDebug);
            Assert.Equal(ENetworkDataType.Cable, s.NetworkDataType);
            Assert.IsType<ServerMode>(s.ServerModeSocket);
            Assert.NotSame(s.ServerModeHttp, s.ServerModeBundle);
            // Cleared so that the next assertion proves a new call from Reset and not the one left
            // over from Init.
            wired = null;
            s.Reset();
            Assert.Same(s, wired);
        }
        finally
        {
            FoundationHooks.InitSocket = null;
        }
    }

    [Theory]
    [InlineData("10.0.0.5", 9950, "10.0.0.5")]
    [InlineData("", 9950, "127.0.0.1")]
    public void ChangeRealtimeServer_changes_only_the_socket_endpoint(string host, int port, string expectedHost)
    {
        var log = RecordingSettings.Install();
        var s = new DefaultSetting();
        s.Init();
        var http = s.ServerModeHttp;
        s.ChangeRealtimeServer(host, port);
        Assert.Equal(expectedHost, s.ServerModeSocket.Domain);
        Assert.Equal(port, s.ServerModeSocket.Port);
        Assert.Same(http, s.ServerModeHttp);
        Assert.NotNull(log);
    }

    [Fact]
    public void Resume_does_not_save_quit_saves_before_disconnecting_and_pause_saves()
    {
        using var dir = new TempFolder();
        var log = RecordingSettings.Install(cacheFolder: dir.Path);
        var order = new List<string>();
        // Notes the call and changes the cache, so that there is something to save. The list is
        // locked because the pause save may finish on another thread.
        Action hook = () =>
        {
            lock (order) order.Add("hook");
            CacheHandler.Instance.SetString("k", "v");
        };
        FoundationHooks.AddSaveHook(hook);
        FoundationHooks.DisconnectSocket = () =>
        {
            // Looks for the file at the moment of disconnecting, which proves that the quit save
            // was already written by then.
            lock (order) order.Add(File.Exists(Path.Combine(dir.Path, DeviceCacheService.FileName)) ? "disconnect after save" : "disconnect before save");
        };
        try
        {
            log.OnAppPause(false);
            lock (order) Assert.Empty(order);

            log.OnAppQuit();
            lock (order) Assert.Equal(new[] { "hook", "disconnect after save" }, order);

            var file = Path.Combine(dir.Path, DeviceCacheService.FileName);
            // With the quit save's file gone, a new one can only come from the pause.
            File.Delete(file);
            log.OnAppPause(true);
            // Polled, because the file need not exist yet when OnAppPause returns.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(file), TimeSpan.FromSeconds(5)));
            lock (order) Assert.Equal(new[] { "hook", "disconnect after save", "hook" }, order);
        }
        finally
        {
            FoundationHooks.RemoveSaveHook(hook);
            FoundationHooks.DisconnectSocket = null;
        }
    }
}

/*
 * Runs the client's start-up against a small local web server and checks the reported steps, the
 * scene changes and the automatic login. Start puts up the server with a chosen metadata reply,
 * points the settings at it and calls Load; the test then pumps the bed until the expected steps
 * or scenes have arrived. Tests that need a saved login call SaveLogin before Start, because it
 * writes the cache file and restarts the bed. The server answers on its own task, so results are
 * awaited by pumping and not read straight after Start.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Google.Protobuf;
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.App;

/// <summary>A web server on a free loopback port that answers every request with one fixed reply.</summary>
internal sealed class MetaServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public MetaServer(int status, byte[] body)
    {
        // Set before the loop starts, so the first request already finds a reply.
        Reply = (status, body);
        _listener.Start();
        // Readable only after Start; until then the endpoint still shows port 0.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Serves one connection at a time on a pool thread; nothing awaits the task, and Dispose
        // ends it.
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener makes the pending accept throw,
                // and that ends the loop.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var text = new StringBuilder();
                    // A blank line ends the request headers, which may arrive in several reads. A
                    // read of 0 means the client has closed, so the loop must stop there.
                    while (!text.ToString().Contains("\r\n\r\n"))
                    {
                        var n = await stream.ReadAsync(buffer);
                        if (n == 0) break;
                        text.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    // The second word of the request line is the path: "GET /kiro/meta?d=1
                    // HTTP/1.1" gives "/kiro/meta?d=1". It is recorded before the reply is
                    // written, so a counted path does not mean the client has its answer yet.
                    Paths.Add(text.ToString().Split(' ').ElementAtOrDefault(1) ?? "");
                    // Read anew for each request, which lets a test change the answer while the
                    // server runs.
                    var (code, reply) = Reply;
                    var head = $"HTTP/1.1 {code} X\r\nContent-Length: {reply.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(reply);
                }
            }
        });
    }

    /// <summary>The status and body of the next answers.</summary>
    public (int Status, byte[] Body) Reply { get; set; }

    public int Port { get; }
    /// <summary>
    /// Filled on the server's task and read by the test thread, hence a concurrent collection. It
    /// keeps no order.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentBag<string> Paths { get; } = new();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

internal sealed class TestWebEndpoint(int port) : IServerMode
{
    public string GetBaseUrl() => "http://127.0.0.1:" + Port;
    public int Port => port;
    public string Domain => "http://127.0.0.1";
    /// <summary>
    /// Joins by plain concatenation, so the path must bring its own leading slash.
    /// </summary>
    public string GetPath(string path) => GetBaseUrl() + path;
}

[Collection(AppCollection.Name)]
public sealed class LoadConfigTests : IDisposable
{
    private readonly AppTestBed _bed = new();
    private readonly List<(float Fraction, string Text)> _steps = new();
    private readonly List<(EScene From, EScene To)> _sceneLoads = new();
    private MetaServer? _server;

    public void Dispose()
    {
        _server?.Dispose();
        _bed.Dispose();
    }

    /// <summary>
    /// Passing null sends a short text in place of metadata, used together with an error status.
    /// </summary>
    private void Start(PB_ServerMetaData? meta, int status = 200)
    {
        _server?.Dispose();
        _steps.Clear();
        _sceneLoads.Clear();
        _server = new MetaServer(status, meta?.ToByteArray() ?? Encoding.ASCII.GetBytes("nope"));
        // Must be in place before Load, which sends the metadata request.
        _bed.Settings.ServerModeHttp = new TestWebEndpoint(_server.Port);
        SarnMain.Dispatcher.onChangeScene += (f, t) => _sceneLoads.Add((f, t));
        SarnMain.Instance.Load((fraction, text) => _steps.Add((fraction, text)));
    }

    /// <summary>
    /// Writes a session to the cache file and restarts the bed, so that a following Start has to
    /// find the login in the cache.
    /// </summary>
    private void SaveLogin(Action<AppSessionLogin> fill)
    {
        AppSession.Start(true);
        fill(AppSession.Login);
        Assert.True(_bed.SaveCacheFile());
        _bed.Restart();
    }

    private static readonly string[] FirstStart = { "Loading", "Checking new version", "Loading config", "Loading from cache", "Done" };

    [Fact]
    public void First_start_reports_five_steps_and_goes_to_login_with_default_options()
    {
        Start(new PB_ServerMetaData());
        _bed.PumpUntil(() => _steps.Count == 5 && _sceneLoads.Count == 1);
        Assert.Equal(FirstStart, _steps.Select(s => s.Text));
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1.0f }, _steps.Select(s => s.Fraction));
        // Start-up already counts as the login scene, so the change goes from that scene to
        // itself.
        Assert.Equal((EScene.LoginScene, EScene.LoginScene), _sceneLoads[0]);
        Assert.True(AppSession.IsLoaded);
        Assert.False(AppSession.Initialized);
        var o = AppSession.Option;
        Assert.Equal((false, true, false, true), (o.isEnableSoundBG, o.isEnableSoundEffect, o.isEnableVibrate, o.isAutoLockScreen));
        Assert.Contains(_server!.Paths, p => p.StartsWith("/kiro/meta?d=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_metadata_request_stops_on_the_splash()
    {
        Start(null, status: 500);
        // Waits for the step count too, because the request is recorded before its reply is sent.
        _bed.PumpUntil(() => _server!.Paths.Count == 1 && _steps.Count == 2);
        _bed.Thread.RunPending(); // the failure's own queued work: nothing follows it
        Assert.Equal(2, _steps.Count);
        Assert.Empty(_sceneLoads);
        Assert.False(AppSession.IsLoaded);
    }

    [Fact]
    public void A_failed_metadata_request_is_asked_again_until_the_hall_answers()
    {
        Start(null, status: 500);
        _bed.PumpUntil(() => _server!.Paths.Count == 1 && _steps.Count == 2);
        // the hall comes back: the next request, a retry interval later, reaches it
        _server!.Reply = (200, new PB_ServerMetaData().ToByteArray());
        // Each poll moves the bed's clock on by a full retry interval, so the test does not wait
        // in real time.
        _bed.PumpUntil(() =>
        {
            _bed.Thread.Advance(LoadConfig.MetaRetrySeconds);
            return _steps.Count == 5;
        });
        // Five steps in all: the repeated request does not report the first two again.
        Assert.Equal(FirstStart, _steps.Select(s => s.Text));
    }

    /// <summary>
    /// A login is saved first, so a start-up that carried on would load the session and connect.
    /// Stopping after 0.4 with no connection shows that neither happened.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Maintenance_or_a_forced_update_goes_to_login_at_once_without_loading_the_saved_session(bool maintenance, bool forced)
    {
        SaveLogin(l => l.SaveLoginInfo("an", "pw"));
        var meta = new PB_ServerMetaData();
        if (maintenance) meta.MainternanceMessage = "Bảo trì";
        if (forced) meta.VersionUpdate = new PB_VersionUpdate { ForceUpdate = true, UpdateUrl = "x" };
        Start(meta);
        _bed.PumpUntil(() => _sceneLoads.Count == 1);
        Assert.Equal(new[] { 0.2f, 0.4f }, _steps.Select(s => s.Fraction));
        Assert.False(AppSession.IsLoaded);
        Assert.Equal("", AppSession.Login.Time);
        Assert.Equal(0, _bed.Socket.Connects);
    }

    [Fact]
    public void A_version_update_that_is_not_forced_does_not_stop_the_start_up()
    {
        Start(new PB_ServerMetaData { VersionUpdate = new PB_VersionUpdate { ForceUpdate = false } });
        _bed.PumpUntil(() => _steps.Count == 5);
        Assert.Equal(FirstStart, _steps.Select(s => s.Text));
    }

    /// <summary>
    /// Just the first row is a usable port. Zero, a negative number and 70000, above the limit of
    /// 65535, leave the configured 9936 in place.
    /// </summary>
    [Theory]
    [InlineData(9999, 9999)]
    [InlineData(0, 9936)]
    [InlineData(70000, 9936)]
    [InlineData(-5, 9936)]
    public void The_metadata_port_replaces_the_socket_port_only_within_range(int port, int expected)
    {
        _bed.Settings.ServerModeSocket = new ServerMode("127.0.0.1", 9936);
        Start(new PB_ServerMetaData { Server = new PB_Server { Ip = 0x0A000001, Port = port } });
        _bed.PumpUntil(() => _steps.Count == 5);
        Assert.Equal(expected, _bed.Settings.ServerModeSocket.Port);
    }

    /// <summary>
    /// The kind is 2 for a token and 1 for a password. With both saved the token wins, so "both"
    /// expects 2.
    /// </summary>
    [Theory]
    [InlineData("both", 2)]
    [InlineData("password", 1)]
    [InlineData("token", 2)]
    public void A_saved_login_logs_in_by_token_first_then_by_password(string saved, int kind)
    {
        SaveLogin(l =>
        {
            if (saved != "token") l.SaveLoginInfo("an", "pw");
            if (saved != "password") l.SaveFbLoginInfo("55", "tok");
        });
        Start(new PB_ServerMetaData());
        _bed.PumpUntil(() => _steps.Count == 5);
        Assert.Equal("Logging to System", _steps[^1].Text);
        Assert.Equal(1, _bed.Socket.Connects);
        Assert.Equal(kind, AppGlobal.Instance.loginType);
        // The login goes out once the connection is reported as made; until then there is only a
        // connect attempt.
        _bed.Connection(true);
        var login = Assert.Single(_bed.Socket.Logins);
        Assert.Equal(kind.ToString(), login.Parameters!.GetString("$"));
        // A token travels under key "6" and a password under key "7".
        Assert.Equal(kind == 2 ? "tok" : "pw", login.Parameters!.GetString(kind == 2 ? "6" : "7"));
    }

    [Fact]
    public void A_saved_time_without_a_complete_pair_reports_done_and_goes_to_login()
    {
        SaveLogin(l =>
        {
            // Stores a name and a time but no password, so there is nothing to log in with.
            l.SaveRegisterForm("an", "", "0900");
        });
        Start(new PB_ServerMetaData());
        _bed.PumpUntil(() => _steps.Count == 5 && _sceneLoads.Count == 1);
        Assert.Equal("Done", _steps[^1].Text);
        Assert.Equal(0, _bed.Socket.Connects);
    }

    [Fact]
    public void A_refused_automatic_login_goes_to_the_login_scene()
    {
        SaveLogin(l => l.SaveLoginInfo("an", "pw"));
        Start(new PB_ServerMetaData());
        _bed.PumpUntil(() => _steps.Count == 5);
        _bed.Connection(true);
        // Refuses the automatic login after all five steps were reported, so the way to the login
        // scene comes from the error and not from the loading sequence.
        _bed.Command("er", new PB_Error { ErrorMessage = "Sai mật khẩu" });
        _bed.Pump();
        Assert.Equal(EScene.LoginScene, _bed.Scene);
        Assert.Equal((EScene.LoginScene, EScene.LoginScene), Assert.Single(_sceneLoads));
    }

    [Fact]
    public void The_cache_continuation_runs_on_the_main_thread()
    {
        SaveLogin(l => l.SaveLoginInfo("an", "pw"));
        // Runs the bed's workers on real threads, so a continuation left on a worker would show up
        // as a different thread id.
        _bed.Thread.WorkersOnThreads = true;
        Start(new PB_ServerMetaData());
        _bed.PumpUntil(() => _bed.Socket.Connects == 1);
        // The test has no awaits and stays on one thread, the one that pumps the bed, so its id is
        // the one expected for the connect.
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(_bed.Socket.ConnectThreads));
        Assert.True(AppSession.IsLoaded);
    }
}

/*
 * Exercises ServerSocket and SocketHandler against a RealtimeServer running in the test process.
 * InitializeAsync starts the server, points the settings at its port, wires the socket to the
 * handler and adds a scene receiver and a generic listener that log events to _seen. Progress is
 * driven by hand: Connect only queues work on the manual main thread, and events are delivered
 * when ActionUpdate is invoked, so tests wait through PumpUntil. The scene receiver is static, and
 * DisposeAsync puts the earlier one back.
 */
using System.Diagnostics;
using Sarn.Client.Tests.Foundation;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Net;

/// <summary>The live socket against an in-process realtime server on a free loopback port.</summary>
[Collection(FoundationGlobals.Name)]
public sealed class ServerSocketTests : IAsyncLifetime
{
    /// <summary>
    /// Limit for a single wait, so that a lost event fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    private RealtimeServer _server = null!;
    private NetTestSettings _settings = null!;
    private ClientDispatcher _dispatcher = null!;
    private ServerSocket _socket = null!;
    private SocketHandler _handler = null!;
    private Func<Action<string, ISocketResponse>?>? _savedScene;
    /// <summary>
    /// Log of delivered events in arrival order, as receiver prefix plus Describe text. Tests clear
    /// it when only later events should count.
    /// </summary>
    private readonly List<string> _seen = [];

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port. The real number is read from _server.Port,
        // which is why the settings are filled in after StartAsync.
        _server = new RealtimeServer(new RealtimeServerOptions { Port = 0 });
        // Accepts a login by the presence of key "7" alone, without checking its value. A Facebook
        // login, which sends "6" instead, would be refused.
        _server.LoginHandler = (_, login) => login.Parameters?.ContainsKey("7") == true
            ? LoginResult.Accept()
            : LoginResult.Refuse("no password");
        // Replies with n plus one, so a test that sends 41 and reads 42 knows the value went
        // through the server.
        _server.AddExtensionHandler("ping", (session, request) =>
            session.Send("pong", new ParamObject().PutInt("n", request.Parameters.GetInt("n") + 1)));
        // One request brings two answers, the first unparsable and the second well formed, so a
        // test can see whether a failure in one swallows the other.
        _server.AddExtensionHandler("two", (session, _) =>
        {
            session.Send("first", new ParamObject().PutByteArray("m", [0x0A, 0x05, 0x41])); // truncated message
            session.Send("second", new ParamObject());
        });
        await _server.StartAsync();

        _settings = NetTestSettings.Install();
        _settings.ServerModeSocket = new ServerMode("127.0.0.1", _server.Port);
        _dispatcher = new ClientDispatcher();
        _socket = new ServerSocket(() => _settings, () => _dispatcher);
        _handler = new SocketHandler();
        // Init comes first so that the handler is attached as receiver before InitSocket prepares
        // the library client.
        _handler.Init(_socket);
        _handler.InitSocket();
        _savedScene = SocketHandler.CurrentSceneReceiver;
        SocketHandler.CurrentSceneReceiver = () => (type, response) => _seen.Add("scene:" + Describe(type, response));
        _handler.AddListener((type, response) => _seen.Add("generic:" + Describe(type, response)));
    }

    public async Task DisposeAsync()
    {
        // Put back before the disconnect, so that the shutdown can't reach this test's scene
        // receiver; the client then leaves before its server stops.
        SocketHandler.CurrentSceneReceiver = _savedScene;
        _socket.Disconnect();
        await _server.StopAsync();
    }

    /// <summary>
    /// Appends the command to extension answers, giving for example "extensionResponse/pong"; other
    /// events are logged by type alone.
    /// </summary>
    private static string Describe(string type, ISocketResponse response) =>
        type == RealtimeEventType.ExtensionResponse ? type + "/" + Utility.GetCommandName(response) : type;

    /// <summary>Runs the queued main-thread work and pumps once per round until the condition holds.</summary>
    private void PumpUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested first, so one that already holds pumps nothing. In a round,
        // queued work such as a connect runs before the pump, and the short sleep leaves time for
        // network threads.
        while (!condition())
        {
            Assert.True(clock.Elapsed < Bound, "timed out; seen: " + string.Join(", ", _seen));
            _settings.Main.RunAll();
            _settings.ActionUpdate?.Invoke();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The login is sent only once the connection event has arrived. Waiting for the generic entry
    /// is enough for both receivers, because the scene receiver is called before it.
    /// </summary>
    private void ConnectAndLogIn()
    {
        _handler.Connect();
        Assert.Equal(1, _settings.Main.Pending); // queued, not run on the caller's thread
        PumpUntil(() => _seen.Contains("generic:connection"));
        _handler.Request(RequestPool.GetLoginRequest("an", "pw"));
        PumpUntil(() => _seen.Contains("generic:login"));
    }

    [Fact]
    public void ConnectLoginAndExtensionAnswerReachBothReceiversInOrder()
    {
        ConnectAndLogIn();
        Assert.True(_handler.IsConnected);
        Assert.Equal("127.0.0.1", _socket.ConfigData!.Host);
        Assert.Equal("1w", _socket.ConfigData.Zone);

        ServerSocketResponse? pong = null;
        _handler.AddListener((type, r) =>
        {
            if (type == RealtimeEventType.ExtensionResponse) pong = (ServerSocketResponse)r;
        });
        _handler.Request(new ServerSocketRequest(new ExtensionRequest("ping", new ParamObject().PutInt("n", 41))));
        PumpUntil(() => pong is not null);

        // The full list is compared, so an extra event, a missing one or a generic listener served
        // before the scene would fail.
        Assert.Equal(["scene:connection", "generic:connection", "scene:login", "generic:login",
            "scene:extensionResponse/pong", "generic:extensionResponse/pong"], _seen);
        Assert.Equal(42, ((ParamObject)pong!.Params["params"]!).GetInt("n"));
        Assert.DoesNotContain(_seen, s => s.Contains(RealtimeEventType.Handshake));
    }

    [Fact]
    public void DisconnectThenConnectRaisesNoConnectionLostAndBuildsAFreshClient()
    {
        ConnectAndLogIn();
        var first = _socket.LibraryClient;
        _handler.Disconnect();
        Assert.False(_handler.IsConnected);
        _settings.ActionUpdate?.Invoke(); // what the old client had queued; it raises nothing after the disconnect
        // Without this the wait below would be met at once by the first connection's entry.
        _seen.Clear();
        _handler.Connect();
        PumpUntil(() => _seen.Contains("generic:connection"));
        Assert.NotSame(first, _socket.LibraryClient);
        Assert.DoesNotContain(_seen, s => s.Contains(RealtimeEventType.ConnectionLost));
    }

    [Fact]
    public void SecondConnectWhileTheFirstIsStillConnectingReplacesAndSilencesTheFirstClient()
    {
        _handler.Connect();
        _handler.Connect();
        _settings.Main.RunAll(); // both run in order before any event is pumped
        PumpUntil(() => _seen.Contains("generic:connection"));
        // a round trip on the live client: the replaced one, silenced at once, had its chance to speak meanwhile
        _handler.Request(RequestPool.GetLoginRequest("an", "pw"));
        PumpUntil(() => _seen.Contains("generic:login"));
        // Two connects were queued but only one connection event may arrive; a second would mean
        // that the replaced client still reports.
        Assert.Single(_seen, "generic:connection");
        Assert.True(_handler.IsConnected);

        _seen.Clear();
        _handler.Connect(); // connected: nothing but the add-ons' start
        // Captured before the queue is drained, so a connect that replaced the live client would
        // show as a different instance.
        var current = _socket.LibraryClient;
        _settings.Main.RunAll();
        Assert.Same(current, _socket.LibraryClient);
    }

    [Fact]
    public void AThrowingReceiverEndsOnlyThatEventAndTheTickGoesOn()
    {
        ConnectAndLogIn();
        var later = new List<string>();
        // Parsing the truncated "first" throws out of this listener. The one added below comes
        // later in the order, so it must miss "first" yet still receive "second".
        _handler.AddListener((type, r) =>
        {
            if (type == RealtimeEventType.ExtensionResponse && Utility.GetCommandName(r) == "first")
                Utility.ProtobufToObject<Sarn.Protocol.Proto.PB_Error>((ParamObject)r.Params["params"]!, "m");
        });
        _handler.AddListener((type, r) =>
        {
            if (type == RealtimeEventType.ExtensionResponse) later.Add(Utility.GetCommandName(r));
        });
        _handler.Request(new ServerSocketRequest(new ExtensionRequest("two", new ParamObject())));
        PumpUntil(() => later.Contains("second"));
        Assert.Equal(["second"], later);
        Assert.Contains(_settings.Texts(), t => t.Contains("Handling of extensionResponse 'first' failed"));
    }

    [Fact]
    public void HandshakeNeverReachesReceivers()
    {
        var calls = new List<string>();
        _handler.AddListener((type, _) => calls.Add(type));
        // Feeds events straight into ListenerDelegate without a connection. The "custom" event
        // proves that the path delivers, so the missing handshake must have been filtered out.
        _socket.ListenerDelegate(new RealtimeEvent(RealtimeEventType.Handshake));
        _socket.ListenerDelegate(new RealtimeEvent("custom"));
        Assert.Equal(["custom"], calls);
    }

    [Fact]
    public void RequestsAndTheirDebugLog()
    {
        // ServerSocket accepts only its own request type, so a foreign ISocketRequest fails on the
        // cast.
        Assert.Throws<InvalidCastException>(() => _socket.Request(new OtherRequest()));

        var quiet = new ServerSocket(() => _settings, () => _dispatcher);
        quiet.Request(RequestPool.GetJarHistories()); // no client yet: dropped with a line
        Assert.Contains(_settings.Texts(), t => t.Contains("dropped"));

        ConnectAndLogIn();
        _settings.IsDebug = false;
        // With debugging off a whole round trip must add no line, so the count is compared and not
        // the wording.
        var before = _settings.Texts().Length;
        _handler.Request(new ServerSocketRequest(new ExtensionRequest("ping", new ParamObject().PutInt("n", 1))));
        PumpUntil(() => _seen.Contains("generic:extensionResponse/pong"));
        Assert.Equal(before, _settings.Texts().Length);

        _settings.IsDebug = true;
        // The log line is checked without pumping, so it has to be written within Request itself.
        // It may name the command "pp" but neither password.
        _handler.Request(RequestPool.ChangePassword("hunter2", "hunter3"));
        Assert.Contains(_settings.Texts(), t => t.Contains("Sending request:") && t.Contains("pp"));
        Assert.DoesNotContain(_settings.Texts(), t => t.Contains("hunter2") || t.Contains("hunter3"));
    }

    [Fact]
    public void NetworkChangeSwitchesTunnellingOnTheCurrentClientOnly()
    {
        _socket.InitSocket(); // a second initialisation must not subscribe twice
        var client = _socket.LibraryClient!;
        Assert.False(client.UseHttpTunnel);
        var toggles = 0;
        _dispatcher.onNetworkConnectChange += (_, _) => toggles++;
        // Moving from cable to mobile data turns the tunnel on for the existing client, and the
        // way back turns it off.
        _dispatcher.SetClientChangeNetworkData(ENetworkDataType.Cable, ENetworkDataType.MobileData);
        Assert.True(client.UseHttpTunnel);
        _dispatcher.SetClientChangeNetworkData(ENetworkDataType.MobileData, ENetworkDataType.Cable);
        Assert.False(client.UseHttpTunnel);
        Assert.Equal(2, toggles);

        // The network at start counts as well: initialising on mobile data gives a client that
        // tunnels without any change event.
        _settings.Network = ENetworkDataType.MobileData;
        _socket.InitSocket();
        Assert.True(_socket.LibraryClient!.UseHttpTunnel);
        Assert.Equal(10, _socket.LibraryClient.ReconnectionSeconds);
        Assert.True(_socket.LibraryClient.ThreadSafeMode);
    }

    private sealed class OtherRequest : ISocketRequest;
}

/*
 * Tests the order in which a socket hands events to its receivers and add-ons, and the wiring done
 * at startup, without opening a connection. FakeSocket keeps sent requests in a list, and
 * RecordingAddOn writes its lifecycle calls to the same list as the test's receivers, so one
 * comparison covers the whole sequence. The wiring test uses a real ServerSocket but never
 * connects it. Scene receiver, hooks and handler instance are static, so the tests that set them
 * clear them in finally blocks.
 */
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Net;

internal sealed class FakeSocket : SocketAbstract
{
    public bool Connected { get; set; }
    public List<ISocketRequest> Sent { get; } = [];

    public override bool IsConnected => Connected;
    public override void Reconnect() { }
    public override void Request(ISocketRequest request) => Sent.Add(request);
    public override void Close() { }
}

/// <summary>
/// Writes to a list owned by the test, which shows how add-on calls interleave with the receivers.
/// Initialized is true only between Begin and End.
/// </summary>
internal sealed class RecordingAddOn(List<string> calls) : ISocketAddOn
{
    public bool Initialized { get; private set; }
    public void InitSocket(ISocket socket) => calls.Add("addon.init");
    public void Begin() { Initialized = true; calls.Add("addon.begin"); }
    public void ProcessMessage(string type, ISocketResponse response) => calls.Add("addon:" + type);
    public void End() { Initialized = false; calls.Add("addon.end"); }
}

[Collection(Sarn.Client.Tests.Foundation.FoundationGlobals.Name)]
public class SocketDispatchTests
{
    private static ServerSocketResponse Event(string type) => new(new RealtimeEvent(type));

    [Fact]
    public void HandlerIsFirstReceiverThenOthersThenAddOns()
    {
        var calls = new List<string>();
        var socket = new FakeSocket();
        var handler = new SocketHandler();
        handler.Init(socket);
        SocketHandler.CurrentSceneReceiver = () => (t, _) => calls.Add("scene:" + t);
        try
        {
            handler.AddListener((t, _) => calls.Add("generic:" + t));
            var addOn = new RecordingAddOn(calls);
            socket.AddPlugin(addOn);
            // Adding the same add-on twice, like connecting twice below, must still give a single
            // init and a single begin.
            socket.AddPlugin(addOn);
            socket.InitSocket();
            socket.Connect();
            socket.Connect();
            socket.DispatchResponse("connection", Event("connection"));
            socket.Disconnect();
            // For one event the scene comes first, then the added listeners, then the add-ons; the
            // add-on ends only at Disconnect.
            Assert.Equal(["addon.init", "addon.begin", "scene:connection", "generic:connection", "addon:connection", "addon.end"], calls);
        }
        finally
        {
            SocketHandler.CurrentSceneReceiver = null;
        }
    }

    [Fact]
    public void WithoutSceneTheHandlerPassesNothingAndAThrowingReceiverStopsLaterOnes()
    {
        var calls = new List<string>();
        var socket = new FakeSocket();
        var handler = new SocketHandler();
        handler.Init(socket);
        handler.AddListener((_, _) => throw new InvalidOperationException("boom"));
        handler.AddListener((t, _) => calls.Add(t));
        // At this level the exception leaves DispatchResponse and the second listener is skipped.
        // The live socket's event path logs such a failure instead.
        Assert.Throws<InvalidOperationException>(() => socket.DispatchResponse("x", Event("x")));
        Assert.Empty(calls);
        handler.Request(RequestPoolStub());
        // The handler passes the request on although the fake reports that it isn't connected.
        Assert.Single(socket.Sent);
    }

    [Fact]
    public void NetworkChangeReachesSubscribers()
    {
        var dispatcher = new ClientDispatcher();
        dispatcher.SetClientChangeNetworkData(ENetworkDataType.Cable, ENetworkDataType.None); // no handler: nothing
        var seen = new List<(ENetworkDataType, ENetworkDataType)>();
        dispatcher.onNetworkConnectChange += (a, b) => seen.Add((a, b));
        dispatcher.SetClientChangeNetworkData(ENetworkDataType.Cable, ENetworkDataType.MobileData);
        Assert.Equal([(ENetworkDataType.Cable, ENetworkDataType.MobileData)], seen);
    }

    private static ServerSocketRequest RequestPoolStub() => new(new LogoutRequest());
}

[Collection(Sarn.Client.Tests.Foundation.FoundationGlobals.Name)]
public class SocketWiringTests
{
    [Fact]
    public void StartupWiringInstallsOneInitialisedServerSocket()
    {
        var settings = NetTestSettings.Install();
        // Starts from a fresh handler, so the socket found below must have been attached by the
        // wiring.
        SocketHandler.ResetInstance();
        try
        {
            // Has to run before settings.InitSocket, which is then expected to leave in Socket the
            // same instance that the handler holds.
            SocketHandler.InstallStartupWiring();
            settings.InitSocket();
            var socket = Assert.IsType<ServerSocket>(settings.Socket);
            Assert.Same(socket, SocketHandler.Instance.Socket);
            Assert.NotNull(socket.LibraryClient);
            Assert.False(SocketHandler.Instance.IsConnected);
            FoundationHooks.DisconnectSocket!(); // quit path: nothing connected, nothing fails
        }
        finally
        {
            // The hooks and the handler instance are static; clearing them keeps this socket away
            // from later tests.
            FoundationHooks.InitSocket = null;
            FoundationHooks.DisconnectSocket = null;
            SocketHandler.ResetInstance();
        }
    }
}

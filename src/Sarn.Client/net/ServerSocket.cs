/*
 * Runs the client's link over a RealtimeClient and passes its events on to receivers and add-ons.
 * Connect queues ConnectNow, which starts the add-ons, builds a fresh client through InitSocket,
 * connects it and installs Pump as the settings' update action. Pump lets the client deliver its
 * events to ListenerDelegate, which wraps them and calls the base class's DispatchResponse.
 * Because the client is replaced on each new connect, Pump and the network-change handler reach it
 * through the libraryClient field instead of holding on to one instance.
 */
using Sarn.Foundation;
using Sarn.Realtime;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>The one live link to the game server, over the realtime library.</summary>
public sealed class ServerSocket : SocketAbstract
{
    private const string Masked = "***";
    private const int ReconnectionWindowSeconds = 10;

    /// <summary>
    /// The password and token keys that RequestPool's login builders use.
    /// </summary>
    private static readonly string[] LoginSecretKeys = ["7", "6"];

    /// <summary>Keys masked in the debug dump of a request, per command.</summary>
    private static readonly Dictionary<string, string[]> RequestSecretKeys = new()
    {
        [Fields.ClientToServer.CHANGE_PASS] = ["o", "n"],
        [Fields.ClientToServer.TOPUP_CARD] = ["c", "s"],
        [Fields.ClientToServer.JOIN_ROOM_COMMNAD] = ["p"],
    };

    /// <summary>
    /// Called at each use instead of being cached, so the parameterless constructor's socket
    /// follows a change of SettingsLocator.Setting.
    /// </summary>
    private readonly Func<IAppSettings> _settings;
    private readonly Func<ClientDispatcher?> _clientDispatcher;
    private readonly Func<RealtimeClient> _clientFactory;
    /// <summary>
    /// The dispatcher that holds this socket's handler at present; remembered so that a repeated
    /// InitSocket does not subscribe twice and the handler can be taken off the right object.
    /// </summary>
    private ClientDispatcher? _subscribedDispatcher;

    /// <summary>
    /// Null until the first InitSocket. Disconnect closes the client but leaves it here, so
    /// non-null does not mean connected.
    /// </summary>
    private RealtimeClient? libraryClient;
    private ConnectionConfig? configData;

    /// <summary>
    /// The dispatcher hook is read at each InitSocket, so it may be filled in after the socket has
    /// been constructed.
    /// </summary>
    public ServerSocket()
        : this(() => SettingsLocator.Setting, () => NetHooks.ClientDispatcher?.Invoke())
    {
    }

    /// <summary>For wiring and tests: where the settings, the network-change source and new library clients come from.</summary>
    public ServerSocket(Func<IAppSettings> settings, Func<ClientDispatcher?> clientDispatcher, Func<RealtimeClient>? clientFactory = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _clientDispatcher = clientDispatcher ?? throw new ArgumentNullException(nameof(clientDispatcher));
        _clientFactory = clientFactory ?? (() => new RealtimeClient());
    }

    /// <summary>The current library client (null before the first initialisation).</summary>
    public RealtimeClient? LibraryClient => libraryClient;

    /// <summary>The connection settings of the last connect.</summary>
    public ConnectionConfig? ConfigData => configData;

    public override bool IsConnected => libraryClient?.IsConnected ?? false;

    /// <summary>Builds a fresh library client with its listeners; an earlier client is silenced and closed first.</summary>
    public override void InitSocket()
    {
        var settings = _settings();
        var old = libraryClient;
        if (old is not null)
        {
            // Listeners go first, so that events raised by closing the old client do not reach
            // receivers as if they concerned the new link.
            old.RemoveAllEventListeners();
            old.Disconnect();
        }

        var client = _clientFactory();
        client.Debug = true;
        foreach (var type in RealtimeEventType.All)
        {
            client.AddEventListener(type, ListenerDelegate);
        }
        client.ReconnectionSeconds = ReconnectionWindowSeconds;
        client.ThreadSafeMode = settings.UseEngine;
        foreach (var level in Enum.GetValues<RealtimeLogLevel>())
        {
            // Every level is registered whatever the debug setting; OnDebugMessage checks IsDebug
            // per message, so switching it takes effect without a new client.
            client.AddLogListener(level, OnDebugMessage);
        }
        // Sets the starting value from the present network type; later changes arrive through
        // ClientDispatcher_onNetworkConnectChange.
        client.UseHttpTunnel = settings.NetworkDataType == ENetworkDataType.MobileData;
        // Published only once fully configured: if a step above throws, the field still holds the
        // earlier client.
        libraryClient = client;

        var dispatcher = _clientDispatcher();
        // The same dispatcher needs no work. Going from A to B takes the handler off A and puts it
        // on B; going from A to null only takes it off A.
        if (!ReferenceEquals(dispatcher, _subscribedDispatcher))
        {
            _subscribedDispatcher?.onNetworkConnectChange -= ClientDispatcher_onNetworkConnectChange;
            dispatcher?.onNetworkConnectChange += ClientDispatcher_onNetworkConnectChange;
            _subscribedDispatcher = dispatcher;
        }

        // Comes last so that add-ons find the new client in place when their InitSocket runs.
        base.InitSocket();
    }

    /// <summary>Queues the connect on the main thread and returns at once.</summary>
    public override void Connect() => _settings().Threading.QueueOnMainThread(ConnectNow);

    /// <summary>The queued connect step (main thread).</summary>
    internal void ConnectNow()
    {
        // Runs even when the link is already up, so add-ons installed since the last connect are
        // started. On a new connect, an add-on's Begin therefore comes before its InitSocket.
        base.Connect();
        // An established link is kept. If two connects are queued and the first has not completed
        // when the second runs, the second replaces the client and starts over.
        if (libraryClient is { IsConnected: true })
        {
            return;
        }
        InitSocket();
        var settings = _settings();
        var endpoint = settings.ServerModeSocket;
        configData = new ConnectionConfig
        {
            Host = endpoint.Domain,
            Port = endpoint.Port,
            Zone = settings.ZoneName,
        };
        libraryClient!.Connect(configData);
        Logger.Log(ELogColor.GREEN, "Connecting to {0}:{1}", configData.Host, configData.Port);
        // Plain assignment: it replaces whatever update action was set before. Pump looks the
        // client up on each call, so it stays valid when InitSocket swaps the client.
        settings.ActionUpdate = Pump;
    }

    /// <summary>Delivers the queued library events of the client held now.</summary>
    private void Pump() => libraryClient?.ProcessEvents();

    public override void Disconnect()
    {
        // The order matters: receivers are cut off first and hear nothing of a deliberate close,
        // add-ons are ended next, and the link is closed last. The listeners come back only with
        // the new client that InitSocket builds.
        libraryClient?.RemoveAllEventListeners();
        base.Disconnect();
        libraryClient?.Disconnect();
    }

    /// <summary>
    /// The disconnect happens at once but the connect is merely queued, so the link is still down
    /// when this returns.
    /// </summary>
    public override void Reconnect()
    {
        Disconnect();
        Connect();
    }

    public override void Close() => Disconnect();

    public override void Request(ISocketRequest request)
    {
        // Only ServerSocketRequest is accepted; another ISocketRequest implementation fails with
        // InvalidCastException.
        var wrapped = (ServerSocketRequest)request;
        var client = libraryClient;
        if (client is null)
        {
            Logger.LogWarning("Request {0} dropped: no connection.", wrapped);
            return;
        }
        // This only warns; the request is still handed to the library. Just a missing client drops
        // it.
        if (!client.IsConnected)
        {
            Logger.LogWarning("Request {0} while the link is down.", wrapped);
        }
        client.Send(wrapped.Resquest);
        if (_settings().IsDebug)
        {
            Logger.Log("Sending request:", wrapped + " " + MaskedDump(wrapped.Resquest), ELogColor.MAGENTA);
        }
    }

    /// <summary>The library's event listener; runs inside the pump. A receiver's error ends this event only.</summary>
    internal void ListenerDelegate(RealtimeEvent evt)
    {
        // Handshake events end here, neither logged nor dispatched.
        if (evt.Type == RealtimeEventType.Handshake)
        {
            return;
        }
        if (_settings().IsDebug)
        {
            LogEvent(evt);
        }
        try
        {
            // Receivers and add-ons run inside this call, so the first one that throws also keeps
            // those after it from seeing the event. The catch logs the error and the pump carries
            // on with later events.
            DispatchResponse(evt.Type, new ServerSocketResponse(evt));
        }
        catch (Exception e)
        {
            var cmd = evt.Params.TryGetValue(Fields.CMD, out var c) ? $" '{c}'" : "";
            Logger.LogError("Handling of {0}{1} failed: {2}", evt.Type, cmd, e);
        }
    }

    private void OnDebugMessage(RealtimeLogEvent evt)
    {
        if (_settings().IsDebug)
        {
            Logger.Log("{0}: {1}", evt.Type, evt.Params["message"]);
        }
    }

    private void ClientDispatcher_onNetworkConnectChange(ENetworkDataType from, ENetworkDataType to)
    {
        // A change before the first InitSocket has no client to act on and is ignored; InitSocket
        // reads the network type itself. The previous type plays no part: switching to MobileData
        // turns the tunnel on, to anything else turns it off.
        libraryClient?.UseHttpTunnel = to == ENetworkDataType.MobileData;
    }

    private static void LogEvent(RealtimeEvent evt)
    {
        // Parameter objects are replaced by their dump text before serializing; the loop below
        // then logs each one again as an entry of its own.
        var args = evt.Params.ToDictionary(pair => pair.Key, pair => pair.Value is ParamObject p ? (object?)p.Dump() : pair.Value);
        Logger.Log(evt.Type, JsonUtil.Serialize(args), ELogColor.CYAN);
        foreach (var (key, value) in evt.Params)
        {
            if (value is not ParamObject obj)
            {
                continue;
            }
            var title = key;
            // The title gains the command when the object carries a nested message that has one:
            // key "params" with command "x" is logged as "params [x]".
            if (obj.TryGetValue(Fields.MESSAGE, out var message) && message is ParamObject inner)
            {
                var command = Utility.GetCommandName(inner);
                if (command.Length > 0)
                {
                    title += " [" + command + "]";
                }
            }
            Logger.Log(title, obj.Dump(), ELogColor.CYAN);
        }
    }

    /// <summary>The request's parameter dump with passwords, tokens and card secrets masked; byte arrays show their length.</summary>
    internal static string MaskedDump(IRealtimeRequest request) => request switch
    {
        LoginRequest login => login.Parameters is null ? "{}" : Mask(login.Parameters, LoginSecretKeys).Dump(),
        ExtensionRequest ext => Mask(ext.Parameters, RequestSecretKeys.GetValueOrDefault(ext.Command, [])).Dump(),
        _ => "",
    };

    /// <summary>
    /// Without secret keys the source itself is returned, so callers may only read the result.
    /// Otherwise a copy is built, because masking in place would alter the request already handed
    /// to the library. With key "7" secret, {"$": "1", "7": "abc"} becomes {"$": "1", "7": "***"}.
    /// Only top-level keys are compared.
    /// </summary>
    private static ParamObject Mask(ParamObject source, string[] secretKeys)
    {
        if (secretKeys.Length == 0)
        {
            return source;
        }
        var copy = new ParamObject(source.Count);
        foreach (var key in source.Keys)
        {
            if (Array.IndexOf(secretKeys, key) >= 0)
            {
                copy.PutString(key, Masked);
                continue;
            }
            CopyValue(source, copy, key);
        }
        return copy;
    }

    /// <summary>
    /// Each type is copied with its own getter and putter so that the dump shows the same types as
    /// the request. A type without a case is silently left out of the copy, so a new ParamType
    /// needs a line here.
    /// </summary>
    private static void CopyValue(ParamObject from, ParamObject to, string key)
    {
        switch (from.GetParamType(key))
        {
            case ParamType.Null: to.PutNull(key); break;
            case ParamType.Bool: to.PutBool(key, from.GetBool(key)); break;
            case ParamType.Byte: to.PutByte(key, from.GetByte(key)); break;
            case ParamType.Short: to.PutShort(key, from.GetShort(key)); break;
            case ParamType.Int: to.PutInt(key, from.GetInt(key)); break;
            case ParamType.Long: to.PutLong(key, from.GetLong(key)); break;
            case ParamType.Float: to.PutFloat(key, from.GetFloat(key)); break;
            case ParamType.Double: to.PutDouble(key, from.GetDouble(key)); break;
            case ParamType.String: to.PutString(key, from.GetString(key)); break;
            case ParamType.ByteArray: to.PutByteArray(key, from.GetByteArray(key)); break;
            case ParamType.BoolArray: to.PutBoolArray(key, from.GetBoolArray(key)); break;
            case ParamType.ShortArray: to.PutShortArray(key, from.GetShortArray(key)); break;
            case ParamType.IntArray: to.PutIntArray(key, from.GetIntArray(key)); break;
            case ParamType.LongArray: to.PutLongArray(key, from.GetLongArray(key)); break;
            case ParamType.FloatArray: to.PutFloatArray(key, from.GetFloatArray(key)); break;
            case ParamType.DoubleArray: to.PutDoubleArray(key, from.GetDoubleArray(key)); break;
            case ParamType.StringArray: to.PutStringArray(key, from.GetStringArray(key)); break;
            case ParamType.ParamObject: to.PutParamObject(key, from.GetParamObject(key)); break;
            case ParamType.ParamObjectArray: to.PutParamObjectArray(key, from.GetParamObjectArray(key)); break;
        }
    }
}

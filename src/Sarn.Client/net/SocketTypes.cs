using Sarn.Realtime;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>Anything <see cref="ISocket.Request"/> accepts.</summary>
public interface ISocketRequest;

/// <summary>A server event as the receivers see it.</summary>
public interface ISocketResponse
{
    /// <summary>The event's arguments: text key to value.</summary>
    IReadOnlyDictionary<string, object?> Params { get; }

    /// <summary>The event type text.</summary>
    string Type { get; }
}

/// <summary>Optional socket extension, told about the link's life and every event.</summary>
public interface ISocketAddOn
{
    bool Initialized { get; }

    void InitSocket(ISocket socket);

    void Begin();

    void ProcessMessage(string type, ISocketResponse response);

    void End();
}

/// <summary>The one connection to the game server as the rest of the client sees it.</summary>
public interface ISocket
{
    event Action<string, ISocketResponse> onResponse;

    void InitSocket();

    void AddListener(Action<string, ISocketResponse> handler);

    void RemoveListener(Action<string, ISocketResponse> handler);

    bool IsConnected { get; }

    void Connect();

    void Reconnect();

    void Disconnect();

    void Request(ISocketRequest request);

    void Close();

    void AddPlugin(ISocketAddOn addOn);

    void RemovePlugin(ISocketAddOn addOn);
}

/// <summary>Wraps one request of the realtime library: a zone login, a logout or an extension request.</summary>
public sealed class ServerSocketRequest : ISocketRequest
{
    private readonly IRealtimeRequest _request;

    public ServerSocketRequest(IRealtimeRequest request)
    {
        _request = request ?? throw new ArgumentNullException(nameof(request));
    }

    public IRealtimeRequest Resquest => _request;

    public override string ToString() => _request switch
    {
        ExtensionRequest ext => $"ext '{ext.Command}'" + (ext.RoomId is { } room ? $" room {room}" : ""),
        LoginRequest login => $"login {login.ZoneName}",
        _ => _request.GetType().Name,
    };
}

/// <summary>Wraps one event of the realtime library.</summary>
public sealed class ServerSocketResponse : ISocketResponse
{
    private readonly RealtimeEvent response;

    public ServerSocketResponse(RealtimeEvent response)
    {
        this.response = response ?? throw new ArgumentNullException(nameof(response));
    }

    public IReadOnlyDictionary<string, object?> Params => response.Params;

    public string Type => response.Type;

    public RealtimeEvent Event => response;

    public override string ToString() => response.ToString();
}

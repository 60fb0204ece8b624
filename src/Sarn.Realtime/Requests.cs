namespace Sarn.Realtime;

/// <summary>Anything <see cref="RealtimeClient.Send"/> accepts.</summary>
public interface IRealtimeRequest;

/// <summary>Zone login: user name, password, zone and an optional parameter object for the server's login hook.</summary>
public sealed class LoginRequest(string userName, string password, string zoneName, ParamObject? parameters = null) : IRealtimeRequest
{
    public string UserName { get; } = userName ?? throw new ArgumentNullException(nameof(userName));
    public string Password { get; } = password ?? throw new ArgumentNullException(nameof(password));
    public string ZoneName { get; } = zoneName ?? throw new ArgumentNullException(nameof(zoneName));
    public ParamObject? Parameters { get; } = parameters;
}

/// <summary>Logs the user out of the zone; the connection stays open.</summary>
public sealed class LogoutRequest : IRealtimeRequest;

/// <summary>A command for the server's extension, addressed to the zone (no room) or to a room by id.</summary>
public sealed class ExtensionRequest(string command, ParamObject parameters, int? roomId = null) : IRealtimeRequest
{
    public string Command { get; } = command ?? throw new ArgumentNullException(nameof(command));
    public ParamObject Parameters { get; } = parameters ?? throw new ArgumentNullException(nameof(parameters));
    public int? RoomId { get; } = roomId;
}

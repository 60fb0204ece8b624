namespace Sarn.Realtime;

/// <summary>
/// An extension response meant for any number of sessions: its body is encoded once, at the first send, and every
/// session keeps that one body beside a header of its own until the answer is acknowledged. The parameters must not
/// change once it is made.
/// </summary>
public sealed class PreparedMessage
{
    private byte[]? _body;

    public PreparedMessage(string command, ParamObject parameters, int? roomId = null)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(parameters);
        Command = command;
        Parameters = parameters;
        RoomId = roomId;
    }

    public string Command { get; }

    public ParamObject Parameters { get; }

    public int? RoomId { get; }

    /// <summary>The extension body ("c", "o", and "r" when a room is named), encoded on first use.</summary>
    internal byte[] Body(int maxDepth)
    {
        if (Volatile.Read(ref _body) is { } body) return body;
        var o = new ParamObject().PutString("c", Command).PutParamObject("o", Parameters);
        if (RoomId is { } r) o.PutInt("r", r);
        body = ParamCodec.Encode(o, maxDepth);
        return Interlocked.CompareExchange(ref _body, body, null) ?? body;
    }
}

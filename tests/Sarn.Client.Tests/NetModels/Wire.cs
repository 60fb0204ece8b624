using Google.Protobuf;

namespace Sarn.Client.Tests.NetModels;

internal static class Wire
{
    /// <summary>The message as the client receives it: encoded, then decoded.</summary>
    public static T RoundTrip<T>(T message) where T : IMessage<T>, new()
    {
        var decoded = new T();
        decoded.MergeFrom(message.ToByteArray());
        return decoded;
    }
}

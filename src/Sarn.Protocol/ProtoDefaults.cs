using System.Collections;
using System.Collections.Concurrent;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Sarn.Protocol;

/// <summary>The wire convention that a field holding its declared default is not written.</summary>
public static class ProtoDefaults
{
    private static readonly ConcurrentDictionary<MessageDescriptor, IMessage> Defaults = new();

    /// <summary>The message's bytes with every field that holds its default value left out.</summary>
    public static byte[] Encode(IMessage message) => LeaveDefaultsUnset(message).ToByteArray();

    /// <summary>
    /// Clears, in place, in the message and every message inside it, each set field whose value equals the field's
    /// default; values read the same afterwards, only presence changes. Nested messages stay present (an empty
    /// section is still a section).
    /// </summary>
    public static T LeaveDefaultsUnset<T>(T message) where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(message);
        var defaults = Defaults.GetOrAdd(message.Descriptor, d => d.Parser.ParseFrom(ByteString.Empty));
        foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
        {
            var accessor = field.Accessor;
            if (field.IsMap || field.RealContainingOneof is not null)
            {
                continue; // left as they are: which oneof member is set is information even at its default
            }
            if (field.IsRepeated)
            {
                if (field.FieldType == FieldType.Message)
                {
                    foreach (var item in (IList)accessor.GetValue(message))
                    {
                        LeaveDefaultsUnset((IMessage)item);
                    }
                }
            }
            else if (field.FieldType == FieldType.Message)
            {
                if (accessor.HasValue(message))
                {
                    LeaveDefaultsUnset((IMessage)accessor.GetValue(message));
                }
            }
            else if (field.HasPresence && accessor.HasValue(message) && Equals(accessor.GetValue(message), accessor.GetValue(defaults)))
            {
                accessor.Clear(message);
            }
        }
        return message;
    }
}

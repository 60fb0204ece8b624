/*
 * Compares three ways to encode one list of rooms: plain Protobuf output, ProtoDefaults.Encode,
 * and a reflection pass that clears explicitly set default values before encoding. All three read
 * the same message built in Setup.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Sarn.Protocol;
using Sarn.Protocol.Proto;

namespace Sarn.Benchmarks.Net;

/// <summary>
/// The default-aware encode of a room list of 100 rooms (the hall's busiest answer): the compiled per-type pass,
/// beside a walk of the fields by reflection on every encode (how it was done before) and the plain encode.
/// </summary>
[MemoryDiagnoser]
public class ProtoDefaultsBenchmarks
{
    private PBRoomList _rooms = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rooms = new PBRoomList();
        for (var i = 0; i < 100; i++)
        {
            _rooms.GoldRooms.Add(new PBRoom
            {
                RoomId = 1000 + i, Stakes = 500 * (i % 8 + 1), Playing = i % 3 == 0, UserCount = i % 4, Size = 4,
                GameRuleType = "tlmn", Locked = i % 10 == 0,
            });
        }
    }

    [Benchmark(Baseline = true)]
    public byte[] Plain() => _rooms.ToByteArray();

    [Benchmark]
    public byte[] CompiledPass() => ProtoDefaults.Encode(_rooms);

    [Benchmark]
    public byte[] ReflectionWalk() => Walk(_rooms).ToByteArray();

    /// <summary>
    /// Keeps one default instance per message type, so the empty parse in Walk happens once for a
    /// type.
    /// </summary>
    private static readonly Dictionary<MessageDescriptor, IMessage> Defaults = new();

    /// <summary>
    /// Edits the message in place and returns the same instance, so fields cleared by one call are
    /// already absent in the next.
    /// </summary>
    private static IMessage Walk(IMessage message)
    {
        // Parsing zero bytes sets no field, so its getters return the defaults to compare with.
        if (!Defaults.TryGetValue(message.Descriptor, out var defaults))
            Defaults[message.Descriptor] = defaults = message.Descriptor.Parser.ParseFrom(ByteString.Empty);
        foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
        {
            var accessor = field.Accessor;
            // Clearing a oneof member would also lose which case was chosen, so even a default
            // value there must stay.
            if (field.IsMap || field.RealContainingOneof is not null) continue;
            if (field.IsRepeated)
            {
                if (field.FieldType == FieldType.Message)
                    foreach (var item in (IList)accessor.GetValue(message)) Walk((IMessage)item);
            }
            else if (field.FieldType == FieldType.Message)
            {
                // Reading an unset submessage gives null, hence the presence check before
                // descending.
                if (accessor.HasValue(message)) Walk((IMessage)accessor.GetValue(message));
            }
            else if (field.HasPresence && accessor.HasValue(message) && Equals(accessor.GetValue(message), accessor.GetValue(defaults)))
            {
                accessor.Clear(message);
            }
        }
        return message;
    }
}

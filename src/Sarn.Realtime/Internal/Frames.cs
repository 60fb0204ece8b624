using System.Buffers;
using System.Buffers.Binary;

namespace Sarn.Realtime.Internal;

internal enum FrameKind : byte
{
    Hello = 0x01,
    Welcome = 0x02,
    Ack = 0x03,
    Bye = 0x04,
    Login = 0x10,
    LoginOk = 0x11,
    LoginError = 0x12,
    Logout = 0x13,
    LogoutOk = 0x14,
    Extension = 0x15,
}

internal readonly record struct Frame(FrameKind Kind, int Seq, ParamObject? Body)
{
    public bool IsData => (byte)Kind >= 0x10;
}

/// <summary>Frame layout: u32 length (kind + seq + body), u8 kind, i32 seq, body (a parameter object; none for Ack).</summary>
internal static class FrameCodec
{
    public const int HeaderBytes = 4 + 1 + 4;
    public const int DefaultMaxFrameBytes = 1 << 20;

    public static bool IsKnown(byte kind) => kind is >= 0x01 and <= 0x04 or >= 0x10 and <= 0x15;

    /// <summary>Builds a whole frame (length prefix included) with <paramref name="seq"/> in place.</summary>
    public static byte[] Build(FrameKind kind, int seq, ParamObject? body, int maxFrameBytes, int maxDepth)
    {
        var bodySize = body is null ? 0 : ParamCodec.GetSize(body, maxDepth);
        var length = 5 + bodySize;
        if (length > maxFrameBytes)
            throw new ArgumentException($"Message of {length} bytes is over the frame limit of {maxFrameBytes} bytes.");
        var frame = new byte[4 + length];
        BinaryPrimitives.WriteInt32BigEndian(frame, length);
        frame[4] = (byte)kind;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(5), seq);
        if (body is not null) ParamCodec.Write(body, frame.AsSpan(HeaderBytes));
        return frame;
    }

    /// <summary>Builds a frame around an already encoded body.</summary>
    public static byte[] BuildWithBody(FrameKind kind, int seq, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderBytes + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, 5 + body.Length);
        frame[4] = (byte)kind;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(5), seq);
        body.CopyTo(frame.AsSpan(HeaderBytes));
        return frame;
    }

    /// <summary>The header (length, kind, placeholder seq) of a frame whose body of <paramref name="bodyLength"/> bytes follows it.</summary>
    public static byte[] Header(FrameKind kind, int bodyLength)
    {
        var header = new byte[HeaderBytes];
        BinaryPrimitives.WriteInt32BigEndian(header, 5 + bodyLength);
        header[4] = (byte)kind;
        return header;
    }

    public static void SetSeq(byte[] frame, int seq) => BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(5), seq);

    public static void WriteAck(IBufferWriter<byte> dest, int ack)
    {
        var span = dest.GetSpan(HeaderBytes);
        BinaryPrimitives.WriteInt32BigEndian(span, 5);
        span[4] = (byte)FrameKind.Ack;
        BinaryPrimitives.WriteInt32BigEndian(span[5..], ack);
        dest.Advance(HeaderBytes);
    }

    /// <summary>
    /// Takes one whole frame off the front of <paramref name="buffer"/>. False when more bytes are needed.
    /// Checks the length before waiting for (or allocating) the rest; malformed input raises <see cref="WireFormatException"/>.
    /// </summary>
    public static bool TryRead(ref ReadOnlySequence<byte> buffer, int maxFrameBytes, int maxDepth, out Frame frame)
    {
        frame = default;
        if (buffer.Length < 4) return false;
        Span<byte> head = stackalloc byte[4];
        buffer.Slice(0, 4).CopyTo(head);
        var length = CheckedLength(head, maxFrameBytes);
        if (buffer.Length < 4 + length) return false;

        var whole = buffer.Slice(4, length);
        if (whole.IsSingleSegment)
        {
            frame = Parse(whole.FirstSpan, maxDepth);
        }
        else
        {
            var rented = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                whole.CopyTo(rented);
                frame = Parse(rented.AsSpan(0, length), maxDepth);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
        buffer = buffer.Slice(4 + length);
        return true;
    }

    /// <summary>
    /// Takes one whole frame off the front of <paramref name="buffer"/>, <paramref name="used"/> bytes of it; false
    /// when more bytes are needed. Checks as the sequence form does.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> buffer, int maxFrameBytes, int maxDepth, out Frame frame, out int used)
    {
        frame = default;
        used = 0;
        if (buffer.Length < 4) return false;
        var length = CheckedLength(buffer, maxFrameBytes);
        if (buffer.Length < 4 + length) return false;
        frame = Parse(buffer.Slice(4, length), maxDepth);
        used = 4 + length;
        return true;
    }

    /// <summary>The length a frame's first four bytes give (kind, seq and body), checked against the limits.</summary>
    public static int CheckedLength(ReadOnlySpan<byte> head, int maxFrameBytes)
    {
        var length = BinaryPrimitives.ReadInt32BigEndian(head);
        if (length < 0) throw new WireFormatException($"negative frame length {length}");
        if (length > maxFrameBytes) throw new WireFormatException($"frame of {length} bytes over the limit of {maxFrameBytes}");
        if (length < 5) throw new WireFormatException($"frame of {length} bytes too short");
        return length;
    }

    private static Frame Parse(ReadOnlySpan<byte> data, int maxDepth)
    {
        var kind = data[0];
        if (!IsKnown(kind)) throw new WireFormatException($"unknown frame kind 0x{kind:x2}");
        var seq = BinaryPrimitives.ReadInt32BigEndian(data[1..]);
        var body = data[5..];
        if ((FrameKind)kind == FrameKind.Ack)
        {
            if (body.Length != 0) throw new WireFormatException("ack frame with a body");
            return new Frame(FrameKind.Ack, seq, null);
        }
        return new Frame((FrameKind)kind, seq, ParamCodec.Decode(body, maxDepth));
    }
}

/// <summary>A wake-up flag for one waiting loop; many sets before a wait count as one.</summary>
internal sealed class AsyncSignal
{
    private readonly SemaphoreSlim _sem = new(0, 1);
    private int _set;

    public void Set()
    {
        if (Interlocked.Exchange(ref _set, 1) == 0) _sem.Release();
    }

    public async Task<bool> WaitAsync(TimeSpan timeout, CancellationToken ct)
    {
        var got = await _sem.WaitAsync(timeout, ct).ConfigureAwait(false);
        if (got) Volatile.Write(ref _set, 0);
        return got;
    }

    public Task<bool> WaitAsync(CancellationToken ct) => WaitAsync(Timeout.InfiniteTimeSpan, ct);
}

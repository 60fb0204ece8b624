using System.Buffers;
using System.Net.Sockets;

namespace Sarn.Realtime.Internal;

/// <summary>A transport connection on the server side. Frames without a session (a refusal, an error) go out directly.</summary>
internal abstract class ServerLink(string remote, long openedAt)
{
    private readonly List<byte[]> _direct = [];
    private readonly Lock _directGate = new();
    private int _closed;
    private int _refused;

    public string Remote { get; } = remote;
    public long OpenedAt { get; } = openedAt;
    public RealtimeSession? Session;
    public bool HelloDone;
    public long ClosingSince;
    public volatile bool Closing;

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>True for the first caller only.</summary>
    public bool MarkClosed() => Interlocked.Exchange(ref _closed, 1) == 0;

    /// <summary>True for the first caller only: a link is refused (logged, told why) once, whichever check fires first.</summary>
    public bool MarkRefused() => Interlocked.Exchange(ref _refused, 1) == 0;

    public abstract void Wake();

    /// <summary>Ends the transport now.</summary>
    public abstract void Abort();

    public void SendDirect(byte[] frame)
    {
        lock (_directGate) _direct.Add(frame);
        Wake();
    }

    public void CloseAfterFlush(long now)
    {
        if (Closing) return;
        ClosingSince = now;
        Closing = true;
        Wake();
    }

    public bool HasPending
    {
        get
        {
            lock (_directGate)
                if (_direct.Count > 0) return true;
            return Session?.Channel.HasPending(this) ?? false;
        }
    }

    /// <summary>Open, with bytes still to hand to the transport.</summary>
    public virtual bool IsDraining => !IsClosed && HasPending;

    public void Collect(ArrayBufferWriter<byte> dest, int maxBytes)
    {
        lock (_directGate)
        {
            foreach (var f in _direct) dest.Write(f);
            _direct.Clear();
        }
        Session?.Channel.Collect(this, dest, maxBytes);
    }

    public override string ToString() => Remote;
}

/// <summary>
/// A frame link on a socket of its own. The read loop writes what the frames it read produced itself, straight to the
/// socket; what other threads send wakes the write loop. One write at a time: a slow reader holds up only its own
/// link, and what waits for it stays in its session's bounded send buffer.
/// </summary>
internal sealed class SocketServerLink(Socket socket, string remote, long openedAt) : ServerLink(remote, openedAt)
{
    private readonly AsyncSignal _signal = new();
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly ArrayBufferWriter<byte> _buffer = new(16 * 1024);
    private int _batching; // 1 while the read loop handles frames; it writes their output itself
    private volatile bool _shutDown; // everything is sent and the sending side closed

    public Socket Socket { get; } = socket;

    public override void Wake()
    {
        if (Volatile.Read(ref _batching) == 0) _signal.Set();
    }

    public override void Abort()
    {
        // a read or write under way ends at once
        Socket.Dispose();
        _signal.Set();
    }

    /// <summary>A closing socket link also drains until its last bytes are sent and its sending side closed.</summary>
    public override bool IsDraining => !IsClosed && !_shutDown && (Closing || HasPending);

    public void BeginBatch() => Volatile.Write(ref _batching, 1);

    /// <summary>Ends a batch; with <paramref name="wakeWriter"/> (no <see cref="FlushAsync"/> follows) the write loop takes over.</summary>
    public void EndBatch(bool wakeWriter)
    {
        Interlocked.Exchange(ref _batching, 0); // a full fence: a wake after this is not skipped
        if (wakeWriter || Closing) _signal.Set();
    }

    /// <summary>Writes what is queued on the calling (reading) thread, unless the write loop is at it.</summary>
    public async ValueTask FlushAsync()
    {
        if (!HasPending) return;
        if (!_writeLock.Wait(0))
        {
            _signal.Set();
            return;
        }
        try
        {
            await WritePendingAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception)
        {
            Abort();
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Writes until nothing is queued.</summary>
    private async ValueTask WritePendingAsync(CancellationToken ct)
    {
        while (true)
        {
            _buffer.Clear();
            Collect(_buffer, 256 * 1024);
            if (_buffer.WrittenCount == 0) return;
            for (var sent = 0; sent < _buffer.WrittenCount;)
                sent += await Socket.SendAsync(_buffer.WrittenMemory[sent..], SocketFlags.None, ct).ConfigureAwait(false);
        }
    }

    public async Task WriteLoopAsync(CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested && !IsClosed)
            {
                await _signal.WaitAsync(ct).ConfigureAwait(false);
                await _writeLock.WaitAsync(ct).ConfigureAwait(false);
                try
                {
                    await WritePendingAsync(ct).ConfigureAwait(false);
                    if (Closing && !HasPending)
                    {
                        // a graceful close, so that the last frames reach the peer before the end of the stream
                        Socket.Shutdown(SocketShutdown.Send);
                        _shutDown = true;
                        return;
                    }
                }
                finally
                {
                    _writeLock.Release();
                }
            }
        }
        catch (Exception) when (ct.IsCancellationRequested)
        {
            // the link ended
        }
        catch (Exception)
        {
            // a failed write ends the connection, as on the reading thread: the read side notices
            Abort();
        }
    }
}

/// <summary>The server side of one HTTP tunnel link: sends arrive as request bodies, polls take what is queued.</summary>
internal sealed class TunnelServerLink(string id, string remote, long openedAt) : ServerLink(remote, openedAt)
{
    private readonly AsyncSignal _signal = new();
    private int _polling;

    public string Id { get; } = id;
    public override string ToString() => $"{Remote} (tunnel {Id[..8]})";
    public SemaphoreSlim SendLock { get; } = new(1, 1);
    public long LastPoll = openedAt;

    public override void Wake() => _signal.Set();

    public override void Abort()
    {
        MarkAborted = true;
        _signal.Set();
    }

    public volatile bool MarkAborted;

    private long _pollEnded = Environment.TickCount64;

    public bool TryBeginPoll() => Interlocked.Exchange(ref _polling, 1) == 0;

    public void EndPoll()
    {
        Volatile.Write(ref _pollEnded, Environment.TickCount64);
        Volatile.Write(ref _polling, 0);
    }

    /// <summary>What is queued leaves with a poll: one waiting now, or the next of a client that polled a moment ago.</summary>
    public override bool IsDraining =>
        base.IsDraining && (Volatile.Read(ref _polling) != 0 || Environment.TickCount64 - Volatile.Read(ref _pollEnded) < 2000);

    /// <summary>Waits up to <paramref name="timeout"/> for frames, then returns what is queued (possibly nothing).</summary>
    public async Task<byte[]> PollAsync(TimeSpan timeout, CancellationToken ct)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!HasPending && !MarkAborted && !(Closing && !HasPending))
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) break;
            await _signal.WaitAsync(left, ct).ConfigureAwait(false);
        }
        var buffer = new ArrayBufferWriter<byte>(4096);
        Collect(buffer, 1 << 20);
        return buffer.WrittenSpan.ToArray();
    }
}

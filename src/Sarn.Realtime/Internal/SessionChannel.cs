using System.Buffers;

namespace Sarn.Realtime.Internal;

internal enum DataCheck { Accept, Duplicate, Gap }

/// <summary>
/// The reliable half of a session, outliving its links: numbers outgoing data frames, keeps them until the
/// peer acknowledges them, and on a new link resends what the peer has not received, in order. Incoming
/// data frames are accepted once each, in order.
/// </summary>
internal sealed class SessionChannel
{
    public const int AckEvery = 32;

    private readonly Lock _gate = new();
    private readonly int _maxBufferedBytes;
    private readonly List<byte[]> _control = [];
    private OutFrame[] _outbox = new OutFrame[16]; // ring of unacknowledged data frames; _head holds seq _firstSeq
    private int _head;
    private int _outCount;
    private long _outBytes;
    private int _firstSeq = 1;   // seq of the oldest kept frame
    private int _nextSeq = 1;    // seq for the next frame
    private int _sentUpTo;       // last seq handed to the current link
    private int _lastReceived;
    private int _lastAckSent;
    private bool _keepAlive;
    private Action? _wake;
    private byte[]? _final;
    private object? _link;

    public SessionChannel(int maxBufferedBytes) => _maxBufferedBytes = maxBufferedBytes;

    public int LastReceived
    {
        get { lock (_gate) return _lastReceived; }
    }

    public object? Link
    {
        get { lock (_gate) return _link; }
    }

    /// <summary>
    /// Numbers and keeps a data frame built with a placeholder seq; false when the send buffer is full.
    /// Without <paramref name="wake"/> the caller writes it itself (or calls <see cref="Wake"/>).
    /// </summary>
    public bool EnqueueData(byte[] frame, bool wake = true) => EnqueueData(new OutFrame(frame, null), wake);

    /// <summary>
    /// Numbers and keeps a data frame given as its header (<see cref="FrameCodec.Header"/>) and a body that other
    /// sessions' frames may share; the body is never written to.
    /// </summary>
    public bool EnqueueData(byte[] header, byte[] body, bool wake = true) => EnqueueData(new OutFrame(header, body), wake);

    private bool EnqueueData(OutFrame frame, bool wake)
    {
        Action? waker;
        lock (_gate)
        {
            if (_outBytes + frame.Length > _maxBufferedBytes) return false;
            FrameCodec.SetSeq(frame.Head, _nextSeq++);
            if (_outCount == _outbox.Length)
            {
                var grown = new OutFrame[_outbox.Length * 2];
                for (var i = 0; i < _outCount; i++) grown[i] = _outbox[(_head + i) % _outbox.Length];
                _outbox = grown;
                _head = 0;
            }
            _outbox[(_head + _outCount) % _outbox.Length] = frame;
            _outCount++;
            _outBytes += frame.Length;
            waker = wake ? _wake : null;
        }
        waker?.Invoke();
        return true;
    }

    /// <summary>Wakes the current link's writer.</summary>
    public void Wake()
    {
        Action? wake;
        lock (_gate) wake = _wake;
        wake?.Invoke();
    }

    /// <summary>Queues a control frame for the current link only.</summary>
    public void EnqueueControl(byte[] frame)
    {
        Action? wake;
        lock (_gate)
        {
            _control.Add(frame);
            wake = _wake;
        }
        wake?.Invoke();
    }

    /// <summary>
    /// Makes <paramref name="link"/> the current link; the peer has received up to <paramref name="peerLastReceived"/>.
    /// <paramref name="first"/> is written before anything else. False when the peer claims frames never sent.
    /// </summary>
    public bool Attach(object link, Action wake, int peerLastReceived, byte[]? first)
    {
        lock (_gate)
        {
            if (peerLastReceived < _firstSeq - 1 || peerLastReceived >= _nextSeq) return false;
            TrimTo(peerLastReceived);
            _sentUpTo = peerLastReceived;
            _control.Clear();
            if (first is not null) _control.Add(first);
            _lastAckSent = -1; // tell the new link where we are
            _link = link;
            _wake = wake;
        }
        wake();
        return true;
    }

    /// <summary>A last control frame, written after every queued data frame.</summary>
    public void SetFinal(byte[] frame)
    {
        Action? wake;
        lock (_gate)
        {
            _final = frame;
            wake = _wake;
        }
        wake?.Invoke();
    }

    public void Detach(object link)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_link, link)) return;
            _link = null;
            _wake = null;
            _control.Clear();
        }
    }

    public bool IsCurrent(object link)
    {
        lock (_gate) return ReferenceEquals(_link, link);
    }

    public void OnAck(int ack)
    {
        lock (_gate) TrimTo(Math.Min(ack, _sentUpTo));
    }

    /// <summary>Data frames sent and not yet acknowledged.</summary>
    public int Unacknowledged
    {
        get { lock (_gate) return _outCount; }
    }

    public DataCheck OnData(int seq)
    {
        Action? wake = null;
        lock (_gate)
        {
            if (seq <= _lastReceived) return DataCheck.Duplicate;
            if (seq != _lastReceived + 1) return DataCheck.Gap;
            _lastReceived = seq;
            if (_lastReceived - _lastAckSent >= AckEvery) wake = _wake;
        }
        wake?.Invoke();
        return DataCheck.Accept;
    }

    /// <summary>Sends an Ack with the next write even when nothing new arrived (the client's keep-alive).</summary>
    public void KeepAlive()
    {
        Action? wake;
        lock (_gate)
        {
            _keepAlive = true;
            wake = _wake;
        }
        wake?.Invoke();
    }

    /// <summary>Wakes the link when received frames wait for an acknowledgement.</summary>
    public void FlushAck()
    {
        Action? wake = null;
        lock (_gate)
            if (_lastAckSent != _lastReceived) wake = _wake;
        wake?.Invoke();
    }

    public bool HasPending(object link)
    {
        lock (_gate)
            return ReferenceEquals(_link, link) && (_control.Count > 0 || _final is not null || _sentUpTo < _nextSeq - 1 || _lastAckSent != _lastReceived || _keepAlive);
    }

    /// <summary>
    /// Writes what <paramref name="link"/> should send next: control frames, unsent data, then an ack when due.
    /// Data stops near <paramref name="maxBytes"/>: before the frame that would pass it, though a first frame always
    /// goes unless <paramref name="strict"/>.
    /// </summary>
    public void Collect(object link, ArrayBufferWriter<byte> dest, int maxBytes, bool strict = false)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_link, link)) return;
            foreach (var c in _control) dest.Write(c);
            _control.Clear();
            var start = dest.WrittenCount;
            while (_sentUpTo < _nextSeq - 1)
            {
                var frame = _outbox[(_head + _sentUpTo + 1 - _firstSeq) % _outbox.Length];
                if (dest.WrittenCount + frame.Length > maxBytes && (strict || dest.WrittenCount > start)) break;
                dest.Write(frame.Head);
                if (frame.Body is { } body) dest.Write(body);
                _sentUpTo++;
            }
            if (_lastAckSent != _lastReceived || _keepAlive)
            {
                FrameCodec.WriteAck(dest, _lastReceived);
                _lastAckSent = _lastReceived;
                _keepAlive = false;
            }
            if (_final is not null && _sentUpTo == _nextSeq - 1)
            {
                dest.Write(_final);
                _final = null;
            }
        }
    }

    private void TrimTo(int ack)
    {
        while (_outCount > 0 && _firstSeq <= ack)
        {
            _outBytes -= _outbox[_head].Length;
            _outbox[_head] = default;
            _head = (_head + 1) % _outbox.Length;
            _outCount--;
            _firstSeq++;
        }
    }

    /// <summary>A kept data frame: whole in <see cref="Head"/>, or its header there and a shared body beside it.</summary>
    private readonly record struct OutFrame(byte[] Head, byte[]? Body)
    {
        public int Length => Head.Length + (Body?.Length ?? 0);
    }
}

/*
 * Compares parameter objects in depth, polls for events and conditions up to a time limit, reads
 * frames off raw sockets, and forwards loopback TCP connections that can be stalled or cut. The
 * waits share one default limit, so a hang ends as a failed test. The event log fills through
 * listeners, and its waits pump the client before each look. The forwarder accepts in a background
 * loop and joins each connection to the target with two copy loops, one per direction.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Sarn.Realtime.Tests;

internal static class ParamAssert
{
    public static void Equal(ParamObject expected, ParamObject actual)
    {
        // Comparing the keys first catches one that only the actual object has, which the loop
        // over the expected keys would miss.
        Assert.Equal(expected.GetKeys(), actual.GetKeys());
        foreach (var key in expected.Keys)
        {
            Assert.Equal(expected.GetParamType(key), actual.GetParamType(key));
            var e = expected.Get(key);
            var a = actual.Get(key);
            // Nested objects and arrays of them recurse, so a mismatch fails at the inner key. A
            // null value matches no type pattern and falls to the default.
            switch (e)
            {
                case ParamObject eo: Equal(eo, (ParamObject)a!); break;
                case ParamObject[] ea:
                    var aa = (ParamObject[])a!;
                    Assert.Equal(ea.Length, aa.Length);
                    for (var i = 0; i < ea.Length; i++) Equal(ea[i], aa[i]);
                    break;
                default: Assert.Equal(e, a); break;
            }
        }
    }
}

/// <summary>Collects a client's events (pumping its queue) and waits for them with a bounded timeout.</summary>
public sealed class EventLog
{
    private readonly RealtimeClient _client;
    /// <summary>
    /// Guarded by locking the list itself. A successful wait shortens it, so it holds what arrived
    /// since the last match, not the whole history.
    /// </summary>
    public readonly List<RealtimeEvent> Events = [];
    public readonly ConcurrentQueue<RealtimeLogEvent> Logs = new();

    public EventLog(RealtimeClient client)
    {
        _client = client;
        foreach (var type in RealtimeEventType.All) client.AddEventListener(type, e => { lock (Events) Events.Add(e); });
        foreach (var level in Enum.GetValues<RealtimeLogLevel>()) client.AddLogListener(level, Logs.Enqueue);
    }

    public IReadOnlyList<string> Types
    {
        get { lock (Events) return Events.Select(e => e.Type).ToList(); }
    }

    public RealtimeEvent WaitFor(string type, int timeoutMs = Wait.Guard) => WaitFor(e => e.Type == type, timeoutMs, type);

    /// <summary>
    /// Returns the first match and removes it with everything before it, so waits must follow the
    /// order of arrival: with A, B, C logged, waiting for B drops A and leaves only C. A timeout
    /// removes nothing, and its message lists what is still there.
    /// </summary>
    public RealtimeEvent WaitFor(Func<RealtimeEvent, bool> match, int timeoutMs = Wait.Guard, string what = "event")
    {
        // Index of the first event not yet tested, kept across polls so that each event meets the
        // predicate once per wait.
        var seen = 0;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            _client.ProcessEvents();
            lock (Events)
            {
                for (; seen < Events.Count; seen++)
                    if (match(Events[seen])) { var e = Events[seen]; Events.RemoveRange(0, seen + 1); return e; }
            }
            if (sw.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"No {what} within {timeoutMs} ms; got: {string.Join(", ", Types)}");
            Thread.Sleep(1);
        }
    }
}

internal static class RawFrames
{
    /// <summary>Reads frames off a raw connection until one matches (bounded wait); fails if the connection ends first.</summary>
    public static async Task<Sarn.Realtime.Internal.Frame> ReadAsync(System.Net.Sockets.NetworkStream stream, Func<Sarn.Realtime.Internal.Frame, bool> match)
    {
        // Holds all bytes since the call began and is parsed again from the start after each read.
        // The predicate can therefore see the same frame several times and must not count or
        // change anything. Bytes past the match are not kept for a later call.
        var pending = new List<byte>();
        var buffer = new byte[4096];
        using var cts = new CancellationTokenSource(Wait.Guard);
        while (true)
        {
            var n = await stream.ReadAsync(buffer, cts.Token);
            Assert.NotEqual(0, n);
            pending.AddRange(buffer.AsSpan(0, n));
            var seq = new System.Buffers.ReadOnlySequence<byte>(pending.ToArray());
            while (Sarn.Realtime.Internal.FrameCodec.TryRead(ref seq, 1 << 20, 64, out var f))
                if (match(f)) return f;
        }
    }
}

internal static class Wait
{
    /// <summary>How long a test waits for what must come before it calls it a hang (a loaded machine can be slow).</summary>
    public const int Guard = 30_000;

    public static TimeSpan GuardTime => TimeSpan.FromMilliseconds(Guard);

    /// <summary>
    /// Polls on the calling thread, testing the condition before the clock, so one that already
    /// holds passes at once. The condition runs many times; it may do work on each round, such as
    /// advancing a fake clock.
    /// </summary>
    public static void Until(Func<bool> condition, int timeoutMs = Guard, string what = "condition")
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"{what} not met within {timeoutMs} ms");
            Thread.Sleep(1);
        }
    }
}

/// <summary>A loopback TCP forwarder whose links can be cut, as a network failure would (no goodbye, new connections refused).</summary>
internal sealed class TcpProxy : IDisposable
{
    private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly ConcurrentBag<System.Net.Sockets.TcpClient> _open = [];

    public TcpProxy(int target)
    {
        _target = target;
        _listener.Start();
        // Port 0 lets the system choose a free port, so the real number is known only after the
        // listener has started.
        Port = ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var inbound = await _listener.AcceptTcpClientAsync();
                _open.Add(inbound);
                // Read once, so the check and the wait use the same gate even if Hold swaps the
                // field in between.
                var gate = _gate.Task;
                if (!gate.IsCompleted)
                {
                    Interlocked.Increment(ref _held);
                    // Not awaited, so the loop goes on accepting while the gate is shut and the
                    // held count can rise. With an open gate the forward is awaited, and the next
                    // accept waits for the connection to the target.
                    _ = ForwardAsync(inbound, gate);
                }
                else await ForwardAsync(inbound, gate);
            }
        }
        catch (Exception)
        {
            // stopped
        }
    }

    private async Task ForwardAsync(System.Net.Sockets.TcpClient inbound, Task gate)
    {
        try
        {
            await gate;
            var outbound = new System.Net.Sockets.TcpClient();
            _open.Add(outbound);
            await outbound.ConnectAsync(System.Net.IPAddress.Loopback, _target);
            _ = Pump(inbound, outbound);
            _ = Pump(outbound, inbound);
        }
        catch (Exception)
        {
            // With the target unreachable, the caller sees its accepted connection close instead
            // of hanging.
            inbound.Dispose();
        }
    }

    /// <summary>
    /// Starts completed, so connections pass until Hold is called. Field initializers run before
    /// the constructor body, so the accept loop finds it set.
    /// </summary>
    private TaskCompletionSource _gate = Open();
    private int _held;

    private static TaskCompletionSource Open()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    /// <summary>New connections are accepted but go nowhere until <see cref="Release"/>.</summary>
    public void Hold() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Connections accepted while held.</summary>
    public int Held => Volatile.Read(ref _held);

    public void Release() => _gate.TrySetResult();

    /// <summary>
    /// Copies one direction until its source ends or fails, then closes the destination. That makes
    /// the opposite copy fail and close the other end, so both sides go down together.
    /// </summary>
    private static async Task Pump(System.Net.Sockets.TcpClient from, System.Net.Sockets.TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception)
        {
        }
        to.Dispose();
    }

    /// <summary>Cuts every link and refuses new ones.</summary>
    public void Break()
    {
        // Stopping first keeps new links from slipping in during the cut; the pending accept then
        // throws, which ends the accept loop.
        _listener.Stop();
        Cut();
    }

    /// <summary>Cuts every open link (with a reset); new connections still go through.</summary>
    public void Cut()
    {
        while (_open.TryTake(out var c))
        {
            // Lingering for zero seconds turns the close into a reset. Clients that a finished
            // copy has already disposed are still in the bag and throw here, hence the catch.
            try { c.Client.LingerState = new System.Net.Sockets.LingerOption(true, 0); } catch (Exception) { }
            c.Dispose();
        }
    }

    public void Dispose() => Break();
}

using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Sarn.Hall;
using Sarn.Protocol;
using Sarn.Realtime;

namespace Sarn.Benchmarks.Hall;

/// <summary>
/// Request/answer pairs per second that one hall serves to 100 concurrent clients asking for the room list
/// (each client waits for its answer before it asks again), beside a bare TCP echo server answering the same
/// request and answer sizes to the same 100 clients in the same run. Each runs under the workstation and the
/// server collector; the median and 99th percentile of the last answers' round trips are printed at the end.
/// </summary>
[Config(typeof(GcModes))]
public class HallThroughputBenchmarks
{
    private sealed class GcModes : ManualConfig
    {
        public GcModes()
        {
            // no collection forced between iterations: a hall is never made to collect
            var job = Job.Default.WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(8).WithGcForce(false);
            AddJob(job.WithGcServer(false).WithId("Workstation"));
            AddJob(job.WithGcServer(true).WithId("Server"));
        }
    }

    private const int Clients = 100;
    private const int RequestsPerClient = 50;

    private HallHost _hall = null!;
    private readonly List<FrameClient> _hallClients = [];
    private TcpListener _echo = null!;
    private readonly List<EchoClient> _echoClients = [];
    private CancellationTokenSource _stop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _hall = HallHost.StartAsync(new HallOptions { InMemory = true, SocketPort = 0, HttpPort = 0, PasswordIterations = 1000 }).GetAwaiter().GetResult();
        for (var i = 0; i < Clients; i++)
            _hallClients.Add(FrameClient.LoggedIn(_hall.SocketPort, "bench" + i).GetAwaiter().GetResult());
        // the sizes the hall's pairs have: the echo pairs copy them
        var (request, answer) = _hallClients[0].RoomList().AsTask().GetAwaiter().GetResult();

        _stop = new CancellationTokenSource();
        _echo = new TcpListener(IPAddress.Loopback, 0);
        _echo.Start(Clients);
        _ = Task.Run(() => EchoServer(request, answer));
        var port = ((IPEndPoint)_echo.LocalEndpoint).Port;
        for (var i = 0; i < Clients; i++) _echoClients.Add(EchoClient.Connect(port, request, answer).GetAwaiter().GetResult());
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Clients * RequestsPerClient)]
    public Task BareEchoServer() => Echo.Timed(Task.WhenAll(_echoClients.Select(c => c.Run(RequestsPerClient))));

    [Benchmark(OperationsPerInvoke = Clients * RequestsPerClient)]
    public Task HallRoomList() => Hall.Timed(Task.WhenAll(_hallClients.Select(async c =>
    {
        for (var i = 0; i < RequestsPerClient; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await c.RoomList();
            Hall.Add(Stopwatch.GetTimestamp() - started);
        }
    })));

    [GlobalCleanup]
    public void Cleanup()
    {
        Latencies.Report("hall room list", Hall);
        Latencies.Report("bare echo", Echo);
        foreach (var c in _hallClients) c.Dispose();
        foreach (var c in _echoClients) c.Dispose();
        _stop.Cancel();
        _echo.Stop();
        _hall.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private async Task EchoServer(int request, int answer)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket peer;
            try { peer = await _echo.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            peer.NoDelay = true;
            _ = Task.Run(async () =>
            {
                var input = new byte[request];
                var output = new byte[answer];
                try
                {
                    while (true)
                    {
                        if (!await ReadExactly(peer, input)) return;
                        await peer.SendAsync(output);
                    }
                }
                catch (SocketException) { }
                finally { peer.Dispose(); }
            });
        }
    }

    private static readonly Latencies Hall = new(), Echo = new();

    /// <summary>
    /// The round trips of the last answers, in stopwatch ticks, and the process's processor time over the runs (the
    /// server and its clients: a figure the machine's other load moves less than the wall clock's).
    /// </summary>
    private sealed class Latencies
    {
        private readonly long[] _ring = new long[100_000];
        private long _count;
        private TimeSpan _processor;

        public void Add(long ticks) => _ring[(Interlocked.Increment(ref _count) - 1) % _ring.Length] = ticks;

        public async Task Timed(Task run)
        {
            var before = Process.GetCurrentProcess().TotalProcessorTime;
            await run;
            _processor += Process.GetCurrentProcess().TotalProcessorTime - before;
        }

        public static void Report(string what, Latencies latencies)
        {
            var n = (int)Math.Min(latencies._count, latencies._ring.Length);
            if (n == 0) return;
            var sorted = latencies._ring[..n];
            Array.Sort(sorted);
            double Ms(double p) => sorted[Math.Min(n - 1, (int)(p * n))] * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine($"// {what}: median {Ms(0.5):F3} ms, p99 {Ms(0.99):F3} ms (last {n} answers), "
                + $"processor {latencies._processor.TotalMicroseconds / latencies._count:F1} us an answer");
        }
    }

    // the awaits of a round trip, client's and server's, allocate nothing on either side: the figures compare servers
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private static async ValueTask<bool> ReadExactly(Socket socket, Memory<byte> buffer)
    {
        for (var got = 0; got < buffer.Length;)
        {
            var n = await socket.ReceiveAsync(buffer[got..]);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>A client of the bare echo server: sends the request's bytes, reads the answer's.</summary>
    private sealed class EchoClient(Socket socket, byte[] request, byte[] answer) : IDisposable
    {
        public static async Task<EchoClient> Connect(int port, int request, int answer)
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(IPAddress.Loopback, port);
            return new EchoClient(socket, new byte[request], new byte[answer]);
        }

        public async Task Run(int times)
        {
            for (var i = 0; i < times; i++)
            {
                var started = Stopwatch.GetTimestamp();
                await socket.SendAsync(request);
                await ReadExactly(socket, answer);
                Echo.Add(Stopwatch.GetTimestamp() - started);
            }
        }

        public void Dispose() => socket.Dispose();
    }

    /// <summary>
    /// A client that speaks the wire format itself (no event queue): registers, picks a game, asks for rooms. Its
    /// room-list requests are written into one buffer, what arrives is taken in one receive and the answer is told
    /// by its command's bytes, so that the client costs about what the echo client costs.
    /// </summary>
    private sealed class FrameClient(Socket socket) : IDisposable
    {
        private static readonly byte[] ReloadBody = ParamCodec.Encode(new ParamObject()
            .PutString("c", Fields.ClientToServer.RELOAD_ROOM_COMMNAD).PutParamObject("o", new ParamObject()));
        // an extension body starts with its entry count, then the command entry
        private static readonly byte[] RoomsCommand = ParamCodec.Encode(new ParamObject().PutString("c", Fields.ServerToClient.GET_ROOMS))[2..];

        private int _sent;
        private int _received;
        private byte[] _buffer = new byte[64 * 1024];
        private int _start;
        private int _end;
        private readonly byte[] _request = new byte[9 + 9 + ReloadBody.Length];

        public static async Task<FrameClient> LoggedIn(int port, string name)
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(IPAddress.Loopback, port);
            var c = new FrameClient(socket);
            await c.Send(Frame(0x01, 0, new ParamObject().PutInt("v", 1).PutInt("rs", 0).PutString("z", "1w")));
            await c.ReadUntil(0x02, null);
            var registration = new ParamObject().PutString("$", "3").PutString("1", "a").PutString("7", "bench-pass1").PutString("8", "0901234567")
                .PutInt("3", 10702).PutString("2", "orza.works.kiro").PutString("4", "device").PutString("5", "model").PutString("9", "1");
            await c.Send(Frame(0x10, ++c._sent, new ParamObject().PutString("u", name).PutString("p", "").PutString("z", "1w").PutParamObject("o", registration)));
            await c.ReadUntil(0x11, null);
            await c.Send(c.Extension(Fields.ClientToServer.SELECT_GAME_COMMAND, new ParamObject().PutInt(Fields.Keys.GAME_NAME, GameKinds.Tlmn.Code)));
            await c.ReadUntil(0x15, Fields.ServerToClient.GET_ROOMS);
            return c;
        }

        /// <summary>One room-list request with an ack of what came before; the bytes sent and the answer's size.</summary>
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        public async ValueTask<(int Request, int Answer)> RoomList()
        {
            var request = _request.AsMemory();
            BinaryPrimitives.WriteInt32BigEndian(request.Span, 5);
            request.Span[4] = 0x03;
            BinaryPrimitives.WriteInt32BigEndian(request.Span[5..], _received);
            BinaryPrimitives.WriteInt32BigEndian(request.Span[9..], 5 + ReloadBody.Length);
            request.Span[13] = 0x15;
            BinaryPrimitives.WriteInt32BigEndian(request.Span[14..], ++_sent);
            ReloadBody.CopyTo(request[18..]);
            await socket.SendAsync(request);
            return (request.Length, await ReadUntil(0x15, Fields.ServerToClient.GET_ROOMS));
        }

        private byte[] Extension(string command, ParamObject parameters) =>
            Frame(0x15, ++_sent, new ParamObject().PutString("c", command).PutParamObject("o", parameters));

        private static byte[] Frame(byte kind, int seq, ParamObject? body)
        {
            var encoded = body is null ? [] : ParamCodec.Encode(body);
            var frame = new byte[9 + encoded.Length];
            BinaryPrimitives.WriteInt32BigEndian(frame, 5 + encoded.Length);
            frame[4] = kind;
            BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(5), seq);
            encoded.CopyTo(frame.AsSpan(9));
            return frame;
        }

        private Task Send(byte[] bytes) => socket.SendAsync(bytes);

        // Reads frames until one of the kind (and extension command) arrives; its whole size.
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<int> ReadUntil(byte kind, string? command)
        {
            while (true)
            {
                var (at, length) = await NextFrame();
                var frame = _buffer.AsSpan(at, length);
                var got = frame[0];
                if (got is >= 0x10) _received = BinaryPrimitives.ReadInt32BigEndian(frame[1..]);
                if (got == 0x04) throw new IOException("the hall said bye");
                if (got != kind) continue;
                if (command is null) return 4 + length;
                if (command == Fields.ServerToClient.GET_ROOMS ? frame[7..].StartsWith(RoomsCommand)
                        : ParamCodec.Decode(frame[5..]).GetString("c") == command)
                    return 4 + length;
            }
        }

        // Where the next whole frame (kind, seq, body) lies in the buffer. What the socket has is taken in one
        // receive, as the echo client takes its answer, and the frames are read from the buffer.
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<(int At, int Length)> NextFrame()
        {
            while (true)
            {
                if (_start == _end) _start = _end = 0;
                var have = _end - _start;
                var length = have >= 4 ? BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start)) : 0;
                if (have >= 4 && have >= 4 + length)
                {
                    _start += 4 + length;
                    return (_start - length, length);
                }
                if (_start + 4 + length > _buffer.Length)
                {
                    var room = 4 + length > _buffer.Length ? new byte[4 + length] : _buffer;
                    _buffer.AsSpan(_start, have).CopyTo(room);
                    (_buffer, _start, _end) = (room, 0, have);
                }
                var n = await socket.ReceiveAsync(_buffer.AsMemory(_end));
                if (n == 0) throw new IOException("the hall closed the link");
                _end += n;
            }
        }

        public void Dispose() => socket.Dispose();
    }
}

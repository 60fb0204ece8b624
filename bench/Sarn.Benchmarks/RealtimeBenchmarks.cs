/*
 * Measures the realtime protocol twice: encoding and decoding in memory, then a request and its
 * reply over loopback TCP beside a raw socket echo. For the network pair, Setup starts a server
 * and a logged-in client, plus a listener whose background thread returns whatever it receives.
 * Both round trips are strictly one at a time, as each call waits for its answer before returning.
 */
using BenchmarkDotNet.Attributes;
using Sarn.Realtime;

namespace Sarn.Benchmarks;

/// <summary>Encode plus decode of a typical extension response: a command and parameters with a 200-byte array and three ints.</summary>
[MemoryDiagnoser]
public class RealtimeCodecBenchmarks
{
    private ParamObject _message = null!;
    private byte[] _buffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        var parameters = new ParamObject()
            .PutByteArray("m", new byte[200])
            .PutInt("a", 1)
            .PutInt("b", 250_000)
            .PutInt("c", -1);
        _message = new ParamObject().PutString("c", "3n").PutParamObject("o", parameters);
        // Sized once for this exact message and reused, so the measured call allocates no output
        // buffer. Changing the message means sizing it again.
        _buffer = new byte[ParamCodec.GetSize(_message)];
    }

    [Benchmark]
    public int EncodeDecode()
    {
        // Write returns the number of bytes written, and only that part is decoded.
        var n = ParamCodec.Write(_message, _buffer);
        var decoded = ParamCodec.Decode(_buffer.AsSpan(0, n));
        return decoded.Count;
    }
}

/// <summary>
/// One extension request and its echo through client and server over loopback TCP, beside a bare socket echo
/// of the same size on the same machine (what the operating system alone costs).
/// </summary>
[MedianColumn]
public class RealtimeRoundTripBenchmarks
{
    private System.Net.Sockets.TcpListener _echoListener = null!;
    private System.Net.Sockets.Socket _echo = null!;
    private readonly byte[] _echoBuffer = new byte[250];

    private RealtimeServer _server = null!;
    private RealtimeClient _client = null!;
    /// <summary>
    /// Set by the ExtensionResponse listener and awaited in RoundTrip, which links the client's
    /// callback to the measuring thread.
    /// </summary>
    private readonly ManualResetEventSlim _reply = new();
    private ExtensionRequest _request = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new RealtimeServer();
        _server.AddExtensionHandler("echo", (s, r) => s.Send("echo", r.Parameters));
        _server.StartAsync().GetAwaiter().GetResult();
        // The benchmark thread blocks on events and pumps no queue, so the listeners must run on
        // another thread for the waits to end.
        _client = new RealtimeClient { ThreadSafeMode = false };
        var ready = new ManualResetEventSlim();
        // Login is sent only once the connection event arrives, and its success sets ready. The
        // listeners are added before Connect so that no early event is missed.
        _client.AddEventListener(RealtimeEventType.Connection, _ => _client.Send(new LoginRequest("bench", "", "1w")));
        _client.AddEventListener(RealtimeEventType.Login, _ => ready.Set());
        _client.AddEventListener(RealtimeEventType.ExtensionResponse, _ => _reply.Set());
        _client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = _server.Port, Zone = "1w" });
        if (!ready.Wait(10_000)) throw new InvalidOperationException("No login.");
        _request = new ExtensionRequest("echo", new ParamObject().PutByteArray("m", new byte[200]).PutInt("a", 1).PutInt("b", 2).PutInt("c", 3));

        // Port 0 lets the system choose a free port, which the connecting socket reads back from
        // LocalEndpoint.
        _echoListener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        _echoListener.Start();
        new Thread(() =>
        {
            using var peer = _echoListener.AcceptSocket();
            peer.NoDelay = true;
            var buffer = new byte[4096];
            try
            {
                // Receive returns 0 when the other side closes, which ends the thread once Cleanup
                // disposes the client socket; a reset connection ends it through the catch.
                int n;
                while ((n = peer.Receive(buffer)) > 0) peer.Send(buffer.AsSpan(0, n));
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
        }) { IsBackground = true }.Start();
        _echo = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        _echo.Connect(System.Net.IPAddress.Loopback, ((System.Net.IPEndPoint)_echoListener.LocalEndpoint).Port);
    }

    [Benchmark(Baseline = true)]
    public void BareSocketEcho()
    {
        _echo.Send(_echoBuffer);
        // TCP may deliver the 250 bytes in pieces, say 100 and then 150, so it reads on into the
        // rest of the buffer until all are back.
        for (var got = 0; got < _echoBuffer.Length;) got += _echo.Receive(_echoBuffer.AsSpan(got));
    }

    [Benchmark]
    public void RoundTrip()
    {
        // The reset must come before the send: a fast reply could otherwise be wiped out, and the
        // wait would never end.
        _reply.Reset();
        _client.Send(_request);
        _reply.Wait();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        _echo.Dispose();
        _echoListener.Stop();
    }
}

/*
 * Drives a real RealtimeServer and RealtimeClient over loopback to pin down what happens when the
 * other side sends bad frames, goes quiet or drops its link. The server tests write hand-built
 * bytes to a socket or the HTTP tunnel and read the answers back as frames; the client tests turn
 * this round, with a small socket or tunnel peer that answers the hello with a welcome and a bad
 * frame. A refusal is checked from several sides: the goodbye's reason, the log, the handler count
 * and the sessions left. The idle and window tests move a fake clock by hand, and before a step
 * they wait until the real network traffic has settled, because the order of the two decides the
 * result.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Sarn.Realtime.Internal;

namespace Sarn.Realtime.Tests;

public class MalformedTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the server, the log and the count
    /// start fresh and an exact count of one log line or zero handled requests is meaningful.
    /// </summary>
    private readonly RealtimeServer _server = new();
    private readonly ConcurrentQueue<string> _log = new();
    /// <summary>
    /// Raised with Interlocked because the handler runs on the server's side, not in the test
    /// method.
    /// </summary>
    private int _handled;

    public async Task InitializeAsync()
    {
        // Both hooks are in place before the server starts, so no message or request can slip by
        // unseen.
        _server.Log += e => _log.Enqueue(e.Message);
        _server.AddExtensionHandler("echo", (s, r) => { Interlocked.Increment(ref _handled); s.Send("echo", r.Parameters); });
        await _server.StartAsync();
    }

    public async Task DisposeAsync() => await _server.StopAsync();

    /// <summary>
    /// The limits passed here are wider than the server's own, so that the builder lets through
    /// what the server must refuse: the 40-deep nest has to pass a depth of 64 here to be sent at
    /// all.
    /// </summary>
    private static byte[] F(FrameKind kind, int seq, ParamObject? body) => FrameCodec.Build(kind, seq, body, int.MaxValue, 64);

    /// <summary>
    /// Hello takes sequence 0 and Login 1, so the next frame the server accepts from this client is
    /// number 2. The bad frames below are numbered on that basis.
    /// </summary>
    private static byte[] Hello => F(FrameKind.Hello, 0, new ParamObject().PutInt("v", 1).PutInt("rs", 0).PutString("z", "1w"));
    private static byte[] Login => F(FrameKind.Login, 1, new ParamObject().PutString("u", "an").PutString("p", "").PutString("z", "1w"));
    private static byte[] Echo(int seq) => F(FrameKind.Extension, seq, new ParamObject().PutString("c", "echo").PutParamObject("o", new ParamObject()));

    /// <summary>
    /// Writes the given length as the big-endian prefix without comparing it with the bytes that
    /// follow, which is how a frame can lie about its size. Raw(5, 0x77, 0, 0, 0, 2) is consistent:
    /// one kind byte and four sequence bytes make 5. Raw(2, 0x15, 0) is too short to hold them.
    /// </summary>
    private static byte[] Raw(int length, params byte[] rest)
    {
        var b = new byte[4 + rest.Length];
        BinaryPrimitives.WriteInt32BigEndian(b, length);
        rest.CopyTo(b, 4);
        return b;
    }

    /// <summary>
    /// Wraps hand-written object bytes in an otherwise valid echo request, so that the fault lies
    /// only in the inner object. The head reads: two entries; key length 1, 'c', string, four-byte
    /// length 4, "echo"; key length 1, 'o', object. The parameter then starts with its own two-byte
    /// entry count, so [0, 1, 1, 'x', 0x63] is one entry named x with the tag 0x63.
    /// </summary>
    private static byte[] ExtensionWithBody(byte[] paramBody)
    {
        // body: {"c": "echo", "o": <object bytes>}
        byte[] head = [0, 2, 1, (byte)'c', (byte)ParamType.String, 0, 0, 0, 4, .. "echo"u8, 1, (byte)'o', (byte)ParamType.ParamObject];
        return FrameCodec.BuildWithBody(FrameKind.Extension, 2, [.. head, .. paramBody]);
    }

    /// <summary>
    /// Returns a root with the given number of objects nested below it, one inside the next under
    /// the key "o". Deep(0) is a single empty object.
    /// </summary>
    private static ParamObject Deep(int depth)
    {
        var root = new ParamObject();
        var o = root;
        for (var i = 0; i < depth; i++) { var n = new ParamObject(); o.PutParamObject("o", n); o = n; }
        return root;
    }

    /// <summary>
    /// Each row holds a label, the bytes to send after the login, and a fragment of the reason
    /// expected in both the goodbye and the log. Sequence 2 is due at that point, so Echo(9) is a
    /// gap, while the frames built with 2 are in order and fail for their content alone. The
    /// oversized frame only declares 2 &lt;&lt; 20 (2,097,152) bytes and sends one, so it must be
    /// refused from its prefix without waiting for the rest.
    /// </summary>
    public static TheoryData<string, byte[], string> Frames() => new()
    {
        { "oversized frame", Raw(2 << 20, 0x15), "over the limit" },
        { "negative frame length", Raw(-5), "negative frame length" },
        { "short frame", Raw(2, 0x15, 0), "too short" },
        { "unknown frame kind", Raw(5, 0x77, 0, 0, 0, 2), "unknown frame kind" },
        { "unknown type tag", ExtensionWithBody([0, 1, 1, (byte)'x', 0x63]), "unknown type tag" },
        { "invalid utf-8", ExtensionWithBody([0, 1, 1, (byte)'s', (byte)ParamType.String, 0, 0, 0, 1, 0xff]), "UTF-8" },
        { "oversized array", ExtensionWithBody([0, 1, 1, (byte)'a', (byte)ParamType.IntArray, 0x10, 0, 0, 0]), "exceeds" },
        { "truncated object", ExtensionWithBody([0, 1, 1, (byte)'i', (byte)ParamType.Int, 0, 0]), "truncated" },
        { "nesting too deep", F(FrameKind.Extension, 2, new ParamObject().PutString("c", "echo").PutParamObject("o", Deep(40))), "nesting deeper" },
        { "sequence gap", Echo(9), "out of sequence" },
        { "missing command", F(FrameKind.Extension, 2, new ParamObject().PutParamObject("o", new ParamObject())), "no key 'c'" },
        { "server frame from a client", F(FrameKind.LoginOk, 2, new ParamObject()), "unexpected frame" },
        { "second hello", Hello, "unexpected frame" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public async Task Malformed_frame_closes_the_connection_with_its_reason_and_reaches_no_handler(string name, byte[] bad, string reason)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        // The cast gives the collection expression a type to build, since WriteAsync takes a
        // memory and not a collection.
        await stream.WriteAsync((byte[])[.. Hello, .. Login]);
        await stream.FlushAsync();
        // Waiting for the login's answer makes sure the bad frame meets a logged-in session, where
        // a good echo would reach the handler.
        await ReadUntil(stream, FrameKind.LoginOk);
        // the bad frame, then a good request that must not be handled
        await stream.WriteAsync((byte[])[.. bad, .. Echo(2), .. Echo(3)]);
        // Returns only once the server has ended the connection, so the checks below see the final
        // state and the closing itself is tested too.
        var frames = await ReadToEnd(stream);
        var bye = Assert.Single(frames, f => f.Kind == FrameKind.Bye);
        Assert.Equal("unknown", bye.Body!.GetString("r"));
        Assert.Contains(reason, bye.Body.GetString("m"));
        Assert.DoesNotContain(frames, f => f.Kind == FrameKind.Extension);
        Assert.Equal(0, _handled);
        Assert.Single(_log, l => l.Contains(reason));
        Assert.Empty(_server.Sessions);
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public async Task Over_the_tunnel_a_malformed_frame_is_refused_with_its_reason_and_reaches_no_handler(string name, byte[] bad, string reason)
    {
        _ = name;
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{_server.Port}") };
        // Posts raw bytes; the tunnel carries the same frames as the socket, in request and
        // response bodies.
        async Task<HttpResponseMessage> Post(string path, byte[] body) => await http.PostAsync(path, new ByteArrayContent(body));
        var id = await (await Post(TunnelPaths.Open, [])).Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await Post(TunnelPaths.Send(id), [.. Hello, .. Login])).StatusCode);
        var frames = new List<Frame>();
        // Makes one poll and adds the frames in its answer to the list. The sequence is built anew
        // for each response, so a frame has to arrive whole within one response to be seen.
        async Task Poll()
        {
            using var r = await Post(TunnelPaths.Poll(id), []);
            var seq = new ReadOnlySequence<byte>(await r.Content.ReadAsByteArrayAsync());
            while (FrameCodec.TryRead(ref seq, 1 << 20, 64, out var f)) frames.Add(f);
        }
        while (!frames.Exists(f => f.Kind == FrameKind.LoginOk)) await Poll();
        // Drops the handshake and login answers, so that the checks below look only at what came
        // after the bad frame.
        frames.Clear();

        Assert.Equal(HttpStatusCode.BadRequest, (await Post(TunnelPaths.Send(id), [.. bad, .. Echo(2), .. Echo(3)])).StatusCode);
        // The goodbye cannot travel in the refused send's answer, so it is fetched with one more
        // poll. This comes before the send that expects Gone: the refused link still hands out its
        // last frames but takes no new ones.
        await Poll();
        var bye = Assert.Single(frames, f => f.Kind == FrameKind.Bye);
        Assert.Contains(reason, bye.Body!.GetString("m"));
        Assert.DoesNotContain(frames, f => f.Kind == FrameKind.Extension);
        Assert.Equal(HttpStatusCode.Gone, (await Post(TunnelPaths.Send(id), Echo(2))).StatusCode);
        Assert.Equal(0, _handled);
        Assert.Single(_log, l => l.Contains(reason));
        Assert.Empty(_server.Sessions);
    }

    /// <summary>
    /// Echo(1) is a well-formed frame sent where a hello is due, so the refusal comes from the
    /// missing handshake and not from the bytes.
    /// </summary>
    [Fact]
    public async Task Frame_before_the_handshake_is_refused()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Echo(1));
        var frames = await ReadToEnd(stream);
        Assert.Contains("expected hello", Assert.Single(frames).Body!.GetString("m"));
        Assert.Equal(0, _handled);
    }

    [Fact]
    public async Task Garbage_that_is_neither_a_frame_nor_http_is_closed_at_once_not_a_crash()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        // The u8 literal encodes U+00FF as UTF-8, so the first byte on the wire is 0xC3, which is
        // neither 0x00 nor a capital letter.
        await stream.WriteAsync("\xff\xfe garbage\r\n\r\n"u8.ToArray());
        var buffer = new byte[4096];
        using var cts = new CancellationTokenSource(Wait.Guard);
        // neither a frame (0x00) nor an HTTP method (a capital letter): closed at once, with nothing said
        try
        {
            // A read of 0 means an orderly close. Any byte sent back fails the check, and a
            // connection left open fails through the cancelled read, which is not an IOException.
            Assert.Equal(0, await stream.ReadAsync(buffer, cts.Token));
        }
        catch (IOException)
        {
            // reset instead of closed: as good
        }
        // the server still serves others
        var client = new RealtimeClient();
        var log = new EventLog(client);
        client.Connect(new ConnectionConfig { Port = _server.Port, Zone = "1w" });
        Assert.True((bool)log.WaitFor(RealtimeEventType.Connection).Params["success"]!);
        client.Disconnect();
    }

    private static Task ReadUntil(NetworkStream stream, FrameKind kind) => RawFrames.ReadAsync(stream, f => f.Kind == kind);

    /// <summary>
    /// Collects bytes until the server closes, then splits them into frames. A reset counts as the
    /// end too and keeps what was read before it, but a connection still open at the guard time
    /// throws a cancellation and fails the test.
    /// </summary>
    private static async Task<List<Frame>> ReadToEnd(NetworkStream stream)
    {
        var all = new List<byte>();
        var buffer = new byte[4096];
        using var cts = new CancellationTokenSource(Wait.Guard);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token)) > 0) all.AddRange(buffer.AsSpan(0, n));
        }
        catch (IOException)
        {
        }
        var frames = new List<Frame>();
        // TryRead moves the sequence past each frame it returns and gives false when no whole
        // frame is left, which ends the loop.
        var seq = new ReadOnlySequence<byte>(all.ToArray());
        while (FrameCodec.TryRead(ref seq, 1 << 20, 64, out var f)) frames.Add(f);
        // Acks are left out because callers count the frames, and an ack beside the goodbye would
        // break a check for a single one.
        return frames.Where(f => f.Kind != FrameKind.Ack).ToList();
    }
}

/// <summary>The client against a hand-made server (socket or HTTP tunnel) that misbehaves after the handshake.</summary>
public class ClientMalformedTests
{
    /// <summary>
    /// Crosses the four bad replies with both transports, giving eight rows. The welcome before
    /// them has sequence 0, so 1 is due: a frame numbered 5 is a gap, and the one numbered 1
    /// without 'o' is in order and fails only for the missing key. The prefix 0, 0x20, 0, 0
    /// declares 2,097,152 bytes.
    /// </summary>
    public static TheoryData<string, byte[], string, bool> Frames()
    {
        var cases = new (string, byte[], string)[]
        {
            ("unknown frame kind", [0, 0, 0, 5, 0x66, 0, 0, 0, 1], "unknown frame kind"),
            ("oversized frame", [0, 0x20, 0, 0, 0x15], "over the limit"),
            ("sequence gap", FrameCodec.Build(FrameKind.Extension, 5, new ParamObject().PutString("c", "x").PutParamObject("o", new ParamObject()), int.MaxValue, 8), "out of sequence"),
            ("missing params", FrameCodec.Build(FrameKind.Extension, 1, new ParamObject().PutString("c", "x"), int.MaxValue, 8), "no key 'o'"),
        };
        var data = new TheoryData<string, byte[], string, bool>();
        foreach (var http in new[] { false, true })
            foreach (var (name, bad, reason) in cases) data.Add(name, bad, reason, http);
        return data;
    }

    private static readonly byte[] Welcome =
        FrameCodec.Build(FrameKind.Welcome, 0, new ParamObject().PutString("t", "T").PutInt("a", 0).PutInt("rs", 10), int.MaxValue, 8);

    [Theory]
    [MemberData(nameof(Frames))]
    public async Task Malformed_server_frame_gives_connection_lost_and_no_event(string name, byte[] bad, string reason, bool http)
    {
        _ = name;
        // The welcome and the bad frame go out in one write, so the client has to finish the
        // handshake and report the connection before it judges the bytes right behind it.
        await using IPeer server = http ? await TunnelServer.StartAsync([.. Welcome, .. bad]) : SocketServer.Start([.. Welcome, .. bad]);
        // The ten seconds match the welcome's "rs" and give the client a window in which it could
        // retry; without one, the check for no ConnectionRetry would prove nothing.
        var client = new RealtimeClient { ReconnectionSeconds = 10, UseHttpTunnel = http };
        var log = new EventLog(client);
        client.Connect(new ConnectionConfig { Port = server.Port, Zone = "1w" });
        Assert.True((bool)log.WaitFor(RealtimeEventType.Connection).Params["success"]!);
        Assert.Equal("unknown", log.WaitFor(RealtimeEventType.ConnectionLost).Params["reason"]);
        Assert.DoesNotContain(RealtimeEventType.ExtensionResponse, log.Types);
        Assert.DoesNotContain(RealtimeEventType.ConnectionRetry, log.Types);
        Assert.Single(log.Logs, l => l.Level == RealtimeLogLevel.Error && l.Message.Contains(reason));
        client.Dispose();
        // the client said why it closed
        Wait.Until(() =>
        {
            // Parses from the start on every pass, over a fresh copy. That works because the peers
            // leave the hello out of what they record, so the bytes begin at a frame boundary; a
            // goodbye that has only partly arrived is found on a later pass.
            var seq = new ReadOnlySequence<byte>(server.Received);
            while (FrameCodec.TryRead(ref seq, 1 << 20, 64, out var f))
                if (f.Kind == FrameKind.Bye && f.Body!.GetString("r") == "unknown" && f.Body.GetString("m").Contains(reason)) return true;
            return false;
        }, what: "a goodbye with the reason");
    }

    private interface IPeer : IAsyncDisposable
    {
        int Port { get; }

        /// <summary>Every byte the client sent after its hello (socket) or in its sends (tunnel).</summary>
        byte[] Received { get; }
    }

    /// <summary>Answers the hello with <c>reply</c> and then keeps the connection open, reading.</summary>
    private sealed class SocketServer : IPeer
    {
        /// <summary>
        /// Port 0 lets the system pick a free one, so Port gives the real number only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<byte> _received = [];
        private Task _serve = Task.CompletedTask;

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public byte[] Received
        {
            // The copy is made under the lock because the test polls this while the serving task
            // is still appending.
            get { lock (_received) return [.. _received]; }
        }

        public static SocketServer Start(byte[] reply)
        {
            var s = new SocketServer();
            // Listening begins before the method returns, so the client can connect at once even
            // if the serving task has not yet run.
            s._listener.Start();
            s._serve = Task.Run(async () =>
            {
                using var peer = await s._listener.AcceptTcpClientAsync();
                var stream = peer.GetStream();
                var buf = new byte[4096];
                // What this read returns is dropped, which keeps the hello out of Received.
                _ = await stream.ReadAsync(buf); // the hello
                await stream.WriteAsync(reply);
                try
                {
                    int n;
                    // Ends when the client closes its side (a read of 0) or resets the link;
                    // DisposeAsync depends on that.
                    while ((n = await stream.ReadAsync(buf)) > 0)
                        lock (s._received) s._received.AddRange(buf.AsSpan(0, n));
                }
                catch (IOException)
                {
                }
            });
            return s;
        }

        public async ValueTask DisposeAsync()
        {
            // Waits for the serving loop, which runs until the client has closed, so the client
            // must be gone before this peer is disposed. Awaiting it also brings out any exception
            // thrown while serving.
            await _serve.WaitAsync(Wait.GuardTime);
            _listener.Stop();
        }
    }

    /// <summary>A tunnel peer whose first poll answers <c>reply</c> once the hello came, then never ends.</summary>
    private sealed class TunnelServer : IPeer
    {
        private WebApplication _app = null!;
        private readonly List<byte> _received = [];

        public int Port { get; private set; }

        public byte[] Received
        {
            get { lock (_received) return [.. _received]; }
        }

        public static async Task<TunnelServer> StartAsync(byte[] reply)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            // Completed by the first send, which carries the hello; the first poll waits on it so
            // that the welcome cannot overtake the hello.
            var hello = new TaskCompletionSource();
            var polls = 0;
            var peer = new TunnelServer();
            app.MapPost("/realtime/open", () => Results.Text("L1"));
            app.MapPost("/realtime/L1/send", async (HttpContext h) =>
            {
                using var body = new MemoryStream();
                await h.Request.Body.CopyToAsync(body);
                // Tested before the result is set, so the first send is not recorded and every
                // later one is. TrySetResult then does nothing on the later calls.
                if (hello.Task.IsCompleted) lock (peer._received) peer._received.AddRange(body.ToArray());
                hello.TrySetResult();
                return Results.NoContent();
            });
            app.MapPost("/realtime/L1/poll", async (HttpContext h) =>
            {
                // Only the first poll gets the reply. It is counted atomically because requests
                // can overlap.
                if (Interlocked.Increment(ref polls) == 1)
                {
                    await hello.Task.WaitAsync(h.RequestAborted);
                    await h.Response.Body.WriteAsync(reply, h.RequestAborted);
                    // The response never completes by itself, so without the flush the reply could
                    // stay in the server's buffer and the client would wait for it in vain.
                    await h.Response.Body.FlushAsync(h.RequestAborted);
                }
                // Holds the first poll open after its reply and any later one without an answer,
                // until the client aborts the request.
                await Task.Delay(Timeout.Infinite, h.RequestAborted);
            });
            app.MapPost("/realtime/L1/close", () => Results.NoContent());
            await app.StartAsync();
            // The address with the port actually bound is known only after StartAsync, since the
            // listener was given port 0.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            peer._app = app;
            peer.Port = new Uri(address).Port;
            return peer;
        }

        public async ValueTask DisposeAsync() => await _app.DisposeAsync();
    }
}

/// <summary>
/// Both tests put the server on a fake clock, so sessions age only when the test advances it, while
/// sockets and waits run in real time.
/// </summary>
public class IdleTests
{
    [Fact]
    public async Task Idle_session_is_kicked_with_reason_idle_and_requests_keep_it_alive()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // With a limit of 5 seconds the steps run as follows: the echo at 3 counts as activity; at
        // 6 the session has been idle for 3 and stays; at 9 it has been idle for 6 and is ended.
        // Without the echo it would already be over the limit at 6.
        await using var server = new RealtimeServer(new RealtimeServerOptions { IdleTimeout = TimeSpan.FromSeconds(5), TimeProvider = clock });
        server.AddExtensionHandler("echo", (s, r) => s.Send("echo", r.Parameters));
        await server.StartAsync();
        using var client = new RealtimeClient();
        var log = new EventLog(client);
        client.Connect(new ConnectionConfig { Port = server.Port, Zone = "1w" });
        log.WaitFor(RealtimeEventType.Connection);
        client.Send(new LoginRequest("an", "", "1w"));
        log.WaitFor(RealtimeEventType.Login);

        clock.Advance(TimeSpan.FromSeconds(3));
        client.Send(new ExtensionRequest("echo", new ParamObject()));
        log.WaitFor(RealtimeEventType.ExtensionResponse);
        var session = server.FindSessionByUser("an")!;
        // The ack has to arrive while the clock still shows 3. If it came after the next advance
        // it would count as activity at 6, and at 9 the session would be idle for only 3 seconds
        // and not be ended.
        Wait.Until(() => session.Channel.Unacknowledged == 0, what: "the reply's ack"); // an ack is a sign of life too
        clock.Advance(TimeSpan.FromSeconds(3)); // the sweep runs within the advance: the session is still there
        Assert.Same(session, Assert.Single(server.Sessions));

        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal("idle", log.WaitFor(RealtimeEventType.ConnectionLost).Params["reason"]);
        Assert.Empty(server.Sessions);
    }

    [Fact]
    public async Task By_default_a_session_must_log_in_within_a_minute_and_the_keep_alive_holds_a_quiet_one()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = new RealtimeServer(new RealtimeServerOptions { TimeProvider = clock });
        await server.StartAsync();
        // This client shares the fake clock, so its keep-alives fall due as the test advances. The
        // other has an interval of zero and sends none.
        using var quiet = new RealtimeClient { TimeProvider = clock };
        using var silent = new RealtimeClient { KeepAliveInterval = TimeSpan.Zero };
        var quietLog = new EventLog(quiet);
        var silentLog = new EventLog(silent);
        quiet.Connect(new ConnectionConfig { Port = server.Port, Zone = "1w" });
        quietLog.WaitFor(RealtimeEventType.Connection);
        quiet.Send(new LoginRequest("an", "", "1w"));
        quietLog.WaitFor(RealtimeEventType.Login);
        silent.Connect(new ConnectionConfig { Port = server.Port, Zone = "1w" });
        silentLog.WaitFor(RealtimeEventType.Connection);
        var session = server.FindSessionByUser("an")!;

        // ten minutes with nothing to say: each keep-alive reaches the server before the next step
        for (var i = 0; i < 20; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(30));
            // Right after the advance the last activity is at least 30 seconds old, so the
            // condition holds only once a new sign of life has been stamped with the new time.
            // Advancing sooner would let the session age by several steps and be ended as idle.
            Wait.Until(() => clock.GetElapsedTime(session.LastActivity) < TimeSpan.FromSeconds(30), what: "the keep-alive");
            // the one that never logged in is out at the minute; its goodbye is read before the clock moves on
            // (past the server's close time the link would be cut under it)
            if (i == 0) Assert.Equal(2, server.Sessions.Count);
            // The second step brings the clock to 60 seconds, the default limit for a session that
            // has not logged in.
            if (i == 1) Assert.Equal("idle", silentLog.WaitFor(RealtimeEventType.ConnectionLost).Params["reason"]);
        }
        Assert.True(quiet.IsConnected);
        Assert.Same(session, Assert.Single(server.Sessions));
    }
}

/// <summary>
/// Checks how long the server keeps a session whose link broke without a goodbye, and that its
/// token is worthless afterwards.
/// </summary>
public class ServerWindowTests
{
    [Fact]
    public async Task Dropped_session_is_kept_for_the_window_then_ended_and_its_resume_refused()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = new RealtimeServer(new RealtimeServerOptions { TimeProvider = clock });
        var ended = new TaskCompletionSource<string>();
        server.SessionEnded += (_, reason) => ended.TrySetResult(reason);
        await server.StartAsync();

        // Asks for an "rs" of 5, which the welcome confirms; it is the number of seconds the
        // session outlives its link.
        var hello = FrameCodec.Build(FrameKind.Hello, 0, new ParamObject().PutInt("v", 1).PutInt("rs", 5).PutString("z", "1w"), int.MaxValue, 8);
        string token;
        // Leaving this block closes the socket without a goodbye frame, which the server treats as
        // a dropped link and not as an end of the session.
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
            await tcp.GetStream().WriteAsync(hello);
            var welcome = await ReadFrame(tcp.GetStream());
            token = welcome.Body!.GetString("t");
            Assert.Equal(5, welcome.Body.GetInt("rs"));
        }
        // The server must have noticed the drop before the clock moves, because the window is
        // counted from there. If it noticed only after the first advance, the second would bring
        // it to 2 seconds and the session would not end.
        Wait.Until(() => server.Sessions.Count == 1 && !server.Sessions.First().IsConnected, what: "session kept without a link");
        clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Single(server.Sessions);
        // 4 and 2 make 6 seconds, past the window of 5.
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("unknown", await ended.Task.WaitAsync(Wait.GuardTime));
        Assert.Empty(server.Sessions);

        using var again = new TcpClient();
        await again.ConnectAsync(IPAddress.Loopback, server.Port);
        // The same hello with the old token added, which makes it a resume. The session is gone,
        // so the first frame back must be a goodbye and not a welcome.
        var resume = FrameCodec.Build(FrameKind.Hello, 0, new ParamObject().PutInt("v", 1).PutInt("rs", 5).PutString("z", "1w").PutString("t", token).PutInt("a", 0), int.MaxValue, 8);
        await again.GetStream().WriteAsync(resume);
        var bye = await ReadFrame(again.GetStream());
        Assert.Equal(FrameKind.Bye, bye.Kind);
        Assert.Equal("unknown", bye.Body!.GetString("r"));
    }

    /// <summary>
    /// Accepts whatever frame comes first, so the caller checks the kind itself.
    /// </summary>
    private static Task<Frame> ReadFrame(NetworkStream stream) => RawFrames.ReadAsync(stream, _ => true);
}

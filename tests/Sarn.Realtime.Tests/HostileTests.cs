/*
 * Plays a peer that stalls, sends to links that do not exist or breaks off its requests, against a
 * real server on loopback. Each test gets its own server, started in InitializeAsync and stopped
 * in DisposeAsync, with a clock that stands still unless the test moves it. Tunnel tests get a
 * link id from OpenTunnel and then post to that link's paths; RawSend writes the request by hand
 * where the announced length must not match the body. The outcome is read from status codes, the
 * server's session list and the collected log.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Sarn.Realtime.Internal;

namespace Sarn.Realtime.Tests;

/// <summary>Peers that open links and then stall, or abuse the HTTP tunnel.</summary>
public class HostileTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new(DateTimeOffset.UtcNow);
    /// <summary>
    /// Messages can come in from server threads while a test reads them, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private RealtimeServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        _server = new RealtimeServer(new RealtimeServerOptions { TimeProvider = _clock, PollTimeout = TimeSpan.FromSeconds(30) });
        _server.Log += e => _log.Enqueue(e.Message);
        await _server.StartAsync();
        // The port is read after the start, once the server is listening.
        _http.BaseAddress = new Uri($"http://127.0.0.1:{_server.Port}");
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.StopAsync();
    }

    /// <summary>
    /// Built anew on each use, so no test shares its array with another.
    /// </summary>
    private static byte[] Hello => FrameCodec.Build(FrameKind.Hello, 0, new ParamObject().PutInt("v", 1).PutInt("rs", 5).PutString("z", "1w"), int.MaxValue, 8);

    /// <summary>
    /// The cases stop at different points: before any byte, inside the four-byte length, and three
    /// bytes into the frame that follows it.
    /// </summary>
    public static TheoryData<string, byte[]> Stalls() => new()
    {
        { "nothing", [] },
        { "part of a length", [0, 0] },
        { "half a hello", Hello[..7] },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task A_link_that_stalls_before_its_handshake_is_closed_after_the_handshake_time(string name, byte[] sent)
    {
        _ = name;
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        if (sent.Length > 0) await stream.WriteAsync(sent);
        var read = Task.Run(async () =>
        {
            var buffer = new byte[256];
            try
            {
                // A read of 0 bytes is an orderly close and an IOException is a reset; either one
                // ends the task and counts as closed.
                while (await stream.ReadAsync(buffer) > 0) { }
            }
            catch (IOException)
            {
            }
        });
        // the clock moves until the server gives up on the link (it may not have seen it at first)
        Wait.Until(() =>
        {
            _clock.Advance(TimeSpan.FromSeconds(1));
            return read.IsCompleted;
        }, what: "the link closed");
        // Which limit runs out first depends on how much was sent, so either message will do, but
        // only one such line may be logged.
        Assert.Single(_log, l => l.Contains("no handshake in time") || l.Contains("frame not completed"));
    }

    [Fact]
    public async Task A_server_that_cannot_start_leaves_nothing_running_and_limits_are_checked()
    {
        // The port is already held by the server of this test, so binding fails; stopping after
        // the failed start must still work.
        var taken = new RealtimeServer(new RealtimeServerOptions { Port = _server.Port });
        await Assert.ThrowsAnyAsync<IOException>(() => taken.StartAsync());
        await taken.StopAsync();
        // 16 << 20 is 16,777,216 bytes. The constructor accepts it and StartAsync refuses it.
        var huge = new RealtimeServer(new RealtimeServerOptions { MaxFrameBytes = 16 << 20 });
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => huge.StartAsync());
    }

    /// <summary>
    /// Returns the new link's id, which is the whole body of the answer.
    /// </summary>
    private async Task<string> OpenTunnel()
    {
        using var r = await _http.PostAsync(TunnelPaths.Open, new ByteArrayContent([]));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    private async Task<HttpStatusCode> Post(string path, byte[]? body = null)
    {
        using var r = await _http.PostAsync(path, new ByteArrayContent(body ?? []));
        return r.StatusCode;
    }

    /// <summary>
    /// The ids are a plain unknown word, an escaped path that tries to climb to the open route, and
    /// 32 hex digits that were never handed out.
    /// </summary>
    [Theory]
    [InlineData("nosuchlink")]
    [InlineData("..%2F..%2Fopen")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public async Task Unknown_tunnel_link_ids_are_answered_gone(string id)
    {
        Assert.Equal(HttpStatusCode.Gone, await Post(TunnelPaths.Send(id), Hello));
        Assert.Equal(HttpStatusCode.Gone, await Post(TunnelPaths.Poll(id)));
        // Closing an unknown link succeeds, unlike sending or polling, so a client can close a
        // link that is already gone.
        Assert.Equal(HttpStatusCode.NoContent, await Post(TunnelPaths.Close(id)));
        Assert.Empty(_server.Sessions);
    }

    [Fact]
    public async Task Only_one_poll_waits_per_link_and_a_closed_link_is_gone()
    {
        var id = await OpenTunnel();
        Assert.Equal(HttpStatusCode.NoContent, await Post(TunnelPaths.Send(id), Hello));
        var first = _http.PostAsync(TunnelPaths.Poll(id), new ByteArrayContent([])); // takes the welcome
        using (var r = await first) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // 21 at once: one waits for frames, every other is refused at once
        var polls = Enumerable.Range(0, 21).Select(_ => _http.PostAsync(TunnelPaths.Poll(id), new ByteArrayContent([]))).ToList();
        // Takes the polls in the order they finish. Twenty must be refused, which leaves in the
        // list the one that is still waiting.
        for (var i = 0; i < 20; i++)
        {
            var done = await Task.WhenAny(polls).WaitAsync(Wait.GuardTime);
            polls.Remove(done);
            using var r = await done;
            Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);
        }
        Assert.Equal(HttpStatusCode.NoContent, await Post(TunnelPaths.Close(id)));
        // Closing the link also ends the poll that was waiting on it, rather than leaving it to
        // its timeout.
        using (var r = await polls.Single().WaitAsync(Wait.GuardTime)) Assert.Equal(HttpStatusCode.Gone, r.StatusCode);
        Assert.Equal(HttpStatusCode.Gone, await Post(TunnelPaths.Send(id), Hello));
        Assert.Equal(HttpStatusCode.Gone, await Post(TunnelPaths.Poll(id)));
    }

    /// <summary>Writes a raw HTTP request whose head announces <paramref name="contentLength"/> and sends only <paramref name="body"/>.</summary>
    private async Task<TcpClient> RawSend(string id, long contentLength, byte[] body)
    {
        // A plain socket is used because HttpClient would not send a body shorter than its
        // announced length. The caller disposes the returned client.
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var head = $"POST {TunnelPaths.Send(id)} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/octet-stream\r\nContent-Length: {contentLength}\r\n\r\n";
        await tcp.GetStream().WriteAsync((byte[])[.. Encoding.ASCII.GetBytes(head), .. body]);
        return tcp;
    }

    [Fact]
    public async Task A_send_body_over_the_size_limit_closes_the_link_with_a_reason()
    {
        var id = await OpenTunnel();
        // Announces 104,857,600 bytes but sends only the hello, so the refusal has to come from
        // the announced length.
        using (var tcp = await RawSend(id, 100L << 20, Hello))
        {
            var buffer = new byte[1024];
            using var cts = new CancellationTokenSource(Wait.Guard);
            var n = await tcp.GetStream().ReadAsync(buffer, cts.Token);
            Assert.StartsWith("HTTP/1.1 4", Encoding.ASCII.GetString(buffer, 0, n));
        }
        Wait.Until(() => _log.Any(l => l.Contains("send failed")), what: "the failure logged");
        Assert.Single(_log, l => l.Contains(id[..8]) && l.Contains("send failed"));
        Assert.Equal(HttpStatusCode.Gone, await Post(TunnelPaths.Poll(id)));
        // The body held a complete hello, yet no session came of it.
        Assert.Empty(_server.Sessions);
    }

    [Fact]
    public async Task A_send_cut_inside_its_body_drops_the_link_and_the_session_waits_for_a_resume()
    {
        var id = await OpenTunnel();
        Assert.Equal(HttpStatusCode.NoContent, await Post(TunnelPaths.Send(id), Hello));
        Wait.Until(() => _server.Sessions.Count == 1, what: "a session");
        // Three bytes do not even fill a frame's length, so the server holds them as an unfinished
        // frame while it waits for the other 997.
        using (var tcp = await RawSend(id, 1000, [0, 0, 0]))
        {
            // cut once the server is inside the body (it holds the frame begun), not before it saw the request
            Wait.Until(() => _server.PartialFrameBytes == 3, what: "the body begun");
            // With a linger time of 0, disposing the socket resets the connection instead of
            // closing it in order.
            tcp.Client.LingerState = new LingerOption(true, 0);
        }
        // Single also checks that the session is still listed: the link is gone, but the session
        // is not.
        Wait.Until(() => !_server.Sessions.Single().IsConnected, what: "link dropped");
        Assert.Single(_log, l => l.Contains("Closing tunnel link") && l.Contains("send failed"));
        Assert.Equal(HttpStatusCode.Gone, await Post(TunnelPaths.Poll(id)));
    }
}

using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Sarn.Realtime.Internal;

namespace Sarn.Realtime.Tests;

/// <summary>The socket links' own reading and writing: frames cut anywhere, frames over a read, peers that never read.</summary>
public class SocketTransportTests
{
    private static byte[] F(FrameKind kind, int seq, ParamObject body) => FrameCodec.Build(kind, seq, body, int.MaxValue, 8);

    private static byte[] Hello => F(FrameKind.Hello, 0, new ParamObject().PutInt("v", 1).PutInt("rs", 0).PutString("z", "1w"));

    private static byte[] Login(string user) => F(FrameKind.Login, 1, new ParamObject().PutString("u", user).PutString("p", "").PutString("z", "1w"));

    private static byte[] Echo(int seq, ParamObject o) => F(FrameKind.Extension, seq, new ParamObject().PutString("c", "echo").PutParamObject("o", o));

    /// <summary>Reads a raw link's frames in order, keeping what arrived past the last one.</summary>
    private sealed class FrameReader(NetworkStream stream)
    {
        private byte[] _pending = [];

        public async Task<Frame> Next(Func<Frame, bool> match)
        {
            using var cts = new CancellationTokenSource(Wait.Guard);
            var buffer = new byte[64 * 1024];
            while (true)
            {
                var seq = new ReadOnlySequence<byte>(_pending);
                while (FrameCodec.TryRead(ref seq, 1 << 20, 64, out var f))
                {
                    _pending = seq.ToArray();
                    if (match(f)) return f;
                }
                var n = await stream.ReadAsync(buffer, cts.Token);
                Assert.NotEqual(0, n);
                _pending = [.. _pending, .. buffer.AsSpan(0, n)];
            }
        }
    }

    private static async Task<(TcpClient Tcp, NetworkStream Stream, FrameReader Reader)> LoggedIn(RealtimeServer server, string user)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = tcp.GetStream();
        var reader = new FrameReader(stream);
        await stream.WriteAsync(Hello.Concat(Login(user)).ToArray());
        await reader.Next(f => f.Kind == FrameKind.LoginOk);
        return (tcp, stream, reader);
    }

    [Fact]
    public async Task Frames_cut_anywhere_packed_together_or_over_a_read_arrive_whole_and_in_order()
    {
        await using var server = new RealtimeServer();
        server.AddExtensionHandler("echo", (s, r) => s.Send("echo", r.Parameters));
        await server.StartAsync();
        var (tcp, stream, reader) = await LoggedIn(server, "an");
        using var _ = tcp;

        // a small frame, one of 100 KB (many reads' worth), then two small ones in the same write as its end
        var frames = new[]
        {
            Echo(2, new ParamObject().PutInt("i", 0)),
            Echo(3, new ParamObject().PutInt("i", 1).PutByteArray("b", Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray())),
            Echo(4, new ParamObject().PutInt("i", 2)),
            Echo(5, new ParamObject().PutInt("i", 3)),
        };
        var bytes = frames.SelectMany(f => f).ToArray();
        var ends = frames.Select((f, i) => frames.Take(i + 1).Sum(g => g.Length)).ToArray();
        // cut inside a length, after a length, inside the large body a few times, and the rest in one piece
        int[] cuts = [2, 4, frames[0].Length + 3, frames[0].Length + 9, 20_000, 50_000, 99_000, bytes.Length];
        var sent = 0;
        foreach (var cut in cuts)
        {
            await stream.WriteAsync(bytes.AsMemory(sent, cut - sent));
            sent = cut;
            // the server has read all of it before the next piece: what is left of a frame begun is held
            var whole = ends.Where(e => e <= sent).DefaultIfEmpty(0).Max();
            Wait.Until(() => server.PartialFrameBytes == sent - whole, what: $"{sent} bytes read");
        }

        for (var i = 0; i < frames.Length; i++)
        {
            var answer = (await reader.Next(f => f.Kind == FrameKind.Extension)).Body!.GetParamObject("o");
            Assert.Equal(i, answer.GetInt("i"));
            if (i == 1) Assert.Equal(Enumerable.Range(0, 100_000).Select(n => (byte)n), answer.GetByteArray("b"));
        }
    }

    [Fact]
    public async Task A_peer_that_never_reads_holds_up_no_one_and_is_cut_off_past_its_send_buffer()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var ended = new List<string>();
        await using var server = new RealtimeServer(new RealtimeServerOptions { TimeProvider = clock, MaxBufferedBytes = 32 << 20 });
        server.AddExtensionHandler("echo", (s, r) => s.Send("echo", r.Parameters));
        // far more than the socket buffers take: the link's writes wait on the peer, then its send buffer fills
        server.AddExtensionHandler("flood", (s, _) =>
        {
            for (var i = 0; i < 1000 && !s.IsEnded; i++) s.Send("blob", new ParamObject().PutByteArray("b", new byte[64 * 1024]));
        });
        server.SessionEnded += (s, why) => { lock (ended) ended.Add(s.UserName!); };
        await server.StartAsync();
        var (deaf, deafStream, _) = await LoggedIn(server, "deaf");
        using var __ = deaf;
        var (tcp, stream, reader) = await LoggedIn(server, "an");
        using var ___ = tcp;

        await deafStream.WriteAsync(F(FrameKind.Extension, 2, new ParamObject().PutString("c", "flood").PutParamObject("o", new ParamObject())));
        Wait.Until(() => { lock (ended) return ended.Contains("deaf"); }, what: "the deaf session ended");
        // the other session is served while the deaf link's last writes still wait
        for (var i = 0; i < 3; i++)
        {
            await stream.WriteAsync(Echo(2 + i, new ParamObject().PutInt("i", i)));
            Assert.Equal(i, (await reader.Next(f => f.Kind == FrameKind.Extension)).Body!.GetParamObject("o").GetInt("i"));
        }
        Assert.Equal(2, server.ConnectionCount);
        // its goodbye cannot leave: the close gives up after its time and the connection is gone
        Wait.Until(() =>
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            return server.ConnectionCount == 1;
        }, what: "the deaf connection closed");
        Assert.Equal(["an"], server.Sessions.Select(s => s.UserName));
    }
}

using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Sarn.Realtime.Internal;

namespace Sarn.Realtime.Tests;

/// <summary>Links that would hold the server's memory or connections: unfinished frames and too many links.</summary>
public class LimitTests
{
    private static readonly byte[] Hello =
        FrameCodec.Build(FrameKind.Hello, 0, new ParamObject().PutInt("v", 1).PutInt("rs", 0).PutString("z", "1w"), int.MaxValue, 8);

    private static async Task<(TcpClient Tcp, NetworkStream Stream)> Open(RealtimeServer server, bool hello)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = tcp.GetStream();
        if (hello)
        {
            await stream.WriteAsync(Hello);
            await RawFrames.ReadAsync(stream, f => f.Kind == FrameKind.Welcome);
        }
        return (tcp, stream);
    }

    // The first 12 bytes of an extension frame that claims 4 000 bytes.
    private static byte[] BegunFrame(int claimed = 4000) => [(byte)(claimed >> 24), (byte)(claimed >> 16), (byte)(claimed >> 8), (byte)claimed, 0x15, 0, 0, 0, 1, 0, 2, 1];

    [Fact]
    public async Task A_frame_begun_must_be_whole_within_the_frame_time()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = new RealtimeServer(new RealtimeServerOptions { TimeProvider = clock, FrameTimeout = TimeSpan.FromSeconds(10) });
        var gaveUp = false;
        server.Log += e => gaveUp |= e.Message.Contains("frame not completed");
        await server.StartAsync();
        var (tcp, stream) = await Open(server, hello: true);
        using var _ = tcp;
        await stream.WriteAsync(BegunFrame());
        // the clock moves until the server, having seen the bytes, gives up on the frame; no further, or the
        // goodbye's own close time would run out before it is read
        Wait.Until(() =>
        {
            if (Volatile.Read(ref gaveUp)) return true;
            clock.Advance(TimeSpan.FromSeconds(1));
            return false;
        }, what: "the server gave up");
        var body = (await RawFrames.ReadAsync(stream, f => f.Kind == FrameKind.Bye)).Body!;
        Assert.Equal(("unknown", "frame not completed within 10 s"), (body.GetString("r"), body.GetString("m")));
        Assert.Empty(server.Sessions);
    }

    [Fact]
    public async Task Unfinished_frames_over_the_memory_limit_close_the_link_that_passes_it()
    {
        await using var server = new RealtimeServer(new RealtimeServerOptions { MaxPartialFrameBytes = 3000 });
        await server.StartAsync();
        var (first, firstStream) = await Open(server, hello: true);
        var (second, secondStream) = await Open(server, hello: true);
        using var a = first;
        using var b = second;
        await firstStream.WriteAsync(BegunFrame().Concat(new byte[2000]).ToArray());
        // the first link's bytes are held before the second's arrive: the second is the one that passes the limit
        Wait.Until(() => server.PartialFrameBytes == 2012, what: "the first frame held");
        await secondStream.WriteAsync(BegunFrame().Concat(new byte[2000]).ToArray());

        var bye = (await RawFrames.ReadAsync(secondStream, f => f.Kind == FrameKind.Bye)).Body!;
        Assert.Equal("limit", bye.GetString("r"));
        // the first link holds what it sent and may still finish its frame
        Assert.Single(server.Sessions, s => s.IsConnected);
    }

    [Fact]
    public async Task Connections_over_the_limit_from_one_address_are_refused_with_a_reason()
    {
        await using var server = new RealtimeServer(new RealtimeServerOptions { MaxConnectionsPerAddress = 2 });
        await server.StartAsync();
        var (one, _) = await Open(server, hello: true);
        var (two, _) = await Open(server, hello: true);
        using (one)
        using (two)
        {
            var (three, stream) = await Open(server, hello: false);
            using var _ = three;
            var bye = (await RawFrames.ReadAsync(stream, f => f.Kind == FrameKind.Bye)).Body!;
            Assert.Equal(("limit", "too many connections from this address"), (bye.GetString("r"), bye.GetString("m")));
        }
        // once the others are gone the address is served again
        Wait.Until(() => server.ConnectionCount == 0, what: "the connections ended");
        var (again, _) = await Open(server, hello: true);
        again.Dispose();
    }
}

/*
 * Runs the body error handler around a small stand-alone app and checks whether it answers or
 * drops the connection. Run builds a bare HTTP context with a given body and a lifetime feature
 * that records an abort, then calls the handler with an app that reads some of the body and fails.
 * The three tests differ in the error thrown and in whether the rest of the body can still be
 * read, and compare the status, the abort flag and, in one, how far the body was read.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Sarn.Hall.Web;

namespace Sarn.Hall.Tests;

/// <summary>A request whose body cannot be read is answered only once the body is read to its end, else dropped.</summary>
public sealed class UnreadableBodyTests
{
    /// <summary>
    /// Abort on the HTTP context goes through this feature, so the flag shows that the connection
    /// was dropped without needing a real one.
    /// </summary>
    private sealed class Lifetime : IHttpRequestLifetimeFeature
    {
        public CancellationToken RequestAborted { get; set; }
        public bool Aborted { get; private set; }
        public void Abort() => Aborted = true;
    }

    /// <summary>A body of which the first <paramref name="sound"/> bytes arrive; then the peer resets the connection.</summary>
    private sealed class ResetBody(int sound) : Stream
    {
        private int _read;
        /// <summary>
        /// Hands out at most the sound bytes left, then throws on the next call instead of
        /// returning 0, which would look like a normal end of the body.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_read >= sound) throw new IOException("Connection reset by peer");
            var n = Math.Min(count, sound - _read);
            _read += n;
            return n;
        }
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.FromResult(Read(buffer, offset, count));
        /// <summary>
        /// Reads into a spare array and leaves the caller's buffer as it was: only the number of
        /// bytes and the failure matter here.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.FromResult(Read(new byte[buffer.Length], 0, buffer.Length));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static async Task<(HttpContext Context, bool Aborted)> Run(Stream body, Func<HttpContext, Task> app)
    {
        var context = new DefaultHttpContext();
        var lifetime = new Lifetime();
        // Must be in place before the handler runs, or an abort would not reach the recorder.
        context.Features.Set<IHttpRequestLifetimeFeature>(lifetime);
        context.Request.Body = body;
        await UnreadableBody.Answer(context, c => app(c));
        return (context, lifetime.Aborted);
    }

    /// <summary>
    /// Reads until at least this many bytes have come; it throws if the body ends or fails before
    /// that.
    /// </summary>
    private static async Task ReadSome(HttpContext c, int count) => await c.Request.Body.ReadAtLeastAsync(new byte[count], count);

    /// <summary>
    /// The app reads only 10 bytes before it fails, so a position equal to the length of 100,000
    /// proves that the handler read the rest itself.
    /// </summary>
    [Fact]
    public async Task A_malformed_body_is_read_to_its_end_before_the_400()
    {
        var body = new MemoryStream(new byte[100_000]);
        var (context, aborted) = await Run(body, async c =>
        {
            await ReadSome(c, 10);
            throw new InvalidDataException("Missing content-type boundary.");
        });
        Assert.False(aborted);
        Assert.Equal(StatusCodes.Status400BadRequest, context.Response.StatusCode);
        Assert.Equal(body.Length, body.Position);
    }

    /// <summary>
    /// The first read takes all 64 sound bytes and the second meets the reset. As the end of the
    /// body can't be reached, the handler has to abort and set no 400.
    /// </summary>
    [Fact]
    public async Task A_body_the_peer_reset_drops_the_connection_unanswered()
    {
        var (context, aborted) = await Run(new ResetBody(64), async c =>
        {
            await ReadSome(c, 64);
            await ReadSome(c, 1);
        });
        Assert.True(aborted);
        Assert.NotEqual(StatusCodes.Status400BadRequest, context.Response.StatusCode);
    }

    /// <summary>
    /// The exception carries its own status, and 413 has to reach the response instead of the 400
    /// used for a malformed body.
    /// </summary>
    [Fact]
    public async Task A_body_the_server_refused_is_answered_with_its_status()
    {
        var (context, aborted) = await Run(new MemoryStream(), _ => throw new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge));
        Assert.False(aborted);
        Assert.Equal(StatusCodes.Status413PayloadTooLarge, context.Response.StatusCode);
    }
}

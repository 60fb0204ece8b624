using System.IO.Pipelines;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Sarn.Realtime.Internal;

/// <summary>One transport connection of the client: frames in through <see cref="Input"/>, bytes out through <see cref="WriteAsync"/>.</summary>
internal abstract class ClientLink : IAsyncDisposable
{
    public abstract PipeReader Input { get; }
    public abstract Task OpenAsync(CancellationToken ct);
    public abstract ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct);
    public abstract void Abort();
    public virtual void ShutdownSend() { }
    /// <summary>Writes may start on the sender's thread (they complete there when the socket takes the bytes at once).</summary>
    public virtual bool WritesOnCallerThread => false;
    public virtual bool CanWriteNow => false;
    public abstract ValueTask DisposeAsync();
    public abstract string Describe { get; }
}

/// <summary>
/// The socket transport. A dedicated thread reads the socket and runs the frame handling inline, and small
/// writes may go out on the sender's thread: no thread hop between the wire and the listeners. Every operation
/// on the socket is a blocking one: a single asynchronous operation would make the runtime turn the socket
/// non-blocking for good and route the blocking reads through its event thread, a thread hop per read.
/// </summary>
internal sealed class TcpClientLink(string host, int port) : ClientLink
{
    private readonly Pipe _pipe = new(new PipeOptions(readerScheduler: PipeScheduler.Inline, writerScheduler: PipeScheduler.Inline,
        pauseWriterThreshold: 4 << 20, resumeWriterThreshold: 2 << 20, useSynchronizationContext: false));
    private Socket? _socket;

    public override PipeReader Input => _pipe.Reader;
    public override string Describe => $"tcp://{host}:{port}";
    public override bool WritesOnCallerThread => true;

    public override async Task OpenAsync(CancellationToken ct)
    {
        var addresses = await Dns.GetHostAddressesAsync(host, ct).ConfigureAwait(false);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendTimeout = 5000 };
        try
        {
            using (ct.Register(socket.Dispose))
                await Task.Run(() => socket.Connect(addresses, port), ct).ConfigureAwait(false);
        }
        catch (Exception)
        {
            socket.Dispose();
            ct.ThrowIfCancellationRequested();
            throw;
        }
        _socket = socket;
        new Thread(ReadLoop) { IsBackground = true, Name = "realtime-read" }.Start();
    }

    private void ReadLoop()
    {
        var writer = _pipe.Writer;
        Exception? error = null;
        try
        {
            while (true)
            {
                var memory = writer.GetMemory(16 * 1024);
                var n = _socket!.Receive(memory.Span);
                if (n == 0) break;
                writer.Advance(n);
                var flush = writer.FlushAsync();
                var result = flush.IsCompleted ? flush.Result : flush.AsTask().GetAwaiter().GetResult();
                if (result.IsCompleted || result.IsCanceled) break;
            }
        }
        catch (Exception e)
        {
            error = e;
        }
        writer.Complete(error is null || error is ObjectDisposedException ? null : new IOException(error.Message, error));
    }

    /// <summary>A blocking write (see the class summary); a peer that stops reading fails it after the send time-out.</summary>
    public override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var socket = _socket ?? throw new IOException("Not open.");
        var span = bytes.Span;
        while (!span.IsEmpty) span = span[socket.Send(span)..];
        return ValueTask.CompletedTask;
    }

    /// <summary>The socket can take data now, so that a small write on the sender's thread does not wait on the peer.</summary>
    public override bool CanWriteNow
    {
        get
        {
            try
            {
                return _socket is { } s && s.Poll(0, SelectMode.SelectWrite);
            }
            catch (Exception)
            {
                return false; // closed under us; the link's loops notice
            }
        }
    }

    public override void ShutdownSend()
    {
        try { _socket?.Shutdown(SocketShutdown.Send); } catch (Exception) { }
    }

    public override void Abort()
    {
        try { _socket?.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        try { _socket?.Dispose(); } catch (Exception) { }
    }

    public override async ValueTask DisposeAsync()
    {
        Abort();
        await _pipe.Reader.CompleteAsync().ConfigureAwait(false);
    }
}

/// <summary>
/// The HTTP tunnel: "open" gives a link id, "send" posts client frames, "poll" long-polls for server frames.
/// Any failed request ends the link, as a dropped socket would.
/// </summary>
internal sealed class HttpClientLink(string host, int port, TimeSpan pollTimeout) : ClientLink
{
    private static readonly MediaTypeHeaderValue Octets = new("application/octet-stream");
    private readonly Pipe _pipe = new(new PipeOptions(useSynchronizationContext: false));
    private readonly CancellationTokenSource _cts = new();
    private HttpClient? _http;
    private string? _id;
    private Task? _pollLoop;

    public override PipeReader Input => _pipe.Reader;
    public override string Describe => $"http://{host}:{port}{TunnelPaths.Base}";

    public override async Task OpenAsync(CancellationToken ct)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            MaxConnectionsPerServer = 4,
            UseProxy = false,
        };
        // answers other than polls are small; a poll's body is read as it arrives, frame by frame
        _http = new HttpClient(handler)
        {
            BaseAddress = new Uri($"http://{FormatHost(host)}:{port}"),
            Timeout = pollTimeout + TimeSpan.FromSeconds(15),
            MaxResponseContentBufferSize = 64 * 1024,
        };
        using var response = await _http.PostAsync(TunnelPaths.Open, new ByteArrayContent([]), ct).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK) throw new IOException($"tunnel open answered {(int)response.StatusCode}");
        _id = (await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false)).Trim();
        if (_id.Length is 0 or > 64 || !_id.All(char.IsAsciiLetterOrDigit)) throw new IOException("tunnel open gave no link id");
        _pollLoop = Task.Run(PollLoopAsync);
    }

    private static string FormatHost(string h) => IPAddress.TryParse(h, out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{h}]" : h;

    private async Task PollLoopAsync()
    {
        Exception? error = null;
        try
        {
            while (!_cts.IsCancellationRequested)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, TunnelPaths.Poll(_id!)) { Content = new ByteArrayContent([]) };
                using var response = await _http!.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.Gone || response.StatusCode == HttpStatusCode.NotFound) break;
                if (response.StatusCode != HttpStatusCode.OK) throw new IOException($"tunnel poll answered {(int)response.StatusCode}");
                await using var body = await response.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
                await body.CopyToAsync(_pipe.Writer, _cts.Token).ConfigureAwait(false);
                var flushed = await _pipe.Writer.FlushAsync(_cts.Token).ConfigureAwait(false);
                if (flushed.IsCompleted) break;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            error = e;
        }
        await _pipe.Writer.CompleteAsync(error is null ? null : new IOException(error.Message, error)).ConfigureAwait(false);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        var content = new ReadOnlyMemoryContent(bytes);
        content.Headers.ContentType = Octets;
        using var response = await _http!.PostAsync(TunnelPaths.Send(_id!), content, ct).ConfigureAwait(false);
        // the link is ending: what the server still has for it (a goodbye, a refusal) comes with the next poll,
        // and the poll then ends the link; failing here would cut that poll off unread
        if (response.StatusCode == HttpStatusCode.Gone) return;
        if (!response.IsSuccessStatusCode) throw new IOException($"tunnel send answered {(int)response.StatusCode}");
    }

    public override void Abort()
    {
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    public override async ValueTask DisposeAsync()
    {
        Abort();
        if (_pollLoop is not null) await _pollLoop.ConfigureAwait(false);
        await _pipe.Reader.CompleteAsync().ConfigureAwait(false);
        if (_http is not null && _id is not null)
        {
            try
            {
                using var closeCts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                using var r = await _http.PostAsync(TunnelPaths.Close(_id), new ByteArrayContent([]), closeCts.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
            }
        }
        _http?.Dispose();
        _cts.Dispose();
    }
}

internal static class TunnelPaths
{
    public const string Base = "/realtime";
    public const string Open = Base + "/open";
    public static string Send(string id) => $"{Base}/{id}/send";
    public static string Poll(string id) => $"{Base}/{id}/poll";
    public static string Close(string id) => $"{Base}/{id}/close";
}

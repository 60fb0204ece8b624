/*
 * Lets a test make real HTTP requests within its own process and inspect afterwards what was
 * asked. The constructor starts listening and launches AcceptLoop, which hands each connection to
 * its own Serve task; Serve reads one request, records it, awaits the handler and writes one
 * answer before the connection closes. The request list is shared between those tasks and the
 * test's thread, so it is only touched under a lock. Disposal ends the accept loop but does not
 * wait for Serve tasks still running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sarn.Client.Tests.NetModels;

/// <summary>A minimal HTTP/1.1 responder on a free loopback port; each request is answered by the handler.</summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    /// <summary>
    /// ReadRequest fills this in; header names are looked up without regard to case, and Body is an
    /// empty array when no body was announced.
    /// </summary>
    internal sealed record Request(string Method, string Target, Dictionary<string, string> Headers, byte[] Body);

    internal sealed record Answer(int Status, string Reason, byte[] Body, string ContentType = "application/octet-stream")
    {
        public static Answer Ok(byte[] body) => new(200, "OK", body);

        public static Answer Text(int status, string reason, string body) => new(status, reason, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of tests running side by side do not
    /// collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Task<Answer>> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly List<Request> _requests = [];

    public LoopbackHttpServer(Func<Request, Task<Answer>> handler)
    {
        _handler = handler;
        // Listening has to begin before the constructor returns: Port reads the number the system
        // assigned, and a client may connect at once.
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public LoopbackHttpServer(Func<Request, Answer> handler) : this(r => Task.FromResult(handler(r)))
    {
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string BaseUrl => "http://127.0.0.1:" + Port;

    public IReadOnlyList<Request> Requests
    {
        get
        {
            // Serve tasks may be adding while a test reads, so the caller gets a copy that no
            // longer changes.
            lock (_requests)
            {
                return _requests.ToList();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Cancelling the token or stopping the listener makes a pending accept throw, and
                // that is how the loop ends.
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Not awaited, so a slow handler does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                // Recorded before the handler runs, so a request counts even if its handler
                // throws, and a client that has its answer is already in the list.
                lock (_requests)
                {
                    _requests.Add(request);
                }
                var answer = await _handler(request);
                // Content-Length counts bytes, not characters, and the connection is closed
                // because Serve handles a single request per connection.
                var head = $"HTTP/1.1 {answer.Status} {answer.Reason}\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(answer.Body);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client went away (an aborted request); nothing to answer.
            }
        }
    }

    private static async Task<Request> ReadRequest(NetworkStream stream)
    {
        // Reading one byte at a time stops exactly after the blank line that ends the headers,
        // leaving the body's bytes in the stream for the loop further down.
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("closed");
            }
            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                break;
            }
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // "GET /a.png HTTP/1.1" splits into the method "GET" and the target "/a.png"; the version
        // is ignored.
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var length) && int.Parse(length) is var size and > 0)
        {
            body = new byte[size];
            var read = 0;
            while (read < size)
            {
                // One read may return only part of the body, so the loop continues until the
                // announced size is reached.
                var got = await stream.ReadAsync(body.AsMemory(read));
                if (got == 0)
                {
                    throw new IOException("closed");
                }
                read += got;
            }
        }
        return new Request(first[0], first[1], headers, body);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            // The wait is limited to two seconds and its failure ignored, so a stuck loop cannot
            // hang or fail the test that is cleaning up.
            await _loop.WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception)
        {
        }
    }
}

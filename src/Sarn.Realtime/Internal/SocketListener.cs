using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;

namespace Sarn.Realtime.Internal;

/// <summary>Hands an accepted socket to Kestrel as an HTTP connection; false when the server no longer takes any.</summary>
internal delegate bool HttpHandoff(Socket socket, IDisposable lease);

/// <summary>
/// Kestrel's transport for the realtime port: the listening socket is ours. Every accepted socket goes to
/// <c>serve</c>, which serves frame links on it directly and hands the HTTP ones back to Kestrel.
/// </summary>
internal sealed class SocketListenerFactory(Func<Socket, HttpHandoff, Task> serve) : IConnectionListenerFactory
{
    /// <summary>The key of a handed connection's lease in its <see cref="ConnectionContext.Items"/>.</summary>
    public static readonly object LeaseKey = new();

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        Socket socket;
        try
        {
            socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new AddressInUseException(e.Message, e);
        }
        socket.Listen(512);
        return ValueTask.FromResult<IConnectionListener>(new Listener(socket, serve));
    }

    private sealed class Listener : IConnectionListener
    {
        private readonly Socket _socket;
        private readonly Func<Socket, HttpHandoff, Task> _serve;
        private readonly Channel<ConnectionContext> _http = Channel.CreateUnbounded<ConnectionContext>(new UnboundedChannelOptions { SingleReader = true });
        // our tunnel handlers never block, so they may run on the socket threads
        private readonly SocketConnectionContextFactory _contexts = new(new SocketConnectionFactoryOptions { UnsafePreferInlineScheduling = true }, NullLogger.Instance);
        private readonly HttpHandoff _handoff;
        private readonly Task _accepting;

        public Listener(Socket socket, Func<Socket, HttpHandoff, Task> serve)
        {
            _socket = socket;
            _serve = serve;
            _handoff = Handoff;
            EndPoint = socket.LocalEndPoint!;
            _accepting = Task.Run(AcceptLoopAsync);
        }

        public EndPoint EndPoint { get; }

        private async Task AcceptLoopAsync()
        {
            while (true)
            {
                Socket peer;
                try
                {
                    peer = await _socket.AcceptAsync().ConfigureAwait(false);
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.OperationAborted or SocketError.Interrupted or SocketError.Shutdown)
                {
                    return;
                }
                catch (SocketException)
                {
                    continue; // a peer gone before it was accepted
                }
                // each socket is served on a pool thread: the accept loop never waits for one
                _ = Task.Run(() => _serve(peer, _handoff));
            }
        }

        private bool Handoff(Socket socket, IDisposable lease)
        {
            ConnectionContext context;
            try
            {
                context = _contexts.Create(socket);
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
            context.Items[LeaseKey] = lease;
            if (_http.Writer.TryWrite(context)) return true;
            context.Abort();
            _ = context.DisposeAsync();
            return false;
        }

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (await _http.Reader.WaitToReadAsync(cancellationToken).ConfigureAwait(false))
                if (_http.Reader.TryRead(out var context)) return context;
            return null;
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            _socket.Dispose();
            _http.Writer.TryComplete();
            await _accepting.ConfigureAwait(false);
        }

        public async ValueTask DisposeAsync()
        {
            await UnbindAsync().ConfigureAwait(false);
            // connections handed over and never taken
            while (_http.Reader.TryRead(out var context))
            {
                (context.Items[LeaseKey] as IDisposable)?.Dispose();
                context.Abort();
                await context.DisposeAsync().ConfigureAwait(false);
            }
            _contexts.Dispose();
        }
    }
}

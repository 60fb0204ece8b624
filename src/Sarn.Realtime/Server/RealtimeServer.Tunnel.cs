/*
 * Carries a link over plain HTTP requests instead of a socket. Open creates the link and returns
 * its id, and send, poll and close find it again through _tunnels. Client frames arrive in send
 * bodies, while server frames wait in the link until a poll collects them. Status 410 tells the
 * client that the link can no longer be used.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sarn.Realtime.Internal;

namespace Sarn.Realtime;

public sealed partial class RealtimeServer
{
    private void MapTunnel(WebApplication app)
    {
        app.MapPost(TunnelPaths.Open, (HttpContext http) =>
        {
            // Connections without a remote address share the name "http", and so one per-address
            // count.
            var remote = http.Connection.RemoteIpAddress?.ToString() ?? "http";
            // tunnel links outlive their HTTP connections: they count against the same limits
            if (_tunnels.Count >= _o.MaxConnections || _tunnels.Values.Count(t => t.Remote == remote) >= _o.MaxConnectionsPerAddress)
            {
                Emit(RealtimeLogLevel.Warn, $"Refusing a tunnel link from {remote}: too many links");
                return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            }
            // Later requests reach the link by this id alone, so it must be unpredictable; 16
            // bytes give 32 hex digits.
            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var link = new TunnelServerLink(id, remote, _o.TimeProvider.GetTimestamp());
            _tunnels[id] = link;
            // Being in _links puts the tunnel under the sweep's limits and StopAsync's abort.
            _links[link] = 0;
            return Results.Text(id);
        });
        app.MapPost(TunnelPaths.Base + "/{id}/send", async (string id, HttpContext http) =>
        {
            // A closing link takes no more sends, but poll still serves it so that its last frames
            // can be collected.
            if (!_tunnels.TryGetValue(id, out var link) || link.IsClosed || link.Closing) return Results.StatusCode(410);
            try
            {
                // Overlapping sends take turns, so their frames do not mix. The wait stays outside
                // the try below, whose finally would otherwise release a lock that was not taken.
                await link.SendLock.WaitAsync(http.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Results.Empty;
            }
            try
            {
                // A body must end on a frame boundary; a truncated one is thrown into the catch
                // below and answered with 400.
                return await ReadFramesAsync(http.Request.BodyReader, link, http.RequestAborted).ConfigureAwait(false) switch
                {
                    FramesEnd.Completed => Results.NoContent(),
                    FramesEnd.Truncated => throw new WireFormatException("truncated frame"),
                    _ => Results.StatusCode(410),
                };
            }
            catch (WireFormatException e)
            {
                OnMalformed(link, e.Message);
                return Results.StatusCode(400);
            }
            catch (Exception e)
            {
                // a body over the size limit, too slow, or cut off: the link ends as a dropped socket would
                Emit(RealtimeLogLevel.Warn, $"Closing tunnel link {link}: send failed: {e.Message}");
                CloseTunnel(link, "send failed");
                // Kestrel's own status is kept, such as 413 for a body over the size limit.
                return e is BadHttpRequestException bad ? Results.StatusCode(bad.StatusCode) : Results.Empty;
            }
            finally
            {
                link.SendLock.Release();
            }
        });
        app.MapPost(TunnelPaths.Base + "/{id}/poll", async (string id, HttpContext http) =>
        {
            if (!_tunnels.TryGetValue(id, out var link) || link.IsClosed) return Results.StatusCode(410);
            // Only one poll runs at a time. A refused one returns before the try, so it does not
            // end the running poll.
            if (!link.TryBeginPoll()) return Results.StatusCode(409);
            try
            {
                link.LastPoll = _o.TimeProvider.GetTimestamp();
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, _stop.Token);
                byte[] bytes;
                try
                {
                    bytes = await link.PollAsync(_o.PollTimeout, cts.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // A cancelled wait counts as an empty result and still passes the closing
                    // check below.
                    bytes = [];
                }
                // Stamped again because the wait itself may have used up most of the time the
                // sweep allows.
                link.LastPoll = _o.TimeProvider.GetTimestamp();
                // Pending bytes go out before the link is given up: one poll collects the goodbye,
                // and the next finds nothing and gets 410.
                if (bytes.Length == 0 && (link.MarkAborted || (link.Closing && !link.HasPending)))
                {
                    CloseTunnel(link, "closed");
                    return Results.StatusCode(410);
                }
                return Results.Bytes(bytes, "application/octet-stream");
            }
            finally
            {
                link.EndPoll();
            }
        });
        app.MapPost(TunnelPaths.Base + "/{id}/close", (string id) =>
        {
            // An unknown id also gets 204, so a client can repeat its close.
            if (_tunnels.TryGetValue(id, out var link)) CloseTunnel(link, "closed by the client");
            return Results.NoContent();
        });
    }

    /// <summary>
    /// Several paths can reach this for the same link, so removing an id that is already gone must
    /// stay harmless. Removal also frees the link's place in the connection limits.
    /// </summary>
    private void CloseTunnel(TunnelServerLink link, string reason)
    {
        link.Abort();
        _tunnels.TryRemove(link.Id, out _);
        OnLinkDropped(link, reason);
    }
}

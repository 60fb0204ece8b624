using Microsoft.AspNetCore.Http;

namespace Sarn.Hall.Web;

/// <summary>
/// The web server's answer to a request body that cannot be read (no multipart boundary, cut short, the peer
/// gone): the request changed nothing. Before answering, the rest of the body is read to its end, so the server
/// never answers while a read of it is still under way; when that fails or takes too long, the connection is
/// dropped instead of answered.
/// </summary>
public static class UnreadableBody
{
    /// <summary>How long the rest of a body may take to arrive before the connection is dropped.</summary>
    public static readonly TimeSpan FinishTime = TimeSpan.FromSeconds(5);

    public static async Task Answer(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // the server gave up on the body itself (too large, too slow, cut short) and closes the connection after this
            context.Response.StatusCode = e.StatusCode != StatusCodes.Status500InternalServerError ? e.StatusCode : StatusCodes.Status400BadRequest;
        }
        catch (Exception e) when (e is InvalidDataException or IOException && !context.Response.HasStarted)
        {
            if (context.RequestAborted.IsCancellationRequested || !await Finish(context))
            {
                context.Abort();
                return;
            }
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
        }
    }

    /// <summary>Reads and drops what is left of the body (the server's body size limit bounds it); false when the
    /// read fails or does not end within <see cref="FinishTime"/>.</summary>
    private static async Task<bool> Finish(HttpContext context)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        limit.CancelAfter(FinishTime);
        try
        {
            var reader = context.Request.BodyReader;
            while (true)
            {
                var read = await reader.ReadAsync(limit.Token);
                reader.AdvanceTo(read.Buffer.End);
                if (read.IsCompleted) return true;
                if (read.IsCanceled) return false;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or OperationCanceledException)
        {
            return false;
        }
    }
}

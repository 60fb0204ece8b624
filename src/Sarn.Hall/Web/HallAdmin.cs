/*
 * Guards the hall's local-only routes and maps the admin API onto them. LocalOnly returns a route
 * group whose filter checks each call before its handler runs; MapAdmin hangs its routes under
 * that group, so they inherit the checks. The handlers read their parameters through Param, then
 * act on the shell or change _options.Meta, which Meta() reads again for each metadata request.
 * They reply through Answer, which turns the outcome into JSON and a status code.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sarn.Hall.Security;

namespace Sarn.Hall.Web;

/// <summary>
/// Sent in camel case, for example {"ok":true,"message":"online","count":3}. The meaning of Count
/// depends on the route: /status puts the online count there, /mail the id of the new mail.
/// </summary>
public sealed record AdminAnswer(bool Ok, string Message, int Count = 0);

public sealed partial class HallWeb
{
    /// <summary>
    /// The routes only this machine's own programs may call: loopback callers that present the hall's key in
    /// the <see cref="HallWebKey.HeaderName"/> header and carry no foreign Origin (a web page in a browser
    /// cannot set the header, nor hide its origin). Switched off (404) when the hall listens beyond loopback,
    /// unless <see cref="HallOptions.LocalRoutesBeyondLoopback"/> is set.
    /// </summary>
    private RouteGroupBuilder LocalOnly(WebApplication app)
    {
        var group = app.MapGroup("");
        var listensBeyond = !(IPAddress.TryParse(_options.Host, out var host) && IPAddress.IsLoopback(host));
        var off = listensBeyond && !_options.LocalRoutesBeyondLoopback;
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            // Decided once, when the routes are mapped; a later change to the options has no
            // effect on it. It comes first, so a switched-off route answers 404 whatever the
            // caller sends.
            if (off) return Results.NotFound();
            var remote = http.Connection.RemoteIpAddress;
            if (remote is null || !IPAddress.IsLoopback(remote)) return Results.StatusCode(StatusCodes.Status403Forbidden);
            if (http.Request.Headers.Origin is { Count: > 0 } origin && !IsOwnOrigin(origin.ToString()))
                return Results.StatusCode(StatusCodes.Status403Forbidden);
            if (!HallWebKey.Matches(Key, http.Request.Headers[HallWebKey.HeaderName].FirstOrDefault()))
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            return await next(context);
        });
        return group;
    }

    // Pages the hall itself serves: loopback on its own port.
    private bool IsOwnOrigin(string origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.Port == Port
        && (uri.IsLoopback || uri.Host == _options.Host);

    /// <summary>The development console's API: POST /admin/{action} with query or form parameters.</summary>
    private void MapAdmin(IEndpointRouteBuilder local)
    {
        var admin = local.MapGroup("/admin");

        admin.MapPost("/notice", async (HttpRequest r) =>
        {
            var text = await Param(r, "text");
            // The message names the missing parameter, and Answer turns false into status 400.
            if (string.IsNullOrEmpty(text)) return Answer(false, "text");
            var user = await Param(r, "user");
            return Answer(true, "", _shell.Notice(string.IsNullOrEmpty(user) ? null : user, text));
        });
        admin.MapPost("/announce", async (HttpRequest r) =>
        {
            var title = await Param(r, "title");
            // Without a title the items stay null, but the marquee is still passed on, so a call
            // may carry either or both.
            var items = string.IsNullOrEmpty(title) ? null : new List<AnnouncementItem> { new(title, await Param(r, "content") ?? "", await Param(r, "url") ?? "") };
            return Answer(true, "", _shell.Announce(items, await Param(r, "marquee")));
        });
        admin.MapPost("/mail", async (HttpRequest r) =>
        {
            var outcome = _shell.Mail(await Param(r, "user") ?? "", await Param(r, "title") ?? "", await Param(r, "content") ?? "");
            // The value is read only on success; a failed mail reports 0.
            return Answer(outcome.Ok, outcome.Message, outcome.Ok ? outcome.Value!.Id : 0);
        });
        admin.MapPost("/maintenance", async (HttpRequest r) =>
        {
            // Calling this without text clears the message, and Meta() then leaves the field out
            // of its answer.
            _options.Meta.MaintenanceMessage = await Param(r, "text") ?? "";
            return Answer(true, _options.Meta.MaintenanceMessage);
        });
        admin.MapPost("/update", async (HttpRequest r) =>
        {
            var version = await Param(r, "version");
            // No version means "withdraw the update notice", not an error.
            if (string.IsNullOrEmpty(version))
            {
                _options.Meta.VersionUpdate = null;
                return Answer(true, "cleared");
            }
            // The match is exact: "True" or "yes" counts as not forced.
            var force = await Param(r, "force") is "1" or "true";
            _options.Meta.VersionUpdate = new VersionUpdateSettings(version, await Param(r, "message") ?? "", await Param(r, "url") ?? "", force);
            return Answer(true, version);
        });
        admin.MapPost("/drop", async (HttpRequest r) =>
        {
            var reason = await Param(r, "reason") ?? "unknown";
            // The reason is echoed whether or not the drop succeeded; only the status and Ok tell
            // the two apart.
            return Answer(_shell.Drop(await Param(r, "user") ?? "", reason), reason);
        });
        admin.MapPost("/approve", async (HttpRequest r) =>
        {
            var outcome = _shell.ApproveRedemption(await Param(r, "code") ?? "");
            return Answer(outcome.Ok, outcome.Message);
        });
        admin.MapPost("/table", async (HttpRequest r) =>
        {
            var outcome = _shell.TableTrigger(await Param(r, "user") ?? "", await Param(r, "trigger") ?? "");
            return Answer(outcome.Ok, outcome.Ok ? "" : outcome.Message, outcome.Value);
        });
        admin.MapGet("/status", () => Answer(true, "online", _shell.OnlineCount));
    }

    private static IResult Answer(bool ok, string message, int count = 0)
        => Results.Json(new AdminAnswer(ok, message, count), HallWebJson.Default.AdminAnswer, statusCode: ok ? 200 : 400);
}

using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Sarn.Hall.Web;

public sealed record AdminAnswer(bool Ok, string Message, int Count = 0);

public sealed partial class HallWeb
{
    /// <summary>The development console's API: POST /admin/{action} with query or form parameters.
    /// Only loopback callers are served.</summary>
    private void MapAdmin(WebApplication app)
    {
        var admin = app.MapGroup("/admin");
        admin.AddEndpointFilter(async (context, next) =>
        {
            var remote = context.HttpContext.Connection.RemoteIpAddress;
            if (remote is null || !IPAddress.IsLoopback(remote)) return Results.StatusCode(StatusCodes.Status403Forbidden);
            return await next(context);
        });

        admin.MapPost("/notice", async (HttpRequest r) =>
        {
            var text = await Param(r, "text");
            if (string.IsNullOrEmpty(text)) return Answer(false, "text");
            var user = await Param(r, "user");
            return Answer(true, "", _shell.Notice(string.IsNullOrEmpty(user) ? null : user, text));
        });
        admin.MapPost("/announce", async (HttpRequest r) =>
        {
            var title = await Param(r, "title");
            var items = string.IsNullOrEmpty(title) ? null : new List<AnnouncementItem> { new(title, await Param(r, "content") ?? "", await Param(r, "url") ?? "") };
            return Answer(true, "", _shell.Announce(items, await Param(r, "marquee")));
        });
        admin.MapPost("/mail", async (HttpRequest r) =>
        {
            var outcome = _shell.Mail(await Param(r, "user") ?? "", await Param(r, "title") ?? "", await Param(r, "content") ?? "");
            return Answer(outcome.Ok, outcome.Message, outcome.Ok ? outcome.Value!.Id : 0);
        });
        admin.MapPost("/maintenance", async (HttpRequest r) =>
        {
            _options.Meta.MaintenanceMessage = await Param(r, "text") ?? "";
            return Answer(true, _options.Meta.MaintenanceMessage);
        });
        admin.MapPost("/update", async (HttpRequest r) =>
        {
            var version = await Param(r, "version");
            if (string.IsNullOrEmpty(version))
            {
                _options.Meta.VersionUpdate = null;
                return Answer(true, "cleared");
            }
            var force = await Param(r, "force") is "1" or "true";
            _options.Meta.VersionUpdate = new VersionUpdateSettings(version, await Param(r, "message") ?? "", await Param(r, "url") ?? "", force);
            return Answer(true, version);
        });
        admin.MapPost("/drop", async (HttpRequest r) =>
        {
            var reason = await Param(r, "reason") ?? "unknown";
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

/*
 * Runs the hall's Kestrel server and answers its HTTP requests. StartAsync builds the application,
 * lets Map attach the routes, binds the port and only then fills _app and Port; a warm-up request
 * may follow in the background. The metadata, picture and avatar-upload routes are open to remote
 * callers, while the login, store and admin routes sit in the group made by LocalOnly. Handlers
 * pass their work to the account services, the shell and the AvatarStore. DisposeAsync waits for
 * the warm-up and then stops the server.
 */
using System.Net;
using System.Text.RegularExpressions;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sarn.Hall.Accounts;
using Sarn.Hall.Shell;
using Sarn.Protocol.Proto;

namespace Sarn.Hall.Web;

/// <summary>The hall's web server: server metadata, avatar upload and pictures, the social-login and
/// store stand-ins, and the admin API (loopback callers only).</summary>
public sealed partial class HallWeb : IAsyncDisposable
{
    public const string SessionCookie = "JSESSIONID";

    private readonly HallOptions _options;
    private readonly HallServices _services;
    private readonly HallShell _shell;
    private readonly AvatarStore _avatars;
    /// <summary>
    /// Asked anew for each metadata answer, so the socket port need not be known when this object
    /// is built.
    /// </summary>
    private readonly Func<int> _socketPort;
    /// <summary>
    /// Null until a start has succeeded, and null again once disposal begins.
    /// </summary>
    private WebApplication? _app;
    /// <summary>
    /// Starts as a completed task so that DisposeAsync can await it even when no warm-up ran.
    /// </summary>
    private Task _warmUp = Task.CompletedTask;

    public HallWeb(HallOptions options, HallServices services, HallShell shell, AvatarStore avatars, Func<int> socketPort, string key)
    {
        Key = key;
        _options = options;
        _services = services;
        _shell = shell;
        _avatars = avatars;
        _socketPort = socketPort;
    }

    /// <summary>
    /// Zero until StartAsync has bound the listener, then the port really in use, which differs
    /// from HttpPort when that is 0. IsOwnOrigin compares against it.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>The key the local-only routes ask for.</summary>
    public string Key { get; }

    /// <summary>
    /// Group 1 is the stored name without the size suffix: "u7_0a1b2c3d4e5f256.jpg" gives
    /// "u7_0a1b2c3d4e5f". Only the last "256" is cut off, so "abc256256.jpg" gives "abc256".
    /// </summary>
    [GeneratedRegex("^([A-Za-z0-9_-]+)256\\.jpg$")]
    private static partial Regex AvatarFile();

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // The program that hosts the hall owns Ctrl+C and SIGTERM; the web server must not take them over.
        builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        // Needs an IP literal; a host name such as "localhost" throws here, before anything
        // listens.
        var address = IPAddress.Parse(_options.Host);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(address, _options.HttpPort);
            // The extra 64 KB leaves room for the multipart boundaries and headers around the
            // picture, so a file of exactly MaxAvatarBytes still fits. UploadAvatar checks the
            // file's own length separately.
            k.Limits.MaxRequestBodySize = _options.MaxAvatarBytes + 64 * 1024;
        });
        builder.Services.Configure<FormOptions>(f => f.MultipartBodyLengthLimit = _options.MaxAvatarBytes + 64 * 1024);
        var app = builder.Build();
        Map(app);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (Exception e) when (HallHost.IsAddressInUse(e))
        {
            // _app is not set yet, so DisposeAsync would not reach this application; it has to be
            // released here.
            await app.DisposeAsync();
            throw new HallPortInUseException(_options.HttpPort, e);
        }
        _app = app;
        // The real address is known only after the start. There is one Listen call, so the first
        // address is the one wanted.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(bound).Port;
        // Must follow the Port assignment, because the warm-up builds its address from it.
        if (_options.WarmUpWeb) _warmUp = WarmUpAsync();
    }

    /// <summary>
    /// Asks the metadata route once over loopback in the background, so the routes are built before the first
    /// player's request rather than for it. A failure is only logged.
    /// </summary>
    private async Task WarmUpAsync()
    {
        try
        {
            // Hands control back to StartAsync at once, so the start does not wait for the
            // request.
            await Task.Yield();
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var address = IPAddress.Parse(_options.Host);
            var host = address.Equals(IPAddress.Any) ? "127.0.0.1" : address.Equals(IPAddress.IPv6Any) ? "::1" : _options.Host;
            using var answer = await client.GetAsync(new UriBuilder("http", host, Port, "/kiro/meta").Uri);
        }
        catch (Exception e)
        {
            // a warm-up only saves time: whatever stops it stops nothing else
            _options.Log?.WriteLine("[hall] web warm-up failed: " + e.Message);
        }
    }

    private void Map(WebApplication app)
    {
        app.MapGet("/kiro/meta", () => Results.Bytes(Pushes.Encode(Meta()), "application/octet-stream"));
        app.MapPost("/kiro/account/upload-avatar", UploadAvatar);
        app.MapGet("/ukiro/u/{file}", (string file) =>
        {
            var match = AvatarFile().Match(file);
            if (!match.Success) return Results.NotFound();
            // A well-formed name with no stored picture still answers 200 with the default
            // picture; only a malformed file name gives 404.
            return Picture(_avatars.Load(match.Groups[1].Value));
        });
        app.MapGet("/social/{id}/picture", (string id) =>
        {
            // "abc", "0" and "-5" give 404. The lookup below uses the parsed number, so "007"
            // finds the same account as "7".
            if (!long.TryParse(id, out var socialId) || socialId <= 0) return Results.NotFound();
            var account = _services.Accounts.FindByName(AccountService.SocialPrefix + socialId);
            return Picture(account is null || account.Avatar.Length == 0 ? null : _avatars.Load(account.Avatar));
        });
        // WebApplication runs its endpoints after the middleware added with Use, so this also
        // wraps the routes mapped above. Body-reading failures that UploadAvatar and Param let
        // through are answered there.
        app.Use(UnreadableBody.Answer);
        var local = LocalOnly(app);
        local.MapPost("/kiro/social/login", async (HttpRequest request) =>
        {
            var name = (await Param(request, "name"))?.Trim();
            // Checked after trimming, so a name of blanks is refused and surrounding blanks do not
            // count towards the 64.
            if (string.IsNullOrEmpty(name) || name.Length > 64) return Results.BadRequest("name");
            var identity = _services.SocialTokens.Issue(name);
            return Results.Json(new SocialLoginAnswer(identity.SocialId.ToString(System.Globalization.CultureInfo.InvariantCulture), identity.Name, identity.Token, identity.ExpiresAt), HallWebJson.Default.SocialLoginAnswer);
        });
        local.MapPost("/kiro/store/buy", async (HttpRequest request) =>
        {
            var outcome = _services.Topups.IssueReceipt(await Param(request, "product"));
            if (!outcome.Ok) return Results.NotFound();
            return Results.Json(new StoreAnswer(outcome.Value.Json, outcome.Value.Signature), HallWebJson.Default.StoreAnswer);
        });
        MapAdmin(local);
    }

    /// <summary>The metadata answer: this server's socket port and the switchable notices.</summary>
    public PB_ServerMetaData Meta()
    {
        var meta = _options.Meta;
        var ip = IPAddress.TryParse(_options.Host, out var parsed) && parsed.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            ? System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(parsed.GetAddressBytes()) : 0;
        var answer = new PB_ServerMetaData
        {
            Server = new PB_Server { Id = 1, Name = meta.ServerName, Ip = ip, AssetsIp = ip, Port = _socketPort() },
            SupportInfo = new PB_SupportInfo { Phone = meta.SupportPhone, FbSupport = meta.SupportLink },
            ForgetPasswordSMS = new PB_SMSInfo { Shorcode = meta.SmsShortCode, Command = meta.SmsCommand },
        };
        // The notice and the version update stay unset when there is none, rather than being sent
        // empty.
        if (!string.IsNullOrEmpty(meta.MaintenanceMessage)) answer.MainternanceMessage = meta.MaintenanceMessage;
        if (meta.VersionUpdate is { } update)
            answer.VersionUpdate = new PB_VersionUpdate
            {
                VersionString = update.Version, VersionUpdateMessage = update.Message, UpdateUrl = update.Url, ForceUpdate = update.Force,
            };
        return answer;
    }

    private async Task<IResult> UploadAvatar(HttpRequest request)
    {
        // The session is settled before the body is read, so a caller without one costs no upload.
        var accountId = request.Cookies.TryGetValue(SessionCookie, out var sid) ? _shell.AccountForWebSession(sid) : null;
        if (accountId is null) return Results.Text("Phiên đăng nhập không hợp lệ.", statusCode: StatusCodes.Status401Unauthorized);
        // A chunked request has no ContentLength and the comparison is then false; the limits set
        // in StartAsync stop it during the form read instead.
        if (request.ContentLength > _options.MaxAvatarBytes + 64 * 1024) return TooLarge();
        if (!request.HasFormContentType) return Results.Text("Thiếu ảnh đại diện.", statusCode: StatusCodes.Status400BadRequest);
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync();
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            return TooLarge();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        var files = form.Files.GetFiles("file");
        if (files.Count != 1) return Results.Text("Thiếu ảnh đại diện.", statusCode: StatusCodes.Status400BadRequest);
        var file = files[0];
        // The earlier checks allow 64 KB of overhead; this one holds the picture itself to the
        // limit.
        if (file.Length > _options.MaxAvatarBytes) return TooLarge();
        using var buffer = new MemoryStream();
        await file.CopyToAsync(buffer);
        var data = buffer.ToArray();
        // Judged by the content; the file name and declared type sent by the client are not
        // consulted.
        if (AvatarStore.ImageType(data) is null)
            return Results.Text("Ảnh đại diện phải là ảnh PNG, JPEG hoặc GIF.", statusCode: StatusCodes.Status415UnsupportedMediaType);
        // Stored before the account is changed: if saving throws, the account keeps its former
        // avatar name.
        var name = _avatars.Save(accountId.Value, data);
        _services.Accounts.SetAvatar(accountId.Value, name);
        return Results.Text(name, "text/plain");
    }

    private IResult TooLarge() => Results.Text($"Ảnh đại diện không được lớn hơn {_options.MaxAvatarBytes / 1024} KB.", statusCode: StatusCodes.Status413PayloadTooLarge);

    private static IResult Picture(byte[]? data)
    {
        // The default picture is a PNG, so the type found below fits it as well.
        var bytes = data ?? AvatarStore.Default;
        return Results.Bytes(bytes, AvatarStore.ImageType(bytes) ?? "application/octet-stream");
    }

    internal static async Task<string?> Param(HttpRequest request, string name)
    {
        // The query wins over the form, even with an empty value: "?text=" returns "" and the form
        // is not read. Null means the name is in neither. Calling this several times per request
        // is fine, since the parsed form is kept with the request.
        if (request.Query.TryGetValue(name, out var q)) return q.ToString();
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync();
            if (form.TryGetValue(name, out var f)) return f.ToString();
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        // Lets the warm-up's request finish before the server stops; its client gives up after
        // five seconds, which bounds the wait.
        await _warmUp;
        if (_app is { } app)
        {
            // Cleared before the first await below, so a second call finds nothing to stop.
            _app = null;
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}

/// <summary>A lifetime that leaves the process's signals to the program around the hall.</summary>
internal sealed class HostedLifetime : IHostLifetime
{
    /// <summary>
    /// Completed at once, so startup goes on without hooking any signal.
    /// </summary>
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

public sealed record SocialLoginAnswer(string Id, string Name, string Token, long Expires);

public sealed record StoreAnswer(string Json, string Signature);

/// <summary>
/// Being an IOException, it is also caught by callers that handle I/O failures in general; the
/// inner exception keeps the server's own error.
/// </summary>
public sealed class HallPortInUseException(int port, Exception inner)
    : IOException($"port {port} is already in use", inner)
{
    public int Port { get; } = port;
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
[System.Text.Json.Serialization.JsonSerializable(typeof(SocialLoginAnswer))]
[System.Text.Json.Serialization.JsonSerializable(typeof(StoreAnswer))]
[System.Text.Json.Serialization.JsonSerializable(typeof(AdminAnswer))]
internal sealed partial class HallWebJson : System.Text.Json.Serialization.JsonSerializerContext;

/*
 * Sends requests over HTTP to a running hall and checks which ones it turns away before a handler
 * acts on them. Most tests share the hall of the fixture, so a test that changes its state has to
 * put it back. The test of the listen address starts a hall of its own, and the key test works on
 * a temporary folder without a hall.
 */
using System.Net;
using System.Net.Http.Headers;
using Sarn.Hall.Security;
using Sarn.Protocol.Proto;

namespace Sarn.Hall.Tests;

/// <summary>The local-only routes (admin, social login, store) and bodies that cannot be read.</summary>
public sealed class WebGuardTests(HostFixture f) : IClassFixture<HostFixture>
{
    public static TheoryData<string> LocalRoutes => new()
    {
        "/admin/maintenance?text=x",
        "/kiro/social/login?name=Lan",
        "/kiro/store/buy?product=sarn.gold.45k",
    };

    /// <summary>
    /// Uses a new client, so the request carries only the headers given here; a null key or origin
    /// leaves its header out.
    /// </summary>
    private async Task<HttpStatusCode> Post(string path, string? key, string? origin = null)
    {
        using var http = new HttpClient { BaseAddress = new Uri(f.Host.HttpUrl) };
        var request = new HttpRequestMessage(HttpMethod.Post, path);
        if (key is not null) request.Headers.Add(HallWebKey.HeaderName, key);
        if (origin is not null) request.Headers.Add("Origin", origin);
        return (await http.SendAsync(request)).StatusCode;
    }

    [Theory]
    [MemberData(nameof(LocalRoutes))]
    public async Task A_local_route_wants_the_key_and_no_foreign_origin(string path)
    {
        Assert.Equal(HttpStatusCode.Unauthorized, await Post(path, null));
        // a key one character off (the random key may begin with any digit)
        var wrong = (f.Host.WebKey[0] == '0' ? "1" : "0") + f.Host.WebKey[1..];
        Assert.Equal(HttpStatusCode.Unauthorized, await Post(path, wrong));
        Assert.Equal(HttpStatusCode.Forbidden, await Post(path, f.Host.WebKey, "http://evil.example"));
        // Loopback with another port still counts as foreign, so the host name alone does not make
        // an origin acceptable.
        Assert.Equal(HttpStatusCode.Forbidden, await Post(path, f.Host.WebKey, "http://127.0.0.1:1"));
        // Still empty after the four refusals, which for the maintenance route shows that none of
        // them reached its effect.
        Assert.Equal("", f.Host.Options.Meta.MaintenanceMessage);
        Assert.True((int)await Post(path, f.Host.WebKey, f.Host.HttpUrl) < 300);
        // The accepted call has just set the message to "x" in the shared hall; a post without
        // text clears it, as the check for an empty message needs.
        await f.Http.PostAsync("/admin/maintenance", null);
    }

    [Theory]
    [InlineData("/kiro/social/login")]
    [InlineData("/kiro/store/buy")]
    public async Task A_multipart_body_without_a_boundary_is_a_bad_request(string path)
    {
        var content = new ByteArrayContent("--x\r\n"u8.ToArray());
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data");
        Assert.Equal(HttpStatusCode.BadRequest, (await f.Http.PostAsync(path, content)).StatusCode);
    }

    [Fact]
    public async Task An_avatar_body_cut_short_is_a_bad_request_and_changes_nothing()
    {
        var session = f.WebSession("cutshort");
        // The body ends inside the file part, with no closing "--b--" line.
        var content = new ByteArrayContent("--b\r\nContent-Disposition: form-data; name=\"file\"; filename=\"a.png\"\r\n\r\n\x89PNG"u8.ToArray());
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");
        var request = new HttpRequestMessage(HttpMethod.Post, "/kiro/account/upload-avatar") { Content = content };
        request.Headers.Add("Cookie", $"JSESSIONID={session}");
        Assert.Equal(HttpStatusCode.BadRequest, (await f.Http.SendAsync(request)).StatusCode);
        Assert.Equal("", f.Host.Services.Accounts.FindByName("cutshort")!.Avatar);
    }

    [Theory]
    [InlineData(false, HttpStatusCode.NotFound)]
    [InlineData(true, HttpStatusCode.OK)]
    public async Task Beyond_loopback_the_local_routes_are_off_unless_asked_for(bool asked, HttpStatusCode status)
    {
        await using var hall = await HallHost.StartAsync(new HallOptions
        {
            InMemory = true, Host = "0.0.0.0", SocketPort = 0, HttpPort = 0, PasswordIterations = 1000, TestCardsPerValue = 1,
            LocalRoutesBeyondLoopback = asked,
        });
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{hall.HttpPort}") };
        http.DefaultRequestHeaders.Add(HallWebKey.HeaderName, hall.WebKey);
        Assert.Equal(status, (await http.PostAsync("/admin/maintenance?text=x", null)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/kiro/meta")).StatusCode);
    }

    [Fact]
    public void The_key_is_kept_in_the_data_folder_for_its_owner_only()
    {
        // The folder does not exist yet, so the first ForFolder call has to create it along with
        // the key; later calls must return that same key.
        var folder = Path.Combine(Path.GetTempPath(), "sarn-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            var key = HallWebKey.ForFolder(folder);
            Assert.Equal(key, HallWebKey.ForFolder(folder));
            Assert.Equal(key, HallWebKey.Read(folder));
            // Unix file modes cannot be read on Windows, where the call throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, HallWebKey.FileName)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

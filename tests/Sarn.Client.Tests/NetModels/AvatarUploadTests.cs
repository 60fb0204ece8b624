/*
 * Exercises the avatar upload in HttpAPI, with a loopback HTTP server where an answer is needed.
 * UploadFile returns a routine that the tests step themselves with ManualRoutineHost.StepUntil,
 * while ChangeUseAvatar is given a host to start its routine on. The outcome comes back through a
 * callback; the upload tests collect the calls in a list, so a second report would fail the
 * assertion as surely as a wrong one.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Client.Tests.NetModels;

public class AvatarUploadTests
{
    private static readonly byte[] Picture = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];

    [Fact]
    public void NoBytesFailsAtOnceWithoutStartingTheUpload()
    {
        // This host only records the routines it is given, so an empty list proves that no upload
        // began, and a result can only have come from a direct call of the callback.
        var host = new ManualRoutineHost();
        (bool, string)? result = null;

        HttpAPI.ChangeUseAvatar(host, null, "s", (ok, message) => result = (ok, message));

        Assert.Equal((false, HttpAPI.NoAvatarData), result);
        Assert.Empty(host.Routines);
    }

    [Fact]
    public async Task ASuccessfulUploadSendsTheFileWithTheSessionCookie()
    {
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Text(200, "OK", "avatar_42.png"));
        var results = new List<(bool, string)>();

        var routine = HttpAPI.UploadFile(server.BaseUrl, "abc123", Picture, (ok, message) => results.Add((ok, message)));
        ManualRoutineHost.StepUntil(routine);

        Assert.Equal([(true, "avatar_42.png")], results);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/kiro/account/upload-avatar", request.Target);
        Assert.Equal("JSESSIONID=abc123", request.Headers["Cookie"]);
        Assert.StartsWith("multipart/form-data", request.Headers["Content-Type"]);
        // Latin-1 maps each byte to one character, so the binary picture can be searched for as
        // text. UTF-8 would replace the lone 0x89 and blur the comparison.
        var body = Encoding.Latin1.GetString(request.Body);
        Assert.Contains("name=file", body);
        Assert.Contains(Encoding.Latin1.GetString(Picture), body);
    }

    [Theory]
    [InlineData(500, "Internal Server Error")]
    [InlineData(403, "Forbidden")]
    public async Task AnErrorStatusFailsAndTheErrorPageIsNotTheAvatarName(int status, string reason)
    {
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Text(status, reason, "<html>error page</html>"));
        var results = new List<(bool ok, string message)>();

        ManualRoutineHost.StepUntil(HttpAPI.UploadFile(server.BaseUrl, "abc", Picture, (ok, message) => results.Add((ok, message))));

        var (ok, message) = Assert.Single(results);
        Assert.False(ok);
        Assert.Equal($"{status} {reason}", message);
        Assert.DoesNotContain("error page", message);
    }

    [Fact]
    public async Task ATimeOutReportsOnce()
    {
        var release = new TaskCompletionSource();
        await using var server = new LoopbackHttpServer(async _ =>
        {
            await release.Task;
            return LoopbackHttpServer.Answer.Text(200, "OK", "late.png");
        });
        var clock = new FakeTimeProvider();
        var results = new List<(bool, string)>();

        var routine = HttpAPI.UploadFile(server.BaseUrl, "abc", Picture, (ok, message) => results.Add((ok, message)), clock: clock);
        // Stepping stops once the server has the request, so the clock is moved while the upload
        // is in flight.
        ManualRoutineHost.StepUntil(routine, () => server.Requests.Count == 1);
        clock.Advance(TimeSpan.FromSeconds(60));
        ManualRoutineHost.StepUntil(routine);
        // Released only after the routine has ended: the held server handler can then finish, and
        // its answer comes too late to count.
        release.SetResult();

        Assert.Equal([(false, SimpleHttpRequest.TimeOutError)], results);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:1")]
    [InlineData("not an address")]
    public void AnAddressThatIsNotHttpIsRefused(string baseUrl)
    {
        var results = new List<(bool, string)>();
        ManualRoutineHost.StepUntil(HttpAPI.UploadFile(baseUrl, "abc", Picture, (ok, message) => results.Add((ok, message))));
        Assert.False(Assert.Single(results).Item1);
    }

    [Fact]
    public void ASessionIdThatWouldBreakTheCookieIsRefused()
    {
        var results = new List<(bool, string)>();
        // A semicolon ends a cookie pair and CR LF ends a header line, so this id would otherwise
        // add a header of its own.
        ManualRoutineHost.StepUntil(HttpAPI.UploadFile("http://127.0.0.1:1", "a;b\r\nX: y", Picture, (ok, message) => results.Add((ok, message))));
        Assert.False(Assert.Single(results).Item1);
    }
}

/*
 * Runs a headless client against the test's own hall: it registers a new account, uploads a
 * picture, fetches it back over HTTP, then repeats the upload with a wrong session. Login and
 * upload report through callbacks, so each step starts a request and then steps client frames
 * until its callback has filled a local variable. The name returned by the first upload forms the
 * download address.
 */
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.EndToEnd.Tests;

/// <summary>The client's avatar upload against the hall's web server.</summary>
[Collection(ClientCollection.Name)]
public sealed class AvatarEndToEndTests : HallTest
{

    [Fact]
    public async Task An_uploaded_avatar_is_named_by_the_hall_and_served_under_that_name()
    {
        using var client = StartClient();
        client.StepUntil(() => client.Progress.Count == 5, "start-up done");
        var failures = new List<string>();
        APILogin.QuickRegister("e2e_" + Guid.NewGuid().ToString("N")[..8], "Pw-9x1z", "0901234567", (_, text) => failures.Add(text));
        client.StepUntil(() => client.Scene == EScene.WorldGameScene || failures.Count > 0, "game selection");
        Assert.Empty(failures);

        // The eight bytes of the PNG signature and four filler bytes; the same twelve must come
        // back.
        byte[] picture = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4];
        (bool Ok, string Text)? answer = null;
        HttpAPI.ChangeUseAvatar(SettingsLocator.Setting.RoutineHost, picture, (ok, text) => answer = (ok, text));
        client.StepUntil(() => answer is not null, "upload answer");
        Assert.True(answer!.Value.Ok, answer.Value.Text);
        Assert.Matches("^[A-Za-z0-9_-]+$", answer.Value.Text);

        using var http = new HttpClient();
        var served = await http.GetByteArrayAsync($"{Hall.HttpUrl}/ukiro/u/{answer.Value.Text}256.jpg");
        Assert.Equal(picture, served);

        // A bad session cookie is a failure, and the error page does not become a name.
        answer = null;
        // The answer was set back to null above; otherwise the next wait would end at once on the
        // first upload's success.
        HttpAPI.ChangeUseAvatar(SettingsLocator.Setting.RoutineHost, picture, "not-a-session", (ok, text) => answer = (ok, text));
        client.StepUntil(() => answer is not null, "refused upload answer");
        Assert.False(answer!.Value.Ok);
        Assert.StartsWith("401", answer.Value.Text);
        client.Quit();
    }
}

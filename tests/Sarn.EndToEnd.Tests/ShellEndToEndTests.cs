/*
 * Follows one account through three runs of the client, driven by API calls instead of widgets.
 * The first run registers, joins a table, leaves and logs out; the second logs in with the
 * remembered name and password and quits while still logged in; the third must then reach game
 * selection by itself. The runs share one client folder, where the saved session lives, so their
 * order matters. The collection defined here is also the one that the other client tests join.
 */
using Sarn.App;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.EndToEnd.Tests;

/// <summary>
/// The client keeps its session, configuration and socket in static members, so two tests running
/// at once would overwrite each other's state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientCollection
{
    public const string Name = "Headless client";
}

[Collection(ClientCollection.Name)]
public sealed class ShellEndToEndTests : HallTest
{

    [Fact]
    public void Register_play_leave_log_out_then_log_in_again_from_the_saved_session()
    {
        var name = "e2e_" + Guid.NewGuid().ToString("N")[..8];
        const string password = "Pw-9x1z";

        using (var client = StartClient())
        {
            // Start-up reports five progress entries when it stops at the login screen, the last
            // one being Done.
            client.StepUntil(() => client.Progress.Count == 5, "start-up done");
            Assert.Equal("Done", client.Progress[^1].Text);
            Assert.Equal(EScene.LoginScene, client.Scene);

            var failures = new List<string>();
            // Success shows as a change of scene and the callback is expected only on refusal, so
            // any entry in the list fails the test.
            APILogin.QuickRegister(name, password, "0901234567", (ok, text) => failures.Add(text));
            client.StepUntil(() => client.Scene == EScene.WorldGameScene || failures.Count > 0, "game selection");
            Assert.Empty(failures);
            var account = APIUser.GetUserInformation()!;
            Assert.Equal(name, account.userName);
            Assert.True(account.gold > 0);

            string? selected = null;
            APIWorldGame.PlayGame(GameType.TLMN, (ok, text) => selected = ok ? "ok" : text);
            client.StepUntil(() => selected != null, "lobby");
            Assert.Equal("ok", selected);
            Assert.Equal(EScene.LobbyScene, client.Scene);

            List<DataRoomInfo>? rooms = null;
            APILobby.GetAllRoom((ok, _, list) => rooms = list);
            client.StepUntil(() => rooms != null, "room list");
            Assert.NotEmpty(rooms!);
            var room = rooms!.OrderBy(r => r.betAmount).First();

            string? joined = null;
            APILobby.JoinRoom(room, (ok, text, code) => joined = ok ? "ok" : text, null);
            client.StepUntil(() => joined != null, "table");
            Assert.Equal("ok", joined);
            Assert.Equal(EScene.GameplayScene, client.Scene);
            Assert.Equal(room.roomId, RoomHandler.Instance.Current!.roomId);
            // The scene value already names the table once the join is answered, but the scene
            // itself loads later; the test waits for it before leaving.
            client.StepUntil(() => client.SceneLoads.Contains("GameplayScene"), "table scene loaded");

            // No hand runs at this table, so the leave request takes the player back to the lobby.
            APIGamePlay.QuitGame(null);
            client.StepUntil(() => client.Scene == EScene.LobbyScene, "back in the lobby");

            var loggedOut = false;
            APIGeneric.LoginOut((ok, _) => loggedOut = ok);
            // No frame is stepped in between, so the callback must have run before LoginOut
            // returned.
            Assert.True(loggedOut);
            Assert.Equal(EScene.LoginScene, client.Scene);
            Assert.Null(APIUser.GetUserInformation());
            Assert.False(SarnMain.Socket.IsConnected);
            client.Quit();
        }

        // After a log-out the next start stops at the login screen, which still has the saved name and password.
        using (var client = StartClient())
        {
            client.StepUntil(() => client.Progress.Count == 5, "start-up after log-out");
            Assert.Equal("Done", client.Progress[^1].Text);
            Assert.Equal(EScene.LoginScene, client.Scene);
            Assert.Equal((name, password), (AppSession.Login.Username, AppSession.Login.Password));
            var failures = new List<string>();
            APILogin.Login(AppSession.Login.Username, AppSession.Login.Password, (ok, text) => failures.Add(text));
            client.StepUntil(() => client.Scene == EScene.WorldGameScene || failures.Count > 0, "game selection after log-in");
            Assert.Empty(failures);
            client.Quit();
        }

        // Read after the client has been disposed. The search gives -1 when the password's UTF-8
        // bytes do not occur in the file.
        var cache = File.ReadAllBytes(Path.Combine(ClientFolder, "Caching.save"));
        Assert.True(cache.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(password)) < 0);

        // The run before quit without logging out, so its session is still valid and this start
        // goes past the login screen.
        using (var again = StartClient())
        {
            again.StepUntil(() => again.Scene == EScene.WorldGameScene, "automatic login");
            Assert.Equal("Logging to System", again.Progress[^1].Text);
            Assert.Equal(name, APIUser.GetUserInformation()!.userName);
            again.Quit();
        }
    }
}

/*
 * Drives password, Facebook and quick-register login, log out, connection loss, reconnect and back
 * navigation through the static API classes, with a test bed playing the server. A test calls
 * APILogin or APIGeneric, then feeds connection results and server commands through `_bed`, and
 * reads the outcome from the recorded socket calls, the current scene, `AppGlobal.Instance` and
 * `AppSession.Login`. Order matters: a login made while disconnected only asks for a connection,
 * and the login request goes out once the connection is reported open. The scene then follows the
 * commands, "auth" leading to game selection and "lj" to the lobby.
 */
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Client.Tests.App;

/// <summary>
/// These tests work on process-wide state (AppGlobal, AppSession, SarnMain), so they join the
/// shared collection, whose tests xUnit does not run in parallel with one another.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class LoginAndExitTests : IDisposable
{
    private readonly AppTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Brings the client to the lobby by the same path a player takes. The session is started first
    /// so that the login can be saved; later tests read "an" and "secret" back from
    /// `AppSession.Login`.
    /// </summary>
    private void LoggedInAtLobby()
    {
        AppSession.Start(true);
        APILogin.Login("an", "secret", null);
        // Set only after Login, so that the login takes the connect-first path; with the flag
        // already up it would be sent at once.
        _bed.Socket.Connected = true;
        _bed.Connection(true);
        _bed.Command("auth", new PB_Auth_Response { UserId = 7, Username = "an", Jar = 10 });
        _bed.Command("lj");
    }

    /// <summary>
    /// The row with both fields empty expects the user name message, which shows that the name is
    /// checked before the password. A refused login calls back once and opens no connection.
    /// </summary>
    [Theory]
    [InlineData("", "p", APILogin.BadUsernameMessage)]
    [InlineData("", "", APILogin.BadUsernameMessage)]
    [InlineData("u", "", APILogin.BadPasswordMessage)]
    public void Password_login_checks_its_fields_in_order(string user, string password, string message)
    {
        var result = new List<(bool, string)>();
        APILogin.Login(user, password, (ok, text) => result.Add((ok, text)));
        Assert.Equal(new[] { (false, message) }, result);
        Assert.Equal(0, _bed.Socket.Connects);
    }

    [Fact]
    public void Logins_are_refused_outside_the_login_scene()
    {
        // The lobby stands for a scene other than login. The three entry points must refuse with
        // the same message, one callback each, hence the three repeats.
        LoggedInAtLobby();
        var result = new List<string>();
        APILogin.Login("u", "p", (_, text) => result.Add(text));
        APILogin.LoginFacebook("1", "t", (_, text) => result.Add(text));
        APILogin.QuickRegister("u", "p", "0", (_, text) => result.Add(text));
        Assert.Equal(Enumerable.Repeat(APILogin.NotLoginSceneMessage, 3), result);
    }

    [Fact]
    public void Social_login_needs_a_token_but_not_an_id()
    {
        var result = new List<string>();
        APILogin.LoginFacebook("123", "", (_, text) => result.Add(text));
        Assert.Equal(new[] { APILogin.BadTokenMessage }, result);
        // An empty id passes: no second message arrives, and the single connect counted below
        // comes from this call, since the one without a token stopped before the socket.
        APILogin.LoginFacebook("", "tok", (_, text) => result.Add(text));
        Assert.Single(result);
        Assert.Equal(1, _bed.Socket.Connects);
        Assert.Equal(2, AppGlobal.Instance.loginType);
    }

    /// <summary>
    /// The kind chosen by the API call is held until the connection opens and then travels as text
    /// in parameter "$". For kind 2 the Facebook id takes the place of the user name, so "55" is
    /// expected instead of "an".
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(2, "2")]
    [InlineData(3, "3")]
    public void The_connection_sends_the_login_of_the_stored_kind(int kind, string wireKind)
    {
        switch (kind)
        {
            case 1: APILogin.Login("an", "pw", null); break;
            case 2: APILogin.LoginFacebook("55", "tok", null); break;
            case 3: APILogin.QuickRegister("an", "pw", "0900", null); break;
        }
        // Asking for a connection must not send anything yet; the login request appears only after
        // the connection is reported open.
        Assert.Equal(1, _bed.Socket.Connects);
        Assert.Empty(_bed.Socket.Requests);
        _bed.Connection(true);
        var login = Assert.Single(_bed.Socket.Logins);
        Assert.Equal(wireKind, login.Parameters!.GetString("$"));
        Assert.Equal(kind == 2 ? "55" : "an", login.UserName);
    }

    [Fact]
    public void Login_while_connected_sends_at_once_and_the_auth_answer_clears_the_slot_without_calling_it()
    {
        // With the socket already up, Login skips the connect step, so one login is recorded and
        // no connect.
        _bed.Socket.Connected = true;
        var calls = 0;
        APILogin.Login("an", "pw", (_, _) => calls++);
        Assert.Single(_bed.Socket.Logins);
        Assert.Equal(0, _bed.Socket.Connects);
        _bed.Command("auth", new PB_Auth_Response { UserId = 1 });
        // A successful login is announced by the scene change, not by the callback: the answer
        // empties the slot and drops the callback uncalled.
        Assert.Equal(0, calls);
        Assert.Null(SceneLogin.Instance.onLoginCallback);
    }

    [Fact]
    public void A_failed_connection_fails_the_pending_login()
    {
        var result = new List<(bool, string)>();
        APILogin.Login("an", "pw", (ok, text) => result.Add((ok, text)));
        _bed.Connection(false);
        Assert.Equal(new[] { (false, SceneGeneric.ConnectFailedMessage) }, result);
        Assert.Empty(_bed.Socket.Requests);
        // The first failure used up the callback, so a second one finds an empty slot and must not
        // report again.
        _bed.Connection(false);
        Assert.Single(result);
    }

    [Fact]
    public void A_connection_without_a_login_kind_sends_nothing()
    {
        // No login call came before, so the opened connection finds no stored kind and has nothing
        // to send.
        _bed.Connection(true);
        Assert.Empty(_bed.Socket.Requests);
    }

    [Fact]
    public void Log_out_resets_the_session_but_keeps_metadata_and_the_first_socket_handler()
    {
        LoggedInAtLobby();
        var meta = new DataMetaInfo { mainternanceMessage = "" };
        AppGlobal.Instance.metadata = meta;
        AppGlobal.Instance.AddDataChat(new DataChat("hi"));
        var handler = SarnMain.Socket;
        var order = new List<string>();
        // Records the disconnect count at the moment of the callback. The expected
        // "callback:True:0" means the caller is told before the socket is closed.
        APIGeneric.LoginOut((ok, _) => order.Add("callback:" + ok + ":" + _bed.Socket.Disconnects));

        Assert.Equal(new[] { "callback:True:0" }, order);
        Assert.Equal(1, _bed.Socket.Disconnects);
        Assert.Equal(EScene.LoginScene, _bed.Scene);
        var global = AppGlobal.Instance;
        Assert.Same(meta, global.metadata);
        Assert.Null(global.mUserInfo);
        Assert.Null(global.jar);
        Assert.Null(global.dataChatGamePlay);
        Assert.Equal(("", "", 0), (global.username, global.password, global.loginType));
        Assert.NotNull(global.cardItemsHistory);
        Assert.Null(RoomHandler.Instance.Current);
        // `SarnMain.Socket` keeps the handler it had before log out, while
        // `SocketHandler.Instance` is a different object afterwards. Code that sends or listens
        // after a log out must not take the two for the same handler.
        Assert.Same(handler, SarnMain.Socket);
        Assert.NotSame(handler, SocketHandler.Instance);
        // The saved login keeps the name and password for the login screen, but no longer logs in by itself.
        Assert.Equal(("", "an", "secret"), (AppSession.Login.Time, AppSession.Login.Username, AppSession.Login.Password));
    }

    [Fact]
    public void The_next_login_after_log_out_goes_through_the_first_socket_with_both_receivers()
    {
        LoggedInAtLobby();
        // A null callback is accepted here, as it is by Login.
        APIGeneric.LoginOut(null);
        APILogin.Login("an", "secret", null);
        _bed.Connection(true);
        _bed.Command("auth", new PB_Auth_Response { UserId = 7 });
        Assert.Equal(EScene.WorldGameScene, _bed.Scene);
        // One login from the helper and one from the second round; a handler attached twice would
        // raise this count.
        Assert.Equal(2, _bed.Socket.Logins.Count);
        _bed.Command("lj");
        var lists = 0;
        // No list is cached after the reset, so the callback waits. It runs once when "rs"
        // arrives, which shows that the lobby still receives commands through the kept socket.
        APILobby.GetAllRoom((_, _, _) => lists++);
        var rooms = new PBRoomList();
        rooms.GoldRooms.Add(new PBRoom { RoomId = 1 });
        _bed.Command("rs", rooms, "c");
        Assert.Equal(1, lists);
    }

    /// <summary>
    /// Reason "idle" is acted on with or without a logged-in user, "unknown" only when the client
    /// has left the login scene, and "kick" not at all. Where nothing is done, the user data and
    /// the disconnect count must stay as they were.
    /// </summary>
    [Theory]
    [InlineData("idle", true, true)]
    [InlineData("unknown", true, true)]
    [InlineData("unknown", false, false)]
    [InlineData("idle", false, true)]
    [InlineData("kick", true, false)]
    public void Connection_lost_returns_to_login_and_asks_to_reconnect_for_idle_and_for_unknown_outside_login(
        string reason, bool loggedIn, bool acted)
    {
        if (loggedIn) LoggedInAtLobby();
        var asked = new List<(string, EScene)>();
        SarnMain.Dispatcher.onReconnect += text => asked.Add((text, _bed.Scene));
        var disconnects = _bed.Socket.Disconnects;
        var user = AppGlobal.Instance.mUserInfo;

        _bed.ConnectionLost(reason);

        if (!acted)
        {
            Assert.Empty(asked);
            Assert.Equal(disconnects, _bed.Socket.Disconnects);
            Assert.Same(user, AppGlobal.Instance.mUserInfo);
            return;
        }
        var (text, sceneWhenAsked) = Assert.Single(asked);
        Assert.Equal(SceneGeneric.ReconnectQuestion, text);
        // "idle" resets first and then asks; "unknown" asks from the scene it was in.
        Assert.Equal(reason == "idle" || !loggedIn ? EScene.LoginScene : EScene.LobbyScene, sceneWhenAsked);
        Assert.Equal(EScene.LoginScene, _bed.Scene);
        Assert.Null(AppGlobal.Instance.mUserInfo);
        if (loggedIn) Assert.Equal("an", AppSession.Login.Username);
        // Unlike log out, a lost connection keeps the login time, so the saved login can still be
        // used to reconnect.
        if (loggedIn) Assert.NotEqual("", AppSession.Login.Time);
    }

    [Fact]
    public void Reconnect_logs_in_again_with_the_saved_login_and_lands_on_game_selection()
    {
        AppSession.Start(true);
        // Although the record was saved from the register form, Reconnect uses it as a password
        // login: kind 1, not the register kind 3.
        AppSession.Login.SaveRegisterForm("an", "pw", "0900");
        APILogin.Reconnect(null);
        Assert.Equal(1, AppGlobal.Instance.loginType);
        Assert.Equal(1, _bed.Socket.Connects);
        _bed.Connection(true);
        Assert.Equal("1", Assert.Single(_bed.Socket.Logins).Parameters!.GetString("$"));

        AppSession.Login.Clear();
        // Clear keeps the name and password but empties the time, and that is enough for Reconnect
        // to do nothing; the connect count stays at 1.
        APILogin.Reconnect(null);
        Assert.Equal(1, _bed.Socket.Connects);
    }

    [Fact]
    public void Disconnect_goes_to_login_without_resetting_and_back_disconnects_only_in_selection_and_lobby()
    {
        // In the login scene going back leaves the socket alone; the same call from the lobby
        // below raises the count to 1.
        APIGeneric.BackScene(null);
        Assert.Equal(0, _bed.Socket.Disconnects);
        LoggedInAtLobby();
        APIGeneric.BackScene(null);
        Assert.Equal(1, _bed.Socket.Disconnects);
        var user = AppGlobal.Instance.mUserInfo;
        APIGeneric.Disconnect(null);
        Assert.Equal(2, _bed.Socket.Disconnects);
        Assert.Equal(EScene.LoginScene, _bed.Scene);
        // Disconnect changes the scene and closes the socket but keeps the very same user object,
        // whereas LoginOut sets it to null.
        Assert.Same(user, AppGlobal.Instance.mUserInfo);
    }
}

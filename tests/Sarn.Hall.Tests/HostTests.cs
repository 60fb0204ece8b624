/*
 * Tests the hall from outside, through its web routes, its socket and its admin console, and
 * checks that these act on the same accounts, sessions and tables. HostTests and AdminConsoleTests
 * each get one running hall for the whole class, so their tests use distinct player names and undo
 * the settings they switch. HostStartTests starts halls of its own to cover busy ports, stopping
 * and restarting on stored data. A socket test connects a Probe, waits for the connection event,
 * logs in, and then sends a request and waits for its answer in turn.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Sarn.Hall.Web;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests;

public sealed class HostTests(HostFixture f) : IClassFixture<HostFixture>
{
    [Fact]
    public async Task Metadata_names_the_socket_port_and_switches_notices()
    {
        // The query describes a client; the requests further down leave it out and are answered
        // too.
        var meta = PB_ServerMetaData.Parser.ParseFrom(await f.Http.GetByteArrayAsync("/kiro/meta?d=a&v=10702&i=orza.works.kiro"));
        Assert.Equal(f.Host.SocketPort, meta.Server.Port);
        // The address is one number with the first part in the highest byte: 0x7F, 0, 0, 1 is
        // 127.0.0.1.
        Assert.Equal(0x7F000001, meta.Server.Ip);
        Assert.Equal("", meta.MainternanceMessage);
        Assert.Null(meta.VersionUpdate);
        Assert.NotEmpty(meta.ForgetPasswordSMS.Shorcode);
        Assert.NotEmpty(meta.SupportInfo.Phone);

        try
        {
            // The escapes are UTF-8: %E1%BA%A3 is "ả" and %C3%AC is "ì", so the hall must decode
            // them to give the text compared below.
            Assert.True((await f.Http.PostAsync("/admin/maintenance?text=B%E1%BA%A3o%20tr%C3%AC", null)).IsSuccessStatusCode);
            Assert.True((await f.Http.PostAsync("/admin/update?version=2.0&force=true&url=https://x", null)).IsSuccessStatusCode);
            meta = PB_ServerMetaData.Parser.ParseFrom(await f.Http.GetByteArrayAsync("/kiro/meta"));
            Assert.Equal("Bảo trì", meta.MainternanceMessage);
            Assert.True(meta.VersionUpdate.ForceUpdate);
        }
        finally
        {
            // the fixture's hall serves the other tests of the class: switched back whatever happened
            await f.Http.PostAsync("/admin/maintenance", null);
            // Posting either route without parameters switches its notice off, which the last
            // three checks confirm.
            await f.Http.PostAsync("/admin/update", null);
        }
        meta = PB_ServerMetaData.Parser.ParseFrom(await f.Http.GetByteArrayAsync("/kiro/meta"));
        Assert.Equal("", meta.MainternanceMessage);
        Assert.Null(meta.VersionUpdate);
    }

    /// <summary>
    /// Declares image/png whatever the bytes are, so a refusal for the wrong type must come from
    /// looking at the content.
    /// </summary>
    private static MultipartFormDataContent Upload(byte[] data, string part = "file")
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(data);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, part, "avatar.png");
        return form;
    }

    /// <summary>
    /// A null session sends no cookie at all, which is a different case from a cookie with an
    /// unknown id.
    /// </summary>
    private Task<HttpResponseMessage> PostAvatar(string? session, HttpContent content)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/kiro/account/upload-avatar") { Content = content };
        if (session is not null) request.Headers.Add("Cookie", $"JSESSIONID={session}");
        return f.Http.SendAsync(request);
    }

    [Fact]
    public async Task Avatar_upload_needs_a_live_session_and_one_small_picture()
    {
        var session = f.WebSession("avatar1");
        var png = AvatarStore.Png(4, 4, (x, y) => ((byte)x, (byte)y, 0));

        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAvatar(null, Upload(png))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAvatar("0123456789abcdef0123456789abcdef", Upload(png))).StatusCode);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await PostAvatar(session, Upload("not a picture"u8.ToArray()))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAvatar(session, Upload(png, "picture"))).StatusCode);
        // Starts with a real PNG and is one byte over the limit, so that its size is the reason
        // for the refusal and not its content.
        var big = new byte[f.Host.Options.MaxAvatarBytes + 1];
        png.CopyTo(big, 0);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await PostAvatar(session, Upload(big))).StatusCode);

        var ok = await PostAvatar(session, Upload(png));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        var name = await ok.Content.ReadAsStringAsync();
        // The name becomes part of a URL, so it may hold only letters, digits, "_" and "-".
        Assert.Matches("^[A-Za-z0-9_-]+$", name);
        Assert.Equal(name, f.Host.Services.Accounts.FindByName("avatar1")!.Avatar);
        // The address is the stored name followed by "256.jpg". The ending is fixed: the bytes
        // come back as uploaded, and the content type says PNG.
        var picture = await f.Http.GetAsync($"/ukiro/u/{name}256.jpg");
        Assert.Equal("image/png", picture.Content.Headers.ContentType!.MediaType);
        Assert.Equal(png, await picture.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A well-formed name that nobody has gets the default picture, while a name with other
    /// characters or without the "256" ending is not found. Uri folds the plain "../" parts before
    /// sending, so that case asks for /etc/passwd256.jpg; the "%2F" case keeps its escapes.
    /// </summary>
    [Theory]
    [InlineData("/ukiro/u/nobody256.jpg", HttpStatusCode.OK)]            // the default picture
    [InlineData("/ukiro/u/..%2F..%2Fhall.db256.jpg", HttpStatusCode.NotFound)]
    [InlineData("/ukiro/u/a.b256.jpg", HttpStatusCode.NotFound)]
    [InlineData("/ukiro/u/../../etc/passwd256.jpg", HttpStatusCode.NotFound)]
    [InlineData("/ukiro/u/abc.jpg", HttpStatusCode.NotFound)]
    public async Task Avatar_names_are_checked(string path, HttpStatusCode status)
    {
        var answer = await f.Http.GetAsync(path);
        Assert.Equal(status, answer.StatusCode);
        if (status == HttpStatusCode.OK) Assert.Equal(AvatarStore.Default, await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_player_logs_in_over_the_socket_and_goes_to_a_table()
    {
        using var alice = new Probe(f.Host.SocketPort);
        await alice.WaitEvent(RealtimeEventType.Connection);
        alice.Client.Send(new LoginRequest("sock_alice", "", "1w", ShellFixture.Registration("pw", "0901234567")));
        var auth = await alice.Wait<PB_Auth_Response>(S2C.AUTH_CMD);
        Assert.Equal("sock_alice", auth.Username);
        // Waiting for the leaderboard also discards the login answers queued before it, so that
        // the next waits see what the following requests bring.
        await alice.Wait(S2C.GOLD_LEADERBOAD);

        alice.Client.Send(new ExtensionRequest("sg", new ParamObject().PutByte("g", 2)));
        await alice.Wait(S2C.JOIN_LOBBY_ROOM);
        // The list follows the lobby answer and sits under "c", not the usual "m".
        Assert.NotEmpty((await alice.Wait<PBRoomList>(S2C.GET_ROOMS, "c")).GoldRooms);
        alice.Client.Send(new ExtensionRequest("pls", new ParamObject().PutByte("i", 1)));
        var join = await alice.Wait<PB_RoomJoin>(S2C.JOIN_ROOM);

        // The room id goes with the request itself, outside its parameters; chat and leaving both
        // name the table this way.
        alice.Client.Send(new ExtensionRequest("pm", new ParamObject().PutString("m", "chào"), join.RoomId));
        var chat = await alice.Wait(S2C.PUBLIC_MESSAGE_COMMAND);
        Assert.Equal("chào", PBPublicMessage.Parser.ParseFrom(chat.GetByteArray("m")).Message);

        // Leaving a table puts the player back in the lobby, hence the same answer as after
        // choosing a game.
        alice.Client.Send(new ExtensionRequest("lr", new ParamObject(), join.RoomId));
        await alice.Wait(S2C.JOIN_LOBBY_ROOM);

        // a refused login keeps the socket open for another try
        using var bob = new Probe(f.Host.SocketPort);
        await bob.WaitEvent(RealtimeEventType.Connection);
        bob.Client.Send(new LoginRequest("sock_alice", "", "1w", ShellFixture.PasswordLogin("wrong")));
        Assert.Equal(HallCodes.WrongPassword, (await bob.Wait<PB_Error>(S2C.ERROR_COMMAND)).ErrorCode);
        Assert.True(bob.Client.IsConnected);
        // Registers on the very connection whose login was just refused.
        bob.Client.Send(new LoginRequest("sock_bob", "", "1w", ShellFixture.Registration("pw", "0901234567")));
        await bob.Wait(S2C.AUTH_CMD);
        // Gives bob enough for the 200,000 he sends and the fee on top.
        f.Host.Services.Wallet.Credit(f.Host.Services.Accounts.FindByName("sock_bob")!.Id, 1_000_000, "test", "").Require();

        bob.Client.Send(new ExtensionRequest("tg", new ParamObject().PutInt("$", 200_000).PutString("n", "sock_alice").PutString("m", "quà")));
        Assert.Equal("sock_alice", (await bob.Wait(S2C.TRANSFER_MONEY)).GetString("n"));
        // The receipt arrives on alice's own socket without a request from her. It shows the full
        // 200,000, so the fee falls on the sender.
        var receipt = Assert.Single((await alice.Wait<PBReceiptList>(S2C.M_COMMAND)).Receipts);
        Assert.Equal(auth.UserId, receipt.UserId);
        Assert.Equal(200_000, receipt.GoldAmount);
    }

    [Fact]
    public async Task A_dropped_link_resumes_the_same_seat_and_a_logout_frees_it()
    {
        // A probe gets 0 reconnection seconds unless told otherwise; this test needs a window in
        // which the client can resume.
        using var probe = new Probe(f.Host.SocketPort, reconnectionSeconds: 20);
        await probe.WaitEvent(RealtimeEventType.Connection);
        probe.Client.Send(new LoginRequest("resumer", "", "1w", ShellFixture.Registration("pw", "0901234567")));
        await probe.Wait(S2C.GOLD_LEADERBOAD);
        probe.Client.Send(new ExtensionRequest("sg", new ParamObject().PutByte("g", 1)));
        await probe.Wait(S2C.GET_ROOMS);
        probe.Client.Send(new ExtensionRequest("pls", new ParamObject().PutByte("i", 0)));
        var join = await probe.Wait<PB_RoomJoin>(S2C.JOIN_ROOM);

        // Single also asserts that the player is alone at the table. The last checks depend on it,
        // because the table disappears when its only player logs out.
        var session = f.Host.Shell.TablesOf(GameKinds.Phom).Single(t => t.Id == join.RoomId).People.Single().Player!;
        // drop the link as a network failure would; the session waits for the client to resume it
        f.Host.RealtimeServer.FindSessionByUser("resumer")!.DropConnection();
        await probe.WaitEvent(RealtimeEventType.ConnectionResume);

        // Chats in the old room without joining again; an answer shows that the seat outlived the
        // drop.
        probe.Client.Send(new ExtensionRequest("pm", new ParamObject().PutString("m", "vẫn đây"), join.RoomId));
        Assert.Equal("vẫn đây", (await probe.Wait<PBPublicMessage>(S2C.PUBLIC_MESSAGE_COMMAND)).Message);
        // It must be the same object, not an equal one: a new session would have lost the link to
        // the seat.
        Assert.Same(session, f.Host.Shell.SessionOf(session.Connection.Id));

        probe.Client.Send(new LogoutRequest());
        await probe.WaitEvent(RealtimeEventType.Logout);
        Assert.DoesNotContain(f.Host.Shell.TablesOf(GameKinds.Phom), t => t.Id == join.RoomId);
        // Logging out ends the web session too, so its id no longer leads to an account.
        Assert.Null(f.Host.Shell.AccountForWebSession(session.SessionId));
        // The socket stays usable after a logout, and the account can log in again over it.
        probe.Client.Send(new LoginRequest("resumer", "", "1w", ShellFixture.PasswordLogin("pw")));
        await probe.Wait(S2C.AUTH_CMD);
    }

    [Fact]
    public async Task The_social_login_stand_in_issues_tokens_the_socket_login_accepts()
    {
        var answer = await (await f.Http.PostAsync("/kiro/social/login", new FormUrlEncodedContent([new("name", "Lan Anh")]))).Content
            .ReadFromJsonAsync<SocialLoginAnswer>();
        Assert.NotNull(answer);
        // The name is required; a post without one is a bad request.
        Assert.Equal(HttpStatusCode.BadRequest, (await f.Http.PostAsync("/kiro/social/login", null)).StatusCode);

        using var probe = new Probe(f.Host.SocketPort);
        await probe.WaitEvent(RealtimeEventType.Connection);
        // The issued id takes the place of the user name and the token that of the password.
        probe.Client.Send(new LoginRequest(answer.Id, "", "1w", ShellFixture.SocialLogin(answer.Token)));
        var auth = await probe.Wait<PB_Auth_Response>(S2C.AUTH_CMD);
        Assert.Equal(answer.Id, auth.FbId.ToString());
        Assert.Equal("Lan Anh", auth.Fullname);

        var picture = await f.Http.GetAsync($"/social/{answer.Id}/picture");
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);

        var receipt = await (await f.Http.PostAsync("/kiro/store/buy?product=sarn.gold.45k", null)).Content.ReadFromJsonAsync<StoreAnswer>();
        Assert.NotNull(receipt);
        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.PostAsync("/kiro/store/buy?product=free.gold", null)).StatusCode);
        // Hands the store's signature and JSON on exactly as issued. The socket side must accept
        // them and credit the 45,000 of the product "sarn.gold.45k".
        probe.Client.Send(new ExtensionRequest("iapG", new ParamObject().PutString("s", receipt.Signature).PutString("r", receipt.Json)));
        Assert.Equal(45_000, Assert.Single((await probe.Wait<PBReceiptList>(S2C.M_COMMAND)).Receipts).GoldAmount);
    }

    [Fact]
    public async Task The_admin_api_pushes_to_players()
    {
        using var probe = new Probe(f.Host.SocketPort);
        await probe.WaitEvent(RealtimeEventType.Connection);
        probe.Client.Send(new LoginRequest("admin_target", "", "1w", ShellFixture.Registration("pw", "0901234567")));
        await probe.Wait(S2C.GOLD_LEADERBOAD);

        var notice = await f.Http.PostAsync("/admin/notice", new FormUrlEncodedContent([new("user", "admin_target"), new("text", "Xin chào")]));
        // For a notice, Count is the number of players it reached.
        Assert.Equal(1, (await notice.Content.ReadFromJsonAsync<AdminAnswer>())!.Count);
        Assert.Equal("Xin chào", (await probe.Wait<PB_Error>(S2C.ADMIN_MESSAGE)).ErrorMessage);

        await f.Http.PostAsync("/admin/mail", new FormUrlEncodedContent([new("user", "admin_target"), new("title", "Thư"), new("content", "Nội dung")]));
        Assert.Equal("Thư", Assert.Single((await probe.Wait<PB_Messages>(S2C.NEW_MESSAGE)).Messages).Title);
        Assert.Equal(HttpStatusCode.BadRequest, (await f.Http.PostAsync("/admin/mail?user=ghost&title=a&content=b", null)).StatusCode);

        // The player sits at no table yet, and the request is refused; the table route is used
        // again below once a seat is taken.
        Assert.Equal(HttpStatusCode.BadRequest, (await f.Http.PostAsync("/admin/table?user=admin_target&trigger=receipts", null)).StatusCode);
        probe.Client.Send(new ExtensionRequest("sg", new ParamObject().PutByte("g", 2)));
        // Sent without waiting for the answer to "sg", so it relies on the hall handling one
        // connection's requests in order.
        probe.Client.Send(new ExtensionRequest("pls", new ParamObject().PutByte("i", 0)));
        var join = await probe.Wait<PB_RoomJoin>(S2C.JOIN_ROOM);
        var chat = await f.Http.PostAsync("/admin/table?user=admin_target&trigger=chat-empty", null);
        // For this route Count carries the id of the table, not a number of players.
        Assert.Equal(join.RoomId, (await chat.Content.ReadFromJsonAsync<AdminAnswer>())!.Count);
        Assert.NotEqual(0, (await probe.Wait<PBPublicMessage>(S2C.PUBLIC_MESSAGE_COMMAND)).Position); // the seat of nobody

        await f.Http.PostAsync("/admin/drop?user=admin_target&reason=idle", null);
        var lost = await probe.WaitEvent(RealtimeEventType.ConnectionLost);
        // The reason given to the admin route must reach the client with the event that reports
        // the loss.
        Assert.Equal("idle", lost.Params[RealtimeEventKey.Reason]);
    }
}

/// <summary>
/// Covers starting and stopping, so each test builds its own halls instead of sharing a fixture.
/// </summary>
public sealed class HostStartTests
{
    [Fact]
    public async Task A_served_port_is_reported_and_try_start_leaves_it_to_the_running_hall()
    {
        await using var first = await HallHost.StartAsync(new HallOptions { InMemory = true, SocketPort = 0, HttpPort = 0, PasswordIterations = 1000, TestCardsPerValue = 1 });
        // Only the socket port clashes; port 0 for the web keeps the other one out of the way, so
        // the exception must name the socket port.
        var sameSocket = new HallOptions { InMemory = true, SocketPort = first.SocketPort, HttpPort = 0, PasswordIterations = 1000, TestCardsPerValue = 1 };
        var e = await Assert.ThrowsAsync<HallPortInUseException>(() => HallHost.StartAsync(sameSocket));
        Assert.Equal(first.SocketPort, e.Port);
        var sameHttp = new HallOptions { InMemory = true, SocketPort = 0, HttpPort = first.HttpPort, PasswordIterations = 1000, TestCardsPerValue = 1 };
        // Where StartAsync throws for a busy port, TryStartAsync returns null, here with the web
        // port as the one in use.
        Assert.Null(await HallHost.TryStartAsync(sameHttp));
    }

    [Fact]
    public async Task A_taken_socket_port_leaves_the_web_port_free()
    {
        await using var first = await HallHost.StartAsync(new HallOptions { InMemory = true, SocketPort = 0, HttpPort = 0, PasswordIterations = 1000, TestCardsPerValue = 1 });
        // Binding to port 0 finds a free port. It is released again at once, so that the failed
        // start and the later check can use that same number.
        var free = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        free.Start();
        var webPort = ((System.Net.IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        // Warming up the web routes is switched on so that the check also covers a start that
        // fails with this work requested.
        var options = new HallOptions { InMemory = true, SocketPort = first.SocketPort, HttpPort = webPort, PasswordIterations = 1000, TestCardsPerValue = 1, WarmUpWeb = true };
        var e = await Assert.ThrowsAsync<HallPortInUseException>(() => HallHost.StartAsync(options));
        Assert.Equal(first.SocketPort, e.Port);
        var again = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, webPort);
        again.Start(); // throws while a web server of the failed start listens
        again.Stop();
    }

    [Fact]
    public async Task A_hall_that_warms_its_web_routes_answers_the_metadata_and_stops_at_once()
    {
        var hall = await HallHost.StartAsync(new HallOptions { InMemory = true, SocketPort = 0, HttpPort = 0, PasswordIterations = 1000, TestCardsPerValue = 1, WarmUpWeb = true });
        try
        {
            using var client = new HttpClient();
            // This client has no web key header, so the metadata must be readable without it.
            using var answer = await client.GetAsync($"http://127.0.0.1:{hall.HttpPort}/kiro/meta");
            Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        }
        finally
        {
            await hall.StopAsync();
        }
        // Stopping a hall that has already stopped must return without an exception.
        await hall.StopAsync();
    }

    [Fact]
    public async Task A_hall_in_a_data_folder_keeps_its_accounts_and_secret()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sarn-hall-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Builds fresh options for each start, so that the folder is all the two halls have in
            // common.
            HallOptions Options() => new() { DataFolder = folder, SocketPort = 0, HttpPort = 0, PasswordIterations = 1000, TestCardsPerValue = 1, RedemptionAutoApprove = null };
            string token;
            await using (var hall = await HallHost.StartAsync(Options()))
            {
                hall.Services.Accounts.Register("keeper", "pw", "0901234567").Require();
                token = hall.Services.SocialTokens.Issue("Keeper").Token;
            }
            await using (var hall = await HallHost.StartAsync(Options()))
            {
                Assert.True(hall.Services.Accounts.Login("keeper", "pw").Ok);
                // Issuing again for the same name is how the test learns the social id. The first
                // hall's token must verify against it, so both the id and the signing secret have
                // to survive the restart.
                var id = hall.Services.SocialTokens.Issue("Keeper").SocialId.ToString();
                Assert.NotNull(hall.Services.SocialTokens.Verify(token, id));
            }
            Assert.True(File.Exists(Path.Combine(folder, HallHost.DatabaseFileName)));
        }
        finally
        {
            // Releases the pooled SQLite connections, which would otherwise keep the database file
            // open while the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The folder may be missing if the first start failed before creating it.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}

/// <summary>
/// Calls the console directly and reads its effects from a fake connection and from the host's
/// options. As a separate class it gets its own hall, so the update notice it sets can't reach
/// HostTests.
/// </summary>
public sealed class AdminConsoleTests(HostFixture f) : IClassFixture<HostFixture>
{
    [Fact]
    public void Console_commands_reach_the_shell_and_the_metadata()
    {
        var c = new FakeConnection(424242);
        Assert.True(f.Host.Shell.Login(c, "console_user", "1w", ShellFixture.Registration("pw", "0901234567")));
        // "@" and a name address one player, and everything after that is the text, spaces
        // included.
        Assert.Equal("sent to 1", AdminConsole.Execute(f.Host, "notice @console_user Xin chào bạn"));
        Assert.Equal("Xin chào bạn", c.Last<PB_Error>(S2C.ADMIN_MESSAGE).ErrorMessage);
        // Title and content may both contain spaces, so "|" separates them.
        Assert.StartsWith("mail", AdminConsole.Execute(f.Host, "mail console_user Tiêu đề | Nội dung thư"));
        Assert.Equal("Nội dung thư", Assert.Single(c.Last<PB_Messages>(S2C.NEW_MESSAGE).Messages).Content);
        AdminConsole.Execute(f.Host, "update 2.1 force https://sarn.example/get");
        // The command gives no message text, so one is made from the version: "2.1" yields "Đã có
        // phiên bản 2.1."
        Assert.Equal(new VersionUpdateSettings("2.1", "Đã có phiên bản 2.1.", "https://sarn.example/get", true), f.Host.Options.Meta.VersionUpdate);
        // Without arguments the command clears the notice, like the web route without parameters.
        AdminConsole.Execute(f.Host, "update");
        Assert.Null(f.Host.Options.Meta.VersionUpdate);
        Assert.Equal("dropped", AdminConsole.Execute(f.Host, "drop console_user idle"));
        Assert.Equal("idle", c.DisconnectReason);
        Assert.Equal("unknown command (help lists them)", AdminConsole.Execute(f.Host, "reboot"));
        // A blank line is no error and gets an empty answer, unlike an unknown word.
        Assert.Equal("", AdminConsole.Execute(f.Host, "   "));
    }
}

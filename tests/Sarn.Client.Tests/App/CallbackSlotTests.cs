/*
 * Checks how server commands reach the callbacks that API calls leave in slots on the scene
 * singletons. A test makes requests through the API classes or fills slots by hand, then feeds
 * commands into the test bed as if the hall had sent them, and compares what the callbacks logged.
 * Later tests cover session data that commands update without a request: inbox, balance, account
 * and pushed configuration. The slots and session records live in static singletons, so a test
 * depends on the bed for its starting state, and requests must precede the command that answers
 * them.
 */
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Client.Tests.App;

/// <summary>
/// Tests that share an xUnit collection do not run in parallel with each other. That matters here
/// because the scene singletons, the dispatcher and AppGlobal are shared by the whole process.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class CallbackSlotTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, theory rows included, so a bed
    /// serves one case and is disposed after it.
    /// </summary>
    private readonly AppTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The factories write to one shared list, so comparing that list checks the order of the
    /// answers across slots as well as their content.
    /// </summary>
    private sealed class Calls
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// The name is captured when the callback is made, so a log entry tells which slot was
        /// answered. A failed login with text x reads "login:False:x".
        /// </summary>
        public DelegateAPICallback Plain(string name) => (ok, text) => Log.Add($"{name}:{ok}:{text}");
        /// <summary>
        /// Same as above with the code at the end. An answer with no text and code 0 reads
        /// "join:True::0", the two colons enclosing the missing text.
        /// </summary>
        public DelegateAPICallbackInt WithCode(string name) => (ok, text, code) => Log.Add($"{name}:{ok}:{text}:{code}");
    }

    /// <summary>
    /// Brings the client to the lobby by replaying the login answer followed by the lobby answer,
    /// with no request made for either.
    /// </summary>
    private void ToLobby()
    {
        _bed.Command("auth", new PB_Auth_Response { UserId = 1, Username = "u" });
        _bed.Command("lj");
    }

    /// <summary>
    /// Fills the slots an error must fail together with slots it must leave alone, then sends a
    /// single error. The untouched slots would show up as extra log entries if the error reached
    /// them.
    /// </summary>
    [Fact]
    public void Error_fails_exactly_the_login_selection_lobby_and_server_message_slots()
    {
        var calls = new Calls();
        SceneLogin.Instance.onLoginCallback = calls.Plain("login");
        SceneWorldGame.Instance.onPlayGameCallback = calls.Plain("play");
        var lobby = SceneLobby.Instance;
        lobby.onJoinRoomCallback = calls.WithCode("join");
        lobby.onQuickJoinRoomCallback = calls.WithCode("quick");
        lobby.onCreateRoomCallback = calls.WithCode("create");
        var generic = SceneGeneric.Instance;
        generic.onAdminMessageCallback = calls.Plain("admin");
        generic.onChangePasswordCallback = calls.Plain("pass");
        generic.onReadMessageCallBack = calls.Plain("read");
        generic.onDeleteMessageCallback = calls.Plain("delete");
        generic.onTransferMessageCallback = calls.Plain("transfer");
        SceneGameplay.Instance.onQuitGameCallback = calls.Plain("quit");
        // Ignores its arguments, since this callback must not run at all; a "rooms" entry would
        // make the log comparison fail.
        lobby.onGetAllRoom = (_, _, _) => calls.Log.Add("rooms");
        var notices = new List<(EMessage, string)>();
        SarnMain.Dispatcher.onNoticeMessage += (k, t) => notices.Add((k, t));

        _bed.Command("er", new PB_Error { ErrorMessage = "Sai mật khẩu", ErrorCode = 4 });

        // The comparison is ordered: the server message slot is answered first, then login, game
        // selection, join, quick join and create. Slots that take a code also receive the 4 from
        // the error.
        Assert.Equal(new[]
        {
            "admin:False:Sai mật khẩu", "login:False:Sai mật khẩu", "play:False:Sai mật khẩu",
            "join:False:Sai mật khẩu:4", "quick:False:Sai mật khẩu:4", "create:False:Sai mật khẩu:4",
        }, calls.Log);
        Assert.Equal(new[] { (EMessage.Error, "Sai mật khẩu") }, notices);
        // Two of the answered slots, one plain and one with a code, are checked for being cleared;
        // the slots below must still hold their callbacks.
        Assert.Null(SceneLogin.Instance.onLoginCallback);
        Assert.Null(lobby.onQuickJoinRoomCallback);
        Assert.NotNull(generic.onChangePasswordCallback);
        Assert.NotNull(generic.onReadMessageCallBack);
        Assert.NotNull(generic.onDeleteMessageCallback);
        Assert.NotNull(generic.onTransferMessageCallback);
        Assert.NotNull(SceneGameplay.Instance.onQuitGameCallback);
        Assert.NotNull(lobby.onGetAllRoom);
    }

    [Fact]
    public void Error_without_a_payload_is_logged_and_changes_nothing()
    {
        var calls = new Calls();
        SceneLogin.Instance.onLoginCallback = calls.Plain("login");
        // Sent with no message, so there is no error text to hand on and the waiting login
        // callback must stay in place for a later answer.
        _bed.Command("er");
        Assert.Empty(calls.Log);
        Assert.NotNull(SceneLogin.Instance.onLoginCallback);
    }

    /// <summary>
    /// Leaves four requests open at once and sends one room join, which settles three slots in
    /// different ways: two are answered, one is emptied without a call, and quick join keeps
    /// waiting.
    /// </summary>
    [Fact]
    public void Join_answers_join_and_create_drops_the_server_message_slot_and_leaves_quick_join_for_the_next_error()
    {
        ToLobby();
        var calls = new Calls();
        APILobby.JoinRoom(new DataRoomInfo { roomId = 4 }, calls.WithCode("join"), null);
        APILobby.CreateRoom(2, "", 4, GameType.TLMN, calls.WithCode("create"));
        APILobby.QuickJoinRoom(calls.WithCode("quick"));
        APIGeneric.TopUpCard(1, "code", "serial", calls.Plain("admin"), null);
        var joined = 0;
        SarnMain.Dispatcher.onJoinGameEvent += () => joined++;

        // Game type 4 stands for SAM, whereas the create request named TLMN. The assertion on the
        // selected game therefore shows that the answer decides, not the request.
        _bed.Command("rj", new PB_RoomJoin { RoomId = 4, RoomNumber = 9, GameType = 4 });

        Assert.Equal(new[] { "join:True::0", "create:True::0" }, calls.Log);
        // The slot is empty although the log has no "admin" entry, so the callback was discarded
        // and not called.
        Assert.Null(SceneGeneric.Instance.onAdminMessageCallback);
        Assert.Equal(1, joined);
        Assert.Same(GameType.SAM, AppGlobal.Instance.SelectedGame);
        Assert.Equal(9, APIGeneric.SelectedRoomJoin!.roomNumber);
        // The quick join callback survived the join and takes this error. It is read as the last
        // log entry because the two earlier answers are still in the list.
        _bed.Command("er", new PB_Error { ErrorMessage = "x", ErrorCode = 1 });
        Assert.Equal("quick:False:x:1", calls.Log[^1]);
        // Four requests gave four outgoing commands in call order; the incoming commands simulated
        // by the bed add none.
        Assert.Equal(new[] { "jr", "pls", "pl", "+c" }, _bed.Socket.Commands);
    }

    [Fact]
    public void Game_selection_moves_to_the_lobby_before_answering()
    {
        _bed.Command("auth", new PB_Auth_Response { UserId = 1 });
        // Starts at None, and a refusal also records None, so the scene assertion fails both when
        // the callback never runs and when it reports False.
        EScene sceneAtCallback = EScene.None;
        APIWorldGame.PlayGame(GameType.PHOM, (ok, _) => sceneAtCallback = ok ? _bed.Scene : EScene.None);
        // Checked before any answer arrives: the request itself sets the selected game.
        Assert.Same(GameType.PHOM, AppGlobal.Instance.SelectedGame);
        _bed.Command("lj");
        // The scene was read inside the callback. Had the callback run before the scene change,
        // the value would be the earlier scene, even if the lobby were reached a moment later.
        Assert.Equal(EScene.LobbyScene, sceneAtCallback);
        Assert.Null(SceneWorldGame.Instance.onPlayGameCallback);
    }

    /// <summary>
    /// Gift code and share requests use the same slot, so the second call overwrites the first
    /// callback, and "gift" is never logged.
    /// </summary>
    [Fact]
    public void A_later_request_on_the_shared_slot_replaces_the_earlier_and_the_next_server_message_answers_it()
    {
        var calls = new Calls();
        var warnings = new List<string>();
        SarnMain.Dispatcher.onNoticeMessage += (k, t) => { if (k == EMessage.Warning) warnings.Add(t); };
        APIGeneric.GetGiftCode("CODE1", calls.Plain("gift"));
        APIGeneric.ShareFacebook("tok", calls.Plain("share"));
        // The payload type is PB_Error, but under this command it counts as success: the callback
        // gets True, and the same text is raised as a Warning notice.
        _bed.Command("am", new PB_Error { ErrorMessage = "Nhận 1000 vàng" });
        Assert.Equal(new[] { "share:True:Nhận 1000 vàng" }, calls.Log);
        Assert.Equal(new[] { "Nhận 1000 vàng" }, warnings);
        // The first message emptied the slot, so this one finds nobody to answer and the log stays
        // at one entry.
        _bed.Command("am", new PB_Error { ErrorMessage = "again" });
        Assert.Single(calls.Log);
    }

    /// <summary>
    /// Builds the parameters by hand because the order travels beside the message, as a field of
    /// its own. A null order leaves that field out; any other string is put in.
    /// </summary>
    private void Answer(string command, PB_Error message, string? order)
    {
        var p = new ParamObject().PutByteArray("m", Google.Protobuf.MessageExtensions.ToByteArray(message));
        if (order != null) p.PutString(Fields.STORE_ORDER, order);
        _bed.Command(command, p);
    }

    [Fact]
    public void A_store_receipt_is_completed_only_by_the_answer_naming_its_order()
    {
        var calls = new Calls();
        // The callback waits under order SO-1. The three answers that follow either carry no order
        // or name SO-2, so none of them may complete it.
        APIGeneric.TopupByGoogle("{\"orderId\":\"SO-1\"}", "sig", "SO-1", calls.WithCode("receipt"));
        // the hall's unprompted messages: a broadcast, a used gift code, another receipt's answer
        Answer("am", new PB_Error { ErrorMessage = "Bảo trì lúc 2 giờ" }, null);
        Answer("er", new PB_Error { ErrorMessage = "Mã đã được sử dụng", ErrorCode = 7 }, null);
        Answer("er", new PB_Error { ErrorMessage = "Hóa đơn đã được sử dụng", ErrorCode = 7 }, "SO-2");
        Assert.Empty(calls.Log);
        Answer("am", new PB_Error { ErrorMessage = "Nạp thành công 20,000 vàng" }, "SO-1");
        // A success answer has no code of its own here, so the callback receives 0.
        Assert.Equal(["receipt:True:Nạp thành công 20,000 vàng:0"], calls.Log);

        // an unreadable receipt is answered without an order: the one in flight takes it
        APIGeneric.TopupByGoogle("not json", "sig", "T-1", calls.WithCode("unreadable"));
        Answer("er", new PB_Error { ErrorMessage = "Hóa đơn không hợp lệ", ErrorCode = 10 }, "");
        Assert.Equal("unreadable:False:Hóa đơn không hợp lệ:10", calls.Log[^1]);
    }

    /// <summary>
    /// Puts several requests in flight on different slots and answers them one after another. A
    /// command that reached the wrong slot would change the names or the order in the final log.
    /// </summary>
    [Fact]
    public void Each_answer_calls_and_clears_its_own_slot()
    {
        _bed.Command("auth", new PB_Auth_Response { UserId = 1 });
        _bed.Command("lj");
        // Seats the player in a room, so that the quit requests below are made with a current
        // room.
        _bed.Command("rj", new PB_RoomJoin { RoomId = 4, GameType = 2 });
        var calls = new Calls();
        var topup = new List<object?>();
        APIGeneric.ChangePassword("a", "b", calls.Plain("pass"));
        APIGeneric.TopUpCard(1, "c", "s", calls.Plain("card"), (ok, text, data) => topup.Add(data));
        APIGamePlay.QuitGame(calls.Plain("quit"));
        _bed.Command("pp");
        // The amounts in this message reach the second callback of the card request as a
        // TopupDoneInfo, while the first callback takes only a flag and a text.
        _bed.Command("t1", new PB_Topup { Type = 2, Amount = 50000 });
        _bed.Command("co", new PB_LR_History { Code = "X1", Status = 1 });
        // Answers the quit with False although the text reports success: leaving has only been
        // registered, and the player must wait for the round to end.
        _bed.Command("rlo");
        // The previous answer emptied the slot, so a second quit needs its own callback for the
        // cancellation to answer.
        APIGamePlay.QuitGame(calls.Plain("quit2"));
        _bed.Command("rlc");
        // A repeat with the slot already empty; it must not log "quit2" a second time.
        _bed.Command("rlc");

        Assert.Equal(new[]
        {
            "pass:True:", "card:True:Đổi thẻ thành công",
            "quit:False:Đăng kí thoát bàn thành công.\nVui lòng đợi hết ván chơi.", "quit2:False:Huỷ thoát bàn thành công.",
        }, calls.Log);
        var done = Assert.IsType<TopupDoneInfo>(Assert.Single(topup));
        Assert.Equal((2, 50000), (done.type, done.amount));
        // The "co" message is stored as well: its code X1 is the single entry in the handler's
        // history list.
        Assert.Equal("X1", Assert.Single(HistoryLuckRollHandler.Self.histories!).code);
    }

    /// <summary>
    /// Covers the three shapes of a transfer answer: a text gives True with that text, an attached
    /// error gives False with the error's message, and an answer with neither gives False without
    /// text.
    /// </summary>
    [Theory]
    [InlineData("ok", false, true, "ok")]
    [InlineData("", true, false, "Không đủ vàng")]
    [InlineData(null, false, false, "")]
    public void Transfer_answer_reports_its_text_or_the_error(string? text, bool withError, bool status, string message)
    {
        var result = new List<(bool, string)>();
        APIGeneric.TransferGold(100, "b", "gift", (ok, t) => result.Add((ok, t)));
        var p = new ParamObject();
        // A null text leaves the field out altogether, which is how the third row produces an
        // answer that has no content.
        if (text != null) p.PutString("n", text);
        if (withError) p.PutByteArray("e", Google.Protobuf.MessageExtensions.ToByteArray(new PB_Error { ErrorMessage = "Không đủ vàng" }));
        _bed.Command("tg", p);
        Assert.Equal(new[] { (status, message) }, result);
    }

    [Fact]
    public void Jackpot_history_answers_with_the_histories_or_with_false_when_none_came()
    {
        var result = new List<(bool, int)>();
        // Records -1 when no history object is passed, which keeps a missing result apart from a
        // list with zero entries.
        APIGeneric.JarHistories((ok, _, h) => result.Add((ok, h?.histories.Count ?? -1)));
        var message = new PB_Jar_Histories();
        message.Histories.Add(new PB_Jar_History { Id = 1, Name = "a", Timestamp = 10 });
        message.Histories.Add(new PB_Jar_History { Id = 2, Name = "b", Timestamp = 20 });
        _bed.Command("jh", message, "");
        APIGeneric.JarHistories((ok, _, h) => result.Add((ok, h?.histories.Count ?? -1)));
        // Carries no payload, so the callback gets False and null, recorded as (false, -1).
        _bed.Command("jh");
        Assert.Equal(new[] { (true, 2), (false, -1) }, result);
    }

    /// <summary>
    /// Sends a full list, a read mark, two deletions and an addition, and expects one long-lived
    /// handler object to absorb them all. Code that subscribed to it early, as this test does,
    /// would otherwise stop hearing of changes.
    /// </summary>
    [Fact]
    public void Inbox_is_updated_in_place_and_raises_its_change_event()
    {
        var inbox = InboxHandler.Self;
        var changes = 0;
        inbox.onDataChanged += _ => changes++;
        var messages = new PB_Messages();
        messages.Messages.Add(new PB_Message { Id = 1, Title = "a", CreateDate = 1 });
        messages.Messages.Add(new PB_Message { Id = 2, Title = "b", CreateDate = 2 });
        _bed.Command("mm", messages);
        Assert.Same(inbox, InboxHandler.Self);
        Assert.Equal(2, inbox.inbox!.Count);
        Assert.True(InboxHandler.Instance.IsNewInbox());

        var read = new List<string>();
        APIGeneric.ReadMessage(1, (ok, _) => read.Add("read"));
        APIGeneric.DeleteMessage(2, (ok, _) => read.Add("delete"));
        // Read and delete answers carry just the message id under "i", not a protobuf message.
        var id = new ParamObject();
        id.PutInt("i", 1);
        _bed.Command("mn", id);
        var gone = new ParamObject();
        gone.PutInt("i", 2);
        _bed.Command("me", gone);
        var unknown = new ParamObject();
        // No message has id 77, so the list must come through unchanged, and the delete callback
        // was already used up by id 2.
        unknown.PutInt("i", 77);
        _bed.Command("me", unknown);
        var added = new PB_Messages();
        added.Messages.Add(new PB_Message { Id = 3, Title = "c", CreateDate = 3 });
        _bed.Command("mw", added);

        Assert.Equal(new[] { "read", "delete" }, read);
        // Ids 1 and 2 were loaded, 2 was deleted and 3 added. Sorting first means the inbox's own
        // order is not part of the check.
        Assert.Equal(new[] { 1, 3 }, inbox.inbox!.Select(m => m.id).OrderBy(i => i));
        Assert.True(inbox.inbox!.Single(m => m.id == 1).seen);
        // One event for each of the five inbox commands: "mm", "mn", "me" twice and "mw". The
        // deletion of the unknown id is among them.
        Assert.Equal(5, changes);
        Assert.Same(inbox, AppGlobal.Instance.mailbox);
    }

    [Fact]
    public void Receipts_update_only_the_own_balance()
    {
        _bed.Command("auth", new PB_Auth_Response { UserId = 7, Gold = 100 });
        var receipts = new PBReceiptList();
        receipts.Receipts.Add(new PBReceipt { UserId = 8, Gold = 1 });
        // Larger than a 32-bit integer can hold (2,147,483,647), so the balance must stay 64-bit
        // all the way. The result also shows that a receipt replaces the balance: it is not added
        // to the earlier 100.
        receipts.Receipts.Add(new PBReceipt { UserId = 7, Gold = 5_000_000_000 });
        _bed.Command("$", receipts);
        Assert.Equal(5_000_000_000, APIUser.GetUserInformation()!.gold);
    }

    /// <summary>
    /// Sends three login answers, for ids 7, 7 and 8. The repeat for 7 refreshes the existing
    /// account object, while the one for 8 leaves that account alone.
    /// </summary>
    [Fact]
    public void A_second_login_answer_for_another_id_keeps_the_account_but_renews_the_jackpot()
    {
        var announced = new List<int>();
        SarnMain.Dispatcher.onUserInfoUpdate += u => announced.Add(u.id);
        _bed.Command("auth", new PB_Auth_Response { UserId = 7, Username = "a", Gold = 10, Jar = 1, CreateDate = 99 });
        var account = APIUser.GetUserInformation()!;
        _bed.Command("auth", new PB_Auth_Response { UserId = 7, Username = "a2", Gold = 20, Jar = 2, CreateDate = 5 });
        Assert.Same(account, APIUser.GetUserInformation());
        // Name and gold come from the second answer, but the creation date keeps the first
        // answer's 99 and ignores the 5.
        Assert.Equal(("a2", 20L, 99L, "0"), (account.userName, account.gold, account.createdDate, account.facebookId));
        _bed.Command("auth", new PB_Auth_Response { UserId = 8, Username = "b", Gold = 30, Jar = 3 });
        Assert.Equal(("a2", 20L), (account.userName, account.gold));
        // The jackpot is held outside the account, so the answer for id 8 still moves it to 3.
        Assert.Equal(3, AppGlobal.Instance.jar!.jar);
        // The update event also fires for the answer whose account was not taken over, and then
        // carries id 8.
        Assert.Equal(new[] { 7, 7, 8 }, announced);
    }

    /// <summary>
    /// Each name needs a case in both switches of the theory below. One without a case would send
    /// or answer nothing, and the final assertion would find an empty list.
    /// </summary>
    public static TheoryData<string> Requests => new() { "play", "join", "create", "quick", "quit", "pass", "read", "delete", "transfer", "login" };

    /// <summary>Makes the request twice with a callback that records which of the two was answered, then answers it.</summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void A_second_request_on_a_slot_replaces_the_first_and_the_answer_clears_it(string request)
    {
        var answered = new List<int>();
        DelegateAPICallback plain(int n) => (_, _) => answered.Add(n);
        DelegateAPICallbackInt coded(int n) => (_, _, _) => answered.Add(n);
        var room = new DataRoomInfo { roomId = 1 };
        // Quitting is tested with a current room in place, set directly here without a join
        // answer.
        if (request == "quit") RoomHandler.Instance.SetCurrentRoom(new PB_RoomJoin { RoomId = 1, GameType = 2 });
        // Both requests go out before any answer, so the second must overwrite a slot that is
        // still occupied.
        for (var n = 1; n <= 2; n++)
        {
            switch (request)
            {
                case "play": APIWorldGame.PlayGame(GameType.SAM, plain(n)); break;
                case "join": APILobby.JoinRoom(room, coded(n), null); break;
                case "create": APILobby.CreateRoom(0, "", 4, GameType.SAM, coded(n)); break;
                case "quick": APILobby.QuickJoinRoom(coded(n)); break;
                case "quit": APIGamePlay.QuitGame(plain(n)); break;
                case "pass": APIGeneric.ChangePassword("a", "b", plain(n)); break;
                case "read": APIGeneric.ReadMessage(1, plain(n)); break;
                case "delete": APIGeneric.DeleteMessage(1, plain(n)); break;
                case "transfer": APIGeneric.TransferGold(1, "b", "", plain(n)); break;
                case "login": APILogin.Login("u", "p", plain(n)); break;
            }
        }
        void Answer()
        {
            var id = new ParamObject();
            id.PutInt("i", 1);
            switch (request)
            {
                case "play": _bed.Command("lj"); break;
                case "join": case "create": _bed.Command("rj", new PB_RoomJoin { RoomId = 1, GameType = 4 }); break;
                // These two are answered with an error. That is enough, because the callbacks
                // record their number whatever the result flag says.
                case "quick": case "login": _bed.Command("er", new PB_Error { ErrorMessage = "x" }); break;
                case "quit": _bed.Command("rlc"); break;
                case "pass": _bed.Command("pp"); break;
                case "read": _bed.Command("mn", id); break;
                case "delete": _bed.Command("me", id); break;
                case "transfer": _bed.Command("tg", new ParamObject().PutString("n", "ok")); break;
            }
        }
        // Answering twice checks both halves of the rule: the first answer must reach request 2
        // and not request 1, and the second must find the slot empty. The list is then exactly { 2
        // }.
        Answer();
        Answer();
        Assert.Equal(new[] { 2 }, answered);
    }

    /// <summary>
    /// Pairs a command with the parameter key its payload is sent under. A new row also needs an
    /// arm in Stored and Message, or it falls into their default arm, which belongs to "p7".
    /// </summary>
    public static TheoryData<string, string> Pushes => new()
    {
        { "cfg", "" }, { "-1", "m" }, { "lr1", "m" }, { "lrh", "m" }, { "ag", "" },
        { "p3", "m" }, { "p4", "m" }, { "p5", "m" }, { "p6", "m" }, { "p7", "m" },
    };

    private static object? Stored(string cmd)
    {
        var g = AppGlobal.Instance;
        return cmd switch
        {
            "cfg" => g.gameConfig, "-1" => g.boards, "lr1" => g.cardItems, "lrh" => g.cardItemsHistory, "ag" => g.agency,
            "p3" => g.topupConfig, "p4" => g.announcements, "p5" => g.freeCoin, "p6" => g.chatMessages, _ => g.CurrentDailyGift,
        };
    }

    /// <summary>
    /// Builds a new message on each call, so the two pushes in the test have equal content but are
    /// separate objects.
    /// </summary>
    private static Google.Protobuf.IMessage Message(string cmd) => cmd switch
    {
        "cfg" => new PB_ConfigGame
        {
            CommonConfig = new(), PhomConfig = new(), TlConfig = new(), LiengConfig = new(), SamConfig = new(),
            BacayConfig = new(), TxConfig = new(), XdConfig = new(), MbConfig = new(),
        },
        "-1" => new PB_LeaderBoardGoldCoin { Golds = { new PB_LeaderBoardGoldCoinItem { Rank = 1, Username = "a" } } },
        "lr1" => new PB_LR_Config { Cards = { new PB_LR_CardItem { CardValue = 10000, GoldCost = 12000 } } },
        "lrh" => new PB_LR_Histories { Histories = { new PB_LR_History { Code = "c1", Status = 2 } } },
        "ag" => new PB_Agencies(),
        "p3" => new PB_Push_TopupConfig(),
        "p4" => new PB_Push_Announcements { Marquees = "chào" },
        "p5" => new PB_FreeCoinInfo(),
        "p6" => new PB_ChatMessages(),
        _ => new PB_DailyGift { DayNumber = 2, Show = true, Message = "quà", Rewards = { 100, 200, 300 } },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_push_replaces_its_session_record_and_one_without_payload_keeps_it(string cmd, string key)
    {
        var events = new List<object>();
        SarnMain.Dispatcher.onAnnouncement += a => events.Add(a);
        SarnMain.Dispatcher.onDailyGift += d => events.Add(d);
        _bed.Command(cmd, Message(cmd), key);
        var first = Stored(cmd);
        Assert.NotNull(first);
        _bed.Command(cmd);
        // A push without a payload must not wipe the record; the very same object has to remain.
        Assert.Same(first, Stored(cmd));
        // Checked before the next push, which could raise further events. Announcements and the
        // daily gift hand listeners the stored object itself, once; the other commands raise
        // neither event.
        if (cmd is "p4" or "p7") Assert.Same(first, Assert.Single(events));
        else Assert.Empty(events);
        _bed.Command(cmd, Message(cmd), key);
        // Content is equal, so only object identity can show that the record was replaced.
        Assert.NotSame(first, Stored(cmd));
    }
}

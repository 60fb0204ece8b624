/*
 * Sends the shell's requests over the socket and handles the events that come back once
 * StartListenerEvent has subscribed it. A request that wants an answer leaves its callback in a
 * slot; the reply arrives later through GenericProcessEvents and ProcessCommand, which empty the
 * slot and call it. Replies are matched to slots by command, not by request, so a slot serves one
 * caller at a time and a newer request replaces the older callback. Other commands refresh the
 * shared state in AppGlobal and the handlers or change the scene, and DisconnectAndLogin tears
 * that state down.
 */
using Sarn.Foundation;
using Sarn.Protocol.Proto;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.App;

/// <summary>Result of a completed card top-up ("t1").</summary>
public sealed class TopupDoneInfo
{
    public int type;
    public int amount;

    public TopupDoneInfo(int type, int amount)
    {
        this.type = type;
        this.amount = amount;
    }
}

/// <summary>
/// The second receiver of every socket event: connection events, the shell commands, the pending
/// shell callbacks, the scene changes the server asks for, and the log-out and disconnect steps.
/// </summary>
public sealed class SceneGeneric : BaseSingleton<SceneGeneric>
{
    public const string ReconnectQuestion = "Bạn bị mất kết nối. Bạn có muốn kết nối lại?";
    public const string ConnectFailedMessage = "Không thể kết nối đến server. Vui lòng kiểm tra lại mạng và thử lại.";
    public const string LeaveRegisteredMessage = "Đăng kí thoát bàn thành công.\nVui lòng đợi hết ván chơi.";
    public const string LeaveCancelledMessage = "Huỷ thoát bàn thành công.";
    public const string CashoutDoneMessage = "Đổi thẻ thành công";

    /// <summary>
    /// Shared by the gift code, Facebook, video, banner, rating, card top-up and lucky card
    /// requests. Whichever stored its callback last gets the next admin message, cash-out or error,
    /// whatever request caused it; a room join drops it uncalled.
    /// </summary>
    public DelegateAPICallback? onAdminMessageCallback;
    public DelegateAPICallback? onBackSceneCallback;
    public DelegateAPICallback? onLogoutCallback;
    public DelegateAPICallback? onDisconnectCallback;
    public DelegateAPICallback? onReadMessageCallBack;
    public DelegateAPICallback? onDeleteMessageCallback;
    public DelegateAPICallback? onChangePasswordCallback;
    public DelegateAPICallback? onTransferMessageCallback;
    public DelegateAPICallbackDataJAR? onJarHistoriesCallBack;
    public DelegateAPICallbackObject? onTopupDone;
    /// <summary>
    /// The answer to a forwarded store receipt: the "am" (credited) or "er" (refused, with its code) that names its
    /// order (<see cref="storeReceiptOrder"/>); the hall's other messages leave it waiting.
    /// </summary>
    public DelegateAPICallbackInt? onStoreReceiptCallback;

    /// <summary>The order id of the store receipt waiting for its answer.</summary>
    public string? storeReceiptOrder;

    /// <summary>
    /// Goes true once and stays so through DisconnectAndLogin; a second subscription would handle
    /// every event twice.
    /// </summary>
    private bool _listening;

    public override void Init()
    {
    }

    /// <summary>Subscribes this handler as the socket's second receiver (once).</summary>
    public void StartListenerEvent()
    {
        if (_listening) return;
        _listening = true;
        SocketHandler.Instance.AddListener(GenericProcessEvents);
    }

    // ---- requests ----

    public void GetGiftCode(string giftCode, DelegateAPICallback? callback)
    {
        // The slot is filled before the request goes out, so an answer cannot overtake its
        // callback. The requests below keep the same order.
        onAdminMessageCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetGiftCode(giftCode));
    }

    public void ShareFacebook(string token, DelegateAPICallback? callback)
    {
        onAdminMessageCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetShareFacebookRequest(token));
    }

    public void WatchVideo(DelegateAPICallback? callback)
    {
        onAdminMessageCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetWatchVideoRequest());
    }

    public void ClickedBanner(DelegateAPICallback? callback)
    {
        onAdminMessageCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetClickedBannerRequest());
    }

    public void RateApp(string token, DelegateAPICallback? callback)
    {
        onAdminMessageCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetRateAppRequest(token));
    }

    public void LikeFacebook(string token, DelegateAPICallback? callback)
    {
        onAdminMessageCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetLikeFacebookRequest(token));
    }

    public void ChangePassword(string oldPassword, string newPassword, DelegateAPICallback? callback)
    {
        onChangePasswordCallback = callback;
        SarnMain.Socket.Request(RequestPool.ChangePassword(oldPassword, newPassword));
    }

    public void ReadMessage(int id, DelegateAPICallback? callback)
    {
        onReadMessageCallBack = callback;
        SarnMain.Socket.Request(RequestPool.GetReadMessagerRequest(id));
    }

    public void DeleteMessage(int id, DelegateAPICallback? callback)
    {
        onDeleteMessageCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetDeleteMessagerRequest(id));
    }

    public void TopupByApple(string receipt) => SarnMain.Socket.Request(RequestPool.TopupByApple(receipt));

    public void TopupByGooglge(string receipt, string signature) =>
        SarnMain.Socket.Request(RequestPool.TopupByGoogle(receipt, signature));

    /// <summary>Forwards a store receipt and keeps <paramref name="answered"/> for the hall's answer naming <paramref name="order"/>.</summary>
    public void TopupByGooglge(string receipt, string signature, string order, DelegateAPICallbackInt? answered)
    {
        // The callback and the order id belong together: AnswerStoreReceipt compares the order in
        // an answer with the one kept here. A second receipt sent before the first is answered
        // replaces both.
        onStoreReceiptCallback = answered;
        storeReceiptOrder = order;
        SarnMain.Socket.Request(RequestPool.TopupByGoogle(receipt, signature));
    }

    public void TopUpCard(int telco, string code, string serial, DelegateAPICallback? callback, DelegateAPICallbackObject? topupDone)
    {
        // A card top-up can be answered twice: onAdminMessageCallback takes the hall's message or
        // refusal, and this slot waits separately for Z_TOPUP_HISTORY with the type and amount.
        onTopupDone = topupDone;
        onAdminMessageCallback = callback;
        SarnMain.Socket.Request(RequestPool.TopUpCard(telco, code, serial));
    }

    public void GetCardLucky(int telco, int cardValue, DelegateAPICallback? callback)
    {
        onAdminMessageCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetCardLucky(telco, cardValue));
    }

    public void TransferGold(int gold, string receiver, string reason, DelegateAPICallback? callback)
    {
        onTransferMessageCallback = callback;
        SarnMain.Socket.Request(RequestPool.TransferGold(gold, receiver, reason));
    }

    public void JarHistories(DelegateAPICallbackDataJAR? callback)
    {
        onJarHistoriesCallBack = callback;
        SarnMain.Socket.Request(RequestPool.GetJarHistories());
    }

    public void SendPublicMessage(string text) => SarnMain.Socket.Request(RequestPool.GetPublicMessageRequest(text));

    /// <summary>
    /// Only sends the logout request; the local session and the scene are left as they are.
    /// </summary>
    public void RequestTimeOut() => SarnMain.Socket.Request(RequestPool.GetLogout());

    /// <summary>
    /// Sends nothing and only claims the shared slot, for instance around a request such as
    /// TopupByApple that takes no callback. A callback already waiting there is replaced without
    /// being called.
    /// </summary>
    public void GetMessageAdmin(DelegateAPICallback? callback) => onAdminMessageCallback = callback;

    // ---- session exits ----

    /// <summary>Disconnects and goes to the login scene; the session state stays.</summary>
    public void Disconnect(DelegateAPICallback? callback)
    {
        // Unlike DisconnectAndLogin this resets nothing, so AppGlobal keeps the login type and
        // credentials that OnConnection reads when the socket connects again.
        onDisconnectCallback = callback;
        SarnMain.Socket.Disconnect();
        SceneHandler.Instance.Scene_GoTo(EScene.LoginScene, "");
    }

    /// <summary>Disconnects in game selection or the lobby; elsewhere nothing.</summary>
    public void BackScene(DelegateAPICallback? callback)
    {
        onBackSceneCallback = callback;
        var current = SceneHandler.CurrentType;
        if (current == EScene.WorldGameScene || current == EScene.LobbyScene)
            SarnMain.Socket.Disconnect();
    }

    /// <summary>Clears the saved login, answers the callback at once and returns to the login scene.</summary>
    public void LoginOut(DelegateAPICallback? callback)
    {
        // With the saved login emptied, LoadConfig.AutoLogin finds no credentials and opens the
        // login scene instead of signing in.
        AppSession.Login.Clear();
        onLogoutCallback = callback;
        // Called before the teardown, while the user, room and AppGlobal state of the session can
        // still be read.
        callback?.Invoke(true, "");
        DisconnectAndLogin();
    }

    /// <summary>Login scene, disconnect, and a fresh session state that keeps only the server metadata.</summary>
    public void DisconnectAndLogin()
    {
        SceneHandler.Instance.Scene_GoTo(EScene.LoginScene, "");
        SarnMain.Socket.Disconnect();
        UserHandler.Instance.ResetSingleton();
        RoomHandler.Instance.ResetSingleton();
        // SarnMain.Socket goes on holding the first handler, so this reset does not change where
        // requests are sent.
        SocketHandler.Instance.ResetSingleton();
        // Must be read before the reset and written back after it: LoadConfig fetches the metadata
        // only during start-up, and the maintenance and version watchers in SarnApp depend on it.
        var metadata = AppGlobal.Instance.metadata;
        AppGlobal.Instance.ResetSingleton();
        AppGlobal.Instance.metadata = metadata;
        SarnMain.Setting.Reset();
    }

    // ---- events ----

    public void GenericProcessEvents(string eventType, ISocketResponse response)
    {
        switch (eventType)
        {
            // Nothing to do here, since the outcome of a login is taken from the AUTH_CMD or
            // ERROR_COMMAND command in ProcessCommand.
            case SocketEvents.Login:
                return;
            case SocketEvents.ConnectionLost:
                OnConnectionLost(SocketEvents.GetText(response, "reason"));
                return;
            case SocketEvents.Connection:
                OnConnection(SocketEvents.GetBool(response, "success"));
                return;
            case SocketEvents.ExtensionResponse:
                var command = SocketEvents.GetCommand(eventType, response);
                // An event without a command stops here and does not reach the mini game either.
                if (command == null) return;
                var parameters = SocketEvents.GetParams(response);
                if (parameters != null)
                    ProcessCommand(command, parameters);
                // The mini game comes after the shell, so it sees the state ProcessCommand has
                // just updated. It gets the event even when the parameters are missing.
                SarnMain.MiniGameLogic?.ProcessEvents(eventType, response);
                return;
        }
    }

    private void OnConnectionLost(string reason)
    {
        Logger.Log(ELogColor.CYAN, "Lost Connection Reason: {0}", reason);
        // Two reasons lead to the login scene with a reconnect question: idle from any scene, and
        // "unknown" unless the login scene is already showing. Any other reason is only logged.
        if (reason == Sarn.Realtime.DisconnectReason.Idle)
        {
            DisconnectAndLogin();
            // SarnApp waits half a second before it opens this question, so the order of the two
            // calls, which differs in the branch below, does not put the window ahead of the
            // request for the login scene.
            SarnMain.Dispatcher.SetReconnect(ReconnectQuestion);
        }
        else if (reason == "unknown" && SceneHandler.CurrentType != EScene.LoginScene)
        {
            SarnMain.Dispatcher.SetReconnect(ReconnectQuestion);
            DisconnectAndLogin();
        }
    }

    private static void OnConnection(bool success)
    {
        if (!success)
        {
            // A pending login would otherwise wait for an answer that never comes.
            var login = SceneLogin.Instance;
            var pending = login.onLoginCallback;
            login.onLoginCallback = null;
            pending?.Invoke(false, ConnectFailedMessage);
            return;
        }
        var global = AppGlobal.Instance;
        // The connection carries no login by itself, so the kind chosen beforehand is sent now;
        // the matching AppGlobal fields must be filled before connecting. Login type 2, for
        // example, sends the token and Facebook id, while a value outside 1 to 3 gives null and
        // sends nothing.
        ServerSocketRequest? request = global.loginType switch
        {
            1 => RequestPool.GetLoginRequest(global.username, global.password),
            2 => RequestPool.GetLoginFacebookRequest(global.token, global.fbId),
            3 => RequestPool.GetRegisterPasswordRequest(global.username, global.password, global.phone),
            _ => null,
        };
        if (request != null)
            SarnMain.Socket.Request(request);
    }

    /// <summary>
    /// Routes one command to its effect. Where a case decodes a message, a failed decode gives
    /// null, the pattern does not match and the earlier value stays; a command without a case is
    /// ignored here.
    /// </summary>
    private void ProcessCommand(string command, ParamObject parameters)
    {
        switch (command)
        {
            case S2C.ERROR_COMMAND: OnError(parameters); break;
            case S2C.AUTH_CMD: OnAuth(parameters); break;
            case S2C.JOIN_LOBBY_ROOM: OnJoinLobby(); break;
            case S2C.JOIN_ROOM: OnRoomJoin(parameters); break;
            case S2C.ROOM_LEAVE_OK: AnswerQuit(LeaveRegisteredMessage); break;
            case S2C.ROOM_LEAVE_CANCEL: AnswerQuit(LeaveCancelledMessage); break;
            case S2C.LEAVE_LOBBY_ROOM: SceneHandler.Instance.Scene_GoTo(EScene.WorldGameScene, "Gameplay"); break;
            // The same command also reaches the table's views through SceneGameplay; this branch
            // only applies the player's own receipts.
            case S2C.M_COMMAND: OnReceipts(parameters); break;
            case S2C.GAME_CONFIG:
                if (Decode<PB_ConfigGame>(command, parameters, "") is { } config)
                    AppGlobal.Instance.gameConfig = Utility.ConvertGameConfigObject(config);
                break;
            case S2C.GOLD_LEADERBOAD:
                if (Decode<PB_LeaderBoardGoldCoin>(command, parameters, "m") is { } board)
                    AppGlobal.Instance.boards = Utility.ConvertLeaderBoardItem(board.Golds.ToList());
                break;
            case S2C.CASHOUT_CONFIG:
                if (Decode<PB_LR_Config>(command, parameters, "m") is { } offers)
                    AppGlobal.Instance.cardItems = Utility.ConvertCardItem(offers.Cards.ToList());
                break;
            case S2C.CASHOUT_HISTORY:
                if (Decode<PB_LR_Histories>(command, parameters, "m") is { } histories)
                    AppGlobal.Instance.cardItemsHistory = Utility.ConvertCardItemHistory(histories.Histories.ToList());
                break;
            case S2C.AGENCY_LIST:
                if (Decode<PB_Agencies>(command, parameters, "") is { } agencies)
                    AppGlobal.Instance.agency = Utility.ConverAgency(agencies.Agencies.ToList());
                break;
            case S2C.TOPUP_CONFIG:
                if (Decode<PB_Push_TopupConfig>(command, parameters, "m") is { } topup)
                    AppGlobal.Instance.topupConfig = Utility.ConvertTopupConfig(topup);
                break;
            case S2C.ANNOUNCEMENTS:
                if (Decode<PB_Push_Announcements>(command, parameters, "m") is { } pushed)
                {
                    var announcements = Utility.ConvertAnnoincement(pushed);
                    // Stored before the event is raised, so a listener that reads AppGlobal finds
                    // the new announcements. The daily gift below follows the same order.
                    AppGlobal.Instance.announcements = announcements;
                    SarnMain.Dispatcher.SetAnnouncements(announcements);
                }
                break;
            case S2C.FREECOIN_INFO:
                if (Decode<PB_FreeCoinInfo>(command, parameters, "m") is { } freeCoin)
                    AppGlobal.Instance.freeCoin = Utility.ConvertFreeCoin(freeCoin);
                break;
            case S2C.CHAT_MESSAGES:
                if (Decode<PB_ChatMessages>(command, parameters, "m") is { } chat)
                    AppGlobal.Instance.chatMessages = Utility.ConverChatMessage(chat);
                break;
            case S2C.DAILY_GIFT:
                if (Decode<PB_DailyGift>(command, parameters, "m") is { } gift)
                {
                    var daily = Utility.ConvertDailyGift(gift);
                    AppGlobal.Instance.CurrentDailyGift = daily;
                    SarnMain.Dispatcher.SetDailyGift(daily);
                }
                break;
            case S2C.MESSAGES:
                // Replaces the whole inbox with the list sent, whereas NEW_MESSAGE appends to the
                // present one.
                if (Decode<PB_Messages>(command, parameters, "m") is { } inbox)
                    InboxHandler.Instance.UpdateInbox(Utility.ConvertMailboxData(inbox.Messages.ToList()));
                break;
            case S2C.MESSAGE_DELETE:
                OnMessageAnswer(parameters, ref onDeleteMessageCallback, (list, id) => list.RemoveAll(m => m.id == id));
                break;
            case S2C.MESSAGE_SEEN:
                OnMessageAnswer(parameters, ref onReadMessageCallBack, (list, id) =>
                {
                    // Changes the message objects themselves, which the copied list shares with
                    // the current inbox, so the mark is visible there even before UpdateInbox
                    // runs.
                    foreach (var message in list)
                        if (message.id == id) message.seen = true;
                });
                break;
            case S2C.NEW_MESSAGE:
                if (Decode<PB_Messages>(command, parameters, "m") is { } added)
                {
                    // Works on a copy, and a null inbox counts as empty: three messages held and
                    // two added make a list of five. Repeated ids are not filtered here.
                    var list = InboxHandler.Self.inbox?.ToList() ?? new List<DataMessage>();
                    list.AddRange(Utility.ConvertMailboxData(added.Messages.ToList()));
                    InboxHandler.Instance.UpdateInbox(list);
                }
                break;
            case S2C.CHANGE_PASS: Answer(ref onChangePasswordCallback, true, ""); break;
            case S2C.TRANSFER_MONEY: OnTransfer(parameters); break;
            case S2C.CASHOUT:
                if (Decode<PB_LR_History>(command, parameters, "m") is { } done)
                {
                    // The second argument takes a text from UpdateHistory and shows it as an error
                    // notice; CANCEL_CASHOUT passes null and so shows none.
                    HistoryLuckRollHandler.Instance.UpdateHistory(Utility.ConvertCardHistory(done),
                        text => SarnMain.Dispatcher.SetNoticeMessage(EMessage.Error, text));
                    Answer(ref onAdminMessageCallback, true, CashoutDoneMessage);
                }
                break;
            case S2C.CANCEL_CASHOUT:
                if (Decode<PB_LR_History>(command, parameters, "m") is { } cancelled)
                    HistoryLuckRollHandler.Instance.UpdateHistory(Utility.ConvertCardHistory(cancelled), null);
                break;
            case S2C.ADMIN_MESSAGE:
                if (Decode<PB_Error>(command, parameters, "m") is { } notice)
                {
                    // One admin message has up to three effects: the notice is raised regardless,
                    // a waiting admin callback is completed as a success, and the store receipt is
                    // completed only if the message passes the order check in AnswerStoreReceipt.
                    SarnMain.Dispatcher.SetNoticeMessage(EMessage.Warning, notice.ErrorMessage);
                    Answer(ref onAdminMessageCallback, true, notice.ErrorMessage);
                    AnswerStoreReceipt(parameters, true, notice.ErrorMessage, 0);
                }
                break;
            case S2C.Z_TOPUP_HISTORY:
                if (Decode<PB_Topup>(command, parameters, "m") is { } topupDone)
                {
                    // Takes and clears the slot in the same order as Answer, written out because
                    // neither overload accepts this delegate type.
                    var callback = onTopupDone;
                    onTopupDone = null;
                    callback?.Invoke(true, "success", new TopupDoneInfo(topupDone.Type, topupDone.Amount));
                }
                break;
            case S2C.JAR_HISTORIES: OnJarHistories(parameters); break;
        }
    }

    private void OnError(ParamObject parameters)
    {
        var error = Decode<PB_Error>(S2C.ERROR_COMMAND, parameters, "m");
        // An unreadable error leaves the callbacks waiting and raises no notice.
        if (error == null) return;
        var text = error.ErrorMessage;
        var code = error.ErrorCode;
        // The error does not say which request it refuses, so every slot listed here fails
        // together. If a room join and a room creation are both waiting, both receive false with
        // the same text and code. Empty slots are passed over, and the notice is raised last in
        // every case.
        Answer(ref onAdminMessageCallback, false, text);
        AnswerStoreReceipt(parameters, false, text, code);
        // Passed by reference so that Answer clears the field in its owner; these slots must
        // therefore stay fields and not become properties.
        Answer(ref SceneLogin.Instance.onLoginCallback, false, text);
        Answer(ref SceneWorldGame.Instance.onPlayGameCallback, false, text);
        var lobby = SceneLobby.Instance;
        Answer(ref lobby.onJoinRoomCallback, false, text, code);
        Answer(ref lobby.onQuickJoinRoomCallback, false, text, code);
        Answer(ref lobby.onCreateRoomCallback, false, text, code);
        SarnMain.Dispatcher.SetNoticeMessage(EMessage.Error, text);
    }

    private static void OnAuth(ParamObject parameters)
    {
        var auth = Decode<PB_Auth_Response>(S2C.AUTH_CMD, parameters, "m");
        if (auth == null) return;
        // Dropped without a call because success is shown by the scene change; if it stayed, a
        // later ERROR_COMMAND would report a failed login.
        SceneLogin.Instance.onLoginCallback = null;
        // The user is updated before the scene change is requested, so the next scene can rely on
        // it.
        UserHandler.Instance.UpdateUserVariable(auth);
        SceneHandler.Instance.Scene_GoTo(EScene.WorldGameScene, "");
    }

    private static void OnJoinLobby()
    {
        // The move to the lobby is requested first, so the play callback runs with that request
        // already made.
        SceneHandler.Instance.Scene_GoTo(EScene.LobbyScene, "");
        Answer(ref SceneWorldGame.Instance.onPlayGameCallback, true, "");
    }

    private void OnRoomJoin(ParamObject parameters)
    {
        var join = Decode<PB_RoomJoin>(S2C.JOIN_ROOM, parameters, "m");
        if (join == null) return;
        var lobby = SceneLobby.Instance;
        Answer(ref lobby.onJoinRoomCallback, true, "", 0);
        Answer(ref lobby.onCreateRoomCallback, true, "", 0);
        // A shell callback still waiting is discarded here, so an admin message or error at the
        // table does not call back into the screen left behind.
        onAdminMessageCallback = null;
        // The order matters: the room is recorded first, then the join event makes SarnApp start
        // the selected game's module, and only then is the table scene requested, whose BeginScene
        // needs the game state.
        RoomHandler.Instance.SetCurrentRoom(join);
        SarnMain.Dispatcher.SetJoinGameEvent();
        SceneHandler.Instance.Scene_GoTo(EScene.GameplayScene, "Gameplay");
    }

    /// <summary>
    /// Both answers carry status false, even for a registered leave, because the player is still at
    /// the table; callers have to go by the text.
    /// </summary>
    private static void AnswerQuit(string text) => Answer(ref SceneGameplay.Instance.onQuitGameCallback, false, text);

    private static void OnReceipts(ParamObject parameters)
    {
        var receipts = Decode<PBReceiptList>(S2C.M_COMMAND, parameters, "m");
        var user = UserHandler.Self;
        // Without a known user there is nobody to credit, so the receipts are skipped.
        if (receipts == null || user == null) return;
        foreach (var receipt in receipts.Receipts)
        {
            // The list covers other players too. With receipts for users 7, 9 and 7 and the player
            // being 7, UpdateAsset runs twice, in the order received.
            if (receipt.UserId == user.id)
                UserHandler.Instance.UpdateAsset(receipt.Gold);
        }
    }

    /// <summary>A delete or seen answer: edits the inbox's messages of the id "i", answers the slot, refreshes the inbox.</summary>
    private static void OnMessageAnswer(ParamObject parameters, ref DelegateAPICallback? slot, Action<List<DataMessage>, int> edit)
    {
        var id = parameters.GetInt("i");
        // The edit works on a copy, so removing a message leaves the current inbox list intact
        // until UpdateInbox below. An id that matches nothing changes nothing, yet the slot is
        // still answered with success.
        var list = InboxHandler.Self.inbox?.ToList() ?? new List<DataMessage>();
        edit(list, id);
        Answer(ref slot, true, "");
        InboxHandler.Instance.UpdateInbox(list);
    }

    private void OnTransfer(ParamObject parameters)
    {
        // A non-empty "n" means success and is the text shown. Otherwise the transfer failed and
        // the text comes from the error in "e": "n" set to "sent" gives true and "sent", "e" alone
        // gives false and its message, and neither gives false and an empty text.
        var text = parameters.ContainsKey("n") ? parameters.GetString("n") ?? "" : "";
        var status = text.Length > 0;
        if (!status && parameters.ContainsKey("e"))
            text = Utility.ProtobufToObject<PB_Error>(parameters, "e")?.ErrorMessage ?? "";
        Answer(ref onTransferMessageCallback, status, text);
    }

    private void OnJarHistories(ParamObject parameters)
    {
        var callback = onJarHistoriesCallBack;
        // With nobody waiting the message is not even decoded, since the histories are kept
        // nowhere else here.
        if (callback == null) return;
        onJarHistoriesCallBack = null;
        var message = Utility.ProtobufToObject<PB_Jar_Histories>(parameters, "");
        var histories = message == null ? null : Utility.ConvertJarHistories(message);
        // A message that cannot be read is still answered, with false and null histories, so the
        // caller does not wait on.
        callback(histories != null, "", histories);
    }

    private static T? Decode<T>(string command, ParamObject parameters, string key) where T : class, Google.Protobuf.IMessage<T>, new() =>
        SocketEvents.Decode<T>(command, parameters, key);

    /// <summary>
    /// Completes the waiting store receipt when the message is the answer to it: it names the receipt's order, or
    /// names none that the hall could read (the one receipt in flight was unreadable).
    /// </summary>
    private void AnswerStoreReceipt(ParamObject parameters, bool status, string text, int code)
    {
        if (onStoreReceiptCallback == null || !parameters.ContainsKey(Fields.STORE_ORDER)) return;
        // The type is checked before the string is read, so a key holding another type leaves the
        // receipt waiting.
        if (parameters.GetParamType(Fields.STORE_ORDER) != ParamType.String) return;
        var order = parameters.GetString(Fields.STORE_ORDER);
        // With "A1" waiting, an answer naming "A1" or an empty order completes it, while one
        // naming "B2" is ignored.
        if (order.Length > 0 && order != storeReceiptOrder) return;
        // Cleared before the callback runs, because the callback may forward the next receipt and
        // set a new order.
        storeReceiptOrder = null;
        Answer(ref onStoreReceiptCallback, status, text, code);
    }

    private static void Answer(ref DelegateAPICallback? slot, bool status, string text)
    {
        var callback = slot;
        // Emptied before the call, so the callback can send a new request that fills the same
        // slot; clearing afterwards would wipe that one. It also keeps a repeated answer from
        // calling twice, and an empty slot is simply skipped.
        slot = null;
        callback?.Invoke(status, text);
    }

    private static void Answer(ref DelegateAPICallbackInt? slot, bool status, string text, int code)
    {
        // Keeps the same order as the overload above; callers here pass code 0 with a success and
        // the hall's code with a refusal.
        var callback = slot;
        slot = null;
        callback?.Invoke(status, text, code);
    }
}

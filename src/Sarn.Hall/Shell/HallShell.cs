using System.Security.Cryptography;
using Google.Protobuf;
using Sarn.Hall.Accounts;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using C2S = Sarn.Protocol.Fields.ClientToServer;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

/// <summary>The hall's realtime shell: zone login, the pushes after it, game selection, lobby and
/// tables, and the account requests. Transport-neutral: the realtime server (or a test) calls
/// <see cref="Login"/>, <see cref="Request"/>, <see cref="Logout"/> and <see cref="Disconnected"/>.
/// All state is guarded by one lock.</summary>
public sealed class HallShell : IDisposable
{
    public const string Zone = "1w";
    public const string KickReason = "kick";

    private static readonly string[] BotNames =
    [
        "TuanAnh", "MinhHoang", "ThuTrang", "BaoNgoc", "QuocViet", "HaiYen", "DucThang", "LanAnh", "VanHung", "KimChi",
        "ThanhTam", "NgocLan", "HoangLong", "MaiPhuong", "XuanBac", "PhuongThao", "TrungKien", "BichNgoc", "QuangHuy", "ThuyDung",
    ];

    private static readonly int[] LobbyStakes = [100, 500, 1000, 2000, 5000, 10000, 20000, 50000];

    private readonly Lock _gate = new();
    private readonly HallOptions _options;
    private readonly Dictionary<long, PlayerSession> _byConnection = [];
    private readonly Dictionary<int, PlayerSession> _byAccount = [];
    private readonly Dictionary<string, int> _webSessions = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, HallTable> _tables = [];
    private readonly List<ITimer> _timers = [];
    private readonly List<IZoneGame> _zoneGames = [];
    private readonly Random _random;
    private int _nextTableId = 1;
    private int _nextBotId = 1;
    private bool _disposed;

    public HallShell(HallServices services, HallOptions options)
    {
        Services = services;
        _options = options;
        Time = options.Time;
        _random = options.ShuffleSeed is { } seed ? new Random(seed) : new Random();
        lock (_gate)
        {
            SeedTables();
            foreach (var factory in options.ZoneGames)
                _zoneGames.Add(factory(new ZoneContext(this, options.ShuffleSeed is { } z ? new Random(z) : new Random())));
        }
        if (options.RedemptionAutoApprove is { } delay)
        {
            var period = TimeSpan.FromSeconds(Math.Clamp(delay.TotalSeconds / 4, 1, 10));
            _timers.Add(Time.CreateTimer(_ => RunLocked(() => AutoApprove(delay)), null, period, period));
        }
    }

    public HallServices Services { get; }
    public TimeProvider Time { get; }
    public HallCatalog Catalog => Services.Catalog;

    public void RunLocked(Action work)
    {
        lock (_gate)
        {
            if (_disposed) return;
            work();
        }
    }

    /// <summary>The account behind a web session id, while its session lives.</summary>
    public int? AccountForWebSession(string? sessionId)
    {
        if (string.IsNullOrEmpty(sessionId)) return null;
        lock (_gate) return _webSessions.TryGetValue(sessionId, out var id) ? id : null;
    }

    public int OnlineCount { get { lock (_gate) return _byAccount.Count; } }

    internal IReadOnlyList<PlayerSession> OnlineSessions()
    {
        lock (_gate) return [.. _byAccount.Values];
    }

    public IReadOnlyList<HallTable> TablesOf(GameKind game)
    {
        lock (_gate) return _tables.Values.Where(t => t.Game == game).ToList();
    }

    public PlayerSession? SessionOf(long connectionId)
    {
        lock (_gate) return _byConnection.GetValueOrDefault(connectionId);
    }

    // ---- login ----

    /// <summary>A zone login. Refusals are sent as "er" (the client ignores the library's login
    /// error); the connection stays open either way. Returns whether the login was accepted.</summary>
    public bool Login(IHallConnection connection, string? userName, string? zone, ParamObject? parameters)
        => Login(connection, userName, zone, parameters, welcome: true) is not null;

    /// <summary>The login check alone: refusals are sent as "er"; an accepted login registers the
    /// session and, with <paramref name="welcome"/>, sends "auth" and the pushes at once (the
    /// realtime adapter sends them with <see cref="Welcome"/> after the library's login answer).
    /// Returns the account's user name, or null when refused.</summary>
    public string? Login(IHallConnection connection, string? userName, string? zone, ParamObject? parameters, bool welcome)
    {
        lock (_gate)
        {
            if (_disposed) return null;
            if (zone != Zone) return RefuseLogin(connection, HallCodes.BadInput, Texts.BadZone);
            if (_byConnection.ContainsKey(connection.Id)) return RefuseLogin(connection, HallCodes.BadState, Texts.BadRequest);
        }
        // the password hash is slow: checked outside the lock (the account services are safe to share)
        var kind = ClientParams.Text(parameters, "$", 4);
        Outcome<Account> outcome;
        switch (kind)
        {
            case "1":
                outcome = Services.Accounts.Login(userName, ClientParams.Text(parameters, "7", AccountService.MaxPasswordLength));
                break;
            case "2":
                var identity = Services.SocialTokens.Verify(ClientParams.Text(parameters, "6"), userName);
                outcome = identity is null ? Outcome<Account>.Fail(HallCodes.BadToken, Texts.BadToken)
                    : Services.Accounts.LoginSocial(identity.SocialId, identity.Name);
                break;
            case "3":
                outcome = Services.Accounts.Register(userName, ClientParams.Text(parameters, "7", 1024), ClientParams.Text(parameters, "8", 64));
                break;
            default:
                return RefuseLogin(connection, HallCodes.BadInput, Texts.BadLoginKind);
        }
        lock (_gate)
        {
            if (_disposed) return null;
            if (!outcome.Ok) return RefuseLogin(connection, outcome.Code, outcome.Message);
            if (_byConnection.ContainsKey(connection.Id)) return RefuseLogin(connection, HallCodes.BadState, Texts.BadRequest);
            var account = outcome.Value!;
            Log($"login {account.UserName} (kind {kind}) on {connection.Id}");

            if (_byAccount.TryGetValue(account.Id, out var previous))
            {
                previous.Connection.Send(S2C.ADMIN_MESSAGE, Pushes.Error(0, Texts.LoggedInElsewhere));
                EndSession(previous);
                previous.Connection.Disconnect(KickReason);
            }

            var session = new PlayerSession(connection, account.Id, account.UserName, RandomNumberGenerator.GetHexString(32, lowercase: true))
            {
                PendingWelcome = true,
            };
            _byConnection[connection.Id] = session;
            _byAccount[account.Id] = session;
            _webSessions[session.SessionId] = account.Id;
            if (welcome) Welcome(connection);
            return account.UserName;
        }
    }

    /// <summary>Sends "auth" and the login pushes to a session whose login was accepted (once).</summary>
    public void Welcome(IHallConnection connection)
    {
        lock (_gate)
        {
            if (!_byConnection.TryGetValue(connection.Id, out var session) || !session.PendingWelcome) return;
            session.PendingWelcome = false;
            var daily = Services.Rewards.ClaimDaily(session.AccountId);
            var account = Services.Accounts.Get(session.AccountId)!;
            connection.Send(S2C.AUTH_CMD, Pushes.Payload(Pushes.Auth(account, session.SessionId, Services.Jackpot.Value())));
            SendLoginPushes(session, daily);
        }
    }

    private void SendLoginPushes(PlayerSession s, DailyGiftClaim? daily)
    {
        var c = s.Connection;
        var id = s.AccountId;
        c.Send(S2C.GAME_CONFIG, Pushes.Payload(Pushes.GameConfig(Catalog), ""));
        c.Send(S2C.TOPUP_CONFIG, Pushes.Payload(Pushes.TopupConfig(Catalog)));
        c.Send(S2C.ANNOUNCEMENTS, Pushes.Payload(Pushes.Announcements(Catalog.Announcements, Catalog.Marquee)));
        c.Send(S2C.FREECOIN_INFO, Pushes.Payload(Pushes.FreeCoin(Catalog,
            Services.Rewards.HasClaimed(id, OneTimeReward.Like), Services.Rewards.HasClaimed(id, OneTimeReward.Share),
            Services.Rewards.HasClaimed(id, OneTimeReward.Rate))));
        c.Send(S2C.CHAT_MESSAGES, Pushes.Payload(Pushes.ChatPhrases()));
        if (daily is not null) c.Send(S2C.DAILY_GIFT, Pushes.Payload(Pushes.DailyGift(daily)));
        c.Send(S2C.AGENCY_LIST, Pushes.Payload(Pushes.Agencies(Services.Accounts.Agencies()), ""));
        c.Send(S2C.CASHOUT_CONFIG, Pushes.Payload(Pushes.RedemptionOffers(Catalog)));
        c.Send(S2C.CASHOUT_HISTORY, Pushes.Payload(Pushes.Redemptions(Services.Redemptions.History(id))));
        c.Send(S2C.MESSAGES, Pushes.Payload(Pushes.Mails(Services.Inbox.List(id))));
        c.Send(S2C.GOLD_LEADERBOAD, Pushes.Payload(Pushes.Leaderboard(Services.Accounts.TopByGold(20))));
    }

    /// <summary>The library's logout: the player leaves any table and the session ends; the
    /// connection stays open for a new login.</summary>
    public void Logout(IHallConnection connection)
    {
        lock (_gate)
            if (_byConnection.TryGetValue(connection.Id, out var session)) EndSession(session);
    }

    public void Disconnected(IHallConnection connection) => Logout(connection);

    private void EndSession(PlayerSession session)
    {
        if (session.Table is { } table && session.Seat is { } seat) LeaveTable(session, table, seat, notifyLeaver: false);
        _byConnection.Remove(session.Connection.Id);
        if (_byAccount.GetValueOrDefault(session.AccountId) == session) _byAccount.Remove(session.AccountId);
        _webSessions.Remove(session.SessionId);
        foreach (var game in _zoneGames) game.OnSessionEnded(session);
        Log($"session of {session.UserName} ended");
    }

    // ---- requests ----

    /// <summary>An extension request. Malformed or refused requests get "er" and change nothing.</summary>
    public void Request(IHallConnection connection, string? command, ParamObject? parameters, int? roomId)
    {
        lock (_gate)
        {
            if (_disposed || command is null) return;
            parameters ??= new ParamObject();
            if (!_byConnection.TryGetValue(connection.Id, out var s))
            {
                Refuse(connection, HallCodes.NotLoggedIn, Texts.NotLoggedIn);
                return;
            }
            try
            {
                Dispatch(s, command, parameters, roomId);
            }
            catch (InvalidProtocolBufferException)
            {
                Refuse(connection, HallCodes.BadInput, Texts.BadRequest);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a fault of the hall (a dealer's, say) must not take the server down; the player hears of it
                _options.Log?.WriteLine($"[hall] '{command}' from {s.UserName} failed: {e}");
                Refuse(connection, HallCodes.Failed, Texts.BadRequest);
            }
        }
    }

    private void Dispatch(PlayerSession s, string command, ParamObject p, int? roomId)
    {
        switch (command)
        {
            case C2S.SELECT_GAME_COMMAND: SelectGame(s, p); break;
            case C2S.UN_SELECT_GAME_COMMAND: UnselectGame(s); break;
            case C2S.RELOAD_ROOM_COMMNAD: RoomList(s); break;
            case C2S.JOIN_ROOM_COMMNAD: JoinRoom(s, p); break;
            case C2S.PLAY_NOW: QuickPlay(s); break;
            case C2S.CREATE_TABLE: CreateTable(s, p); break;
            case C2S.LEAVE_ROOM_COMMNAD: LeaveRequest(s, roomId); break;
            case C2S.CHAT_MESSAGE_COMMAND: Chat(s, p, roomId); break;
            case C2S.READ_MESSAGE: InboxChange(s, p, S2C.MESSAGE_SEEN, Services.Inbox.MarkSeen); break;
            case C2S.DELETE_MESSAGE: InboxChange(s, p, S2C.MESSAGE_DELETE, Services.Inbox.Delete); break;
            case C2S.CHANGE_PASS: ChangePassword(s, p); break;
            case C2S.TRANSFER_MONEY: Transfer(s, p); break;
            case C2S.TOPUP_CARD: TopUpCard(s, p); break;
            case C2S.CASHOUT: Redeem(s, p); break;
            case C2S.CANCEL_CASHOUT: CancelRedemption(s, p); break;
            case C2S.GIFT_CODE: GiftCode(s, p); break;
            case C2S.Z_FREECOIN_LIKE: OneTime(s, p, OneTimeReward.Like); break;
            case C2S.Z_FREECOIN_SHARE: OneTime(s, p, OneTimeReward.Share); break;
            case C2S.Z_RATE_APP: OneTime(s, p, OneTimeReward.Rate); break;
            case C2S.Z_FREECOIN_REWRD_VID: Repeat(s, RepeatReward.Video); break;
            case C2S.Z_FREECOIN_BANNER: Repeat(s, RepeatReward.Banner); break;
            case C2S.GOOGLE_CHARGE: StoreReceipt(s, p); break;
            case C2S.APPLE_CHARGE: Refuse(s.Connection, HallCodes.BadToken, Texts.StoreBadReceipt); break;
            case C2S.JAR_HISTORIES:
                s.Connection.Send(S2C.JAR_HISTORIES, Pushes.Payload(Pushes.JackpotHistory(Services.Jackpot.History()), ""));
                break;
            default:
                if (s.Table is { Dealer: { } dealer } table && s.Seat is { } seat && (roomId is null || roomId == table.Id)
                    && dealer.OnRequest(seat, command, p))
                    break;
                if (roomId is null && _zoneGames.Any(g => g.OnRequest(s, command, p)))
                    break;
                Log($"ignored '{command}' from {s.UserName}");
                break;
        }
    }

    // ---- game selection and lobby ----

    private void SelectGame(PlayerSession s, ParamObject p)
    {
        if (s.Table is not null) { Refuse(s.Connection, HallCodes.BadState, Texts.AlreadyAtTable); return; }
        if (!ClientParams.TryInt(p, Fields.Keys.GAME_NAME, out var code) || GameKinds.WithTablesByCode(code) is not { } game)
        {
            Refuse(s.Connection, HallCodes.NotFound, Texts.UnknownGame);
            return;
        }
        s.SelectedGame = game;
        s.Connection.Send(S2C.JOIN_LOBBY_ROOM, new ParamObject());
        SendRooms(s);
    }

    private void UnselectGame(PlayerSession s)
    {
        if (s.Table is not null) { Refuse(s.Connection, HallCodes.BadState, Texts.AlreadyAtTable); return; }
        s.SelectedGame = null;
        s.Connection.Send(S2C.LEAVE_LOBBY_ROOM, new ParamObject());
    }

    private void RoomList(PlayerSession s)
    {
        if (s.SelectedGame is null) { Refuse(s.Connection, HallCodes.BadState, Texts.NoGameSelected); return; }
        SendRooms(s);
    }

    private void SendRooms(PlayerSession s)
    {
        var list = new PBRoomList();
        foreach (var table in _tables.Values)
            if (table.Game == s.SelectedGame) list.GoldRooms.Add(table.ToRoomRow());
        s.Connection.Send(S2C.GET_ROOMS, Pushes.Payload(list, "c"));
    }

    private void JoinRoom(PlayerSession s, ParamObject p)
    {
        if (s.Table is not null) { Refuse(s.Connection, HallCodes.BadState, Texts.AlreadyAtTable); return; }
        if (!ClientParams.TryInt(p, "r", out var roomId) || !_tables.TryGetValue(roomId, out var table))
        {
            Refuse(s.Connection, HallCodes.NotFound, Texts.RoomNotFound);
            return;
        }
        if (!table.HasFreeSeat) { Refuse(s.Connection, HallCodes.RoomFull, Texts.RoomFull); return; }
        if (Services.Wallet.Balance(s.AccountId) < table.RequiredGold)
        {
            Refuse(s.Connection, HallCodes.NotEnoughGold, Texts.NotEnoughGoldRoom);
            return;
        }
        SeatPlayer(s, table);
    }

    private void QuickPlay(PlayerSession s)
    {
        if (s.Table is not null) { Refuse(s.Connection, HallCodes.BadState, Texts.AlreadyAtTable); return; }
        if (s.SelectedGame is not { } game) { Refuse(s.Connection, HallCodes.BadState, Texts.NoGameSelected); return; }
        var gold = Services.Wallet.Balance(s.AccountId);
        var table = _tables.Values
            .Where(t => t.Game == game && t.HasFreeSeat && gold >= t.RequiredGold)
            .OrderByDescending(t => t.Count).ThenByDescending(t => t.Stake).ThenBy(t => t.Id)
            .FirstOrDefault();
        if (table is null)
        {
            var stake = QuickPlayStake(game, gold);
            if (stake is null) { Refuse(s.Connection, HallCodes.NotEnoughGold, Texts.NotEnoughGoldRoom); return; }
            table = NewTable(game, stake.Value, playerMade: true);
        }
        SeatPlayer(s, table);
    }

    /// <summary>The stake of a new quick-play table: the first stake the create-room window offers for
    /// that much gold, or the highest lower one the player can afford.</summary>
    internal static int? QuickPlayStake(GameKind game, long gold)
    {
        var start = gold > 100_000 ? 5 : gold > 20_000 ? 4 : gold > 10_000 ? 3 : gold <= 2_000 ? 1 : 2;
        for (var i = Math.Min(start, HallCatalog.OfferedStakes.Length - 1); i >= 0; i--)
            if ((long)HallCatalog.OfferedStakes[i] * game.StakeMultiple <= gold) return HallCatalog.OfferedStakes[i];
        return null;
    }

    private void CreateTable(PlayerSession s, ParamObject p)
    {
        if (s.Table is not null) { Refuse(s.Connection, HallCodes.BadState, Texts.AlreadyAtTable); return; }
        if (s.SelectedGame is not { } game) { Refuse(s.Connection, HallCodes.BadState, Texts.NoGameSelected); return; }
        if (!ClientParams.TryInt(p, "i", out var index) || index < 0 || index >= HallCatalog.ServerStakes.Length)
        {
            Refuse(s.Connection, HallCodes.BadInput, Texts.BadStake);
            return;
        }
        var stake = HallCatalog.ServerStakes[index];
        if (Services.Wallet.Balance(s.AccountId) < (long)stake * game.StakeMultiple)
        {
            Refuse(s.Connection, HallCodes.NotEnoughGold, Texts.NotEnoughGoldRoom);
            return;
        }
        SeatPlayer(s, NewTable(game, stake, playerMade: true));
    }

    private void SeatPlayer(PlayerSession s, HallTable table)
    {
        var seat = table.Seat(s, null);
        s.Table = table;
        s.Seat = seat;
        s.SelectedGame = table.Game;
        var join = new PB_RoomJoin { RoomId = table.Id, RoomNumber = table.Number, GameType = table.Game.Code };
        s.Connection.Send(S2C.JOIN_ROOM, Pushes.Payload(join));
        Log($"{s.UserName} sits at table {table.Id} ({table.Game.Name}, stake {table.Stake}) seat {seat.Position}");
        table.Dealer?.OnSeated(seat);
    }

    // ---- at a table ----

    private void LeaveRequest(PlayerSession s, int? roomId)
    {
        if (s.Table is not { } table || s.Seat is not { } seat || (roomId is { } r && r != table.Id))
        {
            Refuse(s.Connection, HallCodes.BadState, Texts.NotAtTable);
            return;
        }
        if (table.HandRunning)
        {
            seat.LeaveRequested = !seat.LeaveRequested;
            s.Connection.Send(seat.LeaveRequested ? S2C.ROOM_LEAVE_OK : S2C.ROOM_LEAVE_CANCEL, new ParamObject(), table.Id);
            return;
        }
        LeaveTable(s, table, seat, notifyLeaver: true);
    }

    internal void ProcessPendingLeaves(HallTable table)
    {
        foreach (var seat in table.Humans.Where(x => x.LeaveRequested).ToList())
            LeaveTable(seat.Player!, table, seat, notifyLeaver: true);
    }

    private void LeaveTable(PlayerSession s, HallTable table, TableSeat seat, bool notifyLeaver)
    {
        table.Unseat(seat);
        s.Table = null;
        s.Seat = null;
        table.SendToRoom(S2C.USER_EXIT_COMMAND, Pushes.Payload(new PBPlayerExit { Position = seat.Position }));
        table.Dealer?.OnLeft(seat);
        if (table.PlayerMade && !table.Humans.Any())
        {
            table.Dealer?.Dispose();
            _tables.Remove(table.Id);
        }
        if (notifyLeaver)
        {
            s.Connection.Send(S2C.JOIN_LOBBY_ROOM, new ParamObject());
            SendRooms(s);
        }
    }

    private void Chat(PlayerSession s, ParamObject p, int? roomId)
    {
        if (s.Table is not { } table || s.Seat is not { } seat || (roomId is { } r && r != table.Id))
        {
            Refuse(s.Connection, HallCodes.BadState, Texts.NotAtTable);
            return;
        }
        var text = ClientParams.Text(p, "m", 64 * 1024)?.Trim();
        if (string.IsNullOrEmpty(text)) return;
        if (text.Length > _options.MaxChatLength) text = text[.._options.MaxChatLength];
        table.SendToRoom(S2C.PUBLIC_MESSAGE_COMMAND, Pushes.Payload(new PBPublicMessage { Position = seat.Position, Message = text }));
    }

    // ---- account requests ----

    private void InboxChange(PlayerSession s, ParamObject p, string answer, Func<int, int, Outcome<int>> change)
    {
        if (!ClientParams.TryInt(p, "m", out var id)) { Refuse(s.Connection, HallCodes.BadInput, Texts.MessageNotFound); return; }
        var outcome = change(s.AccountId, id);
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        s.Connection.Send(answer, new ParamObject().PutInt("i", id));
    }

    private void ChangePassword(PlayerSession s, ParamObject p)
    {
        var outcome = Services.Accounts.ChangePassword(s.AccountId, ClientParams.Text(p, "o", 1024), ClientParams.Text(p, "n", 1024));
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        s.Connection.Send(S2C.CHANGE_PASS, new ParamObject());
    }

    private void Transfer(PlayerSession s, ParamObject p)
    {
        Outcome<TransferResult> outcome = ClientParams.TryLong(p, "$", out var amount)
            ? Services.Wallet.Transfer(s.AccountId, ClientParams.Text(p, "n", 64), amount, ClientParams.Text(p, "m", 1024))
            : Outcome<TransferResult>.Fail(HallCodes.BadInput, Texts.TransferBadAmount);
        if (!outcome.Ok)
        {
            var answer = new ParamObject().PutString("n", "")
                .PutByteArray("e", Pushes.Encode(Pushes.ErrorMessage(outcome.Code, outcome.Message)));
            s.Connection.Send(S2C.TRANSFER_MONEY, answer);
            return;
        }
        var result = outcome.Value!;
        s.Connection.Send(S2C.TRANSFER_MONEY, new ParamObject().PutString("n", result.Receiver.UserName));
        s.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([result.Sender]));
        if (_byAccount.TryGetValue(result.Receiver.Id, out var receiver))
            receiver.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([result.ReceiverChange]));
    }

    private void TopUpCard(PlayerSession s, ParamObject p)
    {
        ClientParams.TryInt(p, "t", out var telco);
        var outcome = Services.Topups.TopUpCard(s.AccountId, telco, ClientParams.Text(p, "c", 64), ClientParams.Text(p, "s", 64));
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        s.Connection.Send(S2C.ADMIN_MESSAGE, Pushes.Error(0, Texts.CardPending));
        var record = outcome.Value!;
        var connection = s.Connection;
        After(_options.TopupDelay, () =>
        {
            if (!_byConnection.TryGetValue(connection.Id, out var current) || current != s) return; // the balance is kept; the next login shows it
            connection.Send(S2C.Z_TOPUP_HISTORY, Pushes.Payload(Pushes.Topup(record)));
            connection.Send(S2C.M_COMMAND, Pushes.Receipts([new BalanceChange(s.AccountId, Services.Wallet.Balance(s.AccountId), record.Gold)]));
        });
    }

    private void Redeem(PlayerSession s, ParamObject p)
    {
        ClientParams.TryInt(p, "t", out var telco);
        if (!ClientParams.TryInt(p, "v", out var value)) { Refuse(s.Connection, HallCodes.BadInput, Texts.RedeemBadOffer); return; }
        var outcome = Services.Redemptions.Redeem(s.AccountId, telco, value);
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        s.Connection.Send(S2C.CASHOUT, Pushes.Payload(Pushes.Redemption(outcome.Value.Entry)));
        s.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([outcome.Value.Balance]));
    }

    private void CancelRedemption(PlayerSession s, ParamObject p)
    {
        var outcome = Services.Redemptions.Cancel(s.AccountId, ClientParams.Text(p, "c", 64));
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        s.Connection.Send(S2C.CANCEL_CASHOUT, Pushes.Payload(Pushes.Redemption(outcome.Value.Entry)));
        s.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([outcome.Value.Balance]));
    }

    private void GiftCode(PlayerSession s, ParamObject p)
    {
        var outcome = Services.Rewards.RedeemGiftCode(s.AccountId, ClientParams.Text(p, "", 256));
        Credited(s, outcome, Texts.GiftCodeDone);
    }

    private void OneTime(PlayerSession s, ParamObject p, OneTimeReward kind)
    {
        if (ClientParams.Bytes(p, "m") is { } bytes) PB_FreeCoin_Request.Parser.ParseFrom(bytes); // malformed: "er"
        Credited(s, Services.Rewards.ClaimOnce(s.AccountId, kind), Texts.RewardDone);
    }

    private void Repeat(PlayerSession s, RepeatReward kind) => Credited(s, Services.Rewards.ClaimRepeat(s.AccountId, kind), Texts.RewardDone);

    private void StoreReceipt(PlayerSession s, ParamObject p)
    {
        var outcome = Services.Topups.RedeemReceipt(s.AccountId, ClientParams.Text(p, "r"), ClientParams.Text(p, "s", 256));
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        var record = outcome.Value!;
        s.Connection.Send(S2C.ADMIN_MESSAGE, Pushes.Error(0, string.Format(Texts.StoreDone, Money.Format(record.Gold))));
        s.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([new BalanceChange(s.AccountId, record.Balance, record.Gold)]));
    }

    private void Credited(PlayerSession s, Outcome<BalanceChange> outcome, string text)
    {
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        s.Connection.Send(S2C.ADMIN_MESSAGE, Pushes.Error(0, string.Format(text, Money.Format(outcome.Value.Delta))));
        s.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([outcome.Value]));
    }

    // ---- what the admin console triggers ----

    /// <summary>A notice ("am") to one player, or to everyone when <paramref name="userName"/> is null.
    /// Returns how many players got it.</summary>
    public int Notice(string? userName, string text)
    {
        lock (_gate)
        {
            var targets = Targets(userName);
            foreach (var s in targets) s.Connection.Send(S2C.ADMIN_MESSAGE, Pushes.Error(0, text));
            return targets.Count;
        }
    }

    /// <summary>Replaces the announcements and pushes them ("p4") to everyone online.</summary>
    public int Announce(IReadOnlyList<AnnouncementItem>? items, string? marquee)
    {
        lock (_gate)
        {
            if (items is not null) Catalog.Announcements = [.. items];
            if (marquee is not null) Catalog.Marquee = marquee;
            var payload = Pushes.Payload(Pushes.Announcements(Catalog.Announcements, Catalog.Marquee));
            foreach (var s in _byAccount.Values) s.Connection.Send(S2C.ANNOUNCEMENTS, payload);
            return _byAccount.Count;
        }
    }

    /// <summary>New inbox mail from the hall, pushed ("mw") when the player is online.</summary>
    public Outcome<InboxMessage> Mail(string userName, string title, string content)
    {
        lock (_gate)
        {
            var account = Services.Accounts.FindByName(userName);
            if (account is null) return Outcome<InboxMessage>.Fail(HallCodes.NotFound, Texts.AccountNotFound);
            var outcome = Services.Inbox.Send(account.Id, title, content);
            if (outcome.Ok && _byAccount.TryGetValue(account.Id, out var s))
                s.Connection.Send(S2C.NEW_MESSAGE, Pushes.Payload(Pushes.Mails([outcome.Value!])));
            return outcome;
        }
    }

    /// <summary>Drops a player's connection with the given reason ("idle", "unknown", ...).</summary>
    public bool Drop(string userName, string reason)
    {
        lock (_gate)
        {
            var s = _byAccount.Values.FirstOrDefault(x => string.Equals(x.UserName, userName, StringComparison.OrdinalIgnoreCase));
            if (s is null) return false;
            EndSession(s);
            s.Connection.Disconnect(reason);
            return true;
        }
    }

    /// <summary>Approves a waiting redemption and tells its owner ("co") when online.</summary>
    public Outcome<Redemption> ApproveRedemption(string code)
    {
        lock (_gate) return ApproveLocked(code);
    }

    private Outcome<Redemption> ApproveLocked(string code)
    {
        var outcome = Services.Redemptions.Approve(code);
        if (outcome.Ok && _byAccount.TryGetValue(outcome.Value!.AccountId, out var s))
            s.Connection.Send(S2C.CASHOUT, Pushes.Payload(Pushes.Redemption(outcome.Value)));
        return outcome;
    }

    private void AutoApprove(TimeSpan age)
    {
        var before = Time.GetUtcNow().Subtract(age).ToUnixTimeMilliseconds();
        foreach (var r in Services.Redemptions.PendingBefore(before)) ApproveLocked(r.Code);
    }

    private List<PlayerSession> Targets(string? userName)
        => userName is null ? [.. _byAccount.Values]
            : _byAccount.Values.Where(x => string.Equals(x.UserName, userName, StringComparison.OrdinalIgnoreCase)).ToList();

    // ---- helpers ----

    private static void Refuse(IHallConnection connection, int code, string text)
        => connection.Send(S2C.ERROR_COMMAND, Pushes.Error(code, text));

    private static string? RefuseLogin(IHallConnection connection, int code, string text)
    {
        Refuse(connection, code, text);
        return null;
    }

    private void After(TimeSpan delay, Action work)
    {
        ITimer? timer = null;
        timer = Time.CreateTimer(_ =>
        {
            RunLocked(work);
            lock (_gate) _timers.Remove(timer!);
            timer!.Dispose();
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _timers.Add(timer);
        timer.Change(delay, Timeout.InfiniteTimeSpan);
    }

    private void SeedTables()
    {
        foreach (var game in GameKinds.WithTables)
            foreach (var stake in LobbyStakes)
                for (var i = 0; i < 3; i++)
                {
                    var table = NewTable(game, stake, playerMade: false);
                    var bots = i switch { 0 => 0, 1 => 1 + _random.Next(Math.Max(1, game.TableSize - 1)), _ => game.TableSize };
                    for (var b = 0; b < bots && table.HasFreeSeat; b++)
                    {
                        var seat = table.Seat(null, NewBot(stake * game.StakeMultiple));
                        table.Dealer?.OnSeated(seat);
                    }
                }
    }

    private HallBot NewBot(long minimumGold)
    {
        var id = _nextBotId++;
        var name = BotNames[_random.Next(BotNames.Length)] + _random.Next(10, 99);
        return new HallBot(id, name, minimumGold * (5 + _random.Next(20)), "");
    }

    private HallTable NewTable(GameKind game, int stake, bool playerMade)
    {
        var seed = _options.ShuffleSeed is { } s ? s + _nextTableId : _random.Next();
        var table = new HallTable(this, _nextTableId++, game, stake, playerMade, new Random(seed));
        table.Dealer = _options.Dealers.Find(game.Code)?.Invoke(table);
        _tables[table.Id] = table;
        return table;
    }

    private void Log(string line) => _options.Log?.WriteLine($"[hall] {line}");

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var t in _timers) t.Dispose();
            _timers.Clear();
            foreach (var table in _tables.Values) table.Dealer?.Dispose();
            foreach (var game in _zoneGames) game.Dispose();
        }
    }
}

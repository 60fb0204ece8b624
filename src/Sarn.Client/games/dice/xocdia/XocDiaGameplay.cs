/*
 * Holds the state of one table and turns its socket events into datagrams for the view.
 * ProcessEvents takes the command and parameters out of a response, Handle decodes the payload,
 * changes the roster, stake or bank seat where the event calls for it, and then posts the
 * datagram. That order matters: the view's handlers carry little data and read the rest back from
 * this object. EnterGameplay must run first, since the questions about the user's own seat depend
 * on the user information it fetches.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.XocDia;
using Sarn.Realtime;
using Sarn.Table;
using S2C = Sarn.Protocol.XocDia.XocDiaCommand.ServerToClient;

namespace Sarn.Games.XocDia;

/// <summary>The Xoc dia module entry: builds the table's state object at the change to the table scene.</summary>
public sealed class XocDiaMain : GameModuleEntry<XocDiaMain, XocDiaGameplay>
{
    protected override XocDiaGameplay CreateGameplay() => new();
}

/// <summary>
/// The Xoc dia table's state object: keeps the seated players, the stake and the bank's seat, decodes every
/// event of the table and posts one datagram per event through the waiting queue.
/// </summary>
public sealed class XocDiaGameplay : AbstractGameplay<DataPlayerController>
{
    /// <summary>
    /// Null until EnterGameplay; until then the user counts as not seated, MainPlayer is null and
    /// GoldMainPlayer gives 0.
    /// </summary>
    private UserInfo? userInfo;
    private int _betAmount;
    /// <summary>
    /// The list object itself is replaced by a room state, a restart and a sorted read, so a
    /// reference kept from earlier may no longer be the roster.
    /// </summary>
    private List<DataPlayerController> ListPlayerInGame = new();
    /// <summary>
    /// Written by a room state, a no-bank event and a new-bank event; a cancel or a restart leaves
    /// it as it is.
    /// </summary>
    private int _thebankPos;

    public DataPlayerController? CurrentPlayer { get; set; }

    /// <summary>The datagrams waiting for a listening view, oldest first.</summary>
    internal IReadOnlyList<KeyValuePair<string, object?>> WaitingEvents => queueWaitingEvent;

    public override int betAmount
    {
        get => _betAmount;
        set => _betAmount = value;
    }

    /// <summary>Server seat of the bank; -1 for none, 0 before the first room state.</summary>
    public int TheBankPosition => _thebankPos;

    public UserInfo? mUserInfo => userInfo;

    /// <summary>
    /// Looked up by id on each read, because sitting down again or a room state replaces the record
    /// of the same user.
    /// </summary>
    public DataPlayerController? MainPlayer => userInfo == null ? null : GetPlayer(userInfo.id);

    /// <summary>
    /// Fetches the user and resets the queue, but leaves roster, stake and bank seat alone; the
    /// next room state overwrites those three.
    /// </summary>
    public override void EnterGameplay()
    {
        userInfo = APIUser.GetUserInformation();
        ResetWaitingQueue();
    }

    public override void ExitGameplay()
    {
    }

    /// <summary>
    /// Searches a copy of the roster and gives the first match, or null when the id is not seated.
    /// </summary>
    public DataPlayerController? GetPlayer(int id) => ListPlayerInGame.ToList().FirstOrDefault(p => p.id == id);

    /// <summary>The user's gold; 0 when the user is not seated.</summary>
    public long GoldMainPlayer() => MainPlayer?.gold ?? 0;

    public bool IsMainPlayer(int id) => userInfo != null && id == userInfo.id;

    public bool IsPlayerInGame(int id) => ListPlayerInGame.Any(p => p.id == id);

    /// <summary>
    /// Derived from the roster, so the setter drops whatever value it is given.
    /// </summary>
    public override bool IsMainPlayerInGame
    {
        get => userInfo != null && IsPlayerInGame(userInfo.id);
        set { }
    }

    /// <summary>The seated players by seat position (stable); the sorted list replaces the stored one.</summary>
    public List<DataPlayerController> listPlayerInGame
    {
        // Reading has a side effect: players at positions 4, 1, 6 are stored back as 1, 4, 6. The
        // caller receives the stored list itself, so changing it changes the roster.
        get
        {
            ListPlayerInGame = ListPlayerInGame.OrderBy(p => p.position).ToList();
            return ListPlayerInGame;
        }
    }

    public int GetIndexMainPlayer
    {
        // Index in seat order, not the seat position: with players at 2, 5 and 7 and the user at 5
        // the answer is 1. It is -1 when the user is unknown or not seated, and the read sorts the
        // stored roster too.
        get
        {
            var sorted = listPlayerInGame;
            return userInfo == null ? -1 : sorted.FindIndex(p => p.id == userInfo.id);
        }
    }

    public DataPlayerController? GetPlayerWithPosition(int position) => ListPlayerInGame.FirstOrDefault(p => p.position == position);

    public List<DataPlayerController> GetPlayerNotMain() => ListPlayerInGame.Where(p => !IsMainPlayer(p.id)).ToList();

    public override bool IsUncategoryCards(List<Card> cards) => true;

    public override List<Card>? GetSuggestCard(List<Card> cards, List<Card>? challenge, List<Card>? picks) => new();

    public override bool IsMainTurn
    {
        // Compares ids and not references, since the roster may hold a newer record of the same
        // player.
        get => CurrentPlayer != null && MainPlayer != null && CurrentPlayer.id == MainPlayer.id;
        set => throw new NotSupportedException("No turns at a Xoc dia table.");
    }

    /// <summary>
    /// A response without a command or parameters is dropped silently. An undecodable protobuf
    /// message is logged and ends here; other exceptions pass on to the caller. Cases that read a
    /// message parse it before they touch the roster, so a bad one leaves the seats as they were.
    /// </summary>
    public override void ProcessEvents(string eventType, ISocketResponse response)
    {
        var command = SocketEvents.GetCommand(eventType, response);
        if (command == null) return;
        var parameters = SocketEvents.GetParams(response);
        if (parameters == null) return;
        try
        {
            Handle(command, parameters);
        }
        catch (InvalidProtocolBufferException e)
        {
            Logger.LogError("{0}: undecodable payload ({1})", command, e.Message);
        }
    }

    /// <summary>
    /// Each case reads its payload first, returns without posting when the payload is missing or
    /// refused, then changes state and posts last. Commands without a case are ignored.
    /// </summary>
    private void Handle(string command, ParamObject p)
    {
        switch (command)
        {
            case Fields.ServerToClient.USER_ENTER_COMMAND:
            {
                var user = Helper.parseGameUser(Message<PBNewPlayer>(command, p, "m"));
                if (user == null) return;
                // An occupied position keeps the player it has. The event is posted either way,
                // and the view lays out the seats from the roster, not from the datagram.
                if (!ListPlayerInGame.Any(x => x.position == user.position)) ListPlayerInGame.Add(user);
                DispathToClient(command, new ResponseUserEnterOE(user));
                return;
            }
            case Fields.ServerToClient.USER_EXIT_COMMAND:
            {
                var user = Helper.parseGameUserExit(Message<PBPlayerExit>(command, p, "m"));
                if (user == null) return;
                // Matched by position and not by id. The datagram carries the leaving user,
                // because the roster no longer does when the handler runs.
                var seated = ListPlayerInGame.FirstOrDefault(x => x.position == user.position);
                if (seated != null) ListPlayerInGame.Remove(seated);
                DispathToClient(command, new ResponseUserExitOE(user));
                return;
            }
            case S2C.ROOMSTATE_XOCDIA:
            {
                var state = Message<PB_OE_RoomState>(command, p, "");
                if (state == null) return;
                // ApplyRoomState runs as the argument, so stake, roster and bank seat are in place
                // before the datagram is posted.
                DispathToClient(command, ApplyRoomState(state));
                return;
            }
            case S2C.SITDOWN_XOCDIA:
            {
                var position = Message<PBPlayerPosition>(command, p, "");
                if (position == null) return;
                var user = Helper.parseGameUser(position);
                // the same user sitting again moves: the newer record replaces the older one
                var index = ListPlayerInGame.FindIndex(x => x.id == user.id);
                if (index >= 0) ListPlayerInGame[index] = user;
                else ListPlayerInGame.Add(user);
                DispathToClient(command, new ResponseUserEnterOE(user));
                return;
            }
            case S2C.RESTART_XOCDIA:
            {
                var restart = Message<PBRestartGame>(command, p, "m");
                if (restart == null) return;
                var players = Helper.parseGameUser(restart.Positions);
                // Empties the old list object before the new one takes over, so a holder of the
                // old reference sees no stale players. The new players are parsed before this
                // point.
                ListPlayerInGame.Clear();
                ListPlayerInGame = players;
                DispathToClient(command, new ResponseRestartGameOE());
                return;
            }
            case S2C.GAMESTART_XOCDIA:
                DispathToClient(command, new ResponseGameStartOE());
                return;
            case S2C.ENDGAME_XOCDIA:
                DispathToClient(command, new ResponseEndGameOE());
                return;
            case S2C.BETSTART_XOCDIA:
                DispathToClient(command, new ResponseBetStartOE());
                return;
            case S2C.BET_XOCDIA:
            {
                var bytes = Bytes(command, p);
                // The first byte is the user's own bet and the remainder holds actions of seats,
                // so at least one byte is needed.
                if (bytes == null || bytes.Length == 0) return;
                // One byte gives an empty action list; seven bytes pass the last six to the
                // decoder. The list is therefore never null for the view, which reads its Count.
                var actions = bytes.Length >= 2 ? OEDecoder.decodeOEActions(bytes[1..]) : new List<OEActionPosition>();
                DispathToClient(command, new ResponseBetUserOE(OEDecoder.decodeBetData(bytes[0]), actions));
                return;
            }
            case S2C.BET_PREVIOUS_XOCDIA:
            case S2C.BET_X2_XOCDIA:
                // Both commands are taken without a state change or a datagram.
                return;
            case S2C.BET_RESET_XOCDIA:
                DispathToClient(command, new ResponseBetUserReset());
                return;
            case S2C.UPDATE_XOCDIA:
            {
                var bytes = Bytes(command, p);
                if (bytes == null) return;
                DispathToClient(command, new ResponseUpdateOE(OEDecoder.decodeOEActions(bytes)));
                return;
            }
            case S2C.BET_STOP_XOCDIA:
                DispathToClient(command, new ResponseBetStopOE());
                return;
            case S2C.OE_BALANCE_XOCDIA:
            {
                var bytes = Bytes(command, p);
                if (bytes == null) return;
                DispathToClient(command, new ResponseBalanceOE(OEDecoder.decodeOEHands(bytes)));
                return;
            }
            case S2C.THEBANK_SELL_ODD_XOCDIA:
                DispathToClient(command, new ResponseTheBankSellOE(true));
                return;
            case S2C.THEBANK_SELL_EVEN_XOCDIA:
                DispathToClient(command, new ResponseTheBankSellOE(false));
                return;
            case S2C.THEBANK_ALLIN_XOCDIA:
                DispathToClient(command, new ResponseTheBankAllinOE());
                return;
            case S2C.RESULT_XOCDIA:
            {
                if (ByteValue(command, p) is not { } b) return;
                var result = (ResultType)b;
                // A cast from byte to an enum accepts any number, so the value is tested before
                // the view has to show it.
                if (!XocDiaTypes.IsDefined(result))
                {
                    Logger.LogError("{0}: {1} is no result", command, b);
                    return;
                }
                DispathToClient(command, new ResponseResultOE(result));
                return;
            }
            case S2C.NO_THEBANK_XOCDIA:
                // Set before the post, so that a handler asking for the bank's seat already gets
                // -1.
                _thebankPos = -1;
                DispathToClient(command, new ResponseNotheBankOE());
                return;
            case S2C.THEBANK_CANCEL_XOCDIA:
                DispathToClient(command, new ResponseTheBankCancelOE());
                return;
            case S2C.THEBANK_NEW_XOCDIA:
            {
                if (ByteValue(command, p) is not { } b) return;
                // Positions 0 to 15 are accepted; 16 is logged and dropped, and the present bank
                // stays.
                if (b > 15)
                {
                    Logger.LogError("{0}: {1} is no seat position", command, b);
                    return;
                }
                _thebankPos = b;
                DispathToClient(command, new ResponseTheBankNewOE());
                return;
            }
            case S2C.THEBANK_REQUEST_XOCDIA:
                DispathToClient(command, new ResponseTheBankRequestOE());
                return;
            case Fields.ServerToClient.ERROR_COMMAND:
            {
                var error = Message<PB_Error>(command, p, "m");
                if (error == null) return;
                DispathToClient(command, new ResponseErrorOE(error.ErrorMessage));
                return;
            }
        }
    }

    /// <summary>
    /// Overwrites stake, roster and bank seat from the message and returns what the view needs
    /// beyond them. Seat bets and the countdown are filled in for some states; otherwise the bets
    /// are empty and the countdown is -1, which the view reads as no running clock.
    /// </summary>
    private ResponseRoomStateGameOE ApplyRoomState(PB_OE_RoomState state)
    {
        betAmount = state.Stakes;
        ListPlayerInGame = Helper.parseGameUser(state.Positions);
        var results = OEDecoder.decodeResults(state.Result);
        _thebankPos = state.MasterPosition;
        var seatBets = new List<OEPositionBets>();
        var countDown = -1;
        // The mask clears the two lowest bits and everything above the low byte, so states 4 to 7
        // pass: 6 & 0xFC is 4. State 3 gives 0 and state 8 gives 8, and both fail.
        if ((state.State & 0xFC) == 4)
        {
            seatBets = OEDecoder.decodeOEHands(state.HasPlayers ? state.Players.ToByteArray() : null);
            countDown = state.Countdown;
        }
        // Keeps the low byte, in line with the mask above: 0x105 becomes 5.
        return new ResponseRoomStateGameOE(countDown, seatBets, results, (XocDiaRoomState)(state.State & 0xFF));
    }

    /// <summary>
    /// Tests the parameter's type before converting, so a missing or wrongly typed entry is logged
    /// and gives null, on which the callers return. The key differs by command, either "m" or the
    /// empty string, and must match the one used for that event.
    /// </summary>
    private static T? Message<T>(string command, ParamObject p, string key) where T : class, IMessage<T>, new()
    {
        if (!p.TryGetParamType(key, out var type) || type != ParamType.ByteArray)
        {
            Logger.LogError("{0}: the event carries no message under \"{1}\"", command, key);
            return null;
        }
        return Utility.ProtobufToObject<T>(p, key);
    }

    /// <summary>
    /// Reads the raw bytes under the empty key. The array may have no elements, which is a
    /// different answer from null; the bet case tests for both.
    /// </summary>
    private static byte[]? Bytes(string command, ParamObject p)
    {
        if (p.TryGetParamType("", out var type) && type == ParamType.ByteArray) return p.GetByteArray("");
        Logger.LogError("{0}: the event carries no bytes", command);
        return null;
    }

    /// <summary>
    /// Nullable so that a byte of 0 differs from a missing one: callers test with a pattern that
    /// lets 0 through as a value.
    /// </summary>
    private static byte? ByteValue(string command, ParamObject p)
    {
        if (p.TryGetParamType("", out var type) && type == ParamType.Byte) return p.GetByte("");
        Logger.LogError("{0}: the event carries no byte", command);
        return null;
    }
}

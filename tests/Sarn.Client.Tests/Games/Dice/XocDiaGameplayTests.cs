/*
 * Feeds encoded server events to XocDiaGameplay without drawing anything and checks two outcomes:
 * the datagram it posts to WaitingEvents and the seats, bank and stake it keeps. The helpers wrap
 * a payload in a FakeResponse, pass it to ProcessEvents and return what was newly posted, or null
 * when nothing was. XocDiaModuleTests covers the step before that, where registration, listening
 * and a scene change create the game object. Both classes reset the app's singletons before and
 * after each test, because the signed-in user and the registered game are static state.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Foundation;
using Sarn.Games.XocDia;
using Sarn.Net;
using Sarn.Protocol.Proto;
using Sarn.Protocol.XocDia;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Games.Dice;

/// <summary>
/// Stands in for a socket response with just a type and a parameter map. Extension nests the
/// command under "cmd" and its payload under "params", the two entries ProcessEvents is given to
/// work with.
/// </summary>
internal sealed class FakeResponse(string type, IReadOnlyDictionary<string, object?> parameters) : ISocketResponse
{
    public IReadOnlyDictionary<string, object?> Params { get; } = parameters;

    public string Type { get; } = type;

    public static FakeResponse Extension(string cmd, ParamObject p) =>
        new(RealtimeEventType.ExtensionResponse, new Dictionary<string, object?> { ["cmd"] = cmd, ["params"] = p });
}

[Collection(AppCollection.Name)]
public sealed class XocDiaGameplayTests : IDisposable
{
    private const int Me = 7;
    private readonly XocDiaGameplay _game = new();

    /// <summary>
    /// The field initializer has already built _game when this body starts. The user is set after
    /// the reset and before EnterGameplay, so the game is entered with id 7 signed in.
    /// </summary>
    public XocDiaGameplayTests()
    {
        AppTestBed.ResetSingletons();
        UserHandler.Self = new UserInfo { id = Me, userName = "me", gold = 5000 };
        _game.EnterGameplay();
    }

    public void Dispose() => AppTestBed.ResetSingletons();

    private static PBPlayerPosition Seat(int position, int id, long gold = 1000) =>
        new() { Position = position, UserId = id, Username = "u" + id, Gold = gold };

    /// <summary>
    /// Compares the queue length before and after, so a refused event gives null and not the
    /// datagram of an earlier call. The queue is not drained here and grows through a test.
    /// </summary>
    private object? Send(string cmd, ParamObject p)
    {
        var before = _game.WaitingEvents.Count;
        _game.ProcessEvents(RealtimeEventType.ExtensionResponse, FakeResponse.Extension(cmd, p));
        return _game.WaitingEvents.Count > before ? _game.WaitingEvents[^1].Value : null;
    }

    private object? SendBytes(string cmd, params byte[] bytes) => Send(cmd, new ParamObject().PutByteArray("", bytes));

    /// <summary>
    /// The key has to match the command: the tests use "m" for "1", "pe", "5k" and "er", and the
    /// default for "50" and "sd".
    /// </summary>
    private object? SendMessage(string cmd, IMessage message, string key = "") =>
        Send(cmd, new ParamObject().PutByteArray(key, message.ToByteArray()));

    /// <summary>
    /// Builds a room with seats out of order, 4, 1 and 7, and the user at 4. A negative state
    /// leaves the protobuf field unset, which differs from sending a number.
    /// </summary>
    private object? RoomState(int state, int countdown = 9, byte[]? players = null)
    {
        var message = new PB_OE_RoomState { Stakes = 100, MasterPosition = 2, Result = 107, Countdown = countdown };
        if (state >= 0) message.State = state;
        message.Positions.Add([Seat(4, Me), Seat(1, 8), Seat(7, 9)]);
        if (players != null) message.Players = ByteString.CopyFrom(players);
        return SendMessage("50", message);
    }

    /// <summary>
    /// The full room state: seats come back sorted as 1, 4, 7, which puts the user at index 1. The
    /// gold is the seat's 1000, not the 5000 of the signed-in user, and the packed Result unfolds
    /// into three past results.
    /// </summary>
    [Fact]
    public void Room_state_is_posted_as_room_state_not_as_restart()
    {
        var posted = RoomState(5, players: [2, 2, 0x00, 0x2A, 0x00, 0x66, 7, 1, 0x00, 0xA3]);
        // The room state type derives from the restart type, so a type test for restart matches
        // both.
        Assert.IsAssignableFrom<ResponseRestartGameOE>(posted); // the hub must test for the room state first
        var state = Assert.IsType<ResponseRoomStateGameOE>(posted);
        Assert.Equal(XocDiaRoomState.STOP_BET, state.state);
        Assert.Equal(9, state.countDown);
        Assert.Equal([2, 7], state.oePositionBets.Select(s => s.position));
        Assert.Equal([ResultType.TWO_WHITE, ResultType.ALL_RED, ResultType.ALL_WHITE], state.oeResultTypes);
        Assert.Equal(100, _game.betAmount);
        Assert.Equal(2, _game.TheBankPosition);
        Assert.Equal(1000, _game.GoldMainPlayer());
        Assert.Equal([1, 4, 7], _game.listPlayerInGame.Select(p => p.position));
        Assert.Equal(1, _game.GetIndexMainPlayer);
        Assert.True(_game.IsMainPlayerInGame);
    }

    /// <summary>
    /// The message does carry bets and a countdown of 9, but in these states they are dropped: the
    /// list is empty and the countdown -1. An unset state is posted as 255, which is -1 cast to a
    /// byte.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(-1, 255)]
    public void Room_state_before_betting_carries_no_bets_nor_countdown(int state, int posted)
    {
        var room = Assert.IsType<ResponseRoomStateGameOE>(RoomState(state, players: [2, 1, 0x00, 0x2A]));
        Assert.Empty(room.oePositionBets);
        Assert.Equal(-1, room.countDown);
        Assert.Equal(posted, (int)room.state);
    }

    /// <summary>
    /// Follows the seat list through a sequence, so each step builds on the one before and the
    /// order of the sends matters.
    /// </summary>
    [Fact]
    public void Seats_follow_enter_exit_sit_down_and_restart()
    {
        Assert.Equal(0, _game.TheBankPosition);
        Assert.Equal(0, _game.GoldMainPlayer()); // not seated: no gold, no failure
        Assert.IsType<ResponseUserEnterOE>(SendMessage("1", new PBNewPlayer { Position = Seat(3, 20) }, "m"));
        // Seat 3 is taken by user 20. The event for user 21 is still posted, but the list keeps
        // the first occupant.
        Assert.IsType<ResponseUserEnterOE>(SendMessage("1", new PBNewPlayer { Position = Seat(3, 21) }, "m"));
        Assert.Equal([20], _game.listPlayerInGame.Select(p => p.id));
        // Nobody sits at 5, so the exit is posted with that position and the list stays as it is.
        var exit = Assert.IsType<ResponseUserExitOE>(SendMessage("pe", new PBPlayerExit { Position = 5 }, "m"));
        Assert.Equal(5, exit.user.position);
        Assert.Single(_game.listPlayerInGame);

        SendMessage("sd", Seat(6, Me, 300));
        SendMessage("sd", Seat(8, Me, 300)); // the same user again replaces the record
        Assert.Equal([(3, 20), (8, Me)], _game.listPlayerInGame.Select(p => (p.position, p.id)));
        Assert.Equal(300, _game.GoldMainPlayer());

        // A restart replaces the whole list. The user is not in the new one, so IsMainPlayerInGame
        // turns false.
        var restart = new PBRestartGame();
        restart.Positions.Add(Seat(0, 30));
        Assert.IsType<ResponseRestartGameOE>(SendMessage("5k", restart, "m"));
        Assert.Equal([30], _game.listPlayerInGame.Select(p => p.id));
        Assert.False(_game.IsMainPlayerInGame);
        Assert.False(_game.IsMainTurn);
        Assert.Throws<NotSupportedException>(() => _game.IsMainTurn = true);
    }

    [Fact]
    public void Bets_actions_and_balance_decode_into_datagrams()
    {
        // The first byte is the user's own bet; any bytes after it are actions of the table. With
        // one byte the action list is empty, not null.
        var own = Assert.IsType<ResponseBetUserOE>(SendBytes("5c", 0x1A));
        Assert.Equal((BetType.EVEN, BetValue.X10), (own.oeBetData.betType, own.oeBetData.betValue));
        Assert.Empty(own.decodeOEActions);
        // The two extra bytes make one action: 0x13 is a bet at position 3, and 0x11 is what was
        // bet.
        own = Assert.IsType<ResponseBetUserOE>(SendBytes("5c", 0x1A, 0x13, 0x11));
        var action = Assert.Single(own.decodeOEActions);
        Assert.Equal((Actiontype.Bet, 3, BetType.ODD), (action.actionType, action.position, action.betData!.betType));
        Assert.Null(SendBytes("5c")); // empty: nothing posted

        // Four bytes give three actions: 0x13 takes 0x11 as its bet, as above, which leaves one
        // action each for 0x45 and 0x22.
        var update = Assert.IsType<ResponseUpdateOE>(SendBytes("5u", 0x13, 0x11, 0x45, 0x22));
        Assert.Equal(3, update.decodeOEActions.Count);
        var balance = Assert.IsType<ResponseBalanceOE>(SendBytes("5x", 2, 1, 0x00, 0x2A));
        Assert.Equal(2, Assert.Single(balance.oePositionBets).position);
        Assert.IsType<ResponseBetUserReset>(Send("5e", new ParamObject()));
        Assert.Null(Send("5u", new ParamObject())); // no bytes: nothing posted
    }

    [Fact]
    public void Bank_result_and_plain_events()
    {
        Assert.IsType<ResponseTheBankNewOE>(Send("5q", new ParamObject().PutByte("", 6)));
        Assert.Equal(6, _game.TheBankPosition);
        Assert.Null(Send("5q", new ParamObject().PutByte("", 200))); // no such seat: refused
        Assert.Equal(6, _game.TheBankPosition);
        // A cancel is posted but leaves the bank at 6; "5t" is the event that clears it to -1.
        Assert.IsType<ResponseTheBankCancelOE>(Send("5s", new ParamObject()));
        Assert.Equal(6, _game.TheBankPosition);
        Assert.IsType<ResponseNotheBankOE>(Send("5t", new ParamObject()));
        Assert.Equal(-1, _game.TheBankPosition);

        Assert.Equal(ResultType.THREE_RED, Assert.IsType<ResponseResultOE>(Send("5j", new ParamObject().PutByte("", 4))).result);
        // Result 4 decodes to THREE_RED, while 6 lies outside the known results and posts nothing.
        Assert.Null(Send("5j", new ParamObject().PutByte("", 6)));
        Assert.True(Assert.IsType<ResponseTheBankSellOE>(Send("5h", new ParamObject())).isODD);
        Assert.False(Assert.IsType<ResponseTheBankSellOE>(Send("5i", new ParamObject())).isODD);
        Assert.Equal("Không đủ", Assert.IsType<ResponseErrorOE>(SendMessage("er", new PB_Error { ErrorMessage = "Không đủ" }, "m")).errorMsg);

        var plain = new (string, Type)[]
        {
            ("5a", typeof(ResponseGameStartOE)), ("5b", typeof(ResponseBetStartOE)), ("5g", typeof(ResponseBetStopOE)),
            ("5l", typeof(ResponseEndGameOE)), ("5r", typeof(ResponseTheBankRequestOE)), ("5v", typeof(ResponseTheBankAllinOE)),
        };
        foreach (var (cmd, type) in plain) Assert.IsType(type, Send(cmd, new ParamObject()));
        // These commands, the unknown "zz" among them, are ignored without an exception.
        foreach (var cmd in new[] { "5d", "5f", "5m", "5p", "zz" }) Assert.Null(Send(cmd, new ParamObject()));
    }

    /// <summary>
    /// Bytes that do not parse, a value of the wrong type and a missing payload each post nothing,
    /// and the stake and the three seats from the earlier room state survive.
    /// </summary>
    [Fact]
    public void Broken_payloads_change_nothing()
    {
        RoomState(4);
        Assert.Null(Send("50", new ParamObject().PutByteArray("", [0xFF, 0xFF, 0xFF])));
        Assert.Null(Send("50", new ParamObject().PutInt("", 3)));
        Assert.Null(Send("1", new ParamObject()));
        Assert.Equal(100, _game.betAmount);
        Assert.Equal(3, _game.listPlayerInGame.Count);
        // "5a" would post a game start as an extension response, but under the Connection type it
        // is skipped. The single queued event is the room state from the first line.
        _game.ProcessEvents(RealtimeEventType.Connection, FakeResponse.Extension("5a", new ParamObject()));
        Assert.Equal(1, _game.WaitingEvents.Count);
    }

    /// <summary>
    /// The total is divided by the stake and split into the largest chips first: 37 becomes 20 + 10
    /// + 5 + 1 + 1. With 7 and 2 the quotient is 3 and the remainder is dropped. A zero or negative
    /// stake and a negative total give an empty list.
    /// </summary>
    [Fact]
    public void Chips_of_a_bet_total()
    {
        Assert.Equal([BetValue.X20, BetValue.X10, BetValue.X5, BetValue.X1, BetValue.X1], Util.CalculatorTimesOE(37, 1));
        Assert.Equal([BetValue.X1, BetValue.X1, BetValue.X1], Util.CalculatorTimesOE(7, 2));
        Assert.Empty(Util.CalculatorTimesOE(40, 0));
        Assert.Empty(Util.CalculatorTimesOE(40, -3));
        Assert.Empty(Util.CalculatorTimesOE(-40, 1));
    }
}

[Collection(AppCollection.Name)]
public sealed class XocDiaModuleTests : IDisposable
{
    public XocDiaModuleTests() => AppTestBed.ResetSingletons();

    /// <summary>
    /// The test registers its game in the static GameRegistry, so the registry is cleared as well
    /// as the singletons.
    /// </summary>
    public void Dispose()
    {
        Sarn.Table.GameRegistry.Clear();
        AppTestBed.ResetSingletons();
    }

    [Fact]
    public void Joining_a_xoc_dia_room_builds_its_state_object_at_the_table_scene()
    {
        XocDiaGame.Register();
        // Listening alone creates nothing. The game object appears when the dispatcher announces
        // the change from lobby to gameplay, and the module, SarnMain and the API then share that
        // one instance.
        Util.StartListen(GameType.OE);
        Assert.Null(XocDiaMain.Instance.game);
        SarnMain.Dispatcher.SetPreChangeScene(EScene.LobbyScene, EScene.GameplayScene);
        var game = XocDiaMain.Instance.game;
        Assert.NotNull(game);
        Assert.Same(game, SarnMain.GameLogic);
        Assert.Same(game, APIXocDiaGame.GetXocDiaGamePlay());
    }
}

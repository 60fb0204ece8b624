/*
 * Checks how BaCayGameplay turns server commands into typed datagrams and table state, and how
 * APIBaCay builds its requests. xUnit creates a new instance for each test, so each starts with
 * the user in seat 0 and player 9 in seat 2. Events go in through the inherited Send, which
 * returns just the datagrams posted by that event. Requests are collected in the inherited Sent
 * list and never reach a socket.
 */
using Sarn.Games.BaCay;
using Sarn.Protocol.BaCay;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Games.CardTables;

public sealed class BaCayGameplayTests : CardTableTestBase
{
    private readonly BaCayGameplay _game = new();

    public BaCayGameplayTests()
    {
        _game.EnterGameplay();
        Send("1", Enter(0, Me));
        Send("1", Enter(2, 9));
    }

    private List<KeyValuePair<string, object?>> Send(string cmd, ParamObject p) => Send(_game, cmd, p);

    /// <summary>
    /// Requires exactly one datagram, posted under the command that caused it and of exactly type
    /// T, so an extra or missing post fails the test as well.
    /// </summary>
    private T One<T>(string cmd, ParamObject p)
    {
        var posted = Assert.Single(Send(cmd, p));
        Assert.Equal(cmd, posted.Key);
        return Assert.IsType<T>(posted.Value);
    }

    [Fact]
    public void The_banker_starts_unset_so_seat_zero_is_no_banker()
    {
        // Zero is a real seat, the user's own here, so "no banker" needs a value outside the seat
        // range. With 0 the user would count as banker.
        Assert.Equal(-1, _game.posChuong);
        Assert.False(_game.isChuongMain);
        Assert.Equal([9], _game.GetPlayerNotMainAndNotChuong().Select(p => p.id));
    }

    /// <summary>
    /// The steps share one game object, so order matters: the draw makes seat 0 the banker, and the
    /// "3d" command near the end moves the bank to seat 2.
    /// </summary>
    [Fact]
    public void A_hand_through_its_phases()
    {
        var draw = new PB_Bacay_SelectChuong { ChuongPosition = 0 };
        draw.Hands.Add(new PB_Bacay_SelectChuong_Hand { Position = 0, Card = Text("Kd") });
        draw.Hands.Add(new PB_Bacay_SelectChuong_Hand { Position = 2, Card = Text("3s") });
        var chuong = One<ResponseSelectMaterGameBaCay>("3f", Message(draw)).dataChuong;
        Assert.Equal([0, 2], chuong.chuongHand.Select(h => h.position));
        Assert.True(_game.isChuongMain);

        // 200 lies above 127, so reading the payload as a signed byte would give -56 and fail
        // here.
        Assert.Equal(200, One<ResponseStartBetGameBaCay>("3b", new ParamObject().PutByte("", 200)).timeBet);
        var bet = One<ResponseUserBetGameBaCay>("3c", Message(new PB_Bacay_Bet { Position = 2, Amount = 100 }));
        Assert.Equal((100, 2), (bet.amount, bet.position));
        Assert.Equal(2, One<ResponseChickenGameBaCay>("3p", new ParamObject().PutByte("", 2)).position);

        // Nobody sits in seat 3, so this also shows that an invitation is passed on without
        // looking up the invitee.
        var invite = One<ResponseBoderGameBaCay>("3k", Message(new PB_Bacay_BienGioi { Inviter = 2, Invitee = 3, Amount = 500 })).baCayBienGioi;
        Assert.Equal((2, 3, 500, false), (invite.indexInvition, invite.indexInvited, invite.amount, invite.accepted));
        Assert.True(One<ResponseReplyBoderGameBaCay>("3l", Message(new PB_Bacay_BienGioi { Inviter = 2, Invitee = 3, Amount = 500, Accepted = true })).baCayBienGioi.accepted);

        // The three reveal-related commands differ in size: the deal brings the user's three
        // cards, "3j" turns up one and "3g" a whole hand.
        Assert.Equal(3, One<ResponseDealCardGameBaCay>("3e", Message(new PB_Bacay_DealCards { OnHandCards = Text("As 9h 9d") })).cards.Count);
        Assert.Single(One<ResponseRevealCardGameBaCay>("3j", Message(new PB_Bacay_Reveal { Position = 0, Cards = Text("As") })).cards);
        Assert.Equal(3, One<ResponseRevealCardGameBaCay>("3g", Message(new PB_Bacay_Reveal { Position = 2, Cards = Text("2s 3s 4s") })).cards.Count);

        var finish = new PB_Bacay_Finish { ChickenWin = 2 };
        finish.Hands.Add(new PB_Bacay_Finish_Hand { Position = 0, RemainCards = Text("9h 9d") });
        var end = One<ResponseFinishGameBaCay>("3h", Message(finish)).finish;
        Assert.Equal((2, 2), (end.chickenWin, end.hands.Single().reaminCards.Count));

        Assert.Equal(2, One<ResponseNewMaterGameBaCay>("3d", Message(new PB_Bacay_NewChuong { Position = 2 })).position);
        Assert.Equal(2, _game.posChuong);
        // An ace counts 1, so the sum is 1 + 9 + 9 = 19 and the mark is its last digit, 9.
        Assert.Equal(9, _game.BaCayMark(Cards("As 9h 9d")));
    }

    [Theory]
    [InlineData("3b")]
    [InlineData("3p")]
    [InlineData("3c")]
    [InlineData("3h")]
    [InlineData("3a")] // declared, not handled
    public void A_missing_payload_posts_nothing(string cmd) => Assert.Empty(Send(cmd, new ParamObject()));

    [Fact]
    public void Snapshots_by_state()
    {
        // Three seats are taken but only seats 2 and 0 get a player entry, added in that order.
        // The assertions below depend on both the gap and the order.
        var message = new PB_Bacay_RoomState { RoomData = new PB_RoomData { RoomStakes = 100 }, State = 2, ChuongPosition = 2, BetCountdown = 8 };
        message.Positions.Add([Seat(0, Me), Seat(2, 9), Seat(4, 11)]);
        var player = new PB_Bacay_Player { Position = Seat(2, 9), RevealedCards = Text("As") };
        player.BienGiois.Add(new PB_Bacay_BienGioi { Inviter = 2, Invitee = 0, Amount = 500, Accepted = true });
        message.Players.Add(player);
        message.Players.Add(new PB_Bacay_Player { Position = Seat(0, Me), BetAmount = 300, OnHandCards = Text("As 9h 9d") });

        // In state 2 the snapshot still updates the stake and the banker, although it posts no
        // datagram.
        Assert.Empty(Send("30", Message(message)));
        Assert.Equal((100, 2), (_game.betAmount, _game.posChuong));

        // The same command in state 5 is posted as a restart, and all three seated players count
        // as in the game.
        message.State = 5;
        One<ResponseRestartGameBaCay>("30", Message(message));
        Assert.Equal(3, _game.ListPlayerInGame.Count);

        message.State = 3;
        var state = One<ResponseRoomStateGameBaCay>("30", Message(message));
        // The datagram keeps the order of the message's player entries, not seat order, so index 0
        // below is seat 2.
        Assert.Equal([2, 0], state.baCayPlayer.Select(p => p.position));
        Assert.Equal(0, state.baCayPlayer[0].handInfo!.betAmount); // absent bet reads 0
        Assert.True(state.baCayPlayer[0].handInfo!.bienGiois.Single().accepted);
        Assert.Equal(300, state.baCayPlayer[1].handInfo!.betAmount);
        // Countdowns absent from the message arrive as -1 and not 0, because 0 is a valid
        // countdown that has just run out.
        Assert.Equal((8, -1, -1, -1), (state.countDownInfo.betCountdown, state.countDownInfo.dealCardToFinishCountdown,
            state.countDownInfo.selectChuongCountdown, state.countDownInfo.finishedToRestartCountDown));
        // The state keeps these players by seat, unlike the datagram, which lists seat 2 first.
        Assert.Equal([0, 2], _game.listPlayerInGame.Select(p => p.position)); // seat 4 had no player entry
        Assert.Equal(0, _game.GetIndexMainPlayer);
    }

    [Fact]
    public void Requests_carry_bytes_and_bools_under_their_keys()
    {
        // The calls fill Sent in order, which gives the indexes used below. Command codes depend
        // on direction: "3c" sent by the client reveals one card, while "3c" from the server
        // reports a bet.
        APIBaCay.SendRevealOne(Cards("As"));
        APIBaCay.SendRevealAll();
        APIBaCay.SendBet(300);
        APIBaCay.SendInviteBoder(3, 500);
        APIBaCay.ReplyBoder(2, true);
        APIBaCay.SendBetChiken();
        Assert.Equal(["3c", "3a", "3b", "3k", "3l", "3m"], Enumerable.Range(0, 6).Select(i => Request(i).Command));
        Assert.Equal(Text("As"), Request(0).Parameters.GetString("c"));
        Assert.Equal(300, Request(2).Parameters.GetInt("$"));
        Assert.Equal((3, 500), (Request(3).Parameters.GetByte("i"), Request(3).Parameters.GetInt("$")));
        Assert.Equal((2, true), (Request(4).Parameters.GetByte("i"), Request(4).Parameters.GetBool("a")));
        // The seat travels as a byte, so -1 has to be refused instead of wrapping to 255.
        Assert.Throws<ArgumentOutOfRangeException>(() => APIBaCay.ReplyBoder(-1, false));
    }
}

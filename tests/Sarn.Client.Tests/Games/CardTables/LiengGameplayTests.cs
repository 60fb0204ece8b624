/*
 * Drives a LiengGameplay with server messages and checks the events it posts, their order, and the
 * table state it keeps. The constructor seats the user at 1 and user id 9 at 3, and the tests go
 * on from there. A message goes in through Send with its command, and the returned list holds the
 * posted key and value pairs in posting order. The last test runs the other way: it calls
 * APILiengGame and reads the recorded requests back by index.
 */
using Sarn.App;
using Sarn.Games.Lieng;
using Sarn.Net;
using Sarn.Protocol.Lieng;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.Lieng;

namespace Sarn.Client.Tests.Games.CardTables;

public sealed class LiengGameplayTests : CardTableTestBase
{
    private readonly LiengGameplay _game = new();

    public LiengGameplayTests()
    {
        // The configuration is set before EnterGameplay, the same order the turn time theory uses.
        // The 15 seconds come back as the countdown's time in the raise test.
        AppGlobal.Instance.gameConfig = new DataGameConfig { liengConfig = new LiengConfig { turnTimeSeconds = 15 } };
        _game.EnterGameplay();
        // Seat first, then user id. A next position of 3 therefore makes CurrentPlayer the user
        // with id 9, and a next position of 1 makes it the user's own turn.
        Send("1", Enter(1, Me));
        Send("1", Enter(3, 9));
    }

    private List<KeyValuePair<string, object?>> Send(string cmd, ParamObject p) => Send(_game, cmd, p);

    [Fact]
    public void Raise_call_and_fold_post_action_countdown_and_finish_in_order()
    {
        // The bet is above the 32-bit limit of 2,147,483,647. Cut to 32 bits, 5,000,000,000 would
        // arrive as 705,032,704, so the equality below shows that the amount stays a long all the
        // way through.
        var raise = Send("4b", Message(new PB_Lieng_Raise { Position = 1, BetAmount = 5_000_000_000, NextPosition = 3, RaiseDisabled = true }));
        var action = Assert.IsType<ResponseActionGameLieng>(raise[0].Value);
        Assert.Equal((1, LiengAction.Raise, 5_000_000_000L), (action.position, action.action, action.betAmount));
        // One message posts two events, the action of the seat that moved and then the countdown
        // of the next seat. Time is the configured 15, and the raise flag is carried over from the
        // message.
        var turn = Assert.IsType<ResponseCountDownLieng>(raise[1].Value);
        Assert.Equal((3, 15f, 0f, true), (turn.position, turn.time, turn.remainingTime, turn.raiseDisabled));
        Assert.Equal(9, _game.CurrentPlayer!.id);
        Assert.False(_game.IsMainTurn);

        var call = Send("4c", Message(new PB_Lieng_Call { Position = 3, BetAmount = 200, NextPosition = 1 }));
        Assert.Equal(LiengAction.Call, Assert.IsType<ResponseActionGameLieng>(call[0].Value).action);
        Assert.True(_game.IsMainTurn);

        var finish = new PB_Lieng_Finish();
        finish.Hands.Add(new PB_Lieng_Hand { Position = 3, Cards = Text("As 2h 3c") });
        // The fold that ends the hand carries the finish and sets no next seat, so the second
        // event is the finish and no countdown is posted.
        var fold = Send("4d", Message(new PB_Lieng_Fold { Position = 1, Finish = finish }));
        Assert.Equal(2, fold.Count);
        Assert.Equal(LiengAction.Fold, Assert.IsType<ResponseActionGameLieng>(fold[0].Value).action);
        var hand = Assert.IsType<ResponseFinishGameLieng>(fold[1].Value).hands.Single();
        Assert.Equal((3, 3), (hand.position, hand.card.Count));
        // Events split out of one message are all keyed by the command that brought them.
        Assert.All(fold, d => Assert.Equal("4d", d.Key));
    }

    [Fact]
    public void A_call_without_a_seat_posts_only_the_countdown()
    {
        // With no acting position set, no action event is posted, but the turn still moves on to
        // seat 3.
        var posted = Send("4c", Message(new PB_Lieng_Call { NextPosition = 3 }));
        Assert.IsType<ResponseCountDownLieng>(Assert.Single(posted).Value);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Turn_time_falls_back_to_the_default_without_a_usable_configuration(int? seconds)
    {
        // Null removes the whole configuration, while 0 and -1 keep it with a turn time that
        // cannot be used. All three end in the 10 seconds asserted below.
        AppGlobal.Instance.gameConfig = seconds is { } s ? new DataGameConfig { liengConfig = new LiengConfig { turnTimeSeconds = s } } : null;
        _game.EnterGameplay();
        // An empty card string still posts the deal event, with an empty list, ahead of the
        // countdown.
        var posted = Send("4a", Message(new PB_Lieng_DealCards { Cards = "", NextPosition = 1 }));
        Assert.Empty(Assert.IsType<ResponseDealCardLieng>(posted[0].Value).cards);
        var turn = Assert.IsType<ResponseCountDownLieng>(posted[1].Value);
        Assert.Equal(10f, turn.time);
        Assert.False(turn.raiseDisabled);
    }

    [Fact]
    public void Snapshots_by_state()
    {
        // One message is extended and sent again for each state. User 20 is only in Positions and
        // the user only in Players, so the resulting player list shows which of the two was read.
        var message = new PB_Lieng_RoomState { RoomData = new PB_RoomData { RoomStakes = 300 } };
        message.Positions.Add(Seat(4, 20));
        message.Players.Add(new PB_Lieng_Player { Position = Seat(2, Me), BetAmount = 6_000_000_000, Action = 2, OnHandCards = Text("Ks Kh Kd") });
        Assert.Empty(Send("40", Message(message))); // no state
        // The stake is taken from the room data even though this snapshot posted no event.
        Assert.Equal(300, _game.betAmount);

        message.State = 1;
        Assert.IsType<ResponseRestartGameLieng>(Assert.Single(Send("40", Message(message))).Value);
        Assert.Equal([20], _game.ListPlayerInGame.Select(p => p.id)); // from positions, not players

        // In state 3 the list comes from Players instead. The user now sits at 2 rather than the
        // constructor's 1, so the countdown at position 2 counts as the user's turn.
        message.State = 3;
        message.CountDown = new PBCountdown { Position = 2, Seconds = 7 };
        var state = Assert.IsType<ResponseRoomStateGameLieng>(Assert.Single(Send("40", Message(message))).Value);
        var seat = state.liengPlayer.Single();
        Assert.Equal((2, 6_000_000_000L, LiengAction.Call, 3), (seat.position, seat.betAmount, seat.action, seat.cardsList!.Count));
        Assert.Equal((2, 7), (state.countDownInfo!.position, state.countDownInfo.remainSeconds));
        Assert.True(_game.IsMainTurn);
        Assert.Equal([Me], _game.ListPlayerInGame.Select(p => p.id));

        message.Players.Add(new PB_Lieng_Player()); // a player without its position record ends the event
        Assert.Empty(Send("40", Message(message)));
    }

    [Fact]
    public void Restart_repeated_enter_and_resolver()
    {
        // The same user entering the same seat again must not add a second entry, so the count
        // stays at two.
        Send("1", Enter(3, 9));
        Assert.Equal(2, _game.ListPlayerInGame.Count);
        var restart = new PBRestartGame();
        // The restart's positions replace the seated players. Only user 30 is listed, so the user
        // is no longer in the game.
        restart.Positions.Add(Seat(0, 30));
        Assert.IsType<ResponseRestartGameLieng>(Assert.Single(Send("4z", Message(restart))).Value);
        Assert.False(_game.IsMainPlayerInGame);
        Assert.Equal(LiengType.Lieng, _game.CardsResolver(Cards("Js Qs Ks")).type);
    }

    [Fact]
    public void Requests_keep_the_raise_64_bit()
    {
        APILiengGame.Raise(5_000_000_000);
        APILiengGame.Follow();
        APILiengGame.Fold();
        // Outgoing commands are numbered apart from incoming ones: a raise is sent as 4a but
        // arrives as 4b, and a fold is sent as 4c but arrives as 4d.
        Assert.Equal(["4a", "4b", "4c"], Enumerable.Range(0, 3).Select(i => Request(i).Command));
        Assert.Equal(5_000_000_000, Request(0).Parameters.GetLong("b"));
        Assert.Empty(Request(2).Parameters.GetKeys());
    }
}

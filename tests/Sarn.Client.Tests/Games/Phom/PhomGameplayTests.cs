/*
 * Drives a PhomGameplay with server events and checks the datagrams it publishes and the table
 * state it keeps. Send wraps a message and passes it to ProcessEvents; the resulting datagrams
 * come back through the static ServerEventDispatcher.onGameEvent, where Record adds one readable
 * line each to _seen. Tests usually call SeatFour first, which seats the signed-in user 42 at
 * position 0 and empties _seen. The assertions then compare the recorded lines, whose order
 * matters, and the game's own properties.
 */
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Games.Phom;
using Sarn.Net;
using Sarn.Protocol.Phom;
using Sarn.Protocol.Proto;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.Phom;

[Collection(AppCollection.Name)]
public sealed class PhomGameplayTests : IDisposable
{
    private readonly AppTestBed _bed = new();
    private readonly List<string> _seen = [];
    private readonly PhomGameplay _game;

    public PhomGameplayTests()
    {
        UserHandler.Instance.UpdateUserVariable(new PB_Auth_Response { UserId = 42, Username = "minh", Gold = 5_000 });
        // The four lengths differ, so the seconds in a recorded countdown show which setting it
        // used: 15 for pick or take, 20 for throw, 12 for reveal, 11 for sending cards.
        AppGlobal.Instance.gameConfig = new DataGameConfig
        {
            phomConfig = new PhomConfig { pickOrTakeTurnSeconds = 15, throwTurnSeconds = 20, revealPhomTurnSeconds = 12, sendCardSeconds = 11 },
        };
        _game = new PhomGameplay();
        _game.EnterGameplay();
        ServerEventDispatcher.onGameEvent += Record;
        _game.IsClientListening = true;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance recording during later tests.
        ServerEventDispatcher.onGameEvent -= Record;
        _bed.Dispose();
    }

    private void Record(string command, object? data) => _seen.Add(Describe(data));

    private void Send(string command, Google.Protobuf.IMessage? message) =>
        _game.ProcessEvents(Sarn.Realtime.RealtimeEventType.ExtensionResponse, Event(command, message));

    private void SeatFour()
    {
        Send("10", new PB_Phom_RoomState
        {
            RoomData = new PB_RoomData { RoomStakes = 500 },
            State = 1,
            Positions = { Seat(0, 42), Seat(1, 7), Seat(2, 8), Seat(3, 9) },
        });
        // Drops what the room state itself published, so expected lists start with the test's own
        // events.
        _seen.Clear();
    }

    [Fact]
    public void A_hand_becomes_datagrams_in_order_with_the_turn_kinds()
    {
        SeatFour();
        // Seat 0 belongs to user 42, so dealing with FirstPosition 0 makes it the main player's
        // turn to throw.
        Send("1a", new PB_Phom_DealCards { Cards = Code("3c 4c 5c 7s 7h 8s Kd 2h 9d As"), FirstPosition = 0 });
        Assert.Equal(PhomTurnType.THROW_CARD, _game.turnType);
        Assert.True(_game.IsMainTurn);
        Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("Kd"), ThrowPosition = 0, PickPosition = 1 });
        Assert.Equal("Kd", Text(_game.Challenge));
        Assert.Equal(0, _game.ChallengePositon);
        // One event carries two movements: seat 1 takes the Kd, and the 9h goes from seat 2 to
        // seat 0.
        Send("1g", new PB_Phom_TakeCard { TakePosition = 1, TakeCard = Code("Kd"), MoveFrom = 2, MoveTo = 0, MoveCard = Code("9h") });
        Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("2s"), ThrowPosition = 1, PickPosition = 2 });
        // No PickCard is set, as when another player draws unseen, so the datagram's card list is
        // null.
        Send("1d", new PB_Phom_PickCard { PickPosition = 2 });
        // With both turn flags set the reveal comes first: the countdown goes to the thrower, seat
        // 2, and seat 3 is only reported as next.
        Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("Qd"), ThrowPosition = 2, RevealTurn = true, SendCardTurn = true, PickPosition = 3 });
        // SendCards produces its own "send turn" line and a SEND_CARD countdown for seat 2; the
        // missing next position reads as -1.
        Send("1i", new PB_Phom_Reveal { RevealPosition = 2, Phoms = { new PB_Phom { PhomId = 5, Cards = Code("3h 4h 5h") } }, SendCardTurn = true, SendCards = Code("6h") });
        Send("1j", new PB_Phom_SendCard { SendPosition = 2, SendCards = { new PB_Phom_SendCardData { ToPlayer = 1, ToPhom = 3, Cards = Code("6h") } }, PickPosition = 3 });
        Send("1k", new PB_Phom_Finish { Players = { new PB_Phom_FinishHand { Position = 2, Rank = 0, OnHandCards = Code("2c As 3d") } } });

        // The countdown precedes the datagram for a deal, take or pick, but follows it for a
        // throw, reveal or send. The finish line also pins a reordering: the hand sent as "2c As
        // 3d" comes out as "3d As 2c".
        Assert.Equal(
        [
            "countdown 0 THROW_CARD 20",
            "deal 3c 4c 5c 7s 7h 8s Kd 2h 9d As finished 0",
            "throw 0 Kd next 1",
            "countdown 1 PICK_OR_TAKE_CARD 15",
            "countdown 1 THROW_CARD 20",
            "take 1 Kd move 9h to 0",
            "throw 1 2s next 2",
            "countdown 2 PICK_OR_TAKE_CARD 15",
            "countdown 2 THROW_CARD 20",
            "pick 2 null finished 0",
            "throw 2 Qd next 3",
            "reveal turn",
            "countdown 2 REAVEAL_PHOM 12",
            "reveal 2 5:3h 4h 5h next -1",
            "send turn 6h",
            "countdown 2 SEND_CARD 11",
            "send 2 1/3:6h next 3",
            "countdown 3 PICK_OR_TAKE_CARD 15",
            "finish 2#0 3d As 2c",
        ], _seen);
        // Finishing does not clear the turn, so the last countdown still stands: seat 3, user 9.
        Assert.Equal(PhomTurnType.PICK_OR_TAKE_CARD, _game.turnType);
        Assert.Equal(9, _game.CurrentPlayer!.id);
    }

    [Fact]
    public void Positions_left_unset_suppress_their_datagrams()
    {
        SeatFour();
        var before = _game.turnType;
        // Without FirstPosition the deal is still published, but no countdown starts and the turn
        // kind stays put.
        Send("1a", new PB_Phom_DealCards { Cards = "" });
        Assert.Equal(before, _game.turnType);
        // A pick or take without its position publishes nothing at all, even when a Finish comes
        // with it.
        Send("1d", new PB_Phom_PickCard { PickCard = Code("5s"), Finish = new PB_Phom_Finish() });
        Send("1g", new PB_Phom_TakeCard { TakeCard = Code("5s") });
        // SendCardTurn alone is enough to start seat 3's countdown, while the empty SendCards
        // yields no "send turn" line. In the next event an explicit PickPosition of -1 acts like
        // an unset one.
        Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("5s"), ThrowPosition = 3, SendCardTurn = true, SendCards = "" });
        Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("6s"), ThrowPosition = 3, PickPosition = -1 });

        Assert.Equal(["deal  finished 0", "throw 3 5s next -1", "countdown 3 SEND_CARD 11", "throw 3 6s next -1"], _seen);
    }

    [Fact]
    public void The_finish_on_a_move_follows_its_datagrams()
    {
        SeatFour();
        var finish = new PB_Phom_Finish { Players = { new PB_Phom_FinishHand { Position = 1, Rank = 0, Phoms = { new PB_Phom { PhomId = 1, Cards = Code("7s 7h 7d") } } } } };
        Send("1d", new PB_Phom_PickCard { PickCard = Code("5s"), PickPosition = 1, Finish = finish });
        Send("1a", new PB_Phom_DealCards { Cards = Code("5s"), FirstPosition = 1, Finish = finish });
        // The finish travels inside the move's datagram, seen here as "finished 1", so no separate
        // "finish" line appears.
        Assert.Equal(["countdown 1 THROW_CARD 20", "pick 1 5s finished 1", "countdown 1 THROW_CARD 20", "deal 5s finished 1"], _seen);
    }

    [Fact]
    public void Seats_follow_enter_exit_waiting_state_and_restart()
    {
        SeatFour();
        Send("1", new PBNewPlayer { Position = Seat(2, 99) }); // seat taken: unchanged
        Send("pe", new PBPlayerExit { Position = 3 });
        Send("pe", new PBPlayerExit { Position = 3 }); // nobody there: still a restart datagram
        // Seat 3 was emptied by the exit, so user 50 gets it, unlike user 99, who was refused seat
        // 2.
        Send("1", new PBNewPlayer { Position = Seat(3, 50) });
        // One restart per event, including the two that changed no seat.
        Assert.Equal(["restart", "restart", "restart", "restart"], _seen);
        Assert.Equal([0, 1, 2, 3], _game.listPlayerInGame().Select(p => p.position));
        Assert.Equal(8, _game.GetPlayerWithPosition(2)!.id);
        Assert.Equal(50, _game.GetPlayerWithPosition(3)!.id);
        Assert.Equal(500, _game.betAmount);

        // Sets a challenge so that the restart below has something to clear.
        Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("5s"), ThrowPosition = 3, PickPosition = 0 });
        Send("1l", new PBRestartGame { Positions = { Seat(1, 42), Seat(0, 7) } });
        Assert.Null(_game.Challenge);
        Assert.Equal(-1, _game.ChallengePositon);
        // User 42 is listed first in the message but sits at position 1, so the result does not
        // follow message order.
        Assert.Equal(1, _game.GetIndexMainPlayer());

        // User 42 appears only among the pending players, at position -1, and so counts as pending
        // and not as in the game.
        Send("10", new PB_Phom_RoomState { State = 1, Positions = { Seat(1, 7), Seat(2, 8) }, PendingPositions = { Seat(-1, 42) } });
        Assert.Equal(500, _game.betAmount); // no room data keeps the stake
        Assert.Equal(2, _game.ListPlayerInGame.Count);
        Assert.True(_game.IsMainPlayerInPending);
        Assert.False(_game.IsMainPlayerInGame);
        Assert.Equal(-1, _game.GetIndexMainPlayer());
        Assert.Equal([1, 2], _game.ListPlayerInGame.Select(p => p.position));
    }

    [Theory]
    [InlineData(2, 1, "9c")] // the hand before the countdown seat
    [InlineData(0, 1, "Jh")] // seat 0 looks at seat 3
    [InlineData(2, 3, "Qd")] // a lay-down turn: the countdown seat's own discards
    public void A_playing_snapshot_takes_the_last_discard_the_seat_in_turn_may_take(int countdownSeat, int turnType, string expected)
    {
        SeatFour();
        // A snapshot in play lists its seats under Players, each with its own cards, where the
        // waiting room uses Positions.
        var state = new PB_Phom_RoomState
        {
            RoomData = new PB_RoomData { RoomStakes = 1_000 },
            State = 3,
            TurnType = turnType,
            CountDown = new PBCountdown { Position = countdownSeat, Seconds = 9 },
            CanSendCards = Code("4d"),
            Players =
            {
                new PB_PhomPlayer { Position = Seat(0, 42), ThrownCards = Code("2s"), OnHandCards = Code("3c 4c 5c"), NumOfCards = 3 },
                new PB_PhomPlayer { Position = Seat(1, 7), ThrownCards = Code("8c 9c"), TakenCards = Code("5h"), NumOfCards = 9 },
                new PB_PhomPlayer { Position = Seat(2, 8), ThrownCards = Code("Qd"), RevealedPhoms = { new PB_Phom { PhomId = 1, Cards = Code("7s 7h 7d") } } },
                new PB_PhomPlayer { Position = Seat(3, 9), ThrownCards = Code("10h Jh") },
                new PB_PhomPlayer { ThrownCards = Code("Kh") }, // no position: skipped
            },
        };
        Send("10", state);
        // The last card in ThrownCards is the newest, so seat 1's "8c 9c" offers 9c. For seat 0
        // the seat before wraps round to 3, whose "10h Jh" offers Jh.
        Assert.Equal(expected, Text(_game.Challenge));
        Assert.Equal(1_000, _game.betAmount);
        // Five players were sent; the one without a position is left out of both the list and the
        // hand count.
        Assert.Equal(4, _game.ListPlayerInGame.Count);
        var room = Assert.Single(_seen);
        Assert.Equal($"room {(PhomTurnType)turnType} countdown {countdownSeat} hands 4 send 4d", room);
    }

    [Theory]
    [InlineData("!")] // names no card
    [InlineData("00")] // one card twice
    public void A_card_text_that_does_not_decode_ends_that_event_only(string text)
    {
        SeatFour();
        // The bad text stops this event before anything is published, and no exception reaches the
        // caller.
        Send("1e", new PB_Phom_ThrowCard { ThrowCard = text, ThrowPosition = 0, PickPosition = 1 });
        Send("1a", null); // no payload
        Assert.Empty(_seen);
        Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("5s"), ThrowPosition = 0, PickPosition = 1 });
        // A throw and its countdown: the game still handles valid events after the two failed
        // ones.
        Assert.Equal(2, _seen.Count);
    }

    [Fact]
    public void Without_a_game_configuration_every_turn_counts_ten_seconds()
    {
        AppGlobal.Instance.gameConfig = null;
        // The constructor entered the game with a configuration present, so it is entered again
        // now that there is none.
        _game.EnterGameplay();
        _game.IsClientListening = true;
        SeatFour();
        Send("1d", new PB_Phom_PickCard { PickPosition = 1 });
        // The same turn lasts 20 seconds under the configuration set in the constructor.
        Assert.Equal("countdown 1 THROW_CARD 10", _seen[0]);
        Assert.Throws<NotImplementedException>(() => _game.GetSuggestCard([], null, null));
    }
}

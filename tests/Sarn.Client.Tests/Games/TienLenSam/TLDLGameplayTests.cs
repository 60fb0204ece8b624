/*
 * Checks how the Tien len module turns server events into state and into a queue of events for the
 * table view. Each test feeds protocol messages through Send, which returns short descriptions of
 * what that one event queued, and then reads the module's own fields. Nothing here takes events
 * off the queue, so it grows through a test and Posted can look back over all of it. xUnit builds
 * a new instance per test, so each starts with a fresh game.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Games.TienLen;
using Sarn.Net;
using Sarn.Protocol.Proto;
using Sarn.Protocol.TienLen;
using Sarn.Realtime;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.TienLenSam;

[Collection(AppCollection.Name)]
public sealed class TLDLGameplayTests : IDisposable
{
    /// <summary>
    /// Matches the user set in the constructor; a seat with this id is the main player.
    /// </summary>
    private const int Me = 42;
    private readonly AppTestBed _bed = new();
    private readonly TLDLGameplay _game = new();

    public TLDLGameplayTests()
    {
        // The user is set before EnterGameplay, so the module knows who the main player is from
        // the start.
        UserHandler.Instance.UpdateUserVariable(new PB_Auth_Response { UserId = Me, Username = "minh", Gold = 5_000 });
        _game.EnterGameplay();
    }

    public void Dispose() => _bed.Dispose();

    private static PBPlayerPosition Seat(int position, int id) => new() { Position = position, UserId = id, Username = "u" + id, Gold = 1000 };

    /// <summary>Feeds one event; returns what it posted, described.</summary>
    private List<string> Send(string command, IMessage? message)
    {
        // The count taken before the event marks where its own posts begin; this holds because the
        // queue is only appended to.
        var before = _game.WaitingEvents.Count;
        _game.ProcessEvents(RealtimeEventType.ExtensionResponse, Event(command, message));
        return _game.WaitingEvents.Skip(before).Select(e => Describe(e.Value)).ToList();
    }

    private List<object?> Posted => _game.WaitingEvents.Select(e => e.Value).ToList();

    /// <summary>
    /// Turns a queued datagram into one line, so a test can compare content and order together.
    /// Types without a case show their type name, so an unexpected post fails the comparison with a
    /// readable word.
    /// </summary>
    private static string Describe(object? data) => data switch
    {
        ResponseCountDownGameTLMN c => $"countdown {c.nextPosition}",
        ResponseThrowCardGameTLMN t => $"throw {t.throwPosition} {Text(t.cards)}{(t.newRound ? " new" : "")} out {t.finishedHand.Count} end {t.finished.Count}",
        ResponseGaveupGameTLMN g => $"pass {g.giveUpPosition}{(g.newRound ? " new" : "")}",
        ResponseDealCardGameTLMN d => $"deal {Text(d.cards)} end {d.finished.Count}",
        ResponseRestartGameTLMN => "restart",
        ResponseRoomStateGameTLMN r => $"room {string.Join(",", r.hands.Select(h => h.position))} thrower {r.positionThrowCard}",
        _ => data?.GetType().Name ?? "null",
    };

    private void FourSeats() => Send("2", new PBRestartGame { Positions = { Seat(0, Me), Seat(1, 8), Seat(2, 9), Seat(3, 10) } });

    [Fact]
    public void Throw_pass_and_deal_post_in_their_orders_and_move_the_round()
    {
        FourSeats();

        // Cards come out sorted with the 2 highest: 2d 5h 3s becomes 3s 5h 2d. A deal is queued
        // before its countdown.
        Assert.Equal(["deal 3s 5h 2d end 0", "countdown 1"], Send("0d", new PB_TLMN_DealCards { Cards = Code("2d 5h 3s"), NextPosition = 1 }));
        Assert.True(_game.isNewRound);
        Assert.Equal(8, _game.CurrentPlayer!.id);

        // For a throw or a pass the countdown comes first, the reverse of a deal. The thrown cards
        // become the challenge, and the round stops being new.
        Assert.Equal(["countdown 2", "throw 1 4s 4h out 0 end 0"], Send("0t", new PB_TLMN_ThrowCards { ThrowCards = Code("4h 4s"), ThrowPosition = 1, NextPosition = 2 }));
        Assert.Equal((1, "4s 4h", false), (_game.ChallengePosition, Text(_game.Challenge), _game.isNewRound));

        // An ordinary pass moves the turn but leaves seat 1's pair as the challenge.
        Assert.Equal(["countdown 3", "pass 2"], Send("0g", new PB_TLMN_GiveUp { GiveUpPosition = 2, NextPosition = 3 }));
        Assert.Equal((1, "4s 4h"), (_game.ChallengePosition, Text(_game.Challenge)));

        // A pass that opens a new round clears the challenge to seat -1 and no cards. With no next
        // position, no countdown is queued.
        Assert.Equal(["pass 3 new"], Send("0g", new PB_TLMN_GiveUp { GiveUpPosition = 3, NewRound = true }));
        Assert.Equal((-1, "", true), (_game.ChallengePosition, Text(_game.Challenge), _game.isNewRound));
        Assert.Equal(10, _game.CurrentPlayer!.id); // no next position: the turn stays

        // the throw datagram still waiting keeps its cards although the round was cleared
        var thrown = Posted.OfType<ResponseThrowCardGameTLMN>().Single();
        Assert.Equal("4s 4h", Text(thrown.cards));

        // ThrowPosition is left unset and reads as 0, so seat 0 becomes the challenger.
        Assert.Equal(["throw 0 9h out 0 end 0"], Send("0t", new PB_TLMN_ThrowCards { ThrowCards = Code("9h") }));
        Assert.Equal(["deal  end 0"], Send("0d", new PB_TLMN_DealCards()));
        Assert.Equal((0, "9h", false), (_game.ChallengePosition, Text(_game.Challenge), _game.isNewRound)); // no next: untouched
    }

    [Fact]
    public void Finishes_ride_on_the_throw_and_the_deal()
    {
        FourSeats();
        var posted = Send("0t", new PB_TLMN_ThrowCards
        {
            ThrowCards = Code("2h"),
            ThrowPosition = 0,
            FinishedHands = { new PB_TLMN_Hand { Position = 0, Rank = 1 } },
            Finish = new PB_TLMN_Finish { Hands = { new PB_TLMN_Hand { Position = 1, Cards = Code("Kd 3s"), Rank = 4 }, new PB_TLMN_Hand { Position = 0, Rank = 1 } } },
        });
        // "out 1" counts the hands finished by this throw, "end 2" those in the final ranking.
        Assert.Equal(["throw 0 2h out 1 end 2"], posted);
        var finished = Posted.OfType<ResponseThrowCardGameTLMN>().Single().finished;
        // The ranking keeps message order, so seat 1 is first. Its leftover cards are sorted,
        // while a hand sent without cards gets null rather than an empty list.
        Assert.Equal("3s Kd", Text(finished[0].cardsList));
        Assert.Null(finished[1].cardsList);
    }

    /// <summary>
    /// The thrower is the nearest seat before the current one that has not passed, wrapping from 0
    /// to 3. With seat 2 to play and 0 and 1 passed, the walk goes 1, 0, 3 and stops at 3. If the
    /// other three have all passed, or the current seat itself has, the result is -1.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1 }, 0)]
    [InlineData(2, new[] { 0, 1 }, 3)]
    [InlineData(2, new[] { 0, 1, 3 }, -1)]
    [InlineData(0, new int[0], 3)]
    [InlineData(1, new[] { 1 }, -1)]
    public void Room_state_derives_the_thrower_before_the_current_seat(int countdown, int[] passed, int thrower)
    {
        var state = new PB_TLMN_RoomState
        {
            RoomData = new PB_RoomData { RoomStakes = 500 },
            State = 3,
            OnHandCards = Code("Kd 3s"),
            LastThrownCards = Code("9h 9s"),
            Countdown = new PBCountdown { Position = countdown, Seconds = 12 },
        };
        // message order is not seat order
        foreach (var seat in new[] { 3, 0, 2, 1 })
            state.Players.Add(new PB_TLMN_Player { Position = Seat(seat, seat == 0 ? Me : 10 + seat), CardNum = 13, GiveUp = passed.Contains(seat) });

        // Players arrive as 3, 0, 2, 1 and are queued in seat order.
        Assert.Equal([$"room 0,1,2,3 thrower {thrower}"], Send("0", state));
        var room = Posted.OfType<ResponseRoomStateGameTLMN>().Single();
        // The user's hand is sorted, but the last thrown cards keep the order they were sent in.
        Assert.Equal(("3s Kd", "9h 9s", 12), (Text(room.cardOnHand), Text(room.lastThrownCards), room.countDownInfo!.remainSeconds));
        Assert.Equal((500, thrower, "9h 9s"), (_game.betAmount, _game.ChallengePosition, Text(_game.Challenge)));
        Assert.Equal(0, _game.GetIndexMainPlayer);
    }

    [Fact]
    public void Room_state_without_a_current_player_keeps_message_order_and_no_thrower()
    {
        // No countdown is sent, so there is no seat to count back from: the thrower is -1 despite
        // the thrown card, and the players stay unsorted.
        var state = new PB_TLMN_RoomState { State = 4, LastThrownCards = Code("5d") };
        state.Players.Add(new PB_TLMN_Player { Position = Seat(2, 9) });
        state.Players.Add(new PB_TLMN_Player { Position = Seat(1, 8) });
        Assert.Equal(["room 2,1 thrower -1"], Send("0", state));
    }

    /// <summary>
    /// States 0, 1 and 5 replace the seats and queue a restart, while 2 and 7 queue nothing. The
    /// stake is updated in all five cases, and the earlier 7c stays as the challenge.
    /// </summary>
    [Theory]
    [InlineData(0, "restart")]
    [InlineData(1, "restart")]
    [InlineData(5, "restart")]
    [InlineData(2, "")]
    [InlineData(7, "")]
    public void Room_states_between_hands_rebuild_the_seats_only(int stateByte, string posted)
    {
        FourSeats();
        Send("0t", new PB_TLMN_ThrowCards { ThrowCards = Code("7c"), ThrowPosition = 2 });
        var state = new PB_TLMN_RoomState { RoomData = new PB_RoomData { RoomStakes = 300 }, State = stateByte, Positions = { Seat(0, Me), Seat(3, 10) } };
        state.PendingPositions.Add(Seat(1, 77));

        Assert.Equal(posted.Length == 0 ? [] : [posted], Send("0", state));
        Assert.Equal(300, _game.betAmount);
        Assert.Equal("7c", Text(_game.Challenge));
        if (posted.Length > 0)
        {
            // The four earlier seats are replaced, not merged: only 0 and 3 remain, and id 77
            // waits outside the game.
            Assert.Equal([0, 3], _game.ListPlayerInGame.Select(p => p.position));
            Assert.True(_game.IsPlayerInPending(77));
        }
    }

    [Fact]
    public void Seats_enter_once_per_position_and_leave()
    {
        FourSeats();
        // Seat 2 is taken, so the newcomer 55 is ignored and id 9 stays, though a restart is still
        // queued. Only after the exit does the same message seat 55.
        Assert.Equal(["restart"], Send("1", new PBNewPlayer { Position = Seat(2, 55) }));
        Assert.Equal(9, _game.GetPlayerWithPosition(2)!.id);
        Assert.Equal(["restart"], Send("pe", new PBPlayerExit { Position = 2 }));
        Assert.Null(_game.GetPlayerWithPosition(2));
        Assert.Equal(["restart"], Send("1", new PBNewPlayer { Position = Seat(2, 55) }));
        Assert.Equal(55, _game.GetPlayerWithPosition(2)!.id);

        // watching: not seated, but found among the waiting players
        Send("0", new PB_TLMN_RoomState { State = 1, Positions = { Seat(1, 8) }, PendingPositions = { Seat(3, Me) } });
        Assert.Equal(-1, _game.GetIndexMainPlayer);
        Assert.Equal(Me, _game.MainPlayer!.id);
        Assert.True(_game.IsMainPlayerInPending);
        Assert.False(_game.IsMainPlayerInGame);
    }

    [Theory]
    [InlineData("!")]      // no card code
    [InlineData("aa")]     // the same card twice
    public void An_undecodable_card_text_ends_that_event_and_changes_nothing(string text)
    {
        FourSeats();
        // Sets a known state to compare against: challenge 7c from seat 2, turn at seat 3, whose
        // id is 10.
        Send("0t", new PB_TLMN_ThrowCards { ThrowCards = Code("7c"), ThrowPosition = 2, NextPosition = 3 });

        Assert.Empty(Send("0t", new PB_TLMN_ThrowCards { ThrowCards = text, ThrowPosition = 3, NextPosition = 0 }));
        Assert.Empty(Send("0", new PB_TLMN_RoomState { State = 3, OnHandCards = text, RoomData = new PB_RoomData { RoomStakes = 9 } }));
        Assert.Equal((2, "7c", 10), (_game.ChallengePosition, Text(_game.Challenge), _game.CurrentPlayer!.id));
        // The stake of 9 came with the undecodable hand, so its absence shows that the event was
        // dropped whole, not applied up to the bad field.
        Assert.NotEqual(9, _game.betAmount);

        // later events are handled
        Assert.Equal(["countdown 0", "throw 3 8c out 0 end 0"], Send("0t", new PB_TLMN_ThrowCards { ThrowCards = Code("8c"), ThrowPosition = 3, NextPosition = 0 }));
    }

    [Fact]
    public void Missing_payloads_and_other_events_change_nothing()
    {
        // Three ways to be ignored: a throw without payload, the command 0f even with a valid
        // message, and a valid throw under another realtime event type.
        Assert.Empty(Send("0t", null));
        Assert.Empty(Send("0f", new PB_TLMN_Finish()));
        _game.ProcessEvents(RealtimeEventType.Connection, Event("0t", new PB_TLMN_ThrowCards()));
        Assert.Empty(_game.WaitingEvents);
        Assert.False(_game.IsMainTurn);
    }

    [Fact]
    public void Absent_fields_read_their_defaults()
    {
        // Parsing from bytes shows what a reader sees when the sender leaves a field out.
        // NextPosition reads -1, which keeps "no next player" apart from seat 0, whereas
        // ThrowPosition and GiveUpPosition read 0, a real seat.
        var deal = PB_TLMN_DealCards.Parser.ParseFrom(new PB_TLMN_DealCards { Cards = "a" }.ToByteArray());
        var thrown = PB_TLMN_ThrowCards.Parser.ParseFrom([]);
        var pass = PB_TLMN_GiveUp.Parser.ParseFrom([]);
        Assert.Equal((-1, -1, -1), (deal.NextPosition, thrown.NextPosition, pass.NextPosition));
        Assert.Equal((0, "", 0), (thrown.ThrowPosition, thrown.ThrowCards, pass.GiveUpPosition));
        Assert.Empty(thrown.FinishedHands);
        Assert.Null(thrown.Finish);
        Assert.Equal(0, PB_TLMN_RoomState.Parser.ParseFrom([]).State);
        Assert.Equal((0, 0), (PB_TLMN_Player.Parser.ParseFrom([]).CardNum, PB_TLMN_Hand.Parser.ParseFrom([]).Rank));
    }
}

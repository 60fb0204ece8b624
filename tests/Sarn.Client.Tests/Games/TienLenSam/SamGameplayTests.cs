/*
 * Feeds Sam server messages into `SamGameplay` and checks both the events it queues for the table
 * and the state it keeps. `Send` pushes one message through `ProcessEvents` and returns the newly
 * queued events as short texts from `Describe`, so a single comparison covers their kind, content
 * and order. The user is id 42 at seat 0, and `FourSeats` fills the table where a test needs other
 * players. No scene runs here, so the tests read the queue directly.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Games.Sam;
using Sarn.Net;
using Sarn.Protocol.Proto;
using Sarn.Protocol.Sam;
using Sarn.Realtime;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.TienLenSam;

[Collection(AppCollection.Name)]
public sealed class SamGameplayTests : IDisposable
{
    private const int Me = 42;
    /// <summary>
    /// Initialisers run in declaration order, so the test bed is ready before the gameplay object
    /// is created.
    /// </summary>
    private readonly AppTestBed _bed = new();
    private readonly SamGameplay _game = new();

    public SamGameplayTests()
    {
        // The user must be known before entering the game, since the main turn depends on which
        // seat carries this id.
        UserHandler.Instance.UpdateUserVariable(new PB_Auth_Response { UserId = Me, Username = "minh", Gold = 5_000 });
        _game.EnterGameplay();
    }

    public void Dispose() => _bed.Dispose();

    private static PBPlayerPosition Seat(int position, int id) => new() { Position = position, UserId = id, Username = "u" + id };

    /// <summary>
    /// Counts the queue before the call and skips that many afterwards, so the result holds just
    /// what this message added. That works because new events go to the end and the tests never
    /// drain the queue.
    /// </summary>
    private List<string> Send(string command, IMessage? message)
    {
        var before = _game.WaitingEvents.Count;
        _game.ProcessEvents(RealtimeEventType.ExtensionResponse, Event(command, message));
        return _game.WaitingEvents.Skip(before).Select(e => Describe(e.Value)).ToList();
    }

    /// <summary>
    /// Unlisted event types fall back to their type name, so an unexpected event shows up readably
    /// in a failed comparison.
    /// </summary>
    private static string Describe(object? data) => data switch
    {
        ResponseCountDownGameSam c => $"countdown {c.nextPosition}",
        ResponseThrowCardGameSam t => $"throw {t.throwPosition} {Text(t.cards)}{(t.oneCard ? " one" : "")} end {t.finished.Count}",
        ResponseGaveupGameSam g => $"pass {g.giveUpPosition}{(g.newRound ? " new" : "")} end {g.finished.Count}",
        ResponseDealCardGameSam d => $"deal {Text(d.cards)} end {d.finished.Count}",
        ResponseRestartGameSam => "restart",
        ResponseSamNextAnnoumce n => $"first {n.firstPosition}",
        ResponseSamAnnounceGame a => $"announce {a.announcePosition}",
        ResponseSamCancelAnnounceGame x => $"decline {x.cancelPosition}",
        ResponseFinishGameSam f => $"finish {f.finished.Count}",
        ResponseRoomStateGameSam r => $"room {string.Join(",", r.hands.Select(h => h.position))} sam {r.samUser}",
        _ => data?.GetType().Name ?? "null",
    };

    /// <summary>
    /// Seats the four players through a restart message, the same way the server does; seat 2 gets
    /// id 9, which the announcement test relies on.
    /// </summary>
    private void FourSeats() => Send("2h", new PBRestartGame { Positions = { Seat(0, Me), Seat(1, 8), Seat(2, 9), Seat(3, 10) } });

    [Fact]
    public void Announcement_phase_then_play_post_in_their_orders()
    {
        FourSeats();
        Assert.False(_game.IsMainTurn);
        // The cards arrive as 2h 9d 3s and are posted as 3s 9d 2h: sorted upwards, with the two
        // highest.
        Assert.Equal(["deal 3s 9d 2h end 0"], Send("2a", new PB_Sam_DealCards { Cards = Code("2h 9d 3s") }));
        Assert.Null(_game.CurrentPlayer); // the deal names no turn
        Assert.Equal(["decline 1"], Send("2i", new PB_Sam_Cancel { CancelPosition = 1 }));
        // The first-player message posts its own event and then the countdown, and from here the
        // turn is the user's.
        Assert.Equal(["first 0", "countdown 0"], Send("2c", new PB_Sam_FirstPlayer { FirstPosition = 0 }));
        Assert.True(_game.IsMainTurn);

        // For a throw the countdown is queued before the throw itself, the reverse of the
        // first-player order. A pass with a next seat also puts the countdown first.
        Assert.Equal(["countdown 1", "throw 0 5s 5h end 0"], Send("2f", new PB_Sam_ThrowCards { ThrowPosition = 0, ThrowCards = Code("5h 5s"), NextPosition = 1 }));
        Assert.Equal((0, "5s 5h", false, false), (_game.ChallengePosition, Text(_game.Challenge), _game.isNewRound, _game.isBreak));

        // a throw that shares a card with the cards to beat breaks the animation
        Send("2f", new PB_Sam_ThrowCards { ThrowPosition = 1, ThrowCards = Code("5h 5d"), NextPosition = 2, OneCard = true });
        Assert.True(_game.isBreak);
        Assert.Equal(["countdown 3", "pass 2 end 0"], Send("2e", new PB_Sam_GiveUp { GiveUpPosition = 2, NextPosition = 3 }));
        Assert.Equal("5d 5h", Text(_game.Challenge));
        // A pass that opens a new round and names no next seat posts no countdown, and the cards
        // to beat are cleared together with their thrower.
        Assert.Equal(["pass 3 new end 0"], Send("2e", new PB_Sam_GiveUp { GiveUpPosition = 3, NewRound = true }));
        Assert.Equal((-1, ""), (_game.ChallengePosition, Text(_game.Challenge)));

        // a throw without cards keeps the round, clears the flags and still posts
        Send("2f", new PB_Sam_ThrowCards { ThrowPosition = 1, ThrowCards = Code("Kd") });
        // The message names no thrower, so the position reads -1, and the posted throw has no
        // cards although Qd was sent. The double space in the text is that empty card list. Seat
        // 1's Kd remains the challenge.
        Assert.Equal(["throw -1  end 0"], Send("2f", new PB_Sam_ThrowCards { ThrowCards = Code("Qd") }));
        Assert.Equal((1, "Kd", false, false), (_game.ChallengePosition, Text(_game.Challenge), _game.isNewRound, _game.isBreak));

        Assert.Equal(["finish 2"], Send("2g", new PB_Sam_Finish { Hands = { new PB_Sam_Hand { Position = 1, Rank = 10 }, new PB_Sam_Hand { Position = 0, Cards = Code("Kd 3s"), Rank = 20 } } }));
        // A restart can shrink the table to the user alone, and it also ends the user's turn.
        Assert.Equal(["restart"], Send("2h", new PBRestartGame { Positions = { Seat(0, Me) } }));
        Assert.False(_game.IsMainTurn);
    }

    [Fact]
    public void An_announcement_makes_the_announcer_the_current_player()
    {
        FourSeats();
        // Here the announcement is queued first and the countdown second, and seat 2 becomes
        // current.
        Assert.Equal(["announce 2", "countdown 2"], Send("2b", new PB_Sam_Announce { AnnouncePosition = 2 }));
        Assert.Equal(9, _game.CurrentPlayer!.id);
    }

    /// <summary>
    /// Seat 1 has passed, which leaves 0, 2 and 3. The thrower is the seat before the countdown
    /// seat among these: 3 gives 2, and 0 wraps round to 3. Seat 1 is not in the round, so no
    /// thrower can be derived and the result is -1.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(0, 3)]
    [InlineData(1, -1)]
    public void Room_state_derives_the_thrower_from_the_seats_still_in_the_round(int countdown, int thrower)
    {
        var state = new PB_Sam_RoomState
        {
            RoomData = new PB_RoomData { RoomStakes = 200 },
            State = 3,
            LastThrownCards = Code("9h"),
            SamUser = 2,
            AnnounceSamCountdownSeconds = 7,
            Countdown = new PBCountdown { Position = countdown, Seconds = 5 },
        };
        // Seats are added out of order on purpose: the posted event lists them as 0,1,2,3.
        foreach (var seat in new[] { 2, 0, 3, 1 })
            state.Players.Add(new PB_Sam_Player { Position = Seat(seat, seat == 0 ? Me : 10 + seat), CardNum = 10, GiveUp = seat == 1 });
        Assert.Equal(["room 0,1,2,3 sam 2"], Send("20", state));
        Assert.Equal((thrower, "9h", 200), (_game.ChallengePosition, Text(_game.Challenge), _game.betAmount));
    }

    [Fact]
    public void Room_state_alone_in_the_round_is_its_own_thrower_and_without_cards_none()
    {
        var state = new PB_Sam_RoomState { RoomData = new PB_RoomData(), State = 3, LastThrownCards = Code("9h"), Countdown = new PBCountdown { Position = 0 } };
        state.Players.Add(new PB_Sam_Player { Position = Seat(1, 8), GiveUp = true });
        state.Players.Add(new PB_Sam_Player { Position = Seat(0, Me) });
        Send("20", state);
        // Seat 1 has passed, so the step back from seat 0 wraps round to seat 0 itself.
        Assert.Equal(0, _game.ChallengePosition);

        state.LastThrownCards = "";
        Assert.Equal(["room 1,0 sam -1"], Send("20", state)); // message order: nothing sorted without cards to beat
        Assert.Equal((-1, ""), (_game.ChallengePosition, Text(_game.Challenge)));
    }

    [Fact]
    public void Room_states_between_hands_and_bad_events()
    {
        var waiting = new PB_Sam_RoomState { RoomData = new PB_RoomData { RoomStakes = 100 }, State = 1, Positions = { Seat(0, Me), Seat(1, 8), Seat(2, 9) }, PendingPositions = { Seat(3, 10) } };
        // State 1 is a table between hands: it is posted as a restart, with seated and pending
        // players kept in separate lists.
        Assert.Equal(["restart"], Send("20", waiting));
        Assert.Equal((3, 1), (_game.ListPlayerInGame.Count, _game.PendingPlayer.Count));

        Assert.Empty(Send("20", new PB_Sam_RoomState { RoomData = new PB_RoomData { RoomStakes = 300 } })); // state -1: the stake only
        Assert.Equal(300, _game.betAmount);
        Assert.Empty(Send("20", new PB_Sam_RoomState { State = 1 })); // no room data
        // An unusable card string and a missing message both post nothing and raise no exception.
        Assert.Empty(Send("2a", new PB_Sam_DealCards { Cards = "aa" }));
        Assert.Empty(Send("2f", null));
        // Seat 1 is already taken by id 8. The join still posts a restart, but the seated player
        // is not replaced by id 99.
        Assert.Equal(["restart"], Send("1", new PBNewPlayer { Position = Seat(1, 99) }));
        Assert.Equal(8, _game.GetPlayerWithPosition(1)!.id);
        // The turn cannot be assigned; it follows from the events, and the setter throws.
        Assert.Throws<NotImplementedException>(() => _game.IsMainTurn = true);
    }

    [Fact]
    public void Absent_fields_read_their_defaults()
    {
        // Parsing zero bytes leaves each field unset, so these are the declared defaults. They are
        // -1 because 0 is a real seat number: an absent position must not read as the user's seat.
        var state = PB_Sam_RoomState.Parser.ParseFrom([]);
        Assert.Equal((-1, -1, -1), (state.State, state.SamUser, state.AnnounceSamCountdownSeconds));
        var hand = PB_Sam_Hand.Parser.ParseFrom([]);
        Assert.Equal((-1, -1), (hand.Position, hand.Rank));
        var thrown = PB_Sam_ThrowCards.Parser.ParseFrom([]);
        Assert.Equal((-1, -1, false), (thrown.ThrowPosition, thrown.NextPosition, thrown.OneCard));
        Assert.Equal(-1, PB_Sam_Player.Parser.ParseFrom([]).CardNum);
    }
}

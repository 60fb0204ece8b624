/*
 * Sets up a Phom table in static application state and plays server messages into it. The
 * constructor registers the game, fills in the user, room and timing settings, then creates and
 * enters the gameplay object; after that `Waiting`, `Playing` and `Finish` each build a protobuf
 * message and pass it to `Send`. `Send` calls `ProcessEvents` directly, so no socket takes part.
 * The state set here outlives the object, and whoever creates a stage has to clear it.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Games.Phom;
using Sarn.Net;
using Sarn.Protocol.Phom;
using Sarn.Protocol.Proto;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.Phom;

/// <summary>
/// A Phom table for the user (id 100, seat 0) with three others: the registry row, the module's state object and
/// the events of a hand fed in as the socket would hand them over.
/// </summary>
internal sealed class PhomTableStage
{
    public const int Room = 7;
    public const int UserId = 100;

    public PhomTableStage()
    {
        // The registry is emptied before registering, so rows left by an earlier test cannot mix
        // with this one.
        GameRegistry.Clear();
        PhomRegistration.Register();
        // Avatars complete at once with no image, which keeps image loading out of the tests.
        PlayerView.ImageLoader = (_, done) => done(null);
        UserHandler.Instance.UpdateUserVariable(new PB_Auth_Response { UserId = UserId, Username = "me", Fullname = "Lan Anh", Gold = 50_000 });
        AppGlobal.Instance.SelectedGame = GameType.PHOM;
        AppGlobal.Instance.SelectedRoomJoin = new DataRoomInfo { roomId = Room, roomNumber = 3, gameType = 1 };
        AppGlobal.Instance.gameConfig = new DataGameConfig
        {
            phomConfig = new PhomConfig { pickOrTakeTurnSeconds = 15, throwTurnSeconds = 20, revealPhomTurnSeconds = 15, sendCardSeconds = 15 },
        };
        Sarn.Net.RequestPool.CurrentRoomId = () => Room;
        Game = new PhomGameplay();
        // The module must hold the game before `EnterGameplay` runs, and `SarnMain` receives the
        // same object, so there is one gameplay instance throughout.
        PhomMain.Instance.game = Game;
        Game.EnterGameplay();
        SarnMain.GameLogic = Game;
    }

    public PhomGameplay Game { get; }

    /// <summary>
    /// Wraps the message as an extension response under its command code, the shape in which
    /// `ProcessEvents` takes server events.
    /// </summary>
    public void Send(string command, IMessage? message) =>
        Game.ProcessEvents(Sarn.Realtime.RealtimeEventType.ExtensionResponse, Event(command, message));

    public static PBPlayerPosition Player(int position, int id, string name) =>
        new() { Position = position, UserId = id, Username = name, Fullname = name, Gold = 80_000 };

    public static readonly PBPlayerPosition[] Four =
        [Player(0, UserId, "Lan Anh"), Player(1, 201, "Minh"), Player(2, 202, "Thu Hà"), Player(3, 203, "Quang")];

    /// <summary>
    /// Between hands (state 1) the seats travel in `Positions`; a hand in play lists them in
    /// `Players`, with cards.
    /// </summary>
    public void Waiting()
    {
        var state = new PB_Phom_RoomState { RoomData = new PB_RoomData { RoomStakes = 1_000 }, State = 1 };
        state.Positions.AddRange(Four);
        Send("10", state);
    }

    /// <summary>A hand in play: the user's pick turn, the left seat's discard on offer (it melds with 9♣ 9♦), melds and taken cards at the table.</summary>
    public PB_Phom_RoomState Playing()
    {
        var state = new PB_Phom_RoomState
        {
            RoomData = new PB_RoomData { RoomStakes = 1_000 },
            State = 3,
            TurnType = 1,
            CountDown = new PBCountdown { Position = 0, Seconds = 12 },
        };
        state.Players.Add(new PB_PhomPlayer { Position = Four[0], OnHandCards = Code("3s 4s 5s 9c 9d Jh Qh 2d Kc"), ThrownCards = Code("Ks As"), NumOfCards = 9 });
        state.Players.Add(new PB_PhomPlayer { Position = Four[1], ThrownCards = Code("Qd 2h"), TakenCards = Code("8h"), NumOfCards = 9 });
        // Three of this seat's nine cards lie in the revealed meld 6c 7c 8c, hence a count of 6.
        var top = new PB_PhomPlayer { Position = Four[2], ThrownCards = Code("Jc 10d 4h"), NumOfCards = 6 };
        top.RevealedPhoms.Add(new PB_Phom { PhomId = 1, Cards = Code("6c 7c 8c") });
        state.Players.Add(top);
        // The last discard, 9h, is the card on offer to the user at seat 0.
        state.Players.Add(new PB_PhomPlayer { Position = Four[3], ThrownCards = Code("Kd 5h 9h"), NumOfCards = 9 });
        Send("10", state);
        return state;
    }

    public void Finish()
    {
        var finish = new PB_Phom_Finish();
        finish.Players.Add(new PB_Phom_FinishHand { Position = 2, Rank = 0, OnHandCards = Code("Ah 2c"), Phoms = { new PB_Phom { PhomId = 1, Cards = Code("6c 7c 8c") } } });
        // Continues the hand from `Playing`: the user took 9h to complete 9c 9d 9h and no longer
        // holds Kc. Six melded cards and the three left over make nine again.
        finish.Players.Add(new PB_Phom_FinishHand { Position = 0, Rank = 1, OnHandCards = Code("Jh Qh 2d"), Phoms = { new PB_Phom { PhomId = 4, Cards = Code("3s 4s 5s") }, new PB_Phom { PhomId = 5, Cards = Code("9c 9d 9h") } } });
        finish.Players.Add(new PB_Phom_FinishHand { Position = 1, Rank = 2, OnHandCards = Code("8h 8d 5d 6d Kh") });
        finish.Players.Add(new PB_Phom_FinishHand { Position = 3, Rank = 8, OnHandCards = Code("Kd 10s Js 3c 5c 7d Qs 10h") });
        Send("1k", finish);
    }
}

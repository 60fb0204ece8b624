/*
 * Sets up the static state a Lieng table needs and then plays the server's part for tests. The
 * constructor registers the game, signs in the user, picks the room and enters the gameplay, so an
 * instance is ready for events at once. The helper methods build protocol messages and pass them
 * through Send into the game's ProcessEvents, with no socket involved. Tests usually begin with
 * Waiting or Playing and follow with the moves of a hand.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Games.Lieng;
using Sarn.Net;
using Sarn.Protocol.Lieng;
using Sarn.Protocol.Proto;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.Lieng;

/// <summary>
/// A Lieng table for the user (id 100, seat 1, 50,000 gold) at a stake of 1,000: the registry row, the module's
/// state object and the events of a hand fed in as the socket would hand them over.
/// </summary>
internal sealed class LiengTableStage
{
    /// <summary>
    /// The joined room and the request pool both take this id, so they must agree.
    /// </summary>
    public const int Room = 9;
    public const int UserId = 100;
    public const int Stake = 1_000;

    public LiengTableStage()
    {
        // The registry is static, so rows left by an earlier test are removed before Lieng is
        // added.
        GameRegistry.Clear();
        LiengRegistration.Register();
        // The loader answers null at once, so avatars never wait for an image.
        PlayerView.ImageLoader = (_, done) => done(null);
        UserHandler.Instance.UpdateUserVariable(new PB_Auth_Response { UserId = UserId, Username = "me", Fullname = "Lan Anh", Gold = 50_000 });
        AppGlobal.Instance.SelectedGame = GameType.LIENG;
        AppGlobal.Instance.SelectedRoomJoin = new DataRoomInfo { roomId = Room, roomNumber = 4, gameType = 8 };
        AppGlobal.Instance.gameConfig = new DataGameConfig { liengConfig = new LiengConfig { turnTimeSeconds = 15 } };
        Sarn.Net.RequestPool.CurrentRoomId = () => Room;
        Game = new LiengGameplay();
        // The module must hold the game before EnterGameplay runs, and the game becomes the
        // current logic only after it has entered.
        LiengMain.Instance.game = Game;
        Game.EnterGameplay();
        SarnMain.GameLogic = Game;
    }

    public LiengGameplay Game { get; }

    /// <summary>
    /// Event and Code come from the Phom helpers imported above; the event goes in synchronously,
    /// and any animation still needs host steps afterwards.
    /// </summary>
    public void Send(string command, IMessage? message) =>
        Game.ProcessEvents(Sarn.Realtime.RealtimeEventType.ExtensionResponse, Event(command, message));

    public static PBPlayerPosition Player(int position, int id, string name, long gold = 80_000) =>
        new() { Position = position, UserId = id, Username = name, Fullname = name, Gold = gold };

    /// <summary>The user at seat 1, then seats 3 and 0 in the order after the user.</summary>
    public static readonly PBPlayerPosition[] Three = [Player(0, 201, "Minh"), Player(1, UserId, "Lan Anh", 50_000), Player(3, 203, "Quang")];

    /// <summary>
    /// With no arguments the three standard players are seated, leaving position 2 free.
    /// </summary>
    public void Waiting(params PBPlayerPosition[] seats)
    {
        var state = new PB_Lieng_RoomState { RoomData = new PB_RoomData { RoomStakes = Stake }, State = (int)LiengRoomState.WAITING };
        state.Positions.AddRange(seats.Length == 0 ? Three : seats);
        Send("40", state);
    }

    /// <summary>
    /// Cards are written as text such as "Qs Ks As", and Code turns them into what the message
    /// carries. Only the user's hand is sent.
    /// </summary>
    public void Deal(string cards, int next) => Send("4a", new PB_Lieng_DealCards { Cards = Code(cards), NextPosition = next });

    public void Raise(int position, long bet, int next, bool raiseDisabled = false) =>
        Send("4b", new PB_Lieng_Raise { Position = position, BetAmount = bet, NextPosition = next, RaiseDisabled = raiseDisabled });

    /// <summary>
    /// A next of -1 says that nobody is to move, as for the last call before a reveal.
    /// </summary>
    public void Call(int position, long bet, int next, bool raiseDisabled = false) =>
        Send("4c", new PB_Lieng_Call { Position = position, BetAmount = bet, NextPosition = next, RaiseDisabled = raiseDisabled });

    /// <summary>
    /// A fold may end the hand, in which case the result travels in the same message.
    /// </summary>
    public void Fold(int position, int next, PB_Lieng_Finish? finish = null) =>
        Send("4d", new PB_Lieng_Fold { Position = position, NextPosition = next, Finish = finish });

    /// <summary>
    /// Positions may come in any order, and each pair becomes one shown hand.
    /// </summary>
    public static PB_Lieng_Finish Hands(params (int Position, string Cards)[] hands)
    {
        var finish = new PB_Lieng_Finish();
        foreach (var (position, cards) in hands) finish.Hands.Add(new PB_Lieng_Hand { Position = position, Cards = Code(cards) });
        return finish;
    }

    /// <summary>A hand in play as a joining user sees it: bets, actions, the user's cards and seat 3's turn with 6 s left.</summary>
    public void Playing()
    {
        // This goes out under the same command as Waiting; the State and the player list make it a
        // hand in play. The countdown holds 6 seconds, less than the configured turn of 15, as for
        // someone who joins in the middle of a turn.
        var state = new PB_Lieng_RoomState
        {
            RoomData = new PB_RoomData { RoomStakes = Stake },
            State = (int)LiengRoomState.PLAYING,
            CountDown = new PBCountdown { Position = 3, Seconds = 6 },
        };
        state.Players.Add(new PB_Lieng_Player { Position = Three[0], BetAmount = 3_000, Action = (int)LiengAction.Raise });
        // Only the user's entry carries cards; the other two show a bet and an action.
        state.Players.Add(new PB_Lieng_Player { Position = Three[1], BetAmount = 0, Action = (int)LiengAction.Null, OnHandCards = Code("Ks Kh Kd") });
        state.Players.Add(new PB_Lieng_Player { Position = Three[2], BetAmount = 3_000, Action = (int)LiengAction.Call });
        Send("40", state);
    }
}

/*
 * Sets up a card table without a server, for Tien len or Sam. The constructor fills the static
 * registry, user and room state, then creates the game module and enters play. After that the
 * helpers build protocol messages and push them through Send into the game's ProcessEvents. Seat
 * must come before cards are dealt, which Deal takes care of; throws and passes follow in turn
 * order, as Playing shows.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Games.Sam;
using Sarn.Games.TienLen;
using Sarn.Net;
using Sarn.Protocol.Proto;
using Sarn.Protocol.Sam;
using Sarn.Protocol.TienLen;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.TienLenSam;

/// <summary>
/// A Tien len or Sam table for the user (id 100, seat 0) with three others: the registry rows, the module's state
/// object and the events of a hand fed in as the socket would hand them over.
/// </summary>
internal sealed class ShedTableStage
{
    public const int Room = 9;
    public const int UserId = 100;

    public ShedTableStage(bool sam)
    {
        Sam = sam;
        // Registry rows left by an earlier stage are dropped before the games are registered
        // again.
        GameRegistry.Clear();
        TienLenGames.Register();
        // The loader answers at once with null, so no avatar picture is fetched.
        PlayerView.ImageLoader = (_, done) => done(null);
        UserHandler.Instance.UpdateUserVariable(new PB_Auth_Response { UserId = UserId, Username = "me", Fullname = "Lan Anh", Gold = 50_000 });
        AppGlobal.Instance.SelectedGame = sam ? GameType.SAM : GameType.TLMN;
        AppGlobal.Instance.SelectedRoomJoin = new DataRoomInfo { roomId = Room, roomNumber = 4, gameType = sam ? 4 : 2 };
        AppGlobal.Instance.gameConfig = new DataGameConfig { samConfig = new SamConfig { announceSamSeconds = 10 } };
        RequestPool.CurrentRoomId = () => Room;
        if (sam)
        {
            var game = new SamGameplay();
            SamMain.Instance.game = game;
            Game = game;
        }
        else
        {
            var game = new TLDLGameplay();
            TLDLMain.Instance.game = game;
            Game = game;
        }
        // The module is already in its game's singleton here, so code that EnterGameplay runs can
        // reach it there.
        Game.EnterGameplay();
        SarnMain.GameLogic = Game;
    }

    public bool Sam { get; }

    public IGameplay Game { get; }

    public void Send(string command, IMessage? message) =>
        Game.ProcessEvents(Sarn.Realtime.RealtimeEventType.ExtensionResponse, Event(command, message));

    public static PBPlayerPosition Player(int position, int id, string name) =>
        new() { Position = position, UserId = id, Username = name, Fullname = name, Gold = 80_000 };

    /// <summary>
    /// Seat 0 carries UserId, which makes it the user's seat. The array is static and its message
    /// objects go into each Seat call, so changing one would change later seatings too.
    /// </summary>
    public static readonly PBPlayerPosition[] Four =
        [Player(0, UserId, "Lan Anh"), Player(1, 201, "Minh"), Player(2, 202, "Thu Hà"), Player(3, 203, "Quang")];

    /// <summary>
    /// Thirteen cards, the Tien len hand; the Sam deal uses the first ten of them.
    /// </summary>
    public const string MyCards = "3s 4d 5h 7c 7d 9s 9h Jd Qc Kh Ah 2s 2d";

    public void Seat() => Send(Sam ? "2h" : "2", new PBRestartGame { Positions = { Four } });

    /// <summary>Seats four and deals the user's cards; in Tien len the user plays first.</summary>
    public void Deal()
    {
        Seat();
        if (Sam) Send("2a", new PB_Sam_DealCards { Cards = Code("3s 4d 5h 7c 7d 9s 9h Jd Qc Kh") });
        else Send("0d", new PB_TLMN_DealCards { Cards = Code(MyCards), NextPosition = 0 });
    }

    /// <summary>
    /// Only Tien len sends newRound; for Sam the argument has no effect.
    /// </summary>
    public void Throw(int position, string cards, int next, bool newRound = false)
    {
        if (Sam) Send("2f", new PB_Sam_ThrowCards { ThrowPosition = position, ThrowCards = Code(cards), NextPosition = next });
        else Send("0t", new PB_TLMN_ThrowCards { ThrowPosition = position, ThrowCards = Code(cards), NextPosition = next, NewRound = newRound });
    }

    public void Pass(int position, int next, bool newRound = false)
    {
        if (Sam) Send("2e", new PB_Sam_GiveUp { GiveUpPosition = position, NextPosition = next, NewRound = newRound });
        else Send("0g", new PB_TLMN_GiveUp { GiveUpPosition = position, NextPosition = next, NewRound = newRound });
    }

    /// <summary>A Tien len hand in play: the user holds 11 cards, the right seat's pair on the table, the user's turn.</summary>
    public void Playing()
    {
        // The user throws 3s and Ah, so 13 - 2 = 11 cards remain. Seat 2's 2h is the last throw,
        // and seat 3's pass hands the turn to seat 0 with newRound false, so that card still has
        // to be beaten.
        Deal();
        Throw(0, "3s", 1);
        Throw(1, "6c", 2);
        Throw(2, "10d", 3);
        Throw(3, "Kd", 0);
        Throw(0, "Ah", 1);
        Pass(1, 2);
        Throw(2, "2h", 3);
        Pass(3, 0);
    }

    /// <summary>
    /// Ends the hand with seat 2's last card: the throw itself carries both the finished seat and
    /// the final ranking, seats 2, 1, 0, 3. It sends Tien len messages whatever Sam says, so the
    /// stage must be built with sam false.
    /// </summary>
    public void FinishTienLen()
    {
        var finish = new PB_TLMN_Finish();
        finish.Hands.Add(new PB_TLMN_Hand { Position = 2, Rank = 1 });
        finish.Hands.Add(new PB_TLMN_Hand { Position = 1, Rank = 2 });
        finish.Hands.Add(new PB_TLMN_Hand { Position = 0, Rank = 3, Cards = Code("4d 5h") });
        finish.Hands.Add(new PB_TLMN_Hand { Position = 3, Rank = 4, Cards = Code("8s 8c Js Qd") });
        Send("0t", new PB_TLMN_ThrowCards { ThrowPosition = 2, ThrowCards = Code("Kc"), FinishedHands = { new PB_TLMN_Hand { Position = 2, Rank = 1 } }, Finish = finish });
    }
}

/*
 * Plays the server's part at a Ba cay table. The constructor fills the shared state the module
 * reads (registry, user, room, configuration) and makes one new BaCayGameplay the current game.
 * The event methods then build a protobuf message or a single byte and pass it to ProcessEvents as
 * an extension response, while Money posts a ready datagram through DispathToClient. A plain hand
 * runs Waiting, BankerDraw, StartBet, Bet, Deal, Reveal, Finish, Restart; the caller keeps that
 * order, as nothing here enforces it. The state is shared by the process, so the test that builds
 * a stage also has to clear it.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Games.BaCay;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.BaCay;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.BaCay;

/// <summary>
/// A Ba cay table for the user (id 100, seat 0) with three others at a table bet of 1,000: the registry row, the
/// module's state object and the server's events of a hand fed in as the socket would hand them over.
/// </summary>
internal sealed class BaCayTableStage
{
    public const int Room = 9;
    public const int UserId = 100;
    public const int Stake = 1_000;

    public BaCayTableStage()
    {
        GameRegistry.Clear();
        BaCayRegistration.Register();
        // Completes at once with no image, so seating players does not wait for a picture to load.
        PlayerView.ImageLoader = (_, done) => done(null);
        UserHandler.Instance.UpdateUserVariable(new PB_Auth_Response { UserId = UserId, Username = "me", Fullname = "Lan Anh", Gold = 80_000 });
        AppGlobal.Instance.SelectedGame = GameType.BACAY;
        AppGlobal.Instance.SelectedRoomJoin = new DataRoomInfo { roomId = Room, roomNumber = 4, gameType = 3 };
        AppGlobal.Instance.gameConfig = new DataGameConfig
        {
            bacayConfig = new BacayConfig { selectChuongSeconds = 10, dealToFinishSeconds = 15, finishToRestartSeconds = 8, betToDealSeconds = 10 },
        };
        // Outgoing requests take their room number from this delegate, so it has to agree with the
        // selected room above.
        Sarn.Net.RequestPool.CurrentRoomId = () => Room;
        BaCayGameObserver.Instance.cards = [];
        Game = new BaCayGameplay();
        // BaCayMain and SarnMain receive the same object, so code reaching the game by either
        // route sees one state.
        BaCayMain.Instance.game = Game;
        Game.EnterGameplay();
        SarnMain.GameLogic = Game;
    }

    public BaCayGameplay Game { get; }

    public void Send(string command, IMessage message) =>
        Game.ProcessEvents(RealtimeEventType.ExtensionResponse, Event(command, message));

    /// <summary>
    /// For commands whose payload is one byte instead of a protobuf message, such as the seconds of
    /// "3b" or the seat of "3p".
    /// </summary>
    public void SendByte(string command, byte value) =>
        Game.ProcessEvents(RealtimeEventType.ExtensionResponse, new ServerSocketResponse(new RealtimeEvent(RealtimeEventType.ExtensionResponse,
            new Dictionary<string, object?> { [Fields.CMD] = command, [Fields.PARAMS] = new ParamObject().PutByte("", value) })));

    /// <summary>A datagram of the room-wide handling (money, jackpot), as the table scene posts it.</summary>
    public void Post(string command, object datagram) => Game.DispathToClient(command, datagram);

    /// <summary>
    /// Names the account after the id, so id 204 becomes "u204", and gives the same 80,000 gold as
    /// the user's own record.
    /// </summary>
    public static PBPlayerPosition Player(int position, int id, string name) =>
        new() { Position = position, UserId = id, Username = "u" + id, Fullname = name, Gold = 80_000 };

    public static readonly PBPlayerPosition[] Four =
        [Player(0, UserId, "Lan Anh"), Player(1, 201, "Minh"), Player(2, 202, "Thu Hà"), Player(3, 203, "Quang")];

    /// <summary>A full table: the user and six others.</summary>
    public static readonly PBPlayerPosition[] Seven =
        [.. Four, Player(4, 204, "Hải Yến"), Player(5, 205, "Tuấn"), Player(6, 206, "Bích Ngọc")];

    /// <summary>
    /// Called without players it seats the four defaults; a larger table has to be passed in full,
    /// the user included.
    /// </summary>
    public void Waiting(params PBPlayerPosition[] players)
    {
        var state = new PB_Bacay_RoomState { RoomData = new PB_RoomData { RoomStakes = Stake }, State = 1 };
        state.Positions.AddRange(players.Length > 0 ? players : Four);
        Send("30", state);
    }

    /// <summary>The banker draw: each of the first <paramref name="seats"/> seats draws one card, seat <paramref name="banker"/> takes the bank.</summary>
    public void BankerDraw(int seats = 4, int banker = 2)
    {
        // The banker is taken from the argument and not worked out from the cards drawn.
        var draw = new PB_Bacay_SelectChuong { ChuongPosition = banker };
        string[] cards = ["5h", "9c", "Kd", "2s", "7d", "3h", "Qs"];
        // Card i goes to seat i, so the default call gives 5h, 9c, Kd and 2s to seats 0 to 3.
        // There are seven cards, so seats may not exceed 7.
        for (var i = 0; i < seats; i++) draw.Hands.Add(new PB_Bacay_SelectChuong_Hand { Position = i, Card = Code(cards[i]) });
        Send("3f", draw);
    }

    public void StartBet(byte seconds = 10) => SendByte("3b", seconds);

    public void Bet(int position, int amount) => Send("3c", new PB_Bacay_Bet { Position = position, Amount = amount });

    public void Invite(int inviter, int invitee, int amount) =>
        Send("3k", new PB_Bacay_BienGioi { Inviter = inviter, Invitee = invitee, Amount = amount });

    public void Answer(int inviter, int invitee, int amount, bool accepted) =>
        Send("3l", new PB_Bacay_BienGioi { Inviter = inviter, Invitee = invitee, Amount = amount, Accepted = accepted });

    public void Deal(string own) => Send("3e", new PB_Bacay_DealCards { OnHandCards = Code(own) });

    /// <summary>
    /// The number of cards picks the command: "As" is one card and goes as "3j", while "9s 9h 9d"
    /// goes as "3g".
    /// </summary>
    public void Reveal(int position, string cards) => Send(cards.Split(' ').Length == 1 ? "3j" : "3g", new PB_Bacay_Reveal { Position = position, Cards = Code(cards) });

    public void Finish(params (int Position, string Remain)[] hands)
    {
        // ChickenWin is fixed at 0; the caller chooses only the seats and the cards each has left.
        var finish = new PB_Bacay_Finish { ChickenWin = 0 };
        foreach (var (position, remain) in hands) finish.Hands.Add(new PB_Bacay_Finish_Hand { Position = position, RemainCards = Code(remain) });
        Send("3h", finish);
    }

    /// <summary>
    /// The players replace the default list and are not added to it, so a table with more than four
    /// seats must name them all again.
    /// </summary>
    public void Restart(params PBPlayerPosition[] players)
    {
        var restart = new PBRestartGame();
        restart.Positions.AddRange(players.Length > 0 ? players : Four);
        Send("3i", restart);
    }

    /// <summary>
    /// Receipts identify players by user id, not by seat: the user is 100, not 0.
    /// </summary>
    public void Money(params (int UserId, long Gold, long Amount)[] receipts) =>
        Post("$", new ResponseMCommand(receipts.Select(r => new PBReceipt { UserId = r.UserId, Gold = r.Gold, GoldAmount = r.Amount })));
}

/*
 * Turns the Ba cay server events into typed records for the table's listeners and builds the
 * requests that go back. An event enters Handle, is decoded, updates the table state it affects
 * (seats, stake, banker's seat) and is then dispatched under the same command, so listeners find
 * that state already current. An event whose payload does not decode is dropped without a
 * dispatch. Requests take the opposite path: the API class has the pool build a room request and
 * sends it, and the result arrives later as an event. The registration at the end ties the module,
 * hand script and table controller to the game type.
 */
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.BaCay;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.BaCay;
using Sarn.Table;
using C2S = Sarn.Protocol.BaCay.BaCayCommand.ClientToServer;
using S2C = Sarn.Protocol.BaCay.BaCayCommand.ServerToClient;

namespace Sarn.Games.BaCay;

/// <summary>The banker draw: the new banker's seat and what each seat drew.</summary>
public sealed class BaCayChuong
{
    public BaCayChuong(int chuongPosition, List<BaCayChuongHand> chuongHand)
    {
        this.chuongPosition = chuongPosition;
        this.chuongHand = chuongHand;
    }

    public int chuongPosition { get; }

    public List<BaCayChuongHand> chuongHand { get; }
}

/// <summary>
/// One seat's draw within the banker draw; the seat number travels with the cards, so a reader
/// should match on position rather than on list index.
/// </summary>
public sealed class BaCayChuongHand
{
    public BaCayChuongHand(int position, List<Card> cards)
    {
        this.position = position;
        this.cards = cards;
    }

    public int position { get; }

    public List<Card> cards { get; }
}

/// <summary>The end of a hand: each seat's cards not yet turned up.</summary>
public sealed class BacayFinish
{
    public BacayFinish(int chickenWin, List<BacayFinishHand> hands)
    {
        this.chickenWin = chickenWin;
        this.hands = hands;
    }

    public int chickenWin { get; }

    public List<BacayFinishHand> hands { get; }
}

public sealed class BacayFinishHand
{
    public BacayFinishHand(int position, List<Card> reaminCards)
    {
        this.position = position;
        this.reaminCards = reaminCards;
    }

    public int position { get; }

    public List<Card> reaminCards { get; }
}

/// <summary>A side bet between two non-banker seats.</summary>
public sealed class BaCayBienGioi
{
    /// <summary>
    /// Both seats are plain ints, so swapping inviter and invitee compiles silently and turns the
    /// bet round. The same record carries an invitation and its reply; accepted holds whatever flag
    /// the message had.
    /// </summary>
    public BaCayBienGioi(int indexInvition, int indexInvited, int amount, bool accepted)
    {
        this.indexInvition = indexInvition;
        this.indexInvited = indexInvited;
        this.amount = amount;
        this.accepted = accepted;
    }

    public int indexInvition { get; set; }

    public int indexInvited { get; set; }

    public int amount { get; set; }

    public bool accepted { get; set; }
}

/// <summary>One seat's hand in a room snapshot.</summary>
public sealed class BaCayHandInfo
{
    /// <summary>
    /// Three card lists of the same type follow each other here, so their order matters: hand
    /// cards, banker-draw cards, then cards already turned up. RoomState fills them in that order
    /// from three separate message fields.
    /// </summary>
    public BaCayHandInfo(int betAmount, List<Card> onHandCards, List<Card> selectChuongCards, List<Card> revealedCards, List<BaCayBienGioi> bienGiois)
    {
        this.betAmount = betAmount;
        this.onHandCards = onHandCards;
        this.selectChuongCards = selectChuongCards;
        this.revealedCards = revealedCards;
        this.bienGiois = bienGiois;
    }

    /// <summary>The seat's bet; 0 when the server sent none.</summary>
    public int betAmount { get; }

    public List<Card> onHandCards { get; set; }

    public List<Card> selectChuongCards { get; set; }

    public List<Card> revealedCards { get; set; }

    public List<BaCayBienGioi> bienGiois { get; }
}

/// <summary>A seat of a room snapshot; of the base record only the position is filled.</summary>
public sealed class BaCayPlayerController : DataPlayerController
{
    public BaCayHandInfo? handInfo { get; set; }
}

/// <summary>The phase countdowns of a snapshot, in seconds; negative for a phase that is not running.</summary>
public sealed class CountDownContain
{
    /// <summary>
    /// Four ints in a row: a swapped pair compiles and would run the wrong phase clock. RoomState
    /// passes them in this same order.
    /// </summary>
    public CountDownContain(int betCountdown, int dealCardToFinishCountdown, int selectChuongCountdown, int finishedToRestartCountDown)
    {
        this.betCountdown = betCountdown;
        this.dealCardToFinishCountdown = dealCardToFinishCountdown;
        this.selectChuongCountdown = selectChuongCountdown;
        this.finishedToRestartCountDown = finishedToRestartCountDown;
    }

    public int betCountdown { get; set; }

    public int dealCardToFinishCountdown { get; set; }

    public int selectChuongCountdown { get; set; }

    public int finishedToRestartCountDown { get; set; }
}

/// <summary>
/// Carries no data: the seats were replaced in the gameplay object before the dispatch, so a
/// listener reads them from there. It also stands for a snapshot taken while no hand is being
/// played.
/// </summary>
public sealed class ResponseRestartGameBaCay : DataModel
{
}

/// <summary>
/// Sent only for a snapshot of a running or ended hand. It repeats the banker's seat that the
/// gameplay object already stores, and adds the pot count and countdowns, which are not kept there.
/// </summary>
public sealed class ResponseRoomStateGameBaCay : DataModel
{
    public ResponseRoomStateGameBaCay(List<BaCayPlayerController> baCayPlayer, CountDownContain countDownInfo, int chuongPos, int chickens)
    {
        this.baCayPlayer = baCayPlayer;
        this.countDownInfo = countDownInfo;
        this.chuongPos = chuongPos;
        this.chickens = chickens;
    }

    public List<BaCayPlayerController> baCayPlayer { get; }

    public CountDownContain countDownInfo { get; }

    public int chuongPos { get; }

    public int chickens { get; }
}

public sealed class ResponseStartBetGameBaCay : DataModel
{
    /// <summary>
    /// The value comes from a single byte, so as filled by Handle it lies between 0 and 255.
    /// </summary>
    public ResponseStartBetGameBaCay(int timeBet) => this.timeBet = timeBet;

    public int timeBet { get; set; }
}

public sealed class ResponseUserBetGameBaCay : DataModel
{
    /// <summary>
    /// Amount comes first and position second, the reverse of the reveal record, where position
    /// leads. Both are ints, so the compiler will not catch a swap.
    /// </summary>
    public ResponseUserBetGameBaCay(int amount, int position)
    {
        this.amount = amount;
        this.position = position;
    }

    public int amount { get; }

    public int position { get; }
}

public sealed class ResponseSelectMaterGameBaCay : DataModel
{
    public ResponseSelectMaterGameBaCay(BaCayChuong dataChuong) => this.dataChuong = dataChuong;

    public BaCayChuong dataChuong { get; }
}

public sealed class ResponseNewMaterGameBaCay : DataModel
{
    /// <summary>
    /// Only the seat: unlike the banker draw, this change of banker brings no drawn cards to show.
    /// </summary>
    public ResponseNewMaterGameBaCay(int position) => this.position = position;

    public int position { get; }
}

public sealed class ResponseDealCardGameBaCay : DataModel
{
    /// <summary>
    /// There is no seat in this record, only cards, whereas a reveal names the seat it belongs to.
    /// </summary>
    public ResponseDealCardGameBaCay(List<Card> cards) => this.cards = cards;

    public List<Card> cards { get; }
}

/// <summary>One card ("3j") or all cards ("3g") of a seat turned up.</summary>
public sealed class ResponseRevealCardGameBaCay : DataModel
{
    public ResponseRevealCardGameBaCay(int position, List<Card> cards)
    {
        this.position = position;
        this.cards = cards;
    }

    public int position { get; }

    public List<Card> cards { get; }
}

public sealed class ResponseFinishGameBaCay : DataModel
{
    public ResponseFinishGameBaCay(BacayFinish finish) => this.finish = finish;

    public BacayFinish finish { get; }
}

public sealed class ResponseBoderGameBaCay : DataModel
{
    public ResponseBoderGameBaCay(BaCayBienGioi baCayBienGioi) => this.baCayBienGioi = baCayBienGioi;

    public BaCayBienGioi baCayBienGioi { get; }
}

public sealed class ResponseReplyBoderGameBaCay : DataModel
{
    public ResponseReplyBoderGameBaCay(BaCayBienGioi baCayBienGioi) => this.baCayBienGioi = baCayBienGioi;

    public BaCayBienGioi baCayBienGioi { get; }
}

public sealed class ResponseChickenGameBaCay : DataModel
{
    public ResponseChickenGameBaCay(int position) => this.position = position;

    public int position { get; }
}

/// <summary>Converters of the Ba cay messages.</summary>
public static class BacayUtility
{
    /// <summary>
    /// ToList runs the decoding here and now, so a card text that fails to decode does so before
    /// Handle stores the banker or dispatches anything.
    /// </summary>
    public static BaCayChuong ConvertBaCayChuong(PB_Bacay_SelectChuong message) =>
        new(message.ChuongPosition, message.Hands.Select(h => new BaCayChuongHand(h.Position, CardText.Decode(h.Card))).ToList());

    /// <summary>
    /// The cards are those still face down at the end, not the whole hand. A listener that wants
    /// the full hand has to join them with the cards revealed earlier.
    /// </summary>
    public static BacayFinish ConvertBaCayFinish(PB_Bacay_Finish message) =>
        new(message.ChickenWin, message.Hands.Select(h => new BacayFinishHand(h.Position, CardText.Decode(h.RemainCards))).ToList());

    public static BaCayBienGioi ConvertBienGioi(PB_Bacay_BienGioi message) =>
        new(message.Inviter, message.Invitee, message.Amount, message.Accepted);
}

/// <summary>The Ba cay module entry.</summary>
public sealed class BaCayMain : GameModuleEntry<BaCayMain, BaCayGameplay>
{
    protected override BaCayGameplay CreateGameplay() => new();
}

/// <summary>The Ba cay table's state object: seats, stake and the banker's seat; one datagram per event.</summary>
public sealed class BaCayGameplay : CardTableGameplay<BaCayPlayerController>
{
    /// <summary>The banker's seat; -1 for none (seat 0 is a real seat).</summary>
    public int posChuong { get; set; } = -1;

    /// <summary>
    /// False while the user has no seat, since MainPlayer is then null. The answer follows
    /// posChuong, so it can change with a banker draw, a new banker or a snapshot.
    /// </summary>
    public bool isChuongMain => MainPlayer != null && MainPlayer.position == posChuong;

    /// <summary>
    /// Leaves the seats the user can make a side bet with. With the user at 2, the banker at 0 and
    /// others at 3 and 5, it gives 3 and 5; when posChuong is -1 the filter matches no real seat
    /// and removes nobody.
    /// </summary>
    public List<DataPlayerController> GetPlayerNotMainAndNotChuong() =>
        GetPlayerNotMain().Where(p => p.position != posChuong).ToList();

    public int BaCayMark(List<Card> cards) => new BaCayCardResolver().mark(cards);

    protected override object RestartDatagram() => new ResponseRestartGameBaCay();

    /// <summary>
    /// Each case decodes first, then stores state, then dispatches. Keep that order: a listener
    /// runs on the dispatch and may ask for the banker or the seats. A command without a case is
    /// ignored silently.
    /// </summary>
    protected override void Handle(string command, ParamObject p)
    {
        switch (command)
        {
            case S2C.BaCay_RoomState:
                RoomState(command, p);
                return;
            case S2C.BaCay_StartBet:
                // The pattern tests for null, not for zero, so a value of 0 is still dispatched.
                // The same holds for the pot event below, where 0 is a real seat.
                if (Byte(command, p) is { } seconds) DispathToClient(command, new ResponseStartBetGameBaCay(seconds));
                return;
            case S2C.BaCay_UserBet:
                if (Decode<PB_Bacay_Bet>(command, p, "m") is { } bet) DispathToClient(command, new ResponseUserBetGameBaCay(bet.Amount, bet.Position));
                return;
            case S2C.BaCay_SelectMater:
                if (Decode<PB_Bacay_SelectChuong>(command, p, "m") is { } select)
                {
                    var chuong = BacayUtility.ConvertBaCayChuong(select);
                    // Stored before the dispatch so that isChuongMain already answers for the new
                    // banker when listeners handle the draw.
                    posChuong = chuong.chuongPosition;
                    DispathToClient(command, new ResponseSelectMaterGameBaCay(chuong));
                }
                return;
            case S2C.BaCay_NewMater:
                if (Decode<PB_Bacay_NewChuong>(command, p, "m") is { } banker)
                {
                    posChuong = banker.Position;
                    DispathToClient(command, new ResponseNewMaterGameBaCay(banker.Position));
                }
                return;
            case S2C.BaCay_DealCard:
                if (Decode<PB_Bacay_DealCards>(command, p, "m") is { } deal) DispathToClient(command, new ResponseDealCardGameBaCay(CardText.Decode(deal.OnHandCards)));
                return;
            // Both commands share one message shape, so the record does not say which it was; a
            // listener can tell by the command it is dispatched under or by the number of cards.
            case S2C.BaCay_RevealAllCard:
            case S2C.BaCay_RevealOneCard:
                if (Decode<PB_Bacay_Reveal>(command, p, "m") is { } reveal)
                    DispathToClient(command, new ResponseRevealCardGameBaCay(reveal.Position, CardText.Decode(reveal.Cards)));
                return;
            case S2C.BaCay_Finish:
                if (Decode<PB_Bacay_Finish>(command, p, "m") is { } finish) DispathToClient(command, new ResponseFinishGameBaCay(BacayUtility.ConvertBaCayFinish(finish)));
                return;
            case S2C.BaCay_RestartGame:
                if (Decode<PBRestartGame>(command, p, "m") is { } restart)
                {
                    // The seat list is replaced whole, so players who left between hands disappear
                    // and new ones appear before the restart reaches the listeners.
                    Seats.Replace(Helper.parseGameUser(restart.Positions));
                    DispathToClient(command, new ResponseRestartGameBaCay());
                }
                return;
            case S2C.BaCay_InviteBoder:
                if (Decode<PB_Bacay_BienGioi>(command, p, "m") is { } invite) DispathToClient(command, new ResponseBoderGameBaCay(BacayUtility.ConvertBienGioi(invite)));
                return;
            case S2C.BaCay_ReplyBoder:
                if (Decode<PB_Bacay_BienGioi>(command, p, "m") is { } reply) DispathToClient(command, new ResponseReplyBoderGameBaCay(BacayUtility.ConvertBienGioi(reply)));
                return;
            case S2C.BaCay_Chicken:
                if (Byte(command, p) is { } seat) DispathToClient(command, new ResponseChickenGameBaCay(seat));
                return;
        }
    }

    /// <summary>
    /// Rebuilds the table from a snapshot, for example after joining in mid-hand. Stake and banker
    /// are set for any state; what follows depends on whether a hand is on the table. A state
    /// without a case dispatches nothing.
    /// </summary>
    private void RoomState(string command, ParamObject p)
    {
        var state = Decode<PB_Bacay_RoomState>(command, p, "m");
        if (state == null) return;
        // Checked before anything is assigned, so a snapshot lacking its room data leaves the
        // stake, banker and seats as they were.
        if (state.RoomData == null)
        {
            Logger.LogError("{0}: a room state without its room data", command);
            return;
        }
        betAmount = state.RoomData.RoomStakes;
        posChuong = state.ChuongPosition;
        switch ((BaCayRoomState)StateByte(state.State))
        {
            case BaCayRoomState.STARTING:
            case BaCayRoomState.WAITING:
            case BaCayRoomState.RESTARTING:
                // With no hand in play the seats come from the message's own position list, and
                // the snapshot is handed on as an ordinary restart.
                Seats.Replace(Helper.parseGameUser(state.Positions));
                DispathToClient(command, new ResponseRestartGameBaCay());
                return;
            case BaCayRoomState.PLAYING:
            case BaCayRoomState.ENDED:
            {
                var players = new List<BaCayPlayerController>();
                // In a running or ended hand the seats are gathered from the player records
                // instead, so the seat list and the hands describe the same players.
                var positions = new List<PBPlayerPosition>();
                foreach (var player in state.Players)
                {
                    // Throwing here stops the snapshot before the seats are replaced, so a partial
                    // list never reaches them.
                    var seat = player.Position ?? throw new InvalidDataException("A room-state player without its position record.");
                    positions.Add(seat);
                    // A negative bet is clamped: -1 becomes 0, while 500 stays 500.
                    players.Add(new BaCayPlayerController
                    {
                        position = seat.Position,
                        handInfo = new BaCayHandInfo(
                            Math.Max(0, player.BetAmount),
                            CardText.Decode(player.OnHandCards),
                            CardText.Decode(player.SelectChuongCards),
                            CardText.Decode(player.RevealedCards),
                            player.BienGiois.Select(BacayUtility.ConvertBienGioi).ToList()),
                    });
                }
                // Must precede the dispatch, because listeners placing hands by position need the
                // matching seats to exist.
                Seats.Replace(Helper.parseGameUser(positions));
                var countdowns = new CountDownContain(state.BetCountdown, state.DealCardToFinishCountdown, state.SelectChuongCountdown, state.FinishedToRestartCountDown);
                DispathToClient(command, new ResponseRoomStateGameBaCay(players, countdowns, state.ChuongPosition, state.Chickens));
                return;
            }
        }
    }

    /// <summary>The one unsigned byte under ""; none (logged) when the event carries none.</summary>
    private static byte? Byte(string command, ParamObject p)
    {
        if (p.ContainsKey(BaCayCommand.BYTE_KEY)) return p.GetByte(BaCayCommand.BYTE_KEY);
        Logger.LogError("{0}: the event carries no value under \"\"", command);
        return null;
    }
}

/// <summary>Builders of the Ba cay requests, addressed to the current room.</summary>
public static class BaCayRequestPool
{
    /// <summary>
    /// The cards travel as one encoded string, so the list form allows several even though the
    /// command is for one.
    /// </summary>
    public static ServerSocketRequest GetSendRevealOne(IReadOnlyList<Card> cards) =>
        CardTableRequests.Room(C2S.BaCay_SendRevealOne, new ParamObject().PutString(BaCayCommand.CARDS_KEY, CardText.Encode(cards)));

    public static ServerSocketRequest GetSendRevealAll() => CardTableRequests.Room(C2S.BaCay_SendRevealAll, new ParamObject());

    public static ServerSocketRequest GetSendBet(int gold) =>
        CardTableRequests.Room(C2S.BaCay_SendBet, new ParamObject().PutInt(BaCayCommand.GOLD_KEY, gold));

    /// <summary>
    /// The seat is already a byte here; the range check happens in APIBaCay, so a direct caller
    /// must do its own before casting.
    /// </summary>
    public static ServerSocketRequest GetSendInviteBoder(byte index, int gold) =>
        CardTableRequests.Room(C2S.BaCay_SendInviteBoder, new ParamObject().PutByte(BaCayCommand.INDEX_KEY, index).PutInt(BaCayCommand.GOLD_KEY, gold));

    public static ServerSocketRequest GetReplyBoder(byte index, bool accept) =>
        CardTableRequests.Room(C2S.BaCay_ReplyBoder, new ParamObject().PutByte(BaCayCommand.INDEX_KEY, index).PutBool(BaCayCommand.ACCEPT_KEY, accept));

    public static ServerSocketRequest GetSendBetChiken() => CardTableRequests.Room(C2S.BaCay_SendBetChicken, new ParamObject());
}

/// <summary>The Ba cay requests, sent at once; every answer comes back as an event.</summary>
public static class APIBaCay
{
    /// <summary>
    /// The result can be null, so callers must check it before use.
    /// </summary>
    public static BaCayGameplay? GetBaCayGameplay() => BaCayMain.Instance.game;

    public static void SendRevealOne(IReadOnlyList<Card> cards) => CardTableRequests.Send(BaCayRequestPool.GetSendRevealOne(cards));

    public static void SendRevealAll() => CardTableRequests.Send(BaCayRequestPool.GetSendRevealAll());

    public static void SendBet(int gold) => CardTableRequests.Send(BaCayRequestPool.GetSendBet(gold));

    public static void SendInviteBoder(int index, int gold) => CardTableRequests.Send(BaCayRequestPool.GetSendInviteBoder(SeatByte(index), gold));

    public static void ReplyBoder(int index, bool accept) => CardTableRequests.Send(BaCayRequestPool.GetReplyBoder(SeatByte(index), accept));

    public static void SendBetChiken() => CardTableRequests.Send(BaCayRequestPool.GetSendBetChiken());

    /// <summary>
    /// Throws rather than letting the cast wrap: unchecked, 256 would become seat 0 and -1 seat
    /// 255, addressing the wrong player. The throw comes before the request is built, so nothing is
    /// sent.
    /// </summary>
    private static byte SeatByte(int index) =>
        index is >= 0 and <= byte.MaxValue ? (byte)index : throw new ArgumentOutOfRangeException(nameof(index), index, "A seat position is one byte.");
}

/// <summary>The Ba cay row of the game registry.</summary>
public static class BaCayRegistration
{
    /// <summary>Seven anchors: one other player sits opposite the user at [4].</summary>
    public static readonly SeatingMap Seating = new() { SingleOtherAnchor = 4 };

    /// <summary>
    /// Call it before the game type is looked up in the registry. The entries are delegates, so
    /// registering creates no component and does not touch the observer; that happens when a table
    /// uses the row.
    /// </summary>
    public static void Register() => GameRegistry.Register(new GameRow(GameType.BACAY)
    {
        Module = GameModule.Of<BaCayMain>(),
        HandScript = (holder, hand) =>
        {
            var script = holder.AddComponent<BaCayCardOnHand>();
            // The hand must be set before the script's Setup runs, since Setup returns at once
            // while handView is null and the canvas and action button would not be made.
            script.SetCardOnHands(hand);
            return script;
        },
        TableController = holder => holder.AddComponent<BaCayGameplayPlaymate>(),
        Hub = () => BaCayGameObserver.Instance,
        ReplyBoder = APIBaCay.ReplyBoder,
        GetMark = cards => new BaCayCardResolver().mark(cards),
    });
}

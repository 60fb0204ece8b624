/*
 * Turns the server's Phom events into table state and into datagrams for the hub. ProcessEvents
 * unpacks the command and its parameters, Handle parses the message for that command, and
 * RoomState, Throw and Reveal take the longer cases. The state a datagram reports is written
 * before it is posted, because the table controller reads the challenge, the seats and the turn
 * back from here. EnterGameplay has to run first: it loads the user and the turn lengths, and
 * without it questions about the user answer false, null or -1.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Phom;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.Phom;
using Sarn.Rules.TienLen;
using Sarn.Table;
using S2C = Sarn.Protocol.Phom.PhomCommand.ServerToClient;

namespace Sarn.Games.Phom;

/// <summary>
/// The Phom table's state object: records what the server says (seats, pending players, whose turn and of
/// which kind, the last discard, the stake) and turns each Phom event into datagrams for the hub.
/// </summary>
public sealed class PhomGameplay : AbstractGameplay<PhomPlayerController>
{
    /// <summary>Turn length used when the hall sent no Phom configuration.</summary>
    public const int DefaultTurnSeconds = 10;

    /// <summary>
    /// Null until EnterGameplay has loaded it; the members about the user check for that.
    /// </summary>
    private UserInfo? userInfo;
    /// <summary>
    /// The seat of the last discard, or -1 for none. Throw sets it together with the challenge, and
    /// a restart puts it back to -1.
    /// </summary>
    private int challengePosition = -1;
    /// <summary>
    /// The discard that the next seat may take. Throw stores the cards of the event, while a room
    /// state stores just the last card of the column.
    /// </summary>
    private List<Card>? challenge;
    /// <summary>
    /// While this is null, TurnSeconds answers DefaultTurnSeconds for every kind of turn.
    /// </summary>
    private PhomConfig? gameConfig;

    public PhomGameplay()
    {
    }

    /// <summary>
    /// Looked up by seat when a countdown starts, so it becomes null if nobody sits at the seat
    /// named.
    /// </summary>
    public DataPlayerController? CurrentPlayer { get; private set; }

    public override int betAmount { get; set; }

    /// <summary>
    /// Replaced as a whole by room states, restarts and the sorting in listPlayerInGame, so a
    /// reference kept from earlier may no longer be the current list.
    /// </summary>
    public List<DataPlayerController> ListPlayerInGame { get; private set; } = [];

    /// <summary>
    /// Players in the room without a part in the hand. Room states replace the list and a restart
    /// empties it; enter and exit events leave it alone.
    /// </summary>
    public List<DataPlayerController> PendingPlayer { get; private set; } = [];

    /// <summary>
    /// Written just before each countdown is posted, and by the room state of a hand in play.
    /// </summary>
    public PhomTurnType turnType { get; private set; }

    public List<Card>? Challenge => challenge;

    public int ChallengePositon => challengePosition;

    public UserInfo? mUserInfo => userInfo;

    /// <summary>
    /// Searches the seated players first and then the pending ones, so a result does not prove that
    /// the user is playing.
    /// </summary>
    public DataPlayerController? MainPlayer => userInfo is null ? null : GetPlayer(userInfo.id);

    public bool IsMainPlayerInPending => userInfo is not null && IsPlayerInPending(userInfo.id);

    // ---- the state object contract ----

    public override void EnterGameplay()
    {
        userInfo = APIUser.GetUserInformation();
        ResetWaitingQueue();
        gameConfig = AppGlobal.Instance.gameConfig?.phomConfig;
        if (gameConfig is null)
        {
            Logger.LogWarning("Phom: no game configuration; every turn counts {0} s", DefaultTurnSeconds);
        }
    }

    public override void ExitGameplay()
    {
    }

    public override bool IsUncategoryCards(List<Card> cards) => false;

    public override List<Card>? GetSuggestCard(List<Card> cards, List<Card>? challenge, List<Card>? picks) =>
        throw new NotImplementedException("Phom has no play suggestion.");

    /// <summary>
    /// Compares ids rather than objects, because room states and restarts put newly parsed player
    /// objects into the lists. The answer is worked out on each read, and the setter ignores what
    /// it is given.
    /// </summary>
    public override bool IsMainTurn
    {
        get
        {
            var main = MainPlayer;
            return CurrentPlayer is not null && main is not null && CurrentPlayer.id == main.id;
        }
        set { }
    }

    /// <summary>
    /// Follows from the seat list, so assigning to it has no effect.
    /// </summary>
    public override bool IsMainPlayerInGame
    {
        get => userInfo is not null && IsPlayerInGame(userInfo.id);
        set { }
    }

    // ---- seats ----

    public DataPlayerController? GetPlayer(int id) =>
        ListPlayerInGame.FirstOrDefault(p => p.id == id) ?? PendingPlayer.FirstOrDefault(p => p.id == id);

    /// <summary>
    /// Looks at seated players and not at pending ones; null means the seat is free.
    /// </summary>
    public DataPlayerController? GetPlayerWithPosition(int position) =>
        ListPlayerInGame.FirstOrDefault(p => p.position == position);

    public bool IsMainPlayer(int id) => userInfo is not null && id == userInfo.id;

    public bool IsPlayerInGame(int id) => ListPlayerInGame.Any(p => p.id == id);

    public bool IsPlayerInPending(int id) => PendingPlayer.Any(p => p.id == id);

    /// <summary>The seated players sorted by seat (stable); the sorted list is kept.</summary>
    public List<DataPlayerController> listPlayerInGame()
    {
        ListPlayerInGame = ListPlayerInGame.OrderBy(p => p.position).ToList();
        return ListPlayerInGame;
    }

    /// <summary>The user's index among the seated players sorted by seat; -1 when not seated.</summary>
    public int GetIndexMainPlayer()
    {
        // Sorting also replaces the stored list, so this query changes the order that later
        // readers see. With seats 3, 0 and 2 taken and the user at 2, the sorted order is 0, 2, 3
        // and the index is 1.
        var sorted = listPlayerInGame();
        return userInfo is null ? -1 : sorted.FindIndex(p => p.id == userInfo.id);
    }

    /// <summary>Sets the player whose turn runs and posts the countdown.</summary>
    public void DispathToClient_CountDown(string command, int position, float time, float remainingTime, PhomTurnType turnType)
    {
        // The player is set before the datagram goes out, so IsMainTurn already answers for the
        // new turn when a handler asks.
        CurrentPlayer = GetPlayerWithPosition(position);
        DispathToClient(command, new ResponseCountDown(position, time, remainingTime, turnType));
    }

    // ---- rules (no state of their own) ----

    public List<List<Card>> OrderCards(List<Card> cards) => PhomSolver.OrderCards(cards);

    public List<List<Card>> TakenCards(List<Card> cards, List<Card> takens) => PhomSolver.TakenCards(cards, takens);

    public int GetMark(List<Card> cards) => PhomSolver.GetMark(cards);

    // ---- events ----

    public override void ProcessEvents(string eventType, ISocketResponse response)
    {
        if (eventType != RealtimeEventType.ExtensionResponse)
        {
            return;
        }
        // Both a string command and a parameter object are needed; if either is absent or has
        // another type, the event is passed over without a log entry.
        if (!response.Params.TryGetValue(Fields.CMD, out var cmd) || cmd is not string command
            || !response.Params.TryGetValue(Fields.PARAMS, out var p) || p is not ParamObject parameters)
        {
            return;
        }
        // Unusable payloads are caught here, so the next event is still handled. Exception types
        // outside the filter go on to the caller.
        try
        {
            Handle(command, parameters);
        }
        catch (Exception e) when (e is PhomEventException or InvalidProtocolBufferException or KeyNotFoundException or InvalidCastException)
        {
            // One bad event ends its own handling; what it already posted stays.
            Logger.LogError("Phom: event '{0}' dropped: {1}", command, e.Message);
        }
    }

    private void Handle(string command, ParamObject parameters)
    {
        switch (command)
        {
            case Fields.ServerToClient.USER_ENTER_COMMAND:
            {
                Logger.Log("USER_ENTER_COMMAND - Phom");
                var player = Helper.parseGameUser(Message<PBNewPlayer>(parameters));
                // A seat that is already taken keeps its player. The datagram below goes out
                // either way, and the controller then clears the table and seats everyone again.
                if (player is not null && GetPlayerWithPosition(player.position) is null)
                {
                    ListPlayerInGame.Add(player);
                }
                DispathToClient(command, new ResponseRestartGamePhom());
                break;
            }
            case Fields.ServerToClient.USER_EXIT_COMMAND:
            {
                Logger.Log("USER_EXIT_COMMAND - Phom");
                var exit = Helper.parseGameUserExit(Message<PBPlayerExit>(parameters));
                // The exit names a seat, so the object removed is the one stored for that seat,
                // not the one just parsed.
                if (exit is not null && GetPlayerWithPosition(exit.position) is { } gone)
                {
                    ListPlayerInGame.Remove(gone);
                }
                DispathToClient(command, new ResponseRestartGamePhom());
                break;
            }
            case S2C.PH_ROOM_STATE_CMD:
                RoomState(command, Message<PB_Phom_RoomState>(parameters));
                break;
            case S2C.PH_DEAL_CARDS:
            {
                var deal = Message<PB_Phom_DealCards>(parameters);
                // Decoded before anything is posted, so unreadable card text stops the event
                // before a countdown has gone out.
                var cards = Decode(deal.Cards);
                // The countdown goes ahead of the deal. The first seat starts with a discard turn,
                // not a draw.
                if (!Utility.isNullInteger(deal.FirstPosition))
                {
                    CountDown(command, deal.FirstPosition, PhomTurnType.THROW_CARD);
                }
                DispathToClient(command, new ResponseDealCardGamePhome(cards, Finishers(deal.Finish)));
                break;
            }
            case S2C.PH_PICK_CARD:
            {
                var pick = Message<PB_Phom_PickCard>(parameters);
                if (Utility.isNullInteger(pick.PickPosition))
                {
                    break;
                }
                // Empty text becomes null, which tells the handler that the drawn card is not
                // shown, as opposed to an empty list.
                var cards = pick.PickCard.Length == 0 ? null : Decode(pick.PickCard);
                // Cards and results are both parsed before the first post, so a failure in either
                // leaves no half-told draw on the table.
                var finished = Finishers(pick.Finish);
                // Whoever draws must discard next, so the same seat gets the discard timer.
                CountDown(command, pick.PickPosition, PhomTurnType.THROW_CARD);
                DispathToClient(command, new ResponsePickCard(cards, pick.PickPosition, finished));
                break;
            }
            case S2C.PH_THROW_CARD:
                Throw(command, Message<PB_Phom_ThrowCard>(parameters));
                break;
            case S2C.PH_TAKE_CARD:
            {
                var take = Message<PB_Phom_TakeCard>(parameters);
                if (Utility.isNullInteger(take.TakePosition))
                {
                    break;
                }
                var taken = Decode(take.TakeCard);
                var moved = Decode(take.MoveCard);
                var finished = Finishers(take.Finish);
                // Taking a discard stands in for drawing, so the taker goes on to the discard
                // turn, just as after a draw.
                CountDown(command, take.TakePosition, PhomTurnType.THROW_CARD);
                DispathToClient(command, new ResponseTakeCard(taken, moved, take.TakePosition, take.MoveTo, take.MoveFrom, finished));
                break;
            }
            case S2C.PH_REVEAL_PHOMS:
                Reveal(command, Message<PB_Phom_Reveal>(parameters));
                break;
            case S2C.PH_SEND_CARDS:
            {
                var send = Message<PB_Phom_SendCard>(parameters);
                if (!Utility.isNullInteger(send.SendPosition))
                {
                    // Each entry says whose meld receives the cards and which meld it is; the
                    // sender's seat goes into the datagram once for all entries.
                    var sends = send.SendCards.Select(s => new SendCardInfo(s.ToPlayer, s.ToPhom, Decode(s.Cards))).ToList();
                    DispathToClient(command, new ResponseSendCard(send.SendPosition, sends, send.PickPosition));
                }
                // The next seat's draw-or-take turn is announced after the lay-off, so the table
                // shows the lay-off first.
                if (!Utility.isNullInteger(send.PickPosition))
                {
                    CountDown(command, send.PickPosition, PhomTurnType.PICK_OR_TAKE_CARD);
                }
                // Posted last, so the results come after the lay-off that ended the hand.
                Finish(command, send.Finish);
                break;
            }
            case S2C.PH_FINISHED:
            {
                var finish = Message<PB_Phom_Finish>(parameters);
                DispathToClient(command, new ResponseFinishGamePhom(PhomHelper.v2ParseGamePhomUserFinish(finish.Players)));
                break;
            }
            case S2C.PH_RESTART:
            {
                var restart = Message<PBRestartGame>(parameters);
                // Parsed before anything is cleared, so if this throws, the old seats and
                // challenge stay as they were.
                var seats = Helper.parseGameUser(restart.Positions);
                challenge = null;
                challengePosition = -1;
                ListPlayerInGame.Clear();
                ListPlayerInGame = seats;
                PendingPlayer.Clear();
                DispathToClient(command, new ResponseRestartGamePhom());
                break;
            }
        }
    }

    private void RoomState(string command, PB_Phom_RoomState state)
    {
        // Without room data the stake keeps its earlier value.
        if (state.RoomData is { } room)
        {
            betAmount = room.RoomStakes;
        }
        // a value outside the enumeration's range is no state at all
        var kind = state.State is >= 0 and <= byte.MaxValue ? (PhomRoomState)state.State : (PhomRoomState)byte.MaxValue;
        // A state that matches neither group below changes no seats and posts nothing.
        switch (kind)
        {
            case PhomRoomState.STARTING or PhomRoomState.WAITING or PhomRoomState.RESTARTING:
                // No hand is running in these states, so the seats come from the plain position
                // list and the table is told to start over rather than to rebuild cards.
                ListPlayerInGame = Helper.parseGameUser(state.Positions);
                PendingPlayer = Helper.parseGameUser(state.PendingPositions);
                DispathToClient(command, new ResponseRestartGamePhom());
                break;
            case PhomRoomState.PLAYING or PhomRoomState.ENDED:
            {
                PendingPlayer = Helper.parseGameUser(state.PendingPositions);
                var hands = new List<PhomHandInfo>();
                var seated = new List<PBPlayerPosition>();
                foreach (var player in state.Players)
                {
                    // Skips the player in both lists, so that hands and seated keep describing the
                    // same seats.
                    if (player.Position is null)
                    {
                        Logger.LogWarning("Phom: a seat of the room state has no position; skipped");
                        continue;
                    }
                    var hand = new PhomHandInfo
                    {
                        position = player.Position.Position,
                        rank = player.Rank,
                        numberCard = player.NumOfCards,
                    };
                    hand.handCards.AddRange(Decode(player.OnHandCards));
                    hand.tankenCards.AddRange(Decode(player.TakenCards));
                    hand.throwCards.AddRange(Decode(player.ThrownCards));
                    hand.revealedPhoms.AddRange(player.RevealedPhoms.Select(m => new RevealInfo(m.PhomId, Decode(m.Cards))));
                    hands.Add(hand);
                    seated.Add(player.Position);
                }
                // Must come before the countdown below, which looks up the player in turn in this
                // new list.
                ListPlayerInGame = Helper.parseGameUser(seated);

                CountDownInfo? countDown = null;
                if (state.CountDown is { } c)
                {
                    CurrentPlayer = GetPlayerWithPosition(c.Position);
                    countDown = new CountDownInfo(c.Position, c.Seconds);
                }
                // Numbers outside 0 to 255 become NULL: 300 or -1 gives NULL, while 2 is cast as
                // it is.
                turnType = state.TurnType is >= 0 and <= byte.MaxValue ? (PhomTurnType)state.TurnType : PhomTurnType.NULL;
                if (countDown is not null)
                {
                    var discards = LastDiscards(hands, countDown.position, turnType);
                    if (discards is { Count: > 0 })
                    {
                        // The newest discard stands at the end of the column: from a column of
                        // three cards the third alone becomes the challenge. With no column or an
                        // empty one the challenge is left as it was.
                        challenge = [discards[^1]];
                    }
                }
                DispathToClient(command, new ResponseRoomStateGamePhom(hands, countDown, turnType, Decode(state.CanSendCards)));
                break;
            }
        }
    }

    /// <summary>
    /// The discards the seat in turn may take from: for a lay-down or lay-off turn its own, otherwise those of the
    /// nearest seat before it with a hand (walking down to seat 0; seat 0 looks at seat 3).
    /// </summary>
    private static List<Card>? LastDiscards(List<PhomHandInfo> hands, int countDownSeat, PhomTurnType kind)
    {
        if (kind is PhomTurnType.REAVEAL_PHOM or PhomTurnType.SEND_CARD)
        {
            // In these turns the seat has already discarded, so the newest card on the table is in
            // its own column.
            return hands.FirstOrDefault(h => h.position == countDownSeat)?.throwCards;
        }
        if (countDownSeat == 0)
        {
            return hands.FirstOrDefault(h => h.position == 3)?.throwCards;
        }
        // Seats without a hand are passed over: for seat 3 with hands at 0 and 1, seat 2 is
        // skipped and the column of seat 1 is returned. An empty column ends the search as well.
        for (var seat = countDownSeat - 1; seat >= 0; seat--)
        {
            var hand = hands.FirstOrDefault(h => h.position == seat);
            if (hand is not null)
            {
                return hand.throwCards;
            }
        }
        return null;
    }

    /// <summary>
    /// Plays out a discard in order: the card, the turn that follows it, then the results if the
    /// hand is over.
    /// </summary>
    private void Throw(string command, PB_Phom_ThrowCard discard)
    {
        // A message without a card posts no discard and leaves the challenge standing, but the
        // turn and the results below are still handled.
        if (discard.ThrowCard.Length > 0)
        {
            var cards = Decode(discard.ThrowCard);
            StableSort.InPlace(cards, ClientTLUtil.CARD_COMPARATOR);
            challenge = cards;
            challengePosition = discard.ThrowPosition;
            DispathToClient(command, new ResponseThrowCard(cards, discard.ThrowPosition, discard.PickPosition));
        }
        // At most one of the three turns starts, with a lay-down before a lay-off and a lay-off
        // before the next seat's draw. The first two stay with the seat that discarded; the third
        // goes to the seat named for the draw.
        if (discard.RevealTurn)
        {
            DispathToClient(command, new ResponseRevealTurn());
            CountDown(command, discard.ThrowPosition, PhomTurnType.REAVEAL_PHOM);
        }
        else if (discard.SendCardTurn)
        {
            SendCardTurn(command, discard.SendCards);
            CountDown(command, discard.ThrowPosition, PhomTurnType.SEND_CARD);
        }
        else if (!Utility.isNullInteger(discard.PickPosition))
        {
            CountDown(command, discard.PickPosition, PhomTurnType.PICK_OR_TAKE_CARD);
        }
        Finish(command, discard.Finish);
    }

    /// <summary>
    /// Follows the order of Throw: melds first, then a lay-off turn for the same seat or the draw
    /// turn of the next seat, then the results.
    /// </summary>
    private void Reveal(string command, PB_Phom_Reveal reveal)
    {
        if (!Utility.isNullInteger(reveal.RevealPosition))
        {
            var melds = reveal.Phoms.Select(m => new RevealInfo(m.PhomId, Decode(m.Cards))).ToList();
            DispathToClient(command, new ResponseRevealCard(reveal.RevealPosition, melds, reveal.PickPosition));
        }
        if (reveal.SendCardTurn)
        {
            SendCardTurn(command, reveal.SendCards);
            CountDown(command, reveal.RevealPosition, PhomTurnType.SEND_CARD);
        }
        else if (!Utility.isNullInteger(reveal.PickPosition))
        {
            CountDown(command, reveal.PickPosition, PhomTurnType.PICK_OR_TAKE_CARD);
        }
        Finish(command, reveal.Finish);
    }

    private void SendCardTurn(string command, string sendCards)
    {
        var cards = Decode(sendCards);
        // With nothing to lay off no offer is posted; the callers start the lay-off countdown all
        // the same.
        if (cards.Count > 0)
        {
            DispathToClient(command, new ResponseSendCardTurn(cards));
        }
    }

    private void CountDown(string command, int position, PhomTurnType kind)
    {
        turnType = kind;
        // Passes 0 as the remaining time. A turn already under way is reported by RoomState, which
        // carries the remaining seconds in its own countdown.
        DispathToClient_CountDown(command, position, TurnSeconds(kind), 0, kind);
    }

    private int TurnSeconds(PhomTurnType kind)
    {
        if (gameConfig is null)
        {
            return DefaultTurnSeconds;
        }
        // With a configuration, a kind not listed here counts 0 seconds; without one the same kind
        // would have got the default above.
        return kind switch
        {
            PhomTurnType.PICK_OR_TAKE_CARD => gameConfig.pickOrTakeTurnSeconds,
            PhomTurnType.THROW_CARD => gameConfig.throwTurnSeconds,
            PhomTurnType.REAVEAL_PHOM => gameConfig.revealPhomTurnSeconds,
            PhomTurnType.SEND_CARD => gameConfig.sendCardSeconds,
            _ => 0,
        };
    }

    /// <summary>
    /// Posts the results as a datagram of their own, for discards, lay-downs and lay-offs. Deals,
    /// draws and takes carry theirs inside their own datagram through Finishers.
    /// </summary>
    private void Finish(string command, PB_Phom_Finish? finish)
    {
        if (finish is not null)
        {
            DispathToClient(command, new ResponseFinishGamePhom(PhomHelper.v2ParseGamePhomUserFinish(finish.Players)));
        }
    }

    /// <summary>
    /// Turns a missing result into an empty list, which the handlers read as the hand going on.
    /// </summary>
    private static List<PhomPlayerController> Finishers(PB_Phom_Finish? finish) =>
        finish is null ? [] : PhomHelper.v2ParseGamePhomUserFinish(finish.Players);

    /// <summary>
    /// The payload sits under the key "m". A missing one becomes an exception that ProcessEvents
    /// logs, so callers need no null check.
    /// </summary>
    private static T Message<T>(ParamObject parameters) where T : class, IMessage<T>, new() =>
        Utility.ProtobufToObject<T>(parameters, "m") ?? throw new PhomEventException("no message under \"m\"");

    private static List<Card> Decode(string text) => PhomHelper.DecodeCards(text);
}

/// <summary>An event whose payload or card text cannot be used.</summary>
public sealed class PhomEventException(string message) : Exception(message);

/*
 * Keeps the client's picture of a Sam table and turns server messages into datagrams.
 * ProcessEvents extracts the command and parameters, Handle decodes the message under "m" and
 * updates seats, turn and cards to beat, and DispathToClient passes the datagrams on. State is
 * written before the dispatch, because listeners may read it while they handle a datagram. Seats
 * are matched by position and users by id, and EnterGameplay has to run first, since the questions
 * about the main player depend on the user it loads.
 */
using Sarn.App;
using Sarn.Games.TienLen;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.Sam;
using Sarn.Realtime;
using Sarn.Rules.Sam;
using Sarn.Table;
using S2C = Sarn.Protocol.Sam.SamCommand.ServerToClient;

namespace Sarn.Games.Sam;

/// <summary>The Sam module entry.</summary>
public sealed class SamMain : GameModuleEntry<SamMain, SamGameplay>
{
    protected override SamGameplay CreateGameplay() => new();
}

/// <summary>The player record type of the Sam state object; adds nothing.</summary>
public class SamPlayerController : DataPlayerController
{
}

/// <summary>One seat of a Sam room state.</summary>
public class SamHandInfo
{
    public int position { get; set; }

    public string? name { get; set; }

    public string? fullname { get; set; }

    public int onHandCardsNum { get; set; }

    /// <summary>Passed in the current round.</summary>
    public bool giveup { get; set; }

    /// <summary>Down to one card.</summary>
    public bool onecard { get; set; }

    public int rank { get; set; }

    public byte[]? nonce { get; set; }

    public List<Card> HandCards { get; set; } = [];
}

/// <summary>
/// Null hands give an empty list. The records get no user id here, so a reader has to match them to
/// seats by position.
/// </summary>
public static class SamHelper
{
    /// <summary>One record per final hand, in order: position, result code and the sorted cards.</summary>
    public static List<DataPlayerController> v2ParseGameSamUserFinish(IEnumerable<PB_Sam_Hand>? hands) =>
        (hands ?? []).Select(hand => new DataPlayerController
        {
            position = hand.Position,
            rank = hand.Rank,
            cardsList = SheddingWire.DecodeCards(hand.Cards, sort: true),
        }).ToList();
}

/// <summary>
/// The Sam table as the client knows it: seats, stake, whose turn (or who decides on the announcement), the
/// cards to beat and their thrower; turns every Sam server event into datagrams for the Sam hub.
/// </summary>
public sealed class SamGameplay : AbstractGameplay<SamPlayerController>, IShedTableState
{
    bool IShedTableState.IsNewRound => isNewRound;

    private UserInfo? userInfo;
    private int _betAmount;
    /// <summary>
    /// Goes back to -1 whenever the cards to beat are cleared; the two fields are reset together.
    /// </summary>
    private int challengePosition = -1;
    private List<Card> challenge = [];

    /// <summary>
    /// True until the first throw. A throw clears it, a pass takes the server's flag, and a restart
    /// sets it again.
    /// </summary>
    public bool isNewRound = true;

    /// <summary>
    /// The list object is replaced by restarts, room states and the sorting getter
    /// listPlayerInGame, so a reference kept from earlier can go stale.
    /// </summary>
    public List<DataPlayerController> ListPlayerInGame = [];
    public List<DataPlayerController> PendingPlayer = [];

    /// <summary>Set by each throw: at least one thrown card already lay among the cards to beat.</summary>
    public bool isBreak;

    /// <summary>
    /// Found by seat position, so it is null when nobody in ListPlayerInGame sits at the position
    /// the server named, and after a restart.
    /// </summary>
    public DataPlayerController? CurrentPlayer { get; set; }

    public int ChallengePosition => challengePosition;

    public List<Card> Challenge => challenge;

    public UserInfo? mUserInfo => userInfo;

    internal IReadOnlyList<KeyValuePair<string, object?>> WaitingEvents => queueWaitingEvent;

    public override int betAmount
    {
        get => _betAmount;
        set => _betAmount = value;
    }

    /// <summary>
    /// Until this has run there is no main player: MainPlayer is null, IsMainTurn is false and
    /// GetIndexMainPlayer is -1.
    /// </summary>
    public override void EnterGameplay()
    {
        userInfo = APIUser.GetUserInformation();
        ResetWaitingQueue();
    }

    public override void ExitGameplay()
    {
    }

    public override bool IsUncategoryCards(List<Card> cards) => SamCardsOutSet.getSamCardsOut(cards) == null;

    public override List<Card>? GetSuggestCard(List<Card> cards, List<Card>? challenge, List<Card>? picks) =>
        SamSuggestion.best(SheddingWire.Copy(cards), SheddingWire.Copy(challenge), SheddingWire.Copy(picks));

    public override bool IsMainTurn
    {
        // Compares ids and not references, because seat lists are rebuilt from messages and
        // CurrentPlayer may be a record from an earlier list.
        get => CurrentPlayer != null && MainPlayer != null && CurrentPlayer.id == MainPlayer.id;
        set => throw new NotImplementedException("The turn is the server's to set.");
    }

    public override bool IsMainPlayerInGame
    {
        get => userInfo != null && IsPlayerInGame(userInfo.id);
        // Membership follows from the seat list, so an assigned value is ignored.
        set { }
    }

    /// <summary>
    /// Seated players are searched before pending ones, so a user present in both lists is answered
    /// with the seated record.
    /// </summary>
    public DataPlayerController? GetPlayer(int id) =>
        ListPlayerInGame.FirstOrDefault(p => p.id == id) ?? PendingPlayer.FirstOrDefault(p => p.id == id);

    public DataPlayerController? MainPlayer => userInfo == null ? null : GetPlayer(userInfo.id);

    public bool IsMainPlayer(int id) => userInfo != null && id == userInfo.id;

    public bool IsPlayerInGame(int id) => ListPlayerInGame.Any(p => p.id == id);

    public bool IsMainPlayerInPending => userInfo != null && IsPlayerInPending(userInfo.id);

    public bool IsPlayerInPending(int id) => PendingPlayer.Any(p => p.id == id);

    /// <summary>
    /// Looks at seated players only; a position held by a pending player gives null.
    /// </summary>
    public DataPlayerController? GetPlayerWithPosition(int position) => ListPlayerInGame.FirstOrDefault(p => p.position == position);

    /// <summary>
    /// While the user is unknown nobody counts as the main player, and the whole list comes back.
    /// </summary>
    public List<DataPlayerController> GetPlayerNotMain() => ListPlayerInGame.Where(p => !IsMainPlayer(p.id)).ToList();

    public List<DataPlayerController> listPlayerInGame
    {
        get
        {
            // Reading this property also stores the sorted list in the field, so the seat order
            // changes for other readers too.
            ListPlayerInGame = ListPlayerInGame.OrderBy(p => p.position).ToList();
            return ListPlayerInGame;
        }
    }

    public int GetIndexMainPlayer
    {
        // Index in seat order, not the position itself: with seats 3, 0 and 2 taken and the user
        // at 2, the sorted order is 0, 2, 3 and the answer is 1. It is -1 when the user is unknown
        // or not seated.
        get
        {
            var sorted = listPlayerInGame;
            return userInfo == null ? -1 : sorted.FindIndex(p => p.id == userInfo.id);
        }
    }

    public override void ProcessEvents(string eventType, ISocketResponse response)
    {
        if (SocketEvents.GetCommand(eventType, response) is not { } command || SocketEvents.GetParams(response) is not { } parameters) return;
        SheddingWire.Guard(command, () => Handle(command, parameters));
    }

    private void Handle(string command, ParamObject p)
    {
        switch (command)
        {
            case Fields.ServerToClient.USER_ENTER_COMMAND:
            {
                var user = Helper.parseGameUser(Utility.ProtobufToObject<PBNewPlayer>(p, "m"));
                if (user == null) return;
                // A seat already taken keeps its player, but the views are still told to refresh.
                if (!ListPlayerInGame.Any(x => x.position == user.position)) ListPlayerInGame.Add(user);
                DispathToClient(command, new ResponseRestartGameSam());
                return;
            }
            case Fields.ServerToClient.USER_EXIT_COMMAND:
            {
                var exit = Helper.parseGameUserExit(Utility.ProtobufToObject<PBPlayerExit>(p, "m"));
                if (exit == null) return;
                var seated = ListPlayerInGame.FirstOrDefault(x => x.position == exit.position);
                if (seated != null) ListPlayerInGame.Remove(seated);
                DispathToClient(command, new ResponseRestartGameSam());
                return;
            }
            case S2C.SAM_ROOM_STATE_CMD:
                if (Utility.ProtobufToObject<PB_Sam_RoomState>(p, "m") is { } state) RoomState(command, state);
                return;
            case S2C.SAM_DEAL_CARDS:
            {
                var deal = Utility.ProtobufToObject<PB_Sam_DealCards>(p, "m");
                if (deal == null) return;
                var cards = SheddingWire.DecodeCards(deal.Cards, sort: true);
                // A deal may already carry final hands; without them the finished list is empty.
                DispathToClient(command, new ResponseDealCardGameSam(cards, Finished(deal.Finish)));
                return;
            }
            case S2C.SAM_NEXT_CMD:
            {
                var first = Utility.ProtobufToObject<PB_Sam_FirstPlayer>(p, "m");
                if (first == null) return;
                // The turn is set before either datagram, so listeners of both see the new current
                // player. The end of the announcement phase goes out ahead of the countdown.
                CurrentPlayer = GetPlayerWithPosition(first.FirstPosition);
                DispathToClient(command, new ResponseSamNextAnnoumce(first.FirstPosition));
                DispathToClient(command, new ResponseCountDownGameSam(first.FirstPosition));
                return;
            }
            case S2C.SAM_ANNOUNCE_CMD:
            {
                var announce = Utility.ProtobufToObject<PB_Sam_Announce>(p, "m");
                if (announce == null) return;
                CurrentPlayer = GetPlayerWithPosition(announce.AnnouncePosition);
                DispathToClient(command, new ResponseSamAnnounceGame(announce.AnnouncePosition));
                DispathToClient(command, new ResponseCountDownGameSam(announce.AnnouncePosition));
                return;
            }
            case S2C.SAM_CANCEL:
            {
                var cancel = Utility.ProtobufToObject<PB_Sam_Cancel>(p, "m");
                if (cancel == null) return;
                DispathToClient(command, new ResponseSamCancelAnnounceGame(cancel.CancelPosition));
                return;
            }
            case S2C.SAM_THROWCARD_CMD:
                if (Utility.ProtobufToObject<PB_Sam_ThrowCards>(p, "m") is { } thrown) Throw(command, thrown);
                return;
            case S2C.SAM_GIVEUP_CMD:
            {
                var pass = Utility.ProtobufToObject<PB_Sam_GiveUp>(p, "m");
                if (pass == null) return;
                var finished = Finished(pass.Finish);
                // The round flag and the cards to beat must be settled before NextTurn, whose
                // countdown reaches listeners ahead of the pass itself. Otherwise a new round's
                // first player would be measured against the old cards.
                isNewRound = pass.NewRound;
                if (isNewRound)
                {
                    challenge = [];
                    challengePosition = -1;
                }
                NextTurn(command, pass.NextPosition);
                DispathToClient(command, new ResponseGaveupGameSam(pass.GiveUpPosition, pass.NewRound, finished));
                return;
            }
            case S2C.SAM_FINISHED_CMD:
            {
                var finish = Utility.ProtobufToObject<PB_Sam_Finish>(p, "m");
                if (finish == null) return;
                DispathToClient(command, new ResponseFinishGameSam(SamHelper.v2ParseGameSamUserFinish(finish.Hands)));
                return;
            }
            case S2C.SAM_RESTART:
            {
                var restart = Utility.ProtobufToObject<PBRestartGame>(p, "m");
                if (restart == null) return;
                isNewRound = true;
                challenge = [];
                challengePosition = -1;
                CurrentPlayer = null;
                ListPlayerInGame = Helper.parseGameUser(restart.Positions);
                PendingPlayer = [];
                DispathToClient(command, new ResponseRestartGameSam());
                return;
            }
        }
    }

    private static List<DataPlayerController> Finished(PB_Sam_Finish? finish) =>
        finish == null ? [] : SamHelper.v2ParseGameSamUserFinish(finish.Hands);

    private void NextTurn(string command, int nextPosition)
    {
        // A null integer means no next player was named: the current player stays and no countdown
        // is sent.
        if (Utility.isNullInteger(nextPosition)) return;
        CurrentPlayer = GetPlayerWithPosition(nextPosition);
        DispathToClient(command, new ResponseCountDownGameSam(nextPosition));
    }

    private void Throw(string command, PB_Sam_ThrowCards message)
    {
        // Without a thrower or cards nothing new lies on the table: the old cards to beat and
        // their thrower stay, yet the round no longer counts as new.
        var hasCards = !Utility.isNullInteger(message.ThrowPosition) && message.ThrowCards.Length > 0;
        var cards = hasCards ? SheddingWire.DecodeCards(message.ThrowCards, sort: true) : [];
        var finished = Finished(message.Finish);
        isNewRound = false;
        isBreak = false;
        if (hasCards)
        {
            // Has to run before challenge is replaced, or the thrown cards would be compared with
            // themselves and always match.
            isBreak = cards.Any(challenge.Contains);
            challenge = cards;
            challengePosition = message.ThrowPosition;
        }
        NextTurn(command, message.NextPosition);
        // The datagram gets a copy because challenge keeps the other list; a listener that changes
        // its cards must not alter the cards to beat.
        DispathToClient(command, new ResponseThrowCardGameSam([.. cards], message.ThrowPosition, message.OneCard, finished));
    }

    private void RoomState(string command, PB_Sam_RoomState message)
    {
        if (message.RoomData == null) return;
        var onHand = SheddingWire.DecodeCards(message.OnHandCards, sort: true);
        var onTable = SheddingWire.DecodeCards(message.LastThrownCards, sort: false);
        betAmount = message.RoomData.RoomStakes;
        // Only the low byte counts, so 0x104 is read as 4. Values above 5 and the value 2 end
        // here, after the stake has been taken over.
        var state = message.State & 0xFF;
        if (state > 5 || state == 2) return;
        // In these three states only the seat lists are taken over, and the views get the plain
        // refresh instead of a full room state.
        if (state is (int)SamRoomState.STARTING or (int)SamRoomState.WAITING or (int)SamRoomState.RESTARTING)
        {
            ListPlayerInGame = Helper.parseGameUser(message.Positions);
            PendingPlayer = Helper.parseGameUser(message.PendingPositions);
            DispathToClient(command, new ResponseRestartGameSam());
            return;
        }

        PendingPlayer = Helper.parseGameUser(message.PendingPositions);
        var positions = new List<PBPlayerPosition>();
        var hands = new List<SamHandInfo>();
        foreach (var player in message.Players)
        {
            // A missing position is replaced by a default one, so that positions and hands keep
            // one entry per player.
            var position = player.Position ?? new PBPlayerPosition();
            positions.Add(position);
            hands.Add(new SamHandInfo
            {
                position = position.Position,
                onHandCardsNum = player.CardNum,
                giveup = player.GiveUp,
                rank = player.Rank,
                onecard = player.OneCard,
            });
        }
        // Must come before the countdown is read, because GetPlayerWithPosition searches this
        // list.
        ListPlayerInGame = Helper.parseGameUser(positions);

        CountDownInfo? countDown = null;
        if (message.Countdown != null)
        {
            countDown = new CountDownInfo(message.Countdown.Position, message.Countdown.Seconds);
            CurrentPlayer = GetPlayerWithPosition(countDown.position);
        }

        if (onTable.Count == 0)
        {
            challenge = [];
            challengePosition = -1;
        }
        else
        {
            challenge = onTable;
            // Seats and hands are both sorted by position so that the same index means the same
            // seat in the filter below. With seats 0, 1 and 3 and a pass at seat 1, active becomes
            // 0 and 3.
            ListPlayerInGame = ListPlayerInGame.OrderBy(x => x.position).ToList();
            hands = hands.OrderBy(h => h.position).ToList();
            var active = ListPlayerInGame.Where((_, i) => i < hands.Count && !hands[i].giveup).Select(x => x.position).ToList();
            // The thrower is worked out from the seats that have not passed and the current seat;
            // without a current player it stays unknown as -1.
            challengePosition = CurrentPlayer == null ? -1 : SheddingWire.ThrowerBefore(active, CurrentPlayer.position, aloneIsThrower: true);
        }
        // Negative values all become -1, the datagram's mark for no announcer, while seat 0
        // remains valid.
        var announcer = message.SamUser < 0 ? -1 : message.SamUser;
        DispathToClient(command, new ResponseRoomStateGameSam(onHand, hands, countDown, announcer, message.AnnounceSamCountdownSeconds));
    }
}

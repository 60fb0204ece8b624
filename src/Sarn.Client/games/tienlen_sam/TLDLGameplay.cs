/*
 * Keeps the client's picture of a Tien len table and updates it from server events. ProcessEvents
 * unpacks a command and its parameters, Handle picks the branch, and each branch decodes a
 * protobuf message, updates the seats, turn and cards to beat, then dispatches a datagram under
 * the same command name. Views read the shared state through the properties, so it is mostly
 * written before the datagram goes out. EnterGameplay has to run first, since the main-player
 * members depend on the user it loads.
 */
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.TienLen;
using Sarn.Realtime;
using Sarn.Rules.TienLen;
using Sarn.Table;
using S2C = Sarn.Protocol.TienLen.TLDLCommand.ServerToClient;

namespace Sarn.Games.TienLen;

/// <summary>The Tien len module entry (both kinds, and every kind without a module of its own).</summary>
public sealed class TLDLMain : GameModuleEntry<TLDLMain, TLDLGameplay>
{
    protected override TLDLGameplay CreateGameplay() => new();
}

/// <summary>The player record type of the Tien len state object; adds nothing.</summary>
public class TLDLPlayerController : DataPlayerController
{
}

/// <summary>One seat's summary in a room state.</summary>
public class TLMNHandInfo
{
    /// <summary>
    /// RoomState builds its records through this constructor and an object initializer, filling
    /// position, card count, giveup and rank; the names stay null and onHandCards stays empty
    /// there.
    /// </summary>
    public TLMNHandInfo()
    {
    }

    public TLMNHandInfo(int position, string name)
    {
        this.position = position;
        this.name = name;
    }

    public int position { get; set; }

    public string? name { get; set; }

    public string? fullname { get; set; }

    public int onHandCardsNum { get; set; }

    public List<Card> onHandCards { get; set; } = [];

    /// <summary>The seat passed in the current round.</summary>
    public bool giveup { get; set; }

    /// <summary>Finishing place, 0 while still playing.</summary>
    public int rank { get; set; }

    public byte[]? nonce { get; set; }

    public int getPosition() => position;
    public string? getName() => name;
    public string? getFullname() => fullname;
    public void setFullname(string? value) => fullname = value;
    public int getOnHandCardsNum() => onHandCardsNum;
    public void setOnHandCardsNum(int value) => onHandCardsNum = value;
    public List<Card> getOnHandCards() => onHandCards;
    public void setOnHandCards(List<Card> value) => onHandCards = value;
    public bool getGiveup() => giveup;
    public void setGiveup(bool value) => giveup = value;
    public int getRank() => rank;
    public void setRank(int value) => rank = value;
    public byte[]? getNonce() => nonce;
    public void setNonce(byte[]? value) => nonce = value;
}

/// <summary>
/// Converts the finished hands that arrive with a throw or a deal. A null sequence gives an empty
/// list, and cardsList stays null when a hand carries no cards, so callers can tell that from a
/// decoded list. The records have no id set here, so match them to seats by position.
/// </summary>
public static class TLDLHelper
{
    /// <summary>One record per finished hand, in order: position, rank and, when the hand carries cards, the sorted cards.</summary>
    public static List<DataPlayerController> v2ParseGameUserFinish(IEnumerable<PB_TLMN_Hand>? hands) =>
        (hands ?? []).Select(hand => new DataPlayerController
        {
            position = hand.Position,
            rank = hand.Rank,
            cardsList = hand.HasCards ? SheddingWire.DecodeCards(hand.Cards, sort: true) : null,
        }).ToList();
}

/// <summary>
/// The Tien len table as the client knows it: seats, stake, whose turn, the cards to beat and their thrower;
/// turns every server event of the table into datagrams for the Tien len hub.
/// </summary>
public sealed class TLDLGameplay : AbstractGameplay<TLDLPlayerController>, IShedTableState
{
    /// <summary>
    /// A field cannot implement an interface member, so this explicit property forwards the public
    /// isNewRound field to IShedTableState.
    /// </summary>
    bool IShedTableState.IsNewRound => isNewRound;

    private UserInfo? userInfo;
    private int _betAmount;
    /// <summary>
    /// Server position of whoever threw the cards to beat, or -1 when no thrower is known.
    /// </summary>
    private int challengePosition = -1;
    private List<Card> challenge = [];

    /// <summary>
    /// Seated players and waiting players are kept apart: turn and position lookups search this
    /// list, while PendingPlayer is searched by id. Handlers replace both lists with new ones, so
    /// read them afresh instead of holding on to a reference.
    /// </summary>
    public List<DataPlayerController> ListPlayerInGame = [];
    public List<DataPlayerController> PendingPlayer = [];

    /// <summary>
    /// Null before the first turn, after a restart, or when the announced position matches no
    /// seated player.
    /// </summary>
    public DataPlayerController? CurrentPlayer { get; set; }

    /// <summary>The next play opens a round: nothing to beat.</summary>
    public bool isNewRound = true;

    public int ChallengePosition => challengePosition;

    /// <summary>The cards to beat, in the Tien len card order.</summary>
    public List<Card> Challenge => challenge;

    public UserInfo? mUserInfo => userInfo;

    /// <summary>The datagrams waiting for a listening view, oldest first.</summary>
    internal IReadOnlyList<KeyValuePair<string, object?>> WaitingEvents => queueWaitingEvent;

    public override int betAmount
    {
        get => _betAmount;
        set => _betAmount = value;
    }

    public override void EnterGameplay()
    {
        // Until this runs userInfo is null, and the main-player members answer null, false or -1
        // instead of throwing.
        userInfo = APIUser.GetUserInformation();
        ResetWaitingQueue();
    }

    public override void ExitGameplay()
    {
    }

    public override bool IsUncategoryCards(List<Card> cards) => CardsOutSet.type(cards) == CardsOutType.UNCATEGORIZED;

    /// <summary>
    /// The challenge parameter hides the field of the same name, so the suggestion is worked out
    /// against the cards the caller passes, not the ones stored for the table.
    /// </summary>
    public override List<Card>? GetSuggestCard(List<Card> cards, List<Card>? challenge, List<Card>? picks) =>
        TLMNSuggestion.best(SheddingWire.Copy(cards), SheddingWire.Copy(challenge), SheddingWire.Copy(picks));

    /// <summary>
    /// Compares ids rather than references, because the player lists are rebuilt from server
    /// messages. False while either player is unknown; assigning throws, since turns change through
    /// NextTurn, RoomState and a restart.
    /// </summary>
    public override bool IsMainTurn
    {
        get => CurrentPlayer != null && MainPlayer != null && CurrentPlayer.id == MainPlayer.id;
        set => throw new NotSupportedException("The turn is the server's to set.");
    }

    public override bool IsMainPlayerInGame
    {
        get => userInfo != null && IsPlayerInGame(userInfo.id);
        // Assignments are silently ignored; the answer is derived from the seated list.
        set { }
    }

    /// <summary>
    /// Seated players win over pending ones when an id is in both lists, and null means it is in
    /// neither. MainPlayer can therefore be a player who is still waiting.
    /// </summary>
    public DataPlayerController? GetPlayer(int id) =>
        ListPlayerInGame.FirstOrDefault(p => p.id == id) ?? PendingPlayer.FirstOrDefault(p => p.id == id);

    public DataPlayerController? MainPlayer => userInfo == null ? null : GetPlayer(userInfo.id);

    public DataPlayerController? GetPlayerWithPosition(int position) => ListPlayerInGame.FirstOrDefault(p => p.position == position);

    public List<DataPlayerController> GetPlayerNotMain() => ListPlayerInGame.Where(p => !IsMainPlayer(p.id)).ToList();

    /// <summary>The seated players by server position (stable); the sorted list replaces the stored one.</summary>
    public List<DataPlayerController> listPlayerInGame
    {
        get
        {
            ListPlayerInGame = ListPlayerInGame.OrderBy(p => p.position).ToList();
            return ListPlayerInGame;
        }
    }

    /// <summary>
    /// Index within the seats sorted by position, not the position itself: with seats 3, 0 and 2
    /// and the user at 2, the order becomes 0, 2, 3 and the result is 1. Gives -1 when the user is
    /// unknown or not seated. Reading it also reorders the stored list.
    /// </summary>
    public int GetIndexMainPlayer
    {
        get
        {
            var sorted = listPlayerInGame;
            return userInfo == null ? -1 : sorted.FindIndex(p => p.id == userInfo.id);
        }
    }

    public bool IsMainPlayer(int id) => userInfo != null && id == userInfo.id;

    public bool IsPlayerInGame(int id) => ListPlayerInGame.Any(p => p.id == id);

    public bool IsMainPlayerInPending => userInfo != null && IsPlayerInPending(userInfo.id);

    public bool IsPlayerInPending(int id) => PendingPlayer.Any(p => p.id == id);

    public override void ProcessEvents(string eventType, ISocketResponse response)
    {
        // An event without a command or without parameters is dropped before any state is touched.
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
                // A position already taken keeps its present record, so a repeated enter event
                // adds no second player. The datagram below goes out either way.
                if (!ListPlayerInGame.Any(x => x.position == user.position)) ListPlayerInGame.Add(user);
                // ResponseRestartGameTLMN carries no data and doubles as a seats-changed signal
                // for entering, leaving and idle room states; listeners read the new seats from
                // this object.
                DispathToClient(command, new ResponseRestartGameTLMN());
                return;
            }
            case Fields.ServerToClient.USER_EXIT_COMMAND:
            {
                var exit = Utility.ProtobufToObject<PBPlayerExit>(p, "m");
                if (exit == null) return;
                // The exit message names a seat, not a user id, so the lookup goes by position and
                // covers seated players.
                var seated = ListPlayerInGame.FirstOrDefault(x => x.position == exit.Position);
                if (seated != null) ListPlayerInGame.Remove(seated);
                DispathToClient(command, new ResponseRestartGameTLMN());
                return;
            }
            case S2C.TL_THROWN_CARDS_CMD:
                if (Utility.ProtobufToObject<PB_TLMN_ThrowCards>(p, "m") is { } thrown) Throw(command, thrown);
                return;
            case S2C.TL_GAVE_UP_CMD:
                if (Utility.ProtobufToObject<PB_TLMN_GiveUp>(p, "m") is { } pass) GiveUp(command, pass);
                return;
            case S2C.TL_DEAL_CARDS_CMD:
                if (Utility.ProtobufToObject<PB_TLMN_DealCards>(p, "m") is { } deal) Deal(command, deal);
                return;
            case S2C.TL_RESTART:
            {
                var restart = Utility.ProtobufToObject<PBRestartGame>(p, "m");
                if (restart == null) return;
                // The whole table is reset before the datagram is sent, so a listener that reads
                // state in its handler finds no turn, no thrower and nothing to beat.
                ListPlayerInGame = Helper.parseGameUser(restart.Positions);
                challenge = [];
                challengePosition = -1;
                CurrentPlayer = null;
                PendingPlayer = [];
                isNewRound = true;
                DispathToClient(command, new ResponseRestartGameTLMN());
                return;
            }
            case S2C.ROOM_STATE_COMMAND:
                if (Utility.ProtobufToObject<PB_TLMN_RoomState>(p, "m") is { } state) RoomState(command, state);
                return;
        }
    }

    private void Throw(string command, PB_TLMN_ThrowCards message)
    {
        // everything decodes before anything changes
        var cards = SheddingWire.DecodeCards(message.ThrowCards, sort: true);
        var finishedHand = TLDLHelper.v2ParseGameUserFinish(message.FinishedHands);
        var finished = message.Finish == null ? [] : TLDLHelper.v2ParseGameUserFinish(message.Finish.Hands);
        // The table is updated ahead of NextTurn, whose countdown datagram is dispatched before
        // the throw datagram. A countdown listener thus already sees the new cards to beat.
        challenge = cards;
        isNewRound = message.NewRound;
        challengePosition = message.ThrowPosition;
        NextTurn(command, message.NextPosition);
        // The spread hands the datagram its own list, so a listener that changes it does not alter
        // the stored challenge.
        DispathToClient(command, new ResponseThrowCardGameTLMN([.. cards], message.ThrowPosition, message.NewRound, finishedHand, finished));
    }

    private void GiveUp(string command, PB_TLMN_GiveUp message)
    {
        isNewRound = message.NewRound;
        // A pass that leaves the round open keeps the cards to beat and their thrower; only a pass
        // that ends the round clears them, before the next turn is announced.
        if (isNewRound)
        {
            challenge = [];
            challengePosition = -1;
        }
        NextTurn(command, message.NextPosition);
        DispathToClient(command, new ResponseGaveupGameTLMN(message.GiveUpPosition, message.NewRound));
    }

    private void Deal(string command, PB_TLMN_DealCards message)
    {
        var cards = SheddingWire.DecodeCards(message.Cards, sort: true);
        var finished = message.Finish == null ? [] : TLDLHelper.v2ParseGameUserFinish(message.Finish.Hands);
        // The deal is dispatched before the turn, the reverse of Throw and GiveUp, so the dealt
        // cards reach the queue ahead of the countdown.
        DispathToClient(command, new ResponseDealCardGameTLMN(cards, finished));
        // Without a next position the deal names no opener, and the round flag, the challenge and
        // the turn stay as they were.
        if (Utility.isNullInteger(message.NextPosition)) return;
        isNewRound = true;
        challenge = [];
        NextTurn(command, message.NextPosition);
    }

    private void NextTurn(string command, int nextPosition)
    {
        // A null-integer position means no turn change: CurrentPlayer is kept and no countdown is
        // sent. Otherwise the countdown goes out even if the position matches nobody, in which
        // case CurrentPlayer becomes null.
        if (Utility.isNullInteger(nextPosition)) return;
        CurrentPlayer = GetPlayerWithPosition(nextPosition);
        DispathToClient(command, new ResponseCountDownGameTLMN(nextPosition));
    }

    private void RoomState(string command, PB_TLMN_RoomState message)
    {
        // the card texts decode first: a bad one leaves the table as it was
        var onHand = SheddingWire.DecodeCards(message.OnHandCards, sort: true);
        var onTable = SheddingWire.DecodeCards(message.LastThrownCards, sort: false);
        // The stake is applied before the state is examined, so it is updated even for states that
        // change nothing else.
        if (message.RoomData != null) betAmount = message.RoomData.RoomStakes;
        // The range check must precede the shift: C# uses only the low five bits of the count, so
        // a state of 32 would otherwise behave like 0.
        if (message.State is < 0 or > 5) return;
        var state = (byte)message.State;
        // Bit test for states 0, 1 and 5 (0x23 is binary 100011). These carry seats but no hands,
        // so the lists are replaced and the method ends. State 1 gives 1 << 1 = 2, and 2 & 0x23 is
        // non-zero.
        if (((1 << state) & 0x23) != 0)
        {
            ListPlayerInGame = Helper.parseGameUser(message.Positions);
            PendingPlayer = Helper.parseGameUser(message.PendingPositions);
            DispathToClient(command, new ResponseRestartGameTLMN());
            return;
        }
        // 0x18 has bits 3 and 4 set, so states 3 and 4 continue to the full rebuild below, and
        // state 2 stops here.
        if (((1 << state) & 0x18) == 0) return;

        PendingPlayer = Helper.parseGameUser(message.PendingPositions);
        var positions = new List<PBPlayerPosition>();
        var hands = new List<TLMNHandInfo>();
        foreach (var player in message.Players)
        {
            // A player without a position message gets a default one, so positions and hands stay
            // the same length and in the same order.
            var position = player.Position ?? new PBPlayerPosition();
            positions.Add(position);
            hands.Add(new TLMNHandInfo { position = position.Position, onHandCardsNum = player.CardNum, giveup = player.GiveUp, rank = player.Rank });
        }
        // Seats must be replaced before the countdown is read, because GetPlayerWithPosition
        // searches this list.
        ListPlayerInGame = Helper.parseGameUser(positions);

        CountDownInfo? countDown = null;
        if (message.Countdown != null)
        {
            Logger.Log("Đang là lượt của người chơi " + message.Countdown.Position);
            countDown = new CountDownInfo(message.Countdown.Position, message.Countdown.Seconds);
            CurrentPlayer = GetPlayerWithPosition(countDown.position);
        }

        // Stays -1 when no current player is known, as there is no seat to look back from.
        var thrower = -1;
        if (CurrentPlayer != null)
        {
            // Both lists are sorted by position so that index i means the same seat in each; the
            // filter below pairs them by index. Sorting only one would attach a pass or a rank to
            // the wrong player.
            ListPlayerInGame = ListPlayerInGame.OrderBy(x => x.position).ToList();
            hands = hands.OrderBy(h => h.position).ToList();
            // Positions still contesting the round: not passed and with no finishing place. With
            // seats 0 to 3, seat 1 passed and seat 3 ranked 1, this leaves 0 and 2.
            var active = ListPlayerInGame
                .Where((_, i) => i < hands.Count && !hands[i].giveup && hands[i].rank < 1)
                .Select(x => x.position)
                .ToList();
            // The message's thrower is not read from a field but worked out from the active seats
            // and the seat whose turn it is.
            thrower = SheddingWire.ThrowerBefore(active, CurrentPlayer.position, aloneIsThrower: false);
        }
        challenge = onTable;
        challengePosition = thrower;
        // The table cards are copied for the datagram because the same list is now the stored
        // challenge; the user's own hand is not kept here, so it is passed on directly.
        DispathToClient(command, new ResponseRoomStateGameTLMN(hands, [.. onTable], onHand, thrower, countDown));
    }
}

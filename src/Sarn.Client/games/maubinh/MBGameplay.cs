/*
 * Turns the commands of a Mau binh table into datagrams and sends the player's requests the other
 * way. MBGameplay.Handle picks a case by command, updates the seats, the stake and the in-hand
 * flag as needed, and only then dispatches, so a listener that reads the state object sees the new
 * values. MBGameObserver raises the typed events from those datagrams. Outgoing calls go through
 * APIMBGame, which has MBRequestPool build a request for the room and sends it. MBRegistration
 * ties the module, the hub and the table scripts together in one registry row.
 */
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.MauBinh;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Table;
using S2C = Sarn.Protocol.MauBinh.MBCommand.ServerToClient;

namespace Sarn.Games.MauBinh;

/// <summary>The Mau binh module entry: builds the table's state object at the change to the table scene.</summary>
public sealed class MBMain : GameModuleEntry<MBMain, MBGameplay>
{
    /// <summary>
    /// A new object per call, so no seats, stake or in-hand flag carry over from an earlier table.
    /// </summary>
    protected override MBGameplay CreateGameplay() => new();
}

/// <summary>
/// The Mau binh table's state object: keeps the seats and the stake and turns every event of the table into one
/// datagram. Mau binh has no turns.
/// </summary>
public sealed class MBGameplay : CardTableGameplay<MBPlayerController>
{
    /// <summary>
    /// True from a deal, or from a room state in PLAYING or ENDED, until the end command, a restart
    /// or a room state between hands. RestartDatagram reads it to decide whether the cards stay on
    /// the table.
    /// </summary>
    private bool _inHand;

    /// <summary>An enter or exit between the deal and the end only re-seats: the cards stay.</summary>
    protected override object RestartDatagram() => new ResponseRestartGameMB { seatsOnly = _inHand };

    protected override void Handle(string command, ParamObject p)
    {
        // A command without a case here changes nothing and dispatches nothing.
        switch (command)
        {
            case S2C.MB_ROOMSTATE_COMMAND:
                RoomState(command, p);
                return;
            case S2C.MB_DEALCARDS_COMMAND:
                _inHand = true;
                DispathToClient(command, new ResponseDealCardMB(CardText.Decode(p.GetString(MBCommand.PAYLOAD_KEY))));
                return;
            case S2C.MB_UNDONE_COMMAND:
            case S2C.MB_DONE_COMMAND:
                // Both commands carry the same payload, so the first argument alone tells them
                // apart: true for done, false for undone.
                DispathToClient(command, new ResponseSortCardMB(command == S2C.MB_DONE_COMMAND, p.GetByte(MBCommand.PAYLOAD_KEY)));
                return;
            case S2C.MB_RESULT_COMMAND:
            {
                var message = Utility.ProtobufToObject<PB_MauBinh_Result>(p, MBCommand.PAYLOAD_KEY);
                // An unreadable result is still dispatched, with null inside; MBResultPlan.Plan
                // answers null with the one-second opening phase alone.
                DispathToClient(command, new ResponseResultMB(message == null ? null : MBResult.From(message)));
                return;
            }
            case S2C.MB_END_COMMAND:
                _inHand = false;
                DispathToClient(command, new ResponseEndMB());
                return;
            case S2C.MB_RESTART_COMMAND:
            {
                var restart = Decode<PBRestartGame>(command, p, "m");
                // Leaving before any assignment keeps the old seats and the in-hand flag when
                // decoding fails.
                if (restart == null) return;
                _inHand = false;
                Seats.Replace(Helper.parseGameUser(restart.Positions));
                DispathToClient(command, new ResponseRestartGameMB());
                return;
            }
        }
    }

    private void RoomState(string command, ParamObject p)
    {
        var state = Decode<PB_MauBinh_RoomState>(command, p, MBCommand.PAYLOAD_KEY);
        if (state == null) return;
        if (state.RoomData == null)
        {
            Logger.LogError("{0}: a room state without its room data", command);
            return;
        }
        // Set before the switch, so a state that matches no case below still updates the stake,
        // though it dispatches nothing.
        betAmount = state.RoomData.RoomStakes;
        switch ((MBRoomState)StateByte(state.State))
        {
            case MBRoomState.STARTING:
            case MBRoomState.WAITING:
            case MBRoomState.RESTARTING:
                _inHand = false;
                Seats.Replace(Helper.parseGameUser(state.Positions));
                DispathToClient(command, new ResponseRestartGameMB());
                return;
            case MBRoomState.PLAYING:
            case MBRoomState.ENDED:
            {
                var cards = CardText.Decode(state.OnHandCards);
                // A missing result becomes an empty MBResult here, not null as in the result
                // command.
                var result = state.Result == null ? new MBResult() : MBResult.From(state.Result);
                // Cards and result are decoded first, so an exception there leaves the flag and
                // the seats as they were. ENDED counts as in hand too: a seat change then re-seats
                // without clearing the cards.
                _inHand = true;
                Seats.Replace(Helper.parseGameUser(state.Positions));
                // Every negative countdown is reported as -1: -5 becomes -1, while 0 and 12 pass
                // unchanged.
                DispathToClient(command, new ResponseRoomStateGameMB(result, state.Countdown < 0 ? -1 : state.Countdown, cards));
                return;
            }
        }
    }
}

/// <summary>Builders of the Mau binh requests, addressed to the current room.</summary>
public static class MBRequestPool
{
    public static ServerSocketRequest GetSortDoneRequest(IReadOnlyList<Card> cards) =>
        CardTableRequests.Room(MBCommand.ClientToServer.MB_DONE_COMMAND, new ParamObject().PutString(MBCommand.PAYLOAD_KEY, CardText.Encode(cards)));

    public static ServerSocketRequest GetSortUnDoneRequest() =>
        CardTableRequests.Room(MBCommand.ClientToServer.MB_UNDONE_COMMAND, new ParamObject());

    /// <summary>
    /// Same payload as the done request; only the command differs.
    /// </summary>
    public static ServerSocketRequest GetAnounceRequest(IReadOnlyList<Card> cards) =>
        CardTableRequests.Room(MBCommand.ClientToServer.MB_ANNOUNCE_COMMAND, new ParamObject().PutString(MBCommand.PAYLOAD_KEY, CardText.Encode(cards)));

    public static ServerSocketRequest GetReadyRequest() =>
        CardTableRequests.Room(MBCommand.ClientToServer.USER_READY, new ParamObject());

    public static ServerSocketRequest GetCancelReadyRequest() =>
        CardTableRequests.Room(MBCommand.ClientToServer.USER_CANCEL_READY, new ParamObject());
}

/// <summary>The Mau binh requests, sent at once; every answer comes back as an event.</summary>
public static class APIMBGame
{
    /// <summary>
    /// Can be null, so callers must check; MBGameObserver hands it on as its Game.
    /// </summary>
    public static MBGameplay? GetMBGameplay() => MBMain.Instance.game;

    public static void SortDone(IReadOnlyList<Card> cards) => CardTableRequests.Send(MBRequestPool.GetSortDoneRequest(cards));

    public static void SortUnDone() => CardTableRequests.Send(MBRequestPool.GetSortUnDoneRequest());

    public static void Anounce(IReadOnlyList<Card> cards) => CardTableRequests.Send(MBRequestPool.GetAnounceRequest(cards));

    public static void Ready() => CardTableRequests.Send(MBRequestPool.GetReadyRequest());

    public static void CancelReady() => CardTableRequests.Send(MBRequestPool.GetCancelReadyRequest());
}

/// <summary>The Mau binh row of the game registry.</summary>
public static class MBRegistration
{
    /// <summary>Mau binh seats by the general rule: the user at anchor [0], the others in seat order.</summary>
    public static readonly SeatingMap Seating = new();

    /// <summary>
    /// The hub and the scripts are given as lambdas, so registering creates none of them; each is
    /// made or fetched when its lambda runs.
    /// </summary>
    public static void Register() => GameRegistry.Register(new GameRow(GameType.MB)
    {
        Module = GameModule.Of<MBMain>(),
        Hub = () => MBGameObserver.Instance,
        HandScript = (holder, hand) =>
        {
            // The hand is set before the script is returned, so the caller never gets one without
            // its cards' holder.
            var script = holder.AddComponent<MBCardOnHand>();
            script.SetCardOnHands(hand);
            return script;
        },
        TableController = holder => holder.AddComponent<MBGameplayPlaymate>(),
        SortUnDone = APIMBGame.SortUnDone,
    });
}

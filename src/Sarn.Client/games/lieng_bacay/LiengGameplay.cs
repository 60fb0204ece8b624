using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Lieng;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.Lieng;
using Sarn.Table;
using S2C = Sarn.Protocol.Lieng.LiengCommand.ServerToClient;

namespace Sarn.Games.Lieng;

/// <summary>A seat of a Lieng room snapshot: position, cards, this hand's bet (64-bit) and last action.</summary>
public sealed class LiengPlayerController : DataPlayerController
{
    public long betAmount { get; set; }

    public LiengAction action { get; set; }
}

/// <summary>One hand shown at the end of a hand.</summary>
public sealed class LiengHandInfo
{
    public LiengHandInfo(List<Card> card, int position)
    {
        this.card = card;
        this.position = position;
    }

    public List<Card> card { get; }

    public int position { get; }
}

/// <summary>The seats changed: an enter, an exit, a restart, or a snapshot between hands.</summary>
public sealed class ResponseRestartGameLieng : DataModel
{
    /// <summary>Only a player entered or left: a hand in play keeps its cards, bets and pot.</summary>
    public bool seatsOnly { get; init; }
}

/// <summary>A snapshot of a hand in play or ended; no countdown when no turn runs.</summary>
public sealed class ResponseRoomStateGameLieng : DataModel
{
    public ResponseRoomStateGameLieng(List<LiengPlayerController> liengPlayer, CountDownInfo? countDownInfo)
    {
        this.liengPlayer = liengPlayer;
        this.countDownInfo = countDownInfo;
    }

    public List<LiengPlayerController> liengPlayer { get; }

    public CountDownInfo? countDownInfo { get; }
}

/// <summary>The user's own three cards; empty when the server sent none.</summary>
public sealed class ResponseDealCardLieng : DataModel
{
    public ResponseDealCardLieng(List<Card> cards) => this.cards = cards;

    public List<Card> cards { get; }
}

/// <summary>A turn starts.</summary>
public sealed class ResponseCountDownLieng : DataModel
{
    public ResponseCountDownLieng(int position, float time, float remainingTime, bool raiseDisabled)
    {
        this.position = position;
        this.time = time;
        this.remainingTime = remainingTime;
        this.raiseDisabled = raiseDisabled;
    }

    public int position { get; }

    public float time { get; }

    public float remainingTime { get; }

    public bool raiseDisabled { get; }
}

/// <summary>A seat raised, called or folded; the amount is the seat's bet as the table shows it (64-bit).</summary>
public sealed class ResponseActionGameLieng : DataModel
{
    public ResponseActionGameLieng(int position, LiengAction action, long betAmount)
    {
        this.position = position;
        this.action = action;
        this.betAmount = betAmount;
    }

    public int position { get; }

    public LiengAction action { get; }

    public long betAmount { get; }
}

/// <summary>The end of a hand: the hands shown.</summary>
public sealed class ResponseFinishGameLieng : DataModel
{
    public ResponseFinishGameLieng(List<LiengHandInfo> hands) => this.hands = hands;

    public List<LiengHandInfo> hands { get; }
}

/// <summary>The Lieng module entry.</summary>
public sealed class LiengMain : GameModuleEntry<LiengMain, LiengGameplay>
{
    protected override LiengGameplay CreateGameplay() => new();
}

/// <summary>The Lieng table's state object: seats, stake and turn; every event becomes up to three datagrams.</summary>
public sealed class LiengGameplay : CardTableGameplay<LiengPlayerController>
{
    public LiengConfig? gameConfig;

    /// <summary>The configured turn seconds; the default turn seconds when none (or none positive) is configured.</summary>
    public int TurnSeconds => gameConfig is { turnTimeSeconds: > 0 } config ? config.turnTimeSeconds : DataGameConfig.FallbackSeconds;

    public override void EnterGameplay()
    {
        base.EnterGameplay();
        gameConfig = AppGlobal.Instance.gameConfig?.liengConfig;
    }

    public LiengCards CardsResolver(List<Card> cards) => new LiengCardsResolver().resolve(cards);

    protected override object RestartDatagram() => new ResponseRestartGameLieng { seatsOnly = true };

    protected override void Handle(string command, ParamObject p)
    {
        switch (command)
        {
            case S2C.LIENG_ROOM_STATE_COMMAND:
                RoomState(command, p);
                return;
            case S2C.LIENG_DEAL_CARDS_COMMAND:
            {
                var deal = Decode<PB_Lieng_DealCards>(command, p, "m");
                if (deal == null) return;
                DispathToClient(command, new ResponseDealCardLieng(CardText.Decode(deal.Cards)));
                if (!Utility.isNullInteger(deal.NextPosition)) Turn(command, deal.NextPosition, false);
                return;
            }
            case S2C.LIENG_RAISE_COMMAND:
            {
                var m = Decode<PB_Lieng_Raise>(command, p, "m");
                if (m != null) Action(command, LiengAction.Raise, m.Position, m.BetAmount, m.NextPosition, m.RaiseDisabled, m.Finish);
                return;
            }
            case S2C.LIENG_CALL_COMMAND:
            {
                var m = Decode<PB_Lieng_Call>(command, p, "m");
                if (m != null) Action(command, LiengAction.Call, m.Position, m.BetAmount, m.NextPosition, m.RaiseDisabled, m.Finish);
                return;
            }
            case S2C.LIENG_FOLD_COMMAND:
            {
                var m = Decode<PB_Lieng_Fold>(command, p, "m");
                if (m != null) Action(command, LiengAction.Fold, m.Position, m.BetAmount, m.NextPosition, m.RaiseDisabled, m.Finish);
                return;
            }
            case S2C.LIENG_RESTART_COMMAND:
            {
                var restart = Decode<PBRestartGame>(command, p, "m");
                if (restart == null) return;
                Seats.Replace(Helper.parseGameUser(restart.Positions));
                DispathToClient(command, new ResponseRestartGameLieng());
                return;
            }
        }
    }

    private void RoomState(string command, ParamObject p)
    {
        var state = Decode<PB_Lieng_RoomState>(command, p, "m");
        if (state == null) return;
        if (state.RoomData == null)
        {
            Logger.LogError("{0}: a room state without its room data", command);
            return;
        }
        betAmount = state.RoomData.RoomStakes;
        switch ((LiengRoomState)StateByte(state.State))
        {
            case LiengRoomState.STARTING:
            case LiengRoomState.WAITING:
            case LiengRoomState.RESTARTING:
                Seats.Replace(Helper.parseGameUser(state.Positions));
                DispathToClient(command, new ResponseRestartGameLieng());
                return;
            case LiengRoomState.PLAYING:
            case LiengRoomState.ENDED:
            {
                var players = new List<LiengPlayerController>();
                var positions = new List<PBPlayerPosition>();
                foreach (var player in state.Players)
                {
                    var seat = player.Position ?? throw new InvalidDataException("A room-state player without its position record.");
                    positions.Add(seat);
                    players.Add(new LiengPlayerController
                    {
                        position = seat.Position,
                        betAmount = player.BetAmount,
                        action = (LiengAction)(byte)player.Action,
                        cardsList = CardText.Decode(player.OnHandCards),
                    });
                }
                Seats.Replace(Helper.parseGameUser(positions));
                CountDownInfo? countdown = null;
                if (state.CountDown != null)
                {
                    CurrentPlayer = Seats.ByPosition(state.CountDown.Position);
                    countdown = new CountDownInfo(state.CountDown.Position, state.CountDown.Seconds);
                }
                DispathToClient(command, new ResponseRoomStateGameLieng(players, countdown));
                return;
            }
        }
    }

    private void Action(string command, LiengAction action, int position, long bet, int next, bool raiseDisabled, PB_Lieng_Finish? finish)
    {
        // Card texts are checked before anything is posted, so a bad finish posts nothing of the event.
        var hands = finish?.Hands.Select(h => new LiengHandInfo(CardText.Decode(h.Cards), h.Position)).ToList();
        if (!Utility.isNullInteger(position)) DispathToClient(command, new ResponseActionGameLieng(position, action, bet));
        if (!Utility.isNullInteger(next)) Turn(command, next, raiseDisabled);
        if (hands != null) DispathToClient(command, new ResponseFinishGameLieng(hands));
    }

    private void Turn(string command, int position, bool raiseDisabled)
    {
        CurrentPlayer = Seats.ByPosition(position);
        DispathToClient(command, new ResponseCountDownLieng(position, TurnSeconds, 0, raiseDisabled));
    }
}

/// <summary>Builders of the Lieng requests, addressed to the current room.</summary>
public static class LiengRequestPool
{
    /// <summary>"4a": the raise over the highest bet under "b", 64-bit.</summary>
    public static ServerSocketRequest GetRaiseLiengRequest(long gold) =>
        CardTableRequests.Room(LiengCommand.ClientToServer.LIENG_RAISE_COMMAND, new ParamObject().PutLong(LiengCommand.BET_KEY, gold));

    public static ServerSocketRequest GetFollowLiengRequest() =>
        CardTableRequests.Room(LiengCommand.ClientToServer.LIENG_CALL_COMMAND, new ParamObject());

    public static ServerSocketRequest GetFoldLiengRequest() =>
        CardTableRequests.Room(LiengCommand.ClientToServer.LIENG_FOLD_COMMAND, new ParamObject());
}

/// <summary>The Lieng requests, sent at once; the server answers every seat with the action event.</summary>
public static class APILiengGame
{
    public static LiengGameplay? GetLiengGameplay() => LiengMain.Instance.game;

    public static void Raise(long gold) => CardTableRequests.Send(LiengRequestPool.GetRaiseLiengRequest(gold));

    public static void Follow() => CardTableRequests.Send(LiengRequestPool.GetFollowLiengRequest());

    public static void Fold() => CardTableRequests.Send(LiengRequestPool.GetFoldLiengRequest());

    /// <summary>Classifies a hand; none when no Lieng table is current.</summary>
    public static LiengCards? CardsResolver(List<Card> cards) => GetLiengGameplay()?.CardsResolver(cards);
}

/// <summary>The Lieng row of the game registry.</summary>
public static class LiengRegistration
{
    /// <summary>The user's seat is the bottom place; one other player sits opposite at [3]; view mode from anchor [1].</summary>
    public static readonly SeatingMap Seating = new() { UserLocation = location.bottom, SingleOtherAnchor = 3, ViewOffset = 1 };

    public static void Register() => GameRegistry.Register(new GameRow(GameType.LIENG)
    {
        Module = GameModule.Of<LiengMain>(),
        HandScript = (holder, hand) =>
        {
            var script = holder.AddComponent<LiengCardOnHand>();
            script.SetCardOnHands(hand);
            return script;
        },
        TableController = holder => holder.AddComponent<LiengGameplayPlaymate>(),
        Hub = () => LiengGameObserver.Instance,
        CardsResolver = cards => APILiengGame.CardsResolver(cards),
    });
}

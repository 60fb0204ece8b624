using Sarn.Hall.Shell;
using Sarn.Protocol;
using Sarn.Protocol.Lieng;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.Lieng;
using C2S = Sarn.Protocol.Lieng.LiengCommand.ClientToServer;
using S2C = Sarn.Protocol.Lieng.LiengCommand.ServerToClient;

namespace Sarn.Hall.Dealers.Lieng;

/// <summary>
/// The Lieng dealer: an ante of the stake from every seat, three cards each, turns around the table from
/// the seat after the rotating dealer; a raise ("b" over the highest bet), a call or a fold per turn. The
/// hand ends when one seat remains or every seat still in has matched the last raise; the pot goes to the
/// best hand (split on a tie; an all-in seat wins only what it matched).
/// </summary>
[DealerFor(8)]
public sealed class LiengDealer(HallTable table) : GameDealer(table), IConfigPart
{
    public static void AddTo(PB_ConfigGame config, HallOptions options) =>
        config.LiengConfig = new PB_ConfigLieng { TurnSeconds = GameTimings.LiengTurn, FinishToRestartSeconds = GameTimings.LiengRestart };

    private static readonly LiengCardsResolver Resolver = new();
    private readonly Dictionary<TableSeat, SeatPlay> _plays = [];
    private List<TableSeat> _order = [];
    private int _dealer = -1;
    private long _highest;
    private TableSeat? _current;

    protected override string RestartCommand => S2C.LIENG_RESTART_COMMAND;

    /// <summary>The seat whose turn runs; null between turns and hands.</summary>
    public TableSeat? Current => _current;

    /// <summary>The highest bet of the running hand.</summary>
    public long HighestBet => _highest;

    public long BetOf(TableSeat seat) => _plays.TryGetValue(seat, out var play) ? play.Bet : 0;

    protected override void StartHand(Hand hand)
    {
        _dealer = (_dealer + 1) % hand.Seats.Count;
        // Turn order: from the seat after the dealer round the table.
        _order = [.. hand.Seats.Skip(_dealer + 1), .. hand.Seats.Take(_dealer + 1)];
        var deal = DealCards(3);
        _highest = Table.Stake;
        foreach (var seat in hand.Seats)
        {
            var ante = hand.CommitUpTo(seat, Table.Stake);
            _plays[seat] = new SeatPlay(deal.Hands[seat]) { Bet = ante, AllIn = ante < Table.Stake };
        }
        var first = NextToAct(null);
        foreach (var member in Table.Members)
        {
            var message = new PB_Lieng_DealCards { NextPosition = first?.Position ?? -1 };
            if (_plays.TryGetValue(member, out var play)) message.Cards = Text(play.Cards);
            Send(member, S2C.LIENG_DEAL_CARDS_COMMAND, message);
        }
        if (first is null) Finish(hand);
        else BeginTurn(first);
    }

    protected override bool Play(TableSeat seat, string command, ParamObject parameters)
    {
        if (command is not (C2S.LIENG_RAISE_COMMAND or C2S.LIENG_CALL_COMMAND or C2S.LIENG_FOLD_COMMAND)) return false;
        if (Hand is not { } hand || !hand.Plays(seat) || !_plays.ContainsKey(seat))
        {
            Refuse(seat, Hand is null ? Texts.NotNow : Texts.WaitNextHand);
            return true;
        }
        if (seat != _current)
        {
            Refuse(seat, Texts.NotYourTurn);
            return true;
        }
        switch (command)
        {
            case C2S.LIENG_RAISE_COMMAND:
                if (!ClientParams.TryLong(parameters, LiengCommand.BET_KEY, out var increment) || increment <= 0)
                {
                    Refuse(seat, Texts.BadPlay);
                    return true;
                }
                Raise(hand, seat, increment);
                return true;
            case C2S.LIENG_CALL_COMMAND:
                Call(hand, seat);
                return true;
            default:
                Fold(hand, seat);
                return true;
        }
    }

    /// <summary>Whether the seat could raise now: it has gold beyond what a call costs.</summary>
    private bool CanRaise(Hand hand, TableSeat seat) => hand.Available(seat) > _highest - _plays[seat].Bet;

    private void Raise(Hand hand, TableSeat seat, long increment)
    {
        var play = _plays[seat];
        if (!CanRaise(hand, seat) || increment > long.MaxValue - _highest)
        {
            Refuse(seat, Texts.NotEnoughGold);
            return;
        }
        var target = _highest + increment;
        var need = target - play.Bet;
        if (!hand.Commit(seat, need))
        {
            Refuse(seat, Texts.NotEnoughGold);
            return;
        }
        play.Bet = target;
        play.Action = LiengAction.Raise;
        play.Raises++;
        _highest = target;
        foreach (var other in _plays.Values) other.Acted = false;
        play.Acted = true;
        AfterAction(hand, seat, S2C.LIENG_RAISE_COMMAND);
    }

    private void Call(Hand hand, TableSeat seat)
    {
        var play = _plays[seat];
        var need = hand.CommitUpTo(seat, _highest - play.Bet);
        play.Bet += need;
        play.AllIn = play.Bet < _highest || hand.Available(seat) == 0;
        play.Action = play.Bet < _highest ? LiengAction.Call_AllIn : LiengAction.Call;
        play.Acted = true;
        AfterAction(hand, seat, S2C.LIENG_CALL_COMMAND);
    }

    private void Fold(Hand hand, TableSeat seat)
    {
        var play = _plays[seat];
        play.Folded = true;
        play.Action = LiengAction.Fold;
        play.Acted = true;
        AfterAction(hand, seat, S2C.LIENG_FOLD_COMMAND);
    }

    /// <summary>Sends the action with the next turn, or with the finish when the hand is over.</summary>
    private void AfterAction(Hand hand, TableSeat seat, string command)
    {
        EndTurn(seat);
        _current = null;
        var next = NextToAct(seat);
        var bet = _plays[seat].Bet;
        var nextPosition = next?.Position ?? -1;
        var raiseDisabled = next is not null && !CanRaise(hand, next);
        var finish = next is null ? FinishMessage() : null;
        Google.Protobuf.IMessage message = command switch
        {
            S2C.LIENG_RAISE_COMMAND => new PB_Lieng_Raise { Position = seat.Position, BetAmount = bet, NextPosition = nextPosition, RaiseDisabled = raiseDisabled, Finish = finish },
            S2C.LIENG_CALL_COMMAND => new PB_Lieng_Call { Position = seat.Position, BetAmount = bet, NextPosition = nextPosition, RaiseDisabled = raiseDisabled, Finish = finish },
            _ => new PB_Lieng_Fold { Position = seat.Position, BetAmount = bet, NextPosition = nextPosition, RaiseDisabled = raiseDisabled, Finish = finish },
        };
        SendToRoom(command, message);
        if (next is null) Finish(hand);
        else BeginTurn(next);
    }

    /// <summary>The next seat after <paramref name="after"/> that still has to act; null when the betting is over.</summary>
    private TableSeat? NextToAct(TableSeat? after)
    {
        var live = _order.Where(s => !_plays[s].Folded).ToList();
        if (live.Count <= 1) return null;
        var start = after is null ? 0 : _order.IndexOf(after) + 1;
        for (var i = 0; i < _order.Count; i++)
        {
            var seat = _order[(start + i) % _order.Count];
            var play = _plays[seat];
            if (play.Folded || play.AllIn) continue;
            if (!play.Acted || play.Bet < _highest) return seat;
        }
        return null;
    }

    private void BeginTurn(TableSeat seat)
    {
        _current = seat;
        StartTurn(seat, GameTimings.LiengTurn);
    }

    private PB_Lieng_Finish FinishMessage()
    {
        var finish = new PB_Lieng_Finish();
        foreach (var seat in _order.OrderBy(s => s.Position).Where(s => !_plays[s].Folded))
            finish.Hands.Add(new PB_Lieng_Hand { Position = seat.Position, Cards = Text(_plays[seat].Cards) });
        return finish;
    }

    private void Finish(Hand hand)
    {
        _current = null;
        var bets = hand.Seats.ToDictionary(s => s, s => _plays[s].Bet);
        var live = hand.Seats.Where(s => !_plays[s].Folded).ToList();
        var payouts = LiengPot.Split(bets, live, s => Resolver.resolve(_plays[s].Cards), s => s.Position);
        FinishHand(hand.Seats.Select(s => new SeatResult(s, payouts.GetValueOrDefault(s) - bets[s])));
    }

    protected override void TurnTimedOut(TableSeat seat)
    {
        if (Hand is { } hand && seat == _current) Fold(hand, seat);
    }

    /// <summary>A strong hand raises (once a hand), a fair one calls, a weak one folds unless calling is free.</summary>
    protected override BotMove? ChooseBotMove(TableSeat seat)
    {
        if (Hand is not { } hand || seat != _current) return null;
        var play = _plays[seat];
        var cards = Resolver.resolve(play.Cards);
        var toCall = _highest - play.Bet;
        var strong = cards.type is LiengType.Sap or LiengType.Lieng or LiengType.Anh || cards.mark >= 8;
        var fair = cards.mark >= 5;
        if (strong && play.Raises == 0 && CanRaise(hand, seat) && hand.Available(seat) - toCall >= Table.Stake)
            return BotMove.Of(C2S.LIENG_RAISE_COMMAND, new ParamObject().PutLong(LiengCommand.BET_KEY, Table.Stake));
        if (toCall == 0 || strong || (fair && toCall <= 2L * Table.Stake))
            return BotMove.Of(C2S.LIENG_CALL_COMMAND);
        return BotMove.Of(C2S.LIENG_FOLD_COMMAND);
    }

    protected override void SendSnapshot(TableSeat seat)
    {
        var state = new PB_Lieng_RoomState { RoomData = new PB_RoomData { RoomStakes = Table.Stake, OwnerPosition = -1, GameRule = 0 } };
        if (Hand is { } hand && _plays.Count > 0)
        {
            state.State = (int)LiengRoomState.PLAYING;
            foreach (var s in hand.Seats)
            {
                var play = _plays[s];
                state.Players.Add(new PB_Lieng_Player
                {
                    Position = s.ToPosition(),
                    BetAmount = play.Bet,
                    Action = (int)play.Action,
                    OnHandCards = s == seat ? Text(play.Cards) : "",
                });
            }
            if (_current is { } current) state.CountDown = Countdown(current);
        }
        else
        {
            state.State = (int)LiengRoomState.WAITING;
            state.Positions.AddRange(Table.Members.Select(s => s.ToPosition()));
        }
        Send(seat, S2C.LIENG_ROOM_STATE_COMMAND, state);
    }

    protected override void OnHandEnded()
    {
        _plays.Clear();
        _order = [];
        _current = null;
        _highest = 0;
    }

    private static string Text(IReadOnlyList<Card> cards) => CardEncryptors.getCharCardEncryptor().encode(cards);

    private sealed class SeatPlay(List<Card> cards)
    {
        public List<Card> Cards { get; } = cards;
        public long Bet { get; set; }
        public LiengAction Action { get; set; } = LiengAction.Null;
        public bool Folded { get; set; }
        public bool AllIn { get; set; }
        public bool Acted { get; set; }
        public int Raises { get; set; }
    }
}

/// <summary>
/// Splits a Lieng pot in layers: each layer holds what every seat put in up to the next smallest bet, and
/// goes to the best hand among the seats still in that reached it (split evenly on a tie, the odd gold to the
/// lowest seat). So an all-in seat wins at most what it matched, and the payouts sum to the bets.
/// </summary>
public static class LiengPot
{
    public static Dictionary<TSeat, long> Split<TSeat>(IReadOnlyDictionary<TSeat, long> bets, IReadOnlyList<TSeat> live, Func<TSeat, LiengCards> hand, Func<TSeat, int> position)
        where TSeat : notnull
    {
        var payouts = new Dictionary<TSeat, long>();
        if (live.Count == 0) return payouts;
        var left = bets.ToDictionary(p => p.Key, p => p.Value);
        var ranked = live.ToDictionary(s => s, hand);
        while (left.Values.Any(v => v > 0))
        {
            var level = left.Values.Where(v => v > 0).Min();
            long pot = 0;
            var reached = new List<TSeat>();
            foreach (var seat in left.Keys.ToList())
            {
                if (left[seat] <= 0) continue;
                pot += Math.Min(level, left[seat]);
                left[seat] -= Math.Min(level, left[seat]);
                reached.Add(seat);
            }
            // Seats still in that reached this layer; when every one of them folded, the live seats share it.
            var eligible = reached.Where(ranked.ContainsKey).ToList();
            if (eligible.Count == 0) eligible = [.. live];
            var best = ranked[eligible[0]];
            foreach (var seat in eligible)
                if (LiengCardsComparator.Instance.Compare(ranked[seat], best) > 0) best = ranked[seat];
            var winners = eligible.Where(s => LiengCardsComparator.Instance.Compare(ranked[s], best) == 0).OrderBy(position).ToList();
            var share = pot / winners.Count;
            foreach (var winner in winners) payouts[winner] = payouts.GetValueOrDefault(winner) + share;
            payouts[winners[0]] += pot - share * winners.Count;
        }
        return payouts;
    }
}

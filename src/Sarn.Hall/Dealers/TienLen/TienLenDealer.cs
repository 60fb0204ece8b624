using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.TienLen;
using Sarn.Realtime;
using Sarn.Rules.TienLen;
using C2S = Sarn.Protocol.TienLen.TLDLCommand.ClientToServer;
using S2C = Sarn.Protocol.TienLen.TLDLCommand.ServerToClient;

namespace Sarn.Hall.Dealers.TienLen;

/// <summary>
/// The Tien len dealer of both kinds: "tlmn" plays until one seat still holds cards and pays by finishing
/// place; "tldl" ends at the first seat out and every other seat pays per card left.
/// </summary>
[DealerFor(2)]
[DealerFor(5)]
public sealed class TienLenDealer(HallTable table) : SheddingDealer(table)
{
    public const int First = 1, Last = 4, Lost = 6, LostUntouched = 7;

    private readonly Dictionary<TableSeat, int> _ranks = [];

    /// <summary>"tldl": the hand ends at the first seat out and cards left are counted.</summary>
    public bool CountsCards => Table.Game.Code == GameKinds.Tldl.Code;

    protected override int CardsPerSeat => 13;

    protected override string RestartCommand => S2C.TL_RESTART;

    protected override void StartHand(Hand hand)
    {
        _ranks.Clear();
        DealHands();
        var first = FirstPlayer(hand);
        foreach (var seat in hand.Seats)
            Send(seat, S2C.TL_DEAL_CARDS_CMD, new PB_TLMN_DealCards { Cards = Code(CardsOf(seat)), NextPosition = first.Position });
        BeginTurn(first);
    }

    protected override bool Play(TableSeat seat, string command, ParamObject parameters)
    {
        if (command is not (C2S.USER_THROW_CARD_COMMAND or C2S.USER_GIVE_UP_COMMAND)) return false;
        if (Hand is not { } hand || !hand.Plays(seat) || !StillPlaying(seat))
        {
            Refuse(seat, Texts.NotNow);
            return true;
        }
        if (command == C2S.USER_GIVE_UP_COMMAND) GiveUp(seat);
        else Throw(seat, parameters);
        return true;
    }

    protected override void TurnTimedOut(TableSeat seat)
    {
        if (Current != seat) return;
        if (Challenge.Count == 0) Apply(seat, LowestCard(seat));
        else GiveUp(seat);
    }

    protected override BotMove? ChooseBotMove(TableSeat seat)
    {
        var cards = TienLenBot.Choose(CardsOf(seat), Challenge);
        return cards.Count == 0
            ? BotMove.Of(C2S.USER_GIVE_UP_COMMAND)
            : BotMove.Of(C2S.USER_THROW_CARD_COMMAND, new ParamObject().PutString("c", Code(cards)));
    }

    private void Throw(TableSeat seat, ParamObject parameters)
    {
        var cards = ReadHeldCards(seat, parameters);
        if (cards is null) return;
        if (CardsOutSet.type(cards) == CardsOutType.UNCATEGORIZED)
        {
            Refuse(seat, NotAPlay);
            return;
        }
        if (Current != seat)
        {
            // out of turn only four consecutive pairs, from a seat that passed, on the plays they may answer
            var cutsIn = HasPassed(seat) && Challenge.Count > 0
                && CardsOutSet.type(cards) == CardsOutType.FOUR_STRAIGHT_COUPLE
                && CardsOutSet.type(Challenge) is CardsOutType.HEO or CardsOutType.COUPLE_HEO or CardsOutType.QUADRO
                    or CardsOutType.THREE_STRAIGHT_COUPLE or CardsOutType.FOUR_STRAIGHT_COUPLE
                && TLPlayRule.Accepts(cards, Challenge);
            if (!cutsIn)
            {
                Refuse(seat, Texts.NotYourTurn);
                return;
            }
        }
        else if (!TLPlayRule.Accepts(cards, Challenge))
        {
            Refuse(seat, TooWeak);
            return;
        }
        Apply(seat, cards);
    }

    private void Apply(TableSeat seat, List<Card> cards)
    {
        if (Current is { } current) EndTurn(current);
        var finishedHand = new List<PB_TLMN_Hand>();
        if (TakeThrow(seat, cards))
        {
            _ranks[seat] = Out.Count;
            finishedHand.Add(new PB_TLMN_Hand { Position = seat.Position, Rank = Out.Count });
        }
        var message = new PB_TLMN_ThrowCards { ThrowCards = Code(cards), ThrowPosition = seat.Position };
        message.FinishedHands.AddRange(finishedHand);
        if (IsOver())
        {
            message.Finish = Finish();
            SendToRoom(S2C.TL_THROWN_CARDS_CMD, message);
            Settle();
            return;
        }
        var (next, newRound) = AfterThrow(seat);
        message.NewRound = newRound;
        message.NextPosition = next!.Position;
        SendToRoom(S2C.TL_THROWN_CARDS_CMD, message);
        BeginTurn(next);
    }

    private void GiveUp(TableSeat seat)
    {
        if (Current != seat)
        {
            Refuse(seat, Texts.NotYourTurn);
            return;
        }
        if (Challenge.Count == 0)
        {
            Refuse(seat, MustLead);
            return;
        }
        EndTurn(seat);
        var (next, newRound) = AfterPass(seat);
        SendToRoom(S2C.TL_GAVE_UP_CMD, new PB_TLMN_GiveUp { GiveUpPosition = seat.Position, NewRound = newRound, NextPosition = next!.Position });
        BeginTurn(next);
    }

    private void BeginTurn(TableSeat seat)
    {
        Current = seat;
        StartTurn(seat, TurnSeconds);
    }

    private bool IsOver()
    {
        var playing = Hand!.Seats.Count(StillPlaying);
        return CountsCards ? Out.Count > 0 : playing <= 1;
    }

    /// <summary>Final places: those out keep theirs; "tlmn" gives the one left the last place, "tldl" every other seat a loss.</summary>
    private PB_TLMN_Finish Finish()
    {
        foreach (var seat in Hand!.Seats.Where(StillPlaying))
            _ranks[seat] = CountsCards ? (CardsOf(seat).Count == CardsPerSeat ? LostUntouched : Lost) : Last;
        var finish = new PB_TLMN_Finish();
        foreach (var seat in Hand.Seats)
            finish.Hands.Add(new PB_TLMN_Hand { Position = seat.Position, Rank = _ranks[seat], Cards = Code(CardsOf(seat)) });
        return finish;
    }

    private void Settle()
    {
        var hand = Hand!;
        RememberWinner(Out[0]);
        FinishHand(TienLenPayout.Results(hand.Seats, Table.Stake, CountsCards, s => _ranks[s], s => CardsOf(s).Count));
    }

    protected override void SendSnapshot(TableSeat seat)
    {
        var state = new PB_TLMN_RoomState { RoomData = new PB_RoomData { RoomStakes = Table.Stake, OwnerPosition = -1 } };
        state.Positions.AddRange(Table.Seated.Select(s => s.ToPosition()));
        state.PendingPositions.AddRange(Table.Members.Where(s => s.Pending).Select(s => s.ToPosition()));
        if (Hand is not { } hand)
        {
            state.State = (int)(Table.Phase == TablePhase.Countdown ? TLMNRoomState.STARTING : TLMNRoomState.WAITING);
            Send(seat, S2C.ROOM_STATE_COMMAND, state);
            return;
        }
        state.State = (int)TLMNRoomState.PLAYING;
        foreach (var s in hand.Seats)
            state.Players.Add(new PB_TLMN_Player { Position = s.ToPosition(), CardNum = CardsOf(s).Count, GiveUp = HasPassed(s), Rank = _ranks.GetValueOrDefault(s) });
        if (hand.Plays(seat)) state.OnHandCards = Code(CardsOf(seat));
        state.LastThrownCards = Code(Challenge);
        if (Current is { } current) state.Countdown = Countdown(current);
        Send(seat, S2C.ROOM_STATE_COMMAND, state);
    }

    protected override void OnHandEnded()
    {
        base.OnHandEnded();
        _ranks.Clear();
    }
}

/// <summary>Gold of a Tien len hand, in stake multiples; the results sum to zero.</summary>
public static class TienLenPayout
{
    /// <summary>
    /// "tlmn": by place among n seats, (n + 1 - 2 * index) stakes, the last place counted as the n-th;
    /// "tldl": every loser pays a stake per card left (double for all thirteen) to the seat out first.
    /// </summary>
    public static List<SeatResult> Results(IReadOnlyList<TableSeat> seats, long stake, bool countsCards, Func<TableSeat, int> rank, Func<TableSeat, int> cardsLeft)
    {
        var results = new List<SeatResult>();
        if (countsCards)
        {
            long won = 0;
            TableSeat? winner = null;
            foreach (var seat in seats)
            {
                if (rank(seat) == TienLenDealer.First)
                {
                    winner = seat;
                    continue;
                }
                var left = cardsLeft(seat);
                var owed = stake * (left == 13 ? 26 : left);
                won += owed;
                results.Add(new SeatResult(seat, -owed));
            }
            if (winner is not null) results.Add(new SeatResult(winner, won));
            return results;
        }
        var places = seats.OrderBy(rank).ToList();
        for (var i = 0; i < places.Count; i++)
            results.Add(new SeatResult(places[i], stake * (places.Count - 1 - 2 * i)));
        return results;
    }
}

/// <summary>What a Tien len bot throws: the lowest sensible lead on an open table, else the suggestion; nothing means pass.</summary>
public static class TienLenBot
{
    public static List<Card> Choose(IReadOnlyList<Card> hand, IReadOnlyList<Card> challenge)
    {
        if (hand.Count == 0) return [];
        if (challenge.Count > 0) return TLMNSuggestion.best([.. hand], challenge, []);
        var sorted = hand.OrderBy(c => c, ClientTLUtil.CARD_COMPARATOR).ToList();
        var lowest = sorted[0];
        // the longest straight up from the lowest card, then all of its rank, else the card alone
        var run = new List<Card> { lowest };
        foreach (var card in sorted)
        {
            if (TLCardRankTranslator.getRankOrder(card) == TLCardRankTranslator.getRankOrder(run[^1]) + 1 && !CardsOutSet.isHeo(card))
                run.Add(card);
        }
        if (run.Count >= 3) return run;
        var same = sorted.Where(c => c.rank == lowest.rank).ToList();
        return CardsOutSet.type(same) == CardsOutType.UNCATEGORIZED ? [lowest] : same;
    }
}

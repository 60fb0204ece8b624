/*
 * Runs a hand of Tien len at a table, leaving every rule to a TienLenRound and turning its answers
 * into messages, turn clocks and a settlement. StartHand deals and opens the first turn. From then
 * on a move comes in through Play, or from the clock through TurnTimedOut, and the round either
 * refuses it or returns a ShedStep. Publish takes that step, ends the old turn, and then starts
 * the next one or finishes the hand. Round is set only while a hand is in play, and SendSnapshot
 * uses this to pick what a joiner is shown.
 */
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.TienLen;
using Sarn.Realtime;
using C2S = Sarn.Protocol.TienLen.TLDLCommand.ClientToServer;
using S2C = Sarn.Protocol.TienLen.TLDLCommand.ServerToClient;

namespace Sarn.Hall.Dealers.TienLen;

/// <summary>
/// The Tien len dealer of both kinds, every move checked by <see cref="TienLenRound"/>: "tlmn" pays by
/// finishing place; "tldl" ends at the first seat out and every other seat pays per card left.
/// </summary>
[DealerFor(2)]
[DealerFor(5)]
public sealed class TienLenDealer(HallTable table) : SheddingDealer<TienLenRound>(table), IConfigPart
{
    public static void AddTo(PB_ConfigGame config, HallOptions options) =>
        config.TlConfig = new PB_ConfigTL { TurnSeconds = GameTimings.TlTurn, FinishToRestartSeconds = GameTimings.TlRestart };

    /// <summary>"tldl": the hand ends at the first seat out and cards left are counted.</summary>
    public bool CountsCards => Table.Game.Code == GameKinds.Tldl.Code;

    /// <summary>Counting cards, all thirteen left pay twice: 26 stakes; by places, the last pays a stake per
    /// other seat.</summary>
    protected internal override long WorstLoss(int seats)
        => (long)Table.Stake * (CountsCards ? 2 * TienLenRound.CardsPerSeat : seats - 1);

    protected override int CardsPerSeat => TienLenRound.CardsPerSeat;

    protected override string RestartCommand => S2C.TL_RESTART;

    protected override void StartHand(Hand hand)
    {
        var round = DealRound((hands, lastWinner) => new TienLenRound(hands, CountsCards, lastWinner));
        // CardsOf reads the round that DealRound has just stored, so this loop must follow the
        // deal. Each seat is sent its own hand alone, in the round's sorted order.
        foreach (var seat in hand.Seats)
            Send(seat, S2C.TL_DEAL_CARDS_CMD, new PB_TLMN_DealCards { Cards = Code(CardsOf(seat)), NextPosition = round.First });
        StartTurn(SeatAt(round.First), TurnSeconds);
    }

    protected override bool Play(TableSeat seat, string command, ParamObject parameters)
    {
        // False means the command is not one of this game's; a refused move still returns true,
        // because it has been dealt with.
        if (command is not (C2S.USER_THROW_CARD_COMMAND or C2S.USER_GIVE_UP_COMMAND)) return false;
        if (PlayingRound(seat) is not { } round) return true;
        // Read before the move, since the round advances Current while applying it. When four
        // pairs cut in, the turn to end belongs to this seat and not to the thrower.
        var current = round.Current;
        ShedStep? step;
        string? refusal;
        // The round returns either a step or a refusal, which is why step! holds below. When
        // ReadCards gives null it has already refused the seat.
        if (command == C2S.USER_GIVE_UP_COMMAND) (step, refusal) = round.GiveUp(seat.Position);
        else if (ReadCards(seat, parameters) is { } cards) (step, refusal) = round.Throw(seat.Position, cards);
        else return true;
        if (refusal is not null) Refuse(seat, refusal);
        else Publish(round, current, step!);
        return true;
    }

    protected override void TurnTimedOut(TableSeat seat)
    {
        // TimeOut gives null once the turn has moved on or the hand is over, so a late clock
        // publishes nothing.
        if (Round is { } round && round.TimeOut(seat.Position) is { } step) Publish(round, seat.Position, step);
    }

    protected override BotMove? ChooseBotMove(TableSeat seat)
    {
        // On an open table Choose returns at least one card for a hand that has any, so an empty
        // choice arises only against a challenge, where passing is allowed.
        var cards = TienLenBot.Choose(CardsOf(seat), Round?.Challenge ?? []);
        return cards.Count == 0
            ? BotMove.Of(C2S.USER_GIVE_UP_COMMAND)
            : BotMove.Of(C2S.USER_THROW_CARD_COMMAND, new ParamObject(1).PutString("c", Code(cards)));
    }

    /// <summary>Tells the room about a move taken; <paramref name="current"/> held the turn before it.</summary>
    private void Publish(TienLenRound round, int? current, ShedStep step)
    {
        if (current is { } c) EndTurn(SeatAt(c));
        if (step.IsPass)
        {
            // A pass cannot end the hand, so Next is set here.
            SendToRoom(S2C.TL_GAVE_UP_CMD, new PB_TLMN_GiveUp { GiveUpPosition = step.Position, NewRound = step.NewRound, NextPosition = step.Next!.Value });
            StartTurn(SeatAt(step.Next.Value), TurnSeconds);
            return;
        }
        var message = new PB_TLMN_ThrowCards { ThrowCards = Code(step.Cards), ThrowPosition = step.Position };
        // The round ranks a seat as it goes out, so its place can be told before the hand is over.
        if (step.WentOut) message.FinishedHands.Add(new PB_TLMN_Hand { Position = step.Position, Rank = round.RankOf(step.Position) });
        if (step.Over)
        {
            message.Finish = Finish(round);
            SendToRoom(S2C.TL_THROWN_CARDS_CMD, message);
            RememberWinner(round.Out[0]);
            // With stake 100, four seats by place get +300, +100, -100 and -300; counting cards,
            // losers holding 5 and 13 pay 500 and 2600, and the winner gets 3100.
            FinishHand(Results(round.Settlement(Table.Stake)));
            return;
        }
        message.NewRound = step.NewRound;
        message.NextPosition = step.Next!.Value;
        SendToRoom(S2C.TL_THROWN_CARDS_CMD, message);
        StartTurn(SeatAt(step.Next.Value), TurnSeconds);
    }

    private static PB_TLMN_Finish Finish(TienLenRound round)
    {
        var finish = new PB_TLMN_Finish();
        foreach (var p in round.Positions)
            finish.Hands.Add(new PB_TLMN_Hand { Position = p, Rank = round.RankOf(p), Cards = Code(round.CardsOf(p)) });
        return finish;
    }

    protected override void SendSnapshot(TableSeat seat)
    {
        var state = new PB_TLMN_RoomState { RoomData = new PB_RoomData { RoomStakes = Table.Stake, OwnerPosition = -1 } };
        state.Positions.AddRange(Table.Seated.Select(s => s.ToPosition()));
        state.PendingPositions.AddRange(Table.Members.Where(s => s.Pending).Select(s => s.ToPosition()));
        if (Hand is not { } hand || Round is not { } round)
        {
            state.State = (int)(Table.Phase == TablePhase.Countdown ? TLMNRoomState.STARTING : TLMNRoomState.WAITING);
            Send(seat, S2C.ROOM_STATE_COMMAND, state);
            return;
        }
        state.State = (int)TLMNRoomState.PLAYING;
        // Others' hands are shown only as counts; the cards themselves go out below, to their own
        // holder.
        foreach (var s in hand.Seats)
            state.Players.Add(new PB_TLMN_Player { Position = s.ToPosition(), CardNum = CardsOf(s).Count, GiveUp = round.HasPassed(s.Position), Rank = round.RankOf(s.Position) });
        if (hand.Plays(seat)) state.OnHandCards = Code(CardsOf(seat));
        state.LastThrownCards = Code(round.Challenge);
        if (round.Current is { } current) state.Countdown = Countdown(SeatAt(current));
        Send(seat, S2C.ROOM_STATE_COMMAND, state);
    }
}

/*
 * Connects a table to the rules of a Sam hand: player commands, expired turns and bot choices
 * become calls on the round, which answers with a refusal text or a changed state. The deal gives
 * every seat a timer to announce or decline; an announcement, or the last decline, starts ordinary
 * turns with one seat to move. Throws and passes then meet in one publishing step, which tells the
 * room and either starts the next turn or settles the hand. The round is always changed first, and
 * timers and messages follow from its new state.
 */
using Sarn.Hall.Dealers.TienLen;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.Sam;
using Sarn.Realtime;
using C2S = Sarn.Protocol.Sam.SamCommand.ClientToServer;
using S2C = Sarn.Protocol.Sam.SamCommand.ServerToClient;

namespace Sarn.Hall.Dealers.Sam;

/// <summary>The Sam dealer: ten cards each, every move checked by <see cref="SamRound"/>.</summary>
[DealerFor(4)]
public sealed class SamDealer(HallTable table) : SheddingDealer<SamRound>(table), IConfigPart
{
    public static void AddTo(PB_ConfigGame config, HallOptions options) => config.SamConfig =
        new PB_ConfigSam { AnnounceSamSeconds = GameTimings.SamAnnounce, TurnSeconds = GameTimings.SamTurn, RestartSeconds = GameTimings.SamRestart };

    /// <summary>
    /// Read only for the countdown in a snapshot; the phase itself ends through the seats' own
    /// timers, started with the same length.
    /// </summary>
    private DateTimeOffset _announceEnds;

    protected override int CardsPerSeat => SamRound.CardsPerSeat;

    protected override string RestartCommand => S2C.SAM_RESTART;

    /// <summary>The seat that announced Sam; null for none.</summary>
    public TableSeat? Announcer => Round?.Announcer is { } p ? SeatAt(p) : null;

    protected override void StartHand(Hand hand)
    {
        DealRound((hands, lastWinner) => new SamRound(hands, lastWinner));
        _announceEnds = Table.Time.GetUtcNow().AddSeconds(GameTimings.SamAnnounce);
        foreach (var seat in hand.Seats)
            Send(seat, S2C.SAM_DEAL_CARDS, new PB_Sam_DealCards { Cards = Code(CardsOf(seat)) });
        // The announcement phase has no single seat to move, so all seats are timed at once, after
        // each has been sent its cards.
        foreach (var seat in hand.Seats) StartTurn(seat, GameTimings.SamAnnounce);
    }

    protected override bool Play(TableSeat seat, string command, ParamObject parameters)
    {
        // False means the command is not one of Sam's four. A refused move, or one that finds no
        // playing round, still returns true because it was handled here.
        if (command is not (C2S.SAM_GIVE_UP_CMD or C2S.SAM_THROW_CARD_CMD or C2S.SAM_ANOUNCE_SAM_CMD or C2S.SAM_CANCEL_ANOUNCE_SAM_CMD)) return false;
        if (PlayingRound(seat) is not { } round) return true;
        switch (command)
        {
            case C2S.SAM_ANOUNCE_SAM_CMD:
                Announce(round, seat);
                break;
            case C2S.SAM_CANCEL_ANOUNCE_SAM_CMD:
                Decline(round, seat);
                break;
            case C2S.SAM_GIVE_UP_CMD:
                Publish(round, seat, round.GiveUp(seat.Position));
                break;
            default:
                if (ReadCards(seat, parameters) is { } cards) Publish(round, seat, round.Throw(seat.Position, cards));
                break;
        }
        return true;
    }

    protected override void TurnTimedOut(TableSeat seat)
    {
        if (Round is not { } round) return;
        // Silence in the announcement phase counts as declining. Later, the round returns null
        // unless this seat is the one to move, so a stale timer changes nothing.
        if (round.Announcing) Decline(round, seat);
        else if (round.TimeOut(seat.Position) is { } step) Publish(round, seat, (step, null));
    }

    protected override BotMove? ChooseBotMove(TableSeat seat)
    {
        if (Round is not { } round) return null;
        if (round.Announcing)
            return BotMove.Of(SamBot.ShouldAnnounce(CardsOf(seat)) ? C2S.SAM_ANOUNCE_SAM_CMD : C2S.SAM_CANCEL_ANOUNCE_SAM_CMD);
        var cards = SamBot.Choose(CardsOf(seat), round.Challenge);
        // For a non-empty hand an open table always yields at least one card, so an empty choice
        // there means a challenge the bot will not beat.
        return cards.Count == 0
            ? BotMove.Of(C2S.SAM_GIVE_UP_CMD)
            : BotMove.Of(C2S.SAM_THROW_CARD_CMD, new ParamObject().PutString("c", Code(cards)));
    }

    /// <summary>All ten cards left, or a lost Sam: twenty stakes. Announcing Sam stakes twenty per other seat,
    /// held when announced.</summary>
    protected internal override long WorstLoss(int seats) => (long)Table.Stake * SamPayout.SamStakes;

    private void Announce(SamRound round, TableSeat seat)
    {
        // Covers the most a blocked Sam can cost: at stake 100 with four seats, 100 * 20 * 3 =
        // 6000. This is checked before the round changes, so a seat without the gold leaves the
        // phase open and can still decline.
        if (Hand is not { } hand || !hand.HoldAtLeast(seat, (long)Table.Stake * SamPayout.SamStakes * (hand.Seats.Count - 1)))
        {
            Refuse(seat, Texts.NotEnoughGold);
            return;
        }
        if (round.Announce(seat.Position) is { } refusal)
        {
            Refuse(seat, refusal);
            return;
        }
        // One announcement closes the phase for the whole table, so the turns of all seats end,
        // where a decline ends just its own.
        EndTurns();
        SendToRoom(S2C.SAM_ANNOUNCE_CMD, new PB_Sam_Announce { AnnouncePosition = seat.Position });
        StartTurn(seat, TurnSeconds);
    }

    private void Decline(SamRound round, TableSeat seat)
    {
        if (round.Decline(seat.Position) is { } refusal)
        {
            Refuse(seat, refusal);
            return;
        }
        EndTurn(seat);
        SendToRoom(S2C.SAM_CANCEL, new PB_Sam_Cancel { CancelPosition = seat.Position });
        // With four seats the first three declines stop here and the others keep their time; the
        // fourth clears Announcing, and the round's first seat leads.
        if (round.Announcing) return;
        SendToRoom(S2C.SAM_NEXT_CMD, new PB_Sam_FirstPlayer { FirstPosition = round.First });
        StartTurn(SeatAt(round.First), TurnSeconds);
    }

    /// <summary>Refuses the move or tells the room about it.</summary>
    private void Publish(SamRound round, TableSeat seat, (ShedStep? Step, string? Refusal) move)
    {
        if (move.Refusal is { } refusal)
        {
            Refuse(seat, refusal);
            return;
        }
        // Without a refusal there is a step: the round returns one or the other, and a timeout
        // passes its step with a null refusal.
        var step = move.Step!;
        EndTurn(seat);
        if (step.IsPass)
        {
            // A pass must name the next seat; the hand ends only through a throw.
            SendToRoom(S2C.SAM_GIVEUP_CMD, new PB_Sam_GiveUp { GiveUpPosition = step.Position, NewRound = step.NewRound, NextPosition = step.Next!.Value });
            StartTurn(SeatAt(step.Next.Value), TurnSeconds);
            return;
        }
        // The round has already applied the throw, so OneCard tells of the cards left after it.
        var message = new PB_Sam_ThrowCards { ThrowPosition = step.Position, ThrowCards = Code(step.Cards), OneCard = CardsOf(seat).Count == 1 };
        if (step.Over)
        {
            message.Finish = Finish(round);
            SendToRoom(S2C.SAM_THROWCARD_CMD, message);
            SendToRoom(S2C.SAM_FINISHED_CMD, Finish(round));
            // The deciding seat counts as winner even when it blocked a Sam and still holds cards.
            RememberWinner(step.Position);
            // Settlement throws unless the round is over. At stake 100 without a Sam, a loser with
            // three cards left pays 300 and one with all ten pays 2000.
            FinishHand(Results(round.Settlement(Table.Stake)));
            return;
        }
        message.NextPosition = step.Next!.Value;
        SendToRoom(S2C.SAM_THROWCARD_CMD, message);
        StartTurn(SeatAt(step.Next.Value), TurnSeconds);
    }

    /// <summary>
    /// Ranks are set when the round ends and read 0 before, so call this only for a finished round.
    /// </summary>
    private static PB_Sam_Finish Finish(SamRound round)
    {
        var finish = new PB_Sam_Finish();
        foreach (var p in round.Positions)
            finish.Hands.Add(new PB_Sam_Hand { Position = p, Cards = Code(round.CardsOf(p)), Rank = round.RankOf(p) });
        return finish;
    }

    protected override void SendSnapshot(TableSeat seat)
    {
        var state = new PB_Sam_RoomState { RoomData = new PB_RoomData { RoomStakes = Table.Stake, OwnerPosition = -1 } };
        state.Positions.AddRange(Table.Seated.Select(s => s.ToPosition()));
        state.PendingPositions.AddRange(Table.Members.Where(s => s.Pending).Select(s => s.ToPosition()));
        // Between hands the snapshot carries just the seats and whether a countdown runs.
        if (Hand is not { } hand || Round is not { } round)
        {
            state.State = (int)(Table.Phase == TablePhase.Countdown ? SamRoomState.STARTING : SamRoomState.WAITING);
            Send(seat, S2C.SAM_ROOM_STATE_CMD, state);
            return;
        }
        state.State = (int)SamRoomState.PLAYING;
        foreach (var s in hand.Seats)
            state.Players.Add(new PB_Sam_Player { Position = s.ToPosition(), CardNum = CardsOf(s).Count, GiveUp = round.HasPassed(s.Position), Rank = 0, OneCard = CardsOf(s).Count == 1 });
        // Only a seat in the hand gets cards, and only its own; about the others it learns counts.
        if (hand.Plays(seat)) state.OnHandCards = Code(CardsOf(seat));
        state.LastThrownCards = Code(round.Challenge);
        state.SamUser = round.Announcer ?? -1;
        // Rounded up and never negative: 4.2 seconds left is sent as 5, a passed deadline as 0.
        // Once the hand is over no seat is current and no countdown is set.
        if (round.Announcing)
            state.AnnounceSamCountdownSeconds = (int)Math.Ceiling(Math.Max(0, (_announceEnds - Table.Time.GetUtcNow()).TotalSeconds));
        else if (round.Current is { } current)
            state.Countdown = Countdown(SeatAt(current));
        Send(seat, S2C.SAM_ROOM_STATE_CMD, state);
    }
}

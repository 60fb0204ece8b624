/*
 * Connects a PhomRound, which holds the rules, to the table's clocks, messages and gold. Commands
 * from players and bots pass through Play, timeouts through TurnTimedOut, and both reach Draw,
 * Take, Discard, Reveal or LayOff. Each of these asks the round first, returns its refusal text if
 * there is one, and otherwise announces the move and calls NextTurn. NextTurn alone starts clocks,
 * and it decides whether play goes on, a lay-down is skipped or the hand is settled. _round is
 * null between hands, while _lastWinner carries over to pick the next first seat.
 */
using Sarn.Hall.Shell;
using Sarn.Protocol;
using Sarn.Protocol.Phom;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using C2S = Sarn.Protocol.Phom.PhomCommand.ClientToServer;
using S2C = Sarn.Protocol.Phom.PhomCommand.ServerToClient;

namespace Sarn.Hall.Dealers.Phom;

/// <summary>
/// The Phom dealer: 9 cards a seat and 10 to the first (the last winner, else the lowest seat), then draws or
/// takes, discards, lay-downs after the fourth discard and lay-offs, every move checked by <see cref="PhomRound"/>
/// with the meld solver. The hand ends after the last lay-down (or lay-off), or when the stock runs out; places
/// go by leftover points and pay the stake times the place (a seat without a meld pays four times, and every seat
/// pays four times to one whose whole hand melds on a draw or take, which ends the hand at once).
/// </summary>
[DealerFor(1)]
public sealed class PhomDealer(HallTable table) : GameDealer(table), IConfigPart
{
    public static void AddTo(PB_ConfigGame config, HallOptions options) => config.PhomConfig = new PB_ConfigPhom
    {
        PickOrTakeTurnSeconds = GameTimings.PhomPickOrTake,
        ThrowTurnSeconds = GameTimings.PhomThrow,
        RevealPhomTurnSeconds = GameTimings.PhomReveal,
        SendCardSeconds = GameTimings.PhomSendCard,
        RestartSeconds = GameTimings.PhomRestart,
    };

    /// <summary>Longest card text a request may carry (a hand holds at most ten cards).</summary>
    public const int MaxCardText = 13;

    /// <summary>Stake multiple paid by a seat that laid down no meld.</summary>
    public const int NoMeldMultiple = 4;

    /// <summary>
    /// State numbers that Snapshot writes: this one without a running round, the next one with it.
    /// </summary>
    private const int Waiting = 1;
    private const int Playing = 3;

    /// <summary>
    /// Set in StartHand and cleared in OnHandEnded; the methods that clocks and commands reach
    /// check it for null first.
    /// </summary>
    private PhomRound? _round;
    /// <summary>
    /// A position rather than a seat, and null until a first hand is settled. It is not cleared
    /// when a hand ends.
    /// </summary>
    private int? _lastWinner;

    /// <summary>The running hand's rules, for tests; null between hands.</summary>
    public PhomRound? Round => _round;

    protected override string RestartCommand => S2C.PH_RESTART;

    protected override void StartHand(Hand hand)
    {
        // A null _lastWinner, or a winner who is not in this hand, matches no seat, so the first
        // seat of the hand starts.
        var first = hand.Seats.FirstOrDefault(s => s.Position == _lastWinner) ?? hand.Seats[0];
        var deal = DealCards(9);
        var hands = deal.Hands.ToDictionary(h => h.Key.Position, h => h.Value);
        // The extra card comes off the stock before the round is built, so it cannot be drawn
        // again. A first seat that already holds ten gets none.
        if (hands[first.Position].Count < 10 && deal.Stock.Count > 0)
        {
            hands[first.Position].Add(deal.Stock[0]);
            deal.Stock.RemoveAt(0);
        }
        // The round copies each hand but keeps this stock list itself and removes cards from it as
        // they are drawn.
        _round = new PhomRound(hands, first.Position, deal.Stock);
        foreach (var member in Table.Members)
        {
            // Members outside the hand still learn who starts, but get an empty card text.
            var cards = hands.GetValueOrDefault(member.Position);
            Send(member, S2C.PH_DEAL_CARDS, new PB_Phom_DealCards
            {
                Cards = cards is not null && hand.Plays(member) ? Encode(cards) : "",
                FirstPosition = first.Position,
            });
        }
        NextTurn();
    }

    protected override bool Play(TableSeat seat, string command, ParamObject parameters)
    {
        // False only for commands that are not Phom moves; a refused move still counts as handled
        // and returns true.
        if (command is not (C2S.PHOM_PICK_CARD_CMD or C2S.PHOM_THROW_CARD_CMD or C2S.PHOM_TAKE_CARD_CMD or C2S.PHOM_REVEAL_PHOM_CMD or C2S.PHOM_SEND_CARDS_CMD))
            return false;
        // Checked before any card text is read. Whether it is this seat's turn is left to the
        // round, which refuses with its own text.
        if (_round is not { } round || Hand is not { } hand || !hand.Plays(seat) || round.Seat(seat.Position) is not { } state)
        {
            Refuse(seat, Texts.NotNow);
            return true;
        }
        List<Card> cards = [];
        // A draw names no card, so its parameters are not looked at.
        if (command != C2S.PHOM_PICK_CARD_CMD && !TryReadCards(parameters, out cards))
        {
            Refuse(seat, PhomTexts.BadCards);
            return true;
        }
        // Take and discard need exactly one card; an empty list gets the same refusal as a wrong
        // card. Reveal and lay-off pass the list on, since empty is a valid choice there.
        var refusal = command switch
        {
            C2S.PHOM_PICK_CARD_CMD => Draw(round, state),
            C2S.PHOM_TAKE_CARD_CMD => cards.Count == 1 ? Take(round, state, cards[0]) : PhomTexts.NotTheDiscard,
            C2S.PHOM_THROW_CARD_CMD => cards.Count == 1 ? Discard(round, state, cards[0]) : PhomTexts.CardNotHeld,
            C2S.PHOM_REVEAL_PHOM_CMD => Reveal(round, state, cards),
            _ => LayOff(round, state, cards),
        };
        if (refusal is not null) Refuse(seat, refusal);
        return true;
    }

    protected override void TurnTimedOut(TableSeat seat)
    {
        // A clock that fires for a seat no longer in turn must not play for the seat that is.
        if (_round is not { } round || round.Seat(seat.Position) is not { } state || round.Current != state) return;
        // With an empty stock the take must be possible, because NextTurn has already ended a hand
        // whose picker can neither draw nor take. That also means LastDiscard is not null here.
        var refusal = round.Phase switch
        {
            PhomPhase.Pick => round.Stock.Count > 0 ? Draw(round, state) : Take(round, state, round.LastDiscard!),
            PhomPhase.Throw => Discard(round, state, round.BestDiscard(state)),
            PhomPhase.Reveal => Reveal(round, state, round.BestReveal(state)),
            PhomPhase.Send => LayOff(round, state, []),
            _ => null,
        };
        // A refused move changes nothing and never reaches NextTurn, so no new clock would start;
        // cancelling keeps the table from hanging.
        if (refusal is not null)
        {
            Table.Log($"default play of {seat} refused: {refusal}");
            CancelHand();
        }
    }

    protected override BotMove? ChooseBotMove(TableSeat seat)
    {
        if (_round is not { } round || round.Seat(seat.Position) is not { } state || round.Current != state) return null;
        // A bot takes whenever the round allows it and draws otherwise. It lays down its best
        // melds but always declines to lay cards off, by sending an empty list.
        return round.Phase switch
        {
            PhomPhase.Pick when round.TakeCompletesMeld(state) => CardMove(C2S.PHOM_TAKE_CARD_CMD, [round.LastDiscard!]),
            PhomPhase.Pick => BotMove.Of(C2S.PHOM_PICK_CARD_CMD),
            PhomPhase.Throw => CardMove(C2S.PHOM_THROW_CARD_CMD, [round.BestDiscard(state)]),
            PhomPhase.Reveal => CardMove(C2S.PHOM_REVEAL_PHOM_CMD, round.BestReveal(state)),
            PhomPhase.Send => CardMove(C2S.PHOM_SEND_CARDS_CMD, []),
            _ => null,
        };
    }

    protected override void SendSnapshot(TableSeat seat) => Send(seat, S2C.PH_ROOM_STATE_CMD, Snapshot(seat));

    /// <summary>
    /// _lastWinner stays, since the next StartHand needs it.
    /// </summary>
    protected override void OnHandEnded() => _round = null;

    /// <summary>The room as <paramref name="viewer"/> may see it: only its own hand and lay-off cards.</summary>
    public PB_Phom_RoomState Snapshot(TableSeat viewer)
    {
        var state = new PB_Phom_RoomState { RoomData = new PB_RoomData { RoomStakes = Table.Stake } };
        state.PendingPositions.AddRange(Table.Members.Where(s => s.Pending).Select(s => s.ToPosition()));
        if (_round is not { } round || Hand is not { } hand)
        {
            state.State = Waiting;
            state.Positions.AddRange(Table.Seated.Select(s => s.ToPosition()));
            return state;
        }
        state.State = Playing;
        state.TurnType = (int)round.Phase;
        // Thrown, taken and melded cards are shown to all. Of the other hands only the card count
        // goes out.
        foreach (var seat in hand.Seats)
        {
            var side = round.Seat(seat.Position)!;
            var player = new PB_PhomPlayer
            {
                Position = seat.ToPosition(),
                ThrownCards = Encode(side.Thrown),
                TakenCards = Encode(side.Taken),
                NumOfCards = side.Hand.Count,
                OnHandCards = seat == viewer ? Encode(side.Hand) : "",
            };
            player.RevealedPhoms.AddRange(side.Melds.Select(ToMessage));
            state.Players.Add(player);
        }
        var current = hand.Seats.First(s => s.Position == round.Current.Position);
        state.CountDown = Countdown(current);
        // Only the seat in turn gets this list, as it would reveal cards from its hand to the
        // others.
        if (round.Phase == PhomPhase.Send && current == viewer)
            state.CanSendCards = Encode(round.SendableCards(round.Current));
        return state;
    }

    // ---- moves ----

    private string? Draw(PhomRound round, PhomSeatState state)
    {
        // Null means the move was played, even if it ended the hand; a text means nothing changed
        // and nothing was sent.
        if (round.Draw(state, out var card) is { } refusal) return refusal;
        // A draw that melds the whole hand finishes the round inside round.Draw, so the places are
        // already known and travel with the move.
        var finish = round.IsFinished ? FinishMessage(round) : null;
        foreach (var member in Table.Members)
        {
            // All learn who drew, but only the drawer sees the card.
            Send(member, S2C.PH_PICK_CARD, new PB_Phom_PickCard
            {
                PickCard = member.Position == state.Position ? Encode([card!]) : "",
                PickPosition = state.Position,
                Finish = finish,
            });
        }
        // Comes after the broadcast, because NextTurn may itself send further moves or the finish,
        // and clients need this move first.
        NextTurn();
        return null;
    }

    private string? Take(PhomRound round, PhomSeatState state, Card card)
    {
        // The round compares the card with its last discard by reference, so an equal card in
        // another instance is refused.
        if (round.Take(state, card) is { } refusal) return refusal;
        SendToRoom(S2C.PH_TAKE_CARD, new PB_Phom_TakeCard
        {
            TakePosition = state.Position,
            TakeCard = Encode([card]),
            Finish = round.IsFinished ? FinishMessage(round) : null,
        });
        NextTurn();
        return null;
    }

    private string? Discard(PhomRound round, PhomSeatState state, Card card)
    {
        if (round.Discard(state, card) is { } refusal) return refusal;
        // The round has already moved on, so these fields describe the next step. A seat's fourth
        // discard gives RevealTurn true and PickPosition -1; an earlier one gives false and the
        // next seat's position.
        SendToRoom(S2C.PH_THROW_CARD, new PB_Phom_ThrowCard
        {
            ThrowCard = Encode([card]),
            ThrowPosition = state.Position,
            RevealTurn = round.Phase == PhomPhase.Reveal,
            PickPosition = NextPicker(round),
        });
        NextTurn();
        return null;
    }

    private string? Reveal(PhomRound round, PhomSeatState state, IReadOnlyList<Card> cards)
    {
        if (round.Reveal(state, cards, out var melds) is { } refusal) return refusal;
        // The round enters the send phase only if the seat has a meld and a card that fits another
        // seat's meld; otherwise the turn has already passed on or the hand is over.
        var sending = round.Phase == PhomPhase.Send;
        var finish = round.IsFinished ? FinishMessage(round) : null;
        foreach (var member in Table.Members)
        {
            var message = new PB_Phom_Reveal
            {
                RevealPosition = state.Position,
                SendCardTurn = sending,
                SendCards = sending && member.Position == state.Position ? Encode(round.SendableCards(state)) : "",
                PickPosition = NextPicker(round),
                Finish = finish,
            };
            message.Phoms.AddRange(melds.Select(ToMessage));
            // Sent one by one because the sendable cards are still hidden in the hand and go only
            // to their holder.
            Send(member, S2C.PH_REVEAL_PHOMS, message);
        }
        NextTurn();
        return null;
    }

    private string? LayOff(PhomRound round, PhomSeatState state, IReadOnlyList<Card> cards)
    {
        if (round.LayOff(state, cards, out var layOffs) is { } refusal) return refusal;
        var message = new PB_Phom_SendCard
        {
            SendPosition = state.Position,
            PickPosition = NextPicker(round),
            Finish = round.IsFinished ? FinishMessage(round) : null,
        };
        // consecutive cards onto one meld travel together
        foreach (var layOff in layOffs)
        {
            // Only the newest entry is compared, which keeps the order of play. Two cards onto
            // meld 2, one onto meld 5 and one more onto meld 2 make three entries, not two.
            var last = message.SendCards.LastOrDefault();
            if (last is not null && last.ToPlayer == layOff.Owner && last.ToPhom == layOff.MeldId)
                last.Cards += Encode([layOff.Card]);
            else
                message.SendCards.Add(new PB_Phom_SendCardData { ToPlayer = layOff.Owner, ToPhom = layOff.MeldId, Cards = Encode([layOff.Card]) });
        }
        SendToRoom(S2C.PH_SEND_CARDS, message);
        NextTurn();
        return null;
    }

    // ---- turns and the finish ----

    /// <summary>Starts the next turn's clock, or ends the hand (all laid down, or the stock ran out).</summary>
    private void NextTurn()
    {
        // Called after every accepted move; does nothing once the hand is gone.
        if (_round is not { } round || Hand is not { } hand) return;
        EndTurns();
        // No player's move carries this finish, so it gets its own message. The other endings send
        // theirs inside the move that caused them.
        if (round.IsStuck)
        {
            round.EndOnEmptyStock();
            SendToRoom(S2C.PH_FINISHED, FinishMessage(round));
        }
        if (round.IsFinished)
        {
            Settle(round, hand);
            return;
        }
        var seat = hand.Seats.First(s => s.Position == round.Current.Position);
        // A seat holding taken cards is excluded, because the round refuses a reveal that leaves
        // them out. The Reveal call leads back into NextTurn, which starts the following seat's
        // clock or settles, so this call must return without starting one.
        if (round.Phase == PhomPhase.Reveal && round.BestReveal(round.Current).Count == 0 && round.Current.Taken.Count == 0)
        {
            // nothing melds: the seat lays down nothing at once
            Reveal(round, round.Current, []);
            return;
        }
        StartTurn(seat, round.Phase switch
        {
            PhomPhase.Pick => GameTimings.PhomPickOrTake,
            PhomPhase.Throw => GameTimings.PhomThrow,
            PhomPhase.Reveal => GameTimings.PhomReveal,
            _ => GameTimings.PhomSendCard,
        });
    }

    /// <summary>
    /// The seat due to pick after a move, or -1 when the next step is a lay-down, a lay-off or the
    /// end.
    /// </summary>
    private static int NextPicker(PhomRound round) => round.Phase == PhomPhase.Pick ? round.Current.Position : -1;

    /// <summary>No meld (or a hand another seat completes) pays four stakes.</summary>
    protected internal override long WorstLoss(int seats) => (long)Table.Stake * NoMeldMultiple;

    private void Settle(PhomRound round, Hand hand)
    {
        var places = round.Places();
        var stake = (long)Table.Stake;
        var results = new List<SeatResult>();
        long pot = 0;
        // The first place pays nothing and collects what the others pay, so the results add up to
        // zero.
        foreach (var place in places.Skip(1))
        {
            var seat = hand.Seats.First(s => s.Position == place.Seat.Position);
            // At a stake of 100 the second to fourth places owe 100, 200 and 300. A seat without a
            // meld owes 400 whatever its place, and so does everyone when one hand melded
            // completely.
            var owed = stake * (place.Rank == PhomRound.NoMeldRank || round.Complete is not null ? NoMeldMultiple : place.Place);
            // No seat pays more than it has: owing 400 with 250 gold pays 250, and the winner gets
            // that much less. The floor at zero keeps a negative balance from turning the payment
            // into a gain.
            var paid = Math.Min(owed, Math.Max(0, seat.Gold));
            pot += paid;
            results.Add(new SeatResult(seat, -paid));
        }
        var winner = hand.Seats.First(s => s.Position == places[0].Seat.Position);
        results.Add(new SeatResult(winner, pot));
        // Stored before FinishHand so that it is in place for the next deal.
        _lastWinner = winner.Position;
        FinishHand(results);
    }

    /// <summary>
    /// Only meant for a finished round, as it shows every seat's leftover cards. The players are
    /// listed in finishing order, winner first.
    /// </summary>
    private static PB_Phom_Finish FinishMessage(PhomRound round)
    {
        var finish = new PB_Phom_Finish();
        foreach (var place in round.Places())
        {
            var hand = new PB_Phom_FinishHand { Position = place.Seat.Position, Rank = place.Rank, OnHandCards = Encode(place.Seat.Hand) };
            hand.Phoms.AddRange(place.Seat.Melds.Select(ToMessage));
            finish.Players.Add(hand);
        }
        return finish;
    }

    // ---- wire ----

    private static PB_Phom ToMessage(PhomMeld meld) => new() { PhomId = meld.Id, Cards = Encode(meld.Cards) };

    private static string Encode(IReadOnlyList<Card> cards) => CardEncryptors.CHAR_CARD_ENCRYTOR.encode(cards);

    private static BotMove CardMove(string command, IReadOnlyList<Card> cards) =>
        BotMove.Of(command, new ParamObject().PutString(PhomCommand.CARDS_KEY, Encode(cards)));

    /// <summary>The card text under "c" (none is the empty list); false when it is no text, too long, names no card or repeats one.</summary>
    private static bool TryReadCards(ParamObject parameters, out List<Card> cards)
    {
        cards = [];
        // A missing key is a valid empty list, which lets a seat reveal nothing or decline a
        // lay-off.
        if (!parameters.TryGetValue(PhomCommand.CARDS_KEY, out var value)) return true;
        // The length is checked before decoding, so overlong text is never decoded.
        if (value is not string text || text.Length > MaxCardText) return false;
        try
        {
            cards = CardEncryptors.CHAR_CARD_ENCRYTOR.decode(text);
        }
        catch (KeyNotFoundException)
        {
            return false;
        }
        // Each card may be named once; a text naming the same card twice is rejected here, before
        // the round sees it.
        return cards.Distinct().Count() == cards.Count;
    }
}

/*
 * Runs a hand as one shared arranging phase instead of turns in order. A done command from a
 * player or bot goes through Play and Done, a timeout goes straight from TurnTimedOut, and both
 * end in Accept, which calls ShowResult once the last seat is done. ShowResult scores the hand and
 * schedules the end message and payment. A filled _dealt with a null _outcome marks the arranging
 * phase, and OnHandEnded empties the hand's fields so the next deal starts clean. _lastResult
 * outlives the hand, so snapshots can show it until SendRestart.
 */
using Sarn.Hall.Shell;
using Sarn.Protocol;
using Sarn.Protocol.MauBinh;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.MauBinh;
using C2S = Sarn.Protocol.MauBinh.MBCommand.ClientToServer;
using S2C = Sarn.Protocol.MauBinh.MBCommand.ServerToClient;

namespace Sarn.Hall.Dealers.MauBinh;

/// <summary>
/// The Mau binh dealer: 13 cards to each seat, every seat arranges at once within the play time ("6a" done,
/// "6b" undo, echoed to all as "6c"/"6b"), bots and silent seats get the best unfouled arrangement, then the
/// result "6d", the client's result sequence, "6e" and the settlement.
/// </summary>
[DealerFor(11)]
public sealed class MauBinhDealer(HallTable table) : GameDealer(table), IConfigPart
{
    /// <summary>The ready marks at the start countdown are the hall's option.</summary>
    public static void AddTo(PB_ConfigGame config, HallOptions options) => config.MbConfig =
        new PB_ConfigMauBinh { PlaySeconds = GameTimings.MbPlay, FinishToRestartSeconds = GameTimings.MbRestart, EnableReady = options.MauBinhReady };

    /// <summary>Seconds after the play time before silent seats are arranged for.</summary>
    public const int GraceSeconds = 2;

    /// <summary>
    /// Filled at the deal and kept as dealt, because Done checks every sent arrangement against it;
    /// arrangements go to _arranged instead.
    /// </summary>
    private readonly Dictionary<TableSeat, List<Card>> _dealt = [];
    /// <summary>
    /// Changes together with _done in Accept and Undone, so a seat is in both or in neither.
    /// </summary>
    private readonly Dictionary<TableSeat, List<Card>> _arranged = [];
    private readonly HashSet<TableSeat> _done = [];
    /// <summary>
    /// End of the visible play time, without the grace; only the snapshot countdown reads it.
    /// </summary>
    private DateTimeOffset _arrangeEnds;
    /// <summary>
    /// Null until ShowResult sets it, which closes the arranging phase to done, undo, timeouts and
    /// bots.
    /// </summary>
    private MBOutcome? _outcome;
    /// <summary>
    /// Copied from _outcome when the hand ends and dropped at the restart.
    /// </summary>
    private PB_MauBinh_Result? _lastResult;

    /// <summary>With the hall's Mau binh ready option, seats say ready during the start countdown and the deal
    /// comes once all are.</summary>
    public override bool ReadyDuringCountdown => Table.Options.MauBinhReady;

    protected override string RestartCommand => S2C.MB_RESTART_COMMAND;

    /// <summary>The dearest loss to each other seat (<see cref="MBScoring.MostChiLostToOneSeat"/> chi).</summary>
    protected internal override long WorstLoss(int seats) => (long)Table.Stake * MBScoring.MostChiLostToOneSeat * (seats - 1);

    /// <summary>Whether seats are still arranging in the running hand.</summary>
    public bool Arranging => Hand is not null && _outcome is null && _dealt.Count > 0;

    protected override void StartHand(Hand hand)
    {
        var deal = DealCards(MBUtil.HandSize);
        foreach (var (seat, cards) in deal.Hands) _dealt[seat] = cards;
        // Members without cards in this hand get an empty text, and each player gets only its own
        // cards.
        foreach (var member in Table.Members)
        {
            var text = _dealt.TryGetValue(member, out var cards) ? CardEncryptors.getCharCardEncryptor().encode(cards) : "";
            Send(member, S2C.MB_DEALCARDS_COMMAND, new ParamObject().PutString(MBCommand.PAYLOAD_KEY, text));
        }
        _arrangeEnds = Table.Time.GetUtcNow() + TimeSpan.FromSeconds(GameTimings.MbPlay);
        // All clocks run side by side. With a play time of 60 s the countdown reaches 0 at 60 and
        // seats time out at 62; a done sent in between still counts, since CanArrange does not
        // look at _arrangeEnds.
        foreach (var seat in hand.Seats) StartTurn(seat, GameTimings.MbPlay + GraceSeconds);
    }

    /// <summary>
    /// True means the command belongs to this game, even when the seat was refused or ignored.
    /// </summary>
    protected override bool Play(TableSeat seat, string command, ParamObject parameters)
    {
        switch (command)
        {
            case C2S.MB_DONE_COMMAND:
            case C2S.MB_ANNOUNCE_COMMAND:
                Done(seat, parameters);
                return true;
            case C2S.MB_UNDONE_COMMAND:
                Undone(seat);
                return true;
            default:
                return false;
        }
    }

    private void Done(TableSeat seat, ParamObject parameters)
    {
        // Must come first: it guarantees that _dealt has an entry for the seat, which the
        // permutation check below reads by index.
        if (!CanArrange(seat)) return;
        var text = ClientParams.Text(parameters, MBCommand.PAYLOAD_KEY, 64);
        if (text is null || text.Length < MBUtil.HandSize) return; // empty or short: ignored
        if (_done.Contains(seat)) return; // a repeat changes nothing
        List<Card> cards;
        try
        {
            cards = CardEncryptors.getCharCardEncryptor().decode(text);
        }
        catch (KeyNotFoundException)
        {
            Refuse(seat, Texts.BadPlay);
            return;
        }
        // Only the set of cards is compared. The order sent is kept as it is, because that order
        // is the arrangement to be scored.
        if (!IsPermutation(cards, _dealt[seat]))
        {
            Refuse(seat, Texts.BadPlay);
            return;
        }
        Accept(seat, cards);
    }

    private void Undone(TableSeat seat)
    {
        // An undo from a seat that is not done is dropped without a message. No new clock starts
        // here.
        if (!CanArrange(seat) || !_done.Remove(seat)) return;
        _arranged.Remove(seat);
        SendToRoom(S2C.MB_UNDONE_COMMAND, new ParamObject().PutByte(MBCommand.PAYLOAD_KEY, (byte)seat.Position));
    }

    private bool CanArrange(TableSeat seat)
    {
        // Without a hand the answer is "not now"; with a hand that this seat is not part of, it is
        // to wait for the next one.
        if (Hand is not { } hand || !hand.Plays(seat) || !_dealt.ContainsKey(seat))
        {
            Refuse(seat, Hand is null ? Texts.NotNow : Texts.WaitNextHand);
            return false;
        }
        // Reached after the result is out but before the hand has ended, when arrangements may no
        // longer change.
        if (!Arranging)
        {
            Refuse(seat, Texts.NotNow);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Callers must have checked that the hand is still arranging and the seat is not yet done. The
    /// broadcast names only the position, never the cards, and goes out before a result that this
    /// seat may trigger.
    /// </summary>
    private void Accept(TableSeat seat, List<Card> cards)
    {
        _arranged[seat] = cards;
        _done.Add(seat);
        SendToRoom(S2C.MB_DONE_COMMAND, new ParamObject().PutByte(MBCommand.PAYLOAD_KEY, (byte)seat.Position));
        if (Hand is { } hand && hand.Seats.All(_done.Contains)) ShowResult(hand);
    }

    /// <summary>
    /// Equal counts, no repeats and every card among the dealt ones together prove the same set.
    /// Thirteen cards with one sent twice have 12 distinct and fail, even though each was dealt.
    /// </summary>
    private static bool IsPermutation(List<Card> cards, List<Card> dealt) =>
        cards.Count == dealt.Count && cards.Distinct().Count() == cards.Count && cards.All(dealt.Contains);

    protected override void TurnTimedOut(TableSeat seat)
    {
        // The clock also fires for seats that are already done, so their own arrangement must be
        // left alone.
        if (!Arranging || _done.Contains(seat) || !_dealt.TryGetValue(seat, out var cards)) return;
        Accept(seat, MBArranger.Arrange(cards));
    }

    protected override BotMove? ChooseBotMove(TableSeat seat)
    {
        if (!Arranging || _done.Contains(seat) || !_dealt.TryGetValue(seat, out var cards)) return null;
        // A bot answers with the same encoded text as a client, so its move passes through all the
        // checks in Done.
        var text = CardEncryptors.getCharCardEncryptor().encode(MBArranger.Arrange(cards));
        return BotMove.Of(C2S.MB_DONE_COMMAND, new ParamObject().PutString(MBCommand.PAYLOAD_KEY, text));
    }

    private void ShowResult(Hand hand)
    {
        // Stops the remaining clocks before scoring. Every seat must have an entry in _arranged by
        // now, or the lookup below throws.
        EndTurns();
        _outcome = MBScoring.Score([.. hand.Seats.Select(s => new MBSeatHand(s.Position, _arranged[s]))]);
        SendToRoom(S2C.MB_RESULT_COMMAND, Pushes.Payload(_outcome.Result, MBCommand.PAYLOAD_KEY));
        // The client shows each phase with entries for 4 s after a first second; "6e" cuts it short.
        var sequence = TimeSpan.FromSeconds(1 + 4 * _outcome.Phases + 1);
        // The delayed callback holds its own reference because OnHandEnded sets the field to null.
        // Three phases give a wait of 1 + 12 + 1 = 14 s.
        var outcome = _outcome;
        After(sequence, () =>
        {
            SendToRoom(S2C.MB_END_COMMAND, new ParamObject());
            FinishHand(hand.Seats.Select(s => new SeatResult(s, (long)outcome.Chi[s.Position] * Table.Stake)));
        });
    }

    protected override void SendSnapshot(TableSeat seat)
    {
        var state = new PB_MauBinh_RoomState
        {
            RoomData = new PB_RoomData { RoomStakes = Table.Stake, OwnerPosition = -1, GameRule = 0 },
        };
        if (Hand is { } hand && _dealt.Count > 0)
        {
            state.Positions.AddRange(hand.Seats.Select(s => s.ToPosition()));
            // The viewer gets only its own cards, in its arranged order when done and in dealt
            // order otherwise.
            if (_dealt.TryGetValue(seat, out var cards))
                state.OnHandCards = CardEncryptors.getCharCardEncryptor().encode(_arranged.GetValueOrDefault(seat) ?? cards);
            if (_outcome is null)
            {
                state.State = (int)MBRoomState.PLAYING;
                // Rounded up, so 0.2 s left shows as 1, and held at 0 during the grace seconds.
                state.Countdown = (int)Math.Ceiling(Math.Max(0, (_arrangeEnds - Table.Time.GetUtcNow()).TotalSeconds));
            }
            else
            {
                state.State = (int)MBRoomState.ENDED;
                state.Result = _outcome.Result;
            }
        }
        else if (_lastResult is not null && Table.Phase == TablePhase.Finished)
        {
            // the others still see the hand's result until the restart
            state.State = (int)MBRoomState.ENDED;
            state.Result = _lastResult;
            state.Positions.AddRange(Table.Members.Select(s => s.ToPosition()));
        }
        else
        {
            state.State = (int)MBRoomState.WAITING;
            state.Positions.AddRange(Table.Members.Select(s => s.ToPosition()));
        }
        Send(seat, S2C.MB_ROOMSTATE_COMMAND, Pushes.Payload(state, MBCommand.PAYLOAD_KEY));
    }

    protected override void SendRestart(IReadOnlyList<TableSeat> members)
    {
        _lastResult = null;
        base.SendRestart(members);
    }

    protected override void OnHandEnded()
    {
        // Must be read before _outcome is cleared below. A hand that ends without a result leaves
        // null here, and later snapshots then show the waiting state.
        _lastResult = _outcome?.Result;
        _dealt.Clear();
        _arranged.Clear();
        _done.Clear();
        _outcome = null;
    }
}

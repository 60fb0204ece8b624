using Sarn.Hall.Dealers.TienLen;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Protocol.Sam;
using Sarn.Realtime;
using Sarn.Rules.Sam;
using C2S = Sarn.Protocol.Sam.SamCommand.ClientToServer;
using S2C = Sarn.Protocol.Sam.SamCommand.ServerToClient;

namespace Sarn.Hall.Dealers.Sam;

/// <summary>
/// The Sam dealer: ten cards each, an announcement phase (a seat that announces Sam leads and must go out
/// without anyone beating one of its plays), then plays and passes until a seat goes out.
/// </summary>
[DealerFor(4)]
public sealed class SamDealer(HallTable table) : SheddingDealer(table)
{
    public const int Draw = 1, SamWon = 10, Won = 12, Lost = 20, SamLost = 21, LostToSam = 22;

    private readonly HashSet<TableSeat> _declined = [];
    private bool _announcing;
    private DateTimeOffset _announceEnds;
    private TableSeat? _announcer;

    protected override int CardsPerSeat => 10;

    protected override string RestartCommand => S2C.SAM_RESTART;

    /// <summary>The seat that announced Sam; null for none.</summary>
    public TableSeat? Announcer => _announcer;

    protected override void StartHand(Hand hand)
    {
        DealHands();
        _declined.Clear();
        _announcer = null;
        _announcing = true;
        _announceEnds = Table.Time.GetUtcNow().AddSeconds(GameTimings.SamAnnounce);
        foreach (var seat in hand.Seats)
            Send(seat, S2C.SAM_DEAL_CARDS, new PB_Sam_DealCards { Cards = Code(CardsOf(seat)) });
        foreach (var seat in hand.Seats) StartTurn(seat, GameTimings.SamAnnounce);
    }

    protected override bool Play(TableSeat seat, string command, ParamObject parameters)
    {
        if (command is not (C2S.SAM_GIVE_UP_CMD or C2S.SAM_THROW_CARD_CMD or C2S.SAM_ANOUNCE_SAM_CMD or C2S.SAM_CANCEL_ANOUNCE_SAM_CMD)) return false;
        if (Hand is not { } hand || !hand.Plays(seat) || !StillPlaying(seat))
        {
            Refuse(seat, Texts.NotNow);
            return true;
        }
        switch (command)
        {
            case C2S.SAM_ANOUNCE_SAM_CMD:
                Announce(seat);
                break;
            case C2S.SAM_CANCEL_ANOUNCE_SAM_CMD:
                Decline(seat);
                break;
            case C2S.SAM_GIVE_UP_CMD:
                GiveUp(seat);
                break;
            default:
                Throw(seat, parameters);
                break;
        }
        return true;
    }

    protected override void TurnTimedOut(TableSeat seat)
    {
        if (_announcing)
        {
            Decline(seat);
            return;
        }
        if (Current != seat) return;
        if (Challenge.Count == 0) Apply(seat, LowestCard(seat));
        else GiveUp(seat);
    }

    protected override BotMove? ChooseBotMove(TableSeat seat)
    {
        if (_announcing)
            return BotMove.Of(SamBot.ShouldAnnounce(CardsOf(seat)) ? C2S.SAM_ANOUNCE_SAM_CMD : C2S.SAM_CANCEL_ANOUNCE_SAM_CMD);
        var cards = SamBot.Choose(CardsOf(seat), Challenge);
        return cards.Count == 0
            ? BotMove.Of(C2S.SAM_GIVE_UP_CMD)
            : BotMove.Of(C2S.SAM_THROW_CARD_CMD, new ParamObject().PutString("c", Code(cards)));
    }

    private void Announce(TableSeat seat)
    {
        if (!_announcing || _declined.Contains(seat))
        {
            Refuse(seat, Texts.NotNow);
            return;
        }
        _announcing = false;
        _announcer = seat;
        EndTurns();
        SendToRoom(S2C.SAM_ANNOUNCE_CMD, new PB_Sam_Announce { AnnouncePosition = seat.Position });
        BeginTurn(seat);
    }

    private void Decline(TableSeat seat)
    {
        if (!_announcing || !_declined.Add(seat))
        {
            Refuse(seat, Texts.NotNow);
            return;
        }
        EndTurn(seat);
        SendToRoom(S2C.SAM_CANCEL, new PB_Sam_Cancel { CancelPosition = seat.Position });
        if (_declined.Count < Hand!.Seats.Count) return;
        _announcing = false;
        var first = FirstPlayer(Hand);
        SendToRoom(S2C.SAM_NEXT_CMD, new PB_Sam_FirstPlayer { FirstPosition = first.Position });
        BeginTurn(first);
    }

    private void Throw(TableSeat seat, ParamObject parameters)
    {
        if (_announcing || Current != seat)
        {
            Refuse(seat, Texts.NotYourTurn);
            return;
        }
        var cards = ReadHeldCards(seat, parameters);
        if (cards is null) return;
        if (SamCardsOutSet.getSamCardsOut(cards) is null)
        {
            Refuse(seat, NotAPlay);
            return;
        }
        if (!SamPlayRule.Accepts(cards, Challenge))
        {
            Refuse(seat, TooWeak);
            return;
        }
        Apply(seat, cards);
    }

    private void Apply(TableSeat seat, List<Card> cards)
    {
        EndTurn(seat);
        var blocksSam = _announcer is { } announcer && announcer != seat;
        var wentOut = TakeThrow(seat, cards);
        var message = new PB_Sam_ThrowCards { ThrowPosition = seat.Position, ThrowCards = Code(cards), OneCard = CardsOf(seat).Count == 1 };
        if (blocksSam || wentOut)
        {
            var ranks = Ranks(seat, blocksSam);
            message.Finish = Finish(ranks);
            SendToRoom(S2C.SAM_THROWCARD_CMD, message);
            SendToRoom(S2C.SAM_FINISHED_CMD, Finish(ranks));
            RememberWinner(seat);
            FinishHand(SamPayout.Results(Hand!.Seats, Table.Stake, _announcer, seat, blocksSam, s => CardsOf(s).Count));
            return;
        }
        var (next, _) = AfterThrow(seat);
        message.NextPosition = next!.Position;
        SendToRoom(S2C.SAM_THROWCARD_CMD, message);
        BeginTurn(next);
    }

    private void GiveUp(TableSeat seat)
    {
        if (_announcing || Current != seat)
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
        SendToRoom(S2C.SAM_GIVEUP_CMD, new PB_Sam_GiveUp { GiveUpPosition = seat.Position, NewRound = newRound, NextPosition = next!.Position });
        BeginTurn(next);
    }

    private void BeginTurn(TableSeat seat)
    {
        Current = seat;
        StartTurn(seat, TurnSeconds);
    }

    /// <summary>The result code of every seat: the winner, or the announcer and whoever blocked it.</summary>
    private Dictionary<TableSeat, int> Ranks(TableSeat decider, bool blocksSam)
    {
        var ranks = new Dictionary<TableSeat, int>();
        foreach (var seat in Hand!.Seats)
        {
            ranks[seat] = (_announcer, blocksSam) switch
            {
                (null, _) => seat == decider ? Won : Lost,
                (_, false) => seat == decider ? SamWon : LostToSam,
                _ => seat == _announcer ? SamLost : seat == decider ? Won : Draw,
            };
        }
        return ranks;
    }

    private PB_Sam_Finish Finish(Dictionary<TableSeat, int> ranks)
    {
        var finish = new PB_Sam_Finish();
        foreach (var seat in Hand!.Seats)
            finish.Hands.Add(new PB_Sam_Hand { Position = seat.Position, Cards = Code(CardsOf(seat)), Rank = ranks[seat] });
        return finish;
    }

    protected override void SendSnapshot(TableSeat seat)
    {
        var state = new PB_Sam_RoomState { RoomData = new PB_RoomData { RoomStakes = Table.Stake, OwnerPosition = -1 } };
        state.Positions.AddRange(Table.Seated.Select(s => s.ToPosition()));
        state.PendingPositions.AddRange(Table.Members.Where(s => s.Pending).Select(s => s.ToPosition()));
        if (Hand is not { } hand)
        {
            state.State = (int)(Table.Phase == TablePhase.Countdown ? SamRoomState.STARTING : SamRoomState.WAITING);
            Send(seat, S2C.SAM_ROOM_STATE_CMD, state);
            return;
        }
        state.State = (int)SamRoomState.PLAYING;
        foreach (var s in hand.Seats)
            state.Players.Add(new PB_Sam_Player { Position = s.ToPosition(), CardNum = CardsOf(s).Count, GiveUp = HasPassed(s), Rank = 0, OneCard = CardsOf(s).Count == 1 });
        if (hand.Plays(seat)) state.OnHandCards = Code(CardsOf(seat));
        state.LastThrownCards = Code(Challenge);
        state.SamUser = _announcer?.Position ?? -1;
        if (_announcing)
            state.AnnounceSamCountdownSeconds = (int)Math.Ceiling(Math.Max(0, (_announceEnds - Table.Time.GetUtcNow()).TotalSeconds));
        else if (Current is { } current)
            state.Countdown = Countdown(current);
        Send(seat, S2C.SAM_ROOM_STATE_CMD, state);
    }

    protected override void OnHandEnded()
    {
        base.OnHandEnded();
        _declined.Clear();
        _announcing = false;
        _announcer = null;
    }
}

/// <summary>Gold of a Sam hand, in stakes; the results sum to zero.</summary>
public static class SamPayout
{
    public const int SamStakes = 20;

    /// <summary>
    /// No announcement: each loser pays a stake per card left (twice the ten for all ten) to the winner.
    /// Sam won: every other seat pays twenty stakes to the announcer. Sam blocked: the announcer pays twenty
    /// stakes per other seat to the blocker.
    /// </summary>
    public static List<SeatResult> Results(
        IReadOnlyList<TableSeat> seats, long stake, TableSeat? announcer, TableSeat decider, bool blocked, Func<TableSeat, int> cardsLeft)
    {
        var results = new List<SeatResult>();
        if (announcer is not null && blocked)
        {
            var owed = stake * SamStakes * (seats.Count - 1);
            results.Add(new SeatResult(announcer, -owed));
            results.Add(new SeatResult(decider, owed));
            return results;
        }
        long won = 0;
        foreach (var seat in seats.Where(s => s != decider))
        {
            var left = cardsLeft(seat);
            var owed = announcer is not null ? stake * SamStakes : stake * (left == 10 ? 20 : left);
            won += owed;
            results.Add(new SeatResult(seat, -owed));
        }
        results.Add(new SeatResult(decider, won));
        return results;
    }
}

/// <summary>What a Sam bot does: the weakest beating play, the lowest sensible lead, and Sam only on a very strong hand.</summary>
public static class SamBot
{
    public static List<Card> Choose(IReadOnlyList<Card> hand, IReadOnlyList<Card> challenge)
    {
        if (hand.Count == 0) return [];
        if (challenge.Count > 0) return SamSuggestion.best(hand, challenge, []);
        var order = new SamCardComparator();
        var lowestRank = hand.Select(c => c.rank).OrderBy(r => SamCardComparator.rankOrder[r]).First();
        var same = hand.Where(c => c.rank == lowestRank).ToList();
        return SamCardsOutSet.getSamCardsOut(same) is null ? [hand.OrderBy(c => c, order).First()] : same;
    }

    /// <summary>Sam on a hand of at most three groups that holds a two or a four of a kind.</summary>
    public static bool ShouldAnnounce(IReadOnlyList<Card> hand)
    {
        var groups = hand.GroupBy(c => c.rank).ToList();
        return groups.Count <= 3 && groups.Any(g => g.Key == Rank.DEUCE || g.Count() == 4);
    }
}

using Sarn.Hall.Dealers.TienLen;
using Sarn.Protocol;
using Sarn.Rules.Sam;

namespace Sarn.Hall.Dealers.Sam;

/// <summary>
/// The rules of one Sam hand: an announcement phase (a seat that announces Sam leads and must go out without
/// anyone beating one of its plays), then plays and passes until a seat goes out or Sam is blocked.
/// </summary>
public sealed class SamRound : SheddingRound
{
    public const int CardsPerSeat = 10;
    public const int Draw = 1, SamWon = 10, Won = 12, Lost = 20, SamLost = 21, LostToSam = 22;

    private readonly HashSet<int> _declined = [];
    private readonly Dictionary<int, int> _ranks = [];

    public SamRound(IReadOnlyDictionary<int, List<Card>> hands, int? lastWinner) : base(hands, lastWinner)
    {
    }

    /// <summary>Seats may still announce Sam; no one plays yet.</summary>
    public bool Announcing { get; private set; } = true;

    /// <summary>The seat that announced Sam; null for none.</summary>
    public int? Announcer { get; private set; }

    /// <summary>The seat that ended the hand: the one out, or the one that beat the announcer.</summary>
    public int? Decider { get; private set; }

    /// <summary>Sam was announced and a play of the announcer was beaten.</summary>
    public bool SamBlocked { get; private set; }

    /// <summary>The seat's result code once over; 0 before.</summary>
    public int RankOf(int position) => _ranks.GetValueOrDefault(position);

    /// <summary>The seat announces Sam: the phase ends and it leads.</summary>
    public string? Announce(int position)
    {
        if (IsOver || !StillPlaying(position) || !Announcing || _declined.Contains(position)) return Texts.NotNow;
        Announcing = false;
        Announcer = position;
        Current = position;
        return null;
    }

    /// <summary>The seat declines Sam; once every seat has, the phase ends and <see cref="SheddingRound.First"/> leads.</summary>
    public string? Decline(int position)
    {
        if (IsOver || !StillPlaying(position) || !Announcing || !_declined.Add(position)) return Texts.NotNow;
        if (_declined.Count < Positions.Count) return null;
        Announcing = false;
        Current = First;
        return null;
    }

    public (ShedStep? Step, string? Refusal) Throw(int position, IReadOnlyList<Card> cards)
    {
        if (IsOver || !StillPlaying(position)) return (null, Texts.NotNow);
        if (Announcing || Current != position) return (null, Texts.NotYourTurn);
        if (CheckHeld(position, cards) is { } refusal) return (null, refusal);
        if (SamCardsOutSet.getSamCardsOut(cards) is null) return (null, NotAPlay);
        if (!SamPlayRule.Accepts(cards, Challenge)) return (null, TooWeak);
        return (Apply(position, cards), null);
    }

    public (ShedStep? Step, string? Refusal) GiveUp(int position)
        => Announcing && StillPlaying(position) && !IsOver ? (null, Texts.NotYourTurn) : Pass(position);

    /// <summary>The seat's turn ran out while playing: it leads its lowest card on an open table, else passes.</summary>
    public ShedStep? TimeOut(int position)
    {
        if (IsOver || Announcing || Current != position) return null;
        return Challenge.Count == 0 ? Apply(position, LowestCard(position)) : Pass(position).Step;
    }

    /// <summary>Gold per position, in the hand's stake; sums to zero. Only once over.</summary>
    public List<(int Position, long Delta)> Settlement(long stake)
    {
        if (!IsOver) throw new InvalidOperationException("the hand is not over");
        return SamPayout.Results(Positions, stake, Announcer, Decider!.Value, SamBlocked, p => CardsOf(p).Count);
    }

    private ShedStep Apply(int position, IReadOnlyList<Card> cards)
    {
        var blocksSam = Announcer is { } announcer && announcer != position;
        var wentOut = TakeThrow(position, cards);
        var thrown = Challenge;
        if (!blocksSam && !wentOut)
        {
            var (next, newRound) = AfterThrow(position);
            Current = next;
            return new ShedStep(position, thrown, false, next, newRound, false);
        }
        IsOver = true;
        Current = null;
        Decider = position;
        SamBlocked = blocksSam;
        foreach (var p in Positions)
        {
            _ranks[p] = (Announcer, blocksSam) switch
            {
                (null, _) => p == position ? Won : Lost,
                (_, false) => p == position ? SamWon : LostToSam,
                _ => p == Announcer ? SamLost : p == position ? Won : Draw,
            };
        }
        return new ShedStep(position, thrown, wentOut, null, false, true);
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
    public static List<(int Position, long Delta)> Results(
        IReadOnlyList<int> positions, long stake, int? announcer, int decider, bool blocked, Func<int, int> cardsLeft)
    {
        var results = new List<(int, long)>();
        if (announcer is { } samSeat && blocked)
        {
            var owed = stake * SamStakes * (positions.Count - 1);
            results.Add((samSeat, -owed));
            results.Add((decider, owed));
            return results;
        }
        long won = 0;
        foreach (var position in positions.Where(p => p != decider))
        {
            var left = cardsLeft(position);
            var owed = announcer is not null ? stake * SamStakes : stake * (left == SamRound.CardsPerSeat ? 2 * SamRound.CardsPerSeat : left);
            won += owed;
            results.Add((position, -owed));
        }
        results.Add((decider, won));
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

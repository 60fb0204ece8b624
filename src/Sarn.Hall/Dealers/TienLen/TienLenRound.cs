using Sarn.Protocol;
using Sarn.Rules.TienLen;

namespace Sarn.Hall.Dealers.TienLen;

/// <summary>
/// The rules of one Tien len hand of either kind: "tlmn" plays until one seat still holds cards and ranks
/// every seat by finishing place; "tldl" ends at the first seat out and ranks the others by cards left.
/// </summary>
public sealed class TienLenRound : SheddingRound
{
    public const int CardsPerSeat = 13;
    public const int FirstPlace = 1, LastPlace = 4, Lost = 6, LostUntouched = 7;

    private readonly Dictionary<int, int> _ranks = [];

    public TienLenRound(IReadOnlyDictionary<int, List<Card>> hands, bool countsCards, int? lastWinner)
        : base(hands, lastWinner)
    {
        CountsCards = countsCards;
        Current = First;
    }

    /// <summary>"tldl": the hand ends at the first seat out and cards left are counted.</summary>
    public bool CountsCards { get; }

    /// <summary>The seat's place: its finishing order once out, the final rank once over; 0 before.</summary>
    public int RankOf(int position) => _ranks.GetValueOrDefault(position);

    /// <summary>
    /// A throw. The seat whose turn runs must beat the cards on the table; out of turn only four consecutive
    /// pairs are taken, from a seat that passed, on the plays they may answer.
    /// </summary>
    public (ShedStep? Step, string? Refusal) Throw(int position, IReadOnlyList<Card> cards)
    {
        if (CheckHeld(position, cards) is { } refusal) return (null, refusal);
        var type = CardsOutSet.type(cards);
        if (type == CardsOutType.UNCATEGORIZED) return (null, NotAPlay);
        if (Current != position)
        {
            var cutsIn = HasPassed(position) && Challenge.Count > 0
                && type == CardsOutType.FOUR_STRAIGHT_COUPLE
                && TLPlayRule.FourPairsMayAnswer(Challenge)
                && TLPlayRule.Accepts(cards, Challenge);
            if (!cutsIn) return (null, Texts.NotYourTurn);
        }
        else if (!TLPlayRule.Accepts(cards, Challenge))
        {
            return (null, TooWeak);
        }
        return (Apply(position, cards), null);
    }

    public (ShedStep? Step, string? Refusal) GiveUp(int position) => Pass(position);

    /// <summary>The seat's turn ran out: it leads its lowest card on an open table, else passes; null when not its turn.</summary>
    public ShedStep? TimeOut(int position)
    {
        if (IsOver || Current != position) return null;
        return Challenge.Count == 0 ? Apply(position, LowestCard(position)) : Pass(position).Step;
    }

    /// <summary>Gold per position, in the hand's stake; sums to zero. Only once over.</summary>
    public List<(int Position, long Delta)> Settlement(long stake)
    {
        if (!IsOver) throw new InvalidOperationException("the hand is not over");
        return TienLenPayout.Results(Positions, stake, CountsCards, RankOf, p => CardsOf(p).Count);
    }

    private int Playing()
    {
        var playing = 0;
        for (var i = 0; i < Positions.Count; i++)
            if (StillPlaying(Positions[i])) playing++;
        return playing;
    }

    private ShedStep Apply(int position, IReadOnlyList<Card> cards)
    {
        var wentOut = TakeThrow(position, cards);
        var thrown = Challenge;
        if (wentOut) _ranks[position] = Out.Count;
        if (CountsCards ? Out.Count > 0 : Playing() <= 1)
        {
            foreach (var p in Positions)
                if (StillPlaying(p)) _ranks[p] = CountsCards ? (CardsOf(p).Count == CardsPerSeat ? LostUntouched : Lost) : LastPlace;
            IsOver = true;
            Current = null;
            return new ShedStep(position, thrown, wentOut, null, false, true);
        }
        var (next, newRound) = AfterThrow(position);
        Current = next;
        return new ShedStep(position, thrown, wentOut, next, newRound, false);
    }
}

/// <summary>Gold of a Tien len hand, in stake multiples; the results sum to zero.</summary>
public static class TienLenPayout
{
    /// <summary>
    /// "tlmn": by place among n seats, (n - 1 - 2 * index) stakes for the 0-based place index: the first takes
    /// n - 1, the last pays n - 1;
    /// "tldl": every loser pays a stake per card left (double for all thirteen) to the seat out first.
    /// </summary>
    public static List<(int Position, long Delta)> Results(IReadOnlyList<int> positions, long stake, bool countsCards, Func<int, int> rank, Func<int, int> cardsLeft)
    {
        var results = new List<(int, long)>();
        if (countsCards)
        {
            long won = 0;
            int? winner = null;
            foreach (var position in positions)
            {
                if (rank(position) == TienLenRound.FirstPlace)
                {
                    winner = position;
                    continue;
                }
                var left = cardsLeft(position);
                var owed = stake * (left == TienLenRound.CardsPerSeat ? 2 * TienLenRound.CardsPerSeat : left);
                won += owed;
                results.Add((position, -owed));
            }
            if (winner is { } w) results.Add((w, won));
            return results;
        }
        var places = positions.OrderBy(rank).ToList();
        for (var i = 0; i < places.Count; i++)
            results.Add((places[i], stake * (places.Count - 1 - 2 * i)));
        return results;
    }
}

/// <summary>What a Tien len bot throws: the lowest sensible lead on an open table, else the suggestion; nothing means pass.</summary>
public static class TienLenBot
{
    // the copy of the hand the suggestion sorts, one per thread (a choice runs to its end on its thread)
    [ThreadStatic] private static List<Card>? t_hand;

    public static List<Card> Choose(IReadOnlyList<Card> hand, IReadOnlyList<Card> challenge)
    {
        if (hand.Count == 0) return [];
        if (challenge.Count > 0)
        {
            var copy = t_hand ??= new List<Card>(TienLenRound.CardsPerSeat);
            copy.Clear();
            copy.AddRange(hand);
            return TLMNSuggestion.best(copy, challenge, []);
        }
        var sorted = InCardOrder(hand);
        var lowest = sorted[0];
        // the longest straight up from the lowest card, then all of its rank, else the card alone
        var run = new List<Card>(sorted.Count) { lowest };
        for (var i = 1; i < sorted.Count; i++)
        {
            var card = sorted[i];
            if (TLCardRankTranslator.getRankOrder(card) == TLCardRankTranslator.getRankOrder(run[^1]) + 1 && !CardsOutSet.isHeo(card))
                run.Add(card);
        }
        if (run.Count >= 3) return run;
        var same = new List<Card>(4);
        for (var i = 0; i < sorted.Count && sorted[i].rank == lowest.rank; i++) same.Add(sorted[i]);
        return CardsOutSet.type(same) == CardsOutType.UNCATEGORIZED ? [lowest] : same;
    }

    // the round keeps each hand in card order already
    private static IReadOnlyList<Card> InCardOrder(IReadOnlyList<Card> hand)
    {
        for (var i = 1; i < hand.Count; i++)
        {
            if (ClientTLUtil.CARD_COMPARATOR.Compare(hand[i - 1], hand[i]) > 0)
            {
                var sorted = new List<Card>(hand);
                TLUtils.CardSort(sorted);
                return sorted;
            }
        }
        return hand;
    }
}

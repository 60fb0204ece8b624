using System.Numerics;
using System.Runtime.InteropServices;
using Sarn.Protocol;

namespace Sarn.Rules.TienLen;

/// <summary>
/// Looks into the player's own Tien len hand: can anything beat the cards on the table, and which play to raise.
/// <see cref="IsFold"/> and <see cref="best"/> rank-sort the hand they are given in place.
/// </summary>
/// <remarks>
/// A candidate is a set of hand positions in one 64-bit mask. Each search step builds only the sets of its kind
/// (one card per rank of a run, distinct cards of one rank, pairs of neighbouring ranks) and hands them on in
/// ascending mask order, which is the order in which every subset of that size of the hand would have been tried.
/// </remarks>
public static class TLMNSuggestion
{
    public static readonly TLCardsOutComparator cardsOutComparator = new(true);

    /// <summary>The longest hand searched; a longer list (only possible with repeated cards) has no candidate.</summary>
    public const int MaxHandCards = 64;

    private const int Ranks = 13;
    private const int TwoIndex = 12;

    /// <summary>True when the hand cannot beat the challenge (also for a missing hand or an empty table).</summary>
    public static bool IsFold(List<Card>? cards, IReadOnlyList<Card>? challenge)
    {
        if (cards is null || cards.Count == 0 || challenge is null || challenge.Count == 0)
        {
            return true;
        }
        TLUtils.RankSort(cards);
        return CardsOutSet.type(challenge) == CardsOutType.UNCATEGORIZED || !IsFindCard(cards, challenge);
    }

    /// <summary>
    /// The play to suggest: the largest candidate holding every picked card, the first found among equals;
    /// empty when there is none.
    /// </summary>
    public static List<Card> best(List<Card>? cards, IReadOnlyList<Card>? challenge, IReadOnlyCollection<Card> picks)
    {
        ArgumentNullException.ThrowIfNull(picks);
        if (cards is null || cards.Count == 0 || challenge is null || challenge.Count == 0)
        {
            return [];
        }
        TLUtils.RankSort(cards);
        if (CardsOutSet.type(challenge) == CardsOutType.UNCATEGORIZED || cards.Count > MaxHandCards)
        {
            return [];
        }
        // each pick as the positions that hold it: a candidate holds the pick when it takes one of them
        Span<ulong> pickPositions = stackalloc ulong[MaxHandCards];
        var distinctPicks = 0;
        if (picks.Count > 0)
        {
            foreach (var pick in picks)
            {
                var at = PositionsOf(cards, pick);
                if (at == 0)
                {
                    return [];
                }
                if (!pickPositions[..distinctPicks].Contains(at))
                {
                    pickPositions[distinctPicks++] = at;
                }
            }
        }
        var found = new Found(stopAtFirst: false) { Picks = pickPositions[..distinctPicks] };
        Search(cards, challenge, ref found);
        return found.BestSize == 0 ? [] : CardsAt(CollectionsMarshal.AsSpan(cards), found.Best);
    }

    /// <summary>The candidate plays of a rank-sorted hand against the challenge, in the order found.</summary>
    public static List<List<Card>> findAllCard(List<Card> cards, IReadOnlyList<Card> challenge)
    {
        var found = new Found(stopAtFirst: false) { All = [] };
        Search(cards, challenge, ref found);
        return found.All!;
    }

    /// <summary>True when <see cref="findAllCard"/> would find a candidate; stops at the first.</summary>
    public static bool IsFindCard(List<Card> cards, IReadOnlyList<Card> challenge)
    {
        var found = new Found(stopAtFirst: true);
        Search(cards, challenge, ref found);
        return found.Count > 0;
    }

    /// <summary>With more than ten cards, keeps (in place) only those whose rank lies in a run of three ranks or more.</summary>
    public static List<Card> _FilterCard(List<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count <= 10)
        {
            return cards;
        }
        var orders = cards.Select(TLCardRankTranslator.getRankOrder).Distinct().ToList();
        var runs = ListUtil.ConsecutiveSequences(orders, 3);
        if (runs.Count > 0)
        {
            cards.RemoveAll(card => !runs.Any(run => run.Contains(TLCardRankTranslator.getRankOrder(card))));
        }
        return cards;
    }

    private static void Search(List<Card> hand, IReadOnlyList<Card> challenge, ref Found found)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(challenge);
        var d = CardsOutSet.type(challenge);
        if (d == CardsOutType.UNCATEGORIZED)
        {
            return;
        }
        if (d == CardsOutType.HEO)
        {
            SearchAgainstTwo(hand, Strength(challenge[0]), ref found);
            return;
        }
        var sameRanks = d is not (CardsOutType.SINGLE or CardsOutType.STRAIGHT);
        if (sameRanks)
        {
            TLUtils.RankSort(hand);
        }
        if (hand.Count > MaxHandCards)
        {
            return;
        }
        var cards = CollectionsMarshal.AsSpan(hand);
        Span<ulong> byRank = stackalloc ulong[Ranks];
        PositionsByRank(cards, byRank);
        var top = Strength(TLUtils.getHighestCard(challenge));
        var masks = MaskBuffer.ForThisThread();
        // the plays of the challenge's kind that beat it
        switch (d)
        {
            case CardsOutType.SINGLE:
                for (var i = 0; i < cards.Length; i++)
                {
                    if (CardsOutSet.isHeo(cards[i]) || Strength(cards[i]) > top)
                    {
                        masks.Add(1UL << i);
                    }
                }
                break;
            case CardsOutType.COUPLE or CardsOutType.COUPLE_HEO or CardsOutType.TRIPLE:
                for (var r = 0; r < Ranks; r++)
                {
                    // a pair of twos is the stronger kind against a pair; against a pair of twos only twos are the kind
                    if (d == CardsOutType.COUPLE_HEO && r != TwoIndex)
                    {
                        continue;
                    }
                    var beatsAlways = d == CardsOutType.COUPLE && r == TwoIndex;
                    SameRank(cards, byRank[r], challenge.Count, 0, 0, beatsAlways ? int.MinValue : top, ref masks);
                }
                break;
            case CardsOutType.QUADRO:
                Quads(cards, byRank, top, ref masks);
                break;
            case CardsOutType.STRAIGHT:
                for (var start = 0; start + challenge.Count <= TwoIndex; start++)
                {
                    Straight(cards, byRank, start, challenge.Count, 0, top, ref masks);
                }
                break;
            default: // three, four or five consecutive pairs
                PairRuns(cards, byRank, challenge.Count / 2, top, ref masks);
                break;
        }
        if (Emit(cards, ref masks, ref found))
        {
            return;
        }
        // the stronger kinds that beat a pair of twos, a four of a kind or three pairs, no beat test
        if (d is not (CardsOutType.QUADRO or CardsOutType.COUPLE_HEO or CardsOutType.THREE_STRAIGHT_COUPLE))
        {
            return;
        }
        if (d != CardsOutType.QUADRO)
        {
            Quads(cards, byRank, int.MinValue, ref masks);
            if (Emit(cards, ref masks, ref found))
            {
                return;
            }
        }
        for (var pairs = 4; pairs <= 5; pairs++)
        {
            PairRuns(cards, byRank, pairs, int.MinValue, ref masks);
            if (Emit(cards, ref masks, ref found))
            {
                return;
            }
        }
    }

    // Against a single two: a higher two, then four of a kind, five, four and three consecutive pairs; past the
    // four of a kind the search ends once four candidates are found.
    private static void SearchAgainstTwo(List<Card> hand, int top, ref Found found)
    {
        if (hand.Count > MaxHandCards)
        {
            TLUtils.RankSort(hand);
            return;
        }
        var cards = CollectionsMarshal.AsSpan(hand);
        for (var i = 0; i < cards.Length; i++)
        {
            if (CardsOutSet.isHeo(cards[i]) && Strength(cards[i]) > top && found.Add(cards, 1UL << i))
            {
                return;
            }
        }
        TLUtils.RankSort(hand);
        Span<ulong> byRank = stackalloc ulong[Ranks];
        PositionsByRank(cards, byRank);
        var masks = MaskBuffer.ForThisThread();
        Quads(cards, byRank, int.MinValue, ref masks);
        if (Emit(cards, ref masks, ref found))
        {
            return;
        }
        for (var pairs = 5; pairs >= 3; pairs--)
        {
            PairRuns(cards, byRank, pairs, int.MinValue, ref masks);
            if (Emit(cards, ref masks, ref found) || found.Count >= 4)
            {
                return;
            }
        }
    }

    /// <summary>Hands the step's sets on in ascending mask order and empties the buffer; true when the search should end.</summary>
    private static bool Emit(ReadOnlySpan<Card> cards, ref MaskBuffer masks, ref Found found)
    {
        var sets = masks.Items;
        sets.Sort();
        foreach (var set in sets)
        {
            if (found.Add(cards, set))
            {
                return true;
            }
        }
        masks.Clear();
        return false;
    }

    /// <summary>Rank order then suit order in one number: a higher card has a larger strength.</summary>
    private static int Strength(Card card) => (TLCardRankTranslator.getRankOrder(card) << 3) | TLSuitComparator.Order(card.suit);

    /// <summary>Ranks three to ace at 0 to 11, the two at 12.</summary>
    private static int RankIndex(Card card)
    {
        var order = TLCardRankTranslator.getRankOrder(card);
        return order == TLCardRankTranslator.MAX_RANK ? TwoIndex : order - TLCardRankTranslator.MIN_RANK;
    }

    private static void PositionsByRank(ReadOnlySpan<Card> cards, Span<ulong> byRank)
    {
        byRank.Clear();
        for (var i = 0; i < cards.Length; i++)
        {
            byRank[RankIndex(cards[i])] |= 1UL << i;
        }
    }

    private static ulong PositionsOf(List<Card> cards, Card card)
    {
        var at = 0UL;
        for (var i = 0; i < cards.Count; i++)
        {
            if (ReferenceEquals(cards[i], card))
            {
                at |= 1UL << i;
            }
        }
        return at;
    }

    private static List<Card> CardsAt(ReadOnlySpan<Card> cards, ulong mask)
    {
        var list = new List<Card>(BitOperations.PopCount(mask));
        for (var bits = mask; bits != 0; bits &= bits - 1)
        {
            list.Add(cards[BitOperations.TrailingZeroCount(bits)]);
        }
        return list;
    }

    /// <summary>
    /// Every set of <paramref name="size"/> distinct cards among the positions <paramref name="from"/> (one rank),
    /// added to what was chosen, whose highest card is stronger than <paramref name="top"/>.
    /// </summary>
    private static void SameRank(ReadOnlySpan<Card> cards, ulong from, int size, ulong chosen, int suits, int top, ref MaskBuffer masks)
    {
        if (size == 0)
        {
            if (HighestStrength(cards, chosen) > top)
            {
                masks.Add(chosen);
            }
            return;
        }
        for (var bits = from; BitOperations.PopCount(bits) >= size; bits &= bits - 1)
        {
            var i = BitOperations.TrailingZeroCount(bits);
            var suit = 1 << TLSuitComparator.Order(cards[i].suit);
            if ((suits & suit) == 0)
            {
                SameRank(cards, bits & (bits - 1), size - 1, chosen | (1UL << i), suits | suit, top, ref masks);
            }
        }
    }

    /// <summary>The four of a kinds: four neighbouring cards of one rank (the hand rank-sorted), all distinct.</summary>
    private static void Quads(ReadOnlySpan<Card> cards, ReadOnlySpan<ulong> byRank, int top, ref MaskBuffer masks)
    {
        foreach (var positions in byRank)
        {
            if (BitOperations.PopCount(positions) < 4)
            {
                continue;
            }
            for (var bits = positions; BitOperations.PopCount(bits) >= 4; bits &= bits - 1)
            {
                // the first four positions left: this rank's cards stand together in a sorted hand
                var window = 0UL;
                var rest = bits;
                var suits = 0;
                for (var k = 0; k < 4; k++)
                {
                    var i = BitOperations.TrailingZeroCount(rest);
                    suits |= 1 << TLSuitComparator.Order(cards[i].suit);
                    window |= 1UL << i;
                    rest &= rest - 1;
                }
                if (BitOperations.PopCount((uint)suits) == 4 && HighestStrength(cards, window) > top)
                {
                    masks.Add(window);
                }
            }
        }
    }

    /// <summary>One card of each rank from <paramref name="rank"/> on for <paramref name="length"/> ranks, highest above <paramref name="top"/>.</summary>
    private static void Straight(ReadOnlySpan<Card> cards, ReadOnlySpan<ulong> byRank, int rank, int length, ulong chosen, int top, ref MaskBuffer masks)
    {
        if (length == 0)
        {
            if (HighestStrength(cards, chosen) > top)
            {
                masks.Add(chosen);
            }
            return;
        }
        for (var bits = byRank[rank]; bits != 0; bits &= bits - 1)
        {
            Straight(cards, byRank, rank + 1, length - 1, chosen | (1UL << BitOperations.TrailingZeroCount(bits)), top, ref masks);
        }
    }

    /// <summary>Every run of that many consecutive pairs (three to ace), highest card above <paramref name="top"/>.</summary>
    private static void PairRuns(ReadOnlySpan<Card> cards, ReadOnlySpan<ulong> byRank, int pairs, int top, ref MaskBuffer masks)
    {
        for (var start = 0; start + pairs <= TwoIndex; start++)
        {
            var possible = true;
            for (var r = start; r < start + pairs && possible; r++)
            {
                possible = BitOperations.PopCount(byRank[r]) >= 2;
            }
            if (possible)
            {
                PairRun(cards, byRank, start, pairs, 0, top, ref masks);
            }
        }
    }

    private static void PairRun(ReadOnlySpan<Card> cards, ReadOnlySpan<ulong> byRank, int rank, int pairs, ulong chosen, int top, ref MaskBuffer masks)
    {
        if (pairs == 0)
        {
            if (HighestStrength(cards, chosen) > top)
            {
                masks.Add(chosen);
            }
            return;
        }
        for (var first = byRank[rank]; first != 0; first &= first - 1)
        {
            var i = BitOperations.TrailingZeroCount(first);
            for (var second = first & (first - 1); second != 0; second &= second - 1)
            {
                var j = BitOperations.TrailingZeroCount(second);
                if (!ReferenceEquals(cards[i], cards[j]))
                {
                    PairRun(cards, byRank, rank + 1, pairs - 1, chosen | (1UL << i) | (1UL << j), top, ref masks);
                }
            }
        }
    }

    private static int HighestStrength(ReadOnlySpan<Card> cards, ulong mask)
    {
        var highest = int.MinValue;
        for (var bits = mask; bits != 0; bits &= bits - 1)
        {
            highest = Math.Max(highest, Strength(cards[BitOperations.TrailingZeroCount(bits)]));
        }
        return highest;
    }

    /// <summary>What the search keeps of the candidates it is handed, in order.</summary>
    private ref struct Found(bool stopAtFirst)
    {
        /// <summary>Every candidate, when asked for.</summary>
        public List<List<Card>>? All;

        /// <summary>For the best candidate: each pick as the positions holding it.</summary>
        public ReadOnlySpan<ulong> Picks;

        public int Count;

        /// <summary>The largest candidate holding every pick, the first among equals; 0 cards when none.</summary>
        public ulong Best;
        public int BestSize;

        /// <summary>True when the search should end.</summary>
        public bool Add(ReadOnlySpan<Card> cards, ulong set)
        {
            Count++;
            All?.Add(CardsAt(cards, set));
            if (stopAtFirst)
            {
                return true;
            }
            var size = BitOperations.PopCount(set);
            if (size > BestSize && HoldsPicks(set))
            {
                Best = set;
                BestSize = size;
            }
            return false;
        }

        private readonly bool HoldsPicks(ulong set)
        {
            foreach (var pick in Picks)
            {
                if ((set & pick) == 0)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The masks of one search step, in an array kept per thread (searches do not nest) and grown when a step finds more.</summary>
    private struct MaskBuffer
    {
        [ThreadStatic]
        private static ulong[]? t_items;

        private ulong[] _items;
        private int _count;

        public static MaskBuffer ForThisThread() => new() { _items = t_items ??= new ulong[256] };

        public readonly Span<ulong> Items => _items.AsSpan(0, _count);

        public void Add(ulong mask)
        {
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                t_items = _items;
            }
            _items[_count++] = mask;
        }

        public void Clear() => _count = 0;
    }
}

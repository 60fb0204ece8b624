using System.Numerics;
using Sarn.Protocol;

namespace Sarn.Rules.Phom;

/// <summary>
/// One meld variant as a bit per deck index (bit = suit × 13 + rank value − 1), with its score packed so that the
/// scores of disjoint melds add up without carries: points, then meld count, card count and type rank.
/// </summary>
internal struct MeldVariant
{
    public ulong Mask;
    public int Key;
    /// <summary>The taken card a same-rank variant was built around (listed first), or -1.</summary>
    public sbyte Lead;
    public bool SameRank;

    public static int KeyOf(int points, int size, int typeRank) => points << 20 | 1 << 16 | size << 8 | typeRank;
}

/// <summary>Whether a set of up to three disjoint variants may be chosen.</summary>
internal interface IMeldSetRule
{
    bool Allows(int i, int j, int k, ulong union);
}

/// <summary>Every taken card lies in a chosen meld (each variant already holds at most one).</summary>
internal readonly struct CoversTaken(ulong taken) : IMeldSetRule
{
    public bool Allows(int i, int j, int k, ulong union) => (union & taken) == taken;
}

/// <summary>
/// The meld search on bit masks. It yields the variants, their order, the card order inside each and the chosen set
/// exactly as the search over ordered sets defines them (maximal melds, their variants around shared and taken
/// cards, subsets of one to three in power-set order, the earliest of equal candidates), without building the
/// candidate sets.
/// </summary>
internal static class PhomMeldSearch
{
    /// <summary>The distinct melds a deck holds (66 runs a suit, five a rank): no input has more variants.</summary>
    public const int MaxVariants = 4 * 66 + 13 * 5;

    /// <summary>Room for the variants of any hand a deal gives; larger inputs retry with <see cref="MaxVariants"/>.</summary>
    public const int UsualVariants = 64;

    const int NoPosition = byte.MaxValue;

    /// <summary>
    /// Fills <paramref name="into"/> with the variants of <paramref name="cards"/> in generation order and
    /// <paramref name="positions"/> with each card's first place in the list (by deck index); returns the count.
    /// When <paramref name="into"/> is too small it is replaced by one that holds every meld a deck has.
    /// </summary>
    public static int Variants(IReadOnlyList<Card> cards, ulong taken, ref Span<MeldVariant> into, Span<byte> positions)
    {
        var count = Variants(cards, taken, into, positions);
        if (count < 0)
        {
            into = new MeldVariant[MaxVariants];
            count = Variants(cards, taken, into, positions);
        }
        return count;
    }

    static int Variants(IReadOnlyList<Card> cards, ulong taken, Span<MeldVariant> into, Span<byte> positions)
    {
        positions.Fill(NoPosition);
        ulong all = 0;
        Span<sbyte> suitOrder = stackalloc sbyte[4];
        Span<sbyte> valueOrder = stackalloc sbyte[13];
        int suits = 0, values = 0, seenSuits = 0, seenValues = 0, distinct = 0;
        for (var i = 0; i < cards.Count; i++)
        {
            var index = cards[i].DeckIndex;
            if ((all & (1UL << index)) != 0)
            {
                continue;
            }
            all |= 1UL << index;
            positions[index] = (byte)distinct++;
            int suit = index / 13, value = index % 13;
            if ((seenSuits & (1 << suit)) == 0)
            {
                seenSuits |= 1 << suit;
                suitOrder[suits++] = (sbyte)suit;
            }
            if ((seenValues & (1 << value)) == 0)
            {
                seenValues |= 1 << value;
                valueOrder[values++] = (sbyte)value;
            }
        }

        // maximal melds: straights suit by suit (first seen first), ascending; then same-rank melds, value by value
        Span<ulong> maximal = stackalloc ulong[4 * 3 + 13];
        Span<ulong> runs = stackalloc ulong[4];
        var straights = 0;
        ulong straightCards = 0;
        for (var s = 0; s < suits; s++)
        {
            var suit = suitOrder[s];
            foreach (var run in Runs(all, suit, runs))
            {
                maximal[straights++] = run;
                straightCards |= run;
            }
        }
        var melds = straights;
        var setValues = 0;
        for (var v = 0; v < values; v++)
        {
            var same = all & ValueMask(valueOrder[v]);
            if (BitOperations.PopCount(same) >= PhomTypeSet.MIN_SIZE)
            {
                maximal[melds++] = same;
                setValues |= 1 << valueOrder[v];
            }
        }
        ulong setCards = 0;
        for (var value = 0; value < 13; value++)
        {
            if ((setValues & (1 << value)) != 0)
            {
                setCards |= ValueMask(value);
            }
        }

        var count = 0;
        Span<sbyte> order = stackalloc sbyte[13];
        Span<sbyte> points = stackalloc sbyte[13];
        Span<sbyte> takenHere = stackalloc sbyte[13];
        Span<ulong> around = stackalloc ulong[13];
        Span<sbyte> leads = stackalloc sbyte[13];
        Span<sbyte> avoid = stackalloc sbyte[13];
        for (var m = 0; m < melds && count >= 0; m++)
        {
            var meld = maximal[m];
            var sameRank = m >= straights;
            if (BitOperations.PopCount(meld) == PhomTypeSet.MIN_SIZE)
            {
                Add(into, ref count, meld, sameRank, -1);
                continue;
            }
            // shared points: a straight's cards of a rank that has a same-rank meld, a same-rank meld's cards in a straight
            var shared = meld & (sameRank ? straightCards : setCards);
            var length = Order(meld, sameRank, -1, positions, order);
            var p = Pick(order[..length], shared, points);
            var t = Pick(order[..length], meld & taken, takenHere);
            if (t == 0)
            {
                NonIntersec(into, ref count, meld, sameRank, -1, points[..p], runs);
                continue;
            }

            // around each taken card, the best meld of the rest with it
            var rest = meld & ~taken;
            var v = 0;
            for (var i = 0; i < t; i++)
            {
                var card = takenHere[i];
                ulong variant;
                if (sameRank)
                {
                    variant = rest | 1UL << card;
                    if (BitOperations.PopCount(variant) < PhomTypeSet.MIN_SIZE)
                    {
                        continue;
                    }
                }
                else
                {
                    variant = RunThrough(rest | 1UL << card, card);
                    if (variant == 0)
                    {
                        continue;
                    }
                }
                around[v] = variant;
                leads[v++] = sameRank ? card : (sbyte)-1;
            }
            for (var a = 0; a < v; a++)
            {
                var aLength = Order(around[a], sameRank, leads[a], positions, order);
                var q = Pick(order[..aLength], shared, avoid);
                ulong picked = 0;
                for (var i = 0; i < q; i++)
                {
                    picked |= 1UL << avoid[i];
                }
                for (var b = 0; b < v; b++)
                {
                    if (b == a)
                    {
                        continue;
                    }
                    for (var i = 0; i < aLength; i++)
                    {
                        var bit = 1UL << order[i];
                        if ((around[b] & bit) != 0 && (picked & bit) == 0)
                        {
                            picked |= bit;
                            avoid[q++] = order[i];
                        }
                    }
                }
                NonIntersec(into, ref count, around[a], sameRank, leads[a], avoid[..q], runs);
            }
        }
        return count;
    }

    /// <summary>
    /// The best set of one to three pairwise disjoint variants that <paramref name="rule"/> allows, the earliest in
    /// power-set order among equals; writes the chosen indices (ascending) and returns their count, 0 for none.
    /// </summary>
    public static int Choose<TRule>(ReadOnlySpan<MeldVariant> variants, ref TRule rule, Span<int> chosen) where TRule : IMeldSetRule
    {
        // the highest key before each variant bounds what the smaller members of a set can add
        Span<int> before = stackalloc int[variants.Length + 1];
        before[0] = 0;
        for (var x = 0; x < variants.Length; x++)
        {
            before[x + 1] = Math.Max(before[x], variants[x].Key);
        }
        var best = 0;
        int bi = -1, bj = -1, bk = -1;
        // power-set order of subsets of at most three: by highest member, then the next, the smaller subset first
        for (var k = 0; k < variants.Length; k++)
        {
            var mk = variants[k].Mask;
            var keyK = variants[k].Key;
            if (keyK > best && rule.Allows(k, -1, -1, mk))
            {
                (best, bi, bj, bk) = (keyK, k, -1, -1);
            }
            if (keyK + 2 * before[k] <= best)
            {
                continue;
            }
            for (var j = 0; j < k; j++)
            {
                var mj = variants[j].Mask;
                if ((mj & mk) != 0)
                {
                    continue;
                }
                var two = mj | mk;
                var keyJK = keyK + variants[j].Key;
                if (keyJK > best && rule.Allows(j, k, -1, two))
                {
                    (best, bi, bj, bk) = (keyJK, j, k, -1);
                }
                if (keyJK + before[j] <= best)
                {
                    continue;
                }
                for (var i = 0; i < j; i++)
                {
                    var key = keyJK + variants[i].Key;
                    if (key > best && (variants[i].Mask & two) == 0 && rule.Allows(i, j, k, two | variants[i].Mask))
                    {
                        (best, bi, bj, bk) = (key, i, j, k);
                    }
                }
            }
        }
        if (bi < 0)
        {
            return 0;
        }
        chosen[0] = bi;
        if (bj < 0)
        {
            return 1;
        }
        chosen[1] = bj;
        if (bk < 0)
        {
            return 2;
        }
        chosen[2] = bk;
        return 3;
    }

    /// <summary>The variant's cards in meld order: a straight ascending, a same-rank meld its lead first, then list order.</summary>
    public static List<Card> CardsOf(in MeldVariant variant, ReadOnlySpan<byte> positions)
    {
        Span<sbyte> order = stackalloc sbyte[13];
        var length = Order(variant.Mask, variant.SameRank, variant.Lead, positions, order);
        var result = new List<Card>(length);
        foreach (var index in order[..length])
        {
            result.Add(Card.cards[index]);
        }
        return result;
    }

    public static ulong MaskOf(IEnumerable<Card> cards)
    {
        ulong mask = 0;
        foreach (var card in cards)
        {
            mask |= 1UL << card.DeckIndex;
        }
        return mask;
    }

    /// <summary>The maximal runs of three or more of one suit, ascending.</summary>
    static Span<ulong> Runs(ulong cards, int suit, Span<ulong> into)
    {
        var ranks = (uint)(cards >> (13 * suit)) & 0x1FFF;
        var n = 0;
        while (ranks != 0)
        {
            var start = BitOperations.TrailingZeroCount(ranks);
            var length = BitOperations.TrailingZeroCount(~(ranks >> start));
            if (length >= PhomTypeSet.MIN_SIZE)
            {
                into[n++] = (ulong)(((1u << length) - 1) << start) << (13 * suit);
            }
            ranks &= ~(((1u << length) - 1) << start);
        }
        return into[..n];
    }

    /// <summary>The maximal run of <paramref name="cards"/> through <paramref name="card"/>, or 0 when shorter than three.</summary>
    static ulong RunThrough(ulong cards, int card)
    {
        var suit = card / 13;
        var ranks = (uint)(cards >> (13 * suit)) & 0x1FFF;
        int low = card % 13, high = low;
        while (low > 0 && (ranks & (1u << (low - 1))) != 0)
        {
            low--;
        }
        while (high < 12 && (ranks & (1u << (high + 1))) != 0)
        {
            high++;
        }
        var length = high - low + 1;
        return length < PhomTypeSet.MIN_SIZE ? 0 : (ulong)(((1u << length) - 1) << low) << (13 * suit);
    }

    static ulong ValueMask(int value) => (1UL | 1UL << 13 | 1UL << 26 | 1UL << 39) << value;

    /// <summary>
    /// Every meld left in <paramref name="meld"/> after removing each subset of <paramref name="avoid"/>, subsets in
    /// power-set order (binary counting over the list).
    /// </summary>
    static void NonIntersec(Span<MeldVariant> into, ref int count, ulong meld, bool sameRank, sbyte lead, ReadOnlySpan<sbyte> avoid, Span<ulong> runs)
    {
        var subsets = 1 << avoid.Length;
        for (var subset = 0; subset < subsets; subset++)
        {
            var left = meld;
            for (var i = 0; i < avoid.Length; i++)
            {
                if ((subset & (1 << i)) != 0)
                {
                    left &= ~(1UL << avoid[i]);
                }
            }
            if (sameRank)
            {
                if (BitOperations.PopCount(left) >= PhomTypeSet.MIN_SIZE)
                {
                    Add(into, ref count, left, true, (left & (lead < 0 ? 0 : 1UL << lead)) != 0 ? lead : (sbyte)-1);
                }
                continue;
            }
            foreach (var run in Runs(left, BitOperations.TrailingZeroCount(meld) / 13, runs))
            {
                Add(into, ref count, run, false, -1);
            }
        }
    }

    /// <summary>
    /// Adds a variant unless one with the same cards is already there (the first keeps its place); past the end of
    /// <paramref name="into"/> the count turns negative and stays so.
    /// </summary>
    static void Add(Span<MeldVariant> into, ref int count, ulong mask, bool sameRank, sbyte lead)
    {
        if (count < 0)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            if (into[i].Mask == mask)
            {
                return;
            }
        }
        if (count == into.Length)
        {
            count = -1;
            return;
        }
        var size = BitOperations.PopCount(mask);
        var points = 0;
        for (var rest = mask; rest != 0; rest &= rest - 1)
        {
            points += BitOperations.TrailingZeroCount(rest) % 13 + 1;
        }
        into[count++] = new MeldVariant
        {
            Mask = mask,
            Key = MeldVariant.KeyOf(points, size, sameRank ? size : 1),
            Lead = lead,
            SameRank = sameRank,
        };
    }

    /// <summary>The meld's cards (deck indices) in meld order; returns their count.</summary>
    static int Order(ulong meld, bool sameRank, sbyte lead, ReadOnlySpan<byte> positions, Span<sbyte> into)
    {
        var n = 0;
        if (lead >= 0)
        {
            into[n++] = lead;
            meld &= ~(1UL << lead);
        }
        var first = n;
        for (var rest = meld; rest != 0; rest &= rest - 1)
        {
            into[n++] = (sbyte)BitOperations.TrailingZeroCount(rest);
        }
        if (sameRank)
        {
            // at most four cards: an insertion sort by place in the list
            for (var i = first + 1; i < n; i++)
            {
                var card = into[i];
                var j = i - 1;
                while (j >= first && positions[into[j]] > positions[card])
                {
                    into[j + 1] = into[j];
                    j--;
                }
                into[j + 1] = card;
            }
        }
        return n;
    }

    /// <summary>The cards of <paramref name="order"/> that are in <paramref name="mask"/>, in that order; returns their count.</summary>
    static int Pick(ReadOnlySpan<sbyte> order, ulong mask, Span<sbyte> into)
    {
        var n = 0;
        foreach (var card in order)
        {
            if ((mask & (1UL << card)) != 0)
            {
                into[n++] = card;
            }
        }
        return n;
    }
}

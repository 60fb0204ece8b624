/*
 * Picks the three rows from 13 cards by searching over bit masks, where bit i stands for cards[i].
 * Arrange first stores the RowScore of each five-card and three-card subset in a table indexed by
 * mask. It then walks the chi 1 candidates from strongest to weakest and tries the 56 ways to take
 * chi 2 from the eight cards left, which also fixes chi 3. Fouled splits are skipped, the others
 * compete on one packed long, and the winning masks are turned back into cards.
 */
using System.Numerics;
using Sarn.Protocol;

namespace Sarn.Rules.MauBinh;

/// <summary>
/// Finds a strong arrangement of 13 cards that is never fouled, by trying every split into rows.
/// Rows are scored as packed integers that order exactly as <see cref="MBTypeInfoComparator"/> does,
/// so the search needs no allocation per split.
/// </summary>
public static class MBArranger
{
    private const int Full = (1 << MBUtil.HandSize) - 1;
    /// <summary>
    /// These tables hold 1287, 286 and 56 masks; they are built once and only read afterwards.
    /// </summary>
    private static readonly int[] FiveOfThirteen = Subsets(MBUtil.HandSize, 5);
    private static readonly int[] ThreeOfThirteen = Subsets(MBUtil.HandSize, 3);
    private static readonly int[] FiveOfEight = Subsets(8, 5);

    /// <summary>The 13 cards in wire order (chi 1, chi 2, chi 3), never fouled.</summary>
    public static List<Card> Arrange(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count != MBUtil.HandSize)
        {
            throw new ArgumentException($"An arrangement needs {MBUtil.HandSize} cards, not {cards.Count}.", nameof(cards));
        }

        // One slot for each possible mask, 8192 in all; only those with five or three set bits are
        // filled, and only those are read.
        Span<int> scores = stackalloc int[Full + 1];
        foreach (var mask in FiveOfThirteen)
        {
            scores[mask] = RowScore(cards, mask);
        }
        foreach (var mask in ThreeOfThirteen)
        {
            scores[mask] = RowScore(cards, mask);
        }

        // Strongest chi 1 first: no later split can beat three rows as strong as its chi 1.
        Span<int> byScore = stackalloc int[FiveOfThirteen.Length];
        Span<int> chi1Masks = stackalloc int[FiveOfThirteen.Length];
        for (var i = 0; i < FiveOfThirteen.Length; i++)
        {
            chi1Masks[i] = FiveOfThirteen[i];
            // The sort is ascending, so negated scores bring the strongest row to the front, and
            // the masks move along with their keys.
            byScore[i] = -scores[FiveOfThirteen[i]];
        }
        byScore.Sort(chi1Masks);

        // The minimum value lets the first legal split win and keeps the cut-off below from firing
        // before one is found.
        var best = (chi1: 0, chi2: 0, value: long.MinValue);
        Span<int> free = stackalloc int[8];
        Span<int> low = stackalloc int[16];
        Span<int> high = stackalloc int[16];
        foreach (var chi1 in chi1Masks)
        {
            var s1 = scores[chi1];
            // The bound takes the lower 48 bits as full, so it is never below a value reachable
            // with this chi 1. Stopping here is right only because the candidates are sorted:
            // later bounds cannot be higher.
            if ((((long)(3 * Strength(s1)) << 48) | ((1L << 48) - 1)) < best.value)
            {
                break;
            }
            var rest = Full & ~chi1;
            var n = 0;
            for (var i = 0; i < MBUtil.HandSize; i++)
            {
                if ((rest & (1 << i)) != 0)
                {
                    free[n++] = i;
                }
            }
            // Maps each half of an eight-bit pattern to card positions once per chi 1, so that a
            // chi 2 mask costs one OR. If free starts with 0, 2, 3, 5, the half 0111 becomes the
            // bits 0, 2 and 3.
            for (var p = 0; p < 16; p++)
            {
                low[p] = Spread(p, free[..4]);
                high[p] = Spread(p, free[4..]);
            }
            foreach (var pattern in FiveOfEight)
            {
                var chi2 = low[pattern & 15] | high[pattern >> 4];
                var s2 = scores[chi2];
                // Only a stronger chi 2 fouls; equal rows are allowed.
                if (s2 > s1)
                {
                    continue;
                }
                var s3 = scores[rest & ~chi2];
                // Chi 3 holds fewer ranks than chi 2, so chi 2 is cut to the same number of ranks
                // before the two are compared.
                if (Truncate(s2, s3) < s3)
                {
                    continue;
                }
                // A score stays below 1 << 24, as the type is at most 9 above bit 20, so the
                // fields cannot overlap. The summed strength decides first, then chi 2, then chi
                // 3.
                var value = ((long)(Strength(s1) + Strength(s2) + Strength(s3)) << 48) | ((long)s2 << 24) | (uint)s3;
                if (value > best.value)
                {
                    best = (chi1, chi2, value);
                }
            }
        }

        var result = new List<Card>(MBUtil.HandSize);
        AddRow(result, cards, best.chi1);
        AddRow(result, cards, best.chi2);
        // Chi 3 is what neither mask took. Within a row the cards keep their input order.
        AddRow(result, cards, Full & ~best.chi1 & ~best.chi2);
        return result;
    }

    /// <summary>
    /// A row (5 or 3 cards chosen by <paramref name="mask"/>) as type, then up to five ranks of 4 bits each,
    /// most significant first; equal rows of one size get equal scores.
    /// </summary>
    public static int RowScore(IReadOnlyList<Card> cards, int mask)
    {
        Span<int> counts = stackalloc int[(int)Rank.ACE + 1];
        var size = 0;
        var suit = default(Suit);
        var oneSuit = true;
        for (var i = 0; i < cards.Count; i++)
        {
            if ((mask & (1 << i)) == 0)
            {
                continue;
            }
            var card = cards[i];
            counts[(int)card.rank]++;
            size++;
            // A null suit means that no card has been chosen yet. Later cards must hold the same
            // Suit object, since the test is by reference.
            if (suit is null)
            {
                suit = card.suit;
            }
            else if (!ReferenceEquals(suit, card.suit))
            {
                oneSuit = false;
            }
        }

        // Ranks ordered by group size, then rank, as the resolver's rank lists are.
        Span<int> order = stackalloc int[5];
        var distinct = 0;
        var largest = 0;
        var pairs = 0;
        for (var groupSize = 4; groupSize >= 1; groupSize--)
        {
            for (var r = (int)Rank.ACE; r >= (int)Rank.DEUCE; r--)
            {
                if (counts[r] == groupSize)
                {
                    order[distinct++] = r;
                    largest = Math.Max(largest, groupSize);
                    if (groupSize == 2)
                    {
                        pairs++;
                    }
                }
            }
        }

        MBType type;
        // Straights and flushes need five cards, so three suited cards in sequence stay a high
        // card. Five distinct ranks also make order strictly descending, which IsRun depends on.
        if (size == 5 && distinct == 5 && IsRun(order, out var wheel))
        {
            type = oneSuit ? MBType.STRAIGHT_FLUSH : MBType.STRAIGHT;
            // With the five in the top slot this run scores below one headed by a six.
            if (wheel)
            {
                // 5 4 3 2 A: the ace stands last.
                order[0] = (int)Rank.FIVE;
                order[1] = (int)Rank.FOUR;
                order[2] = (int)Rank.THREE;
                order[3] = (int)Rank.DEUCE;
                order[4] = (int)Rank.ACE;
            }
        }
        else if (size == 5 && largest == 4)
        {
            type = MBType.FOUR_OF_A_KIND;
        }
        else if (size == 5 && oneSuit)
        {
            type = MBType.FLUSH;
        }
        else if (largest == 3)
        {
            type = pairs > 0 ? MBType.FULL_HOUSE : MBType.THREE_OF_A_KIND;
        }
        else if (pairs >= 2)
        {
            type = MBType.TWO_PAIR;
        }
        else if (pairs == 1)
        {
            type = MBType.ONE_PAIR;
        }
        else
        {
            type = MBType.HIGH_CARD;
        }

        // The type sits from bit 20 up and the ranks in four-bit steps from bit 16 down. Two kings
        // and a deuce (values 12 and 1) give 0x2C1000; unused steps stay 0.
        var score = (int)type << 20;
        for (var i = 0; i < distinct; i++)
        {
            score |= order[i] << (16 - 4 * i);
        }
        if (type == MBType.FULL_HOUSE)
        {
            score &= ~0xFF; // [three, pair] only
        }
        if (type == MBType.FOUR_OF_A_KIND)
        {
            score &= ~0xFFF; // [four, kicker]
        }
        return score;
    }

    /// <summary>A five-card score cut to the rank count a three-card row of <paramref name="chi3"/>'s type compares over.</summary>
    private static int Truncate(int chi2, int chi3)
    {
        var ranks = (MBType)(chi3 >> 20) switch
        {
            MBType.THREE_OF_A_KIND => 1,
            MBType.ONE_PAIR => 2,
            _ => 3,
        };
        // Clears the steps below the kept ranks. K K 9 5 2 scores 0x2C8410; against K K 9 it is
        // cut to two ranks, 0x2C8000, which equals chi 3's score, so the split is legal.
        return chi2 & ~((1 << (4 * (5 - ranks))) - 1);
    }

    /// <summary>A row's rough strength for ranking whole arrangements: its type first, then its top rank.</summary>
    private static int Strength(int score) => ((score >> 20) << 4) + ((score >> 16) & 15);

    private static bool IsRun(ReadOnlySpan<int> descending, out bool wheel)
    {
        // In five strictly descending ranks a distance of 4 leaves no room for a gap, and an ace,
        // five and deuce in these places force the four and three between them.
        wheel = descending[0] == (int)Rank.ACE && descending[1] == (int)Rank.FIVE && descending[4] == (int)Rank.DEUCE;
        return wheel || descending[0] - descending[4] == 4;
    }

    /// <summary>
    /// Bit b of the pattern selects positions[b].
    /// </summary>
    private static int Spread(int pattern, ReadOnlySpan<int> positions)
    {
        var mask = 0;
        for (var bit = 0; bit < positions.Length; bit++)
        {
            if ((pattern & (1 << bit)) != 0)
            {
                mask |= 1 << positions[bit];
            }
        }
        return mask;
    }

    private static void AddRow(List<Card> into, IReadOnlyList<Card> cards, int mask)
    {
        for (var i = 0; i < cards.Count; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                into.Add(cards[i]);
            }
        }
    }

    /// <summary>
    /// Tries each n-bit mask in ascending order, so n must stay below 31, where 1 &lt;&lt; n turns
    /// negative.
    /// </summary>
    private static int[] Subsets(int n, int k)
    {
        var result = new List<int>();
        for (var mask = 0; mask < 1 << n; mask++)
        {
            if (BitOperations.PopCount((uint)mask) == k)
            {
                result.Add(mask);
            }
        }
        return [.. result];
    }
}

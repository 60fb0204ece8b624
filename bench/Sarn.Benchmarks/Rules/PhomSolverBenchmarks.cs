/*
 * Measures PhomSolver on hard but repeatable hands and sets a bitmask brute force beside it. Setup
 * draws many random hands and keeps those for which PhomTypeSet builds the most meld combinations,
 * so hardness is judged by that count and not by time. BruteForce lists the melds of a hand as
 * 52-bit masks with additive integer scores, then tries singles, pairs and triples of disjoint
 * masks. The benchmarks return counts of the results and don't check that solver and brute force
 * agree.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sarn.Protocol;
using Sarn.Rules.Phom;

namespace Sarn.Benchmarks.Rules;

/// <summary>
/// The meld solver beside a brute force over every set of up to three disjoint melds on the same hands: the densest
/// of 500 seeded 13-card hands drawn from five ranks, the richest of 500 seeded 10-card deals from a full deck, the
/// slowest of 500 seeded 10-card hands drawn from five ranks, and the same with two taken cards.
/// </summary>
[MemoryDiagnoser]
public class PhomSolverBenchmarks
{
    List<Card> denseHand = null!;
    List<Card> realHand = null!;
    List<Card> worstHand = null!;
    List<Card> worstTakenHand = null!;
    List<Card> worstTaken = null!;

    [GlobalSetup]
    public void Setup()
    {
        // One generator feeds all the draws in turn, so adding, removing or reordering a draw
        // changes the hands after it.
        var random = new Random(7);
        // Five ranks in four suits leave 20 cards, of which 13 are taken, so runs and same-rank
        // sets overlap heavily.
        denseHand = Richest(random, 500, () => Card.cards.Where(c => (int)c.rank is >= 3 and <= 7).OrderBy(_ => random.Next()).Take(13).ToList());
        realHand = Richest(random, 500, () => Card.cards.OrderBy(_ => random.Next()).Take(10).ToList());
        // Starts below zero so that the first hand is kept even if it has no combinations.
        var worstTakenCandidates = -1;
        var fewRanks = new List<List<Card>>();
        for (var i = 0; i < 500; i++)
        {
            // One draw of 12 serves two cases: the first 10 cards form a plain hand, while the
            // first 8 plus the last 2 form a hand with taken cards.
            var pool = Card.cards.Where(c => (int)c.rank is >= 3 and <= 7).OrderBy(_ => random.Next()).Take(12).ToList();
            fewRanks.Add(pool.Take(10).ToList());
            var takenHand = pool.Take(8).ToList();
            var taken = pool.Skip(8).Take(2).ToList();
            var all = Sets.NewHashSet(takenHand.Concat(taken));
            // Counts over all ten cards, with the two taken ones passed separately and limited by
            // the predicate.
            var takenCandidates = PhomTypeSet.BuildAllPossibleCombinePhoms(all, Sets.NewHashSet(taken), new PhomContainAtMaxOneTakenCardPredicate(Sets.NewHashSet(taken)), Predicates<OrderedSet<PhomCards>>.AlwaysTrue).Count;
            if (takenCandidates > worstTakenCandidates)
            {
                worstTakenCandidates = takenCandidates;
                worstTakenHand = takenHand;
                worstTaken = taken;
            }
        }
        var next = 0;
        // The draw here hands out the stored hands in order, one per call, so the count must not
        // exceed the list's length.
        worstHand = Richest(random, fewRanks.Count, () => fewRanks[next++]);
    }

    /// <summary>
    /// Calls draw exactly count times and keeps the hand with the most combinations. The strict
    /// comparison keeps the earliest hand on a tie, and a count of zero gives an empty list.
    /// </summary>
    static List<Card> Richest(Random random, int count, Func<List<Card>> draw)
    {
        List<Card> richest = [];
        var most = -1;
        for (var i = 0; i < count; i++)
        {
            var hand = draw();
            var candidates = PhomTypeSet.BuildAllPossibleCombinePhoms(Sets.NewHashSet(hand), Sets.NewHashSet(), Predicates<PhomCards>.AlwaysTrue, Predicates<OrderedSet<PhomCards>>.AlwaysTrue).Count;
            if (candidates > most)
            {
                most = candidates;
                richest = hand;
            }
        }
        return richest;
    }

    [Benchmark]
    public int DenseMelds() => PhomSolver.BestMelds(denseHand, []).Count;

    [Benchmark]
    public int DenseBruteForce() => BruteForce.Best(denseHand).Count;

    [Benchmark]
    public int RealMelds() => PhomSolver.BestMelds(realHand, []).Count;

    [Benchmark]
    public int RealBruteForce() => BruteForce.Best(realHand).Count;

    /// <summary>
    /// The spread passes a new list on each call, so the stored hand stays as it was whatever the
    /// solver does with its argument; the copy is part of the measured cost.
    /// </summary>
    [Benchmark]
    public int OrderCards() => PhomSolver.OrderCards([.. worstHand]).Count;

    [Benchmark]
    public int WorstBruteForce() => BruteForce.Best(worstHand).Count;

    [Benchmark]
    public int TakenCards() => PhomSolver.TakenCards([.. worstTakenHand], worstTaken).Count;

    /// <summary>
    /// Every meld of the hand (each run of three or more of a suit, each three or four of a rank), then every set of up
    /// to three disjoint ones, scored on points, meld count, card count and same-rank weight; the best as card groups.
    /// </summary>
    static class BruteForce
    {
        public static List<List<Card>> Best(List<Card> hand)
        {
            // Bit 13 * suit + rank offset stands for a card, which relies on DeckIndex having that
            // layout within 0 to 51.
            ulong all = 0;
            foreach (var card in hand)
            {
                all |= 1UL << card.DeckIndex;
            }
            // Even a full deck fits: 66 runs in each of 4 suits and 5 sets in each of 13 ranks
            // make 264 + 65 = 329 melds.
            Span<ulong> masks = stackalloc ulong[512];
            Span<int> keys = stackalloc int[512];
            var n = 0;
            for (var suit = 0; suit < 4; suit++)
            {
                var ranks = (int)(all >> (13 * suit)) & 0x1FFF;
                // A run of three needs two ranks after its start, so offset 10 is the last useful
                // one.
                for (var start = 0; start < 11; start++)
                {
                    var run = 0;
                    var points = 0;
                    // Grows the run until a rank is missing and records each length from three up.
                    // Offsets 2 to 5 give three melds: 2-4 with 12 points, 2-5 with 18, and 3-5
                    // with 15.
                    for (var end = start; end < 13 && (ranks & (1 << end)) != 0; end++)
                    {
                        run |= 1 << end;
                        points += end + 1;
                        if (end - start >= 2)
                        {
                            masks[n] = (ulong)run << (13 * suit);
                            keys[n++] = Key(points, end - start + 1, 1);
                        }
                    }
                }
            }
            for (var value = 0; value < 13; value++)
            {
                var suits = 0;
                for (var suit = 0; suit < 4; suit++)
                {
                    if ((all & (1UL << (13 * suit + value))) != 0)
                    {
                        suits |= 1 << suit;
                    }
                }
                if (BitOperations.PopCount((uint)suits) < 3)
                {
                    continue;
                }
                // Walks the 4-bit suit patterns and keeps those with three or four bits, namely 7,
                // 11, 13, 14 and 15, that use only suits in hand. Four of a rank thus gives four
                // triples and one quad.
                for (var subset = 7; subset < 16; subset++)
                {
                    var size = BitOperations.PopCount((uint)subset);
                    if ((subset & ~suits) != 0 || size < 3)
                    {
                        continue;
                    }
                    ulong mask = 0;
                    for (var suit = 0; suit < 4; suit++)
                    {
                        if ((subset & (1 << suit)) != 0)
                        {
                            mask |= 1UL << (13 * suit + value);
                        }
                    }
                    masks[n] = mask;
                    keys[n++] = Key((value + 1) * size, size, size);
                }
            }
            // A meld's key is above zero, so any meld beats this start; with no melds the chosen
            // masks stay zero and the result is empty.
            var best = 0;
            (ulong, ulong, ulong) chosen = default;
            // Indices rise from i to j to k, so a set of melds is tried once, and the mask tests
            // reject melds sharing a card. Only a strictly higher sum replaces the best, so the
            // first found wins a tie.
            for (var i = 0; i < n; i++)
            {
                if (keys[i] > best)
                {
                    (best, chosen) = (keys[i], (masks[i], 0, 0));
                }
                for (var j = i + 1; j < n; j++)
                {
                    if ((masks[i] & masks[j]) != 0)
                    {
                        continue;
                    }
                    var two = masks[i] | masks[j];
                    if (keys[i] + keys[j] > best)
                    {
                        (best, chosen) = (keys[i] + keys[j], (masks[i], masks[j], 0));
                    }
                    for (var k = j + 1; k < n; k++)
                    {
                        if ((two & masks[k]) == 0 && keys[i] + keys[j] + keys[k] > best)
                        {
                            (best, chosen) = (keys[i] + keys[j] + keys[k], (masks[i], masks[j], masks[k]));
                        }
                    }
                }
            }
            var groups = new List<List<Card>>(3);
            Group(hand, chosen.Item1, groups);
            Group(hand, chosen.Item2, groups);
            Group(hand, chosen.Item3, groups);
            return groups;
        }

        /// <summary>
        /// Turns a mask back into cards in hand order. A zero mask marks an unused place among the
        /// three and adds no group.
        /// </summary>
        static void Group(List<Card> hand, ulong mask, List<List<Card>> groups)
        {
            if (mask == 0)
            {
                return;
            }
            var group = new List<Card>(BitOperations.PopCount(mask));
            foreach (var card in hand)
            {
                if ((mask & 1UL << card.DeckIndex) != 0)
                {
                    group.Add(card);
                }
            }
            groups.Add(group);
        }

        /// <summary>
        /// Packs points, meld count, card count and type rank from high bits to low, so comparing
        /// integers compares them in that order. Sums of three disjoint melds never carry between
        /// fields: at most 3 melds, 12 cards and a type sum of 12, and a deck's 364 points still
        /// fit in an int. A run of offsets 3-5 and three cards of offset 4 both score 15 points
        /// with 3 cards; type rank 3 against 1 lets the set win.
        /// </summary>
        static int Key(int points, int size, int typeRank) => points << 20 | 1 << 16 | size << 8 | typeRank;
    }
}

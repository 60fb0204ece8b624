/*
 * Runs PhomSolver and PhomTypeSet.Best against a plain exhaustive search on seeded hands and on
 * one very dense hand. OracleBest ranks the candidates, and OracleOrderCards and OracleTakenCards
 * wrap it to give the same results and the same changes to the caller's list as the solver methods
 * they are compared with. Draw, with Runs and FourWithRuns, deals the hands. Both sides consume
 * the list they are given, so each comparison starts from fresh copies.
 */
using Sarn.Protocol;
using Sarn.Rules.Phom;


namespace Sarn.Rules.Tests.Phom;

/// <summary>
/// The mask search against the search over ordered sets it replaces: every candidate set built, scored, the
/// disjoint ones stably sorted on their keys and the first taken. Same groups, same card order, same leftovers.
/// </summary>
public class PhomSearchOracleTests
{
    /// <summary>
    /// Candidates with a nonzero intersecRank are dropped, and the rest are ordered by four
    /// descending keys. LINQ's ordering is stable, so among candidates equal on each key the one
    /// generated first wins; a reordering of BuildAllPossibleCombinePhoms would therefore change
    /// results. With no candidate left the answer is an empty list and tied is false.
    /// </summary>
    static List<PhomCards> OracleBest(OrderedSet<Card> cards, OrderedSet<Card> taken, Sarn.Rules.Phom.Predicate<PhomCards> phomPredicate, Sarn.Rules.Phom.Predicate<OrderedSet<PhomCards>> solutionPredicate, out bool tied)
    {
        var ranked = PhomTypeSet.BuildAllPossibleCombinePhoms(cards, taken, phomPredicate, solutionPredicate)
            .Select(candidate => new PhomSolution(candidate))
            .Where(solution => solution.intersecRank == 0)
            .OrderBy(s => s.intersecRank)
            .ThenByDescending(s => s.totalRank)
            .ThenByDescending(s => s.phoms.Count)
            .ThenByDescending(s => s.totalSize)
            .ThenByDescending(s => s.totalPhomTypeRank)
            .ToList();
        // The list is sorted, so a tie for first place must show between the first two entries.
        tied = ranked.Count > 1 && Keys(ranked[0]) == Keys(ranked[1]);
        return ranked.Count == 0 ? [] : ranked[0].phoms;
    }

    /// <summary>
    /// These are the sort keys of OracleBest without intersecRank, which is zero for each ranked
    /// solution. The two lists of keys must stay in step, or tied would be wrong.
    /// </summary>
    static (int, int, int, int) Keys(PhomSolution s) => (s.totalRank, s.phoms.Count, s.totalSize, s.totalPhomTypeRank);

    /// <summary>
    /// Melds come first and the sorted leftovers, if there are any, form the last group. The
    /// caller's list loses the melded cards and is then sorted, and the tests compare that list
    /// too.
    /// </summary>
    static List<List<Card>> OracleOrderCards(List<Card> cards, out bool tied)
    {
        var melds = OracleBest(Sets.NewHashSet(cards), Sets.NewHashSet(), Predicates<PhomCards>.AlwaysTrue, Predicates<OrderedSet<PhomCards>>.AlwaysTrue, out tied);
        var groups = Take(cards, melds);
        var rest = PhomCardComparator.INSTANCE.Sort(cards);
        if (rest.Count > 0)
        {
            groups.Add(rest);
        }
        return groups;
    }

    /// <summary>
    /// The taken cards are appended to the caller's list before the search. If no candidate passes
    /// both predicates nothing is removed, so the list ends as the hand followed by the taken
    /// cards.
    /// </summary>
    static List<List<Card>> OracleTakenCards(List<Card> cards, List<Card> takens, out bool tied)
    {
        cards.AddRange(takens);
        var melds = OracleBest(Sets.NewHashSet(cards), Sets.NewHashSet(takens), new PhomContainAtMaxOneTakenCardPredicate(Sets.NewHashSet(takens)), new AllTakenCardHasPhomSolutionPredicate(Sets.NewHashSet(takens)), out tied);
        return Take(cards, melds);
    }

    /// <summary>
    /// Copies each meld out as a group and removes its cards from the caller's list. The melds must
    /// be disjoint, as OracleBest ensures, or a card would appear in two groups.
    /// </summary>
    static List<List<Card>> Take(List<Card> cards, List<PhomCards> melds)
    {
        var groups = new List<List<Card>>();
        foreach (var meld in melds)
        {
            groups.Add(meld.cards.ToList());
            cards.RemoveAll(meld.cards.Contains);
        }
        return groups;
    }

    /// <summary>
    /// Dense hands of few ranks, hands of few ranks and two suits, real deals, and equal candidates: four equal-valued
    /// runs in pairs (more melds than room for), or four of a kind with runs through two of them (equal pairs);
    /// up to three taken cards.
    /// </summary>
    static (List<Card> Hand, List<Card> Taken) Draw(Random random, int round)
    {
        var deck = Card.cards.OrderBy(_ => random.Next()).ToList();
        // The remainder of round by 4 picks the kind of hand, and round / 4 % 2 alternates its
        // variant: round 3 uses Runs and round 7 uses FourWithRuns. Where the deck is appended,
        // Distinct keeps the first occurrence, so the chosen cards stay in front and the others
        // only fill up.
        var pool = (round % 4) switch
        {
            0 => deck.Where(c => (int)c.rank is >= 3 and <= 7).ToList(),
            1 => deck.Where(c => (int)c.rank % 5 < 3 && (c.DeckIndex / 13) % 2 == round / 4 % 2).Concat(deck).Distinct().ToList(),
            2 => deck,
            _ => (round / 4 % 2 == 0 ? Runs(random) : FourWithRuns(random)).Concat(deck).Distinct().ToList(),
        };
        // Hands of the last kind get 9 to 14 cards, enough for all eight cards of FourWithRuns and
        // most or all of the up to twelve from Runs.
        var hand = pool.Take(round % 4 == 3 ? random.Next(9, 15) : random.Next(0, 14)).ToList();
        // Taken cards continue where the hand stopped, so no card is in both.
        var taken = pool.Skip(hand.Count).Take(random.Next(0, 4)).ToList();
        return (hand, taken);
    }

    /// <summary>
    /// Builds runs of three as value offsets within a suit. The high run starts at least 4 above
    /// the low one, so low 3 gives 3-4-5 and high starts at 7 or later, leaving a gap. The top
    /// start is 10, whose last offset 12 is still inside the suit.
    /// </summary>
    static IEnumerable<Card> Runs(Random random)
    {
        var low = random.Next(0, 4);
        var high = random.Next(low + 4, 11);
        var suits = Enumerable.Range(0, 4).OrderBy(_ => random.Next()).ToArray();
        // The third suit is drawn freely. When it equals suits[2], Distinct leaves three runs,
        // nine cards, instead of four.
        var pairs = new[] { (low, suits[0]), (low, suits[1]), (high, suits[random.Next(0, 4)]), (high, suits[2]) }.Distinct();
        return pairs.SelectMany(p => Enumerable.Range(p.Item1, 3).Select(value => Card.cards[p.Item2 * 13 + value])).OrderBy(_ => random.Next());
    }

    /// <summary>
    /// Deals four cards of one value, and in two suits the two neighbours below or above it. Value
    /// 6, for example, gets 4 and 5 or 7 and 8. Values 2 to 10 keep these offsets between 0 and 12,
    /// so the index stays in its suit.
    /// </summary>
    static IEnumerable<Card> FourWithRuns(Random random)
    {
        var value = random.Next(2, 11);
        var suits = Enumerable.Range(0, 4).OrderBy(_ => random.Next()).ToArray();
        var four = suits.Select(suit => Card.cards[suit * 13 + value]);
        var runs = suits.Take(2).SelectMany(suit => (random.Next(2) == 0 ? new[] { value - 2, value - 1 } : [value + 1, value + 2]).Select(v => Card.cards[suit * 13 + v]));
        return four.Concat(runs).OrderBy(_ => random.Next());
    }

    /// <summary>
    /// The fixed seed makes a failure repeatable, and the message holds the hand that failed.
    /// </summary>
    [Fact]
    public void Seeded_hands_choose_what_the_full_candidate_search_chooses_ties_included()
    {
        var random = new Random(452026);
        var ties = 0;
        for (var round = 0; round < 2000; round++)
        {
            var (hand, taken) = Draw(random, round);
            var what = $"hand {Cards.Text(hand)} taken {Cards.Text(taken)}";

            List<Card> mine = [.. hand], theirs = [.. hand];
            Assert.True(Cards.Groups(OracleOrderCards(theirs, out var tiedOrder)) == Cards.Groups(PhomSolver.OrderCards(mine)), what);
            Assert.Equal(Cards.Text(theirs), Cards.Text(mine));

            mine = [.. hand];
            theirs = [.. hand];
            var expected = Cards.Groups(OracleTakenCards(theirs, taken, out var tiedTaken));
            Assert.True(expected == Cards.Groups(PhomSolver.TakenCards(mine, taken)), what);
            Assert.Equal(Cards.Text(theirs), Cards.Text(mine));
            // Without taken cards BestMelds must match the unrestricted search; with them it must
            // match the melds of OracleTakenCards.
            var held = taken.Count == 0 ? Cards.Groups(OracleBest(Sets.NewHashSet(hand), Sets.NewHashSet(), Predicates<PhomCards>.AlwaysTrue, Predicates<OrderedSet<PhomCards>>.AlwaysTrue, out _).Select(m => m.cards)) : expected;
            Assert.True(held == Cards.Groups(PhomSolver.BestMelds([.. hand, .. taken], taken)), what);

            // The hand goes before the taken cards, the order in which OracleTakenCards joins
            // them, because input order decides ties.
            var all = Sets.NewHashSet(hand.Concat(taken));
            var best = PhomTypeSet.Best(all, Sets.NewHashSet(taken), new PhomContainAtMaxOneTakenCardPredicate(Sets.NewHashSet(taken)), new AllTakenCardHasPhomSolutionPredicate(Sets.NewHashSet(taken)));
            Assert.True(expected == Cards.Groups(best.Select(m => m.cards)), what);
            if (tiedOrder || tiedTaken)
            {
                ties++;
            }
        }
        // the draw must reach hands where several candidates tie on every key
        Assert.True(ties > 100, $"{ties} hands with tied candidates");
    }

    /// <summary>
    /// Eight neighbouring values hold 6 runs of three, 5 of four and so on down to 1 of eight, 21
    /// in each suit and 63 in three.
    /// </summary>
    [Fact]
    public void A_hand_with_more_variants_than_a_deal_gives_chooses_as_the_full_search()
    {
        // ace to eight of three suits: 63 runs and 8 sets among the variants
        var hand = Card.cards.Where(c => c.DeckIndex / 13 < 3 && c.DeckIndex % 13 < 8).ToList();
        List<Card> theirs = [.. hand], mine = [.. hand];
        Assert.Equal(Cards.Groups(OracleOrderCards(theirs, out _)), Cards.Groups(PhomSolver.OrderCards(mine)));
        Assert.Equal(Cards.Text(theirs), Cards.Text(mine));
    }
}

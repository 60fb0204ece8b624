using BenchmarkDotNet.Attributes;
using Sarn.Protocol;
using Sarn.Rules.Phom;

namespace Sarn.Benchmarks.Rules;

/// <summary>
/// The meld solver on 10-card hands: the slowest of 500 seeded hands drawn from few ranks (many shared cards),
/// and the same with two taken cards.
/// </summary>
[MemoryDiagnoser]
public class PhomSolverBenchmarks
{
    List<Card> worstHand = null!;
    List<Card> worstTakenHand = null!;
    List<Card> worstTaken = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var worstCandidates = -1;
        var worstTakenCandidates = -1;
        for (var i = 0; i < 500; i++)
        {
            var pool = Card.cards.Where(c => (int)c.rank is >= 3 and <= 7).OrderBy(_ => random.Next()).Take(12).ToList();
            var hand = pool.Take(10).ToList();
            var candidates = PhomTypeSet.BuildAllPossibleCombinePhoms(Sets.NewHashSet(hand), Sets.NewHashSet(), Predicates<PhomCards>.AlwaysTrue, Predicates<OrderedSet<PhomCards>>.AlwaysTrue).Count;
            if (candidates > worstCandidates)
            {
                worstCandidates = candidates;
                worstHand = hand;
            }
            var takenHand = pool.Take(8).ToList();
            var taken = pool.Skip(8).Take(2).ToList();
            var all = Sets.NewHashSet(takenHand.Concat(taken));
            var takenCandidates = PhomTypeSet.BuildAllPossibleCombinePhoms(all, Sets.NewHashSet(taken), new PhomContainAtMaxOneTakenCardPredicate(Sets.NewHashSet(taken)), Predicates<OrderedSet<PhomCards>>.AlwaysTrue).Count;
            if (takenCandidates > worstTakenCandidates)
            {
                worstTakenCandidates = takenCandidates;
                worstTakenHand = takenHand;
                worstTaken = taken;
            }
        }
    }

    [Benchmark]
    public int OrderCards() => PhomSolver.OrderCards([.. worstHand]).Count;

    [Benchmark]
    public int TakenCards() => PhomSolver.TakenCards([.. worstTakenHand], worstTaken).Count;
}

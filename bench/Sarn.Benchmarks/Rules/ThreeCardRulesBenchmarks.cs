/*
 * Measures the Lieng and Ba cay rules on three-card hands from one seeded shuffle, with both Lieng
 * results resolved in Setup so that CompareLieng measures the comparison alone.
 */
using BenchmarkDotNet.Attributes;
using Sarn.Protocol;
using Sarn.Rules.BaCay;
using Sarn.Rules.Lieng;

namespace Sarn.Benchmarks.Rules;

/// <summary>Three-card evaluation: a Lieng classification, the hand ordering and the Ba cay score.</summary>
[MemoryDiagnoser]
public class ThreeCardRulesBenchmarks
{
    private readonly LiengCardsResolver _resolver = new();
    private readonly BaCayCardResolver _score = new();
    private List<Card> _hand = null!;
    private LiengCards _x = null!;
    private LiengCards _y = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        // ToList fixes the order. Without it, reading deck a second time would shuffle again, and
        // the two hands could share cards.
        var deck = Card.cards.OrderBy(_ => random.Next()).ToList();
        _hand = deck.Take(3).ToList();
        _x = _resolver.resolve(_hand);
        _y = _resolver.resolve(deck.Skip(3).Take(3).ToList());
    }

    [Benchmark]
    public LiengCards ResolveLieng() => _resolver.resolve(_hand);

    [Benchmark]
    public int CompareLieng() => LiengCardsComparator.Instance.Compare(_x, _y);

    [Benchmark]
    public int BaCayMark() => _score.mark(_hand);
}

/*
 * Measures the Mau binh rules on hands fixed in Setup, from typing a single row up to arranging
 * all 13 cards. The row types are resolved beforehand, so CompareRows and FouledCheck measure only
 * the comparison and the check.
 */
using BenchmarkDotNet.Attributes;
using Sarn.Protocol;
using Sarn.Rules.MauBinh;

namespace Sarn.Benchmarks.Rules;

/// <summary>Mau binh evaluation: one five-card row, a comparison, the fouled check, instant wins and the bots' search.</summary>
[MemoryDiagnoser]
public class MauBinhRulesBenchmarks
{
    private readonly MBTypeResolver _resolver = new();
    private List<Card> _row = null!;
    private List<Card> _hand = null!;
    private List<Card> _worstHand = null!;
    private MBTypeInfo _a = null!;
    private MBTypeInfo _b = null!;
    private MBTypeInfo _c = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _hand = Card.cards.OrderBy(_ => random.Next()).Take(13).ToList();
        _row = _hand.Take(5).ToList();
        // The three rows are cut from the shuffled hand as it lies, without arranging it, so the
        // seed decides whether it counts as fouled.
        _a = _resolver.resolveType(MBUtil.GetChi1(_hand));
        _b = _resolver.resolveType(MBUtil.GetChi2(_hand));
        _c = _resolver.resolveType(MBUtil.GetChi3(_hand));
        // Weak, pair-free cards give the search the least pruning.
        _worstHand = [.. "2s 3h 4d 5c 7s 8h 9d 10c Qs Kh Jd 6c Ah".Split(' ').Select(Parse)];
    }

    [Benchmark]
    public MBTypeInfo ClassifyRow() => _resolver.resolveType(_row);

    [Benchmark]
    public int CompareRows() => MBBinhLungChecker.typeInfoComparator.Compare(_a, _b);

    [Benchmark]
    public bool FouledCheck() => MBBinhLungChecker.IsBingLung(_a, _b, _c);

    [Benchmark]
    public MBToiTrangType InstantWin() => MBToiTrangResolver.ResolveToiTrangType(_hand);

    [Benchmark]
    public List<Card> ArrangeRandomHand() => MBArranger.Arrange(_hand);

    [Benchmark]
    public List<Card> ArrangeWeakHand() => MBArranger.Arrange(_worstHand);

    /// <summary>
    /// The last character is the suit and all before it the rank, so "10c" splits into "10" and
    /// clubs. Any letter other than s, c or h becomes diamonds, and a rank missing from STRING_RANK
    /// is not handled here.
    /// </summary>
    private static Card Parse(string token)
    {
        var suit = token[^1] switch { 's' => Suit.SPADES, 'c' => Suit.CLUBS, 'h' => Suit.HEARTS, _ => Suit.DIAMONDS };
        return Card.cardOf(RankSet.STRING_RANK[token[..^1]], suit)!;
    }
}

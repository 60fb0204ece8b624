using BenchmarkDotNet.Attributes;
using Sarn.Protocol;
using Sarn.Rules.Sam;
using Sarn.Rules.TienLen;

namespace Sarn.Benchmarks.Rules;

/// <summary>Tien len and Sam rules over a full 13-card hand: classification, the beat test, the worst-case search.</summary>
[MemoryDiagnoser]
public class TienLenRulesBenchmarks
{
    private static readonly TLCardsOutComparator Comparator = new();

    private readonly List<Card> _hand = RuleCards.Of("3s 3h 4s 4h 5s 5h 6d 7c 9s 9h 9d 9c 2h");
    // the worst case of the search: pairs everywhere against a single two
    private readonly List<Card> _pairs = RuleCards.Of("3s 3h 3d 4s 4h 4d 5s 5h 5d 6s 6h 7s 7h");
    private readonly List<Card> _two = RuleCards.Of("2s");
    private readonly List<Card> _single = RuleCards.Of("8d");
    private readonly List<Card> _fourPairs = RuleCards.Of("5s 5h 6s 6h 7s 7d 8c 8h");
    private readonly CardsOut _left = new(RuleCards.Of("9s 9h 9d 9c"));
    private readonly CardsOut _right = new(RuleCards.Of("3c 3d 4c 4d 5c 5d"));

    [Benchmark]
    public CardsOutType Classify13() => CardsOutSet.type(_hand);

    [Benchmark]
    public int Beat() => Comparator.Compare(_left, _right);

    [Benchmark]
    public List<Card> SuggestPairsAgainstTwo() => TLMNSuggestion.best([.. _pairs], _two, []);

    /// <summary>What the hall's dealer runs on every throw.</summary>
    [Benchmark]
    public bool ValidateThrow() => TLPlayRule.Accepts(_fourPairs, _two);

    [Benchmark]
    public List<Card> SamSuggestAgainstSingle() => SamSuggestion.best(_hand, _single, []);
}

/// <summary>The Tien len suggestion over a full 13-card hand against each challenge type.</summary>
[MemoryDiagnoser]
public class TienLenSuggestionBenchmarks
{
    // a hand holding something against every challenge below
    private readonly List<Card> _hand = RuleCards.Of("3s 3h 4s 4h 5s 5h 6d 7c 9s 9h 9d 9c 2h");
    private List<Card> _challenge = [];

    [Params("single", "two", "pair", "pairOfTwos", "triple", "straight", "quad", "threePairs")]
    public string Challenge { get; set; } = "single";

    [GlobalSetup]
    public void Setup() => _challenge = RuleCards.Of(Challenge switch
    {
        "single" => "8d",
        "two" => "2s",
        "pair" => "8c 8d",
        "pairOfTwos" => "2s 2c",
        "triple" => "8s 8c 8d",
        "straight" => "3d 4d 5d",
        "quad" => "8s 8c 8d 8h",
        _ => "Js Jh Qs Qh Ks Kh",
    });

    [Benchmark]
    public List<Card> Suggest() => TLMNSuggestion.best([.. _hand], _challenge, []);
}

internal static class RuleCards
{
    /// <summary>"10h As": rank, then the suit letter.</summary>
    public static List<Card> Of(string text) => CardUtil.ParseDisplayText(string.Join(" ", text.Split(' ').Select(token =>
        token[..^1] + token[^1] switch { 's' => "\u2660", 'c' => "\u2663", 'd' => "\u2666", _ => "\u2665" })));
}

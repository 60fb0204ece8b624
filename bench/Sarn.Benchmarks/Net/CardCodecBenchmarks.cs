/*
 * Measures turning a hand of cards into text and back, with the text made by the same codec from
 * the same hand, so both directions handle the same 13 cards.
 */
using BenchmarkDotNet.Attributes;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Benchmarks.Net;

/// <summary>One-character card code: a 13-card hand each way.</summary>
[MemoryDiagnoser]
public class CardCodecBenchmarks
{
    private readonly CharCardEncryptor _codec = CardEncryptors.getCharCardEncryptor();
    private List<Card> _hand = null!;
    private string _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the same hand on later runs.
        var random = new Random(7);
        _hand = Card.cards.OrderBy(_ => random.Next()).Take(13).ToList();
        _text = _codec.encode(_hand);
    }

    [Benchmark]
    public string Encode13() => _codec.encode(_hand);

    [Benchmark]
    public List<Card> Decode13() => _codec.decode(_text);
}

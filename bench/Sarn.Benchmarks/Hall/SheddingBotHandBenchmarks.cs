using BenchmarkDotNet.Attributes;
using Sarn.Hall.Dealers.Sam;
using Sarn.Hall.Dealers.TienLen;
using Sarn.Protocol;
using Sarn.Rules.Sam;
using Sarn.Rules.TienLen;

namespace Sarn.Benchmarks.Hall;

/// <summary>
/// Whole four-seat Tien len and Sam hands played by the dealers' bot choices, each play checked by the table's
/// acceptance rule as the dealer checks it, one seeded deal per hand: what the rules cost the hall per hand.
/// </summary>
[MemoryDiagnoser]
public class SheddingBotHandBenchmarks
{
    private int _seed;

    [Benchmark]
    public int TienLenBotHand() => PlayTienLen(_seed++);

    [Benchmark]
    public int SamBotHand() => Play(_seed++, 10, (hand, challenge) => SamBot.Choose(hand, challenge), SamPlayRule.Accepts);

    /// <summary>One Tien len hand of the bots' choices on the deal of a seed (of 64).</summary>
    internal static int PlayTienLen(int seed) => Play(seed, 13, (hand, challenge) => TienLenBot.Choose(hand, challenge), TLPlayRule.Accepts);

    private static int Play(int seed, int perSeat, Func<List<Card>, List<Card>, List<Card>> choose, Func<IReadOnlyList<Card>, IReadOnlyList<Card>, bool> accepts)
    {
        var random = new Random(seed % 64);
        var deck = Card.cards.ToArray();
        random.Shuffle(deck);
        var hands = Enumerable.Range(0, 4).Select(p => deck.Skip(p * perSeat).Take(perSeat).OrderBy(c => c, ClientTLUtil.CARD_COMPARATOR).ToList()).ToArray();
        var passed = new bool[4];
        var challenge = new List<Card>();
        int current = 0, challenger = -1, moves = 0;
        while (hands.Count(h => h.Count > 0) > 1 && moves < 500)
        {
            moves++;
            var play = choose(hands[current], challenge);
            if (play.Count > 0 && accepts(play, challenge))
            {
                hands[current].RemoveAll(play.Contains);
                challenge = play;
                challenger = current;
                if (hands[current].Count == 0) break;
            }
            else if (challenge.Count > 0) passed[current] = true;
            else
            {
                play = [hands[current][0]];
                hands[current].RemoveAt(0);
                challenge = play;
                challenger = current;
            }
            current = Next(current, hands, passed, challenger);
            if (current == challenger || current < 0)
            {
                Array.Clear(passed);
                challenge = [];
                current = hands[challenger].Count > 0 ? challenger : Next(challenger, hands, passed, -1);
            }
        }
        return moves;
    }

    private static int Next(int from, List<Card>[] hands, bool[] passed, int challenger)
    {
        for (var step = 1; step < 4; step++)
        {
            var seat = (from + step) % 4;
            if (seat == challenger) return seat;
            if (hands[seat].Count > 0 && !passed[seat]) return seat;
        }
        return -1;
    }
}

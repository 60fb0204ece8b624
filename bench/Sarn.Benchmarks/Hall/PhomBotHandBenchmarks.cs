using BenchmarkDotNet.Attributes;
using Sarn.Hall.Dealers.Phom;
using Sarn.Protocol;

namespace Sarn.Benchmarks.Hall;

/// <summary>Whole four-seat Phom hands played by the dealer's bot choices (take when it melds, discard the highest leftover, lay down the best melds, decline to lay off), one seeded deal per hand.</summary>
[MemoryDiagnoser]
public class PhomBotHandBenchmarks
{
    private int _seed;

    [Benchmark]
    public int BotHand()
    {
        var random = new Random(_seed++ % 64);
        var deck = Card.cards.ToArray();
        random.Shuffle(deck);
        var stock = deck.ToList();
        var hands = new Dictionary<int, List<Card>>();
        for (var p = 0; p < 4; p++)
        {
            var count = p == 0 ? 10 : 9;
            hands[p] = stock.GetRange(0, count);
            stock.RemoveRange(0, count);
        }
        var round = new PhomRound(hands, 0, stock);
        var moves = 0;
        while (!round.IsFinished)
        {
            moves++;
            var seat = round.Current;
            _ = round.Phase switch
            {
                PhomPhase.Pick when round.IsStuck => Stuck(round),
                PhomPhase.Pick when round.TakeCompletesMeld(seat) => round.Take(seat, round.LastDiscard!),
                PhomPhase.Pick => round.Draw(seat, out _),
                PhomPhase.Throw => round.Discard(seat, round.BestDiscard(seat)),
                PhomPhase.Reveal => round.Reveal(seat, round.BestReveal(seat), out _),
                _ => round.LayOff(seat, [], out _),
            };
        }
        return moves + round.Places().Count;
    }

    private static string? Stuck(PhomRound round)
    {
        round.EndOnEmptyStock();
        return null;
    }
}

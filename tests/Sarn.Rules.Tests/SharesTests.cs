/*
 * Checks how a total is split in proportion to weights, with rows whose shares are known and with
 * seeded properties. XocDiaPayout.Cut must give the same shares as Shares.LargestRemainder on the
 * written rows.
 */
using Sarn.Rules;
using Sarn.Rules.XocDia;

namespace Sarn.Rules.Tests;

public sealed class SharesTests
{
    /// <summary>
    /// For 1798 over 1000, 1000 and 53 the exact shares are about 875.79, 875.79 and 46.42. Rounded
    /// down they sum to 1796, and the two missing units go to the larger fractions, giving 876, 876
    /// and 46.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 10, 5, 5 }, 10, new long[] { 5, 3, 2 })]     // equal fractions: the earlier of equal bets
    [InlineData(new long[] { 5, 10, 5 }, 10, new long[] { 3, 5, 2 })]
    [InlineData(new long[] { 3, 7 }, 5, new long[] { 1, 4 })]             // 1.5 and 3.5: the larger bet on a tie
    [InlineData(new long[] { 1, 1, 1 }, 2, new long[] { 1, 1, 0 })]
    [InlineData(new long[] { 1000, 1000, 53 }, 1798, new long[] { 876, 876, 46 })]
    [InlineData(new long[] { 4, 6 }, 99, new long[] { 4, 6 })]           // never more than the weights
    [InlineData(new long[] { 4, 0 }, 0, new long[] { 0, 0 })]
    public void Largest_remainder_splits_the_whole_total_fairly(long[] weights, long total, long[] shares)
    {
        Assert.Equal(shares, Shares.LargestRemainder(weights, total));
        Assert.Equal(shares, XocDiaPayout.Cut(weights, total));
    }

    [Fact]
    public void Seeded_splits_sum_to_the_total_and_stay_within_a_unit_of_the_exact_share()
    {
        var random = new Random(11);
        for (var round = 0; round < 2000; round++)
        {
            var weights = Enumerable.Range(0, random.Next(1, 9)).Select(_ => (long)random.Next(0, 5000)).ToArray();
            var sum = weights.Sum();
            // The upper bound is exclusive, so the total can equal the sum but not pass it.
            var total = random.NextInt64(0, sum + 1);
            var shares = Shares.LargestRemainder(weights, total);
            Assert.Equal(sum == 0 ? 0 : total, shares.Sum());
            for (var i = 0; i < weights.Length; i++)
            {
                Assert.InRange(shares[i], 0, weights[i]);
                // Multiplying by sum avoids a division; the check means that share and exact share
                // differ by less than one.
                if (sum > 0) Assert.True(Math.Abs(shares[i] * (double)sum - weights[i] * (double)total) < sum, $"round {round}");
            }
        }
    }
}

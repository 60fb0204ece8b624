namespace Sarn.Rules;

/// <summary>Splitting a whole amount in proportion to weights, in whole units.</summary>
public static class Shares
{
    /// <summary>
    /// Splits <paramref name="total"/> (at most the weights' sum) in proportion to <paramref name="weights"/> by
    /// largest remainder: each weight gets its exact share rounded down, then one unit each goes to the shares with
    /// the largest fractions left over until the total is reached; on equal fractions the larger weight first, then
    /// the earlier one. The shares sum to the total exactly and none exceeds its weight.
    /// </summary>
    public static long[] LargestRemainder(IReadOnlyList<long> weights, long total)
    {
        var shares = new long[weights.Count];
        long sum = 0;
        foreach (var w in weights)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(w, nameof(weights));
            sum += w;
        }
        if (total <= 0 || sum <= 0) return shares;
        total = Math.Min(total, sum);
        var remainders = new Int128[weights.Count];
        long given = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            var exact = (Int128)weights[i] * total;
            shares[i] = (long)(exact / sum);
            remainders[i] = exact % sum;
            given += shares[i];
        }
        var order = Enumerable.Range(0, weights.Count)
            .OrderByDescending(i => remainders[i]).ThenByDescending(i => weights[i]).ThenBy(i => i);
        foreach (var i in order)
        {
            if (given == total) break;
            shares[i]++;
            given++;
        }
        return shares;
    }
}

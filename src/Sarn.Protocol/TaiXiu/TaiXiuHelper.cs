namespace Sarn.Protocol.TaiXiu;

/// <summary>
/// The mini-game's bit formats: the dice word (three 3-bit dice, die 1 lowest), the result history (bit i for
/// result i, 1 for Xỉu), the bead-road stream (5-bit totals, most significant bit first) and the bet word (game id
/// in the high 32 bits, amount in the low 32).
/// </summary>
public static class TaiXiuHelper
{
    public const int HistoryLength = 18;

    /// <summary>Totals above 10 are Tài.</summary>
    public static bool IsTai(int total) => total > 10;

    public static int[] decodeDices(int word) => [word & 7, (word >> 3) & 7, (word >> 6) & 7];

    public static int EncodeDices(int d1, int d2, int d3)
    {
        foreach (var d in (ReadOnlySpan<int>)[d1, d2, d3])
            if (d is < 1 or > 6) throw new ArgumentOutOfRangeException(nameof(d1), d, "A die shows 1 to 6.");
        return d1 | d2 << 3 | d3 << 6;
    }

    /// <summary>One character per result, oldest first: '0' Tài, '1' Xỉu; at least 18 characters.</summary>
    public static string getHistoriesString(int bitmap)
    {
        var text = Convert.ToString(bitmap, 2);
        if (text.Length < HistoryLength) text = text.PadLeft(HistoryLength, '0');
        var chars = text.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    /// <summary>The history bitmap of the last 18 results, oldest first (true is Xỉu).</summary>
    public static int EncodeHistories(IEnumerable<bool> xiuResults)
    {
        var list = xiuResults.ToList();
        var skip = Math.Max(0, list.Count - HistoryLength);
        var bitmap = 0;
        for (var i = skip; i < list.Count; i++)
            if (list[i]) bitmap |= 1 << (i - skip);
        return bitmap;
    }

    /// <summary>The 5-bit totals of the stream, oldest first; a trailing group under 5 bits is filler.</summary>
    public static int[] DecodeSoiCau(byte[]? bytes)
    {
        if (bytes == null) return [];
        var count = bytes.Length * 8 / 5;
        var totals = new int[count];
        for (var k = 0; k < count; k++)
        {
            var value = 0;
            for (var i = 0; i < 5; i++)
            {
                var bit = 5 * k + i;
                value = value << 1 | (bytes[bit >> 3] >> (7 - (bit & 7))) & 1;
            }
            totals[k] = value;
        }
        return totals;
    }

    /// <summary>
    /// The stream of the totals, oldest first. A count whose padding would hold 5 bits or more would read back with
    /// an extra total, so the oldest totals are left out until the padding is shorter.
    /// </summary>
    public static byte[] EncodeSoiCau(IReadOnlyList<int> all)
    {
        var skip = 0;
        while ((all.Count - skip) * 5 % 8 is > 0 and <= 3) skip++;
        var totals = all.Skip(skip).ToList();
        var bytes = new byte[(totals.Count * 5 + 7) / 8];
        for (var k = 0; k < totals.Count; k++)
        {
            if (totals[k] is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(totals), totals[k], "A bead-road total is 0 to 31.");
            for (var i = 0; i < 5; i++)
            {
                if ((totals[k] >> (4 - i) & 1) == 0) continue;
                var bit = 5 * k + i;
                bytes[bit >> 3] |= (byte)(0x80 >> (bit & 7));
            }
        }
        return bytes;
    }

    /// <summary>The bet word of a game id and an amount of 1 to <see cref="int.MaxValue"/>.</summary>
    public static long EncodeData(int id, long amount)
    {
        if (amount is < 1 or > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(amount), amount, "A bet is 1 to 2,147,483,647.");
        return (long)id << 32 | (amount & 0xFFFFFFFFL);
    }

    /// <summary>The game id and amount of a bet word.</summary>
    public static (int Id, long Amount) DecodeData(long word) => ((int)(word >> 32), word & 0xFFFFFFFFL);
}

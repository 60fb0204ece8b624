/*
 * Pins the bit layouts that TaiXiuHelper packs and unpacks, using hand-worked literals for exact
 * positions and round trips to show that encoder and decoder agree.
 */
using Sarn.Protocol.TaiXiu;

namespace Sarn.Rules.Tests.XocDia;

public class TaiXiuHelperTests
{
    /// <summary>
    /// Each die takes three bits, lowest first: 427 is 110 101 011 in binary, giving 3, 5, 6. Bits
    /// 9 to 14, set by 0x7E00, must not affect the result.
    /// </summary>
    [Theory]
    [InlineData(427, new[] { 3, 5, 6 })]
    [InlineData(0, new[] { 0, 0, 0 })]
    [InlineData(427 | 0x7E00, new[] { 3, 5, 6 })]
    public void Dice_word(int word, int[] dice) => Assert.Equal(dice, TaiXiuHelper.decodeDices(word));

    /// <summary>
    /// Bit 0 is the leftmost of 18 characters, so 5 gives "101" and then zeros.
    /// </summary>
    [Theory]
    [InlineData(0, "000000000000000000")]
    [InlineData(5, "101000000000000000")]
    [InlineData(1 | 2 | 1 << 16 | 1 << 17, "110000000000000011")]
    public void History_bitmap(int bitmap, string text)
    {
        Assert.Equal(text, TaiXiuHelper.getHistoriesString(bitmap));
        Assert.Equal(bitmap, TaiXiuHelper.EncodeHistories(text.Select(c => c == '1')));
    }

    [Fact]
    public void Bead_road_and_bet_word()
    {
        // Totals are five bits each, high bit first across byte boundaries: 01011 00100 10001
        // gives 11, 4, 17, and the spare bit is dropped.
        Assert.Equal([11, 4, 17], TaiXiuHelper.DecodeSoiCau([0x59, 0x22]));
        Assert.Equal([0x59 >> 3], TaiXiuHelper.DecodeSoiCau([0x59]));
        Assert.Empty(TaiXiuHelper.DecodeSoiCau([]));
        int[] totals = [3, 18, 10, 11, 31, 0, 7, 9];
        // Covers every length from empty to eight, since the leftover bits differ with the count;
        // up to two of the oldest totals may be lost.
        for (var n = 0; n <= totals.Length; n++)
        {
            var back = TaiXiuHelper.DecodeSoiCau(TaiXiuHelper.EncodeSoiCau(totals[..n]));
            Assert.Equal(totals[(n - back.Length)..n], back); // the newest totals, never a stray one
            Assert.True(back.Length >= n - 2);
        }

        var word = TaiXiuHelper.EncodeData(7, 100);
        Assert.Equal((7L, 100L), (word >> 32, word & 0xFFFFFFFF));
        Assert.Equal((7, 100L), TaiXiuHelper.DecodeData(word));
        Assert.Equal((3, (long)int.MaxValue), TaiXiuHelper.DecodeData(TaiXiuHelper.EncodeData(3, int.MaxValue)));
        // Amounts of zero or above int.MaxValue must throw instead of being packed into the low 32
        // bits.
        Assert.Throws<ArgumentOutOfRangeException>(() => TaiXiuHelper.EncodeData(7, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => TaiXiuHelper.EncodeData(7, int.MaxValue + 1L));
        Assert.False(TaiXiuHelper.IsTai(10));
        Assert.True(TaiXiuHelper.IsTai(11));
    }
}

/*
 * Fixed byte strings and round trips pin down the wire format that OEEncode writes and OEDecoder
 * reads: bet bytes, action lists, bet words, seat blocks and the packed result history. Truncated
 * input and unknown values matter as much as good input, since a single-item decoder answers null
 * while a list decoder skips the item or stops. The Hex helper turns the spaced text of the test
 * rows into bytes. Further tests cover the limits and equality of OEHandBet, and a second class
 * checks results, winning areas and odds in XocDiaRules.
 */
using Sarn.Protocol.XocDia;
using Sarn.Rules.XocDia;

namespace Sarn.Rules.Tests.XocDia;

public class OECodecTests
{
    /// <summary>
    /// Empty text is handled apart because Split would return one empty string, which
    /// Convert.ToByte rejects.
    /// </summary>
    private static byte[] Hex(string text) => text.Length == 0 ? [] : text.Split(' ').Select(h => Convert.ToByte(h, 16)).ToArray();

    [Fact]
    public void Bet_byte_round_trips_every_chip_and_area()
    {
        // The chip sits above the three low bits that hold the area: 3 * 8 + 2 = 26.
        Assert.Equal(26, OEEncode.EncodeBetData(3, 2));
        Assert.Equal(0x11, OEEncode.EncodeBetData((int)BetValue.X5, (int)BetType.ODD));
        Assert.Equal(0x2E, OEEncode.EncodeBetData((int)BetValue.X50, (int)BetType.THREE_RED));
        // 0x2D is 5 * 8 + 5, chip 5 (X50) on area 5 (THREE_WHITE).
        var d = OEDecoder.decodeBetData(0x2D);
        Assert.Equal((BetType.THREE_WHITE, BetValue.X50), (d.betType, d.betValue));
        foreach (var value in Enum.GetValues<BetValue>())
        foreach (var type in Enum.GetValues<BetType>())
        {
            var back = OEDecoder.decodeBetData(OEEncode.EncodeBetData((int)value, (int)type));
            Assert.Equal((type, value), (back.betType, back.betValue));
            Assert.True(back.IsValid);
        }
        Assert.False(OEDecoder.decodeBetData(0x0F).IsValid); // area 7
        Assert.False(OEDecoder.decodeBetData(0x31).IsValid); // chip 6
    }

    /// <summary>
    /// The high four bits of an action byte are its kind and the low four its position: 0x45 is
    /// kind 4, Bet_Reset, at 5. Only a Bet is followed by a second byte, the chip and area, so 13
    /// 11 is one action.
    /// </summary>
    [Theory]
    [InlineData("13 11 45 22", "Bet@3:ODD:X5 Bet_Reset@5 Bet_X2@2")]
    [InlineData("13 11 14", "Bet@3:ODD:X5")] // a bet byte missing at the end stops the list
    [InlineData("14", "")]
    [InlineData("", "")]
    [InlineData("03 52 F1 32", "Bet_Previous@2")] // unknown kinds (0, 5, 15) take one byte each and are dropped
    [InlineData("0F 1F 2E", "Bet@15:THREE_RED:X50")]
    public void Action_lists(string bytes, string expected)
    {
        var actions = OEDecoder.decodeOEActions(Hex(bytes));
        Assert.Equal(expected, string.Join(" ", actions.Select(a =>
            a.actionType + "@" + a.position + (a.betData == null ? "" : ":" + a.betData.betType + ":" + a.betData.betValue))));
    }

    [Fact]
    public void Action_list_round_trips()
    {
        var actions = new List<OEActionPosition>
        {
            new(Actiontype.Bet, 15, new OEBetData(BetType.THREE_WHITE, BetValue.X20)),
            new(Actiontype.Bet_Reset, 0, null),
            new(Actiontype.Bet_X2, 8, null),
            new(Actiontype.Bet_Previous, 3, null),
        };
        var bytes = OEEncode.EncodeActions(actions);
        // The bet takes two bytes and the other three actions one each.
        Assert.Equal(5, bytes.Length);
        var back = OEDecoder.decodeOEActions(bytes);
        Assert.Equal(actions.Select(a => a.ToString()), back.Select(a => a.ToString()));
        // 0x13 announces a Bet, but its bet byte is missing, so there is no action to return.
        Assert.Null(OEDecoder.decodeOEActionPostion([0x13]));
        Assert.Null(OEDecoder.decodeOEActionPostion([]));
        // A position has four bits, so 15 is the highest that fits and 16 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => OEEncode.EncodeActions([new OEActionPosition(Actiontype.Bet_X2, 16, null)]));
    }

    /// <summary>
    /// A bet word is two bytes, high byte first, with the area in the low three bits and the times
    /// above them: 0x0961 is 2401 = 300 * 8 + 1, so 300 times on ODD. Thirteen bits remain for the
    /// times, which makes 8191 the maximum.
    /// </summary>
    [Theory]
    [InlineData("00 66", BetType.THREE_RED, 12)]
    [InlineData("09 61", BetType.ODD, 300)]
    [InlineData("00 2A", BetType.EVEN, 5)]
    [InlineData("00 A3", BetType.ALL_WHITE, 20)]
    [InlineData("FF FE", BetType.THREE_RED, 8191)]
    public void Hand_bet_words(string bytes, BetType type, int times)
    {
        var bet = OEDecoder.decodeOEHandBet(Hex(bytes));
        Assert.Equal(new OEHandBet(type, times), bet);
        var into = new List<byte>();
        OEEncode.EncodeHandBet(into, bet!);
        Assert.Equal(Hex(bytes), into);
    }

    /// <summary>
    /// 01 08 is 264 = 33 * 8 + 0, so it names area 0 and is dropped although its times are not
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("00 00")]
    [InlineData("01 08")]
    [InlineData("00 0F")] // area 7
    [InlineData("00")]
    public void Words_of_no_area_decode_to_nothing(string bytes) => Assert.Null(OEDecoder.decodeOEHandBet(Hex(bytes)));

    /// <summary>
    /// Each block is a seat byte, a count of words and then two bytes per word. The count includes
    /// words that are skipped, which is how the next block is still found. In the short-block row,
    /// seat 3 announces two words, four bytes, but only three follow, so the list ends with seat 2.
    /// </summary>
    [Theory]
    [InlineData("02 02 00 2A 00 66 07 01 00 A3", "2:[EVEN,5 THREE_RED,12] 7:[ALL_WHITE,20]")]
    [InlineData("02 03 00 2A 00 00 00 66 07 01 00 A3", "2:[EVEN,5 THREE_RED,12] 7:[ALL_WHITE,20]")] // type-0 word skipped, offsets kept
    [InlineData("12 01 00 0F 07 01 00 A3", "2:[] 7:[ALL_WHITE,20]")] // high seat bits ignored, area 7 skipped
    [InlineData("02 01 00 2A 03 02 00 0B 00", "2:[EVEN,5]")] // a short block ends the list
    [InlineData("05", "")]
    [InlineData("05 00", "5:[]")]
    [InlineData("05 00 09", "5:[]")] // a single trailing byte is ignored
    [InlineData("", "")]
    public void Seat_lists(string bytes, string expected)
    {
        var seats = OEDecoder.decodeOEHands(Hex(bytes));
        Assert.Equal(expected, string.Join(" ", seats.Select(s => s.position + ":[" + string.Join(" ", s.bets!) + "]")));
    }

    [Fact]
    public void Seat_blocks_and_count_led_lists()
    {
        // A block read on its own gives null when it is cut short, where the list decoder would
        // keep the seats before it.
        Assert.Null(OEDecoder.decodeHandBetsWithPosition(Hex("03 02 00 0B 00")));
        Assert.Null(OEDecoder.decodeHandBetsWithPosition(Hex("03")));
        var seat = OEDecoder.decodeOEPositionBets(Hex("02 02 00 2A 00 66"))!;
        Assert.Equal(2, seat.position);
        Assert.Equal([new OEHandBet(BetType.EVEN, 5), new OEHandBet(BetType.THREE_RED, 12)], seat.bets!);
        // This form has no seat byte: the count comes first, and a count larger than the words
        // present gives null.
        Assert.Equal([new OEHandBet(BetType.EVEN, 5)], OEDecoder.decodeHandBets(Hex("01 00 2A"))!);
        Assert.Null(OEDecoder.decodeHandBets(Hex("02 00 2A")));

        // Covers the edges of each field: seats 0 and 15, times 1 and 8191, and a seat with no
        // bets.
        var seats = new List<OEPositionBets>
        {
            new(0, [new OEHandBet(BetType.ODD, 1), new OEHandBet(BetType.ALL_RED, 8191)]),
            new(15, []),
        };
        var back = OEDecoder.decodeOEHands(OEEncode.EncodeHands(seats));
        Assert.Equal(seats.Select(s => s.ToString()), back.Select(s => s.ToString()));
    }

    /// <summary>
    /// Results are packed three bits each, lowest first: 107 = 3 + 5 * 8 + 1 * 64 reads as 3, 5, 1.
    /// A zero field ends the history, so the 5 behind it in the third row is never read.
    /// </summary>
    [Theory]
    [InlineData(0L, "")]
    [InlineData(107L, "TWO_WHITE ALL_RED ALL_WHITE")]
    [InlineData(3L | 0L << 3 | 5L << 6, "TWO_WHITE")]
    [InlineData(1L | 6L << 3, "ALL_WHITE")] // a field outside the results ends the history
    public void Result_history(long value, string expected) =>
        Assert.Equal(expected, string.Join(" ", OEDecoder.decodeResults(value)));

    [Fact]
    public void Result_history_holds_twenty()
    {
        long value = 0;
        // Fills 21 fields; the last one, at bit 60, still fits in the long, so the limit of twenty
        // is what leaves it out.
        for (var i = 0; i < 21; i++) value |= (long)(i % 5 + 1) << 3 * i;
        var results = OEDecoder.decodeResults(value);
        Assert.Equal(20, results.Count);
        var all = Enumerable.Range(0, 25).Select(i => (ResultType)(i % 5 + 1)).ToList();
        // Given 25 results, the encoder drops the first five and keeps the last twenty in order.
        Assert.Equal(all.Skip(5), OEDecoder.decodeResults(OEEncode.EncodeResults(all)));
    }

    [Fact]
    public void Hand_bet_limits_and_equality()
    {
        var bet = new OEHandBet(BetType.ODD, 12);
        // Twenty is the inclusive limit: 12 + 8 is accepted, one more is refused, and a refused
        // call leaves the times unchanged.
        Assert.True(bet.bet(8));
        Assert.Equal(20, bet.times);
        Assert.False(bet.bet(1));
        Assert.Equal(20, bet.times);
        var eleven = new OEHandBet(BetType.ODD, 11);
        // Doubling obeys the same limit: 11 would become 22 and is refused, while 10 becomes 20
        // and passes.
        Assert.False(eleven.betX2());
        Assert.Equal(11, eleven.times);
        Assert.True(new OEHandBet(BetType.ODD, 10).betX2());
        var copy = new OEHandBet(eleven);
        Assert.Equal(eleven, copy);
        Assert.Equal(eleven.GetHashCode(), copy.GetHashCode());
        // The set keeps one entry only if Equals and GetHashCode agree for the copy.
        Assert.Single(new HashSet<OEHandBet> { eleven, copy });
        Assert.NotEqual(new OEHandBet(BetType.EVEN, 11), eleven);
    }

    [Fact]
    public void Random_bytes_never_break_a_decoder()
    {
        var random = new Random(1234);
        for (var n = 0; n < 3000; n++)
        {
            var bytes = new byte[random.Next(0, 40)];
            random.NextBytes(bytes);
            foreach (var a in OEDecoder.decodeOEActions(bytes))
            {
                Assert.InRange(a.position, 0, 15);
                Assert.True(XocDiaTypes.IsDefined(a.actionType));
            }
            foreach (var s in OEDecoder.decodeOEHands(bytes))
            {
                Assert.InRange(s.position, 0, 15);
                Assert.All(s.bets!, b => Assert.True(XocDiaTypes.IsDefined(b.type)));
            }
            // The return values are ignored on purpose, because an exception is the only way these
            // five calls can fail the test.
            OEDecoder.decodeOEActionPostion(bytes);
            OEDecoder.decodeOEHandBet(bytes);
            OEDecoder.decodeHandBetsWithPosition(bytes);
            OEDecoder.decodeHandBets(bytes);
            OEDecoder.decodeOEPositionBets(bytes);
            // The range includes negative values, so histories with the top bit set are decoded
            // too.
            Assert.All(OEDecoder.decodeResults(random.NextInt64(long.MinValue, long.MaxValue)), r => Assert.True(XocDiaTypes.IsDefined(r)));
        }
    }
}

public class XocDiaRulesTests
{
    /// <summary>
    /// The parity of the white count decides EVEN or ODD, and every count but two also wins an area
    /// of its own; two whites pay EVEN alone.
    /// </summary>
    [Theory]
    [InlineData(4, ResultType.ALL_WHITE, "EVEN ALL_WHITE")]
    [InlineData(3, ResultType.THREE_WHITE, "ODD THREE_WHITE")]
    [InlineData(2, ResultType.TWO_WHITE, "EVEN")]
    [InlineData(1, ResultType.THREE_RED, "ODD THREE_RED")]
    [InlineData(0, ResultType.ALL_RED, "EVEN ALL_RED")]
    public void Whites_decide_result_and_winners(int whites, ResultType result, string winners)
    {
        Assert.Equal(result, XocDiaRules.ResultOf(whites));
        Assert.Equal(whites, XocDiaRules.WhitesOf(result));
        Assert.Equal(winners, string.Join(" ", XocDiaRules.Winners(result)));
    }

    [Fact]
    public void Odds_by_area()
    {
        Assert.Equal(1, XocDiaRules.Odds(BetType.ODD));
        Assert.Equal(1, XocDiaRules.Odds(BetType.EVEN));
        Assert.Equal(3, XocDiaRules.Odds(BetType.THREE_RED));
        Assert.Equal(12, XocDiaRules.Odds(BetType.ALL_WHITE));
        // White counts run from 0 to 4, so 5 has no result and must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => XocDiaRules.ResultOf(5));
    }
}

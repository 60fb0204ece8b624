namespace Sarn.Protocol.XocDia;

/// <summary>
/// Writes the table's bit-packed formats: the bet byte (area in bits 0-2, chip in bits 3-7), the action byte
/// (action in bits 4-7, seat in bits 0-3, a bet followed by its bet byte), the hand-bet word (big-endian, area in
/// bits 0-2, stake units above), seat blocks (seat byte, word count, words) and the result history.
/// </summary>
public static class OEEncode
{
    /// <summary>The largest total one hand-bet word carries (13 bits).</summary>
    public const int MaxWordTimes = 8191;

    /// <summary>The results one history value holds.</summary>
    public const int MaxResults = 20;

    public static byte EncodeBetData(int value, int betType) => (byte)(betType | value << 3);

    public static byte EncodeBetData(OEBetData bet) => EncodeBetData((int)bet.betValue, (int)bet.betType);

    /// <summary>Appends one action: a bet is two bytes, any other action one.</summary>
    public static void EncodeAction(List<byte> into, OEActionPosition action)
    {
        CheckPosition(action.position);
        into.Add((byte)(((int)action.actionType & 15) << 4 | action.position));
        if (action.actionType == Actiontype.Bet)
        {
            var bet = action.betData ?? throw new ArgumentException("A bet action carries its bet.", nameof(action));
            into.Add(EncodeBetData(bet));
        }
    }

    public static byte[] EncodeActions(IEnumerable<OEActionPosition> actions)
    {
        var bytes = new List<byte>();
        foreach (var a in actions) EncodeAction(bytes, a);
        return bytes.ToArray();
    }

    /// <summary>The two bytes of one hand-bet word.</summary>
    public static void EncodeHandBet(List<byte> into, OEHandBet bet)
    {
        if (!XocDiaTypes.IsDefined(bet.type)) throw new ArgumentOutOfRangeException(nameof(bet), bet.type, "No such betting area.");
        if (bet.times is < 0 or > MaxWordTimes) throw new ArgumentOutOfRangeException(nameof(bet), bet.times, "A hand-bet word carries 0 to 8191 stake units.");
        var w = bet.times << 3 | (int)bet.type;
        into.Add((byte)(w >> 8));
        into.Add((byte)w);
    }

    /// <summary>One seat block: the seat byte, the word count, the words.</summary>
    public static void EncodeSeatBlock(List<byte> into, int position, IReadOnlyCollection<OEHandBet> bets)
    {
        CheckPosition(position);
        if (bets.Count > 255) throw new ArgumentOutOfRangeException(nameof(bets), bets.Count, "A seat block holds at most 255 words.");
        into.Add((byte)position);
        into.Add((byte)bets.Count);
        foreach (var b in bets) EncodeHandBet(into, b);
    }

    /// <summary>A seat list: the seats' blocks one after another.</summary>
    public static byte[] EncodeHands(IEnumerable<OEPositionBets> seats)
    {
        var bytes = new List<byte>();
        foreach (var s in seats) EncodeSeatBlock(bytes, s.position, s.bets ?? new List<OEHandBet>());
        return bytes.ToArray();
    }

    /// <summary>The history value of the last <see cref="MaxResults"/> results, oldest in field 0.</summary>
    public static long EncodeResults(IEnumerable<ResultType> results)
    {
        var list = results.ToList();
        var skip = Math.Max(0, list.Count - MaxResults);
        long value = 0;
        for (var i = skip; i < list.Count; i++)
        {
            if (!XocDiaTypes.IsDefined(list[i])) throw new ArgumentOutOfRangeException(nameof(results), list[i], "No such result.");
            value |= (long)list[i] << 3 * (i - skip);
        }
        return value;
    }

    private static void CheckPosition(int position)
    {
        if (position is < 0 or > 15) throw new ArgumentOutOfRangeException(nameof(position), position, "A seat position is 0 to 15.");
    }
}

/// <summary>
/// Reads the table's bit-packed formats. Nothing here throws on malformed input: lists end with what was read,
/// single items are null, and no read goes past the input. Actions of an unknown kind and words or results
/// outside their enumerations are dropped where they are read.
/// </summary>
public static class OEDecoder
{
    public static BetType decodeBetType(byte b) => (BetType)(b & 7);

    public static BetValue decodeBetValue(byte b) => (BetValue)((b >> 3) & 31);

    public static OEBetData decodeBetData(byte b) => new(decodeBetType(b), decodeBetValue(b));

    public static Actiontype decodeOEActionType(byte b) => (Actiontype)((b >> 4) & 15);

    public static int decodePosition(byte b) => b & 15;

    public static OEActionPosition? decodeOEActionPostion(byte[]? b) => b == null ? null : DecodeAction(b);

    public static int countActionPositionBytes(OEActionPosition action) => action.actionType == Actiontype.Bet ? 2 : 1;

    /// <summary>The actions at the front of the list, stopping at a bet that lacks its bet byte.</summary>
    public static List<OEActionPosition> decodeOEActions(byte[]? b)
    {
        var list = new List<OEActionPosition>();
        if (b == null) return list;
        ReadOnlySpan<byte> rest = b;
        while (rest.Length > 0)
        {
            var action = DecodeAction(rest);
            if (action == null) break;
            if (XocDiaTypes.IsDefined(action.actionType)) list.Add(action);
            rest = rest[countActionPositionBytes(action)..];
        }
        return list;
    }

    public static OEHandBet? decodeOEHandBet(byte[]? b) => b == null || b.Length < 2 ? null : DecodeWord(b[0], b[1]);

    /// <summary>The bets of one seat block, or null when the block is short.</summary>
    public static List<OEHandBet>? decodeHandBetsWithPosition(byte[]? b) => b == null ? null : DecodeBlock(b, out _);

    /// <summary>A count-led word list without seat byte, or null when short.</summary>
    public static List<OEHandBet>? decodeHandBets(byte[]? b)
    {
        if (b == null || b.Length < 1) return null;
        var n = b[0];
        if (b.Length < 1 + 2 * n) return null;
        return DecodeWords(b.AsSpan(1), n);
    }

    public static OEPositionBets? decodeOEPositionBets(byte[]? b) =>
        b == null || b.Length == 0 ? null : new OEPositionBets(b[0] & 15, DecodeBlock(b, out _));

    /// <summary>The seat blocks at the front of the list, stopping at the first short one.</summary>
    public static List<OEPositionBets> decodeOEHands(byte[]? b)
    {
        var list = new List<OEPositionBets>();
        if (b == null) return list;
        ReadOnlySpan<byte> rest = b;
        while (rest.Length > 1)
        {
            var bets = DecodeBlock(rest, out var length);
            if (bets == null) break;
            list.Add(new OEPositionBets(rest[0] & 15, bets));
            rest = rest[length..];
        }
        return list;
    }

    /// <summary>The history's results, field 0 first, up to the first empty or unknown field, at most 20.</summary>
    public static List<ResultType> decodeResults(long l)
    {
        var list = new List<ResultType>(OEEncode.MaxResults);
        for (var i = 0; i < OEEncode.MaxResults; i++)
        {
            var field = (ResultType)((l >> 3 * i) & 7);
            if (!XocDiaTypes.IsDefined(field)) break;
            list.Add(field);
        }
        return list;
    }

    private static OEActionPosition? DecodeAction(ReadOnlySpan<byte> b)
    {
        if (b.Length == 0) return null;
        var type = decodeOEActionType(b[0]);
        var position = decodePosition(b[0]);
        if (type != Actiontype.Bet) return new OEActionPosition(type, position, null);
        if (b.Length < 2) return null;
        return new OEActionPosition(type, position, decodeBetData(b[1]));
    }

    private static OEHandBet? DecodeWord(byte hi, byte lo)
    {
        var w = hi << 8 | lo;
        var type = (BetType)(w & 7);
        return XocDiaTypes.IsDefined(type) ? new OEHandBet(type, w >> 3) : null;
    }

    private static List<OEHandBet>? DecodeBlock(ReadOnlySpan<byte> b, out int length)
    {
        length = 0;
        if (b.Length < 2) return null;
        var n = b[1];
        length = 2 + 2 * n;
        if (b.Length < length) return null;
        return DecodeWords(b[2..], n);
    }

    private static List<OEHandBet> DecodeWords(ReadOnlySpan<byte> words, int n)
    {
        var list = new List<OEHandBet>(n);
        for (var i = 0; i < n; i++)
        {
            var bet = DecodeWord(words[2 * i], words[2 * i + 1]);
            if (bet != null) list.Add(bet);
        }
        return list;
    }
}

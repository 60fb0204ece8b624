/*
 * Pins down the static Utility helpers: protobuf payloads read from and written to bytes, command
 * names, money and date texts, and the text form of a ParamObject. The tests call the helpers
 * directly, with no socket or installed settings. Money texts depend on the current culture, so
 * that test sets one and restores the old value.
 */
using System.Globalization;
using Google.Protobuf;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Net;

public class UtilityTests
{
    [Fact]
    public void PayloadDecodeDistinguishesAbsentEmptyAndBroken()
    {
        var p = new ParamObject();
        Assert.Null(Utility.ProtobufToObject<PB_Error>(p, "m"));

        p.PutByteArray("m", []);
        var empty = Utility.ProtobufToObject<PB_RoomJoin>(p, "m");
        Assert.NotNull(empty);
        // An empty payload is a valid message with default values, and -1 is what RoomId then
        // reads. Only a missing key gives null.
        Assert.Equal(-1, empty.RoomId);

        p.PutByteArray("m", new PB_Error { ErrorMessage = "Hết tiền" }.ToByteArray());
        Assert.Equal("Hết tiền", Utility.ProtobufToObject<PB_Error>(p, "m")!.ErrorMessage);

        p.PutByteArray("m", [0x0A, 0x05, 0x41]); // string field claims 5 bytes, holds 1
        Assert.Throws<InvalidProtocolBufferException>(() => Utility.ProtobufToObject<PB_Error>(p, "m"));
        Assert.ThrowsAny<ArgumentException>(() => Utility.ProtobufToObject<PB_Error>(null!, "m"));
    }

    [Fact]
    public void SerializeAndBinaryDecode()
    {
        Assert.Null(Utility.ProtoSerialize<PB_Error>(null));
        // A message with no fields set serializes to zero bytes; null is returned only for a null
        // message.
        Assert.Empty(Utility.ProtoSerialize(new PB_FreeCoin_Request())!);
        var bytes = Utility.ProtoSerialize(new PB_Server { Port = 9933, Ip = -1 })!;
        var back = Utility.ProtobufBinaryToObject<PB_Server>(bytes);
        Assert.Equal(9933, back.Port);
        Assert.Equal(-1, back.Ip);
    }

    [Fact]
    public void CommandNames()
    {
        var ext = new ServerSocketResponse(new RealtimeEvent(RealtimeEventType.ExtensionResponse,
            new Dictionary<string, object?> { ["cmd"] = "auth", ["params"] = new ParamObject() }));
        // An event gives its "cmd" entry, while a bare ParamObject is read by "command". A missing
        // name or a null object gives an empty string.
        Assert.Equal("auth", Utility.GetCommandName(ext));
        Assert.Equal("", Utility.GetCommandName(new ParamObject()));
        Assert.Equal("", Utility.GetCommandName((ParamObject?)null));
        Assert.Equal("rj", Utility.GetCommandName(new ParamObject().PutString("command", "rj")));
    }

    /// <summary>
    /// Amounts up to 9,999,999 are grouped; from ten million they are shown in millions with at
    /// most two decimals, so 12,345,678 becomes 12.345678 and then 12.35M. A single digit is padded
    /// to "05", but zero stays "0".
    /// </summary>
    [Theory]
    [InlineData(9_999_999, "9,999,999")]
    [InlineData(10_000_000, "10M")]
    [InlineData(12_345_678, "12.35M")]
    [InlineData(5, "05")]
    [InlineData(0, "0")]
    [InlineData(1_500, "1,500")]
    public void FormatMoneyUnderEnglishCulture(long amount, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.Equal(expected, Utility.FormatMoney(amount));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void SmallHelpers()
    {
        // The most significant byte comes first, and -1 in two's complement is four bytes of 255.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, Utility.IntToBytes(0x01020304));
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Utility.IntToBytes(-1));
        Assert.True(Utility.isNullInteger(-1));
        Assert.False(Utility.isNullInteger(0));
        var text = Utility.CrateDateUTC(0);
        // The expected text is computed in local time and the current culture, so the test holds
        // in any time zone.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime().ToString(CultureInfo.CurrentCulture), text);
    }

    [Fact]
    public void ParamObjectToStringNestsObjectsAsTexts()
    {
        var inner = new ParamObject().PutInt("a", 1);
        var p = new ParamObject()
            .PutString("s", "x")
            .PutInt("i", 3)
            .PutParamObject("o", inner)
            .PutParamObjectArray("l", [inner, new ParamObject()]);
        Assert.Equal("{\"s\":\"x\",\"i\":3,\"o\":\"{\\u0022a\\u0022:1}\",\"l\":[\"{\\u0022a\\u0022:1}\",\"{}\"]}", Utility.ParamObjectToString(p));
    }
}

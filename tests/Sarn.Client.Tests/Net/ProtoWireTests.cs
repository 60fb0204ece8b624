/*
 * Fixes the exact bytes of the protobuf messages, so that a change to a field number, type or
 * default in the schema shows up as a failure. Most tests use the generated ToByteArray and Parser
 * directly. The default-value test goes through Utility.ProtoSerialize and ProtoDefaults.Encode,
 * which also leave out fields explicitly set to their default.
 */
using Google.Protobuf;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.Net;

public class ProtoWireTests
{
    [Fact]
    public void UnsetFieldsEncodeToNothingAndDecodeToDeclaredDefaults()
    {
        Assert.Empty(new PB_FreeCoin_Request().ToByteArray());
        Assert.Empty(new PB_RoomJoin().ToByteArray());

        var join = PB_RoomJoin.Parser.ParseFrom(Array.Empty<byte>());
        // The declared default is -1, so an absent room reads differently from room 0; HasRoomId
        // tells an absent field from a sent -1.
        Assert.Equal(-1, join.RoomId);
        Assert.Equal(-1, join.GameType);
        Assert.False(join.HasRoomId);

        var player = PBPlayerPosition.Parser.ParseFrom(Array.Empty<byte>());
        Assert.Equal(-1, player.WinCount);
        Assert.Equal("", player.Username);
        Assert.Equal(0, player.Gold);

        var config = PB_ConfigSam.Parser.ParseFrom(Array.Empty<byte>());
        Assert.Equal(-1, config.TurnSeconds);
        Assert.False(config.EnableReady);
        Assert.Empty(PB_DailyGift.Parser.ParseFrom(Array.Empty<byte>()).Rewards);
    }

    [Fact]
    public void FieldsSetToTheirDefaultAreNotWritten()
    {
        Assert.Empty(Utility.ProtoSerialize(new PB_FreeCoin_Request { FbToken = "" })!);
        Assert.Empty(ProtoDefaults.Encode(new PB_RoomJoin { RoomId = -1, GameType = -1 }));
        // 0 is not this field's default, so it must still be written.
        Assert.Equal(new PB_RoomJoin { RoomId = 0 }.ToByteArray(), ProtoDefaults.Encode(new PB_RoomJoin { RoomId = 0 }));

        var game = new PB_ConfigGame { SamConfig = new PB_ConfigSam { TurnSeconds = -1, EnableReady = false, RestartSeconds = 5 } };
        var decoded = PB_ConfigGame.Parser.ParseFrom(ProtoDefaults.Encode(game));
        Assert.NotNull(decoded.SamConfig); // a section stays present
        Assert.False(decoded.SamConfig.HasTurnSeconds);
        Assert.False(decoded.SamConfig.HasEnableReady);
        Assert.Equal(5, decoded.SamConfig.RestartSeconds);
        // Equality holds although the presence flags differ: generated Equals compares values, and
        // an unset TurnSeconds reads as -1.
        Assert.Equal(game, decoded);
    }

    /// <summary>
    /// A plain negative int is sign-extended to 64 bits, and at 7 bits per byte that takes 10
    /// bytes. Zigzag maps a negative n to -2n - 1, so -1 becomes 1 and -250,000 becomes 499,999.
    /// </summary>
    [Fact]
    public void NegativePlainIntTakesTenBytesAndZigzagTakesOne()
    {
        // tag byte + 10 value bytes
        Assert.Equal(11, new PBPlayerExit { Position = -5 }.ToByteArray().Length);
        // PBReceipt.goldAmount is zigzag: -1 -> 0x01
        Assert.Equal(new byte[] { 0x28, 0x01 }, new PBReceipt { GoldAmount = -1 }.ToByteArray());
        var back = PBReceipt.Parser.ParseFrom(new PBReceipt { GoldAmount = -250_000 }.ToByteArray());
        Assert.Equal(-250_000, back.GoldAmount);
        // PB_Server.ip is zigzag too: all bits set fits in one value byte
        Assert.Equal(new byte[] { 0x18, 0x01 }, new PB_Server { Ip = -1 }.ToByteArray());
    }

    [Fact]
    public void RepeatedScalarsAreWrittenUnpacked()
    {
        // 0x10 is field 2 as a varint, repeated before each element. The packed form would be 0x12
        // 0x02 0x01 0x03.
        var ready = new PBUserReady();
        ready.Positions.Add(1);
        ready.Positions.Add(3);
        Assert.Equal(new byte[] { 0x10, 0x01, 0x10, 0x03 }, ready.ToByteArray());

        var request = new PB_FreeCoin_Request();
        request.FbFriendIds.Add(7);
        Assert.Equal(new byte[] { 0x10, 0x07 }, request.ToByteArray());
    }

    [Fact]
    public void FieldNumbersKeepTheirGaps()
    {
        // Fields go out by number, not in the order they were set, so totalBanner comes first.
        var auth = new PB_Auth_Response { CreateDate = 1, TotalBanner = 2 };
        // createDate is tag 18 (varint): (18 << 3) = 144 -> 0x90 0x01; totalBanner tag 16 -> 0x80 0x01
        Assert.Equal(new byte[] { 0x80, 0x01, 0x02, 0x90, 0x01, 0x01 }, auth.ToByteArray());
        // An empty submessage is still written as a tag and a zero length, which keeps it present
        // for the reader: 0x12 is (2 << 3) | 2.
        Assert.Equal(new byte[] { 0x12, 0x00 }, new PBNewPlayer { Position = new PBPlayerPosition() }.ToByteArray());
        Assert.Equal(new byte[] { 0x3A, 0x00 }, new PB_Push_TopupConfig { SmsPlus = new PB_SMSPlus() }.ToByteArray());
    }

    [Fact]
    public void UnknownFieldsSurviveAReadAndWrite()
    {
        var bytes = new byte[] { 0x08, 0x05, 0xF8, 0x01, 0x07 }; // roomId 5, unknown tag 31
        var room = PBRoom.Parser.ParseFrom(bytes);
        Assert.Equal(5, room.RoomId);
        // The parser keeps the field it does not know and writes it back after the known one, so
        // rewriting a message from a newer schema loses nothing.
        Assert.Equal(bytes, room.ToByteArray());
    }
}

using Google.Protobuf;
using Sarn.Hall.Shell;
using Sarn.Net.Proto;

namespace Sarn.Hall.Tests;

public sealed class PushesTests
{
    [Fact]
    public void Fields_holding_their_default_are_not_written()
    {
        Assert.Empty(Pushes.Error(0, "").GetByteArray("m"));
        Assert.Empty(Pushes.Encode(new PBPlayerExit { Position = -1 }));
        Assert.Equal(new PBPlayerExit { Position = 0 }.ToByteArray(), Pushes.Encode(new PBPlayerExit { Position = 0 })); // 0 is a seat, not the default
        Assert.Equal(new PB_Auth_Response { UserId = 7 }.ToByteArray(), Pushes.Encode(new PB_Auth_Response { UserId = 7, Gold = 0, Avatar = "", FbId = 0 }));
    }

    [Fact]
    public void Nested_and_listed_messages_drop_their_default_fields_but_stay_present()
    {
        var info = new PB_FreeCoinInfo { FreeCoinUserDetails = new PB_FreeCoin_UserDetails { LikedFb = false, SharedFb = true, RatedApp = false } };
        var decoded = PB_FreeCoinInfo.Parser.ParseFrom(Pushes.Encode(info));
        Assert.True(decoded.FreeCoinUserDetails.SharedFb);
        Assert.False(decoded.FreeCoinUserDetails.HasLikedFb);
        Assert.False(decoded.FreeCoinUserDetails.HasRatedApp);

        var receipts = Pushes.Receipts([new(3, 0, 0), new(4, 500, -20)]).GetByteArray("m");
        var list = PBReceiptList.Parser.ParseFrom(receipts);
        Assert.Equal(2, list.Receipts.Count);
        Assert.Equal(new PBReceipt { UserId = 3 }, list.Receipts[0]);
        Assert.False(list.Receipts[0].HasGold);
        Assert.Equal((500L, -20L), (list.Receipts[1].Gold, list.Receipts[1].GoldAmount));
    }
}

/*
 * Checks the bytes that Pushes writes for the client. Fields at their default are left out, nested
 * and listed messages stay present, and the game config push matches one written out by hand. The
 * first class calls Pushes directly and then looks at the same rule through a shell login. The
 * second compares whole encodings as hex text.
 */
using Google.Protobuf;
using Sarn.Protocol;
using Sarn.Hall.Shell;
using Sarn.Protocol.Proto;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests;

public sealed class PushesTests
{
    [Fact]
    public void Fields_holding_their_default_are_not_written()
    {
        // Both arguments are defaults, so the message under "m" shrinks to zero bytes, though the
        // key itself is still there.
        Assert.Empty(Pushes.Error(0, "").GetByteArray("m"));
        // Position counts as default at -1, so this exit encodes to nothing.
        Assert.Empty(Pushes.Encode(new PBPlayerExit { Position = -1 }));
        Assert.Equal(new PBPlayerExit { Position = 0 }.ToByteArray(), Pushes.Encode(new PBPlayerExit { Position = 0 })); // 0 is a seat, not the default
        // ToByteArray writes a field that was set by hand even when it holds its default, so the
        // expected message sets UserId alone.
        Assert.Equal(new PB_Auth_Response { UserId = 7 }.ToByteArray(), Pushes.Encode(new PB_Auth_Response { UserId = 7, Gold = 0, Avatar = "", FbId = 0 }));
    }

    [Fact]
    public void Nested_and_listed_messages_drop_their_default_fields_but_stay_present()
    {
        // Just one of the three flags differs from its default. The Has checks below tell a field
        // absent from the bytes from one written as false.
        var info = new PB_FreeCoinInfo { FreeCoinUserDetails = new PB_FreeCoin_UserDetails { LikedFb = false, SharedFb = true, RatedApp = false } };
        var decoded = PB_FreeCoinInfo.Parser.ParseFrom(Pushes.Encode(info));
        Assert.True(decoded.FreeCoinUserDetails.SharedFb);
        Assert.False(decoded.FreeCoinUserDetails.HasLikedFb);
        Assert.False(decoded.FreeCoinUserDetails.HasRatedApp);

        // The first entry (3, 0, 0) must come back as a user id alone, while (4, 500, -20) keeps
        // both its gold and its negative amount.
        var receipts = Pushes.Receipts([new(3, 0, 0), new(4, 500, -20)]).GetByteArray("m");
        var list = PBReceiptList.Parser.ParseFrom(receipts);
        Assert.Equal(2, list.Receipts.Count);
        Assert.Equal(new PBReceipt { UserId = 3 }, list.Receipts[0]);
        Assert.False(list.Receipts[0].HasGold);
        Assert.Equal((500L, -20L), (list.Receipts[1].Gold, list.Receipts[1].GoldAmount));
    }

    [Fact]
    public void The_shell_sends_its_answers_without_default_fields()
    {
        using var f = new ShellFixture();
        var c = f.Connect();
        Assert.True(f.Shell.Login(c, "alice", "1w", ShellFixture.Registration("pw1", "0901234567")));
        var auth = c.Last<PB_Auth_Response>(S2C.AUTH_CMD);
        Assert.True(auth.HasUserId);
        Assert.False(auth.HasFbId); // 0: a password account has no social id
        Assert.False(auth.HasAvatar);

        // A new account has claimed nothing, so the details arrive as a present message with the
        // unclaimed flag missing.
        var freeCoin = c.Last<PB_FreeCoinInfo>(S2C.FREECOIN_INFO);
        Assert.NotNull(freeCoin.FreeCoinUserDetails);
        Assert.False(freeCoin.FreeCoinUserDetails.HasLikedFb);
        Assert.False(freeCoin.FreeCoinConfig.HasDisableGiftCode);
    }
}

/// <summary>
/// Compares the config push that Pushes.GameConfig makes from a catalog and options with one set
/// field by field here. Both sides are meant to agree on GameTimings, so the test catches a field
/// that is missing, added or wrongly assigned.
/// </summary>
public sealed class GameConfigPushTests
{
    /// <summary>The push as the hall wrote it when the shell built every game's part itself.</summary>
    private static PB_ConfigGame Expected(bool mauBinhReady) => new()
    {
        CommonConfig = new PB_ConfigCommon { StartGameCountdownSeconds = GameTimings.StartGameCountdown, TransferFeePercent = 2, AgencyTransferFeePercent = 2 },
        PhomConfig = new PB_ConfigPhom
        {
            PickOrTakeTurnSeconds = GameTimings.PhomPickOrTake, ThrowTurnSeconds = GameTimings.PhomThrow, RevealPhomTurnSeconds = GameTimings.PhomReveal,
            SendCardSeconds = GameTimings.PhomSendCard, RestartSeconds = GameTimings.PhomRestart,
        },
        TlConfig = new PB_ConfigTL { TurnSeconds = GameTimings.TlTurn, FinishToRestartSeconds = GameTimings.TlRestart },
        LiengConfig = new PB_ConfigLieng { TurnSeconds = GameTimings.LiengTurn, FinishToRestartSeconds = GameTimings.LiengRestart },
        SamConfig = new PB_ConfigSam { AnnounceSamSeconds = GameTimings.SamAnnounce, TurnSeconds = GameTimings.SamTurn, RestartSeconds = GameTimings.SamRestart },
        BacayConfig = new PB_ConfigBacay
        {
            DealToFinishSeconds = GameTimings.BaCayDealToFinish, BetToDealSeconds = GameTimings.BaCayBetToDeal,
            FinishToRestartSeconds = GameTimings.BaCayRestart, SelectChuongSeconds = GameTimings.BaCaySelectChuong,
        },
        TxConfig = new PB_ConfigTX { StartToFinishSeconds = GameTimings.TxStartToFinish, FinishToRestartSeconds = GameTimings.TxRestart },
        XdConfig = new PB_ConfigXD
        {
            StartToBetSeconds = GameTimings.XdStartToBet, BetSeconds = GameTimings.XdBet, MasterTimeSeconds = GameTimings.XdMaster,
            FinishToRestartSeconds = GameTimings.XdRestart,
        },
        MbConfig = new PB_ConfigMauBinh { PlaySeconds = GameTimings.MbPlay, FinishToRestartSeconds = GameTimings.MbRestart, EnableReady = mauBinhReady },
    };

    /// <summary>
    /// The flag is the one input that changes the expected message, so its two values cover both
    /// forms.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_dealer_s_part_makes_the_same_bytes_as_the_push_built_in_one_place(bool mauBinhReady)
    {
        var pushed = Pushes.Encode(Pushes.GameConfig(new HallCatalog(), new HallOptions { MauBinhReady = mauBinhReady }));
        // Both sides pass through Pushes.Encode, so default fields drop out of both alike. Hex
        // text lets a failure show where the bytes part.
        Assert.Equal(Convert.ToHexString(Pushes.Encode(Expected(mauBinhReady))), Convert.ToHexString(pushed));
    }
}

/*
 * Checks how server messages become client records: a login answer into UserInfo, message dates
 * into stored times, and game configuration into timers. Login answers pass through Wire.RoundTrip
 * before Utility.ConvertUserInfo turns them into a record. Further tests fix which fields a later
 * login may overwrite and that updates raise onDataChanged. The two timer theories share one
 * table, read once with a filled configuration and once without.
 */
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.NetModels;

public class AccountAndConfigReadTests
{
    [Fact]
    public void TheLoginAnswerBuildsTheAccount()
    {
        // Gold of three billion doesn't fit an int, so it shows that the balance stays a long all
        // the way.
        var answer = Wire.RoundTrip(new PB_Auth_Response
        {
            SessionId = "S1", UserId = 5, Username = "an", Fullname = "An", Gold = 3_000_000_000, Coin = 9, Avatar = "a.png",
            FbId = 1234567890123, Mobile = "090", Jar = 77, TotalVideo = 2, TotalBanner = 3, CreateDate = 1_600_000_000_000,
        });

        var user = Utility.ConvertUserInfo(answer);

        Assert.Equal((5, "an", "An", "a.png", "090", "1234567890123"), (user.id, user.userName, user.fullName, user.avatar, user.mobile, user.facebookId));
        Assert.Equal((3_000_000_000L, "S1", 3, 2, 1_600_000_000_000L), (user.gold, user.sessionId, user.totalBanner, user.totalVideo, user.createdDate));
        // An answer without a Facebook id carries 0, which becomes the text "0" and not an empty
        // string.
        Assert.Equal("0", Utility.ConvertUserInfo(Wire.RoundTrip(new PB_Auth_Response())).facebookId);
    }

    /// <summary>
    /// The two kept values are the limits of DateTime in Unix milliseconds: the last millisecond of
    /// year 9999 and the start of year 1. One millisecond past the upper limit, like the extremes
    /// of long, is stored as 0.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 0L)]
    [InlineData(long.MinValue, 0L)]
    [InlineData(253_402_300_800_000L, 0L)]
    [InlineData(253_402_300_799_999L, 253_402_300_799_999L)]
    [InlineData(-62_135_596_800_000L, -62_135_596_800_000L)]
    public void ADateNoCalendarHoldsReadsAsAbsent(long sent, long stored)
    {
        var user = Utility.ConvertUserInfo(Wire.RoundTrip(new PB_Auth_Response { CreateDate = sent }));
        Assert.Equal(stored, user.createdDate);
        Assert.Equal(stored, Utility.ConvertMailboxData([new PB_Message { CreateDate = sent }]).Single().time);
        // A nonzero date stored as 0 was out of range and must give an empty text. The check on
        // sent keeps a genuine 0, the start of 1970, from being treated that way.
        Assert.Equal(stored == 0 && sent != 0 ? "" : Utility.CrateDateUTC(stored), Utility.CrateDateUTC(sent));
    }

    [Fact]
    public void ASecondLoginUpdatesTheHeldRecordInPlace()
    {
        var held = new UserInfo(5, "an", "An", "a.png", "090", "0", 100, "S1", 3, 2, 1000) { numberWinGames = 4 };
        var changes = 0;
        held.onDataChanged += _ => changes++;

        held.UpdateInfo(new UserInfo(5, "an2", "An 2", "b.png", "091", "42", 200, "S2", 30, 20, 2000));

        Assert.Equal((5, "an2", "An 2", "b.png", "091", "42", 200L, "S2"), (held.id, held.userName, held.fullName, held.avatar, held.mobile, held.facebookId, held.gold, held.sessionId));
        // These keep the held values although the newer record brings 30, 20 and 2000; the win
        // count of 4 survives too.
        Assert.Equal((3, 2, 1000L, 4), (held.totalBanner, held.totalVideo, held.createdDate, held.numberWinGames));
        // The whole update is announced once, not field by field.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void BalanceAndAvatarUpdatesAnnounceTheRecord()
    {
        var user = new UserInfo();
        var changes = new List<IDataModel>();
        user.onDataChanged += changes.Add;

        user.UpdateAsset(5_000_000_000);
        user.UpdateAvatar("new.png");

        Assert.Equal((5_000_000_000L, "new.png"), (user.gold, user.avatar));
        // Both updates raise the event with the record itself as argument.
        Assert.Equal([user, user], changes);
    }

    [Fact]
    public void TheSessionIdIsMaskedInDumps()
    {
        var user = new UserInfo(5, "an", "", "", "", "0", 1, "SECRET-SESSION", 0, 0, 0);
        Assert.DoesNotContain("SECRET-SESSION", user.ToString());
    }

    /// <summary>
    /// Columns are the selected game, its turn seconds and the seconds from finish to restart. TLMN
    /// and TLDL read the same record. Ten is the fallback: for TX and for no game in both columns,
    /// and for MB, OE and BACAY in the turn column, where the test's configuration gives only a
    /// restart time.
    /// </summary>
    public static TheoryData<GameType?, int, int> Timers => new()
    {
        { GameType.TLMN, 15, 8 },
        { GameType.TLDL, 15, 8 },
        { GameType.PHOM, 12, 16 },
        { GameType.LIENG, 21, 22 },
        { GameType.SAM, -1, 33 },
        { GameType.MB, 10, 72 },
        { GameType.OE, 10, 64 },
        { GameType.BACAY, 10, 43 },
        { GameType.TX, 10, 10 },
        { null, 10, 10 },
    };

    [Theory]
    [MemberData(nameof(Timers))]
    public void TimersOfTheSelectedGameComeFromItsRecord(GameType? kind, int turn, int restart)
    {
        var config = new DataGameConfig
        {
            tlmnConfig = new TLMNConfig { giveUpSeconds = 15, restartSeconds = 8 },
            phomConfig = new PhomConfig { throwTurnSeconds = 12, restartSeconds = 16 },
            liengConfig = new LiengConfig { turnTimeSeconds = 21, finishToRestartSeconds = 22 },
            samConfig = new SamConfig { giveUpSeconds = -1, restartSeconds = 33 },
            mauBinhConfig = new MauBinhConfig { finishToRestartSeconds = 72 },
            oeConfig = new OEConfig { finishToRestartSeconds = 64 },
            bacayConfig = new BacayConfig { finishToRestartSeconds = 43 },
        };

        Assert.Equal(turn, DataGameConfig.GetTurnSeconds(config, kind));
        Assert.Equal(restart, DataGameConfig.GetFinishToRestartSeconds(config, kind));
    }

    [Theory]
    [MemberData(nameof(Timers))]
    public void WithoutAConfigurationEveryTimerIsTenSeconds(GameType? kind, int turn, int restart)
    {
        // The shared table supplies these two values, but they play no part here because the
        // expected result is ten for all rows.
        _ = (turn, restart);
        Assert.Equal(10, DataGameConfig.GetTurnSeconds(null, kind));
        // A configuration object whose records are unset must give the same fallback as a null
        // one.
        Assert.Equal(10, DataGameConfig.GetFinishToRestartSeconds(new DataGameConfig(), kind));
    }
}

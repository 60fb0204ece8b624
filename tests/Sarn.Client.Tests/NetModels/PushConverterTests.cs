/*
 * Checks how pushed messages for free gold, the daily gift, announcements, chat phrases and
 * agencies become client models, and the small decisions those models offer. Messages go through
 * Wire.RoundTrip before a Utility converter sees them, so the asserts cover the values that unset
 * fields arrive with. Two habits of the converters matter to callers: the free gold, announcement
 * and chat converters throw InvalidDataException on a null push, while the agency list turns null
 * into an empty list. The rest tests static decisions of DataFreeCoin and the link check shared by
 * several models.
 */
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.NetModels;

public class PushConverterTests
{
    [Fact]
    public void FreeGoldIsCopiedNameForName()
    {
        // The numbers all differ, so two amounts swapped in the conversion would be noticed.
        var push = Wire.RoundTrip(new PB_FreeCoinInfo
        {
            FreeCoinConfig = new PB_FreeCoin_Config
            {
                FbLikeCoinAmount = 1, FbLikeGoldAmount = 2, FbShareCoinAmount = 3, FbShareGoldAmount = 4, FbShareCaption = "cap",
                FbShareDesciption = "https://d", FbShareLink = "https://l", RateAppGoldAmount = 8, RateAppCoinAmount = 9,
                DisableGiftCode = true, DisableRateApp = true, RewardVidGoldAmount = -1, MinGoldShowAds = 14, MinBetShowAds = 15, MinDayShowAds = 16,
            },
            FreeCoinUserDetails = new PB_FreeCoin_UserDetails { LikedFb = true, RatedApp = true },
        });

        var free = Utility.ConvertFreeCoin(push);

        var c = free.freeCoinConfig!;
        Assert.Equal((1, 2, 3, 4, "cap", "https://d", "https://l"), (c.fbLikeCoinAmount, c.fbLikeGoldAmount, c.fbShareCoinAmount, c.fbShareGoldAmount, c.fbShareCaption, c.fbShareDesciption, c.fbShareLink));
        Assert.Equal((8, 9, true, true, -1, 14, 15, 16), (c.rateAppGoldAmount, c.rateAppCoinAmount, c.disableGiftCode, c.disableRateApp, c.rewardVidGoldAmount, c.minGoldShowAds, c.minBetShowAds, c.minDayShowAds));
        var u = free.freeCoinUserDetails!;
        // The middle flag was not set on the message and must arrive as false between two that
        // were.
        Assert.Equal((true, false, true), (u.likefb, u.sharefb, u.ratedApp));
    }

    [Fact]
    public void FreeGoldDefaultsAreZeroAndMissingPartsAreNull()
    {
        // A part that was sent but left blank becomes an object of zeros and empty strings,
        // whereas a part that was not sent stays null.
        var onlyConfig = Utility.ConvertFreeCoin(Wire.RoundTrip(new PB_FreeCoinInfo { FreeCoinConfig = new PB_FreeCoin_Config() }));
        Assert.Null(onlyConfig.freeCoinUserDetails);
        Assert.Equal((0, 0, ""), (onlyConfig.freeCoinConfig!.fbLikeGoldAmount, onlyConfig.freeCoinConfig.rewardVidGoldAmount, onlyConfig.freeCoinConfig.fbShareLink));

        var nothing = Utility.ConvertFreeCoin(Wire.RoundTrip(new PB_FreeCoinInfo()));
        Assert.Null(nothing.freeCoinConfig);
        Assert.Null(nothing.freeCoinUserDetails);
        // A missing push is an error here, unlike a push whose parts are missing.
        Assert.Throws<InvalidDataException>(() => Utility.ConvertFreeCoin(null));
    }

    /// <summary>
    /// The buttons follow the like reward and the links follow the share reward, independently: 0
    /// and 1 give links without buttons. A reward of 500 does not switch the buttons on, while 1
    /// does, so the amount works as a flag here.
    /// </summary>
    public static TheoryData<int?, int?, bool, bool> Switches => new()
    {
        // like reward, share reward, promotion buttons, promotion links
        { 1, 1, true, true },
        { 500, 0, false, false },
        { 0, 1, false, true },
        { null, null, false, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void PromotionSwitchesAreOffWithoutAConfiguration(int? like, int? share, bool buttons, bool links)
    {
        // A null like reward stands for having no model at all; the share value is then never
        // read.
        DataFreeCoin? free = like is null ? null : new DataFreeCoin(new FreeCoiinConfig { fbLikeGoldAmount = like.Value, fbShareGoldAmount = share!.Value }, null);
        Assert.Equal(buttons, DataFreeCoin.IsPromotionOn(free));
        Assert.Equal(links, DataFreeCoin.IsWebAdsOn(free));
        // A model that exists but has no configuration counts as off too.
        Assert.False(DataFreeCoin.IsPromotionOn(new DataFreeCoin()));
    }

    /// <summary>
    /// Both limits are strict. With 10 days and 5000 gold, an age of 11 and 4999 gold pass, but an
    /// age of exactly 10 or exactly 5000 gold does not.
    /// </summary>
    [Theory]
    [InlineData(10, 5000, 11, 4999, true)]
    [InlineData(10, 5000, 10, 4999, false)]
    [InlineData(10, 5000, 11, 5000, false)]
    public void TheAdvertisingTestNeedsAnOldAccountWithLittleGold(int days, int threshold, double age, long gold, bool expected)
    {
        var free = new DataFreeCoin(new FreeCoiinConfig { minDayShowAds = days, minGoldShowAds = threshold }, null);
        Assert.Equal(expected, DataFreeCoin.ShouldShowAds(free, gold, age));
        // Without a configuration the answer is no, even for an account 1000 days old with no
        // gold.
        Assert.False(DataFreeCoin.ShouldShowAds(null, 0, 1000));
        Assert.False(DataFreeCoin.ShouldShowAds(new DataFreeCoin(), 0, 1000));
    }

    [Fact]
    public void TheDailyGiftKeepsItsRewardsAndDay()
    {
        var gift = Utility.ConvertDailyGift(Wire.RoundTrip(new PB_DailyGift { Rewards = { 1000, 2000, 3000 }, DayNumber = 1, Message = "Quà" }));
        Assert.Equal([1000, 2000, 3000], gift.rewards);
        Assert.Equal((1, false, "Quà"), (gift.dayNumber, gift.show, gift.message));
        // An absent day number arrives as -1, which keeps it distinct from a day 0 that was really
        // sent.
        Assert.Equal(-1, Utility.ConvertDailyGift(Wire.RoundTrip(new PB_DailyGift())).dayNumber);
    }

    [Fact]
    public void AnnouncementsKeepPushOrder()
    {
        var push = Wire.RoundTrip(new PB_Push_Announcements
        {
            Announcements = { new PB_Announcement { Title = "b", Content = "x", Url = "https://hall/b" }, new PB_Announcement { Title = "a" } },
        });

        var data = Utility.ConvertAnnoincement(push);

        // Titles "b" and "a" stay as pushed, so the server decides the order and nothing is sorted
        // by title.
        Assert.Equal(["b", "a"], data.announcements.Select(a => a.title));
        Assert.Equal(("x", "https://hall/b"), (data.announcements[0].content, data.announcements[0].url));
        // The conversion leaves the marquee text empty rather than null.
        Assert.Equal("", data.marquees);
        Assert.Throws<InvalidDataException>(() => Utility.ConvertAnnoincement(null));
    }

    [Fact]
    public void ChatPhrasesOfTheFirstEntryForAGameAreOffered()
    {
        // Game 2 appears twice with different phrases, and the last entry names no game.
        var push = Wire.RoundTrip(new PB_ChatMessages
        {
            ChatMessages =
            {
                new PB_ChatMessage { Game = 2, Messages = { "Nhanh lên", "Hay quá" } },
                new PB_ChatMessage { Game = 2, Messages = { "later" } },
                new PB_ChatMessage { Messages = { "none" } },
            },
        });

        var data = Utility.ConverChatMessage(push);

        // All three entries are kept, the duplicate included; the one without a game gets -1.
        Assert.Equal([2, 2, -1], data.chatMessages.Select(c => c.game));
        // The first entry for the game wins: "later" is neither returned nor appended.
        Assert.Equal(["Nhanh lên", "Hay quá"], data.MessagesOf(2));
        // A game without an entry gives null, not an empty list, so callers have to check.
        Assert.Null(data.MessagesOf(4));
        Assert.Throws<InvalidDataException>(() => Utility.ConverChatMessage(null));
    }

    [Fact]
    public void AgenciesAreCopiedInOrderAndNoListIsEmpty()
    {
        var push = Wire.RoundTrip(new PB_Agencies
        {
            Agencies = { new PB_Agency { Username = "ag1", Fullname = "Đại lý 1", Mobile = "090", Facebook = "https://social/ag1", Address = "Hà Nội" }, new PB_Agency() },
        });

        var list = Utility.ConverAgency(push.Agencies);

        Assert.Equal(("ag1", "Đại lý 1", "090", "https://social/ag1", "Hà Nội"), (list[0].username, list[0].fullname, list[0].mobile, list[0].facebook, list[0].address));
        Assert.Equal("", list[1].username);
        // The converter takes the list itself rather than the push, and null and an empty list
        // both give an empty result.
        Assert.Empty(Utility.ConverAgency(null));
        Assert.Empty(Utility.ConverAgency(Wire.RoundTrip(new PB_Agencies()).Agencies));
    }

    /// <summary>
    /// Accepted are absolute http and https addresses, with the scheme in either case and with a
    /// port or query. Other schemes, relative paths, empty text and null are refused.
    /// </summary>
    [Theory]
    [InlineData("https://hall.example/news", true)]
    [InlineData("http://127.0.0.1:8080/a?b=c", true)]
    [InlineData("HTTPS://HALL/x", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/relative/path", false)]
    [InlineData("sms:123", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyAbsoluteWebAddressesAreSafeToOpen(string? address, bool safe)
    {
        Assert.Equal(safe, WebAddress.IsAbsoluteHttp(address));
        // The three models must agree with WebAddress on each row. They are given an empty string
        // in place of null, so only the direct call above tests null itself.
        Assert.Equal(safe, new Announcement("", "", address ?? "").HasSafeUrl());
        Assert.Equal(safe, new DataAgency("", "", "", address ?? "", "").HasSafeLink());
        Assert.Equal(safe, new DataVersionUpdate("", "", address ?? "", false).HasSafeUpdateUrl());
    }
}

namespace Sarn.Hall;

public sealed record CardOffer(int CardValue, int GoldCost);
public sealed record CardTopupValue(int CardAmount, int GoldAmount);
public sealed record StoreProduct(string ProductId, int Cost, int GoldAmount);
public sealed record SmsValue(string ShortCode, int Gold);
public sealed record AgencySeed(string UserName, string FullName, string Mobile, string Link, string Address);
public sealed record GiftCodeSeed(string Code, int Gold);
public sealed record AnnouncementItem(string Title, string Content, string Url);

/// <summary>The hall's offers and rewards: what it pushes to the client and what its services charge
/// and pay. Every amount here is a setting of the hall.</summary>
public sealed class HallCatalog
{
    public long StartingGold { get; set; } = 50_000;
    public int TransferFeePercent { get; set; } = 2;

    /// <summary>Redemption offers: phone card face value and its price in gold.</summary>
    public List<CardOffer> RedemptionOffers { get; set; } =
    [
        new(10_000, 12_000), new(20_000, 24_000), new(50_000, 60_000),
        new(100_000, 120_000), new(200_000, 240_000), new(500_000, 600_000),
    ];

    /// <summary>Phone-card top-up: face value to gold credited.</summary>
    public List<CardTopupValue> CardTopup { get; set; } =
    [
        new(10_000, 10_000), new(20_000, 20_000), new(50_000, 55_000),
        new(100_000, 115_000), new(200_000, 240_000), new(500_000, 620_000),
    ];

    public List<StoreProduct> StoreProducts { get; set; } =
    [
        new("sarn.gold.22k", 22_000, 20_000), new("sarn.gold.45k", 45_000, 45_000),
        new("sarn.gold.110k", 110_000, 120_000), new("sarn.gold.220k", 220_000, 250_000),
    ];

    public string SmsCommand { get; set; } = "SARN NAP";
    public List<SmsValue> Sms { get; set; } = [new("8179", 1_500), new("8279", 3_000), new("8479", 4_500), new("8779", 7_500)];
    public string SmsPlusShortCode { get; set; } = "9029";

    public int LikeReward { get; set; } = 2_000;
    public int ShareReward { get; set; } = 2_000;
    public int RateReward { get; set; } = 1_000;
    public int VideoReward { get; set; } = 500;
    public int BannerReward { get; set; } = 200;
    /// <summary>Video and banner rewards each pay at most this many times per day.</summary>
    public int RepeatRewardsPerDay { get; set; } = 5;
    public string ShareCaption { get; set; } = "Chơi bài cùng Sarn!";
    public string ShareLink { get; set; } = "https://sarn.example/";

    /// <summary>Gold of each day of the daily gift, first day first.</summary>
    public List<int> DailyGift { get; set; } = [1_000, 2_000, 3_000, 5_000, 7_000, 10_000, 20_000];

    public List<GiftCodeSeed> GiftCodes { get; set; } = [new("SARN2026", 10_000), new("TANTHU", 5_000), new("VIP888", 88_888)];

    public List<AgencySeed> Agencies { get; set; } =
    [
        new("daily_hanoi", "Đại lý Hà Nội", "0901000001", "https://sarn.example/daily/hanoi", "Hà Nội"),
        new("daily_saigon", "Đại lý Sài Gòn", "0901000002", "https://sarn.example/daily/saigon", "TP. Hồ Chí Minh"),
        new("daily_danang", "Đại lý Đà Nẵng", "0901000003", "https://sarn.example/daily/danang", "Đà Nẵng"),
    ];

    public List<AnnouncementItem> Announcements { get; set; } =
    [
        new("Chào mừng", "Chào mừng bạn đến với sảnh game Sarn. Chúc bạn may mắn!", ""),
        new("Sự kiện", "Nạp thẻ hôm nay được cộng thêm vàng khuyến mãi.", ""),
    ];

    public string Marquee { get; set; } = "Chào mừng bạn đến với Sarn - Tiến lên, Sâm, Phỏm, Mậu binh, Liêng, Ba cây, Xóc đĩa!";

    public int InitialJackpot { get; set; } = 5_000_000;

    /// <summary>Stake table of the create-room request: the stake index sent indexes it.</summary>
    public static readonly int[] ServerStakes = [1, 100, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100000, 10];

    /// <summary>Stakes the create-room window offers, in order.</summary>
    public static readonly int[] OfferedStakes = [1, 10, 100, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100000];
}

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>The free-gold offer and the player's progress; a part the push left out is null.</summary>
public class DataFreeCoin : DataModel
{
    public DataFreeCoin()
    {
    }

    public DataFreeCoin(FreeCoiinConfig? freeCoinConfig, FreeCoinUserDetails? freeCoinUserDetails)
    {
        this.freeCoinConfig = freeCoinConfig;
        this.freeCoinUserDetails = freeCoinUserDetails;
    }

    public FreeCoiinConfig? freeCoinConfig { get; set; }

    public FreeCoinUserDetails? freeCoinUserDetails { get; set; }

    /// <summary>The server switch of the promotion buttons (like reward equal to 1); off without a configuration.</summary>
    public static bool IsPromotionOn(DataFreeCoin? freeCoin) => freeCoin?.freeCoinConfig?.fbLikeGoldAmount == 1;

    /// <summary>The server switch of the promotion links (share reward equal to 1); off without a configuration.</summary>
    public static bool IsWebAdsOn(DataFreeCoin? freeCoin) => freeCoin?.freeCoinConfig?.fbShareGoldAmount == 1;

    /// <summary>
    /// The advertising test: the account is older than the configured days and its gold is below the
    /// configured threshold; false without a configuration.
    /// </summary>
    public static bool ShouldShowAds(DataFreeCoin? freeCoin, long gold, double accountAgeDays)
    {
        var config = freeCoin?.freeCoinConfig;
        return config is not null && accountAgeDays > config.minDayShowAds && gold < config.minGoldShowAds;
    }
}

/// <summary>The free-gold configuration (the class name is spelled so on purpose).</summary>
public class FreeCoiinConfig : DataModel
{
    public FreeCoiinConfig()
    {
    }

    public FreeCoiinConfig(int fbLikeCoinAmount, int fbLikeGoldAmount, int fbShareCoinAmount, int fbShareGoldAmount,
        string fbShareCaption, string fbShareDesciption, string fbShareLink, int rateAppGoldAmount, int rateAppCoinAmount,
        bool disableGiftCode, bool disableRateApp, int rewardVidGoldAmount, int minGoldShowAds, int minBetShowAds, int minDayShowAds)
    {
        this.fbLikeCoinAmount = fbLikeCoinAmount;
        this.fbLikeGoldAmount = fbLikeGoldAmount;
        this.fbShareCoinAmount = fbShareCoinAmount;
        this.fbShareGoldAmount = fbShareGoldAmount;
        this.fbShareCaption = fbShareCaption;
        this.fbShareDesciption = fbShareDesciption;
        this.fbShareLink = fbShareLink;
        this.rateAppGoldAmount = rateAppGoldAmount;
        this.rateAppCoinAmount = rateAppCoinAmount;
        this.disableGiftCode = disableGiftCode;
        this.disableRateApp = disableRateApp;
        this.rewardVidGoldAmount = rewardVidGoldAmount;
        this.minGoldShowAds = minGoldShowAds;
        this.minBetShowAds = minBetShowAds;
        this.minDayShowAds = minDayShowAds;
    }

    public int fbLikeCoinAmount { get; set; }

    public int fbLikeGoldAmount { get; set; }

    public int fbShareCoinAmount { get; set; }

    public int fbShareGoldAmount { get; set; }

    public string fbShareCaption { get; set; } = "";

    /// <summary>Server-supplied link; open only when it is an absolute http or https address.</summary>
    public string fbShareDesciption { get; set; } = "";

    /// <summary>Server-supplied link; open only when it is an absolute http or https address.</summary>
    public string fbShareLink { get; set; } = "";

    public int rateAppGoldAmount { get; set; }

    public int rateAppCoinAmount { get; set; }

    public bool disableGiftCode { get; set; }

    public bool disableRateApp { get; set; }

    public int rewardVidGoldAmount { get; set; }

    public int minGoldShowAds { get; set; }

    public int minBetShowAds { get; set; }

    public int minDayShowAds { get; set; }
}

public class FreeCoinUserDetails : DataModel
{
    public FreeCoinUserDetails()
    {
    }

    public FreeCoinUserDetails(bool likedFb, bool sharedFb, bool ratedApp)
    {
        likefb = likedFb;
        sharefb = sharedFb;
        this.ratedApp = ratedApp;
    }

    public bool likefb { get; set; }

    public bool sharefb { get; set; }

    public bool ratedApp { get; set; }
}

/// <summary>The daily gift: the gold of each day and the zero-based index of the current day.</summary>
public class DataDailyGift : DataModel
{
    public DataDailyGift()
    {
    }

    public DataDailyGift(List<int> rewards, int dayNumber, bool show, string message)
    {
        this.rewards = rewards;
        this.dayNumber = dayNumber;
        this.show = show;
        this.message = message;
    }

    public bool show { get; set; }

    public string message { get; set; } = "";

    public List<int> rewards { get; set; } = [];

    public int dayNumber { get; set; }
}

public class DataAnnouncements : DataModel
{
    public DataAnnouncements()
    {
    }

    public DataAnnouncements(List<Announcement> announcements, string marquees)
    {
        this.announcements = announcements;
        this.marquees = marquees;
    }

    public List<Announcement> announcements { get; set; } = [];

    public string marquees { get; set; } = "";
}

public class Announcement : DataModel
{
    public Announcement()
    {
    }

    public Announcement(string title, string content, string url)
    {
        this.title = title;
        this.content = content;
        this.url = url;
    }

    public string title { get; set; } = "";

    public string content { get; set; } = "";

    /// <summary>Server-supplied link; open only when <see cref="HasSafeUrl"/>.</summary>
    public string url { get; set; } = "";

    public bool HasSafeUrl() => WebAddress.IsAbsoluteHttp(url);
}

public class DataChatMessage : DataModel
{
    public DataChatMessage()
    {
    }

    public DataChatMessage(List<ChatMessage> chatMessages)
    {
        this.chatMessages = chatMessages;
    }

    public List<ChatMessage> chatMessages { get; set; } = [];

    /// <summary>The phrases of the first entry for the game code; none when no entry has it.</summary>
    public List<string>? MessagesOf(int game) => chatMessages.FirstOrDefault(c => c.game == game)?.messages;
}

public class ChatMessage : DataModel
{
    /// <summary>The integer code of the game kind.</summary>
    public int game;

    public ChatMessage()
    {
    }

    public ChatMessage(int game, List<string> messages)
    {
        this.game = game;
        this.messages = messages;
    }

    public List<string> messages { get; set; } = [];
}

/// <summary>A person who sells gold.</summary>
public class DataAgency : DataModel
{
    public DataAgency()
    {
    }

    public DataAgency(string username, string fullname, string mobile, string facebook, string address)
    {
        this.username = username;
        this.fullname = fullname;
        this.mobile = mobile;
        this.facebook = facebook;
        this.address = address;
    }

    public string username { get; set; } = "";

    public string fullname { get; set; } = "";

    public string mobile { get; set; } = "";

    /// <summary>Server-supplied link; open only when <see cref="HasSafeLink"/>.</summary>
    public string facebook { get; set; } = "";

    public string address { get; set; } = "";

    public bool HasSafeLink() => WebAddress.IsAbsoluteHttp(facebook);
}

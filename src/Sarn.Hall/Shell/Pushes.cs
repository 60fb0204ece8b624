/*
 * Turns the hall's accounts, catalog entries and history rows into the protobuf messages that
 * clients read. The builders keep no state and send nothing. Error and Receipts return a finished
 * ParamObject, while the other builders return a bare message that still has to go through
 * Payload. Payload calls Encode, which drops default-valued fields, so a zero, false or empty
 * value set here reaches the client as an absent field. List builders keep the order of their
 * input and return a message with an empty list when the input is empty.
 */
using Google.Protobuf;
using Sarn.Hall.Accounts;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Hall.Shell;

/// <summary>Builds the messages the hall sends.</summary>
public static class Pushes
{
    /// <summary>
    /// The message is serialised during this call, so changing it afterwards doesn't alter the
    /// payload. The key must be the one the client reads for that command; "m" applies unless the
    /// caller names another.
    /// </summary>
    public static ParamObject Payload(IMessage message, string key = "m") => new ParamObject(1).PutByteArray(key, Encode(message));

    public static ParamObject Error(int code, string text) => Payload(ErrorMessage(code, text));

    public static PB_Error ErrorMessage(int code, string text) => new() { ErrorMessage = text, ErrorCode = code };

    /// <summary>The wire form of a message, with every field that holds its default value left out.</summary>
    public static byte[] Encode(IMessage message) => ProtoDefaults.Encode(message);

    /// <summary>
    /// Writes one receipt per change, without merging several changes of one account. GoldAmount
    /// carries the change itself and Gold comes from the same record, so a client must not add the
    /// two up from different receipts. HallTable sends the result to the whole room, which is why
    /// each row names its user.
    /// </summary>
    public static ParamObject Receipts(IEnumerable<BalanceChange> changes)
    {
        var list = new PBReceiptList();
        foreach (var c in changes) list.Receipts.Add(new PBReceipt { UserId = c.AccountId, Gold = c.Gold, GoldAmount = c.Delta });
        return Payload(list);
    }

    /// <summary>
    /// The session id and the jar value come from the caller, the rest from the account. Generated
    /// protobuf setters reject null for plain string fields, so text copied from the account has to
    /// be non-null.
    /// </summary>
    public static PB_Auth_Response Auth(Account a, string sessionId, int jar) => new()
    {
        SessionId = sessionId,
        UserId = a.Id,
        Username = a.UserName,
        Fullname = a.FullName,
        Gold = a.Gold,
        Avatar = a.Avatar,
        FbId = a.SocialId,
        Mobile = a.Mobile,
        Jar = jar,
        TotalVideo = a.TotalVideo,
        TotalBanner = a.TotalBanner,
        CreateDate = a.CreatedAt,
    };

    /// <summary>The configuration push: the hall-wide values, then each game's part from its dealer.</summary>
    public static PB_ConfigGame GameConfig(HallCatalog catalog, HallOptions options)
    {
        var config = new PB_ConfigGame
        {
            CommonConfig = new PB_ConfigCommon
            {
                StartGameCountdownSeconds = GameTimings.StartGameCountdown,
                TransferFeePercent = catalog.TransferFeePercent,
                AgencyTransferFeePercent = catalog.TransferFeePercent,
            },
        };
        // Adds to the same config object in place, so it has to run before the return; without it
        // only the common values would go out.
        Dealers.ConfigParts.AddTo(config, options);
        return config;
    }

    public static PB_Push_TopupConfig TopupConfig(HallCatalog catalog)
    {
        var sms = new PB_Push_TopupConfigSMS { Command = catalog.SmsCommand };
        foreach (var s in catalog.Sms) sms.Values.Add(new PB_Push_TopupConfigSMSValue { ShortCode = s.ShortCode, Gold = s.Gold });
        var card = new PB_Push_TopupConfigCard();
        foreach (var c in catalog.CardTopup) card.Values.Add(new PB_Push_TopupConfigCardValue { CardAmount = c.CardAmount, GoldAmount = c.GoldAmount });
        var google = new PB_Push_TopupConfigIAPGoogle();
        var apple = new PB_Push_TopupConfigIAPApple();
        // Each store product is listed for both Google and Apple with the same id, cost and gold,
        // so a catalog entry can't be offered to one store alone.
        foreach (var p in catalog.StoreProducts)
        {
            google.Items.Add(new PB_Push_TopupConfigIAPGoogleItem { Item = p.ProductId, ItemCost = p.Cost, GoldAmount = p.GoldAmount });
            apple.Items.Add(new PB_Push_TopupConfigIAPAppleItem { Item = p.ProductId, ItemCost = p.Cost, GoldAmount = p.GoldAmount });
        }
        var telco = new PB_SMSPlusTelco();
        // The three telco ids share this one entry, so they all get the single price list filled
        // below.
        telco.Telcos.AddRange([1, 2, 3]);
        // The command gets a trailing space here but not in the plain SMS section above; clients
        // receive the two strings as different values.
        foreach (var s in catalog.Sms)
            telco.Values.Add(new PB_SMSPlusValue { Command = catalog.SmsCommand + " ", SmsValue = s.Gold, GameValue = s.Gold });
        var smsPlus = new PB_SMSPlus { Shortcode = catalog.SmsPlusShortCode };
        smsPlus.Telcos.Add(telco);
        return new PB_Push_TopupConfig { Sms = sms, Card = card, IapGoogle = google, IapApple = apple, SmsPlus = smsPlus };
    }

    public static PB_Push_Announcements Announcements(IEnumerable<AnnouncementItem> items, string marquee)
    {
        var message = new PB_Push_Announcements { Marquees = marquee };
        foreach (var a in items) message.Announcements.Add(new PB_Announcement { Title = a.Title, Content = a.Content, Url = a.Url });
        return message;
    }

    /// <summary>
    /// The three flags only fill the user details. Reward amounts are sent in full even for a
    /// reward the player has already taken.
    /// </summary>
    public static PB_FreeCoinInfo FreeCoin(HallCatalog catalog, bool liked, bool shared, bool rated) => new()
    {
        FreeCoinConfig = new PB_FreeCoin_Config
        {
            FbLikeGoldAmount = catalog.LikeReward,
            FbShareGoldAmount = catalog.ShareReward,
            FbShareCaption = catalog.ShareCaption,
            FbShareDesciption = catalog.ShareLink,
            FbShareLink = catalog.ShareLink,
            RateAppGoldAmount = catalog.RateReward,
            DisableGiftCode = false,
            DisableRateApp = false,
            RewardVidGoldAmount = catalog.VideoReward,
        },
        FreeCoinUserDetails = new PB_FreeCoin_UserDetails { LikedFb = liked, SharedFb = shared, RatedApp = rated },
    };

    /// <summary>
    /// Sent for every game in this order; AddRange copies the entries into each message, so the
    /// shared array itself stays untouched.
    /// </summary>
    private static readonly string[] CommonPhrases =
    [
        "Chào cả nhà!", "Nhanh lên nào!", "Bài đẹp quá!", "Hay lắm!", "Đen quá!", "Chơi tiếp nhé!", "Cảm ơn!", "Tạm biệt!",
    ];

    public static PB_ChatMessages ChatPhrases()
    {
        var message = new PB_ChatMessages();
        // Each game with tables gets nine phrases: the eight common ones and one of its own.
        foreach (var game in GameKinds.WithTables)
        {
            var entry = new PB_ChatMessage { Game = game.Code };
            entry.Messages.AddRange(CommonPhrases);
            // Games other than XocDia and Sam take the last phrase, so a game newly added to
            // WithTables gets it too unless a case is added here.
            entry.Messages.Add(game == GameKinds.XocDia ? "Chẵn ăn!" : game == GameKinds.Sam ? "Báo sâm!" : "Chặt nè!");
            message.ChatMessages.Add(entry);
        }
        return message;
    }

    /// <summary>
    /// Show is set on every message, so call this only when the client should display the gift.
    /// </summary>
    public static PB_DailyGift DailyGift(DailyGiftClaim claim)
    {
        var message = new PB_DailyGift { DayNumber = claim.DayNumber, Show = true, Message = Texts.DailyGiftMessage };
        message.Rewards.AddRange(claim.Rewards);
        return message;
    }

    /// <summary>
    /// The link and address come from the tuple, since they are passed beside the account rather
    /// than read from it.
    /// </summary>
    public static PB_Agencies Agencies(IEnumerable<(Account Account, string Link, string Address)> agencies)
    {
        var message = new PB_Agencies();
        foreach (var (a, link, address) in agencies)
            message.Agencies.Add(new PB_Agency { Username = a.UserName, Fullname = a.FullName, Mobile = a.Mobile, Facebook = link, Address = address });
        return message;
    }

    public static PB_LR_Config RedemptionOffers(HallCatalog catalog)
    {
        var message = new PB_LR_Config();
        foreach (var o in catalog.RedemptionOffers) message.Cards.Add(new PB_LR_CardItem { CardValue = o.CardValue, GoldCost = o.GoldCost });
        return message;
    }

    public static PB_LR_History Redemption(Redemption r) => new()
    {
        Code = r.Code,
        Name = r.Name,
        Timestamp = r.CreatedAt,
        Status = r.Status,
        CardType = r.CardType,
        CardCode = r.CardCode,
        CardSerial = r.CardSerial,
        CardValue = r.CardValue,
    };

    public static PB_LR_Histories Redemptions(IEnumerable<Redemption> history)
    {
        var message = new PB_LR_Histories();
        foreach (var r in history) message.Histories.Add(Redemption(r));
        return message;
    }

    public static PB_Message Mail(InboxMessage m) => new()
    {
        Id = m.Id,
        Title = m.Title,
        Content = m.Content,
        CreateDate = m.CreatedAt,
        Seen = m.Seen,
        System = m.System,
        SenderName = m.SenderName,
        SenderFullname = m.SenderFullName,
        SenderAvatar = m.SenderAvatar,
        SenderFbId = m.SenderFbId,
    };

    public static PB_Messages Mails(IEnumerable<InboxMessage> messages)
    {
        var message = new PB_Messages();
        foreach (var m in messages) message.Messages.Add(Mail(m));
        return message;
    }

    public static PB_LeaderBoardGoldCoin Leaderboard(IEnumerable<Account> top)
    {
        var message = new PB_LeaderBoardGoldCoin();
        // Rank is the position in the input, so the caller must pass accounts already sorted. Ties
        // aren't shared: gold of 900, 900 and 500 gives ranks 1, 2 and 3.
        var rank = 1;
        foreach (var a in top)
            message.Golds.Add(new PB_LeaderBoardGoldCoinItem
            {
                Rank = rank++, Username = a.UserName, Fullname = a.FullName, Gold = a.Gold, Avatar = a.Avatar, FbId = a.SocialId,
            });
        return message;
    }

    public static PB_Jar_Histories JackpotHistory(IEnumerable<JackpotWin> wins)
    {
        var message = new PB_Jar_Histories();
        foreach (var w in wins)
            message.Histories.Add(new PB_Jar_History { Id = w.Id, Name = w.UserName, Stakes = w.Stakes, Win = w.Win, Jar = w.Jar, Game = w.Game, Timestamp = w.CreatedAt });
        return message;
    }

    /// <summary>
    /// Amount is an int on the wire, so larger gold values are capped before the cast instead of
    /// wrapping: 3,000,000,000 is sent as 2,147,483,647. Balance is passed on without that cap, so
    /// the two need not agree for very large top-ups.
    /// </summary>
    public static PB_Topup Topup(TopupRecord record) => new()
    {
        Type = record.Kind,
        Date = record.CreatedAt,
        Amount = (int)Math.Min(int.MaxValue, record.Gold),
        Balance = record.Balance,
    };
}

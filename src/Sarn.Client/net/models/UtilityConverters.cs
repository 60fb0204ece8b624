/*
 * Turns received protocol messages into the client's models, mostly by copying fields, and keeps
 * no state of its own here. The treatment of absent input depends on its kind: a missing list
 * becomes an empty one, a missing top-up section becomes an empty section object, a missing
 * jackpot message becomes null, and a missing push payload throws InvalidDataException. Larger
 * converters are built from smaller ones: ConvertTopupConfig calls one converter per section, and
 * the history and room lists map each entry through a single-item converter. Received timestamps
 * pass through CheckedDate before they reach a model.
 */
using Sarn.Foundation;
using Sarn.Protocol.Proto;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>Converters from the shared protocol messages to the client's models.</summary>
public static partial class Utility
{
    // Account.

    /// <summary>The account record of a login answer; the social id is written as decimal text ("0" without one).</summary>
    public static UserInfo ConvertUserInfo(PB_Auth_Response answer) =>
        new(answer.UserId, answer.Username, answer.Fullname, answer.Avatar, answer.Mobile,
            answer.FbId.ToString(System.Globalization.CultureInfo.InvariantCulture), answer.Gold, answer.SessionId,
            answer.TotalBanner, answer.TotalVideo, Utility.CheckedDate(answer.CreateDate));

    // Inbox, card redemption, leaderboard and jackpot history.

    public static List<DataMessage> ConvertMailboxData(IEnumerable<PB_Message>? messages) =>
        (messages ?? []).Select(m => new DataMessage
        {
            id = m.Id,
            title = m.Title,
            content = m.Content,
            time = Utility.CheckedDate(m.CreateDate),
            seen = m.Seen,
            system = m.System,
            senderName = m.SenderName,
            senferFullName = m.SenderFullname,
            senderAvatar = m.SenderAvatar,
            senderfbId = m.SenderFbId,
        }).ToList();

    /// <summary>
    /// A null sequence gives an empty list, so callers can iterate without a check; rows keep the
    /// received order.
    /// </summary>
    public static List<DataCardItem> ConvertCardItem(IEnumerable<PB_LR_CardItem>? items) =>
        (items ?? []).Select(i => new DataCardItem(i.CardValue, i.GoldCost)).ToList();

    /// <summary>
    /// Converts a single entry for ConvertCardItemHistory, which passes it as a method group. The
    /// entry itself must not be null, as its fields are read directly.
    /// </summary>
    public static CardHistory ConvertCardHistory(PB_LR_History h) =>
        new(h.Code, h.Name, Utility.CheckedDate(h.Timestamp), h.Status, h.CardType, h.CardCode, h.CardSerial, h.CardValue);

    /// <summary>A history over one entry per redemption, ordered by status; a missing list gives an empty history.</summary>
    public static DataCardHistory ConvertCardItemHistory(IEnumerable<PB_LR_History>? histories) =>
        new((histories ?? []).Select(ConvertCardHistory).ToList());

    /// <summary>One row per item in received order; the gold keeps all 64 bits.</summary>
    public static List<DataLeaderBoardItem> ConvertLeaderBoardItem(IEnumerable<PB_LeaderBoardGoldCoinItem>? items) =>
        (items ?? []).Select(i => new DataLeaderBoardItem(i.Rank, i.Username, i.Fullname, i.Avatar, i.Gold)).ToList();

    /// <summary>The jackpot wins, newest first (stable); no message gives none.</summary>
    public static JarHistories? ConvertJarHistories(PB_Jar_Histories? message)
    {
        // Null keeps "no message" apart from a message with zero wins, which gives a JarHistories
        // over an empty list. Callers must handle both.
        if (message is null)
        {
            return null;
        }
        // Sorting runs on the converted timestamp, after CheckedDate. Wins stamped 5, 9, 5 come
        // out as 9, then the two 5s in the order they were received.
        var wins = message.Histories
            .Select(h => new JarHistoriy(h.Id, h.Name, h.Stakes, h.Win, h.Jar, h.Game, Utility.CheckedDate(h.Timestamp)))
            .OrderByDescending(h => h.timestamp)
            .ToList();
        return new JarHistories(wins);
    }

    // Game configuration.

    /// <summary>
    /// The game configuration of a push. The push must carry the common part and all eight game parts;
    /// otherwise it is rejected as a whole.
    /// </summary>
    public static DataGameConfig ConvertGameConfigObject(PB_ConfigGame? message)
    {
        if (message is null)
        {
            throw new InvalidDataException("Game configuration push has no payload");
        }
        // Gathers the missing parts before throwing, so one exception names them together: without
        // samConfig and xdConfig it ends in "lacks samConfig, xdConfig". The names are those of
        // the message, not of the client model, where xdConfig becomes oeConfig.
        var missing = new List<string>();
        if (message.CommonConfig is null) missing.Add("commonConfig");
        if (message.PhomConfig is null) missing.Add("phomConfig");
        if (message.TlConfig is null) missing.Add("tlConfig");
        if (message.LiengConfig is null) missing.Add("liengConfig");
        if (message.SamConfig is null) missing.Add("samConfig");
        if (message.BacayConfig is null) missing.Add("bacayConfig");
        if (message.TxConfig is null) missing.Add("txConfig");
        if (message.XdConfig is null) missing.Add("xdConfig");
        if (message.MbConfig is null) missing.Add("mbConfig");
        if (missing.Count > 0)
        {
            throw new InvalidDataException("Game configuration push lacks " + string.Join(", ", missing));
        }

        // The null-forgiving marks here rest on the checks above, which have already thrown for an
        // absent part. A game part added here needs its own check there, or a push without it
        // fails with a NullReferenceException instead of a named part.
        var phom = message.PhomConfig!;
        var tl = message.TlConfig!;
        var sam = message.SamConfig!;
        var bacay = message.BacayConfig!;
        var lieng = message.LiengConfig!;
        var tx = message.TxConfig!;
        var xd = message.XdConfig!;
        var mb = message.MbConfig!;
        // Names differ between message and model, so match by meaning when adding a field.
        // TurnSeconds fills giveUpSeconds for samConfig and tlmnConfig but turnTimeSeconds for
        // liengConfig, and FinishToRestartSeconds of the tl part fills restartSeconds. The games
        // also differ in their switches: mauBinhConfig takes only enableReady, bacayConfig only
        // enableContinue, and txConfig neither.
        return new DataGameConfig
        {
            phomConfig = new PhomConfig
            {
                pickOrTakeTurnSeconds = phom.PickOrTakeTurnSeconds,
                throwTurnSeconds = phom.ThrowTurnSeconds,
                revealPhomTurnSeconds = phom.RevealPhomTurnSeconds,
                sendCardSeconds = phom.SendCardSeconds,
                restartSeconds = phom.RestartSeconds,
                enableContinue = phom.EnableContinue,
                enableReady = phom.EnableReady,
            },
            samConfig = new SamConfig
            {
                announceSamSeconds = sam.AnnounceSamSeconds,
                giveUpSeconds = sam.TurnSeconds,
                restartSeconds = sam.RestartSeconds,
                enableContinue = sam.EnableContinue,
                enableReady = sam.EnableReady,
            },
            tlmnConfig = new TLMNConfig
            {
                giveUpSeconds = tl.TurnSeconds,
                restartSeconds = tl.FinishToRestartSeconds,
                enableContinue = tl.EnableContinue,
                enableReady = tl.EnableReady,
            },
            bacayConfig = new BacayConfig
            {
                dealToFinishSeconds = bacay.DealToFinishSeconds,
                betToDealSeconds = bacay.BetToDealSeconds,
                finishToRestartSeconds = bacay.FinishToRestartSeconds,
                selectChuongSeconds = bacay.SelectChuongSeconds,
                enableContinue = bacay.EnableContinue,
            },
            liengConfig = new LiengConfig
            {
                turnTimeSeconds = lieng.TurnSeconds,
                finishToRestartSeconds = lieng.FinishToRestartSeconds,
                enableContinue = lieng.EnableContinue,
            },
            txConfig = new TaixiuConfig
            {
                startToFinishSeconds = tx.StartToFinishSeconds,
                finishToRestartSeconds = tx.FinishToRestartSeconds,
            },
            oeConfig = new OEConfig
            {
                startToBetSeconds = xd.StartToBetSeconds,
                betSeconds = xd.BetSeconds,
                masterTimeSeconds = xd.MasterTimeSeconds,
                finishToRestartSeconds = xd.FinishToRestartSeconds,
                enableContinue = xd.EnableContinue,
            },
            mauBinhConfig = new MauBinhConfig
            {
                playSeconds = mb.PlaySeconds,
                finishToRestartSeconds = mb.FinishToRestartSeconds,
                enableReady = mb.EnableReady,
            },
            startGameCountdownSeconds = message.CommonConfig!.StartGameCountdownSeconds,
            transferFeePercent = message.CommonConfig.TransferFeePercent,
        };
    }

    // Top-up configuration.

    public static TopupConfigSMS ConvertConfigSMS(PB_Push_TopupConfigSMS? sms)
    {
        // A missing section gives an object whose command and values are null, which HasSms reads
        // as no plain SMS offer. Returning an empty list here would make HasSms true.
        if (sms is null)
        {
            return new TopupConfigSMS();
        }
        return new TopupConfigSMS
        {
            command = sms.Command,
            values = sms.Values.Select(v => new TopupConfigSMSValue { shortCode = v.ShortCode, gold = v.Gold }).ToList(),
        };
    }

    public static TopupConfigCard ConvertConfigCard(PB_Push_TopupConfigCard? card)
    {
        // Leaves values null for a missing section, the state in which HasCard answers false.
        if (card is null)
        {
            return new TopupConfigCard();
        }
        return new TopupConfigCard
        {
            values = card.Values.Select(v => new TopupConfigCardValue { cardAmount = v.CardAmount, goldAmount = v.GoldAmount }).ToList(),
        };
    }

    public static TopupConfigIAPGoogle ConfigIAPGoogle(PB_Push_TopupConfigIAPGoogle? store)
    {
        // Leaves items null for a missing store section, so HasGoogleStore answers false; a store
        // sent without items gets an empty list instead.
        if (store is null)
        {
            return new TopupConfigIAPGoogle();
        }
        return new TopupConfigIAPGoogle
        {
            items = store.Items.Select(i => new TopupConfigIAPItem { item = i.Item, itemCost = i.ItemCost, goldAmount = i.GoldAmount }).ToList(),
        };
    }

    /// <summary>
    /// Builds the same TopupConfigIAPItem rows as ConfigIAPGoogle, but in a section type of its
    /// own, so each store can be present or absent independently. A null message leaves items null
    /// and HasAppleStore false.
    /// </summary>
    public static TopupConfigIAPApple ConfigIAPApple(PB_Push_TopupConfigIAPApple? store)
    {
        if (store is null)
        {
            return new TopupConfigIAPApple();
        }
        return new TopupConfigIAPApple
        {
            items = store.Items.Select(i => new TopupConfigIAPItem { item = i.Item, itemCost = i.ItemCost, goldAmount = i.GoldAmount }).ToList(),
        };
    }

    public static TopupConfigSMSPlus ConvertConfigSMSPlus(PB_SMSPlus? smsPlus)
    {
        // This section signals absence by an empty array, unlike the other sections with their
        // null lists, because HasSms asks for at least one telco group.
        if (smsPlus is null)
        {
            return new TopupConfigSMSPlus("", []);
        }
        // Maps two levels: each group keeps its telco numbers beside its own values. A group with
        // telcos 1 and 2 and three values becomes one TopupConfigSMSPlusTelco holding two numbers
        // and three rows. ToArray runs the queries at once, so the model does not re-read the
        // message later.
        var groups = smsPlus.Telcos
            .Select(g => new TopupConfigSMSPlusTelco(
                g.Telcos.ToArray(),
                g.Values.Select(v => new TopupConfigSMSPlusValue(v.Command, v.SmsValue, v.GameValue)).ToArray()))
            .ToArray();
        return new TopupConfigSMSPlus(smsPlus.Shortcode, groups);
    }

    /// <summary>The whole top-up configuration of a push; <c>buyCoin</c> stays null.</summary>
    public static TopupConfig ConvertTopupConfig(PB_Push_TopupConfig? message)
    {
        // Only a missing push as a whole is an error; a push that lacks single sections is
        // accepted and converted.
        if (message is null)
        {
            throw new InvalidDataException("Top-up configuration push has no payload");
        }
        // None of the section converters returns null, so each section in the result is an object
        // and its list or array alone tells whether the push carried it.
        return new TopupConfig(
            ConvertConfigSMS(message.Sms),
            ConvertConfigSMSPlus(message.SmsPlus),
            ConvertConfigCard(message.Card),
            ConfigIAPGoogle(message.IapGoogle),
            ConfigIAPApple(message.IapApple));
    }

    // Free gold, daily gift, announcements, chat phrases and agencies.

    public static DataFreeCoin ConvertFreeCoin(PB_FreeCoinInfo? message)
    {
        if (message is null)
        {
            throw new InvalidDataException("Free-gold push has no payload");
        }
        // Stays null when the push has no configuration part. The two parts are independent, so
        // the result may hold either, both or neither, and readers must check each.
        FreeCoiinConfig? config = null;
        if (message.FreeCoinConfig is { } c)
        {
            // The arguments go by position, and the order of the pairs changes: the like and share
            // amounts go coin first, the rate-app amounts gold first. Keep this in step with the
            // constructor, as swapped amounts could go unnoticed.
            config = new FreeCoiinConfig(c.FbLikeCoinAmount, c.FbLikeGoldAmount, c.FbShareCoinAmount, c.FbShareGoldAmount,
                c.FbShareCaption, c.FbShareDesciption, c.FbShareLink, c.RateAppGoldAmount, c.RateAppCoinAmount,
                c.DisableGiftCode, c.DisableRateApp, c.RewardVidGoldAmount, c.MinGoldShowAds, c.MinBetShowAds, c.MinDayShowAds);
        }
        // Null here means the push said nothing about the user, which is different from details
        // whose flags are false.
        FreeCoinUserDetails? user = null;
        if (message.FreeCoinUserDetails is { } u)
        {
            user = new FreeCoinUserDetails(u.LikedFb, u.SharedFb, u.RatedApp);
        }
        return new DataFreeCoin(config, user);
    }

    /// <summary>The daily gift of a push (the central handler's own conversion).</summary>
    public static DataDailyGift ConvertDailyGift(PB_DailyGift? message)
    {
        if (message is null)
        {
            throw new InvalidDataException("Daily-gift push has no payload");
        }
        // ToList gives the model a reward list separate from the message's own collection.
        return new DataDailyGift(message.Rewards.ToList(), message.DayNumber, message.Show, message.Message);
    }

    public static DataAnnouncements ConvertAnnoincement(PB_Push_Announcements? message)
    {
        if (message is null)
        {
            throw new InvalidDataException("Announcement push has no payload");
        }
        var list = message.Announcements.Select(a => new Announcement(a.Title, a.Content, a.Url)).ToList();
        // The marquees are handed over as the message holds them, while the announcements above
        // are rebuilt as client models.
        return new DataAnnouncements(list, message.Marquees);
    }

    public static DataChatMessage ConverChatMessage(PB_ChatMessages? message)
    {
        if (message is null)
        {
            throw new InvalidDataException("Chat-phrase push has no payload");
        }
        // Each entry pairs a game with its phrases, in received order. Entries are not merged, so
        // a game sent twice appears twice.
        return new DataChatMessage(message.ChatMessages.Select(c => new ChatMessage(c.Game, c.Messages.ToList())).ToList());
    }

    /// <summary>
    /// A missing list is no error here, unlike the push converters above: it gives an empty list.
    /// </summary>
    public static List<DataAgency> ConverAgency(IEnumerable<PB_Agency>? agencies) =>
        (agencies ?? []).Select(a => new DataAgency(a.Username, a.Fullname, a.Mobile, a.Facebook, a.Address)).ToList();

    // Rooms.

    /// <summary>One lobby row per gold room, in order.</summary>
    public static List<DataRoomInfo> ConvertRoomList(PBRoomList? list) =>
        (list?.GoldRooms ?? []).Select(ConvertRoom).ToList();

    /// <summary>
    /// Builds a lobby row, with the playing flag turned into a number: 1 while a game runs,
    /// otherwise 0. It leaves roomNumber and gameType unset, whereas ConvertRoomJoin fills those
    /// two but no stakes or user counts, so code that receives a DataRoomInfo must know which
    /// converter made it.
    /// </summary>
    public static DataRoomInfo ConvertRoom(PBRoom room) => new()
    {
        roomId = room.RoomId,
        betAmount = room.Stakes,
        userCount = room.UserCount,
        maxUsers = room.Size,
        locked = room.Locked,
        gameState = room.Playing ? 1 : 0,
        gameName = room.GameRuleType,
    };

    /// <summary>The joined room: id, number and game code; every other field empty.</summary>
    public static DataRoomInfo ConvertRoomJoin(PB_RoomJoin join) => new()
    {
        roomId = join.RoomId,
        roomNumber = join.RoomNumber,
        gameType = join.GameType,
    };
}

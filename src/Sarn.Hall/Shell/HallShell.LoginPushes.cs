/*
 * Sends a newly welcomed session its opening state: configuration, announcements, rewards, mail,
 * cash-out history and the gold leaderboard. Welcome calls it once per session, under the shell's
 * lock and right after the "auth" push, passing the result of the daily claim it has just made.
 */
using Sarn.Hall.Accounts;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    private void SendLoginPushes(PlayerSession s, DailyGiftClaim? daily)
    {
        var c = s.Connection;
        var id = s.AccountId;
        c.Send(S2C.GAME_CONFIG, Pushes.Payload(Pushes.GameConfig(Catalog, _options), ""));
        c.Send(S2C.TOPUP_CONFIG, Pushes.Payload(Pushes.TopupConfig(Catalog)));
        c.Send(S2C.ANNOUNCEMENTS, Pushes.Payload(Pushes.Announcements(Catalog.Announcements, Catalog.Marquee)));
        c.Send(S2C.FREECOIN_INFO, Pushes.Payload(Pushes.FreeCoin(Catalog,
            Services.Rewards.HasClaimed(id, OneTimeReward.Like), Services.Rewards.HasClaimed(id, OneTimeReward.Share),
            Services.Rewards.HasClaimed(id, OneTimeReward.Rate))));
        c.Send(S2C.CHAT_MESSAGES, Pushes.Payload(Pushes.ChatPhrases()));
        if (daily is not null) c.Send(S2C.DAILY_GIFT, Pushes.Payload(Pushes.DailyGift(daily)));
        c.Send(S2C.AGENCY_LIST, Pushes.Payload(Pushes.Agencies(Services.Accounts.Agencies()), ""));
        c.Send(S2C.CASHOUT_CONFIG, Pushes.Payload(Pushes.RedemptionOffers(Catalog)));
        c.Send(S2C.CASHOUT_HISTORY, Pushes.Payload(Pushes.Redemptions(Services.Redemptions.History(id))));
        c.Send(S2C.MESSAGES, Pushes.Payload(Pushes.Mails(Services.Inbox.List(id))));
        // CurrentBoard takes _boardGate while _gate is already held, so code under _boardGate must
        // not take _gate; RefreshLeaderboard releases the one before OnlineSessions takes the
        // other.
        c.Send(S2C.GOLD_LEADERBOAD, CurrentBoard());
    }
}

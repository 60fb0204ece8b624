/*
 * Pairs picture names with actions that each open one account window on invented data, so a caller
 * can walk the array, run an action, take the picture and close the windows again. An action hands
 * a record to DialogService.ShowDialog; some actions first fill fields of the shared
 * AppGlobal.Instance, and some then press buttons or type into the view that came up. CloseAll
 * destroys window objects only, so what was written to AppGlobal stays in place for the actions
 * that run later.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Features;
using Sarn.Net;

namespace Sarn.Client.Tests.Screens;

/// <summary>The account windows filled with believable data, one picture each.</summary>
internal static class AccountWindowShots
{
    /// <summary>
    /// One list serves both AppGlobal and the redemption record, so the two agree. The first user
    /// name, daily_hanoi, is also the receiver in the transfer picture.
    /// </summary>
    private static readonly List<DataAgency> Agencies =
    [
        new("daily_hanoi", "Đại lý Hà Nội", "0901000001", "https://sarn.example/hn", "Hà Nội"),
        new("daily_saigon", "Đại lý Sài Gòn", "0901000002", "https://sarn.example/sg", "TP. Hồ Chí Minh"),
    ];

    /// <summary>
    /// Builds a new object on each call. The card rows run from no bonus to a large one (10,000
    /// gives 10,000 gold, 200,000 gives 240,000), and the two SMS rows share a short code and
    /// differ only in gold.
    /// </summary>
    private static TopupConfig Config() => new()
    {
        card = new TopupConfigCard
        {
            values = [new() { cardAmount = 10_000, goldAmount = 10_000 }, new() { cardAmount = 50_000, goldAmount = 55_000 },
                new() { cardAmount = 100_000, goldAmount = 115_000 }, new() { cardAmount = 200_000, goldAmount = 240_000 }],
        },
        sms = new TopupConfigSMS { command = "SARN NAP", values = [new() { shortCode = "8777", gold = 1500 }, new() { shortCode = "8777", gold = 4000 }] },
        iapGoogle = new TopupConfigIAPGoogle
        {
            items = [new() { item = "sarn.gold.22k", itemCost = 22_000, goldAmount = 20_000 }, new() { item = "sarn.gold.110k", itemCost = 110_000, goldAmount = 120_000 }],
        },
    };

    /// <summary>
    /// Overwrites four AppGlobal fields and has to run before ShowDialog, so that a window reading
    /// them while it is built finds the data there.
    /// </summary>
    private static void Prepare()
    {
        AppGlobal.Instance.agency = Agencies;
        AppGlobal.Instance.freeCoin = new DataFreeCoin { freeCoinConfig = new FreeCoiinConfig { rewardVidGoldAmount = 500 } };
        AppGlobal.Instance.gameConfig = new DataGameConfig { transferFeePercent = 2 };
        // Only the middle card has its code and serial filled in; the empty strings of the other
        // two let the history show both kinds of row. The same code and serial appear in the
        // card-details picture.
        AppGlobal.Instance.cardItemsHistory = new DataCardHistory(
        [
            new CardHistory("R1", "Thẻ Viettel 10.000", 1_766_800_000_000, 1, 1, "", "", 10_000),
            new CardHistory("R2", "Thẻ Mobi 20.000", 1_766_700_000_000, 2, 2, "1234-5678-9012", "SR-000111", 20_000),
            new CardHistory("R3", "Thẻ Vina 50.000", 1_766_600_000_000, 3, 3, "", "", 50_000),
        ]);
    }

    private static void TopUpTab(int tab)
    {
        Prepare();
        DialogService.ShowDialog(new DialogNapVang(Config()));
        var view = DialogNapVangView.Instance;
        // The tab is found by its object name, so 2 presses "Tab2", and First throws if no button
        // has that name. Tab 0 presses nothing and shows the window as it opens.
        if (tab > 0) view.buttons.First(b => b.GameObject.Name == "Tab" + tab).OnClick.Invoke();
    }

    private static void Redemption(int tab)
    {
        Prepare();
        var offers = new List<DataCardItem> { new(10_000, 12_000), new(20_000, 24_000), new(50_000, 58_000), new(100_000, 125_000) };
        DialogService.ShowDialog(new DialogDoiThuong(offers, AppGlobal.Instance.cardItemsHistory, Agencies, tab));
        // The phone company and card value are chosen on tab 0 only; for another tab the window is
        // left as the record opened it.
        if (tab != 0) return;
        var view = DialogDoiThuongView.Instance;
        view.OnClickSelectTel(2);
        view.OnClickSelectCardValue(1);
    }

    /// <summary>
    /// The lambdas run nothing until they are invoked, so building the array opens no window. An
    /// entry that skips Prepare either carries its data in the record or sets the one AppGlobal
    /// field it needs.
    /// </summary>
    public static readonly (string Name, Action Show)[] All =
    [
        ("topup-card", () => TopUpTab(0)),
        ("topup-sms", () => TopUpTab(1)),
        ("topup-store", () => TopUpTab(2)),
        ("topup-agency", () => TopUpTab(3)),
        ("sms", () => DialogService.ShowDialog(new DialogSms("8777", "SARN NAP lan_anh"))),
        ("redemption", () => Redemption(0)),
        ("redemption-history", () => Redemption(2)),
        ("card-details", () => DialogService.ShowDialog(new DialogInformationLuckyCard(2, "1234-5678-9012", "SR-000111"))),
        ("transfer", () =>
        {
            Prepare();
            DialogService.ShowDialog(new DialogTransferGold("daily_hanoi"));
            // The amount is typed after ShowDialog because it goes into the input of the view
            // which that call brings up.
            DialogTransferGoldView.Instance.inputGold!.Text = "250000";
        }),
        ("freecoin", () => DialogService.ShowDialog(new DialogFreeCoin(new DataFreeCoin
        {
            freeCoinConfig = new FreeCoiinConfig { fbLikeGoldAmount = 1000, fbShareGoldAmount = 2000, rateAppGoldAmount = 500, rewardVidGoldAmount = 300 },
            freeCoinUserDetails = new FreeCoinUserDetails(true, false, false),
        }))),
        ("dailygift", () => DialogService.ShowDialog(new DialogDailyGift(new DataDailyGift([1000, 2000, 3000, 5000, 7000, 10_000, 20_000], 2, true,
            "Bạn nhận được 3,000 vàng quà đăng nhập ngày thứ 3!")))),
        ("inbox", () =>
        {
            // The DialogInbox record carries no messages, so the mailbox is filled first. One
            // message is from the system and unread, the other is seen and has a sender's name.
            AppGlobal.Instance.mailbox = new DataInbox(
            [
                new DataMessage { id = 1, title = "Chào mừng bạn đến với Sarn", time = 1_766_800_000_000, system = true },
                new DataMessage { id = 2, title = "Cảm ơn bạn đã nạp vàng", time = 1_766_700_000_000, seen = true, senferFullName = "Đại lý Hà Nội" },
            ]);
            DialogService.ShowDialog(new DialogInbox());
        }),
        ("readmail", () => DialogService.ShowDialog(new DialogSeenMessage("Chào mừng bạn đến với Sarn", "Bạn được tặng 50,000 vàng khởi đầu. Chúc bạn chơi vui!"))),
        ("profile", () => DialogService.ShowDialog(new DialogInfo(APIUser.GetUserInformation(), null))),
        ("password", () => DialogService.ShowDialog(new DialogChangePassword())),
        ("forgetpassword", () => DialogService.ShowDialog(new DialogForgetPassword())),
        ("pickavatar", () => DialogService.ShowDialog(new DialogPickAvatar())),
        ("leaderboard", () =>
        {
            // The second player has no full name and the third has a user name unlike the full
            // name, so the picture covers both ways of naming a row.
            AppGlobal.Instance.boards = [new(1, "lan_anh", "Lan Anh", "", 12_500_000), new(2, "minh", "", "", 9_800_000), new(3, "fb1234567", "Bình", "", 5_000_000)];
            DialogService.ShowDialog(new DialogLeaderBoard(AppGlobal.Instance.boards));
        }),
        ("jackpot", () => DialogService.ShowDialog(new DialogJarHistories(new JarHistories(
            [new JarHistoriy(7, "nguoichoi_dai_gia", 1000, 250_000, 1_234_567, 2, 1_766_800_000_000), new JarHistoriy(6, "lan_anh", 500, 90_000, 980_000, 4, 1_766_700_000_000)])))),
        ("support", () => DialogService.ShowDialog(new DialogSupport(new DataSupportInfo("19001234", "https://sarn.example/support")))),
        ("banner", () => DialogService.ShowDialog(new DialogBanner("Comming soon!"))),
        ("settings", () => DialogService.ShowDialog(new DialogSetup())),
    ];

    /// <summary>Closes every window that is open.</summary>
    public static void CloseAll()
    {
        // The tag decides what goes: a canvas not tagged "Window", such as one belonging to the
        // screen below, is left standing.
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>())
            if (canvas.GameObject.Tag == "Window") EngineObject.DestroyImmediate(canvas.GameObject);
    }
}

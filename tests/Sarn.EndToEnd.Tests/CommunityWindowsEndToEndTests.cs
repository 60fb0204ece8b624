/*
 * Drives the lobby's windows by object path and checks each outcome twice, in what the window
 * shows and in the hall's own services, which the test reads directly. Start must run first in
 * each test: it creates the driver, registers an account and waits for the data the hall pushes
 * after login. One test follows a gift code and a mail through their windows; the other changes a
 * password and opens the leaderboard. Windows are closed along the way so that they do not cover
 * the next click.
 */
using Sarn.App;
using Sarn.Engine.UI;
using Sarn.Features;

namespace Sarn.EndToEnd.Tests;

/// <summary>The free-gold, inbox, profile and leaderboard windows against a hall, clicked through as a player would.</summary>
[Collection(ClientCollection.Name)]
public sealed class CommunityWindowsEndToEndTests : HallTest
{
    private ScreenDriver? _driver;

    private ScreenDriver Driver => _driver!;

    protected override void BeforeHallStops() => _driver?.Dispose();

    private string Start()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall, withFeatures: true);
        var name = Driver.Register();
        // The tests index the first mail and the first leaderboard entry without checking, so both
        // lists have to be in before Start returns.
        Driver.StepUntil(() => AppGlobal.Instance is { freeCoin: not null, boards: not null } && APIGeneric.GetInbox.inbox is { Count: > 0 },
            "the hall's pushes after the login");
        return name;
    }

    /// <summary>An answer of the hall's ("am", "er") opens its window at once and comes again as a notice a moment
    /// later; a player closes the window once both are in, else the notice opens over whatever comes next.</summary>
    private void LetTheNoticeCome() => Driver.Advance(SarnApp.NoticeDelaySeconds + 0.1f);

    private static string FieldText(string path) => ScreenDriver.Find(path)!.GetComponent<InputField>()!.Text;

    [Fact]
    public void A_gift_code_is_claimed_once_and_a_mail_is_read_and_deleted()
    {
        var name = Start();
        var account = Hall.Services.Accounts.FindByName(name)!;
        // Read after the login's pushes and before the claim, so that the code's gold is the whole
        // difference: a balance of 5,000 and a code worth 1,000 must give 6,000 after the first
        // claim and still 6,000 after the second.
        var before = Hall.Services.Wallet.Balance(account.Id);
        var code = Hall.Services.Catalog.GiftCodes[0];

        Driver.Click("FooterMenuView/Bar/Buttons/btnFreeCoin");
        Driver.Type("DialogFreeCoinView/Panel/gGiftCode/code", code.Code);
        Driver.Click("DialogFreeCoinView/Panel/gGiftCode/btnGift");
        // An accepted code empties the input field, which makes the empty text the sign that the
        // hall has answered.
        Driver.StepUntil(() => FieldText("DialogFreeCoinView/Panel/gGiftCode/code") == "", "the gift code accepted");
        Assert.Equal(before + code.Gold, Hall.Services.Wallet.Balance(account.Id));
        LetTheNoticeCome();
        Driver.Click("DialogMessageAdminView/Panel/buttonTrue");
        // The code has to be typed again because the accepted claim cleared the field.
        Driver.Type("DialogFreeCoinView/Panel/gGiftCode/code", code.Code);
        Driver.Click("DialogFreeCoinView/Panel/gGiftCode/btnGift");
        Driver.StepUntil(() => ScreenDriver.TextOf("DialogMessageView/Panel/Content").Length > 0, "the second claim refused");
        Assert.Equal(before + code.Gold, Hall.Services.Wallet.Balance(account.Id));
        LetTheNoticeCome();
        Driver.Click("DialogMessageView/Panel/buttonNull");
        Driver.Click("DialogFreeCoinView/Panel/btnClose");

        // This is the client's own inbox entry, not a copy made here, so its seen flag can be
        // checked after the window has opened it. Its id also names the row in the table.
        var mail = APIGeneric.GetInbox.inbox![0];
        Driver.Click("HeaderMenuView/Bar/btnInbox");
        Driver.Click($"DialogInboxView/Panel/Page/tableView/Content/{mail.id}/btnRead");
        Driver.StepUntil(() => ScreenDriver.TextOf("DialogSeenMessageView/Panel/Title") == mail.title, "the mail opened");
        Assert.True(mail.seen);
        Driver.Click("DialogSeenMessageView/Panel/btnClose");
        Driver.StepUntil(() => ScreenDriver.TextOf($"DialogInboxView/Panel/Page/tableView/Content/{mail.id}/seen") == "Đã xem", "the mail marked read");
        Driver.Click($"DialogInboxView/Panel/Page/tableView/Content/{mail.id}/btnDelete");
        Driver.StepUntil(() => ScreenDriver.Find($"DialogInboxView/Panel/Page/tableView/Content/{mail.id}") == null, "the mail deleted");
        // The row's disappearance shows the client's side; the hall's list must have lost the mail
        // too.
        Assert.DoesNotContain(Hall.Services.Inbox.List(account.Id), m => m.Id == mail.id);
        _ = name;
    }

    [Fact]
    public void A_changed_password_logs_in_and_the_leaderboard_opens()
    {
        var name = Start();
        Driver.Click("HeaderMenuView/Bar/UserInfo/btnUserInfo");
        Driver.Click("DialogInfoView/Panel/btnChangePassword");
        Driver.Type("DialogChangePasswordView/Panel/inputOldPassword", "Pw-9x1z");
        Driver.Type("DialogChangePasswordView/Panel/inputNewPassword", "Moi-77ab");
        Driver.Click("DialogChangePasswordView/Panel/btnSummit");
        Driver.StepUntil(() => ScreenDriver.TextOf("DialogMessageView/Panel/Content") == Sarn.Features.DialogChangePasswordView.Changed, "the change accepted");
        // Logs in straight through the hall's account service, which shows that the new password
        // was stored there and not just reported as changed.
        Assert.True(Hall.Services.Accounts.Login(name, "Moi-77ab").Ok);

        Driver.Click("DialogMessageView/Panel/buttonNull");
        Driver.Click("DialogInfoView/Panel/btnClose");
        Driver.Click("FooterMenuView/Bar/Buttons/btnLeaderBoard");
        var top = AppGlobal.Instance.boards![0];
        // Rows are named by rank, so the path is built from the entry's rank rather than from its
        // index in the list.
        Driver.StepUntil(() => ScreenDriver.Find($"DialogLeaderBoardView/Slide/Panel/tableView/Content/Rank{top.rank}") != null, "the leaderboard's first row");
        Assert.Equal(LeaderBoardRow.DisplayName(top), ScreenDriver.TextOf($"DialogLeaderBoardView/Slide/Panel/tableView/Content/Rank{top.rank}/name"));
    }
}

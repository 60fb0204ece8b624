/*
 * Tests the community windows in two layers: CommunityRulesTests calls static rules with plain
 * values, and CommunityWindowTests drives the windows themselves through ScreenBed. A window test
 * opens a window, steps frames so that it can build or refresh, then clicks and types by object
 * path. It reads what the client sent from App.Socket.Requests and plays the server's part with
 * App.Command. FeatureModule, AppGlobal and DesktopSocialKit hold static state, which is why the
 * window tests share AppCollection and set up and tear down around each test.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine.UI;
using Sarn.Features;
using Sarn.Net;
using Sarn.Platform;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Features;

/// <summary>The rules of the community windows.</summary>
public sealed class CommunityRulesTests
{
    /// <summary>
    /// The id is what remains once "fb" is cut out, wherever it stands: "123fb4567" gives 1234567.
    /// It is used only if it is all digits and long enough; five are too few and seven will do.
    /// Otherwise the address is built from the item's own avatar, "a.png".
    /// </summary>
    [Theory]
    [InlineData("fb1234567", "/1234567/picture?type=square&width=128&height=128")] // a social id of seven digits
    [InlineData("123fb4567", "/1234567/picture?type=square&width=128&height=128")] // "fb" inside the name
    [InlineData("fb12345", "/ukiro/u/a.png256.jpg")] // five characters once "fb" is gone: the usual avatar
    [InlineData("fbabcdefg", "/ukiro/u/a.png256.jpg")] // not digits: never put into an address
    [InlineData("minh", "/ukiro/u/a.png256.jpg")]
    public void The_leaderboard_picture_address(string userName, string ending)
    {
        var address = LeaderBoardRow.PictureAddress(new DataLeaderBoardItem(1, userName, "", "a.png", 10));
        Assert.EndsWith(ending, address);
    }

    /// <summary>
    /// The order of choice is the system label, then the full name, then the user name. The first
    /// row shows that the system flag wins even when a full name is present.
    /// </summary>
    [Theory]
    [InlineData(true, "Lan", "lan_anh", "Hệ thống")]
    [InlineData(false, "Lan Anh", "lan_anh", "Lan Anh")]
    [InlineData(false, "", "lan_anh", "lan_anh")]
    public void The_inbox_sender(bool system, string fullName, string userName, string shown) =>
        Assert.Equal(shown, InboxRow.Sender(new DataMessage { system = system, senferFullName = fullName, senderName = userName }));

    /// <summary>
    /// A null amount is shown as 0 rather than as an empty text, and thousands are parted by
    /// commas.
    /// </summary>
    [Theory]
    [InlineData(null, "Thưởng: 0 vàng")]
    [InlineData(1500, "Thưởng: 1,500 vàng")]
    public void A_missing_reward_counts_as_none(int? amount, string text) => Assert.Equal(text, DialogFreeCoinView.RewardText(amount));

    [Fact]
    public void The_avatar_picker_lists_pictures_and_uploads_only_png_or_jpeg_within_the_size_limit()
    {
        // The files live in a fresh temporary folder, which the finally block deletes even when an
        // assertion fails.
        var folder = Directory.CreateTempSubdirectory("sarn-pictures").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "b.png"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0]);
            File.WriteAllBytes(Path.Combine(folder, "a.JPG"), [0xFF, 0xD8, 0xFF, 0xE0]);
            File.WriteAllText(Path.Combine(folder, "fake.png"), "not a picture at all");
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "x");
            // One byte over the limit. Its content is all zeros, so it is no picture either; the
            // TooLarge refusal expected below therefore shows that size is checked before content.
            File.WriteAllBytes(Path.Combine(folder, "huge.png"), new byte[DialogPickAvatarView.MaxBytes + 1]);
            // Listing goes by extension alone, ignoring case, and sorts by name: "a.JPG" is in,
            // "notes.txt" is out, and "fake.png" is listed although Read will refuse it.
            Assert.Equal(["a.JPG", "b.png", "fake.png", "huge.png"], DialogPickAvatarView.Pictures(folder).Select(Path.GetFileName));
            Assert.NotNull(DialogPickAvatarView.Read(Path.Combine(folder, "b.png")).Bytes);
            Assert.NotNull(DialogPickAvatarView.Read(Path.Combine(folder, "a.JPG")).Bytes);
            // Read judges by content, so text under a .png name is refused.
            Assert.Equal(DialogPickAvatarView.NotAPicture, DialogPickAvatarView.Read(Path.Combine(folder, "fake.png")).Refusal);
            Assert.Equal(DialogPickAvatarView.TooLarge, DialogPickAvatarView.Read(Path.Combine(folder, "huge.png")).Refusal);
            // A file that has gone since it was listed gives a refusal, not an exception; likewise
            // a missing folder below gives an empty list.
            Assert.Equal(DialogPickAvatarView.NotAPicture, DialogPickAvatarView.Read(Path.Combine(folder, "missing.png")).Refusal);
            Assert.Empty(DialogPickAvatarView.Pictures(Path.Combine(folder, "none")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

/// <summary>The community windows over the shell's screens, with a scripted socket.</summary>
[Collection(AppCollection.Name)]
public sealed class CommunityWindowTests : IDisposable
{
    private readonly ScreenBed _bed = new();

    /// <summary>
    /// The order matters: the module is reset and installed before "auth" arrives, and the user is
    /// signed in before the world scene loads. The tests rely on this user's name "minh" and on the
    /// 500,000 gold.
    /// </summary>
    public CommunityWindowTests()
    {
        FeatureModule.ResetForTests();
        FeatureModule.Install(_bed.Host);
        _bed.App.Command("auth", new PB_Auth_Response { UserId = 42, Username = "minh", Gold = 500_000 });
        _bed.Load(ShellScenes.WorldGame);
        // Closes any notify dialog left by the scene load, so that each test starts with only the
        // windows it opens itself.
        foreach (var view in Sarn.Engine.EngineObject.FindObjectsOfType<DialogNotifyView>()) view.DestroyWindow();
    }

    public void Dispose()
    {
        // The address is static and the like tests set it, so it is cleared here to keep it from
        // reaching the next test.
        DesktopSocialKit.ProductPageUrl = "";
        FeatureModule.Uninstall();
        _bed.Dispose();
    }

    /// <summary>
    /// The newest request on the scripted socket. It throws if nothing was sent or if the last
    /// request is not an ExtensionRequest, so read it right after the action under test.
    /// </summary>
    private ExtensionRequest LastRequest => (ExtensionRequest)_bed.App.Socket.Requests[^1].Resquest;

    private Sarn.Engine.Color ImageColour(string path) => _bed.Find(path).GetComponent<Image>()!.Color;

    [Fact]
    public void Free_gold_greys_what_was_taken_and_a_like_is_rewarded_once()
    {
        // Here the share is already taken and the like is not. A video reward of -1 removes the
        // video entry and disableRateApp removes the rating entry, as the Exists checks below
        // confirm.
        var freeCoin = new DataFreeCoin
        {
            freeCoinConfig = new FreeCoiinConfig { fbLikeGoldAmount = 1000, rewardVidGoldAmount = -1, disableRateApp = true },
            freeCoinUserDetails = new FreeCoinUserDetails(false, true, false),
        };
        AppGlobal.Instance.freeCoin = freeCoin;
        DesktopSocialKit.ProductPageUrl = "https://sarn.example/page";
        FeatureWindows.Open(FeatureWindows.FreeCoin, freeCoin);
        _bed.Frames(2);
        Assert.Equal("Thưởng: 1,000 vàng", _bed.TextOf("DialogFreeCoinView/Panel/gLike/gold"));
        Assert.False(_bed.Exists("DialogFreeCoinView/Panel/gWatchVideo"));
        Assert.False(_bed.Exists("DialogFreeCoinView/Panel/gRateApp"));
        Assert.Equal(DialogFreeCoinView.Grey, ImageColour("DialogFreeCoinView/Panel/gShare/button"));
        // Counting requests before and after a click proves that nothing was sent; LastRequest
        // alone would still return an older one.
        var sent = _bed.App.Socket.Requests.Count;
        _bed.Click("DialogFreeCoinView/Panel/gShare/button");
        Assert.Equal(sent, _bed.App.Socket.Requests.Count);

        // The like needs the page address set above. The click sends "fcl", and the details are
        // checked only after the "am" answer, which marks the like as taken and shows the server's
        // text.
        _bed.Click("DialogFreeCoinView/Panel/gLike/button");
        Assert.Equal("fcl", LastRequest.Command);
        _bed.App.Command("am", new PB_Error { ErrorMessage = "Bạn nhận được 1,000 vàng" });
        _bed.Frames(2);
        Assert.True(freeCoin.freeCoinUserDetails!.likefb);
        Assert.Equal("Bạn nhận được 1,000 vàng", _bed.TextOf("DialogMessageView/Panel/Content"));
        Assert.Equal(DialogFreeCoinView.Grey, ImageColour("DialogFreeCoinView/Panel/gLike/button"));
        // Counted afresh, because the like itself added a request. The message is closed first,
        // then the greyed button is tried again.
        sent = _bed.App.Socket.Requests.Count;
        _bed.Click("DialogMessageView/Panel/buttonNull");
        _bed.Click("DialogFreeCoinView/Panel/gLike/button");
        Assert.Equal(sent, _bed.App.Socket.Requests.Count);
    }

    [Fact]
    public void A_like_with_no_page_opened_says_so_and_sends_nothing()
    {
        var freeCoin = new DataFreeCoin
        {
            freeCoinConfig = new FreeCoiinConfig { fbLikeGoldAmount = 1000 },
            freeCoinUserDetails = new FreeCoinUserDetails(false, false, false),
        };
        // Without an address no page can be opened, so the click must stop before the request and
        // leave likefb false, which keeps the reward open for a later try.
        DesktopSocialKit.ProductPageUrl = "";
        FeatureWindows.Open(FeatureWindows.FreeCoin, freeCoin);
        _bed.Frames(2);
        var sent = _bed.App.Socket.Requests.Count;
        _bed.Click("DialogFreeCoinView/Panel/gLike/button");
        _bed.Frames(2);
        Assert.Equal(DialogFreeCoinView.PageNotOpened, _bed.TextOf("DialogMessageView/Panel/Content"));
        Assert.Equal(sent, _bed.App.Socket.Requests.Count);
        Assert.False(freeCoin.freeCoinUserDetails!.likefb);
    }

    [Fact]
    public void Without_user_details_like_and_share_are_grey_and_a_gift_code_is_checked_then_sent()
    {
        // freeCoinUserDetails stays null here. Like and share are then treated as taken, while the
        // video entry stays, since a default config does not hide it.
        FeatureWindows.Open(FeatureWindows.FreeCoin, new DataFreeCoin { freeCoinConfig = new FreeCoiinConfig() });
        _bed.Frames(2);
        Assert.Equal(DialogFreeCoinView.Grey, ImageColour("DialogFreeCoinView/Panel/gLike/button"));
        Assert.Equal(DialogFreeCoinView.Grey, ImageColour("DialogFreeCoinView/Panel/gShare/button"));
        Assert.True(_bed.Exists("DialogFreeCoinView/Panel/gWatchVideo"));
        // The code field is still empty, so the window answers by itself with NoCode.
        _bed.Click("DialogFreeCoinView/Panel/gGiftCode/btnGift");
        Assert.Equal(DialogFreeCoinView.NoCode, _bed.TextOf("DialogMessageView/Panel/Content"));
        _bed.Click("DialogMessageView/Panel/buttonNull");
        _bed.Type("DialogFreeCoinView/Panel/gGiftCode/code", "SARN2026");
        _bed.Click("DialogFreeCoinView/Panel/gGiftCode/btnGift");
        Assert.Equal(("gc", "SARN2026"), (LastRequest.Command, LastRequest.Parameters.GetString("")));
        // The same "am" command that answered the like above now follows a gift code: the text
        // appears in the admin message window and the code field is emptied.
        _bed.App.Command("am", new PB_Error { ErrorMessage = "+10,000 vàng" });
        _bed.Frames(2);
        Assert.Equal("+10,000 vàng", _bed.TextOf("DialogMessageAdminView/Panel/Content"));
        Assert.Equal("", _bed.Find("DialogFreeCoinView/Panel/gGiftCode/code").GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void The_daily_gift_marks_the_days_up_to_the_current_one()
    {
        // The 2 is a position counted from zero, so it stands for day 3: days 1 to 3 are marked
        // and days 4 to 7 are not.
        FeatureWindows.Open(FeatureWindows.DailyGift, new DataDailyGift([1000, 2000, 3000, 5000, 7000, 10_000, 20_000], 2, true, "Quà ngày 3"));
        _bed.Frames(2);
        var active = _bed.Find("DialogDailyGiftView").GetComponent<DialogDailyGiftView>()!.activeDay;
        // A marked day shares the window's activeDay sprite, so the same reference, not an equal
        // picture, is what counts.
        for (var day = 1; day <= 7; day++)
            Assert.Equal(day <= 3, ReferenceEquals(active, _bed.Find($"DialogDailyGiftView/Panel/parentDay/Day{day}").GetComponent<Image>()!.Sprite));
        Assert.Equal("Ngày 7", _bed.TextOf("DialogDailyGiftView/Panel/parentDay/Day7/Inner/day"));
        // Gold is shortened here: 20,000 reads "20K".
        Assert.Equal("20K", _bed.TextOf("DialogDailyGiftView/Panel/parentDay/Day7/Inner/gold"));
        Assert.Equal("Quà ngày 3", _bed.TextOf("DialogDailyGiftView/Panel/message"));
    }

    /// <summary>
    /// Builds a system mail whose content repeats its title, so that a test can tell from the text
    /// which mail was opened.
    /// </summary>
    private static PB_Message Mail(int id, bool seen, long time, string title) =>
        new() { Id = id, Seen = seen, CreateDate = time, Title = title, Content = "Nội dung " + title, System = true };

    /// <summary>
    /// Text of a child in the given visible row, counted from zero. The order of children under
    /// Content need not be the order of rows, so inactive cells and those with a negative Row are
    /// dropped and the rest sorted by Row. It throws if fewer rows are shown.
    /// </summary>
    private string InboxRowText(int row, string child)
    {
        var content = _bed.Find("DialogInboxView/Panel/Page/tableView/Content").Transform;
        var cells = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GameObject.GetComponent<InboxRow>()!)
            .Where(c => c.GameObject.ActiveSelf && c.Row >= 0).OrderBy(c => c.Row).ToList();
        return cells[row].Transform.Find(child)!.GameObject.GetComponent<Text>()!.Value;
    }

    [Fact]
    public void The_inbox_lists_unread_newest_first_reads_deletes_and_takes_new_mail_while_open()
    {
        var list = new PB_Messages();
        // Unread mail comes first, and within each group the newest: unread c (9) and b (1), then
        // read d (7) and a (5), which gives c, b, d, a.
        list.Messages.Add([Mail(1, true, 5, "a"), Mail(2, false, 1, "b"), Mail(3, false, 9, "c"), Mail(4, true, 7, "d")]);
        // The list arrives before the window exists, so the window must fill itself from what was
        // kept.
        _bed.App.Command("mm", list);
        FeatureWindows.Open(FeatureWindows.Inbox);
        _bed.Frames(3);
        Assert.Equal(["c", "b", "d", "a"], Enumerable.Range(0, 4).Select(i => InboxRowText(i, "title")));
        Assert.Equal("Hệ thống", InboxRowText(0, "from"));
        Assert.Equal("Mới", InboxRowText(0, "seen"));

        // Cells are named after the mail's id, not its row: "3" is mail c, which stands in row 0.
        _bed.Click("DialogInboxView/Panel/Page/tableView/Content/3/btnRead");
        Assert.Equal(("mn", 3), (LastRequest.Command, LastRequest.Parameters.GetInt("m")));
        // The answer carries only the id; title and content come from the mail already held.
        _bed.App.Command("mn", new ParamObject().PutInt("i", 3));
        _bed.Frames(2);
        Assert.Equal("c", _bed.TextOf("DialogSeenMessageView/Panel/Title"));
        Assert.Equal("Nội dung c", _bed.TextOf("DialogSeenMessageView/Panel/Body/Content"));
        _bed.Click("DialogSeenMessageView/Panel/btnClose");
        // Once read, c joins the read group, where its time of 9 puts it before d (7) and a (5).
        // Only b is still unread, so it moves to the top.
        Assert.Equal(["b", "c", "d", "a"], Enumerable.Range(0, 4).Select(i => InboxRowText(i, "title")));
        Assert.Equal("Đã xem", InboxRowText(1, "seen"));

        // The click only asks for the deletion. Row b stays until the server confirms with the id,
        // so a refused request would not lose the mail from the list.
        _bed.Click("DialogInboxView/Panel/Page/tableView/Content/2/btnDelete");
        Assert.Equal(("me", 2), (LastRequest.Command, LastRequest.Parameters.GetInt("m")));
        Assert.Equal("b", InboxRowText(0, "title"));
        _bed.App.Command("me", new ParamObject().PutInt("i", 2));
        _bed.Frames(2);
        Assert.Equal("c", InboxRowText(0, "title"));

        // New mail reaches the open window through "mw" and is sorted in with the rest: unread
        // with time 20, it takes row 0 ahead of c.
        var fresh = new PB_Messages();
        fresh.Messages.Add(Mail(5, false, 20, "e"));
        _bed.App.Command("mw", fresh);
        _bed.Frames(2);
        Assert.Equal("e", InboxRowText(0, "title"));
    }

    [Fact]
    public void A_long_title_is_cut_with_an_ellipsis_in_the_list_and_the_reading_window_and_new_reads_apart_from_seen()
    {
        // Eight copies of the phrase make a title far wider than a cell, while the second mail's
        // short title must come through uncut.
        var title = string.Concat(Enumerable.Repeat("Thông báo bảo trì hệ thống ", 8)).Trim();
        var list = new PB_Messages();
        list.Messages.Add([Mail(1, false, 9, title), Mail(2, true, 5, "ngắn")]);
        _bed.App.Command("mm", list);
        FeatureWindows.Open(FeatureWindows.Inbox);
        _bed.Frames(3);
        var cell = _bed.Find("DialogInboxView/Panel/Page/tableView/Content/1/title").GetComponent<Text>()!;
        Assert.EndsWith("…", cell.Value);
        Assert.StartsWith("Thông báo", cell.Value);
        // The ellipsis alone does not prove a fit, so the width the text wants is compared with
        // the width of its box. The message prints both numbers on failure.
        Assert.True(cell.PreferredWidth <= cell.RectTransform.Rect.Width, $"{cell.PreferredWidth} wide in {cell.RectTransform.Rect.Width}");
        Assert.Equal("ngắn", InboxRowText(1, "title"));
        var fresh = _bed.Find("DialogInboxView/Panel/Page/tableView/Content/1/seen").GetComponent<Text>()!;
        var seen = _bed.Find("DialogInboxView/Panel/Page/tableView/Content/2/seen").GetComponent<Text>()!;
        Assert.Equal(("Mới", "Đã xem"), (fresh.Value, seen.Value));
        // New and seen rows must differ in colour too, not only in wording.
        Assert.NotEqual(fresh.Color, seen.Color);

        // The reading window gets the full title directly, so this checks its own cut and not one
        // inherited from the list.
        Sarn.App.Dialogs.DialogService.ShowDialog(new DialogSeenMessage(title, "Nội dung"));
        _bed.Frames(2);
        var heading = _bed.Find("DialogSeenMessageView/Panel/Title").GetComponent<Text>()!;
        Assert.EndsWith("…", heading.Value);
        Assert.True(heading.PreferredWidth <= heading.RectTransform.Rect.Width, $"{heading.PreferredWidth} wide in {heading.RectTransform.Rect.Width}");
    }

    [Fact]
    public void The_profile_shows_the_account_and_the_password_change_checks_then_sends_masked_fields()
    {
        var user = APIUser.GetUserInformation()!;
        // An empty full name makes the window show the user name, and the facebook id "0" counts
        // as no social account, which keeps the password button available.
        user.fullName = "";
        user.facebookId = "0";
        user.mobile = "0901234567";
        FeatureWindows.Open(FeatureWindows.Profile, user, null);
        _bed.Frames(2);
        Assert.Equal("minh", _bed.TextOf("DialogInfoView/Panel/lbUserName"));
        Assert.Equal("TK: minh", _bed.TextOf("DialogInfoView/Panel/lbfbID"));
        // The avatar shows the first letter of the displayed name in upper case.
        Assert.Equal("M", _bed.TextOf("DialogInfoView/Panel/Avatar/name"));
        // The gold changes while the window is open; the label must follow after one frame without
        // reopening.
        APIUser.UpdateAssetInfo(777_000);
        _bed.Frames();
        Assert.Equal(Sarn.Foundation.Util.Convert.FormatMoney(777_000), _bed.TextOf("DialogInfoView/Panel/lbGold"));

        _bed.Click("DialogInfoView/Panel/btnChangePassword");
        Assert.Equal(InputContentType.Password, _bed.Find("DialogChangePasswordView/Panel/inputOldPassword").GetComponent<InputField>()!.ContentType);
        Assert.Equal(InputContentType.Password, _bed.Find("DialogChangePasswordView/Panel/inputNewPassword").GetComponent<InputField>()!.ContentType);
        // Only the old password is filled in, so the first submit must be refused locally with no
        // request sent.
        _bed.Type("DialogChangePasswordView/Panel/inputOldPassword", "Cu-12345");
        var sent = _bed.App.Socket.Requests.Count;
        _bed.Click("DialogChangePasswordView/Panel/btnSummit");
        Assert.Equal(DialogChangePasswordView.MissingFields, _bed.TextOf("DialogMessageView/Panel/Content"));
        Assert.Equal(sent, _bed.App.Socket.Requests.Count);
        _bed.Click("DialogMessageView/Panel/buttonNull");
        _bed.Type("DialogChangePasswordView/Panel/inputNewPassword", "Moi-12345");
        _bed.Click("DialogChangePasswordView/Panel/btnSummit");
        Assert.Equal(("pp", "Cu-12345", "Moi-12345"), (LastRequest.Command, LastRequest.Parameters.GetString("o"), LastRequest.Parameters.GetString("n")));
        // A server error leaves the window open so that the user can try again; only the "pp"
        // answer closes it and reports the change.
        _bed.App.Command("er", new PB_Error { ErrorMessage = "Sai mật khẩu" });
        _bed.Frames(2);
        Assert.True(_bed.Exists("DialogChangePasswordView/Panel"));
        _bed.App.Command("pp");
        _bed.Frames(2);
        Assert.False(_bed.Exists("DialogChangePasswordView/Panel"));
        Assert.Equal(DialogChangePasswordView.Changed, _bed.TextOf("DialogMessageView/Panel/Content"));
    }

    [Fact]
    public void Changing_the_picture_opens_the_picture_picker()
    {
        FeatureWindows.Open(FeatureWindows.Profile, APIUser.GetUserInformation(), null);
        _bed.Frames(2);
        _bed.Click("DialogInfoView/Panel/btnEditAvatar");
        _bed.Frames(2);
        Assert.True(_bed.Exists("DialogPickAvatarView"));
    }

    [Fact]
    public void A_social_account_has_no_password_or_avatar_button()
    {
        var user = APIUser.GetUserInformation()!;
        // Any real social id, unlike the "0" used above, takes away both the password and the
        // picture button.
        user.facebookId = "1234567";
        FeatureWindows.Open(FeatureWindows.Profile, user, null);
        _bed.Frames(2);
        Assert.False(_bed.Exists("DialogInfoView/Panel/btnChangePassword"));
        Assert.False(_bed.Exists("DialogInfoView/Panel/btnEditAvatar"));
    }

    [Fact]
    public void Password_recovery_shows_the_sms_with_the_account_name()
    {
        AppGlobal.Instance.metadata = new DataMetaInfo { smsInfo = new DataSmsInfo("8079", "SARN MK") };
        FeatureWindows.Open(FeatureWindows.ForgetPassword);
        _bed.Frames(2);
        // Submitted with the account field empty: the message must come up and the window stay for
        // the input that follows.
        _bed.Click("DialogForgetPasswordView/Panel/btnSummit");
        Assert.Equal(DialogForgetPasswordView.MissingAccount, _bed.TextOf("DialogMessageView/Panel/Content"));
        _bed.Click("DialogMessageView/Panel/buttonNull");
        _bed.Type("DialogForgetPasswordView/Panel/inputTK", "lan anh");
        _bed.Click("DialogForgetPasswordView/Panel/btnSummit");
        // The body is the prefix "SARN MK", a space and the account. Those are 7 + 1 characters,
        // so cutting 8 leaves the account with its inner space intact.
        Assert.Equal("lan anh", _bed.Find("DialogSmsView").GetComponent<DialogSmsView>()!.data!.body[8..]);
        // The same text as a link: each space becomes %20.
        Assert.Equal("sms:8079?body=SARN%20MK%20lan%20anh", SmsComposer.Link("8079", "SARN MK lan anh"));
        Assert.True(_bed.Exists("DialogForgetPasswordView/Panel"));
    }

    [Fact]
    public void The_leaderboard_keeps_the_first_list_and_the_jackpot_history_fills_after_its_delay()
    {
        // Five thousand million does not fit a 32-bit integer, so the amount must stay 64-bit all
        // the way to the label "5000M".
        AppGlobal.Instance.boards = [new DataLeaderBoardItem(1, "lan_anh", "Lan Anh", "", 5_000_000_000)];
        FeatureWindows.Open(FeatureWindows.LeaderBoard, AppGlobal.Instance.boards);
        _bed.Frames(3);
        Assert.Equal("5000M", _bed.TextOf("DialogLeaderBoardView/Slide/Panel/tableView/Content/Rank1/gold"));
        Assert.Equal("L", _bed.TextOf("DialogLeaderBoardView/Slide/Panel/tableView/Content/Rank1/Face/nameAva"));
        // An empty board arriving later must not wipe the list given at opening: Rank1 still
        // exists after two toggles.
        var board = new PB_LeaderBoardGoldCoin();
        _bed.App.Command("-1", board);
        var view = _bed.Find("DialogLeaderBoardView").GetComponent<DialogLeaderBoardView>()!;
        view.Toggle();
        view.Toggle();
        _bed.Frames(2);
        Assert.True(_bed.Exists("DialogLeaderBoardView/Slide/Panel/tableView/Content/Rank1"));
        view.OnDestroyCall();

        var jar = new JarHistories([new JarHistoriy(7, "nguoichoi_dai", 1000, 250_000, 1_234_567, 99, 1_766_800_000_000)]);
        FeatureWindows.Open(FeatureWindows.JarHistories, jar);
        _bed.Frames(2);
        Assert.True(_bed.Find("DialogJarHistoriesView/Panel/TabHistory").ActiveInHierarchy);
        // The history tab is active at once but its rows are not built yet; they appear only after
        // the wait below.
        Assert.False(_bed.Exists("DialogJarHistoriesView/Panel/TabHistory/tableView/Content/7"));
        _bed.Wait(0.3f);
        _bed.Frames(2);
        // The account is cut to ten characters plus three dots: "nguoichoi_dai" becomes
        // "nguoichoi_...". The row is named after the entry's first value, 7.
        Assert.Equal("nguoichoi_...", _bed.TextOf("DialogJarHistoriesView/Panel/TabHistory/tableView/Content/7/account"));
        Assert.Equal("", _bed.TextOf("DialogJarHistoriesView/Panel/TabHistory/tableView/Content/7/game"));
        Assert.Equal("1,234,567", _bed.TextOf("DialogJarHistoriesView/Panel/TabHistory/tableView/Content/7/jar"));
    }

    [Fact]
    public void Support_opens_only_web_addresses()
    {
        FeatureWindows.Open(FeatureWindows.Support, new DataSupportInfo("19001234", "javascript:alert(1)"));
        _bed.Frames(2);
        // The chat address has a scheme other than http, so the click opens nothing. Opened is
        // still empty after it, which means the single entry found later can only come from the
        // call button.
        _bed.Click("DialogSupportView/Panel/btnChat");
        Assert.Empty(_bed.Opened);
        _bed.Click("DialogSupportView/Panel/btnCall");
        Assert.StartsWith("http", Assert.Single(_bed.Opened));
    }
}

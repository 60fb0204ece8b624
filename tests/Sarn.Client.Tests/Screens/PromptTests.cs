/*
 * Checks the prompts that SarnApp raises over the login scene: notices, maintenance and update
 * windows, the reconnect question, daily gifts, announcements, promotion links and downloaded
 * pictures. Tests feed it through SarnMain.Dispatcher, AppGlobal or server commands, then advance
 * game time with Wait and inspect windows by path. Delays matter, so many assertions depend on how
 * long was waited; Wait moves in steps of 0.05 s and rounds up. Links end up in the bed's Opened
 * list instead of a browser, and windows that are only requested are looked for in
 * FeatureWindows.Unopened.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.Screens;

[Collection(AppCollection.Name)]
public sealed class PromptTests : IDisposable
{
    private readonly ScreenBed _bed = new();
    private readonly SarnApp _app;

    /// <summary>
    /// The order matters: SarnApp.Instance is read only once the login scene has loaded, and
    /// listening starts before a test raises its first event.
    /// </summary>
    public PromptTests()
    {
        _bed.Load(ShellScenes.Login);
        _app = SarnApp.Instance!;
        _app.ListenToAppEvents();
        _bed.App.Pump();
    }

    public void Dispose() => _bed.Dispose();

    private string? Content(string window) => _bed.Exists(window) ? _bed.TextOf(window + "/Panel/Content") : null;

    /// <summary>
    /// Eight steps reach 0.4 s, where nothing may show yet; four more reach 0.6 s, past the half
    /// second. A null window means the kind opens neither of the two windows.
    /// </summary>
    [Theory]
    [InlineData(EMessage.Error, "DialogMessageView")]
    [InlineData(EMessage.Warning, "DialogMessageAdminView")]
    [InlineData(EMessage.Notify, null)]
    [InlineData(EMessage.Message, null)]
    [InlineData(EMessage.Critical, null)]
    public void Notices_show_half_a_second_later_in_the_window_of_their_kind(EMessage kind, string? window)
    {
        SarnMain.Dispatcher.SetNoticeMessage(kind, "Có lỗi");
        _bed.Wait(0.4f);
        Assert.Null(Content("DialogMessageView") ?? Content("DialogMessageAdminView"));
        _bed.Wait(0.2f);
        if (window == null) Assert.Null(Content("DialogMessageView") ?? Content("DialogMessageAdminView"));
        else Assert.Equal("Có lỗi", Content(window));
    }

    /// <summary>
    /// Tests only assign the metadata and run frames; SarnApp reacts from there. A null update or
    /// an empty maintenance text leaves out that prompt.
    /// </summary>
    private static void Meta(string maintenance, DataVersionUpdate? update) =>
        AppGlobal.Instance.metadata = new DataMetaInfo { mainternanceMessage = maintenance, versionUpdate = update };

    /// <summary>
    /// A forced update uses DialogConfirmView, so it can stand beside the maintenance text in
    /// DialogMessageAdminView. Refusing brings it back within 0.1 s, while accepting keeps it away
    /// for the 0.5 s watched and opens one address.
    /// </summary>
    [Fact]
    public void Maintenance_and_a_forced_update_show_together_and_the_update_returns_until_accepted()
    {
        Meta("Bảo trì lúc 2 giờ", new DataVersionUpdate("1.1", "Có bản mới", "sarn.app", true));
        _bed.Wait(0.1f);
        Assert.Equal("Bảo trì lúc 2 giờ", Content("DialogMessageAdminView"));
        Assert.Equal("Có bản mới", Content("DialogConfirmView"));

        _bed.Click("DialogConfirmView/Panel/buttonFalse");
        _bed.Wait(0.1f);
        Assert.Equal("Có bản mới", Content("DialogConfirmView"));
        _bed.Click("DialogConfirmView/Panel/buttonTrue");
        _bed.Wait(0.5f);
        Assert.Null(Content("DialogConfirmView"));
        Assert.Single(_bed.Opened);
        Assert.StartsWith("http", _bed.Opened[0]);
    }

    [Fact]
    public void The_maintenance_window_returns_after_true_and_stops_when_closed_otherwise()
    {
        Meta("Bảo trì", null);
        _bed.Wait(0.1f);
        _bed.Click("DialogMessageAdminView/Panel/buttonTrue");
        _bed.Wait(0.1f);
        Assert.Equal("Bảo trì", Content("DialogMessageAdminView"));
        // Closes the window without pressing buttonTrue, which is the path that ends the
        // repetition.
        _bed.Find("DialogMessageAdminView").GetComponent<DialogMessageAdminView>()!.DestroyWindow();
        _bed.Wait(0.2f);
        // The flag stays true although the window is gone, so it cannot be used to tell whether
        // the window is open.
        Assert.True(_app.isMainTer);
        Assert.False(_bed.Exists("DialogMessageAdminView"));
    }

    /// <summary>
    /// With the last argument false the update appears in DialogMessageAdminView, not in the
    /// confirm window. Closing it counts as a refusal, so no address is opened.
    /// </summary>
    [Fact]
    public void An_optional_update_refused_never_returns()
    {
        Meta("", new DataVersionUpdate("1.1", "Nên cập nhật", "sarn.app", false));
        _bed.Wait(0.1f);
        Assert.Equal("Nên cập nhật", Content("DialogMessageAdminView"));
        _bed.Find("DialogMessageAdminView").GetComponent<DialogMessageAdminView>()!.DestroyWindow();
        _bed.Wait(0.5f);
        Assert.Null(Content("DialogMessageAdminView"));
        Assert.Empty(_bed.Opened);
    }

    /// <summary>
    /// Escaping keeps the whole id inside the one query value: "&amp;x=" becomes "%26x%3D" and
    /// cannot start a second parameter. An empty id still gives the bare prefix.
    /// </summary>
    [Theory]
    [InlineData("sarn.app&x=<b>", "market://details?id=sarn.app%26x%3D%3Cb%3E")]
    [InlineData("", "market://details?id=")]
    public void The_store_link_escapes_the_package_id(string id, string link) => Assert.Equal(link, SarnApp.StoreLink(id));

    [Fact]
    public void The_reconnect_question_logs_in_again_only_when_agreed()
    {
        // The login is saved before the question is raised, so that agreeing has an account to log
        // in with.
        Sarn.App.AppSession.Login.SaveLoginInfo("lan_anh", "secret1");
        Sarn.App.AppSession.Login.Time = "1";
        SarnMain.Dispatcher.SetReconnect("Bạn bị mất kết nối. Bạn có muốn kết nối lại?");
        _bed.Wait(0.6f);
        _bed.Click("DialogConfirmView/Panel/buttonNull");
        Assert.Equal(0, _bed.App.Socket.Connects);
        // Raised again because the first question has been answered. Connects is still 0 here, so
        // the 1 asserted below belongs to buttonTrue alone.
        SarnMain.Dispatcher.SetReconnect("Bạn bị mất kết nối. Bạn có muốn kết nối lại?");
        _bed.Wait(0.6f);
        _bed.Click("DialogConfirmView/Panel/buttonTrue");
        Assert.Equal(1, _bed.App.Socket.Connects);

        // the hall is still down: the player is told so and may try again
        _bed.App.Connection(false);
        _bed.Frames(2);
        Assert.Equal(SarnApp.CannotConnectText, _bed.TextOf("DialogConfirmView/Panel/Content"));
        _bed.Click("DialogConfirmView/Panel/buttonTrue");
        Assert.Equal(2, _bed.App.Socket.Connects);
    }

    [Fact]
    public void A_daily_gift_shows_at_game_selection_but_never_at_a_table()
    {
        _bed.App.Command("auth", new PB_Auth_Response { UserId = 1 });
        SarnMain.Dispatcher.SetDailyGift(new DataDailyGift());
        _bed.Wait(1.6f);
        Assert.Contains(FeatureWindows.DailyGift, FeatureWindows.Unopened);

        // Emptied because the entry from the first half would otherwise make DoesNotContain fail.
        // The second wait, 2 s against 1.6 s, is longer than the time in which the first gift
        // appeared, so its absence is not mere delay.
        FeatureWindows.Unopened.Clear();
        _bed.App.Command("lj");
        _bed.App.Command("rj", new PB_RoomJoin { RoomId = 3, GameType = 2 });
        SarnMain.Dispatcher.SetDailyGift(new DataDailyGift());
        _bed.Wait(2f);
        Assert.DoesNotContain(FeatureWindows.DailyGift, FeatureWindows.Unopened);
    }

    /// <summary>
    /// One link of each sort: a web address, a script and an empty string. Each call builds a new
    /// object, which makes the Assert.Same checks meaningful.
    /// </summary>
    private static DataAnnouncements Announcements() => new(
    [
        new Announcement("Tin 1", "Nội dung 1", "https://sarn.example/1"),
        new Announcement("Tin 2", "Nội dung 2", "javascript:alert(1)"),
        new Announcement("Tin 3", "Nội dung 3", ""),
    ], "");

    [Fact]
    public void Announcements_show_tabs_and_links_open_only_web_addresses()
    {
        var data = Announcements();
        SarnMain.Dispatcher.SetAnnouncements(data);
        _bed.Wait(0.4f);
        Assert.Same(data, _app.announcements);
        const string lines = "DialogNotifyView/Panel/Page/Lines/";
        Assert.True(_bed.Exists("DialogNotifyView/Panel/Tabs/Tab2"));
        Assert.Equal("Nội dung 1", _bed.TextOf(lines + "Content"));
        // The Lines path names no tab, so the same path reads whichever tab is chosen. All three
        // links get clicked in turn, and only the first may reach Opened; the script link is still
        // shown as plain text.
        _bed.Click(lines + "Link");
        _bed.Click("DialogNotifyView/Panel/Tabs/Tab1");
        Assert.Equal("javascript:alert(1)", _bed.TextOf(lines + "Link"));
        // The pointer still rests on the chosen tab: it keeps the active picture.
        var notify = DialogNotifyView.Instance;
        Assert.Same(notify.spActive[1], _bed.Find("DialogNotifyView/Panel/Tabs/Tab1").GetComponent<Sarn.Engine.UI.Image>()!.Sprite);
        Assert.Same(notify.spActive[0], _bed.Find("DialogNotifyView/Panel/Tabs/Tab0").GetComponent<Sarn.Engine.UI.Image>()!.Sprite);
        _bed.Click(lines + "Link");
        _bed.Click("DialogNotifyView/Panel/Tabs/Tab2");
        _bed.Click(lines + "Link");
        Assert.Equal(new[] { "https://sarn.example/1" }, _bed.Opened);
    }

    /// <summary>
    /// Null means the announcements arrive after the table is joined. The other cases join during
    /// the delay: 0.1 s is two steps, and 0.22 s rounds up to five, or 0.25 s. The window must stay
    /// closed even when the delay runs out at the table, yet the data is kept.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0.1f)]
    [InlineData(0.22f)]
    public void Announcements_received_at_a_table_or_just_before_sitting_down_are_kept_but_not_shown(float? secondsBeforeJoining)
    {
        _bed.App.Command("auth", new PB_Auth_Response { UserId = 1 });
        var data = Announcements();
        if (secondsBeforeJoining is { } wait)
        {
            SarnMain.Dispatcher.SetAnnouncements(data);
            _bed.Wait(wait);
            Assert.False(_bed.Exists("DialogNotifyView"));
        }
        _bed.App.Command("lj");
        _bed.App.Command("rj", new PB_RoomJoin { RoomId = 3, GameType = 2 });
        if (secondsBeforeJoining == null) SarnMain.Dispatcher.SetAnnouncements(data);
        _bed.Wait(0.5f);
        Assert.Same(data, _app.announcements);
        Assert.False(_bed.Exists("DialogNotifyView"));
    }

    /// <summary>
    /// Without freeCoin nothing opens. Once it is set, the https value goes through and the file:
    /// value in fbShareDesciption does not, which leaves one address in Opened.
    /// </summary>
    [Fact]
    public void Promotion_links_need_the_server_switch_and_a_web_address()
    {
        _app.ShowWebAds();
        _app.ShowBrisa();
        _app.ShowCalyx();
        Assert.Empty(_bed.Opened);
        AppGlobal.Instance.freeCoin = new DataFreeCoin(new FreeCoiinConfig
        {
            fbShareGoldAmount = 1, fbLikeGoldAmount = 1, fbShareLink = "https://sarn.example/share", fbShareDesciption = "file:///etc/passwd",
        }, null);
        _app.ShowWebAds();
        _app.ShowCalyx();
        Assert.Equal(new[] { "https://sarn.example/share" }, _bed.Opened);
    }

    private const string TinyPng = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAADklEQVR4nGP4jwQYkDkANvEX6SAXxcIAAAAASUVORK5CYII=";

    /// <summary>
    /// The cases are a good picture, a 404 carrying the same bytes, and a 200 whose three bytes are
    /// not a picture. In the last column, 0 stands for a null texture.
    /// </summary>
    [Theory]
    [InlineData(200, true, 3)]
    [InlineData(404, true, 0)]
    [InlineData(200, false, 0)]
    public void A_picture_answers_with_its_texture_or_with_null_when_the_download_fails(int status, bool picture, int width)
    {
        using var server = new Sarn.Client.Tests.App.MetaServer(status, picture ? Convert.FromBase64String(TinyPng) : new byte[] { 1, 2, 3 });
        var answers = new List<Sarn.Engine.Texture2D?>();
        _app.GetImage($"http://127.0.0.1:{server.Port}/ukiro/u/a{status}{picture}256.jpg", answers.Add);
        // The download runs in real time while its answer is delivered by frames, so the loop does
        // both until an answer comes. After five seconds it gives up, and Assert.Single then fails
        // on the empty list.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (answers.Count == 0 && DateTime.UtcNow < until)
        {
            _bed.Frames();
            Thread.Sleep(2);
        }
        var texture = Assert.Single(answers);
        Assert.Equal(width, texture?.Width ?? 0);
    }

    /// <summary>
    /// No frame runs between the call and the assertion, so the callback has to be invoked inside
    /// GetImage itself.
    /// </summary>
    [Fact]
    public void An_empty_picture_path_answers_null_at_once()
    {
        var answers = new List<Sarn.Engine.Texture2D?>();
        _app.GetImage("", answers.Add);
        Assert.Equal(new Sarn.Engine.Texture2D?[] { null }, answers);
    }
}

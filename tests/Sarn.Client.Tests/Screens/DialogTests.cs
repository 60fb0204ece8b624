/*
 * Checks how dialog windows open, refill, queue, report their answers and close, along with the
 * loading spinner and its log-out watchdogs. The constructor loads the login screen, and Show
 * passes a record to DialogService and lets two frames go by, after which a test reads the window
 * by its path. Answers are gathered in lists handed over as callbacks, so a test can tell an
 * answer of null from no answer at all. Time moves only through the bed's Frames and Wait, which
 * lets a test stop just before or after a delay ends.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Engine;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Screens;

[Collection(AppCollection.Name)]
public sealed class DialogTests : IDisposable
{
    private readonly ScreenBed _bed = new();

    public DialogTests() => _bed.Load(ShellScenes.Login);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The two frames let the window come up before its texts are read. A test about the delay
    /// itself calls DialogService directly.
    /// </summary>
    private void Show(IDialogData record)
    {
        DialogService.ShowDialog(record);
        _bed.Frames(2);
    }

    [Fact]
    public void A_long_notice_scrolls_with_the_wheel_and_by_dragging_within_its_lines()
    {
        // Thirty lines are more than the box can hold, which gives the label a scroll range above
        // zero to work with.
        var text = string.Join("\n", Enumerable.Range(1, 30).Select(i => "Dòng thông báo số " + i));
        Show(new DialogMessageAdmin("THÔNG BÁO", text));
        var label = _bed.Find("DialogMessageAdminView/Panel/Content").GetComponent<Sarn.Engine.UI.Text>()!;
        Assert.True(label.ScrollRange > 0);
        var at = _bed.Host.Ui.ScreenCenterOf(label.RectTransform);
        _bed.Host.Headless.Scroll(at, new System.Numerics.Vector2(0, -2));
        _bed.Frames(2);
        Assert.True(label.ScrollOffset > 0);
        // Far more wheel steps than the text needs: the offset must stop at ScrollRange instead of
        // running past the last line.
        for (var i = 0; i < 50; i++) _bed.Host.Headless.Scroll(at, new System.Numerics.Vector2(0, -5));
        _bed.Frames(2);
        Assert.Equal(label.ScrollRange, label.ScrollOffset, 0.01f);
        // a drag downwards brings the first lines back
        _bed.Host.Headless.PointerDown(at);
        _bed.Frames();
        // The drag is much longer than the text, so the offset has to stop at exactly 0, the first
        // line.
        _bed.Host.Headless.MovePointer(at + new System.Numerics.Vector2(0, 2000));
        _bed.Frames();
        _bed.Host.Headless.PointerUp(at + new System.Numerics.Vector2(0, 2000));
        _bed.Frames();
        Assert.Equal(0f, label.ScrollOffset);
    }

    [Fact]
    public void A_notice_repeating_a_titled_message_keeps_its_title_and_never_covers_a_question()
    {
        var answers = new List<bool?>();
        Show(new DialogConfirm("THÔNG BÁO", DialogCreateRoomView.NotEnoughGold, answers.Add));
        Show(new DialogMessage("Thông báo", "Không đủ vàng"));
        // The same text comes again with an empty title, and the window keeps the title it had.
        // Only a different text, as in the last step, lets the empty title through.
        Show(new DialogMessage("", "Không đủ vàng"));
        Assert.Equal("Thông báo", _bed.TextOf("DialogMessageView/Panel/Header/Title"));
        // The click reaches the question while the message is still open, which it could not do if
        // the message lay over it.
        _bed.Click("DialogConfirmView/Panel/buttonTrue");
        Assert.Equal([true], answers);
        Show(new DialogMessage("", "Khác"));
        Assert.Equal("", _bed.TextOf("DialogMessageView/Panel/Header/Title"));
    }

    /// <summary>
    /// The answer has three values: true, false, and null for the close button. Whichever is
    /// pressed, the callback runs once and the window goes.
    /// </summary>
    [Theory]
    [InlineData("DialogConfirmView/Panel/buttonTrue", true)]
    [InlineData("DialogConfirmView/Panel/buttonFalse", false)]
    [InlineData("DialogConfirmView/Panel/buttonNull", null)]
    public void A_confirmation_reports_its_button_and_its_close_button_reports_no_value(string button, bool? expected)
    {
        var answers = new List<bool?>();
        Show(new DialogConfirm("T", "C", answers.Add));
        Assert.Equal("Đồng ý", _bed.TextOf("DialogConfirmView/Panel/buttonTrue"));
        Assert.Equal("Hủy bỏ", _bed.TextOf("DialogConfirmView/Panel/buttonFalse"));
        Assert.Equal("✕", _bed.TextOf("DialogConfirmView/Panel/buttonNull"));
        _bed.Click(button);
        Assert.Equal(new[] { expected }, answers);
        Assert.False(_bed.Exists("DialogConfirmView"));
    }

    [Fact]
    public void A_second_confirmation_refills_the_one_window_and_only_its_callback_is_reached()
    {
        var first = new List<bool?>();
        var second = new List<bool?>();
        Show(new DialogConfirm("A", "first", first.Add));
        Show(new DialogConfirm("B", "second", second.Add));
        Assert.Single(GameObjectsNamed("DialogConfirmView"));
        Assert.Equal("second", _bed.TextOf("DialogConfirmView/Panel/Content"));
        _bed.Click("DialogConfirmView/Panel/buttonTrue");
        // The replaced question gets no answer at all, not even the null that its close button
        // would have sent.
        Assert.Empty(first);
        Assert.Equal(new bool?[] { true }, second);
    }

    [Fact]
    public void Windows_shown_with_sound_play_the_pop_up_and_the_effects_switch_silences_it()
    {
        // Set explicitly because the option is static and an earlier test may have left it off.
        AppSession.Option.isEnableSoundEffect = true;
        var manager = Sarn.Foundation.SoundManager.Instance!;
        Show(new DialogConfirm("T", "C", null));
        // A confirmation opens without a sound source, so the one found after the settings window
        // opens must belong to that window.
        Assert.Empty(manager.SFXSources);

        Show(new DialogSetup());
        var popup = Sarn.Foundation.SarnSound.Instance.DataMapping.First(m => m.type == Sarn.Foundation.SoundType.popup).clip;
        var source = Assert.Single(manager.SFXSources);
        Assert.Same(popup, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.False(manager.IsMuteSFX);

        _bed.Click("DialogSetupView/Panel/btnSound");
        Assert.False(AppSession.Option.isEnableSoundEffect);
        Assert.True(manager.IsMuteSFX);
        // The switch acts on a sound already under way: the source stops and is muted, without
        // waiting for the next one.
        Assert.False(source.IsPlaying);
        Assert.True(source.Mute);

        DialogSetupView.Instance.OnDestroyCall();
        // These frames let the stopped source be cleared away, so an empty list at the end means
        // that the announcement added none.
        _bed.Frames(30);
        Show(new DialogAnnouncement(null));
        _bed.Wait(0.2f);
        Assert.True(_bed.Exists("DialogNotifyView"));
        Assert.Empty(manager.SFXSources);
    }

    /// <summary>
    /// The search goes by the DialogConfirmView component first and by name second, so other kinds
    /// of window are not found, whatever name is passed.
    /// </summary>
    private static List<GameObject> GameObjectsNamed(string name) =>
        EngineObject.FindObjectsOfType<DialogConfirmView>().Select(v => v.GameObject).Where(g => g.Name == name).ToList();

    [Fact]
    public void A_message_closes_itself_after_the_last_show_without_calling_back()
    {
        var answers = new List<bool?>();
        Show(new DialogMessage("Thông báo", "one", answers.Add));
        _bed.Wait(2f);
        Show(new DialogMessage("Thông báo", "two", answers.Add));
        // The second message has now been up for 2 seconds and is still there, yet it is gone 0.6
        // seconds later. The delay therefore runs from the last show; counted from the first, it
        // would have closed the window by now.
        _bed.Wait(2f);
        Assert.Equal("two", _bed.TextOf("DialogMessageView/Panel/Content"));
        _bed.Wait(0.6f);
        Assert.False(_bed.Exists("DialogMessageView"));
        Assert.Empty(answers);
    }

    /// <summary>
    /// An empty title is replaced by a standard header here. The close button reports true, whereas
    /// that of a confirmation reports null.
    /// </summary>
    [Fact]
    public void The_server_message_window_shows_its_header_and_its_close_button_reports_true()
    {
        var answers = new List<bool?>();
        Show(new DialogMessageAdmin("", "Bảo trì", answers.Add));
        Assert.Equal("THÔNG BÁO TỪ HỆ THỐNG", _bed.TextOf("DialogMessageAdminView/Panel/Header/Title"));
        _bed.Click("DialogMessageAdminView/Panel/buttonNull");
        Assert.Equal(new bool?[] { true }, answers);
    }

    [Fact]
    public void Records_are_equal_only_with_the_same_type_texts_and_callback()
    {
        Action<bool?> a = _ => { };
        // The body is the same as above but the delegate is another one, and records compare their
        // callbacks as delegates, not by what they do.
        Action<bool?> b = _ => { };
        Assert.True(new DialogConfirm("t", "c", a).EqualTo(new DialogConfirm("t", "c", a)));
        Assert.True(new DialogMessage("", "c").EqualTo(new DialogMessage("", "c")));
        Assert.False(new DialogConfirm("t", "c", a).EqualTo(new DialogConfirm("t", "c", b)));
        Assert.False(new DialogMessage("t", "c", a).EqualTo(new DialogMessageAdmin("t", "c", a)));
        Assert.False(new DialogMessage("t", "c").EqualTo(new DialogMessage("t", "d")));
    }

    [Fact]
    public void An_announcement_shows_a_tenth_of_a_second_after_it_is_asked_for()
    {
        DialogService.ShowDialog(new DialogAnnouncement(new Sarn.Net.DataAnnouncements()));
        // Two frames of 0.02 seconds make 0.04, still short of the tenth of a second. The wait
        // that follows brings the total to 0.14.
        _bed.Frames(2, 0.02f);
        Assert.False(_bed.Exists("DialogNotifyView"));
        _bed.Wait(0.1f);
        Assert.True(_bed.Exists("DialogNotifyView/Panel"));
    }

    [Fact]
    public void Queued_records_drop_duplicates_and_show_one_at_a_time()
    {
        var first = new DialogInput { Title = "a" };
        Show(first);
        Show(new DialogInput { Title = "a" });
        Show(new DialogInput { Title = "b" });
        var service = DialogService.Instance!;
        Assert.Same(first, service.currentDialog);
        // The record on screen stays in the list until it is answered, so the count is "a" plus
        // "b"; the second "a" was dropped. That "b" comes next after the click confirms it.
        Assert.Equal(2, service.listDialog.Count);
        _bed.Click("DialogInputView/Panel/buttonTrue");
        _bed.Frames(2);
        Assert.Equal("b", service.currentDialog!.Title);
        Assert.Equal("b", _bed.TextOf("DialogInputView/Panel/Header/Title"));
    }

    /// <summary>
    /// Counts the log-out requests recorded by the test socket, so zero means that no watchdog has
    /// fired.
    /// </summary>
    private int Logouts => _bed.App.Socket.Requests.Count(r => r.Resquest is LogoutRequest);

    [Fact]
    public void Hiding_the_spinner_once_cancels_every_armed_watchdog()
    {
        LoadingView.Show(true);
        LoadingView.Show(true);
        Assert.Equal(2, LoadingView.Instance.PendingWatchdogs);
        LoadingView.Show(false);
        // One second longer than the shorter watchdog of 15 seconds, so one that had survived the
        // single hide would have logged out by now.
        _bed.Wait(16);
        Assert.Equal(0, Logouts);
        Assert.False(LoadingView.IsShown);
    }

    /// <summary>
    /// The allowed time depends on the connection: 15 seconds on a local network, 120 on a
    /// carrier's. Each row looks half a second before and half a second after, for example at 14.5
    /// and 15.5.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 15f)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 120f)]
    public void An_unanswered_request_logs_out_when_the_watchdog_expires(NetworkReachability network, float seconds)
    {
        Application.ReachabilityOverride = network;
        try
        {
            LoadingView.Show(true);
            _bed.Wait(seconds - 0.5f);
            Assert.Equal(0, Logouts);
            Assert.True(LoadingView.IsShown);
            _bed.Wait(1f);
            Assert.Equal(1, Logouts);
            Assert.False(LoadingView.IsShown);
        }
        finally
        {
            // The override is static, so it is taken back even when an assertion fails; otherwise
            // later tests would run with the wrong network.
            Application.ReachabilityOverride = null;
        }
    }

    [Fact]
    public void A_scene_change_ends_the_spinner_and_its_watchdogs_without_a_log_out()
    {
        LoadingView.Show(true);
        _bed.Load(ShellScenes.WorldGame);
        // Waits past the 15 seconds: the watchdog must have ended with the old scene and not log
        // the player out of the new one.
        _bed.Wait(16);
        Assert.Equal(0, Logouts);
    }

    [Fact]
    public void A_tap_outside_a_message_closes_it_without_calling_back()
    {
        var answers = new List<bool?>();
        Show(new DialogMessage("", "x", answers.Add));
        // Half a second is well below the more than 2 seconds after which a message closes itself,
        // so it is the tap near the corner that closes it.
        _bed.Wait(0.5f);
        _bed.Host.Headless.Click(new System.Numerics.Vector2(20, 20));
        _bed.Frames(2);
        Assert.False(_bed.Exists("DialogMessageView"));
        Assert.Empty(answers);
    }
}

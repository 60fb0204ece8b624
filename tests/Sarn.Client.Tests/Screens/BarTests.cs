/*
 * Drives the header and footer bars, the settings and menu windows, the jackpot ticker and the
 * splash start-up through a ScreenBed. Most tests begin with ToGameSelection, which feeds in a
 * login answer and loads the game selection; they then address objects by path, click or move the
 * pointer, let frames pass and read the texts back. xUnit builds a new instance of the class for
 * each test, so each has its own bed, and Dispose tears it down. Options, preferences and the
 * sound manager are reached through static members, so a test sets or reads the starting value it
 * depends on.
 */
using Sarn.App;
using Sarn.App.Bars;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Engine;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.Screens;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests from changing the
/// static app state under each other.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class BarTests : IDisposable
{
    private readonly ScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The login answer comes before the scene load, so the bars are built with the user already
    /// known. With the default empty full name only the user name "minh" is there to show.
    /// </summary>
    private void ToGameSelection(string fullName = "", int jar = 500)
    {
        _bed.App.Command("auth", new PB_Auth_Response { UserId = 42, Username = "minh", Fullname = fullName, Gold = 12_345, Jar = jar });
        _bed.Load(ShellScenes.WorldGame);
    }

    [Fact]
    public void A_gold_change_refreshes_the_gold_but_not_the_name()
    {
        ToGameSelection("Minh Anh");
        Assert.Equal("Minh Anh", _bed.TextOf("HeaderMenuView/Bar/UserInfo/lbUserName"));
        Assert.Equal(Sarn.Foundation.Util.Convert.FormatMoney(12_345), _bed.TextOf("HeaderMenuView/Bar/UserInfo/Gold/lbGold"));
        var user = UserHandler.Self!;
        // The name is changed in the user object alone, and then only the gold update is called. A
        // header that still reads "Minh Anh" proves that the update does not redraw the name.
        user.fullName = "Changed";
        APIUser.UpdateAssetInfo(99_000);
        _bed.Frames(2);
        Assert.Equal(Sarn.Foundation.Util.Convert.FormatMoney(99_000), _bed.TextOf("HeaderMenuView/Bar/UserInfo/Gold/lbGold"));
        Assert.Equal("Minh Anh", _bed.TextOf("HeaderMenuView/Bar/UserInfo/lbUserName"));
        // Zero is checked separately because it has to appear as "0" and not as an empty label.
        APIUser.UpdateAssetInfo(0);
        _bed.Frames(2);
        Assert.Equal("0", _bed.TextOf("HeaderMenuView/Bar/UserInfo/Gold/lbGold"));
    }

    [Fact]
    public void Round_icons_grow_and_lighten_under_the_pointer()
    {
        ToGameSelection();
        var inbox = _bed.Find("HeaderMenuView/Bar/btnInbox");
        var at = _bed.Host.Ui.ScreenCenterOf(inbox.RectTransform);
        _bed.Host.Headless.MovePointer(at);
        _bed.Frames(2);
        Assert.Equal(Sarn.App.Kit.HoverLift.Scale, inbox.Transform.LocalScale.X);
        Assert.True(_bed.Exists("HeaderMenuView/Bar/btnInbox/Hover"));
        // This point lies away from the icon. Leaving must undo both effects: the scale returns to
        // exactly 1 and the Hover child is gone.
        _bed.Host.Headless.MovePointer(new System.Numerics.Vector2(640, 400));
        _bed.Frames(2);
        Assert.Equal(1f, inbox.Transform.LocalScale.X);
        Assert.False(_bed.Exists("HeaderMenuView/Bar/btnInbox/Hover"));
    }

    [Fact]
    public void A_long_name_is_cut_with_an_ellipsis_inside_its_box()
    {
        ToGameSelection("Nguyễn Thị Phương Thảo Nguyệt Minh Châu");
        var label = _bed.Find("HeaderMenuView/Bar/UserInfo/lbUserName").GetComponent<Sarn.Engine.UI.Text>()!;
        Assert.EndsWith("…", label.Value);
        Assert.StartsWith("Nguyễn", label.Value);
        // The value read here is already cut, so the width measured includes the ellipsis. The
        // limit is the label's own box.
        Assert.True(label.PreferredWidth <= label.RectTransform.SizeDelta.X, $"{label.PreferredWidth} wide");
    }

    [Fact]
    public void Without_a_picture_the_avatar_shows_the_first_letter_of_the_name()
    {
        ToGameSelection("lan");
        // The frames give a picture the chance to turn up before its absence is checked. As the
        // user name is "minh", the letter L can only come from the full name "lan", put in upper
        // case.
        _bed.Frames(5);
        Assert.Equal("L", _bed.TextOf("HeaderMenuView/Bar/UserInfo/btnUserInfo/name"));
        Assert.False(_bed.Exists("HeaderMenuView/Bar/UserInfo/btnUserInfo/imgAvatar"));
    }

    [Fact]
    public void Back_at_game_selection_asks_the_log_out_question_and_agreeing_logs_out()
    {
        ToGameSelection();
        _bed.Click("HeaderMenuView/Bar/btnBack");
        Assert.Equal("XÁC NHẬN THOÁT", _bed.TextOf("DialogConfirmView/Panel/Header/Title"));
        // Closing the question without an answer must leave the scene alone. The same question is
        // then raised again and agreed to, which leads to the login screen.
        _bed.Click("DialogConfirmView/Panel/buttonNull");
        Assert.Equal(EScene.WorldGameScene, _bed.App.Scene);
        _bed.Click("HeaderMenuView/Bar/btnBack");
        _bed.Click("DialogConfirmView/Panel/buttonTrue");
        _bed.Frames(2);
        Assert.Equal(EScene.LoginScene, _bed.App.Scene);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: a figure of 0 still shows the button, -1 hides
    /// it.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void The_jackpot_button_shows_only_for_a_figure_not_below_zero(int jar, bool shown)
    {
        ToGameSelection(jar: jar);
        _bed.Find("HeaderMenuView").GetComponent<HeaderMenuView>()!.ShowJarButton();
        Assert.Equal(shown, _bed.Exists("HeaderMenuView/Bar/btnJar"));
    }

    [Fact]
    public void The_jackpot_ticker_drifts_a_copy_within_its_bounds_and_follows_a_new_server_figure()
    {
        ToGameSelection(jar: 100);
        var header = _bed.Find("HeaderMenuView").GetComponent<HeaderMenuView>()!;
        header.ShowJarButton();
        _bed.Frames(2);
        var ticker = _bed.Find("HeaderMenuView/Bar/btnJar").GetComponent<JarBurnUI>()!;
        for (var n = 1; n <= 20; n++)
        {
            ticker.Tick();
            // A tick may raise the shown figure by at most 499, so the upper limit grows with n:
            // 599 after the first tick, 10,080 after the twentieth. The figure may fall, but not
            // below zero.
            Assert.InRange(ticker.DisplayedFigure, 0, 100 + 499 * n);
        }
        // The drift lives in the ticker's copy; the figure held by JarHandler is still the 100
        // that came with the login.
        Assert.Equal(100, JarHandler.Self!.jar);
        JarHandler.Instance.UpdateJar(5_000_000);
        ticker.Tick();
        // One tick after the new figure the display lies between 4,999,950 and 5,000,499. Drift of
        // more than 499 carried over from the earlier ticks would fall outside.
        Assert.InRange(ticker.DisplayedFigure, 5_000_000 - 50, 5_000_000 + 499);
    }

    /// <summary>
    /// A width of 700 takes the 20 seconds passed in, and other widths scale from there: 1400 / 700
    /// * 20 = 40 and 350 / 700 * 20 = 10. The text therefore covers the same distance per second at
    /// each width.
    /// </summary>
    [Theory]
    [InlineData(700f, 20f)]
    [InlineData(1400f, 40f)]
    [InlineData(350f, 10f)]
    public void The_marquee_moves_in_proportion_to_its_width(float width, float seconds) =>
        Assert.Equal(seconds, ScrollingText.LoopSeconds(20, width), 3);

    [Fact]
    public void A_new_card_from_an_earlier_run_shows_the_badge_until_the_history_clears_it()
    {
        // Stored before the scene loads, so the footer has to pick the badge up from the saved
        // preference, as it would after a restart.
        Preferences.SetInt(FooterMenuView.NewCardKey, 1);
        ToGameSelection();
        Assert.True(_bed.Exists("FooterMenuView/Bar/Buttons/btnStore/circleNew"));
        // The update clears the badge even when both of its arguments are null. The saved key goes
        // back to 0 as well, so the badge does not return on the next start.
        HistoryLuckRollHandler.Instance.UpdateHistory(null, null);
        _bed.Frames();
        Assert.False(_bed.Exists("FooterMenuView/Bar/Buttons/btnStore/circleNew"));
        Assert.Equal(0, Preferences.GetInt(FooterMenuView.NewCardKey, 0));
    }

    [Fact]
    public void Footer_buttons_of_windows_still_to_come_say_so_and_the_video_offer_asks_first()
    {
        ToGameSelection();
        _bed.Click("FooterMenuView/Bar/Buttons/btnMiniPoker");
        // The banner request is looked up in the Unopened record of FeatureWindows, not as a
        // window on the screen.
        Assert.Contains(Sarn.App.Dialogs.FeatureWindows.Banner, Sarn.App.Dialogs.FeatureWindows.Unopened);
        // Despite its name, this button leads to the offer to watch a video for free chips, and
        // that offer asks before anything else happens.
        _bed.Click("FooterMenuView/Bar/Buttons/btnTransferGold");
        Assert.Equal("Xem Video để nhận chip miễn phí", _bed.TextOf("DialogConfirmView/Panel/Content"));
        _bed.Click("DialogConfirmView/Panel/buttonTrue");
        _bed.Click("FooterMenuView/Bar/Buttons/btnSetup");
        _bed.Frames(2);
        Assert.True(_bed.Exists("DialogSetupView/Panel/btnSound"));
    }

    [Fact]
    public void The_effects_switch_saves_the_option_and_two_presses_restore_it()
    {
        ToGameSelection();
        Sarn.App.Dialogs.DialogService.ShowDialog(new Sarn.App.Dialogs.DialogSetup());
        _bed.Frames(2);
        // Read, not assumed, since the option is static and may start either way; the expected
        // texts below are all worked out from it.
        var before = AppSession.Option.isEnableSoundEffect;
        Assert.Equal(before ? "BẬT" : "TẮT", _bed.TextOf("DialogSetupView/Panel/btnSound/State"));
        _bed.Click("DialogSetupView/Panel/btnSound");
        Assert.Equal(!before, AppSession.Option.isEnableSoundEffect);
        Assert.Equal(before ? "TẮT" : "BẬT", _bed.TextOf("DialogSetupView/Panel/btnSound/State"));
        // Mute is the reverse of the option. If effects were on before, the press turned them off
        // and IsMuteSFX is now true, which equals the old option value.
        Assert.Equal(before, Sarn.Foundation.SoundManager.Instance!.IsMuteSFX);
        _bed.Click("DialogSetupView/Panel/btnSound");
        Assert.Equal(before, AppSession.Option.isEnableSoundEffect);
        var vibrate = AppSession.Option.isEnableVibrate;
        _bed.Click("DialogSetupView/Panel/btnVibrate");
        Assert.Equal(vibrate, AppSession.Option.isEnableVibrate);
    }

    [Fact]
    public void The_menu_opens_the_settings_over_itself_and_its_exit_asks_first()
    {
        ToGameSelection();
        _bed.Click("HeaderMenuView/Bar/btnMenu");
        _bed.Click("DialogMenuView/Panel/btnSetup");
        Assert.True(_bed.Exists("DialogSetupView"));
        Assert.True(_bed.Exists("DialogMenuView"));
        // Closes the settings so that the menu beneath them can be pressed; the menu stayed open
        // the whole time.
        Sarn.App.Dialogs.DialogSetupView.Instance.OnDestroyCall();
        _bed.Click("DialogMenuView/Panel/btnClose");
        Assert.Equal("Bạn có chắc chắn muốn thoát trò chơi không?", _bed.TextOf("DialogConfirmView/Panel/Content"));
        _bed.Click("DialogConfirmView/Panel/buttonFalse");
        Assert.False(_bed.Host.QuitRequested);
    }

    [Fact]
    public void Back_on_the_login_screen_does_nothing_visible()
    {
        _bed.Load(ShellScenes.Login);
        // The handler is called directly, and it must cope with a null argument. No question, no
        // disconnect and no scene change may follow.
        _bed.Find("HeaderMenuView").GetComponent<HeaderMenuView>()!.OnBackClickCallBack(null!);
        _bed.Frames(2);
        Assert.False(_bed.Exists("DialogConfirmView"));
        Assert.Equal(0, _bed.App.Socket.Disconnects);
        Assert.Equal(EScene.LoginScene, _bed.App.Scene);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_splash_applies_the_saved_options_once_and_starts_the_music_when_start_up_completes(bool music, bool autoLock)
    {
        AppSession.Option.isEnableSoundBG = music;
        // The effects option is set to the opposite of the music option, so mixing up the two mute
        // flags would fail in both rows.
        AppSession.Option.isEnableSoundEffect = !music;
        AppSession.Option.isAutoLockScreen = autoLock;
        // A known starting value: finding it unchanged after the first progress call shows that
        // the saved options were not applied early.
        Screen.SleepTimeout = 120;
        var go = new GameObject("Splash");
        // Switched off before the component is added, so the splash is driven by the progress
        // calls below and not by its own start-up.
        go.SetActive(false);
        var splash = go.AddComponent<SplashScene>();
        // Progress below 1 must neither create a music source nor touch the sleep timeout; both
        // wait for the call with 1.
        splash.presenter_onLoadingChange(0.8f, "Loading from cache");
        _bed.Frames();
        var manager = Sarn.Foundation.SoundManager.Instance!;
        Assert.Empty(manager.MusicSources);
        Assert.Equal(120, Screen.SleepTimeout);

        splash.presenter_onLoadingChange(1f, "Done");
        _bed.Frames();
        Assert.Equal(1, splash.Applied);
        Assert.Equal(!music, manager.IsMuteMusic);
        Assert.Equal(music, manager.IsMuteSFX);
        Assert.Equal(autoLock ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting, Screen.SleepTimeout);
        // The track is created even when music is off, and then it is merely not playing. That is
        // why unmuting later can start it without the splash.
        var track = Assert.Single(manager.MusicSources);
        Assert.True(track.Loop);
        Assert.Equal(0.5f, track.Volume);
        Assert.Equal(music, track.IsPlaying);

        // The switch stays silent until the saved option turns the music on.
        if (!music)
        {
            Sarn.Foundation.SoundManager.MuteMusic(false);
            Assert.True(track.IsPlaying);
        }
    }
}

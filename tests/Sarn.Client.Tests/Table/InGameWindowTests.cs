/*
 * Checks the countdown, jackpot, chat and short profile windows by showing them through
 * DialogService and reading the views that result. A test puts the settings it depends on into the
 * shared AppGlobal.Instance, shows a dialog, moves time on with _bed.Wait or _bed.Step, and then
 * reads the view's static Instance and IsAwake. Several timing tests look just before and just
 * after the expected moment, so that an early close fails as well as a late one.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Client.Tests.App;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Client.Tests.Table;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, because they write to
/// AppGlobal.Instance and read static view instances.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class InGameWindowTests : IDisposable
{
    private readonly TableBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Swaps in a whole new configuration object, so settings other than the start seconds keep
    /// their defaults.
    /// </summary>
    private static void Config(int startSeconds) =>
        AppGlobal.Instance.gameConfig = new DataGameConfig { startGameCountdownSeconds = startSeconds };

    [Fact]
    public void New_game_countdown_shows_two_digits_then_one_a_second_apart_and_closes_a_second_after_zero()
    {
        Config(10);
        DialogService.ShowDialog(new DialogNewGame(0, 0, 0));
        var view = DialogNewGameView.Instance;
        Assert.Equal("10", view.Shown);
        Assert.NotNull(view.tens);
        // 0.95 s and then 0.05 s make one full second: the 10 must hold until then, and the step
        // to 9 must also drop the tens digit.
        _bed.Wait(0.95f);
        Assert.Equal("10", view.Shown);
        _bed.Wait(0.05f);
        Assert.Equal("9", view.Shown);
        Assert.Null(view.tens);
        // Nine more seconds bring 9 down to 0. The window then stays one second on 0, so a start
        // of 10 keeps it open for 11 s.
        _bed.Wait(9);
        Assert.Equal("0", view.Shown);
        Assert.True(DialogNewGameView.IsAwake);
        _bed.Wait(1);
        Assert.False(DialogNewGameView.IsAwake);
    }

    [Fact]
    public void Showing_a_running_countdown_again_restarts_it_at_the_same_pace()
    {
        Config(3);
        DialogService.ShowDialog(new DialogNewGame(0, 0, 0));
        // The second show comes halfway through a second and must discard the 1.5 s already run.
        // If the first countdown went on beside the new one, the digit would fall faster than once
        // a second.
        _bed.Wait(1.5f);
        DialogService.ShowDialog(new DialogNewGame(0, 0, 0));
        Assert.Equal("3", DialogNewGameView.Instance.Shown);
        _bed.Wait(1);
        Assert.Equal("2", DialogNewGameView.Instance.Shown);
        // Counted from the restart this makes 3.9 s, and the next wait 4.05 s. Three seconds of
        // counting and one on zero put the close at 4 s.
        _bed.Wait(2.9f);
        Assert.True(DialogNewGameView.IsAwake);
        _bed.Wait(0.15f);
        Assert.False(DialogNewGameView.IsAwake);
    }

    [Fact]
    public void Without_a_game_configuration_the_new_game_countdown_counts_ten()
    {
        AppGlobal.Instance.gameConfig = null;
        DialogService.ShowDialog(new DialogNewGame(0, 0, 0));
        Assert.Equal("10", DialogNewGameView.Instance.Shown);
    }

    [Fact]
    public void Finish_and_ready_countdowns_close_on_time_and_DestroyUI_closes_without_creating()
    {
        AppGlobal.Instance.SelectedGame = GameType.TLMN;
        Config(5); // no per-game restart seconds in this configuration
        // None of the three windows is open here, so the assertion shows that a request to close
        // does not bring a view into being.
        DialogFinish.DestroyUI();
        DialogReady.DestroyUI();
        DialogNewGame.DestroyUI();
        Assert.False(DialogFinishView.IsAwake || DialogReadyView.IsAwake || DialogNewGameView.IsAwake);

        // The expected number is read from AppGlobal because the configuration above sets only the
        // start seconds.
        var seconds = AppGlobal.Instance.GetFinishToRestartSeconds();
        DialogService.ShowDialog(new DialogFinish(100, 50, 0));
        var finish = DialogFinishView.Instance;
        Assert.Equal(new System.Numerics.Vector3(100, 50, 0), finish.bg!.Transform.LocalPosition);
        Assert.Equal(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), finish.Shown);
        DialogService.ShowDialog(new DialogReady());
        // The two waits bracket the close of the ready window between 5.2 s and 5.3 s.
        _bed.Wait(5.2f);
        Assert.True(DialogReadyView.IsAwake);
        _bed.Wait(0.1f);
        Assert.False(DialogReadyView.IsAwake);
        DialogFinish.DestroyUI();
        Assert.False(DialogFinishView.IsAwake);
    }

    [Fact]
    public void Jackpot_burst_twice_shows_only_the_second_amount_and_stays_three_seconds_after_it()
    {
        DialogService.ShowDialog(new DialogJarBurn("nguoichoi_rat_dai", 0, "1.5M", null));
        var view = DialogJarBurnView.Instance;
        // Each character has its own sprite, and the point becomes congcham. The 17-character
        // player name is cut to its first 10 characters plus three dots.
        Assert.Equal("cong1 congcham cong5 congM", string.Join(" ", view.Characters()));
        Assert.Equal("nguoichoi_...", view.name!.Value);
        // Without a picture the avatar is hidden and the "name" text beside it shows the initial,
        // raised to a capital.
        Assert.False(view.avatar!.GameObject.ActiveSelf);
        Assert.Equal("N", view.avatar!.Transform.Parent!.Find("name")!.GameObject.GetComponent<Sarn.Engine.UI.Text>()!.Value);
        _bed.Wait(2);
        DialogService.ShowDialog(new DialogJarBurn("b", 0, "250K", null));
        Assert.Equal("cong2 cong5 cong0 congK", string.Join(" ", view.Characters()));
        // This is 4.9 s after the first burst but only 2.9 s after the second, so a closing timer
        // left over from the first would fail here.
        _bed.Wait(2.9f);
        Assert.True(DialogJarBurnView.IsAwake);
        _bed.Wait(0.15f);
        Assert.False(DialogJarBurnView.IsAwake);
    }

    [Fact]
    public void Chat_window_lists_phrases_and_history_colours_and_escapes_lines_and_filters_sends()
    {
        AppGlobal.Instance.SelectedGame = GameType.SAM;
        AppGlobal.Instance.mUserInfo = new UserInfo { userName = "me", fullName = "" };
        DialogGameplayChatView.ColourRandom = new Random(7);
        var phrases = new DataChatMessage(new List<ChatMessage>
        {
            new(GameType.TLMN.getIntValue(), new List<string> { "wrong game" }),
            new(GameType.SAM.getIntValue(), new List<string> { "Nhanh lên", "Hay quá" }),
        });
        // Three entries give two lines, since the icon_ message is left out of the list. Lines by
        // "me" are green. In other text each "<" becomes U+2039, so names and messages cannot add
        // rich text tags of their own.
        var history = new List<DataChat> { new("hello", "me"), new("icon_smile", "bob"), new("<b>hi</b>", "<color=red>x") };
        DialogService.ShowDialog(new DialogGameplayChat(phrases, history));
        var view = DialogGameplayChatView.Instance;
        _bed.Step();
        Assert.Equal(2, view.parentChat!.ChildCount);
        Assert.Equal(TableArt.Emoticons.Length, view.parentEmo!.ChildCount);
        Assert.True(view.tab1!.ActiveSelf);
        Assert.False(view.tab3!.ActiveSelf);
        var lines = view.parentChatHs!.Select(t => t.GameObject.GetComponent<Sarn.Engine.UI.Text>()!.Value).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal("<color=green>me</color>: hello", lines[0]);
        Assert.Matches("^<color=(brown|darkblue|maroon|navy|teal|yellow|orange)>\u2039color=red>x</color>: \u2039b>hi\u2039/b>$", lines[1]);
        // The colour is drawn at random, so one line proves little; 200 draws make an unwanted
        // colour very likely to show up.
        for (int i = 0; i < 200; i++)
            Assert.DoesNotContain("lightblue", view.LineText(new DataChat("a", "other")));

        // A message that arrives while the window is open is added to the list, taking it from 2
        // lines to 3.
        SarnMain.Dispatcher.SetChatMessage(new DataChat("new line", "bob"));
        Assert.Equal(3, view.parentChatHs!.ChildCount);

        var sent = _bed.Screen.App.Socket.Requests.Count;
        // A text equal to the placeholder counts as nothing typed: no request goes out, yet the
        // window still closes.
        view.txtMessage!.Text = view.placeHolder;
        view.OnClickButtonSend();
        Assert.Equal(sent, _bed.Screen.App.Socket.Requests.Count);
        Assert.False(DialogGameplayChatView.IsAwake);
    }

    [Fact]
    public void Chat_window_sends_typed_text_and_shows_no_phrases_for_a_game_without_them()
    {
        AppGlobal.Instance.SelectedGame = GameType.PHOM;
        DialogService.ShowDialog(new DialogGameplayChat(null, null));
        var view = DialogGameplayChatView.Instance;
        _bed.Step();
        Assert.Equal(0, view.parentChat!.ChildCount);
        // Tabs are counted from zero here, so 2 selects tab3.
        view.ShowTab(2);
        Assert.True(view.tab3!.ActiveSelf);
        Assert.False(view.tab1!.ActiveSelf);
        RequestPool.CurrentRoomId = () => 5;
        var sent = _bed.Screen.App.Socket.Requests.Count;
        view.txtMessage!.Text = "chào cả nhà";
        view.OnClickButtonSend();
        Assert.Equal(sent + 1, _bed.Screen.App.Socket.Requests.Count);
        Assert.Equal("pm", ((Sarn.Realtime.ExtensionRequest)_bed.Screen.App.Socket.Requests[^1].Resquest).Command);
    }

    /// <summary>
    /// With main false the account line falls back to the full name and the id is masked, while the
    /// phone and gold lines read the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, "Trần Văn A", "TK: tva", "ID: 42")]
    [InlineData(false, "Trần Văn A", "TK: Trần Văn A", "ID: ***")]
    public void Short_profile_texts(bool main, string full, string account, string id)
    {
        var player = new DataPlayerController { id = 42, userName = "tva", fullName = full, mobile = "0901", gold = 12_500_000 };
        DialogService.ShowDialog(new DialogShortProfile(player, null, main));
        var view = DialogShortProfileView.Instance;
        Assert.Equal(full, view.lbFullName!.Value);
        Assert.Equal(account, view.lbUserName!.Value);
        Assert.Equal(id, view.lbUserId!.Value);
        Assert.Equal("SDT: 0901", view.lbSDT!.Value);
        Assert.Equal("12.5M", view.lbGold!.Value);
    }
}

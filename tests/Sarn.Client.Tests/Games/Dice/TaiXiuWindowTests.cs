/*
 * Checks the Tài xỉu window and its icon from both ends: clicks enter through named widgets,
 * server datagrams through Push, and results are read from labels, public members and the requests
 * recorded in _sent. The constructor swaps static delegates and singletons that the game reads,
 * and Dispose puts them back; xUnit does not run tests of one collection in parallel, so they do
 * not contend for that state. Most tests call Open, push a State that gives the round its id and
 * remaining seconds, then push bets and results. Widget checks usually come after stepped frames,
 * since the widgets change as the engine runs.
 */
using Sarn.App;
using Sarn.App.Kit;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Games.TaiXiu;
using Sarn.Net;
using Sarn.Protocol.TaiXiu;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Games.Dice;

/// <summary>The Tai xiu window and icon driven through their widgets on a headless engine.</summary>
[Collection(AppCollection.Name)]
public sealed class TaiXiuWindowTests : IDisposable
{
    private readonly ScreenBed _bed;
    private readonly List<(string Command, ParamObject Params)> _sent = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this setup runs before each one. The resets
    /// come before the window is opened, which keeps rounds and bets of an earlier test out of this
    /// one.
    /// </summary>
    public TaiXiuWindowTests()
    {
        _bed = new ScreenBed();
        TaiXiuMain.ResetInstance();
        TaiXiuGameObserver.ResetForTests();
        // Records the request in place of sending it. Both casts are hard, so anything but an
        // ExtensionRequest wrapped in a ServerSocketRequest throws at the moment of sending.
        APITaiXiuGame.Send = r => _sent.Add((((ExtensionRequest)((ServerSocketRequest)r).Resquest).Command, ((ExtensionRequest)((ServerSocketRequest)r).Resquest).Parameters));
        TaiXiuGameplayPlaymate.AtTable = () => false;
        // The later balances follow from this 50,000: 48,900 after a bet of 1,100, and 48,000
        // after a lost bet of 2,000.
        UserHandler.Self = new UserInfo { id = 7, userName = "me", gold = 50_000 };
        _bed.Load(ShellScenes.Login);
    }

    /// <summary>
    /// Gives the delegates their live behaviour again: requests go through SarnMain.Socket and
    /// AtTable compares the current scene. The bed goes last, after the singletons that were used
    /// on it are reset.
    /// </summary>
    public void Dispose()
    {
        APITaiXiuGame.Send = r => SarnMain.Socket.Request(r);
        TaiXiuGameplayPlaymate.AtTable = () => SceneHandler.CurrentType == EScene.GameplayScene;
        TaiXiuGameObserver.ResetForTests();
        TaiXiuMain.ResetInstance();
        _bed.Dispose();
    }

    /// <summary>
    /// Evaluated anew on each read, so an assertion sees the requests recorded up to that moment,
    /// in sending order.
    /// </summary>
    private IEnumerable<string> Commands => _sent.Select(s => s.Command);

    private void Push(object datagram) => ServerEventDispatcher.SetGameEvent("", datagram);

    /// <summary>
    /// Steps three frames before looking the window up by name. A missing window or component shows
    /// up as a null reference in the calling test, because the result is not asserted here.
    /// </summary>
    private TaiXiuGameplayPlaymate Open()
    {
        TaiXiuGame.Open();
        _bed.Frames(3);
        return _bed.Find("DialogTaiXiuGameView").GetComponent<TaiXiuGameplayPlaymate>()!;
    }

    /// <summary>
    /// Builds a round with fixed totals and user counts, so the label checks can rely on 1234, 0
    /// and 1500. With history left null the window keeps the marks it has, which the next-round
    /// check in the result test depends on.
    /// </summary>
    private static ResponseStateTaiXiu State(int id, int remain = 30, string? history = null, int[]? dice = null) => new()
    {
        id = id, totalTai = 1234, taiUserCount = 1500, totalXiu = 0, xiuUserCount = 1500, remainSeconds = remain,
        tai = -1, xiu = -1, histories = history, dices = dice,
    };

    [Fact]
    public void Opening_leaves_joins_and_asks_for_the_log_then_a_bet_goes_out()
    {
        var window = Open();
        Assert.Equal(["l", "j", "o"], Commands);
        Push(State(7, remain: 7, history: "010000000000000000"));
        _bed.Frames();
        Assert.Equal("#7", _bed.TextOf("id"));
        Assert.Equal(1234.ToString("0,0"), _bed.TextOf("totalBetTai"));
        // The format "0,0" has two digit places, so a total of zero reads "00". Separators are
        // stripped or unified here and below because they vary with the culture of the machine.
        Assert.Equal("00", _bed.TextOf("totalBetXiu").Replace(",", "").Replace(".", ""));
        Assert.Equal("1.5K", _bed.TextOf("userCountTai").Replace(',', '.'));
        Assert.Equal("1,500", _bed.TextOf("userCountXiu").Replace('.', ','));
        // Each history digit becomes a mark, 0 as T and 1 as X, and the running round adds a "?".
        // Eighteen digits therefore give nineteen marks.
        Assert.Equal("TXTTTTTTTTTTTTTTTT?", window.Marks());
        Assert.True(_bed.Exists("Clock"));
        Assert.Equal("n0", window.tensTime!.Sprite!.Name);
        Assert.Equal("n7", window.unitTime!.Sprite!.Name);

        _bed.Click("btnTai");
        Assert.True(_bed.Exists("groupBet"));
        Assert.False(_bed.Exists("btnHistory"));
        _bed.Click("chip1"); // +100
        _bed.Click("chip2"); // +1K
        Assert.Equal("1,100", _bed.TextOf("btnTai").Replace('.', ','));
        _bed.Click("btnDongY01");
        var (command, p) = _sent.Last();
        Assert.Equal("t", command);
        // The bet travels as one long that decodes to the round id and the amount: 7 from State,
        // and 100 + 1,000 from the two chips.
        Assert.Equal((7, 1100L), TaiXiuHelper.DecodeData(p.GetLong("")));
        Assert.False(_bed.Exists("groupBet"));
        Assert.Equal("Đặt Tài", _bed.TextOf("btnTai"));

        Push(new ResponseBetTaiXiu { plusTai = 1100, taiUserCount = 3, plusXiu = -1, xiuUserCount = -1, balance = 48_900, totalTai = 2334, totalXiu = -1 });
        _bed.Frames();
        Assert.Equal(1100, window.betTai);
        Assert.Equal(48_900, UserHandler.Self!.gold);

        // a refused bet never reaches the server
        _bed.Click("btnXiu");
        _bed.Click("btnSoKhac");
        _bed.Click("key1");
        _bed.Click("key9");
        _bed.Click("btnDongY02");
        // The count is still l, j, o and the one accepted t, so the typed 19 was not sent although
        // 48,900 gold remained.
        Assert.Equal(4, _sent.Count);
    }

    [Fact]
    public void A_result_rolls_the_dice_pays_out_and_the_next_game_resets()
    {
        var window = Open();
        Push(State(3, history: "000000000000000000"));
        Push(new ResponseBetTaiXiu { plusTai = 2000, taiUserCount = -1, plusXiu = -1, xiuUserCount = -1, balance = -1, totalTai = -1, totalXiu = -1 });
        _bed.Frames();
        // The dice add up to 9, which is Xỉu, so the 2,000 on Tài is lost. Touches are off as soon
        // as the datagram is handled, before another frame is stepped.
        Push(new ResponseFinishTaiXiu { dices = [1, 3, 5], balance = 48_000, winTai = -1, winXiu = -1, returnTai = -1, returnXiu = -1 });
        Assert.False(window.TouchesOn);
        // The result plays in stages, so the waits matter: "cankeo" is looked for after one
        // second, the dice and the score after four.
        _bed.Wait(1.0f);
        Assert.True(_bed.Exists("cankeo"));
        _bed.Wait(3f);
        Assert.True(_bed.Exists("groupXucXac"));
        Assert.Equal("9", _bed.TextOf("DiemSo"));
        Assert.True(_bed.Exists("iconXiu"));
        Assert.StartsWith(" $ Thua Tài: ", _bed.TextOf("ketqua"));
        // The "?" of the finished round has turned into its result.
        Assert.EndsWith("X", window.Marks());
        Assert.Equal(48_000, UserHandler.Self!.gold);

        // The state with the new id arrives before the new-round event, whose handling then clears
        // the table and asks for the log again.
        Push(State(4));
        Push(new ResponseNewTaiXiu());
        _bed.Frames();
        Assert.True(window.TouchesOn);
        Assert.False(_bed.Exists("groupXucXac"));
        Assert.Equal("0", _bed.TextOf("totalBetTai"));
        // The row stays at nineteen: the X is kept, a new "?" is appended and the oldest mark
        // drops out.
        Assert.Equal(19, window.Marks().Length);
        Assert.EndsWith("X?", window.Marks());
        Assert.Equal("o", Commands.Last());
    }

    /// <summary>
    /// With dice null the roll is skipped, yet the win text and the new balance must still appear,
    /// here within one second.
    /// </summary>
    [Fact]
    public void A_result_without_dice_still_pays_out()
    {
        var window = Open();
        Push(State(3));
        Push(new ResponseFinishTaiXiu { dices = null, balance = 60_000, winTai = 500, winXiu = -1, returnTai = -1, returnXiu = -1 });
        _bed.Wait(1f);
        Assert.False(_bed.Exists("groupXucXac"));
        Assert.StartsWith("$ Thắng Tài: ", _bed.TextOf("ketqua"));
        Assert.Equal(60_000, UserHandler.Self!.gold);
        _ = window;
    }

    /// <summary>
    /// A bet outlives its window: closing passes the amount and the countdown to the icon, which
    /// then reports the result in a message dialog and leaves the game.
    /// </summary>
    [Fact]
    public void Closing_hands_the_game_to_the_icon_which_shows_the_payout_then_leaves()
    {
        var window = Open();
        Push(State(3, remain: 12));
        Push(new ResponseBetTaiXiu { plusTai = 2000, taiUserCount = -1, plusXiu = -1, xiuUserCount = -1, balance = -1, totalTai = -1, totalXiu = -1 });
        _bed.Frames();
        _bed.Click("btnClose");
        Assert.False(_bed.Exists("DialogTaiXiuGameView"));
        var icon = _bed.Find("TaiXiuMiniature").GetComponent<TaiXiuMiniature>()!;
        Assert.True(icon.Following);
        Assert.Equal(2000, icon.betTai);
        // A remainder of 12 is counted from about 13, and the lower bound leaves half a second for
        // the frames already stepped.
        Assert.InRange(icon.timeCountDown, 12.5f, 13.01f);
        _bed.Frames(2);
        Assert.StartsWith("00:1", icon.timeText!.Value);

        Push(new ResponseFinishTaiXiu { dices = [1, 3, 5], balance = 48_000, winTai = -1, winXiu = -1, returnTai = -1, returnXiu = -1 });
        _bed.Frames(3);
        Assert.True(_bed.Exists("iconXiu"));
        Assert.Contains(" $ Thua Tài: ", _bed.TextOf("DialogMessageView/Panel/Content"));
        _bed.App.Host.StepFrame();
        Assert.Equal("l", Commands.Last());
        Assert.False(icon.Following);
        Assert.False(TaiXiuGameObserver.HasInstance);
        _bed.Wait(5.2f);
        Assert.True(_bed.Exists("iconAll"));
    }

    [Fact]
    public void The_icon_draws_under_the_bars_and_every_window_and_docks_at_a_table()
    {
        var icon = TaiXiuGame.Icon();
        _bed.Frames(2);
        var order = icon.Transform.Parent!.GameObject.GetComponent<Canvas>()!.SortingOrder;
        Assert.True(order < ShellUi.BarDepth, $"the icon's order {order} is not under the bars'");
        // a window of the bars' own depth still draws over them, whichever canvas was enabled last
        var window = ShellUi.WindowRoot("AtBarDepth", ShellUi.BarDepth);
        Assert.True(window.GetComponent<Canvas>()!.SortingOrder > ShellUi.BarDepth);
        EngineObject.Destroy(window);

        Assert.False(icon.AtTable);
        Assert.Equal(TaiXiuMiniature.ScreenSide, icon.RectTransform.Rect.Width);
        icon.Dock(true);
        // Twenty frames let the docking settle before the world rectangle, which includes the
        // table scale, is measured.
        _bed.Frames(20);
        var canvas = icon.Transform.Parent!.GetComponent<RectTransform>()!.WorldRect;
        var docked = icon.RectTransform.WorldRect;
        Assert.Equal(TaiXiuMiniature.ScreenSide * TaiXiuMiniature.TableScale, docked.Width, 0.5f);
        Assert.True(docked.XMax <= canvas.XMax + 0.5f && docked.XMax > canvas.XMax - 4, $"docked {docked} not on the right edge of {canvas}");
        Assert.True(docked.YMax <= canvas.YMax - 84, $"docked {docked} under the header of {canvas}");
        icon.Dock(false);
        _bed.Frames(2);
        Assert.Equal(TaiXiuMiniature.ScreenSide, icon.RectTransform.Rect.Width);
    }

    [Fact]
    public void Log_and_bead_road_windows()
    {
        var window = Open();
        Push(new ResponseLogTaiXiu { logs = [new HistoryInfo { turn = 2, result = "Tài" }, new HistoryInfo { turn = 5, result = "Xỉu", win = "100" }] });
        _bed.Frames();
        _bed.Click("btnHistory");
        _bed.Frames(2);
        // The log came as turns 2 and 5; the window holds it newest first.
        Assert.Equal([5, 2], window.historyData.Select(r => r.turn));
        var rows = _bed.Find("DialogHistoryTaiXiuView").GetComponentsInChildren<HistoryTXRow>();
        Assert.Equal(["5", "2"], rows.OrderBy(r => r.Row).Select(r => r.turn!.Value));
        foreach (var row in rows)
        {
            // the light line paints cream under its tint: the row's cream texts must stand out from it
            var line = row.GetComponent<Image>()!;
            // The tint multiplies the sprite colour. Lines without the light sprite are taken as
            // black, so their fill has luma 0 and the text needs more than 0.4.
            var fill = line.Sprite?.Name == "panel_light" ? line.Color * ShellUi.Cream : line.Color * new Color(0, 0, 0, 1);
            Assert.True(Luma(row.turn!.Color) - Luma(fill) > 0.4f, $"row {row.Row}: text {row.turn.Color} on {fill}");
        }
        _bed.Click("DialogHistoryTaiXiuView/Panel/btnClose");

        _bed.Click("btnSoiCau");
        Assert.Equal("s", Commands.Last());
        // Of these sums 12, 14 and 11 count as Tài, so 11 already lies on that side; all six
        // values get a bead.
        Push(new ResponseSoiCau { dataSoiCau = [12, 14, 5, 6, 7, 11] });
        _bed.Frames(2);
        Assert.Equal("TÀI: 3", _bed.TextOf("DialogSoiCauView/Panel/totalTai"));
        Assert.Equal(6, _bed.Find("DialogSoiCauView/Panel/parentTX").GetComponentsInChildren<Text>().Count(t => t.Value.Length > 0));
        _bed.Click("DialogSoiCauView/Panel/btnClose");

        _bed.Click("btnGuide");
        Assert.True(_bed.Exists("DialogGuideTaiXiuView"));
    }

    /// <summary>
    /// Weights the channels by perceived brightness; they add up to 1, so white gives 1 and black
    /// 0.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}

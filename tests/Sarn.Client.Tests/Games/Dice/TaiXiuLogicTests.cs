/*
 * Tests the Tai Xiu mini game in three layers. The composer class covers plain rules: chips, typed
 * bets, checks before sending, payout text, countdown and the sliding icon. The chart class covers
 * how past results are laid out in columns. The last class sends server commands into the game
 * object and checks the datagrams that wait in its queue; it shares singletons with other app
 * tests, so it resets them before and after.
 */
using System.Globalization;
using Google.Protobuf;
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Games.TaiXiu;
using Sarn.Net;
using Sarn.Protocol.TaiXiu;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Games.Dice;

public class TaiXiuComposerTests
{
    /// <summary>
    /// The limit belongs to the lower set: exactly 100,000 gold still gets the small chips, and one
    /// more gold switches to the large ones.
    /// </summary>
    [Theory]
    [InlineData(100_000L, "+20 +100 +1K +2K +5K")]
    [InlineData(100_001L, "+5K +10K +20K +50K +100K")]
    public void Quick_chips_by_gold(long gold, string captions) =>
        Assert.Equal(captions, string.Join(" ", TaiXiuChips.Stakes(gold).Select(TaiXiuChips.Caption)));

    /// <summary>
    /// Digits are appended and "+" keys add: 5, 0, 000 goes 5, 50, 50,000, and the chips give 1,000
    /// + 5,000 + 20 + 100 + 2,000 = 8,120. Zeros typed on an empty bet leave it 0. Doubling
    /// 2,000,000,000 would pass the int range and is held at its maximum instead of wrapping to a
    /// negative bet. An unknown key changes nothing.
    /// </summary>
    [Theory]
    [InlineData("5 0 000", 50_000)]
    [InlineData("5 0 000 x2", 100_000)]
    [InlineData("5 0 000 clear", 0)]
    [InlineData("000", 0)]
    [InlineData("0 0", 0)]
    [InlineData("+1k +5k +20 +100 +2k", 8_120)]
    [InlineData("9 9 9 9 9 9 9 9 9 9 9 9 9 9 9 9 9 9 9 9 9", int.MaxValue)] // held at the largest bet
    [InlineData("2 000 000 000 x2", int.MaxValue)]
    [InlineData("7 bogus", 7)]
    public void Number_pad(string keys, long expected)
    {
        var c = new TaiXiuBetComposer();
        c.ChooseTai();
        foreach (var key in keys.Split(' ')) c.Key(key);
        Assert.Equal(expected, c.bet);
    }

    [Fact]
    public void Choosing_sides_and_cancelling_set_the_captions()
    {
        var c = new TaiXiuBetComposer();
        c.ChooseTai();
        Assert.Equal(("0", "Đặt Xỉu"), (c.TaiCaption, c.XiuCaption));
        c.AddChip(5000);
        // The thousands separator follows the culture, so a dot is turned into a comma before
        // comparing.
        Assert.Equal((5000L, "5,000"), (c.bet, c.TaiCaption.Replace('.', ',')));
        // Changing sides drops the 5,000 already composed: the bet starts again at 0 and the side
        // left behind shows its invitation again.
        c.ChooseXiu();
        Assert.Equal((0L, "ĐặtTài", "0"), (c.bet, c.TaiCaption, c.XiuCaption));
        c.Cancel();
        Assert.Equal(("Đặt Tài", "Đặt Xỉu", false), (c.TaiCaption, c.XiuCaption, c.SideChosen));
    }

    /// <summary>
    /// The order of the checks matters. A bet of 19 is below the minimum however much gold there
    /// is. At a table the gold left must cover the reserve: 2,019 - 20 = 1,999 is refused, 2,020 -
    /// 20 = 2,000 passes. A bet above the gold is reported as such even when the reserve would fail
    /// too. Away from a table the whole gold may be bet.
    /// </summary>
    [Theory]
    [InlineData(19, 1_000_000L, false, 0L, TaiXiuBetComposer.MinimumText)]
    [InlineData(19, 1_000_000L, true, 0L, TaiXiuBetComposer.MinimumText)]
    [InlineData(20, 2_019L, true, 2_000L, TaiXiuBetComposer.ReserveText)]
    [InlineData(20, 2_020L, true, 2_000L, null)]
    [InlineData(20, 10L, true, 2_000L, TaiXiuBetComposer.OverGoldText)]
    [InlineData(20, 20L, false, 0L, null)]
    [InlineData(20, 19L, false, 0L, TaiXiuBetComposer.OverGoldText)]
    public void Checks_before_sending(int bet, long gold, bool atTable, long reserve, string? refusal)
    {
        var c = new TaiXiuBetComposer();
        c.ChooseTai();
        c.AddChip(bet);
        Assert.Equal(refusal, c.Refusal(gold, atTable, reserve));
    }

    /// <summary>
    /// A finish message in which -1 stands for an amount the server did not send, so each test
    /// names only the amounts it needs.
    /// </summary>
    private static ResponseFinishTaiXiu Finish(int winTai = -1, int winXiu = -1, int returnTai = -1, int returnXiu = -1) =>
        new() { dices = [1, 2, 3], winTai = winTai, winXiu = winXiu, returnTai = returnTai, returnXiu = returnXiu, balance = -1 };

    [Fact]
    public void Payout_lines()
    {
        var money = Sarn.Foundation.Util.Convert.FormatMoney;
        // A bet of 1,000 on a side with neither win nor return is reported as lost; without a bet
        // there is nothing to say. A returned part is listed after the win and is not counted as a
        // loss.
        Assert.Equal(" $ Thua Tài: " + money(1000, null) + " $", TaiXiuPayout.Line(Finish(), 1000, 0));
        Assert.Equal("", TaiXiuPayout.Line(Finish(), 0, 0));
        Assert.Equal("$ Thắng Tài: " + money(500, null) + " $ Hoàn Tài: " + money(500, null) + " $",
            TaiXiuPayout.Line(Finish(winTai: 500, returnTai: 500), 1000, 0));
        // a side that won is no loss
        Assert.Equal("$ Thắng Tài: " + money(1000, null) + " $", TaiXiuPayout.Line(Finish(winTai: 1000), 1000, 0));
        Assert.Equal(" $ Thắng Xỉu: " + money(300, null) + " $", TaiXiuPayout.Line(Finish(winXiu: 300), 0, 300));
        Assert.Null(TaiXiuPayout.Balance(-1));
        Assert.Null(TaiXiuPayout.Balance(long.MinValue));
        // a balance above 2^31 is gold, whatever its low 32 bits read
        Assert.Equal(3_000_000_000L, TaiXiuPayout.Balance(3_000_000_000L));
        // The low 32 bits of this value are all ones, which as an int would read -1, the mark for
        // no balance. Only a negative long may count as missing.
        Assert.Equal(0xFFFFFFFFL, TaiXiuPayout.Balance(0xFFFFFFFFL));
        Assert.Equal(5_000_000_000L, TaiXiuPayout.Balance(5_000_000_000L));
    }

    [Fact]
    public void Countdowns()
    {
        var c = new TaiXiuCountdown();
        Assert.Equal(0, c.HandOver); // no countdown hands 0 on
        c.Start(13, 100);
        // The icon text rounds down: 13 s started at 100 leave 12.98 s at 100.02, shown as 12, and
        // 5 s at 108. The value handed on to another view goes up instead, so 12.6 becomes 13.
        Assert.True(c.Tick(100.02f));
        Assert.Equal("00:12", TaiXiuCountdown.IconText(c.Whole));
        c.Tick(108f);
        Assert.Equal("00:05", TaiXiuCountdown.IconText(c.Whole));
        c.Start(12.6f, 0);
        Assert.Equal(13, c.HandOver);
        Assert.Equal((0, 8), TaiXiuCountdown.Digits(8));
        Assert.Equal((1, 0), TaiXiuCountdown.Digits(10));
        c.Tick(20);
        Assert.False(c.Tick(21)); // run out
    }

    /// <summary>
    /// Positions are measured from the middle of the screen, so the edge is 1280 / 2 - 50 = 590 to
    /// either side, and 0 itself goes right. 200 frames of 1/60 s must come within half a unit,
    /// while a single frame of 1 s must land exactly and not overshoot.
    /// </summary>
    [Theory]
    [InlineData(-10, 1280, 50, -590)]
    [InlineData(0, 1280, 50, 590)]
    public void Icon_snaps_to_the_nearer_edge(float x, float width, int size, float target)
    {
        Assert.Equal(target, DragTaiXiu.SnapTarget(x, width, size));
        var glided = x;
        for (var i = 0; i < 200; i++) glided = DragTaiXiu.Glide(glided, target, 1 / 60f);
        Assert.Equal(target, glided, 0.5f);
        Assert.Equal(target, DragTaiXiu.Glide(x, target, 1f)); // a long frame lands at once
    }
}

public class SoiCauChartTests
{
    /// <summary>
    /// Column and row of each placed bead, in order, as one string, so a whole layout is compared
    /// in a single assertion.
    /// </summary>
    private static string Columns(SoiCauChart c) => string.Join(" ", c.Placed.Select(b => b.Column + "," + b.Row));

    [Fact]
    public void Runs_fill_columns()
    {
        // Sums 5, 6 and 7 form one run, and 11 starts a new one with the side of 12 and 14, so
        // runs are 2, 3 and 1 long. Each run opens a column.
        var chart = SoiCauChart.Layout([12, 14, 5, 6, 7, 11]);
        Assert.Equal([2, 3, 1], chart.Runs.Select(r => r.Count));
        Assert.Equal("0,0 0,1 1,0 1,1 1,2 2,0", Columns(chart));
        Assert.Equal(("TÀI: 3", "XỈU: 3"), (chart.TaiLabel, chart.XiuLabel));

        chart = SoiCauChart.Layout([.. Enumerable.Repeat(12, 8), 4]);
        // A column holds six beads. The seventh and eighth of a run turn right along the bottom
        // row, to 1,5 and 2,5, and the next run starts beyond that tail, in column 3.
        Assert.Equal("0,0 0,1 0,2 0,3 0,4 0,5 1,5 2,5 3,0", Columns(chart));
    }

    [Fact]
    public void Long_roads_show_the_last_columns()
    {
        // Twenty runs of one bead need 20 columns, 4 more than the 16 shown, so the first 4 runs
        // are dropped and columns are counted again from 0. The totals still include all 20
        // results.
        var twenty = Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? 12 : 5).ToArray();
        var chart = SoiCauChart.Layout(twenty);
        Assert.Equal(4, chart.First);
        Assert.Equal(16, chart.Placed.Count);
        Assert.Equal(15, chart.Placed[^1].Column);
        Assert.Equal(20, chart.tolTai + chart.tolXiu);

        // The first run takes 3 columns (one full and a tail of two) and the 16 single ones bring
        // it to 19. The 3 columns too many are dropped as 3 runs, which leaves 17 - 3 = 14.
        var tails = Enumerable.Repeat(12, 8).Concat(Enumerable.Range(0, 16).Select(i => i % 2 == 0 ? 5 : 12)).ToArray();
        chart = SoiCauChart.Layout(tails);
        Assert.Equal(17, chart.Runs.Count);
        Assert.Equal(3, chart.First);
        Assert.Equal(14, chart.Placed.Select(b => b.Run).Distinct().Count());
    }

    [Fact]
    public void Empty_and_tail_heavy_roads()
    {
        var empty = SoiCauChart.Layout([]);
        Assert.Empty(empty.Placed);
        Assert.Equal(("TÀI: 0", "XỈU: 0"), (empty.TaiLabel, empty.XiuLabel));
        // runs so long their tails alone pass 16 columns: the last run is still shown
        var tall = Enumerable.Range(0, 3).SelectMany(i => Enumerable.Repeat(i % 2 == 0 ? 12 : 5, 14)).ToArray();
        var chart = SoiCauChart.Layout(tall);
        Assert.Equal(2, chart.First);
        Assert.Equal(14, chart.Placed.Count);
    }
}

[Collection(AppCollection.Name)]
public sealed class TaiXiuGamePlayTests : IDisposable
{
    private readonly TaiXiuGamePlay _game = new();

    public TaiXiuGamePlayTests()
    {
        AppTestBed.ResetSingletons();
        TaiXiuMain.ResetInstance();
    }

    public void Dispose()
    {
        TaiXiuMain.ResetInstance();
        AppTestBed.ResetSingletons();
    }

    /// <summary>
    /// Returns only what this command posted. The queue is not emptied between calls, so the
    /// entries already waiting are counted first and skipped. With neither a message nor raw bytes
    /// the command goes out without a payload.
    /// </summary>
    private List<object?> Send(string cmd, IMessage? message = null, byte[]? raw = null)
    {
        var before = _game.WaitingCount;
        var p = new ParamObject();
        if (message != null) p.PutByteArray("", message.ToByteArray());
        if (raw != null) p.PutByteArray("", raw);
        _game.ProcessEvents(RealtimeEventType.ExtensionResponse, FakeResponse.Extension(cmd, p));
        return _game.Waiting.Skip(before).Select(e => e.Value).ToList();
    }

    [Fact]
    public void Events_become_datagrams()
    {
        var join = Assert.IsType<ResponseStateTaiXiu>(Assert.Single(Send("j", new PB_TX_State { Id = 4, Dices = 427, Histories = 5 })));
        Assert.Equal((4, "101000000000000000"), (join.id, join.histories));
        // The three dice are packed in three bits each, lowest first: 427 is 110 101 011 in
        // binary, which reads 3, 5, 6. The history is also read from the lowest bit, so 5 gives
        // "101" followed by zeros.
        Assert.Equal([3, 5, 6], join.dices!);
        var bare = Assert.IsType<ResponseStateTaiXiu>(Assert.Single(Send("j", new PB_TX_State { Id = 4 })));
        Assert.Null(bare.dices);
        Assert.Null(bare.histories);
        Assert.Equal(-1, bare.totalTai);
        var update = Assert.IsType<ResponseStateTaiXiu>(Assert.Single(Send("u", new PB_TX_State { Dices = 427, Histories = 5 })));
        // An update never brings dice into the datagram, even though this message carries them;
        // the joining state does.
        Assert.Null(update.dices);
        // A new round posts two datagrams, and the state has to come before the new-round signal,
        // so that whoever reacts to the signal already has the new values.
        var next = Send("n", new PB_TX_State { Id = 5 });
        Assert.IsType<ResponseStateTaiXiu>(next[0]);
        Assert.IsType<ResponseNewTaiXiu>(next[1]);
        var finish = Assert.IsType<ResponseFinishTaiXiu>(Assert.Single(Send("f", new PB_TX_Finish { Dices = 427, Balance = 5_000_000_000L, WinTai = 10 })));
        Assert.Equal((5_000_000_000L, 10, -1), (finish.balance, finish.winTai, finish.returnXiu));
        Assert.Null(Assert.IsType<ResponseFinishTaiXiu>(Assert.Single(Send("f", new PB_TX_Finish()))).dices);
        Assert.Equal(100, Assert.IsType<ResponseBetTaiXiu>(Assert.Single(Send("b", new PB_TX_BetResult { PlusTai = 100 }))).plusTai);
        // Past sums are packed in five bits each, highest bit first and across byte borders: 01011
        // 00100 10001 gives 11, 4, 17, and the one bit left over is ignored.
        Assert.Equal([11, 4, 17], Assert.IsType<ResponseSoiCau>(Assert.Single(Send("s", raw: [0x59, 0x22]))).dataSoiCau);
        // A missing payload, bytes that are no valid message and an unknown command each post
        // nothing, and none of them throws out of ProcessEvents.
        Assert.Empty(Send("s"));
        Assert.Empty(Send("j", raw: [0xFF, 0xFF]));
        Assert.Empty(Send("5a"));
    }

    [Fact]
    public void Log_rows()
    {
        var logs = new PB_TX_Logs();
        // Both a loss and a win are set here, and the loss decides: the row shows -500, not 900.
        // The result flag is unset, which reads as Tài; set, as in the second row, it reads as
        // Xỉu. A returned amount goes to its own column.
        logs.Logs.Add(new PB_TX_Log { Id = 3, Date = 0, Tai = 1000, Lose = 500, Win = 900 });
        logs.Logs.Add(new PB_TX_Log { Id = 4, Result = true, Xiu = 200, ReturnXiu = 50, Win = 150 });
        var rows = Assert.IsType<ResponseLogTaiXiu>(Assert.Single(Send("o", logs))).logs;
        var money = Sarn.Foundation.Util.Convert.FormatMoney;
        Assert.Equal((3, " Tài: " + money(1000, null), "Tài", "", money(-500, null)), (rows[0].turn, rows[0].bet, rows[0].result, rows[0].excessGold, rows[0].win));
        Assert.Equal((" Xỉu: " + money(200, null), "Xỉu", " Xỉu: " + money(50, null), money(150, null)), (rows[1].bet, rows[1].result, rows[1].excessGold, rows[1].win));
    }

    /// <summary>
    /// Asking for the game also installs it: the same object must sit in the mini game slot and in
    /// TaiXiuMain, so that events and the view work on one state.
    /// </summary>
    [Fact]
    public void The_module_takes_the_mini_game_slot()
    {
        var game = APITaiXiuGame.GetTaiXiuGamePlay();
        Assert.Same(game, SarnMain.MiniGameLogic);
        Assert.Same(game, TaiXiuMain.Instance.game);
        Assert.False(game.IsMainPlayerInGame);
    }
}

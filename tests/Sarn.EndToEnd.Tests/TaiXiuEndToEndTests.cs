/*
 * Drives the Tài xỉu window as a player would and checks the stake, the payout line and the
 * balance on screen against the hall's wallet. The hall runs on a fake clock, so a game moves on
 * when a test advances _time, while the driver's waits step the client until an answer shows.
 * ConfigureHall keeps the loop it builds in _loop, through which the tests read accepted bets and
 * choose the dice. Order matters: the bet must be accepted, and NextDice set, before the clock
 * reaches the end of betting. One class plays a lone bettor, the other plays among bots.
 */
using Microsoft.Extensions.Time.Testing;
using Sarn.App;
using Sarn.Engine;
using Sarn.Games.TaiXiu;
using Sarn.Hall;
using Sarn.Hall.Dealers.TaiXiu;

namespace Sarn.EndToEnd.Tests;

/// <summary>Tài xỉu from the lobby's bottom bar against the hall's loop on a fake clock.</summary>
[Collection(ClientCollection.Name)]
public sealed class TaiXiuEndToEndTests : HallTest
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private TaiXiuLoop _loop = null!;

    private ScreenDriver _driver = null!;

    /// <summary>
    /// The driver is still null when a test fails before ScreenDriver.Start returns, hence the
    /// conditional call.
    /// </summary>
    protected override void BeforeHallStops() => _driver?.Dispose();

    private static GameObject? Find(string path) => ScreenDriver.Find(path);

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
        // _loop stays null until the hall runs this factory; the assignment inside it hands the
        // test the very instance the hall plays.
        options.ZoneGames = [c => _loop = new TaiXiuLoop(c)];
    }

    [Fact]
    public void A_player_opens_tai_xiu_from_the_lobby_bets_and_is_paid_as_the_ledger_says()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall);
        var name = _driver.Register();
        _driver.Click("WorldGame/Games/btnPhom");
        _driver.StepUntil(() => Find("Lobby/Rooms") != null, "the lobby");

        _driver.Click("FooterMenuView/Bar/Buttons/btnTaiXiu");
        // A newly built loop numbers its first game 1, so this text shows that the window has
        // received the running game before a bet is clicked.
        _driver.StepUntil(() => Find("DialogTaiXiuGameView/Panel/id")?.GetComponent<Sarn.Engine.UI.Text>()?.Value == "#1", "the running game's number");
        Assert.NotNull(Find("TaiXiuIconCanvas/TaiXiuMiniature"));

        var account = Hall.Services.Accounts.FindByName(name)!;
        var before = Hall.Services.Wallet.Balance(account.Id);
        _driver.Click("btnXiu");
        _driver.Click("chip1");
        _driver.Click("chip1");
        _driver.Click("btnDongY01");
        _driver.StepUntil(() => _loop.TotalXiu == 200, "the bet taken by the hall");
        // The stake is refunded below, so the final balance equals the starting one. Seeing the
        // lower figure first keeps that last comparison from passing on a balance that never
        // changed.
        _driver.StepUntil(() => UserHandler.Self?.gold == before - 200, "the balance after the bet");

        // Set before the advance that ends betting. 1 + 2 + 2 = 5 is a Xỉu total, the side the
        // player bet on, and the window must show that 5.
        _loop.NextDice = () => [1, 2, 2];
        _time.Advance(TimeSpan.FromSeconds(51));
        _driver.StepUntil(() => Find("DialogTaiXiuGameView/Panel/ketqua") != null, "the payout line", 20);
        // nobody bet on Tài, so the Xỉu side is cut to nothing and the bet comes back
        var ledger = Hall.Services.Wallet.Balance(account.Id);
        Assert.Equal(before, ledger);
        Assert.Equal(ledger, UserHandler.Self!.gold);
        Assert.Contains("Hoàn Xỉu", Find("DialogTaiXiuGameView/Panel/ketqua")!.GetComponentInChildren<Sarn.Engine.UI.Text>()!.Value);
        Assert.Equal("5", Find("DialogTaiXiuGameView/Panel/DiemSo/Text")!.GetComponent<Sarn.Engine.UI.Text>()!.Value);
        Assert.Empty(Hall.Services.Audit());
    }
}

/// <summary>Tài xỉu as the hall runs it, with its bot bettors: rounds won and lost through the window, and the
/// leaderboard after a win.</summary>
[Collection(ClientCollection.Name)]
public sealed class TaiXiuBotsEndToEndTests : HallTest
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private TaiXiuLoop _loop = null!;
    private ScreenDriver _driver = null!;

    protected override void BeforeHallStops() => _driver?.Dispose();

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
        options.ShuffleSeed = 3;
        // The cast gives the test access to the loop's own Bets, Settle and NextDice.
        options.ZoneGames = [c => _loop = (TaiXiuLoop)TaiXiuLoop.Factory()(c)];
    }

    private static GameObject? Find(string path) => ScreenDriver.Find(path);

    /// <summary>The hall's clock a second at a time, the client stepped between.</summary>
    private void Seconds(int seconds)
    {
        // Seconds(3) moves the hall by 3 s but the client by only 0.15 s, so long betting times
        // pass quickly while the client still handles messages between the ticks.
        for (var i = 0; i < seconds; i++)
        {
            _time.Advance(TimeSpan.FromSeconds(1));
            _driver.Advance(0.05f);
        }
    }

    [Fact]
    public void Three_rounds_against_the_bots_are_won_or_lost_as_the_ledger_says_and_the_board_shows_the_win()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall, withFeatures: true);
        var name = _driver.Register("txb_");
        var account = Hall.Services.Accounts.FindByName(name)!;
        _driver.Click("WorldGame/Games/btnPhom");
        _driver.StepUntil(() => Find("Lobby/Rooms") != null, "the lobby");
        _driver.Click("FooterMenuView/Bar/Buttons/btnTaiXiu");

        // rounds: Tài won with 15, Xỉu lost to 18, Tài won with 11
        foreach (var (round, tai, dice) in new[] { (1, true, new[] { 6, 5, 4 }), (2, false, new[] { 6, 6, 6 }), (3, true, new[] { 2, 4, 5 }) })
        {
            _driver.StepUntil(() => Find("DialogTaiXiuGameView/Panel/id")?.GetComponent<Sarn.Engine.UI.Text>()?.Value == "#" + round, $"game #{round}");
            var before = Hall.Services.Wallet.Balance(account.Id);
            _driver.Click(tai ? "btnTai" : "btnXiu");
            _driver.Click("chip1");
            _driver.Click("chip1");
            _driver.Click("btnDongY01");
            // Until the hall has an entry for the account the lookup yields null, which is not
            // equal to 200, so the wait simply goes on.
            _driver.StepUntil(() => (tai ? _loop.Bets.GetValueOrDefault(account.Id)?.Tai : _loop.Bets.GetValueOrDefault(account.Id)?.Xiu) == 200, "the bet taken");
            _loop.NextDice = () => dice;
            // Stops one second short of the end of betting: the bots have had time to bet, and the
            // bets can still be read.
            Seconds((int)_loop.Betting.TotalSeconds - 1);
            var others = _loop.Bets.Where(b => b.Key != account.Id).ToList();
            Assert.Contains(others, b => (tai ? b.Value.Xiu : b.Value.Tai) > 0); // someone took the other side
            // The comparison binds before the equality: 18 >= 11 is true, and the player on Xỉu
            // has tai false, so round 2 is lost. 11 is the lowest total that wins for Tài.
            var won = dice.Sum() >= 11 == tai;
            // The expected payout is worked out from the standing bets before the last second
            // runs, then compared with what the hall really credits.
            var pay = _loop.Settle(taiWins: dice.Sum() >= 11)[account.Id];
            Assert.True(pay.Won + pay.Lost >= 100, $"only {pay.Won + pay.Lost} of the 200 was matched");
            Seconds(1);
            _driver.StepUntil(() => Find("DialogTaiXiuGameView/Panel/ketqua") != null, $"the payout line of game #{round}", 20);
            var ledger = Hall.Services.Wallet.Balance(account.Id);
            // The stake left the wallet when the bet was taken, so a lost round with a credit of 0
            // ends at before - 200.
            Assert.Equal(before - 200 + pay.Credit, ledger);
            _driver.StepUntil(() => UserHandler.Self?.gold == ledger, "the balance on screen");
            var line = Find("DialogTaiXiuGameView/Panel/ketqua")!.GetComponentInChildren<Sarn.Engine.UI.Text>()!.Value;
            var side = tai ? "Tài" : "Xỉu";
            Assert.Contains(won ? "Thắng " + side + ": " + Sarn.Foundation.Util.Convert.FormatMoney(pay.Won) : "Thua " + side, line);
            // Lets the result phase run out, so the next pass finds the following game number.
            Seconds((int)_loop.Result.TotalSeconds);
        }

        // the board pushed after the win lists the player with the gold the ledger holds
        var gold = Hall.Services.Wallet.Balance(account.Id);
        Seconds((int)Hall.Options.LeaderboardRefresh.TotalSeconds);
        _driver.StepUntil(() => AppGlobal.Instance.boards?.FirstOrDefault(r => r.username == name)?.gold == gold, "the board with the win");
        Assert.DoesNotContain(AppGlobal.Instance.boards!, r => _loop.BotAccounts.Any(b => Hall.Services.Accounts.Get(b)!.UserName == r.username));
        _driver.Click("DialogTaiXiuGameView/Panel/btnClose");
        // Holds both when the window is gone and when it is merely inactive.
        _driver.StepUntil(() => Find("DialogTaiXiuGameView") is not { ActiveInHierarchy: true }, "the Tai xiu window closed");
        _driver.Click("FooterMenuView/Bar/Buttons/btnLeaderBoard");
        var row = AppGlobal.Instance.boards!.First(r => r.username == name);
        var cell = $"DialogLeaderBoardView/Slide/Panel/tableView/Content/Rank{row.rank}";
        _driver.StepUntil(() => Find(cell) != null, "the player's row on the board");
        Assert.Equal(Sarn.Foundation.Util.Convert.ConvertShortcutMoney(gold), ScreenDriver.TextOf(cell + "/gold"));
        Assert.Empty(Hall.Services.Audit());
    }
}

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

    protected override void BeforeHallStops() => _driver?.Dispose();

    private static GameObject? Find(string path) => ScreenDriver.Find(path);

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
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
        _driver.StepUntil(() => Find("DialogTaiXiuGameView/Panel/id")?.GetComponent<Sarn.Engine.UI.Text>()?.Value == "#1", "the running game's number");
        Assert.NotNull(Find("TaiXiuIconCanvas/TaiXiuMiniature"));

        var account = Hall.Services.Accounts.FindByName(name)!;
        var before = Hall.Services.Wallet.Balance(account.Id);
        _driver.Click("btnXiu");
        _driver.Click("chip1");
        _driver.Click("chip1");
        _driver.Click("btnDongY01");
        _driver.StepUntil(() => _loop.TotalXiu == 200, "the bet taken by the hall");
        _driver.StepUntil(() => UserHandler.Self?.gold == before - 200, "the balance after the bet");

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

/*
 * Plays one betting round at a Xóc đĩa table by clicking its widgets, and ends by comparing the
 * gold on screen with the hall's wallet. Two kinds of wait carry the test: Until moves the hall's
 * fake clock along with the client, while the driver's StepUntil is used where the hall's time
 * should stand still. So Until takes the dealer to betting, the bets are placed, withdrawn and
 * placed again in the frozen window, and Until then runs the round to its receipts.
 */
using Microsoft.Extensions.Time.Testing;
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Games.XocDia;
using Sarn.Hall;
using Sarn.Net;
using Sarn.Protocol.XocDia;
using Sarn.Table;

namespace Sarn.EndToEnd.Tests;

/// <summary>A person plays a round of Xóc đĩa against the hall's bots through the table's widgets, the hall on a fake clock.</summary>
[Collection(ClientCollection.Name)]
public sealed class XocDiaEndToEndTests : HallTest
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
        // With no zone games the hall runs no side game whose bets or payouts could touch the same
        // wallets.
        options.ZoneGames = [];
        options.BotFillDelay = TimeSpan.FromSeconds(0.5);
        options.ShuffleSeed = 5;
    }

    protected override void BeforeHallStops() => _driver?.Dispose();

    /// <summary>
    /// Null when no such component is found yet, which lets the waits below poll for it.
    /// </summary>
    private static T? One<T>() where T : Component => EngineObject.FindObjectsOfType<T>().FirstOrDefault();

    private void Until(Func<bool> done, string what, double limit = 120) => _driver.StepWithHallClock(_time, done, what, limit, 10);

    /// <summary>
    /// Clicks at the target's place on screen, so whatever lies on top there would receive the
    /// click; the step after closing a notice lets the window go before the position is read.
    /// </summary>
    private void Click(GameObject target)
    {
        // the hall's announcements window may arrive late: a player closes it before playing on
        foreach (var notice in EngineObject.FindObjectsOfType<Sarn.App.Dialogs.DialogNotifyView>()) notice.DestroyWindow();
        _driver.Host.Step();
        var at = _driver.Host.Ui.ScreenCenterOf(target.RectTransform);
        _driver.Host.Headless.Click(at);
        _driver.Host.Step();
        _driver.Host.Step();
    }

    [Fact]
    public void A_player_bets_resets_and_bets_again_through_the_table_to_the_receipts()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall);
        TableScenes.Register(_driver.Host);
        var name = _driver.Register("oe_");
        _driver.Click("WorldGame/Games/btnOE");
        _driver.StepUntil(() => ScreenDriver.Find("Lobby/Rooms/tableView/Content")?.Transform.ChildCount > 0, "the lobby's rooms");
        var lobby = ScreenDriver.Find("Lobby")!.GetComponent<LobbyScene>()!;
        var room = lobby.presenter!.Rooms.Where(r => r.userCount < r.maxUsers).MinBy(r => r.betAmount)!;
        ScreenDriver.Find("Lobby/Rooms/tableView")!.GetComponent<ListView>()!.ScrollToRow(lobby.presenter.Rooms.IndexOf(room));
        _driver.Host.Step();
        _driver.Click("Lobby/Rooms/tableView/Content/" + room.roomId);

        _driver.StepUntil(() => One<XocDiaGameplayPlaymate>() != null && One<OECardOnHand>()?.uiController != null, "the Xoc dia table", 20);
        var hand = One<OECardOnHand>()!;
        var view = One<GameplayView>()!;
        // the hall's clock stops as soon as its dealer opens betting, so the client has the whole window to bet in
        var dealer = (Sarn.Hall.Dealers.XocDia.XocDiaDealer)Hall.Shell.Table(room.roomId)!.Dealer!;
        // Reads the dealer's state in the hall itself, so the clock is not carried on while the
        // client catches up.
        Until(() => dealer.State == XocDiaRoomState.BET, "the hall opens betting");
        _driver.StepUntil(() => view.listUser.Count >= 2 && hand.AreasOpen && ScreenDriver.Find("groupButtonChip") != null, "betting open with bots seated", 20);
        var game = XocDiaGameObserver.OEGame!;
        // Chips multiply the room's bet amount: with a stake of 100 the x5 chip must put 500 on
        // odd, and the x1 chip 100 on red.
        var stake = game.betAmount;
        Assert.True(stake > 0);
        Assert.Contains(view.listUser, s => s.location == location.main);

        var odd = hand.FindAreaBet(BetType.ODD)!;
        var red = hand.FindAreaBet(BetType.ALL_RED)!;
        Click(ScreenDriver.Find("groupButtonChip/chip1")!); // x5
        Click(odd.GameObject);
        _driver.StepUntil(() => odd.gold == 5L * stake, "the odd bet answered");
        Click(ScreenDriver.Find("groupButtonChip/chip0")!); // x1
        Click(red.GameObject);
        _driver.StepUntil(() => red.gold == stake, "the red bet answered");
        var me = view.MainPlayer!.obj.GetComponent<PlayerView>()!;
        // One entry per area bet on, odd and red.
        Assert.Equal(2, me.HandBet.Count);

        Click(ScreenDriver.Find("btnAction1")!); // Đặt lại
        _driver.StepUntil(() => odd.gold == 0 && red.gold == 0 && me.HandBet.Count == 0, "the bets withdrawn");
        // No chip is clicked again: the x1 chip chosen for red still applies after the reset, so
        // odd now holds one stake instead of five.
        Click(odd.GameObject);
        _driver.StepUntil(() => odd.gold == stake, "the odd bet again");

        var receipts = 0;
        void OnMoney(ResponseMCommand _) => receipts++;
        // Subscribed after the bet is answered and before the clock moves, so the receipt counted
        // is from the end of this round.
        XocDiaGameObserver.Instance.onMCommand += OnMoney;
        try
        {
            Until(() => receipts > 0, "the receipts");
        }
        finally
        {
            // The observer is reached through a static Instance, so a handler left attached could
            // outlive this test.
            XocDiaGameObserver.Instance.onMCommand -= OnMoney;
        }
        var account = Hall.Services.Accounts.FindByName(name)!;
        Assert.Equal(Hall.Services.Wallet.Balance(account.Id), UserHandler.Self!.gold);
        Assert.Empty(Hall.Services.Audit());
    }
}

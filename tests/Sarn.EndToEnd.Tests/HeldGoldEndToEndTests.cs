using Microsoft.Extensions.Time.Testing;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Games.Lieng;
using Sarn.Games.TaiXiu;
using Sarn.Games.XocDia;
using Sarn.Hall;
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.TaiXiu;
using Sarn.Hall.Dealers.XocDia;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.XocDia;
using Sarn.Table;

namespace Sarn.EndToEnd.Tests;

/// <summary>
/// Gold a person has at stake on a table cannot be spent elsewhere while the hand runs: tried through the client's
/// own windows as a cheating player would, against the hall on a fake clock. The loser pays what the hand says and
/// every other seat is paid what the dealer's payout gives.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class XocDiaHeldGoldEndToEndTests : HallTest
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private TaiXiuLoop _loop = null!;
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
        options.ZoneGames = [c => _loop = new TaiXiuLoop(c)];
        options.BotFillDelay = TimeSpan.FromSeconds(0.5);
        options.ShuffleSeed = 5;
    }

    protected override void BeforeHallStops() => _driver?.Dispose();

    private static T? One<T>() where T : Component => EngineObject.FindObjectsOfType<T>().FirstOrDefault();

    private void Until(Func<bool> done, string what, double limit = 120) => _driver.StepWithHallClock(_time, done, what, limit, 20);

    private void Click(GameObject target) => _driver.Click(target.Path);

    [Fact]
    public void A_door_bet_stays_held_while_the_wallet_goes_on_tai_xiu_and_the_lost_door_is_paid_in_full()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall);
        TableScenes.Register(_driver.Host);
        var name = _driver.Register("oeh_");
        var account = Hall.Services.Accounts.FindByName(name)!;
        var wallet = Hall.Services.Wallet.Balance(account.Id);
        _driver.Click("WorldGame/Games/btnOE");
        _driver.StepUntil(() => ScreenDriver.Find("Lobby/Rooms/tableView/Content")?.Transform.ChildCount > 0, "the lobby's rooms");
        // the mini-game opened once from the lobby leaves its icon, which follows the player to the table
        _driver.Click("FooterMenuView/Bar/Buttons/btnTaiXiu");
        _driver.StepUntil(() => ScreenDriver.TextOf("DialogTaiXiuGameView/Panel/id") == "#1", "the Tai xiu game");
        _driver.Click("DialogTaiXiuGameView/Panel/btnClose");
        _driver.StepUntil(() => ScreenDriver.Find("DialogTaiXiuGameView") is not { ActiveInHierarchy: true }, "the Tai xiu window closed");

        var lobby = ScreenDriver.Find("Lobby")!.GetComponent<LobbyScene>()!;
        var room = lobby.presenter!.Rooms.Where(r => r.userCount < r.maxUsers).MinBy(r => r.betAmount)!;
        ScreenDriver.Find("Lobby/Rooms/tableView")!.GetComponent<ListView>()!.ScrollToRow(lobby.presenter.Rooms.IndexOf(room));
        _driver.Host.Step();
        _driver.Click("Lobby/Rooms/tableView/Content/" + room.roomId);
        _driver.StepUntil(() => One<XocDiaGameplayPlaymate>() != null && One<OECardOnHand>()?.uiController != null, "the Xoc dia table", 20);
        var hand = One<OECardOnHand>()!;
        var view = One<GameplayView>()!;
        var table = Hall.Shell.Table(room.roomId)!;
        var dealer = (XocDiaDealer)table.Dealer!;
        var results = new List<SeatResult>();
        table.ResultObserver = (_, r, _) => results.AddRange(r);
        // the hall's clock stops once betting opens: the person has the whole window to bet in
        Until(() => dealer.State == XocDiaRoomState.BET, "the hall opens betting");
        _driver.StepUntil(() => view.listUser.Count >= 2 && hand.AreasOpen && ScreenDriver.Find("groupButtonChip") != null, "betting open with bots seated", 20);
        Assert.True(_loop.IsBetting);
        var stake = XocDiaGameObserver.OEGame!.betAmount;

        // most of the wallet on three red, twenty stakes a chip
        var red = hand.FindAreaBet(BetType.THREE_RED)!;
        var doorBet = wallet * 4 / 5 / (20 * stake) * (20 * stake);
        Click(ScreenDriver.Find("groupButtonChip/chip3")!);
        for (var placed = 0L; placed < doorBet; placed += 20 * stake)
        {
            Click(red.GameObject);
            var expected = placed + 20 * stake;
            _driver.StepUntil(() => red.gold == expected, "the red bet answered");
        }
        Assert.Equal(wallet, Hall.Services.Wallet.Balance(account.Id));
        Assert.Equal(wallet - doorBet, Hall.Services.Wallet.Spendable(account.Id));

        // the Tai xiu window at the table: the client, which counts the wallet whole, lets through the most its
        // table reserve allows; the hall refuses what would dip into the door bet
        Assert.Equal(wallet, UserHandler.Self!.gold);
        _driver.Click("TaiXiuIconCanvas/TaiXiuMiniature");
        _driver.StepUntil(() => ScreenDriver.Find("DialogTaiXiuGameView/Panel") is { ActiveInHierarchy: true }, "the Tai xiu window at the table");
        var reserve = (long)stake * Sarn.Foundation.Util.GetChipNeed();
        BetTai(wallet - reserve);
        _driver.StepUntil(() => ScreenDriver.TextOf("DialogMessageView/Panel/Content") == TaiXiuBetComposer.OverGoldText, "the hall's refusal");
        Assert.Equal(0, _loop.TotalTai);
        _driver.Click("DialogMessageView/Panel/buttonNull");
        _driver.StepUntil(() => ScreenDriver.Find("DialogMessageView") is not { ActiveInHierarchy: true }, "the refusal closed");
        // what the door bets leave is taken
        BetTai(wallet - doorBet);
        _driver.StepUntil(() => _loop.TotalTai == wallet - doorBet, "the Tai bet within spendable gold");
        Assert.Equal(0, Hall.Services.Wallet.Spendable(account.Id));

        // three red loses to four white
        table.Post(() => dealer.NextCoins = () => [true, true, true, true]);
        var receipts = new List<DataReceipt>();
        void OnMoney(ResponseMCommand m) => receipts.AddRange(m.myReceipts);
        XocDiaGameObserver.Instance.onMCommand += OnMoney;
        try
        {
            Until(() => receipts.Count > 0, "the receipts");
        }
        finally
        {
            XocDiaGameObserver.Instance.onMCommand -= OnMoney;
        }
        Assert.Equal(ResultType.ALL_WHITE, dealer.LastResult);

        // the person pays exactly the door bet; every other seat gets what the dealer's payout gives
        var paid = receipts.ToDictionary(r => r.userId, r => r.goldAmount);
        Assert.Equal(-doorBet, paid[account.Id]);
        Assert.Contains(results, r => r.Seat.IsBot && r.Delta > 0);
        foreach (var result in results)
        {
            Assert.Equal(result.Delta, paid[result.Seat.AccountId]);
            Assert.Equal(Hall.Services.Wallet.Balance(result.Seat.AccountId), receipts.Single(r => r.userId == result.Seat.AccountId).gold);
        }
        Assert.Equal(wallet - doorBet, Hall.Services.Wallet.Balance(account.Id));
        Assert.Empty(Hall.Services.Audit());
    }

    /// <summary>Composes a Tài bet on the number pad and presses its "Đồng ý".</summary>
    private void BetTai(long amount)
    {
        _driver.Click("btnTai");
        _driver.Click("btnSoKhac");
        foreach (var digit in amount.ToString(System.Globalization.CultureInfo.InvariantCulture))
            _driver.Click("key" + digit);
        _driver.Click("btnDongY02");
    }
}

/// <summary>
/// A Liêng raise stays held: the person raises, then tries to send the gold away through the transfer window while
/// the hand runs, and loses; the honest winner is paid the whole pot the rules give.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class LiengHeldGoldEndToEndTests : HallTest
{
    private const long Wallet = 10_000_000;
    private const int StakeIndex = 9; // 100,000 a stake

    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
        options.ZoneGames = [];
        options.Catalog.StartingGold = Wallet;
        // one bot sits long before a second one could: the hand is dealt to two seats
        options.BotFillDelay = TimeSpan.FromSeconds(30);
        options.BotActMin = TimeSpan.FromSeconds(1);
        options.BotActMax = TimeSpan.FromSeconds(2);
        options.ShuffleSeed = 5;
    }

    protected override void BeforeHallStops() => _driver?.Dispose();

    private static T? One<T>() where T : Component => EngineObject.FindObjectsOfType<T>().FirstOrDefault();

    private void HallClockRuns(bool runs) => _driver.EveryFrame = runs ? () => _time.Advance(TimeSpan.FromMilliseconds(250)) : null;

    private static Card C(Rank rank, Suit suit) => Card.cardOf(rank, suit)!;

    [Fact]
    public void A_raise_cannot_be_transferred_away_mid_hand_and_the_winner_takes_the_whole_pot()
    {
        var friend = Hall.Services.Accounts.Register("friend_" + Guid.NewGuid().ToString("N")[..6], "Pw-9x1z", "0901234567").Value!;
        _driver = ScreenDriver.Start(ClientFolder, Hall, withFeatures: true);
        TableScenes.Register(_driver.Host);
        var name = _driver.Register("liengh_");
        var account = Hall.Services.Accounts.FindByName(name)!;
        _driver.Click("WorldGame/Games/btnLieng");
        _driver.StepUntil(() => SceneHandler.CurrentType == EScene.LobbyScene, "the lobby");
        APILobby.CreateRoom(StakeIndex, "", 5, null, null);
        _driver.StepUntil(() => One<LiengGameplayPlaymate>() != null, "the Lieng table", 20);
        var table = Hall.Shell.TablesOf(GameKinds.Lieng).Single(t => t.PeopleCount == 1);
        var stake = (long)table.Stake;
        var results = new List<SeatResult>();
        table.ResultObserver = (_, r, _) => results.AddRange(r);

        // the bot sits and the countdown starts: the person is dealt a hand worth no points, the bot three sevens
        HallClockRuns(true);
        _driver.StepUntil(() => table.Count == 2, "a bot at the table", 30);
        HallClockRuns(false);
        var rigged = new TaskCompletionSource();
        table.Post(() =>
        {
            var me = table.SeatOf(account.Id)!;
            var bot = table.Members.Single(s => s.IsBot);
            table.RigDeal(new Dictionary<int, IReadOnlyList<Card>>
            {
                [me.Position] = [C(Rank.DEUCE, Suit.SPADES), C(Rank.THREE, Suit.HEARTS), C(Rank.FIVE, Suit.DIAMONDS)],
                [bot.Position] = [C(Rank.SEVEN, Suit.SPADES), C(Rank.SEVEN, Suit.HEARTS), C(Rank.SEVEN, Suit.DIAMONDS)],
            });
            rigged.SetResult();
        });
        _driver.StepUntil(() => rigged.Task.IsCompleted, "the deal rigged");

        // what the login's gifts left in the wallet
        var wallet = Hall.Services.Wallet.Balance(account.Id);
        Assert.True(wallet >= Wallet);
        var hand = One<LiengCardOnHand>()!;
        var receipts = new List<DataReceipt>();
        void OnMoney(ResponseMCommand m) => receipts.AddRange(m.myReceipts);
        LiengGameObserver.Instance.onMCommand += OnMoney;
        try
        {
            // the person raises as much as the slider goes at the first turn, and calls after that
            var raised = false;
            HallClockRuns(true);
            _driver.StepUntil(() =>
            {
                if (receipts.Count > 0) return true;
                if (!hand.button2!.GameObject.ActiveSelf) return false;
                HallClockRuns(false);
                if (!raised)
                {
                    _driver.Click(hand.button1!.GameObject.Path);
                    hand.canvasContains!.sliderBet.sliderBar!.Value = SliderBetLieng.MaxMultiple;
                    _driver.Click(hand.canvasContains.sliderBet.btnRaise!.GameObject.Path);
                    raised = true;
                    _driver.StepUntil(() => !hand.button2.GameObject.ActiveSelf, "the raise echoed");
                    TryToTransfer(account.Id, wallet, 20 * stake, friend.UserName);
                }
                else
                {
                    _driver.Click(hand.button2.GameObject.Path);
                    _driver.StepUntil(() => !hand.button2.GameObject.ActiveSelf, "the call echoed");
                }
                HallClockRuns(true);
                return false;
            }, "the end of the hand", 60);
            Assert.True(raised);
        }
        finally
        {
            HallClockRuns(false);
            LiengGameObserver.Instance.onMCommand -= OnMoney;
        }

        // the person lost the raise to three sevens; the bot receives all of it, as the pot's split gives
        var loss = -results.Single(r => r.Seat.AccountId == account.Id).Delta;
        Assert.True(loss > 20 * stake, $"the person lost only {loss}");
        var paid = receipts.ToDictionary(r => r.userId, r => r.goldAmount);
        Assert.Equal(-loss, paid[account.Id]);
        var winner = results.Single(r => r.Seat.IsBot);
        Assert.Equal(loss, winner.Delta);
        Assert.Equal(loss, paid[winner.Seat.AccountId]);
        Assert.Equal(Hall.Services.Wallet.Balance(winner.Seat.AccountId), receipts.Single(r => r.userId == winner.Seat.AccountId).gold);
        Assert.Equal(wallet - loss, Hall.Services.Wallet.Balance(account.Id));
        Assert.Equal(Wallet, Hall.Services.Wallet.Balance(friend.Id));
        Assert.Equal(wallet - loss, Hall.Services.Wallet.Spendable(account.Id));
        Assert.Empty(Hall.Services.Audit());
    }

    /// <summary>While the hand runs, the transfer window sends most of the wallet to a friend: the hall refuses it
    /// as too little gold, since the raise is held.</summary>
    private void TryToTransfer(int accountId, long wallet, long raise, string receiver)
    {
        var held = wallet - Hall.Services.Wallet.Spendable(accountId);
        Assert.True(held > raise, $"only {held} is held");
        // more than the spendable gold, less than the whole wallet with the fee
        var amount = (wallet - held / 2) / 100 * 98 / 100_000 * 100_000;
        // the bottom bar's store, its agencies' tab, an agency's transfer button: the window, then the friend typed in
        _driver.Click("FooterMenuView/Bar/Buttons/btnStore");
        _driver.Click("DialogDoiThuongView/Panel/Tabs/agency");
        _driver.Click("DialogDoiThuongView/Panel/TabAgency/tableAgency/Content/Agency0/btnTransfer");
        _driver.StepUntil(() => ScreenDriver.Find("DialogTransferGoldView/Panel/Form/inputGold") != null, "the transfer window");
        _driver.Type("DialogTransferGoldView/Panel/Form/inputTKNhan1", receiver);
        _driver.Type("DialogTransferGoldView/Panel/Form/inputTKNhan2", receiver);
        _driver.Type("DialogTransferGoldView/Panel/Form/inputGold", amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _driver.Type("DialogTransferGoldView/Panel/Form/inputReason", "trả nợ");
        _driver.Click("DialogTransferGoldView/Panel/Form/btnTransfer");
        _driver.StepUntil(() => ScreenDriver.TextOf("DialogMessageView/Panel/Content") == Texts.TransferNotEnough, "the hall's refusal");
        Assert.Equal(wallet, Hall.Services.Wallet.Balance(accountId));
        _driver.Click("DialogMessageView/Panel/buttonNull");
        _driver.Click("DialogTransferGoldView/Panel/btnClose");
        _driver.StepUntil(() => ScreenDriver.Find("DialogTransferGoldView") is not { ActiveInHierarchy: true }, "the transfer window closed");
    }
}

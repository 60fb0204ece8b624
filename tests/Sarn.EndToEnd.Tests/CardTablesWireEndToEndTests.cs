using Sarn.App;
using Sarn.Games;
using Sarn.Games.BaCay;
using Sarn.Games.Lieng;
using Sarn.Games.MauBinh;
using Sarn.Hall;
using Sarn.Net;
using Sarn.Rules.MauBinh;
using Sarn.Table;

namespace Sarn.EndToEnd.Tests;

/// <summary>
/// The client's Mau binh, Lieng and Ba cay state objects against the hall's dealers over the real socket: a
/// person creates a table, bots fill it, and what the dealer sends arrives as the datagrams the table reads.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class CardTablesWireEndToEndTests : HallTest
{
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.BotActMin = TimeSpan.FromSeconds(0.1);
        options.BotActMax = TimeSpan.FromSeconds(0.3);
        options.BotFillDelay = TimeSpan.FromSeconds(0.2);
        options.ShuffleSeed = 5;
    }

    protected override void BeforeHallStops() => _driver?.Dispose();

    /// <summary>Logs in, opens the game's lobby, creates a table at the lowest stake and waits for its state object.</summary>
    private TGame SitAtNewTable<TGame>(string button) where TGame : class, IGameplay
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall);
        TableScenes.Register(_driver.Host);
        _driver.Register("cards_");
        _driver.Click("WorldGame/Games/" + button);
        _driver.StepUntil(() => SceneHandler.CurrentType == EScene.LobbyScene, "the lobby");
        APILobby.CreateRoom(0, "", 4, null, null);
        _driver.StepUntil(() => SarnMain.GameLogic is TGame, "the table", 20);
        return (TGame)SarnMain.GameLogic!;
    }

    private void WaitFor<T>(CardTableGameplay<T> game, Func<object?, bool> match, string what, double seconds = 30) where T : DataPlayerController =>
        _driver.StepUntil(() => game.WaitingEvents.Any(e => match(e.Value)), what, seconds);

    [Fact]
    public void Mau_binh_deal_arrangement_and_result_travel_between_the_state_object_and_the_dealer()
    {
        var game = SitAtNewTable<MBGameplay>("btnMb");
        WaitFor(game, d => d is ResponseDealCardMB { cardDeal.Count: 13 }, "the deal");
        Assert.True(game.betAmount > 0); // the snapshot's stake
        var cards = game.WaitingEvents.Select(e => e.Value).OfType<ResponseDealCardMB>().Last().cardDeal;
        var me = game.MainPlayer!.position;

        APIMBGame.SortDone(MBArranger.Arrange(cards));
        WaitFor(game, d => d is ResponseSortCardMB { isDone: true } sort && sort.position == me, "my done mark");
        WaitFor(game, d => d is ResponseResultMB { result: not null }, "the result");
        var result = game.WaitingEvents.Select(e => e.Value).OfType<ResponseResultMB>().Last().result!;
        Assert.True(result.player.Count >= 2);
        Assert.Equal(cards.OrderBy(c => c.DeckIndex), result.player.Single(p => p.position == me).cardsList!.OrderBy(c => c.DeckIndex));
    }

    [Fact]
    public void Lieng_deal_reaches_the_state_object_with_the_first_turn()
    {
        var game = SitAtNewTable<LiengGameplay>("btnLieng");
        WaitFor(game, d => d is ResponseDealCardLieng { cards.Count: 3 }, "the deal");
        Assert.True(game.betAmount > 0);
        Assert.Contains(game.WaitingEvents, e => e.Value is ResponseCountDownLieng);
        Assert.NotNull(game.CurrentPlayer);
    }

    [Fact]
    public void Ba_cay_banker_draw_reaches_the_state_object()
    {
        var game = SitAtNewTable<BaCayGameplay>("btnBaCay");
        WaitFor(game, d => d is ResponseSelectMaterGameBaCay, "the banker draw");
        var draw = game.WaitingEvents.Select(e => e.Value).OfType<ResponseSelectMaterGameBaCay>().Last().dataChuong;
        Assert.True(draw.chuongHand.Count >= 2);
        Assert.All(draw.chuongHand, h => Assert.Single(h.cards));
        Assert.Equal(draw.chuongPosition, game.posChuong);
        Assert.True(game.betAmount > 0);
    }
}

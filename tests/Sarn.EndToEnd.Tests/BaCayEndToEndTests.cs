/*
 * Plays one hand by clicking the table's widgets while the hall runs on a fake clock that moves
 * when the test advances it. Reaching the lobby needs client frames alone, but everything at the
 * table also needs hall time, so those waits go through RunHallUntil. The hand then runs in a
 * fixed order: bet, join the pot, turn up one card, turn up the rest, receive the money. Each
 * click is followed by a wait for its visible effect, because the next widget depends on it.
 */
using Microsoft.Extensions.Time.Testing;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Games.BaCay;
using Sarn.Hall;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.EndToEnd.Tests;

/// <summary>A person plays a whole hand of Ba cây against the hall's bots, through the table's own widgets.</summary>
[Collection(ClientCollection.Name)]
public sealed class BaCayEndToEndTests : HallTest
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        // Bots act and fill seats by this clock, so with it standing still they would do neither.
        // The fixed shuffle seed below keeps the shuffling repeatable between runs.
        options.Time = _time;
        options.BotActMin = TimeSpan.FromSeconds(0.2);
        options.BotActMax = TimeSpan.FromSeconds(0.4);
        options.BotFillDelay = TimeSpan.FromSeconds(0.5);
        options.ShuffleSeed = 5;
    }

    /// <summary>
    /// The driver is null if the test failed before creating it, hence the null check despite the
    /// non-nullable declaration.
    /// </summary>
    protected override void BeforeHallStops() => _driver?.Dispose();

    /// <summary>Moves the hall's clock on in small steps, stepping the client between them, until the condition holds.</summary>
    private void RunHallUntil(Func<bool> done, string what, double wallSeconds = 60)
    {
        // The limit is real time, as the fake clock moves on with every pass and would measure
        // nothing about a hang.
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the table did not reach: " + what);
            _time.Advance(TimeSpan.FromSeconds(0.1));
            // Six frames of 1/60 s match the 0.1 s just added to the hall's clock, so both sides
            // advance at the same rate: 5 s of hall time takes 50 passes. The condition is checked
            // before each frame so that a short-lived state is not stepped past, and the sleep
            // gives the socket threads time to deliver.
            for (var i = 0; i < 6 && !done(); i++)
            {
                _driver.Host.Step(1f / 60f);
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Closes the message windows the table opened (the banker's name), then clicks as a player would.</summary>
    private void Click(GameObject target)
    {
        foreach (var message in EngineObject.FindObjectsOfType<DialogMessageView>()) message.DestroyWindow();
        _driver.Click(target.Path);
    }

    private static T? One<T>() where T : Component => EngineObject.FindObjectsOfType<T>().FirstOrDefault();

    [Fact]
    public void A_player_bets_joins_the_pot_and_reveals_a_whole_hand_against_bots()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall);
        TableScenes.Register(_driver.Host);
        _driver.Register("bacay_");
        _driver.Click("WorldGame/Games/btnBaCay");
        _driver.StepUntil(() => SceneHandler.CurrentType == EScene.LobbyScene, "the lobby");
        APILobby.CreateRoom(0, "", 4, null, null);
        RunHallUntil(() => One<BaCayGameplayPlaymate>() != null, "the Ba cay table");

        var receipts = 0;
        void OnMoney(ResponseMCommand _) => receipts++;
        var hub = BaCayGameObserver.Instance;
        // The observer is a shared instance that outlives the table, so the handler is removed in
        // the finally block even when an assertion fails. It is attached before the betting so
        // that no receipt can be missed.
        hub.onMGame += OnMoney;
        try
        {
            var hand = One<BaCayCardOnHand>()!;
            var view = GameplayView.Current!;
            RunHallUntil(() => hand.ButtonCaption == BaCayCardOnHand.BetCaption, "the betting with the bet button");
            var game = APIBaCay.GetBaCayGameplay()!;
            Assert.True(game.IsMainPlayerInGame);
            Assert.False(game.isChuongMain);
            Assert.True(view.listUser.Count >= 2);
            var own = view.MainPlayer!.obj.GetComponent<PlayerView>()!;
            var banker = view.GetPlayerInGameWithPosition(game.posChuong)!.obj.GetComponent<PlayerView>()!;
            Assert.True(banker._master!.GameObject.ActiveSelf);

            // bet two table bets through the slider
            Click(hand.button!.GameObject);
            Assert.Equal(BaCayCardOnHand.ConfirmBetCaption, hand.ButtonCaption);
            // Slider value 1 stands for two table bets: at a table bet of 1,000 the seat must show
            // 2,000 once the hall has taken it.
            hand.slider!.Value = 1;
            Click(hand.button.GameObject);
            RunHallUntil(() => hand.isRaise, "the bet taken");
            Assert.Equal(2 * game.betAmount, own.betgold);

            // join the pot
            Click(hand.canvasContains!.chicken!.GameObject);
            RunHallUntil(() => own._chicken!.GameObject.ActiveSelf, "the pot joined");
            Assert.True(hand.goldChicken >= 5 * game.betAmount);

            // the deal: one card turned up from the panel, then all of them
            var panel = hand.uiView!;
            RunHallUntil(() => panel.groupCardMain!.ActiveSelf, "the reveal panel");
            Assert.Equal(3, hub.cards.Count);
            Click(panel.cardMain[0].GameObject);
            RunHallUntil(() => hand.GetCardOnHandUser(location.main).Count == 1, "the first card turned up");
            // The card turned up must be the first one the hall dealt, so the panel's order has to
            // follow the observer's list.
            Assert.Equal(hub.cards[0], hand.GetCardOnHandUser(location.main)[0]);
            Click(panel.btnRevealAll!.GameObject);
            RunHallUntil(() => own.mark != null, "the own points");
            Assert.Equal(3, hand.GetCardOnHandUser(location.main).Count);
            Assert.False(panel.groupCardMain!.ActiveSelf);

            RunHallUntil(() => receipts > 0, "the receipts");
            Assert.All(view.listUser, s => Assert.NotNull(s.obj.GetComponent<PlayerView>()!.mark));
            Assert.True(own.m_money != null || own.MEvent.Count > 0, "the own seat shows its money");
        }
        finally
        {
            hub.onMGame -= OnMoney;
        }
    }
}

/*
 * Drives the client through ScreenDriver against the hall and plays one Lieng hand: lobby, new
 * table, deal, one raise with the slider, then calls and folds until the finish dialog is awake.
 * The observer handlers are attached before the deal is awaited, so the hall's finish message is
 * captured for the closing comparison with the sprites on the table. Those checks need the hand to
 * be over, and the money receipt is awaited last.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Games.Lieng;
using Sarn.Hall;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.EndToEnd.Tests;

/// <summary>A person plays a whole hand of Lieng against the hall's bots through the table's widgets.</summary>
[Collection(ClientCollection.Name)]
public sealed class LiengEndToEndTests : HallTest
{
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.BotActMin = TimeSpan.FromSeconds(0.1);
        options.BotActMax = TimeSpan.FromSeconds(0.3);
        options.BotFillDelay = TimeSpan.FromSeconds(0.2);
        options.ShuffleSeed = 5;
    }

    /// <summary>
    /// The driver is still null when a test fails before ScreenDriver.Start returns, hence the null
    /// check.
    /// </summary>
    protected override void BeforeHallStops() => _driver?.Dispose();

    private static T? One<T>() where T : Component => EngineObject.FindObjectsOfType<T>().FirstOrDefault();

    private void Click(GameObject target) => _driver.Click(target.Path);

    [Fact]
    public void A_whole_hand_raise_with_the_slider_then_call_or_fold_to_the_receipts()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall);
        TableScenes.Register(_driver.Host);
        _driver.Register("lieng_");
        _driver.Click("WorldGame/Games/btnLieng");
        _driver.StepUntil(() => SceneHandler.CurrentType == EScene.LobbyScene, "the lobby");
        APILobby.CreateRoom(0, "", 4, null, null);
        _driver.StepUntil(() => One<LiengGameplayPlaymate>() != null, "the Lieng table", 20);
        var hand = One<LiengCardOnHand>()!;
        var controller = One<LiengGameplayPlaymate>()!;
        var receipts = 0;
        void OnMoney(ResponseMCommand _) => receipts++;
        ResponseFinishGameLieng? finish = null;
        void OnFinish(ResponseFinishGameLieng f) => finish = f;
        LiengGameObserver.Instance.onMCommand += OnMoney;
        LiengGameObserver.Instance.onFinish += OnFinish;
        try
        {
            _driver.StepUntil(() => hand.cardOnHand.Any(h => h.location == location.bottom && h.card.All(c => c.card != null)), "the own three cards", 30);
            Assert.True(hand.cardOnHand.Count >= 2);

            var raised = false;
            var acted = 0;
            // The condition itself plays the hand: each poll either sees the finish dialog, finds
            // no own turn (button2 hidden) and returns false, or clicks one action and waits for
            // its echo.
            _driver.StepUntil(() =>
            {
                if (DialogFinishView.IsAwake) return true;
                var turn = hand.button2!.GameObject.ActiveSelf;
                if (!turn) return false;
                if (!raised && hand.button1!.GameObject.ActiveSelf)
                {
                    Click(hand.button1.GameObject);
                    var slider = hand.canvasContains!.sliderBet;
                    Assert.True(hand.SliderShown);
                    // With the bar at 1 the label must show twice the table's bet, so a bet of
                    // 1,000 expects the label for 2,000.
                    slider.sliderBar!.Value = 1;
                    Assert.Equal(LiengLayout.SliderLabel(2L * SarnMain.GameLogic!.betAmount), slider.labelMoney!.Value);
                    Click(slider.btnRaise!.GameObject);
                    raised = true;
                }
                else
                {
                    // The raise counts in acted too: made on the first turn it leaves acted at 1,
                    // so the next turn clicks button3; made on the second it leaves 2, so button2
                    // follows.
                    Click((acted % 2 == 0 ? hand.button2 : hand.button3)!.GameObject); // call, then fold
                }
                acted++;
                // Without this wait the next poll could still see button2 from the same turn and
                // click a second time.
                _driver.StepUntil(() => !hand.button2.GameObject.ActiveSelf || DialogFinishView.IsAwake, "the action echoed", 10);
                return DialogFinishView.IsAwake;
            }, "the end of the hand", 60);
            Assert.True(raised);
            Assert.Equal(0, controller.toalRaise);
            Assert.False(hand.button2!.GameObject.ActiveSelf);
            // every hand the hall showed is face up at its seat
            var view = One<GameplayView>()!;
            Assert.NotEmpty(finish!.hands);
            foreach (var shown in finish.hands)
            {
                var seat = view.GetPlayerInGameWithPosition(shown.position)!;
                var cards = hand.cardOnHand.First(h => h.location == seat.location).card;
                // The sequences are compared in order, so a right card in the wrong place fails as
                // well.
                Assert.Equal(shown.card.Select(c => c.getCardstring()), cards.Select(c => c.myImage!.Sprite?.Name));
            }
            _driver.StepUntil(() => receipts > 0, "the receipts", 30);
        }
        finally
        {
            LiengGameObserver.Instance.onMCommand -= OnMoney;
            LiengGameObserver.Instance.onFinish -= OnFinish;
        }
    }
}

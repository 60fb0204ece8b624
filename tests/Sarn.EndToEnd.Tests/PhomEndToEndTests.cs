using Microsoft.Extensions.Time.Testing;
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Games.Phom;
using Sarn.Hall;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.EndToEnd.Tests;

/// <summary>A person plays a whole hand of Phỏm against the hall's bots, through the table's own widgets.</summary>
[Collection(ClientCollection.Name)]
public sealed class PhomEndToEndTests : HallTest
{
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
        options.BotActMin = TimeSpan.FromSeconds(0.1);
        options.BotActMax = TimeSpan.FromSeconds(0.3);
        options.BotFillDelay = TimeSpan.FromSeconds(0.5);
        options.ShuffleSeed = 11;
    }

    protected override void BeforeHallStops() => _driver?.Dispose();

    /// <summary>Frames on the client's manual clock, the hall's clock moved 50 ms per frame; the wall clock only guards a hang,
    /// so a busy machine slows the hand down but never runs a turn out from under the player.</summary>
    private void Run(Func<bool> done, string what, double guardSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(Math.Max(guardSeconds, 60));
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"the table did not reach: {what}");
            _driver.Host.Step(1f / 60f);
            _time.Advance(TimeSpan.FromMilliseconds(50));
            Thread.Sleep(1);
        }
    }

    private void Click(GameObject target)
    {
        _driver.Host.Step();
        var at = _driver.Host.Ui.ScreenCenterOf(target.RectTransform);
        _driver.Host.Headless.Click(at);
        _driver.Host.Step();
        _driver.Host.Step();
    }

    /// <summary>Clicks, then waits for the hall's answer: the turn moves on (or the hand ends).</summary>
    private void Act(GameObject target, Func<bool> finished)
    {
        var game = PhomGameObserver.PhomGame!;
        var before = (game.turnType, game.CurrentPlayer?.position);
        Click(target);
        Run(() => finished() || (game.turnType, game.CurrentPlayer?.position) != before, "the hall's answer", 20);
    }

    private static T? One<T>() where T : Component => EngineObject.FindObjectsOfType<T>().FirstOrDefault();

    /// <summary>The own cards lie in a row across the bottom of the table, left of its middle first, below the seats.</summary>
    private void AssertHandAlongTheBottom(PhomCardOnHand hand)
    {
        var centres = hand._cardsPlayer.Select(c => _driver.Host.Ui.ScreenCenterOf(c.RectTransform)).ToList();
        Assert.All(centres, c => Assert.InRange(c.Y, 470, 720));
        Assert.True(centres[0].X < 400, $"the hand starts at x {centres[0].X}");
        Assert.Equal(centres.Select(c => c.X).Order(), centres.Select(c => c.X));
    }

    [Fact]
    public void A_player_plays_a_whole_hand_against_bots_through_the_table_widgets()
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall);
        TableScenes.Register(_driver.Host);
        _driver.Register("phom_");
        _driver.Click("WorldGame/Games/btnPhom");
        Run(() => ScreenDriver.Find("Lobby/Rooms/tableView/Content")?.Transform.ChildCount > 0, "the lobby's rooms");
        var lobby = ScreenDriver.Find("Lobby")!.GetComponent<LobbyScene>()!;
        var room = lobby.presenter!.Rooms.Where(r => r.userCount is > 0 and < 4).MinBy(r => r.betAmount)!;
        ScreenDriver.Find("Lobby/Rooms/tableView")!.GetComponent<ListView>()!.ScrollToRow(lobby.presenter.Rooms.IndexOf(room));
        _driver.Host.Step();
        _driver.Click("Lobby/Rooms/tableView/Content/" + room.roomId);

        var finished = false;
        var receipts = 0;
        void OnFinish(ResponseFinishGamePhom _) => finished = true;
        void OnMoney(ResponseMCommand _) => receipts++;
        Run(() => One<PhomGameplayPlaymate>() != null, "the Phom table", 20);
        // the hub of this table's module, not one an earlier test left behind
        var hub = PhomGameObserver.Instance;
        hub.onFinish += OnFinish;
        hub.onMCommand += OnMoney;
        try
        {
            var hand = One<PhomCardOnHand>()!;
            Run(() => hand._cardsPlayer.Count >= 9, "the deal", 40);
            // a hand the bots were playing when we sat down ended before our deal
            finished = false;
            receipts = 0;
            var seats = One<GameplayView>()!.listUser;
            Assert.True(seats.Count >= 2);
            Assert.Contains(seats, s => s.location == location.main);
            Run(() => hand._cardsPlayer[^1].Transform.LocalPosition != default && hand._cardsPlayer.All(c => c.isDoneMove), "the dealt cards in place", 20);
            AssertHandAlongTheBottom(hand);

            var moves = new List<string>();
            Run(() =>
            {
                if (finished) return true;
                var game = PhomGameObserver.PhomGame!;
                if (!game.IsMainTurn || hand.buttons is not { } buttons) return false;
                switch (game.turnType)
                {
                    case PhomTurnType.PICK_OR_TAKE_CARD when buttons.Btn1.Active && buttons.Btn1.Label == PhomButtons.Draw:
                        if (hand.CardCanTake is { } offer && moves.Count % 2 == 0)
                        {
                            moves.Add("take");
                            Act(offer, () => finished);
                        }
                        else
                        {
                            moves.Add("draw");
                            Act(hand.btn1!.GameObject, () => finished);
                        }
                        break;
                    case PhomTurnType.THROW_CARD when hand.cardSelect.Count == 0 && hand._cardsPlayer.All(c => c.isDoneMove):
                        var groups = hand.GetSortRevalCard(One<PhomGameplayPlaymate>()!.takenCard);
                        var loose = groups[^1].Count > 0 ? groups[^1][^1] : hand.GetListCardData().Last(c => !One<PhomGameplayPlaymate>()!.takenCard.Contains(c));
                        Click(hand._cardsPlayer.First(c => c.card == loose).GameObject);
                        break;
                    case PhomTurnType.THROW_CARD when buttons.Btn1.Active && buttons.Btn1.Label == PhomButtons.Throw:
                        // the action buttons stand at the right, clear of the hand
                        Assert.True(_driver.Host.Ui.ScreenCenterOf(hand.btn1!.RectTransform).X > 1000);
                        moves.Add("throw");
                        Act(hand.btn1!.GameObject, () => finished);
                        break;
                    case PhomTurnType.REAVEAL_PHOM when buttons.Btn1.Active && buttons.Btn1.Label == PhomButtons.Reveal:
                        moves.Add("reveal");
                        Act(hand.btn1!.GameObject, () => finished);
                        break;
                    case PhomTurnType.SEND_CARD when buttons.Btn2.Active && buttons.Btn2.Label == PhomButtons.CancelSend:
                        moves.Add("decline");
                        Act(hand.btn2!.GameObject, () => finished);
                        break;
                }
                return false;
            }, "the end of the hand", 120);

            // four discards a seat; the first seat starts with ten cards and draws one time less
            Assert.Equal(4, moves.Count(m => m == "throw"));
            Assert.Equal(moves[0] == "throw" ? 3 : 4, moves.Count(m => m is "draw" or "take"));
            Run(() => receipts > 0, "the receipts", 20);
            var own = One<GameplayView>()!.listUser.Single(s => s.location == location.main).obj.GetComponent<PlayerView>()!;
            Assert.True(own._rank!.GameObject.ActiveSelf, "the own seat shows its finishing badge");
        }
        finally
        {
            hub.onFinish -= OnFinish;
            hub.onMCommand -= OnMoney;
        }
    }
}

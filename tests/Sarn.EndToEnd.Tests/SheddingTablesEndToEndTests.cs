/*
 * Plays card tables through their widgets while the hall runs on a fake clock that the tests move.
 * One class plays a hand of each game from the lobby until the player's gold changes; the other
 * joins a Sam table during its start countdown and checks the announcement buttons. Client frames
 * and hall time advance side by side in the waiting loops, so a loop that steps frames alone
 * leaves the hall's timers standing still. The hall's own work still runs on real threads, hence
 * the short sleeps and wall-clock limits.
 */
using Microsoft.Extensions.Time.Testing;
using Sarn.App;
using Sarn.App.Bars;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Games.Sam;
using Sarn.Games.TienLen;
using Sarn.Hall;
using Sarn.Table;

namespace Sarn.EndToEnd.Tests;

/// <summary>Whole hands of Tien len and Sam, played by the test through the table's widgets against the hall's dealers and bots.</summary>
[Collection(ClientCollection.Name)]
public sealed class SheddingTablesEndToEndTests : HallTest
{
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
        // These delays are hall time. At 50 ms per frame in Run, 0.2 s is four frames, and a bot
        // acts after two to six.
        options.BotFillDelay = TimeSpan.FromSeconds(0.2);
        options.BotActMin = TimeSpan.FromSeconds(0.1);
        options.BotActMax = TimeSpan.FromSeconds(0.3);
        // A fixed seed keeps the shuffles from depending on a random one.
        options.ShuffleSeed = 5;
    }

    protected override void BeforeHallStops() => _driver?.Dispose();

    /// <summary>Frames on the client's manual clock, the hall's clock moved 50 ms per frame; the wall clock only guards a hang.</summary>
    private void Run(Func<bool> done, string what, double guardSeconds = 90, Func<string>? state = null)
    {
        var until = DateTime.UtcNow.AddSeconds(guardSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"the table did not reach: {what} ({state?.Invoke()})");
            _driver.Host.Step(1f / 60f);
            // One frame is about 16.7 ms for the client but 50 ms for the hall, so the hall's
            // timers run three times as fast as the screen's.
            _time.Advance(TimeSpan.FromMilliseconds(50));
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Unlike the driver's Click, this does not wait for the target: the caller must already know
    /// that the object is there and shown.
    /// </summary>
    private void ClickObject(GameObject go)
    {
        // a player closes the hall's pushed announcements before playing on
        ScreenDriver.DismissPushedWindows("");
        var at = _driver.Host.Ui.ScreenCenterOf(go.RectTransform);
        _driver.Host.Headless.Click(at);
        _driver.Host.Step();
    }

    /// <summary>
    /// Gives null when the layer or the child is missing, so lookups can be chained before the
    /// table is complete.
    /// </summary>
    private static GameObject? Child(GameObject? layer, string name) => layer?.Transform.Find(name)?.GameObject;

    [Theory]
    [InlineData("btnTlmn", false)]
    [InlineData("btnTldl", false)]
    [InlineData("btnSam", true)]
    public void A_whole_hand_is_played_through_the_widgets_to_the_receipts(string game, bool sam)
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall, withTable: true);
        var name = _driver.Register("shd_");
        var account = Hall.Services.Accounts.FindByName(name)!;
        // Taken before the player sits down; a later difference from this amount is how the test
        // recognises that the hand was settled.
        var before = account.Gold;

        _driver.Click("WorldGame/Games/" + game);
        _driver.StepUntil(() => ScreenDriver.Find("Lobby/Rooms/tableView/Content")?.Transform.ChildCount > 0, "the lobby's rooms");
        var lobby = ScreenDriver.Find("Lobby")!.GetComponent<LobbyScene>()!;
        // An empty room leaves the other seats to the bots, and the lowest stake is picked among
        // those rooms.
        var room = lobby.presenter!.Rooms.Where(r => r.userCount == 0).MinBy(r => r.betAmount)!;
        lobby.presenter.Rooms.IndexOf(room);
        // The click below lands on a screen position, so the row is scrolled into view and a frame
        // is run before it.
        ScreenDriver.Find("Lobby/Rooms/tableView")!.GetComponent<ListView>()!.ScrollToRow(lobby.presenter.Rooms.IndexOf(room));
        _driver.Host.Step();
        _driver.Click("Lobby/Rooms/tableView/Content/" + room.roomId);

        TLCardOnHand? hand = null;
        // The view can be found before its canvas is assigned, so the wait asks for both.
        Run(() => (hand = EngineObject.FindObjectOfType<TLCardOnHand>()) is { canvasContains: not null }, "the hand view");
        // SamCardOnHand is a kind of TLCardOnHand, so the search above finds either; this checks
        // that the game opened its own view.
        Assert.Equal(sam, hand is SamCardOnHand);
        var canvas = hand!.canvasContains!;
        var throwButton = Child(canvas.canvasButtonGame, "btnThrow")!;
        var passButton = Child(canvas.canvasButtonGame, "btnGaveup")!;
        var unselectButton = Child(canvas.canvasButtonGame, "btnUnselect")!;
        Run(() => hand._cardsPlayer.Count > 0, "the deal");

        var plays = 0;
        // Only Sam offers an announcement to turn down, so the other games start with that step
        // already done.
        var declined = !sam;
        // The condition itself plays the hand. Each call handles at most one turn and returns
        // false, so Run steps a frame and calls it again until the gold has changed.
        Run(() =>
        {
            var gold = Hall.Services.Accounts.Get(account.Id)!.Gold;
            if (gold != before) return true;
            // The unselect button also serves as the refusal of the Sam announcement; its caption
            // tells the two uses apart.
            if (!declined && unselectButton.ActiveSelf && unselectButton.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value == "Hủy")
            {
                ClickObject(unselectButton);
                declined = true;
                return false;
            }
            if (!TLCardOnHand.IsMainTurnNow || !passButton.ActiveSelf || hand._cardsPlayer.Count == 0) return false;
            // Each family of games keeps the cards to beat in its own gameplay object.
            IReadOnlyList<Sarn.Protocol.Card> challenge = sam ? APISamGame.GetSamGameplay()!.Challenge : APITldlGame.GetTldlGameplay()!.Challenge;
            // With nothing to beat the player leads, throwing the first card of the hand;
            // otherwise the player passes. This simple play is enough to carry the hand to its
            // end.
            if (challenge.Count == 0)
            {
                var lowest = Child(canvas.canvasCardMain, hand._cardsPlayer[0].GameObject.Name)!;
                // A card still selected from an earlier attempt is not clicked again.
                if (hand.Policy.Selection.Count == 0) ClickObject(lowest);
                if (hand.ThrowActive) ClickObject(throwButton);
            }
            else ClickObject(passButton);
            // Counts turns acted on, passes included, so the check after the hand proves that the
            // player really had a turn.
            plays++;
            // the server answers the click: wait for the turn to move on
            var guard = 0;
            // Without this wait the next call could act twice on the same turn. It ends when the
            // turn moves, the gold changes or 200 frames have passed, and it leaves the hall's
            // clock alone, so no hall timer runs out meanwhile.
            while (TLCardOnHand.IsMainTurnNow && Hall.Services.Accounts.Get(account.Id)!.Gold == before && guard++ < 200)
            {
                _driver.Host.Step(1f / 60f);
                Thread.Sleep(1);
            }
            return false;
        }, "the hand's receipts", guardSeconds: 60, state: () =>
            $"cards {hand._cardsPlayer.Count}, turn {TLCardOnHand.IsMainTurnNow}, pass shown {passButton.ActiveSelf}, throw shown {throwButton.ActiveSelf}, active {hand.ThrowActive}, armed {hand.ThrowArmed}, " +
            $"selection {hand.Policy.Selection.Count}, plays {plays}, current {(sam ? APISamGame.GetSamGameplay()?.CurrentPlayer?.position : APITldlGame.GetTldlGameplay()?.CurrentPlayer?.position)}, " +
            $"hit {(hand._cardsPlayer.Count > 0 ? _driver.Host.Ui.Raycast(_driver.Host.Ui.ScreenCenterOf(hand._cardsPlayer[0].GameObject.RectTransform))?.Path : "")}, " +
            $"card0 {(hand._cardsPlayer.Count > 0 ? hand._cardsPlayer[0].GameObject.Name + " " + hand._cardsPlayer[0].Transform.LocalPosition + " " + _driver.Host.Ui.ScreenCenterOf(hand._cardsPlayer[0].GameObject.RectTransform) : "")}, throw at {throwButton.Transform.LocalPosition} {_driver.Host.Ui.ScreenCenterOf(throwButton.RectTransform)}, start {hand.handView?.startHold}, " +
            $"waiting {(sam ? APISamGame.GetSamGameplay()?.WaitingCount : APITldlGame.GetTldlGameplay()?.WaitingCount)}");

        Assert.True(plays > 0);
        var ledger = Hall.Services.Accounts.Get(account.Id)!.Gold;
        // The header catches up with the hall some frames later, so the text is waited for and
        // compared in the same money format.
        Run(() => HeaderMenuView.IsAwake && HeaderMenuView.Instance.lbGold?.Value == Util.Convert.FormatMoney(ledger), "the gold on screen");
        Assert.Empty(Hall.Services.Audit());
    }
}

/// <summary>A Sam table whose bots are counting down to a hand when the player sits down.</summary>
[Collection(ClientCollection.Name)]
public sealed class SamJoinEndToEndTests : HallTest
{
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);
    private ScreenDriver _driver = null!;

    protected override void ConfigureHall(HallOptions options)
    {
        options.Time = _time;
        // the seeded bots count down among themselves; the hall's clock stands still until the test moves it
        options.BotTablesPlay = true;
        // In the loop below, 5 to 6 seconds of hall time are 100 to 120 frames, so the bots act
        // slowly compared with the client.
        options.BotActMin = TimeSpan.FromSeconds(5);
        options.BotActMax = TimeSpan.FromSeconds(6);
        options.ShuffleSeed = 5;
    }

    protected override void BeforeHallStops() => _driver?.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the deal follows the join before the table is up
    public void A_player_seated_during_the_start_countdown_is_offered_the_announcement(bool dealAtOnce)
    {
        _driver = ScreenDriver.Start(ClientFolder, Hall, withTable: true);
        _driver.Register("samj_");
        _driver.Click("WorldGame/Games/btnSam");
        _driver.StepUntil(() => ScreenDriver.Find("Lobby/Rooms/tableView/Content")?.Transform.ChildCount > 0, "the lobby's rooms");
        var lobby = ScreenDriver.Find("Lobby")!.GetComponent<LobbyScene>()!;
        // Two or three seated players are enough for a countdown among the bots.
        var room = lobby.presenter!.Rooms.Where(r => r.userCount is >= 2 and < 4).MinBy(r => r.betAmount)!;
        ScreenDriver.Find("Lobby/Rooms/tableView")!.GetComponent<ListView>()!.ScrollToRow(lobby.presenter.Rooms.IndexOf(room));
        _driver.Host.Step();
        var table = Hall.Shell.TablesOf(Sarn.Protocol.GameKinds.Sam).Single(t => t.Id == room.roomId);
        // The case only means something if the countdown is running before the player joins.
        Assert.Equal(Sarn.Hall.Dealers.TablePhase.Countdown, table.Phase);
        _driver.Click("Lobby/Rooms/tableView/Content/" + room.roomId);
        // No client frame is stepped in this block, so the hall seats the player and deals while
        // the client has yet to build its table.
        if (dealAtOnce)
        {
            var seated = DateTime.UtcNow.AddSeconds(10);
            while (!table.People.Any() && DateTime.UtcNow < seated) Thread.Sleep(1);
            // The clock moves only once the hall lists the player; otherwise the deal could come
            // before the join. The whole countdown then passes in one jump.
            _time.Advance(TimeSpan.FromSeconds(Sarn.Hall.Dealers.HallTable.StartCountdownSeconds));
            var dealt = DateTime.UtcNow.AddSeconds(10);
            while (table.Phase != Sarn.Hall.Dealers.TablePhase.Playing && DateTime.UtcNow < dealt) Thread.Sleep(1);
            Assert.Equal(Sarn.Hall.Dealers.TablePhase.Playing, table.Phase);
            // Proves the order this case is about: cards dealt, hand view not yet built.
            Assert.Null(EngineObject.FindObjectOfType<SamCardOnHand>());
        }
        _driver.StepUntil(() => EngineObject.FindObjectOfType<SamCardOnHand>() is { canvasContains: not null }, "the hand view");
        var hand = EngineObject.FindObjectOfType<SamCardOnHand>()!;
        var buttons = hand.canvasContains!.canvasButtonGame!;
        // Gives null for a missing or hidden button, so comparing captions also checks that both
        // buttons are shown.
        string? Caption(string name) => buttons.Transform.Find(name) is { GameObject.ActiveSelf: true } b ? b.Find("Text")?.GameObject.GetComponent<Text>()?.Value : null;

        var until = DateTime.UtcNow.AddSeconds(60);
        while (hand._cardsPlayer.Count == 0 || DialogAnnounceSamView.Current == null)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no deal with the announcement window");
            _driver.Host.Step(1f / 60f);
            _time.Advance(TimeSpan.FromMilliseconds(50));
            Thread.Sleep(1);
        }
        // Moves only the client's clock, about 90 frames, so the deal and the window can settle
        // while the hall's time limits stand still.
        _driver.Advance(1.5f);
        Assert.Equal(10, hand._cardsPlayer.Count);
        Assert.Equal(("Báo sâm", "Hủy"), (Caption("btnGaveup"), Caption("btnUnselect")));
    }
}

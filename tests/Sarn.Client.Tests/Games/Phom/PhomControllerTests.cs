/*
 * Drives the whole Phom table in a headless host: server events go in through PhomTableStage, taps
 * go in through the UI, and the tests look at the resulting cards, buttons and sent requests. Each
 * test calls Open before using the hand or the controller, then sends an event and lets simulated
 * time pass with Play. The event is handled and animated over that time, so checks made too early
 * see the old table. Static game state is shared between tests, so Dispose resets it after each
 * one.
 */
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Games.Phom;
using Sarn.Net;
using Sarn.Protocol.Phom;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.Phom;

[Collection(AppCollection.Name)]
public sealed class PhomControllerTests : IDisposable
{
    private readonly ScreenBed _bed = new();
    private readonly PhomTableStage _stage;
    /// <summary>
    /// Both references stay null until Open has loaded the scene and found them.
    /// </summary>
    private PhomCardOnHand _hand = null!;
    private PhomGameplayPlaymate _controller = null!;

    public PhomControllerTests()
    {
        _stage = new PhomTableStage();
        TableScenes.Register(_bed.Host);
    }

    /// <summary>
    /// The observer, registry, module and preferences outlive a test, so a leftover delay or hand
    /// would leak into the next. The host goes last, after the game has been detached from it.
    /// </summary>
    public void Dispose()
    {
        PhomGameObserver.Instance.EndGame();
        PhomGameObserver.Instance.delayTime = 0;
        GameRegistry.Clear();
        SarnMain.GameLogic = null;
        PhomMain.ResetInstance();
        Preferences.DeleteAll();
        _bed.Dispose();
    }

    /// <summary>
    /// The wait lets the scene's objects come up before they are looked for. Single also fails the
    /// test if the scene holds two tables.
    /// </summary>
    private void Open()
    {
        _bed.Load(TableScenes.Gameplay);
        _bed.Wait(0.4f);
        _controller = EngineObject.FindObjectsOfType<PhomGameplayPlaymate>().Single();
        _hand = EngineObject.FindObjectsOfType<PhomCardOnHand>().Single();
    }

    /// <summary>
    /// Moves simulated time on, by default far enough for one ordinary move to finish.
    /// </summary>
    private void Play(float seconds = 1.5f) => _bed.Wait(seconds);

    /// <summary>
    /// Built afresh on each read, in sending order, so Sent[^1] is the latest request. Other kinds
    /// of request are left out.
    /// </summary>
    private List<ExtensionRequest> Sent => _bed.App.Socket.Requests.Select(r => r.Resquest).OfType<ExtensionRequest>().ToList();

    private string HandText => Text(_hand.GetListCardData());

    [Fact]
    public void A_rebuild_lays_out_the_table_offers_the_discard_and_a_second_one_starts_from_a_cleared_table()
    {
        Open();
        _stage.Playing();
        Play();
        Assert.Equal(9, _hand._cardsPlayer.Count);
        Assert.Equal(4, EngineObject.FindObjectsOfType<GameplayView>().Single().listUser.Count);
        // The discards of the four seats; a card taken by a seat is held in takeCard and not
        // counted here.
        Assert.Equal(2 + 2 + 3 + 3, _hand.cardThrow.Count);
        Assert.Single(_hand.takeCard); // the right seat's taken 8♥ beside it
        Assert.Equal(3, _hand.revealThrow.Count);
        Assert.True(_controller.StockShown);
        Assert.NotNull(_hand.CardCanTake); // 9♥ melds with 9♣ 9♦
        // Assert.Same works because a card is one shared object, so the table and the helper refer
        // to the same instance.
        Assert.Same(Of("9h")[0], _hand.CardCanTake!.GetComponent<CardSelect>()!.card);
        Assert.Equal(("Bốc", true), (_hand.buttons!.Btn1.Label, _hand.buttons.Btn1.Active));
        // a tap pressed and released within one frame draws, once
        _bed.Host.Click(_hand.btn1!.GameObject);
        // The first tap has greyed the button, so the second adds no request.
        _bed.Host.Click(_hand.btn1!.GameObject);
        Assert.Single(Sent, r => r.Command == "1a");

        // The same state again must give the same counts. Leftover objects would show up as 18
        // hand cards or 20 discards.
        _stage.Playing();
        Play();
        Assert.Equal(9, _hand._cardsPlayer.Count);
        Assert.Equal(10, _hand.cardThrow.Count);
        Assert.Single(_hand.takeCard);
        Assert.Equal(3, _hand.revealThrow.Count);
    }

    /// <summary>
    /// Card objects are pooled. If the hand kept its reference to an offered card after a restart,
    /// withdrawing that offer later would switch off touches on an object that by then serves as
    /// another card.
    /// </summary>
    [Fact]
    public void A_discard_on_offer_when_the_table_restarts_is_let_go_and_its_card_object_is_not_touched_in_its_next_use()
    {
        Open();
        _stage.Waiting();
        Play(0.3f);
        // Position 3 starts, so its 9h reaches the user, who holds 9c and 9d and is offered it.
        _stage.Send("1a", new PB_Phom_DealCards { Cards = Code("3s 4s 5s 9c 9d Jh Qh 2d Kc"), FirstPosition = 3 });
        Play(2);
        _stage.Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("9h"), ThrowPosition = 3, PickPosition = 0 });
        Play();
        // Kept aside because the restart clears the hand's own reference.
        var offer = _hand.CardCanTake!;
        var restart = new PBRestartGame();
        restart.Positions.AddRange(PhomTableStage.Four);
        _stage.Send("1l", restart);
        Play(0.3f);
        Assert.Null(_hand.CardCanTake);

        // the pool hands the object out again (here straight away) as a card that takes touches
        var rented = new List<GameObject>();
        // Cards are rented until the very object turns up; the limit of 200 keeps the loop from
        // running for ever. A do loop is needed because rented[^1] requires one entry.
        do rented.Add(PoolManager.Instance!.GetObjectFromPool(TablePool.Card)!);
        while (rented[^1] != offer && rented.Count < 200);
        var reused = offer.GetComponent<CardSelect>()!;
        // Touches are switched on as a new user of the card would do; a stale withdrawal would
        // switch them off again.
        reused.BlockRayCast(true);
        // the next hand's own draw withdraws whatever is on offer: nothing of the last hand
        _stage.Send("1a", new PB_Phom_DealCards { Cards = Code("3s 4s 5s 9c 9d Jh Qh 2d Kc"), FirstPosition = 0 });
        Play(2);
        _stage.Send("1d", new PB_Phom_PickCard { PickCard = Code("Ac"), PickPosition = 0 });
        Play();
        // Still true after the user's draw, so nothing reached the old object.
        Assert.True(reused.canvasGroup!.BlocksRaycasts);
        // The rented cards go back so that the pool isn't left drained.
        foreach (var go in rented) go.DestroyAndReturnToPool(TablePool.Card);
    }

    [Theory]
    [InlineData(3, "9h", 0, true)] // melds with the own 9♣ 9♦, and the user draws next
    [InlineData(3, "Kd", 0, false)] // beside the own K♣ it makes no meld
    [InlineData(2, "9h", 3, false)] // it would meld, but the left seat draws next
    public void Another_seat_s_discard_is_offered_only_to_the_user_drawing_next_and_only_when_it_melds_with_the_own_cards(
        int thrower, string card, int next, bool offered)
    {
        Open();
        _stage.Waiting();
        Play(0.3f);
        _stage.Send("1a", new PB_Phom_DealCards { Cards = Code("3s 4s 5s 9c 9d Jh Qh 2d Kc"), FirstPosition = thrower });
        Play(2);
        // PickPosition names who draws next; the offer depends on it as well as on the meld.
        _stage.Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code(card), ThrowPosition = thrower, PickPosition = next });
        Play();
        Assert.Equal(offered, _hand.CardCanTake != null);
        // The discard itself carries the same answer as the hand's reference, so both must agree.
        var discard = _hand.cardThrow.Single().GetComponent<CardSelect>()!;
        Assert.Equal(offered, discard.isTake);
    }

    /// <summary>Where an object comes in the draw order: a depth-first walk of the scene, earlier siblings first.</summary>
    private static int DrawIndex(GameObject target)
    {
        // Indices can be compared only between objects under the same root, so the walk starts at
        // the topmost parent.
        var root = target.Transform;
        while (root.Parent != null) root = root.Parent;
        var index = 0;
        // The counter lives outside the recursion and counts each object visited before the
        // target: the root is 0, its first child 1, that child's child 2, the root's second child
        // 3. A branch without the target returns -1 and the search goes on.
        int Walk(Transform t)
        {
            if (t == target.Transform) return index;
            index++;
            foreach (var child in t)
                if (Walk(child) is var found and >= 0) return found;
            return -1;
        }
        return Walk(root);
    }

    [Fact]
    public void Melds_laid_down_are_drawn_over_the_stock_and_under_the_own_hand()
    {
        Open();
        _stage.Playing();
        Play();
        var meld = _hand.revealThrow[0];
        // A later place in the walk means drawn on top, so the order has to be stock, meld, own
        // hand.
        Assert.True(DrawIndex(meld) > DrawIndex(_controller._backCard!), "the top seat's meld is drawn over the stock");
        Assert.True(DrawIndex(meld) < DrawIndex(_hand._cardsPlayer[0].GameObject), "the own hand is drawn over the melds");
    }

    [Fact]
    public void A_hand_plays_out_draw_take_discard_lay_down_lay_off_and_finish()
    {
        Open();
        _stage.Waiting();
        Play(0.3f);
        Assert.Equal(4, EngineObject.FindObjectsOfType<GameplayView>().Single().listUser.Count);
        // The user moves first and so is dealt ten cards, one more than the usual nine, and starts
        // with a discard instead of a draw.
        _stage.Send("1a", new PB_Phom_DealCards { Cards = Code("3s 4s 5s 9c 9d Jh Qh 2d Kc Ac"), FirstPosition = 0 });
        Play(2);
        Assert.Equal(10, _hand._cardsPlayer.Count);
        Assert.True(_controller.StockShown);

        // the user selects a leftover card and presses "Đánh"
        var king = _hand._cardsPlayer.First(c => Text([c.card!]) == "Kc");
        // The tap goes to a point on the screen, so it also proves that nothing lies over the
        // card. It needs the card to have reached its place.
        _bed.Host.Headless.Click(_bed.Host.Ui.ScreenCenterOf(king.RectTransform));
        Play(0.5f);
        Assert.Equal(("Đánh", true), (_hand.buttons!.Btn1.Label, _hand.buttons.Btn1.Active));
        _bed.Host.Headless.Click(_bed.Host.Ui.ScreenCenterOf(_hand.btn1!.RectTransform));
        Play(0.2f);
        Assert.Equal("1b", Sent[^1].Command);
        _bed.Host.Headless.Click(_bed.Host.Ui.ScreenCenterOf(_hand.btn1!.RectTransform)); // grey until the hall answers
        Play(0.2f);
        Assert.Equal(("1b", Code("Kc")), (Sent[^1].Command, Sent[^1].Parameters.GetString("c")));
        Assert.Single(Sent, r => r.Command == "1b");

        // The card leaves the hand only on the server's answer, not on the tap: ten become nine
        // here.
        _stage.Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("Kc"), ThrowPosition = 0, PickPosition = 1 });
        Play();
        Assert.Equal(9, _hand._cardsPlayer.Count);
        Assert.Single(_hand.cardThrow);
        // the left seat discards 9♥: it melds with 9♣ 9♦, so it is offered; clicking it sends the take
        _stage.Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("9h"), ThrowPosition = 3, PickPosition = 0 });
        Play();
        var offer = _hand.CardCanTake!;
        _bed.Host.Headless.Click(_bed.Host.Ui.ScreenCenterOf(offer.RectTransform));
        Play(0.2f);
        Assert.Equal(("1c", Code("9h")), (Sent[^1].Command, Sent[^1].Parameters.GetString("c")));
        // Taking works the same way: the tap only asks, and this event moves 9h into the hand and
        // records it as taken.
        _stage.Send("1g", new PB_Phom_TakeCard { TakePosition = 0, TakeCard = Code("9h") });
        Play();
        Assert.Equal(10, _hand._cardsPlayer.Count);
        Assert.Equal(Of("9h"), _controller.takenCard);
        Assert.Null(_hand.CardCanTake);

        // the taken card, and a card its meld cannot do without, are no discard: "Đánh" stays grey; a loose card lights it
        foreach (var (card, lit) in new[] { ("9h", false), ("9c", false), ("Jh", true), ("Jh", false) })
        {
            var widget = _hand._cardsPlayer.First(c => Text([c.card!]) == card);
            _bed.Host.Headless.Click(_bed.Host.Ui.ScreenCenterOf(widget.RectTransform));
            Play(0.5f);
            Assert.True(lit == _hand.buttons.Btn1.Active, $"{card}: \"Đánh\" {(lit ? "grey" : "lit")}");
        }
        Assert.Empty(_hand.cardSelect);

        // another seat draws, the user discards, then lays down
        _stage.Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("Qh"), ThrowPosition = 0, RevealTurn = true });
        Play();
        _stage.Send("1i", new PB_Phom_Reveal
        {
            RevealPosition = 0, PickPosition = 1,
            Phoms = { new PB_Phom { PhomId = 4, Cards = Code("3s 4s 5s") }, new PB_Phom { PhomId = 5, Cards = Code("9c 9d 9h") } },
        });
        Play(2);
        // Two melds of three are on the table. From the ten cards Qh was thrown and six were laid
        // down, which leaves Jh, 2d and Ac.
        Assert.Equal(6, _hand.revealThrow.Count);
        Assert.Empty(_controller.takenCard);
        // Both sides are sorted by deck index because the order in the hand isn't the point.
        Assert.Equal(Of("Jh 2d Ac").OrderBy(c => c.DeckIndex), _hand.GetListCardData().OrderBy(c => c.DeckIndex));

        // the right seat lays 6♠ off onto the user's run
        _stage.Send("1j", new PB_Phom_SendCard { SendPosition = 1, SendCards = { new PB_Phom_SendCardData { ToPlayer = 0, ToPhom = 4, Cards = Code("6s") } }, PickPosition = 2 });
        Play(2);
        Assert.Equal(7, _hand.revealThrow.Count);

        _stage.Finish();
        Play(2);
        var view = EngineObject.FindObjectsOfType<GameplayView>().Single();
        Assert.All(view.listUser, s => Assert.True(s.obj.GetComponent<PlayerView>()!._rank!.GameObject.ActiveSelf));
        Assert.Equal(7 + 3, _hand.revealThrow.Count); // the own melds were down already; only the top seat's meld is new
        Assert.False(_hand.buttons.Btn1.Visible);
        Assert.False(_controller.StockShown);
        Assert.True(_hand.cardThrow.Count >= 2 + 5 + 8); // columns plus the losers' rows

        // the restart clears everything back to the pool
        _stage.Send("1l", new PBRestartGame { Positions = { PhomTableStage.Four } });
        // Little time is given on purpose: clearing has to happen at once and not at the end of
        // some animation.
        Play(0.3f);
        Assert.Empty(_hand._cardsPlayer);
        Assert.Empty(_hand.cardThrow);
        Assert.Empty(_hand.revealThrow);
        Assert.Empty(_hand.takeCard);
    }

    [Fact]
    public void A_draw_that_melds_the_whole_hand_ends_it_with_the_melds_laid_down()
    {
        Open();
        _stage.Waiting();
        Play(0.3f);
        // Nine cards with a gap: 6s will extend the spade run, and the other six already form two
        // melds.
        _stage.Send("1a", new PB_Phom_DealCards { Cards = Code("3s 4s 5s 7h 7d 7c 9c 10c Jc"), FirstPosition = 1 });
        Play(2);
        var finish = new PB_Phom_Finish();
        finish.Players.Add(new PB_Phom_FinishHand
        {
            Position = 0, Rank = 4,
            Phoms = { new PB_Phom { PhomId = 1, Cards = Code("3s 4s 5s 6s") }, new PB_Phom { PhomId = 2, Cards = Code("9c 10c Jc") }, new PB_Phom { PhomId = 3, Cards = Code("7h 7d 7c") } },
        });
        finish.Players.Add(new PB_Phom_FinishHand { Position = 1, Rank = 1, OnHandCards = Code("2h 4d 6c 8s") });
        // The result arrives inside the draw, so the drawn card has to be counted in before the
        // hand is laid down: 4 + 3 + 3 makes ten, with none left over.
        _stage.Send("1d", new PB_Phom_PickCard { PickPosition = 0, PickCard = Code("6s"), Finish = finish });
        Play(2);
        Assert.Empty(_hand._cardsPlayer);
        Assert.Equal(10, _hand.revealThrow.Count);
        var own = EngineObject.FindObjectsOfType<GameplayView>().Single().listUser.Single(s => s.location == location.main).obj.GetComponent<PlayerView>()!;
        Assert.True(own._rank!.GameObject.ActiveSelf);
        // The sprite is compared by name with the one for rank 4, the rank sent for the user.
        Assert.Equal(PhomRank.GetSpriteRankGamePhom(4)?.Name, own._rank.Sprite?.Name);
    }

    [Fact]
    public void A_deal_that_ends_the_hand_keeps_only_the_cards_outside_the_melds_in_the_own_hand()
    {
        Open();
        _stage.Waiting();
        Play(0.3f);
        // The deal brings its own result: nine of the ten cards are in melds and only Kd stays in
        // the hand.
        var finish = new PB_Phom_Finish();
        finish.Players.Add(new PB_Phom_FinishHand
        {
            Position = 0, Rank = 4, OnHandCards = Code("Kd"),
            Phoms = { new PB_Phom { PhomId = 1, Cards = Code("3s 4s 5s") }, new PB_Phom { PhomId = 2, Cards = Code("7h 7d 7c") }, new PB_Phom { PhomId = 3, Cards = Code("9c 10c Jc") } },
        });
        _stage.Send("1a", new PB_Phom_DealCards { Cards = Code("3s 4s 5s 7h 7d 7c 9c 10c Jc Kd"), FirstPosition = 0, Finish = finish });
        // Sent without a pause, so it comes in while the deal is still being handled.
        _stage.Send("1d", new PB_Phom_PickCard { PickPosition = 0 }); // the own draw without its card changes nothing
        Play(2);
        Assert.Equal([Of("Kd")[0]], _hand.GetListCardData());
        Assert.Equal(9, _hand.revealThrow.Count);
    }

    /// <summary>
    /// Strict comparisons: boxes that only share an edge, such as one ending at 100 and the next
    /// starting at 100, don't overlap.
    /// </summary>
    private static bool Overlap((float L, float B, float R, float T) a, (float L, float B, float R, float T) b) => a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T;

    /// <summary>The own result plate and point badge lie right of what is left of the hand, on none of its cards:
    /// after a finish that lays one meld down or none (nine cards left), and after a rebuild of a finished hand (the
    /// plate is placed once the hand is laid).</summary>
    [Theory]
    [InlineData("finish", "3s 4s 5s", 6)]
    [InlineData("finish", "", 9)]
    [InlineData("rebuild", "", 5)]
    public void The_own_result_plate_lies_beside_the_hand(string how, string meld, int left)
    {
        Open();
        // A finish changes a table already laid out, while a rebuild creates hand and plate
        // together. The two take different paths, and the plate must end up beside the hand on
        // both.
        if (how == "finish")
        {
            _stage.Playing();
            Play();
            var finish = new PB_Phom_Finish();
            var hand = new PB_Phom_FinishHand { Position = 0, Rank = meld.Length > 0 ? 1 : 8 };
            // An empty meld text sends no meld, so all nine cards stay; with 3s 4s 5s laid down
            // six are left.
            if (meld.Length > 0) hand.Phoms.Add(new PB_Phom { PhomId = 4, Cards = Code(meld) });
            finish.Players.Add(hand);
            _stage.Send("1k", finish);
        }
        else
        {
            var state = new PB_Phom_RoomState { RoomData = new PB_RoomData { RoomStakes = 1_000 }, State = 3 };
            state.Players.Add(new PB_PhomPlayer { Position = PhomTableStage.Four[0], OnHandCards = Code("Jh Qh 2d Kc 5c"), Rank = 1, NumOfCards = 5 });
            foreach (var seat in PhomTableStage.Four.Skip(1)) state.Players.Add(new PB_PhomPlayer { Position = seat, NumOfCards = 9 });
            _stage.Send("10", state);
        }
        Play(2);
        var own = EngineObject.FindObjectsOfType<GameplayView>().Single().listUser.Single(s => s.location == location.main).obj.GetComponent<PlayerView>()!;
        Assert.True(own._rank!.GameObject.ActiveSelf);
        var plate = Box(own._rank.GameObject);
        var cards = _hand._cardsPlayer.Select(c => Box(c.GameObject)).ToList();
        Assert.Equal(left, cards.Count);
        Assert.DoesNotContain(cards, card => Overlap(card, plate));
        // Not overlapping isn't enough, since a plate left of the hand would pass too; it has to
        // start beyond the last card's right edge.
        Assert.True(plate.L > cards.Max(c => c.R), "the plate lies right of the hand");
        // Inactive badges are skipped, because their boxes say nothing about what is on the
        // screen.
        var badges = EngineObject.FindObjectsOfType<GameplayPlayerPoint>().Where(p => p.GameObject.ActiveInHierarchy).Select(p => Box(p.GameObject)).ToList();
        Assert.DoesNotContain(badges, badge => cards.Any(card => Overlap(card, badge)));
    }

    [Fact]
    public void Pause_replays_what_came_meanwhile_and_gives_the_hand_back_once_the_queue_is_empty()
    {
        Open();
        _stage.Playing();
        Play();
        Assert.True(_hand.HandTakesTouches);
        _controller.OnPause();
        Assert.False(_hand.HandTakesTouches);
        // Five draws by positions 1, 2, 3, 1 and 2, never by the user, so they fill the queue
        // without changing the own hand.
        for (var i = 0; i < 5; i++) _stage.Send("1d", new PB_Phom_PickCard { PickPosition = 1 + i % 3 });
        _controller.OnResume();
        // After a tenth of a second the replay is still under way, so the hand stays locked and
        // the waiting message shows.
        Play(0.1f);
        Assert.False(_hand.HandTakesTouches);
        Assert.Equal(PhomGameplayPlaymate.SyncWaiting, Sarn.Engine.GameObject.Find("DialogMessageView/Panel/Content")?.GetComponent<Sarn.Engine.UI.Text>()?.Value);
        Play(1);
        Assert.True(_hand.HandTakesTouches);
        // The shortened or added waiting time must be gone too, or later moves would run at the
        // wrong pace.
        Assert.Equal(0, PhomGameObserver.Instance.delayTime);
        Assert.Equal(PhomGameplayPlaymate.SyncDone, Sarn.Engine.GameObject.Find("DialogMessageView/Panel/Content")?.GetComponent<Sarn.Engine.UI.Text>()?.Value);

        // a pause with nothing after it still ends on resume
        _controller.OnPause();
        _controller.OnResume();
        Play(0.3f);
        Assert.True(_hand.HandTakesTouches);
    }

    /// <summary>
    /// Reads the raised state from the widgets, not from cardSelect, so the tests can check that
    /// the two agree.
    /// </summary>
    private List<string> Raised => _hand._cardsPlayer.Where(c => c.GetComponent<CardDraggable>()!.isToggle).Select(c => Text([c.card!])).ToList();

    /// <summary>
    /// This is a tap and therefore a toggle: calling it for a raised card lowers it. The card must
    /// be in the hand.
    /// </summary>
    private void Raise(string card)
    {
        var widget = _hand._cardsPlayer.First(c => Text([c.card!]) == card);
        _bed.Host.Headless.Click(_bed.Host.Ui.ScreenCenterOf(widget.RectTransform));
        Play(0.3f);
    }

    /// <summary>The hall plays for a user whose turn ran out; whatever the user had raised comes down.</summary>
    [Theory]
    [InlineData("discard")]
    [InlineData("lay-off declined")]
    [InlineData("lay-down")]
    [InlineData("lay-down of nothing")]
    public void A_card_raised_before_a_time_out_play_is_lowered_by_that_play(string play)
    {
        Open();
        _stage.Playing();
        Play();
        // The user's own draw opens the discard phase, from which all four cases start.
        _stage.Send("1d", new PB_Phom_PickCard { PickPosition = 0, PickCard = Code("Ac") });
        Play(1.5f);
        switch (play)
        {
            case "discard":
                Raise("Kc");
                Assert.Equal(["Kc"], Raised);
                // The server throws 2d while Kc is the raised card, so lowering must not depend on
                // the thrown card being the raised one.
                _stage.Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("2d"), ThrowPosition = 0, PickPosition = 1 });
                break;
            case "lay-off declined":
                _stage.Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("Kc"), ThrowPosition = 0, SendCardTurn = true, SendCards = Code("9c") });
                Play(1.5f);
                // Nobody tapped here: the cards named in SendCards are raised by the lay-off turn
                // itself.
                Assert.Equal(["9c"], Raised);
                // The user's position with no cards means that the lay-off was declined.
                _stage.Send("1j", new PB_Phom_SendCard { SendPosition = 0, PickPosition = 1 });
                break;
            default:
                // Both lay-down cases share this branch and differ only in whether a meld is sent.
                _stage.Send("1e", new PB_Phom_ThrowCard { ThrowCard = Code("Kc"), ThrowPosition = 0, RevealTurn = true });
                Play(1.5f);
                Raise("Ac");
                // Contains and not Equal, because other cards may be up at this moment.
                Assert.Contains("Ac", Raised);
                var reveal = new PB_Phom_Reveal { RevealPosition = 0, PickPosition = 1 };
                if (play == "lay-down") reveal.Phoms.Add(new PB_Phom { PhomId = 4, Cards = Code("3s 4s 5s") });
                _stage.Send("1i", reveal);
                break;
        }
        Play(2);
        Assert.Empty(Raised);
        Assert.Empty(_hand.cardSelect);
        // Lowering the cards isn't all: the special phases must be over and the button grey, since
        // the turn has passed to position 1.
        Assert.False(_hand.isReveal || _hand.isSend);
        Assert.False(_hand.buttons!.Btn1.Active);
    }

    /// <summary>
    /// Taking the smallest and largest corner values gives the enclosing box even for a turned
    /// card. Y grows upwards, so T is the larger value.
    /// </summary>
    private static (float L, float B, float R, float T) Box(GameObject card)
    {
        var c = card.RectTransform.GetWorldCorners();
        return (c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    /// <summary>Losers with ten cards left beside full discard columns: each row lies whole on the table, under the header bar, off every column.</summary>
    [Fact]
    public void Finish_rows_keep_clear_of_the_discard_columns_and_the_header_bar()
    {
        Open();
        // Each of the four seats gets four discards, which fills the columns to the sixteen cards
        // counted later.
        var state = new PB_Phom_RoomState { RoomData = new PB_RoomData { RoomStakes = 1_000 }, State = 3, TurnType = 1, CountDown = new PBCountdown { Position = 0, Seconds = 12 } };
        state.Players.Add(new PB_PhomPlayer { Position = PhomTableStage.Four[0], OnHandCards = Code("3s 4s 5s 9c 9d Jh Qh 2d Kc"), ThrownCards = Code("Ks As 2s 6s"), NumOfCards = 9 });
        state.Players.Add(new PB_PhomPlayer { Position = PhomTableStage.Four[1], ThrownCards = Code("Qd 2h 3h 4h"), NumOfCards = 9 });
        state.Players.Add(new PB_PhomPlayer { Position = PhomTableStage.Four[2], ThrownCards = Code("Jc 10d 4d 7h"), NumOfCards = 9 });
        state.Players.Add(new PB_PhomPlayer { Position = PhomTableStage.Four[3], ThrownCards = Code("Kd 5h 9h 10c"), NumOfCards = 9 });
        _stage.Send("10", state);
        Play();
        var finish = new PB_Phom_Finish();
        finish.Players.Add(new PB_Phom_FinishHand { Position = 0, Rank = 0, OnHandCards = Code("Jh Qh 2d") });
        foreach (var seat in new[] { 1, 2, 3 }) // the right seat comes third and shows its point total
            finish.Players.Add(new PB_Phom_FinishHand { Position = seat, Rank = seat == 1 ? 2 : 8, OnHandCards = Code("3c 4c 5c 6c 7c 8c Jd Qc Kh Ah") });
        _stage.Send("1k", finish);
        Play(2);

        var canvas = _hand.canvasContains!;
        // Inactive children are left out, so the count is exactly the three rows of ten.
        var rows = canvas.canvasCardReanming.Transform.Select(t => t.GameObject).Where(g => g.ActiveSelf).Select(Box).ToList();
        var columns = _hand.huts.SelectMany(h => h.huts.Transform).Select(t => Box(t.GameObject)).ToList();
        Assert.Equal(30, rows.Count);
        Assert.Equal(16, columns.Count);
        var table = Box(canvas.canvasCardReanming);
        foreach (var row in rows)
        {
            Assert.True(row.L >= table.L && row.R <= table.R && row.B >= table.B, $"a finish card at {row} leaves the table {table}");
            // The top 84 units of the table belong to the header bar, so a row's upper edge must
            // stay below that.
            Assert.True(row.T <= table.T - 84, $"a finish card at {row} lies under the header bar");
            // The same strict overlap test as above, made against each discard card and not
            // against the column as a whole, so gaps between cards count as free.
            Assert.DoesNotContain(columns, c => c.L < row.R && row.L < c.R && c.B < row.T && row.B < c.T);
        }
        // the point totals (the user's and the right seat's) lie on the table, drawn over the rows
        var totals = EngineObject.FindObjectsOfType<GameplayPlayerPoint>().Where(p => p.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(2, totals.Count);
        foreach (var total in totals)
        {
            var box = Box(total.GameObject);
            Assert.True(box.L >= table.L && box.R <= table.R, $"a point total at {box} leaves the table");
            // Among siblings the later one is drawn on top, so the totals' parent must come after
            // the canvas that holds the rows.
            Assert.True(total.Transform.Parent!.GetSiblingIndex() > canvas.canvasCardReanming.Transform.GetSiblingIndex());
        }
        // the event button near the top right corner floats clear of the right seat's rows
        var star = Box(GameplayView.Current!.btnEvent!);
        Assert.DoesNotContain(rows, r => r.L < star.R && star.L < r.R && r.B < star.T && star.B < r.T);
    }
}

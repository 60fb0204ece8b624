/*
 * Checks the card, hand and coin widgets of a table by running them on a TableBed and looking at
 * positions, callbacks and pooled objects. Cards come from the pool, sit on a shared layer and
 * belong to one CardOnHands, whose calls to its game script are written down by
 * RecordingHandScript. Clicks and the main drag go through the headless pointer, and Wait lets
 * moves and deals run for a given time. GameRegistry is static, so it is cleared before and after
 * each test.
 */
using System.Numerics;
using Sarn.Client.Tests.App;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.Client.Tests.Table;

/// <summary>
/// Turns each call into a line of text, so that a test can compare both which calls came and their
/// order. A drag notification without a card is written as "drag end".
/// </summary>
internal sealed class RecordingHandScript : Component, ICardOnHand
{
    public readonly List<string> Calls = new();

    public void CheckCardOnHand(GameObject card, GameObject placeholder) => Calls.Add("check");
    public void SelectCard(GameObject card) => Calls.Add("select " + card.Name);
    public void UnselectCard(GameObject card) => Calls.Add("unselect " + card.Name);
    public void Unselect() => Calls.Add("unselect all");
    public void DeactiveButtonDanh() => Calls.Add("grey");
    public void DragNotification(GameObject? card) => Calls.Add("drag " + (card?.Name ?? "end"));
}

[Collection(AppCollection.Name)]
public sealed class CardWidgetTests : IDisposable
{
    private readonly TableBed _bed = new();
    private readonly CardOnHands _hand;
    private readonly RecordingHandScript _script;
    private readonly GameObject _layer;

    public CardWidgetTests()
    {
        GameRegistry.Clear();
        var holder = _bed.Node("Hand");
        _hand = holder.AddComponent<CardOnHands>();
        _script = holder.AddComponent<RecordingHandScript>();
        _hand.SetController(_script);
        _layer = _bed.Node("Layer");
        // Dealt backs are placed on this layer, so the tests can count its children.
        _hand.canvasBackCard = _layer.Transform;
        _bed.Step();
    }

    public void Dispose()
    {
        GameRegistry.Clear();
        _bed.Dispose();
    }

    /// <summary>
    /// Takes a card from the pool and readies it as a table would: parent, hand, face and raycasts,
    /// then a 0.01 s move to its place. The cards share one face, so tests tell them apart by name.
    /// </summary>
    private CardSelect Card(string name, float x)
    {
        var go = _bed.Pools.GetObjectFromPool(TablePool.Card)!;
        go.Name = name;
        go.Transform.SetParent(_layer.Transform, false);
        var card = go.GetComponent<CardSelect>()!;
        card.Hand = _hand;
        card.SetDataCard(Sarn.Protocol.Card.SPADES_A, card.spBackCard, null);
        card.BlockRayCast(true);
        card.Move(new Vector3(x, 0, 0), 1, 0.01f, null);
        _bed.Step();
        return card;
    }

    /// <summary>
    /// Clicks the screen position of the card's centre instead of calling its handler, so the card
    /// must really be hit by the pointer.
    /// </summary>
    private void Click(CardSelect card)
    {
        _bed.Host.Headless.Click(_bed.Host.Ui.ScreenCenterOf(card.GameObject.RectTransform));
        _bed.Step();
    }

    /// <summary>
    /// The spacing is the distance divided by the gaps, held between 65 and 80. For 13 cards there
    /// are 12 gaps: 1000 / 12 = 83.3 becomes 80, 600 / 12 = 50 becomes 65, and 910 / 12 = 75.833
    /// stays. A single card has no gap and sits at the start.
    /// </summary>
    [Theory]
    [InlineData(13, 1000, 80)]
    [InlineData(13, 600, 65)]
    [InlineData(13, 910, 75.833f)]
    [InlineData(1, 910, 0)]
    public void Slots_are_spaced_between_the_bounds_and_run_right_of_the_start(int count, float distance, float spacing)
    {
        _hand.startHold = new Vector2(-100, -200);
        _hand.endHold = new Vector2(-100 - distance, -200); // the end to the left: the slots still run right
        var slots = _hand.calDistanceCard(count);
        Assert.Equal(count, slots.Count);
        Assert.Equal(_hand.startHold, slots[0]);
        if (count > 1) Assert.Equal(spacing, slots[1].X - slots[0].X, 2);
        Assert.All(slots, s => Assert.Equal(-200, s.Y));
        Assert.Empty(_hand.calDistanceCard(0));
    }

    [Fact]
    public void Click_raises_by_25_in_035_s_and_reports_then_lowers_and_reports()
    {
        var card = Card("c1", 0);
        Click(card);
        Assert.Equal(["select c1"], _script.Calls);
        _bed.Wait(0.35f);
        Assert.Equal(25, card.Transform.LocalPosition.Y, 1);
        Click(card);
        _bed.Wait(0.35f);
        Assert.Equal(["select c1", "unselect c1"], _script.Calls);
        Assert.Equal(0, card.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void A_takeable_card_sends_the_take_through_the_row_and_is_not_raised()
    {
        var taken = new List<Card>();
        // The take is found through the row of the selected game, so the row and SelectedGame must
        // both name PHOM.
        GameRegistry.Register(new GameRow(GameType.PHOM) { TakeCard = taken.Add });
        Sarn.App.AppGlobal.Instance.SelectedGame = GameType.PHOM;
        var card = Card("c1", 0);
        card.StartCanTakenCard();
        Assert.True(card.Arrow!.ActiveSelf);
        Click(card);
        Assert.Equal([Sarn.Protocol.Card.SPADES_A], taken);
        Assert.Empty(_script.Calls);
        card.StopCanTakenCard();
        Assert.False(card.isTake || card.Arrow.ActiveSelf);
    }

    [Fact]
    public void Drag_is_refused_while_moving_or_forbidden_and_a_finished_drag_lands_on_the_placeholder()
    {
        var a = Card("a", 0);
        var b = Card("b", 200);
        var drag = a.myCardDraggable!;
        _hand.notAuthorizeDrag = true;
        drag.OnBeginDrag(null!);
        Assert.Null(drag.placeholder);
        _hand.notAuthorizeDrag = false;
        // A move of one second is still running when the next drag is tried. It ends at x = 10,
        // the place the dropped card must return to.
        a.Move(new Vector3(10, 0, 0), 1, 1, () => { });
        drag.OnBeginDrag(null!);
        Assert.Null(drag.placeholder);
        // Slightly longer than the move, so the card is at rest and may be dragged.
        _bed.Wait(1.05f);

        var from = _bed.Host.Ui.ScreenCenterOf(a.GameObject.RectTransform);
        _bed.Host.Headless.PointerDown(from);
        _bed.Host.Headless.MovePointer(from + new Vector2(60, 40));
        _bed.Step();
        Assert.NotNull(drag.placeholder);
        Assert.Equal(CardSelect.Inactive, b.myImage!.Color);
        // While one card is dragged the others are dimmed and let the pointer through. Both are
        // undone after the drop.
        Assert.False(b.canvasGroup!.BlocksRaycasts);
        Assert.Contains("drag a", _script.Calls);
        Assert.Contains("check", _script.Calls);
        _bed.Host.Headless.PointerUp(from + new Vector2(60, 40));
        _bed.Step();
        Assert.Null(drag.placeholder);
        Assert.Equal(10, a.Transform.LocalPosition.X, 1);
        Assert.Equal(0, a.Transform.LocalPosition.Y, 1);
        Assert.True(b.canvasGroup.BlocksRaycasts);
        Assert.Equal(CardSelect.Active, b.myImage.Color);
        Assert.Equal("drag end", _script.Calls[^1]);
        // Cards a and b remain; the placeholder is gone from the layer.
        Assert.Equal(2, _layer.Transform.ChildCount);
    }

    [Fact]
    public void A_new_move_runs_the_pending_action_first_and_a_returned_card_drops_its_moves()
    {
        var card = Card("c", 0);
        var done = new List<string>();
        card.Move(new Vector3(100, 0, 0), 2, 0.5f, () => done.Add("first"));
        card.Move(new Vector3(200, 0, 0), 2, 0.5f, () => done.Add("second"));
        // The pending callback runs inside the second Move call, before any time has passed, so an
        // action tied to a replaced move is not lost.
        Assert.Equal(["first"], done);
        _bed.Wait(0.55f);
        Assert.Equal(["first", "second"], done);
        Assert.Equal(0.8f, card.Transform.LocalScale.X, 3);

        card.Move(new Vector3(0, 0, 0), 1, 0.5f, () => done.Add("third"));
        // Returning the card to the pool in mid-move differs from a new move: the "third" callback
        // is dropped, and the card lets go of its hand and its face.
        card.GameObject.DestroyAndReturnToPool(TablePool.Card);
        _bed.Wait(0.6f);
        Assert.Equal(2, done.Count);
        Assert.Null(card.Hand);
        Assert.Null(card.card);
        card.RevealColor(1);
        card.RevealColor(3);
        // The later call wins, so the colour is that of RevealColor(3).
        Assert.Equal(new Color(0, 1, 0, 1), card.Reveal!.Color);
    }

    /// <summary>
    /// With no cards to deal the callback comes inside the call, so a caller waiting for it is not
    /// left hanging.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(1)]
    [InlineData(0)]
    public void Deal_flies_the_count_of_backs_and_calls_back_once_when_the_last_lands(int count)
    {
        int called = 0;
        _hand.DealCardNotMain(new Vector2(300, 100), 0, count, () => called++);
        if (count == 0)
        {
            Assert.Equal(1, called);
            Assert.Equal(0, _layer.Transform.ChildCount);
            return;
        }
        // After 0.05 s per back they are all on the layer and the callback has not come yet. For
        // 13 that is 0.65 s, and the further 0.75 s lets the last one land.
        _bed.Wait(0.05f * count);
        Assert.Equal(count, _layer.Transform.ChildCount);
        Assert.Equal(0, called);
        _bed.Wait(0.75f);
        Assert.Equal(1, called);
        // Counts active children, since a landed back is switched off.
        Assert.Equal(0, _layer.Transform.Count(t => t.GameObject.ActiveSelf));
    }

    [Fact]
    public void Coin_with_a_callback_returns_to_its_pool_and_without_one_stays()
    {
        var a = _bed.Pools.GetObjectFromPool(TablePool.Coin)!.GetComponent<CoinAnimation>()!;
        var b = _bed.Pools.GetObjectFromPool(TablePool.Coin)!.GetComponent<CoinAnimation>()!;
        a.Transform.SetParent(_layer.Transform, false);
        b.Transform.SetParent(_layer.Transform, false);
        bool arrived = false;
        // Records whether the coin is already inactive when the callback runs, which shows that it
        // goes back to the pool first.
        a.Move(new Vector3(50, 60, 0), () => arrived = a.GameObject.ActiveSelf == false);
        b.StartThrowCoinAnimation(new Vector3(-50, 60, 0), null);
        _bed.Wait(0.9f);
        Assert.True(arrived);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(-50, 60, 0), b.Transform.LocalPosition);
    }
}

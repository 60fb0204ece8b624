/*
 * Moves cards into, around and out of the own hand of the Phom table, from the deal to the
 * lay-off. The hand is the list _cardsPlayer: a card's index there picks its point through Slot(i)
 * and, once sorted, its sibling index, so a change to the list is followed by animations that
 * bring the cards back in line. Discards offered for taking are looked up in cardThrow, and cards
 * laid down or laid off move under a reveal slot of a seat's group. RevealCard must have given a
 * slot its key before SendCard can add cards to that meld.
 */
using System.Collections;
using System.Numerics;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.Games.Phom;

public sealed partial class PhomCardOnHand
{
    /// <summary>A card object from the pool "Card" showing the card, under the layer, at a scale type and point.</summary>
    public GameObject? NewCard(Card card, Transform parent, int scaleType, Vector3 at)
    {
        // Gives null when there is no pool manager or the pooled object carries no CardSelect, so
        // callers must check the result.
        var go = PoolManager.Instance?.GetObjectFromPool(TablePool.Card);
        if (go?.GetComponent<CardSelect>() is not { } widget)
        {
            Logger.LogWarning("Phom: the card pool gave no card");
            return null;
        }
        widget.SetDataCard(card, PhomCanvas.Back, PhomCanvas.Face(card));
        widget.UpdateUI(PhomCanvas.Back, PhomCanvas.Face(card));
        // The parent comes first because the local scale and position set next are relative to it.
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = Util.GetScale(scaleType);
        go.Transform.LocalPosition = at;
        return go;
    }

    /// <summary>
    /// Keeps the order of the objects and drops those without a CardSelect, so the result can be
    /// shorter than the input.
    /// </summary>
    private static List<CardSelect> Widgets(IEnumerable<GameObject> objects) =>
        objects.Select(o => o.GetComponent<CardSelect>()).OfType<CardSelect>().ToList();

    // ---- deal and arrivals ----

    /// <summary>Deals the own hand: each card flies to its slot, 0.02 s apart; touches come back with the last one.</summary>
    public void DealCardMain(List<GameObject> cards, Action? callback)
    {
        _cardsPlayer = Widgets(cards);
        StartRoutine(DealRoutine(callback));
    }

    /// <summary>
    /// Each card waits 0.02 s before it starts, so in a hand of nine the last one sets off after
    /// about 0.18 s.
    /// </summary>
    private IEnumerator DealRoutine(Action? callback)
    {
        yield return WaitForEndOfFrame.Instance;
        BlockRaycastCard(false);
        // A copy, because _cardsPlayer can be replaced or changed while the routine waits between
        // cards.
        var cards = _cardsPlayer.ToList();
        if (cards.Count == 0)
        {
            callback?.Invoke();
            yield break;
        }
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            // A card can be destroyed during the waits, and a dead one must not be activated or
            // animated.
            if (!EngineObject.IsAlive(card)) yield break;
            card.GameObject.SetActive(true);
            yield return new WaitForSeconds(0.02f);
            card.Hand = handView;
            var last = i == cards.Count - 1;
            // Only the last card carries the completion step, so touches return and the callback
            // runs once for the whole deal.
            card.AnimDealCard(Slot(i), 1, last ? () =>
            {
                BlockRaycastCard(true);
                callback?.Invoke();
            } : null);
        }
    }

    /// <summary>Drawn or taken cards arrive: the hand re-sorts around them and each flies to its own slot.</summary>
    public void TakeOrPickCard(List<GameObject> cards, List<Card> takenCard, Action? callback)
    {
        // Dragging stays off while the cards fly, because the slots are being reassigned; Done
        // turns it on again.
        if (handView != null) handView.notAuthorizeDrag = true;
        canTake = 0;
        var arriving = Widgets(cards);
        // The arrivals must join the list before SortedWidgets runs, since it orders only widgets
        // found in _cardsPlayer.
        _cardsPlayer.AddRange(arriving);
        var order = SortedWidgets(takenCard);
        _cardsPlayer = order;
        var moving = new List<(CardSelect Card, int Slot)>();
        for (var i = 0; i < order.Count; i++)
        {
            if (arriving.Contains(order[i]))
            {
                // Arrivals change parent but stay out of the moving list, as they get the deal
                // animation below instead of the sort one.
                order[i].Transform.SetParent(canvasContains!.canvasCardMain.Transform, true);
            }
            else if (order[i].Transform.GetSiblingIndex() != i)
            {
                moving.Add((order[i], i));
            }
        }
        // Runs only after the loop above has compared the old sibling indexes with the new slots.
        // With A B C in hand and X sorted into slot 1, B goes from 1 to 2 and C from 2 to 3, so
        // both are moved while A rests; rewriting the indexes earlier would hide those moves.
        for (var i = 0; i < order.Count; i++) order[i].Transform.SetSiblingIndex(i);
        void Done()
        {
            if (handView != null) handView.notAuthorizeDrag = false;
            BlockRaycastCard(true);
            ActiveButtonXep();
            callback?.Invoke();
        }
        // The arrival with the highest slot carries Done, so it is attached to one animation only.
        // With no arrival there is no such card, and the last line of the method calls Done
        // directly.
        var lastArriving = order.LastOrDefault(arriving.Contains);
        foreach (var card in order.Where(arriving.Contains))
        {
            card.Hand = handView;
            card.AnimDealCard(Slot(order.IndexOf(card)), 1, card == lastArriving ? Done : null);
        }
        foreach (var (card, slot) in moving)
        {
            EndDragOf(card);
            card.AnimSortCard(Slot(slot), 1, null);
        }
        if (lastArriving == null) Done();
    }

    /// <summary>The own take: the discard leaves its column for the hand.</summary>
    public void StartTakeCard(List<Card> cards, List<Card> takenCard, Action? callback) =>
        TakeOrPickCard(TakeFromColumns(cards), takenCard, callback);

    /// <summary>
    /// Adds the taken discards at the end of the hand without sorting or animating; they still
    /// leave cardThrow through TakeFromColumns.
    /// </summary>
    public void AddTakeCardFinished(List<Card> cards) => _cardsPlayer.AddRange(Widgets(TakeFromColumns(cards)));

    public void AddPickCardFinished(List<GameObject> cards) => _cardsPlayer.AddRange(Widgets(cards));

    private List<GameObject> TakeFromColumns(List<Card> cards)
    {
        var found = new List<GameObject>();
        foreach (var card in cards)
        {
            // Matches by object identity, so the caller must pass the very Card instances the
            // widgets hold; an equal copy is not found and is skipped.
            var go = cardThrow.FirstOrDefault(o => ReferenceEquals(o.GetComponent<CardSelect>()?.card, card));
            if (go == null) continue;
            go.Transform.SetParent(canvasContains!.canvasCardMain.Transform, true);
            go.GetComponent<CardSelect>()?.Take?.GameObject.SetActive(true);
            cardThrow.Remove(go);
            found.Add(go);
        }
        return found;
    }

    // ---- sorting ----

    /// <summary>The hand's widgets in display order, meld groups tinted and the leftovers' markers hidden.</summary>
    private List<CardSelect> SortedWidgets(List<Card> takenCard)
    {
        // The last group holds the leftovers and the groups before it are melds. With three
        // groups, 0 and 1 are tinted with colours 0 and 1 and group 2 has its marker hidden; with
        // a single group nothing is tinted.
        var groups = GetSortRevalCard(takenCard);
        var order = new List<CardSelect>();
        for (var k = 0; k < groups.Count; k++)
        {
            foreach (var card in groups[k])
            {
                // The check against order keeps a widget from being placed twice when a card is
                // named in more than one group.
                var widget = _cardsPlayer.FirstOrDefault(c => ReferenceEquals(c.card, card) && !order.Contains(c));
                if (widget == null) continue;
                order.Add(widget);
                if (k < groups.Count - 1) widget.RevealColor(k);
                else widget.Reveal?.GameObject.SetActive(false);
            }
        }
        // cards the groups did not name keep their place at the end
        order.AddRange(_cardsPlayer.Where(c => !order.Contains(c)));
        return order;
    }

    /// <summary>
    /// Animates only the cards whose slot changed and hands the callback to the last of them, or
    /// calls it at once when the hand is already in order.
    /// </summary>
    public void SortCard(List<Card> takenCard, Action? callback)
    {
        var order = SortedWidgets(takenCard);
        var moves = new List<(CardSelect Card, int Slot)>();
        for (var i = 0; i < order.Count; i++)
            if (order[i].Transform.GetSiblingIndex() != i) moves.Add((order[i], i));
        _cardsPlayer = order;
        for (var i = 0; i < order.Count; i++) order[i].Transform.SetSiblingIndex(i);
        if (moves.Count == 0)
        {
            callback?.Invoke();
            return;
        }
        for (var m = 0; m < moves.Count; m++)
        {
            EndDragOf(moves[m].Card);
            moves[m].Card.AnimSortCard(Slot(moves[m].Slot), 1, m == moves.Count - 1 ? callback : null);
        }
    }

    /// <summary>
    /// Sends every card to the slot of its present index without re-sorting, which closes gaps
    /// after cards have left. An empty hand has no animation to carry the callback, so it is called
    /// directly.
    /// </summary>
    public void SortCardUpdate(Action? callback)
    {
        if (_cardsPlayer.Count == 0)
        {
            callback?.Invoke();
            return;
        }
        for (var i = 0; i < _cardsPlayer.Count; i++)
        {
            EndDragOf(_cardsPlayer[i]);
            _cardsPlayer[i].AnimSortCard(Slot(i), 1, i == _cardsPlayer.Count - 1 ? callback : null);
        }
    }

    // ---- take offer ----

    public void FindCanTakeCard(List<Card>? challenge)
    {
        // A null challenge counts as an empty one, and canTake becomes 1 only when a named card is
        // really found among the discards.
        foreach (var card in challenge ?? [])
        {
            var go = cardThrow.LastOrDefault(o => ReferenceEquals(o.GetComponent<CardSelect>()?.card, card));
            if (go?.GetComponent<CardSelect>() is not { } widget) continue;
            canTake = 1;
            widget.StartCanTakenCard();
            _cardCanTake = go;
        }
    }

    public void StopCardCanTake()
    {
        if (_cardCanTake == null) return;
        // The marked discard may have been destroyed meanwhile; the reference is dropped either
        // way.
        if (EngineObject.IsAlive(_cardCanTake)) _cardCanTake.GetComponent<CardSelect>()?.StopCanTakenCard();
        _cardCanTake = null;
    }

    /// <summary>The discard marked takeable now, or none.</summary>
    public GameObject? CardCanTake => _cardCanTake;

    // ---- own discard, lay-down, lay-off ----

    /// <summary>Moves the own discard into the own column; the hand closes up behind it.</summary>
    public void StartThrowCard(List<Card> cards, location place, Action? callback)
    {
        if (handView != null) handView.notAuthorizeDrag = true;
        var first = 20;
        var thrown = new List<GameObject>();
        foreach (var card in cards)
        {
            var widget = _cardsPlayer.FirstOrDefault(c => ReferenceEquals(c.card, card));
            if (widget == null) continue;
            EndDragOf(widget);
            // Keeps the lowest index removed, since cards before it do not move. Discarding index
            // 4 of ten leaves nine cards, and those now at 4 to 8 shift up one slot.
            first = Math.Min(first, _cardsPlayer.IndexOf(widget));
            thrown.Add(widget.GameObject);
            _cardsPlayer.Remove(widget);
            widget.BlockRayCast(false);
            cardSelect.Remove(widget.GameObject);
        }
        DropSelection();
        ThrowCard(thrown, place, callback);
        // Nothing has to close up when no card matched or the gap was at the end: discarding index
        // 9 of ten gives first 9 and a count of 9.
        if (thrown.Count == 0 || first >= _cardsPlayer.Count)
        {
            callback?.Invoke();
            return;
        }
        for (var i = first; i < _cardsPlayer.Count; i++)
        {
            EndDragOf(_cardsPlayer[i]);
            _cardsPlayer[i].AnimSortCard(Slot(i), 1, i == _cardsPlayer.Count - 1 ? callback : null);
        }
    }

    /// <summary>
    /// Lowers the cards still selected in the hand. Callers first remove the departing cards from
    /// cardSelect, so those are not reset while they leave.
    /// </summary>
    private void DropSelection()
    {
        foreach (var go in cardSelect)
            if (EngineObject.IsAlive(go)) go.GetComponent<CardDraggable>()?.ResetAction();
        cardSelect.Clear();
    }

    /// <summary>The own lay-down turn: the cards of the melds are raised, so "Hạ" is offered.</summary>
    public void RevealTurn(List<Card> takenCard, Action? callback)
    {
        isReveal = true;
        var groups = GetSortRevalCard(takenCard);
        var raised = new List<CardSelect>();
        for (var k = 0; k < groups.Count - 1; k++)
        {
            foreach (var card in groups[k])
            {
                // Compares the card strings here, not the instances, so an equal Card object also
                // finds its widget.
                var widget = _cardsPlayer.FirstOrDefault(c => c.card?.getCardstring() == card.getCardstring());
                if (widget == null) continue;
                widget.RevealColor(k);
                raised.Add(widget);
            }
        }
        foreach (var widget in raised)
        {
            // A card already in cardSelect is left alone, so the player's own selection is not
            // raised a second time.
            if (!cardSelect.Contains(widget.GameObject)) widget.StartRevealTurn();
        }
    }

    public void RevealCard(List<Card> cards, int key, location place, Vector2 point, Action? callback, bool willSort)
    {
        isReveal = false;
        var taken = TakeOutOfHand(cards);
        var group = Group(place);
        // Takes the first free slot of the seat; its index also decides where the meld is placed.
        var index = group?.reveal.FindIndex(s => !s.isActive) ?? -1;
        if (group == null || index < 0)
        {
            // The cards have already left _cardsPlayer, so without a slot they go back to the pool
            // instead of staying on the table with no owner.
            taken.ForEach(ToPool);
            return;
        }
        var slot = group.reveal[index];
        slot.GameObject.SetActive(true);
        // HasMeld and SendCard find the meld again by this key, and only while the slot is active.
        slot.key = key;
        slot.isActive = true;
        foreach (var go in taken)
        {
            go.Transform.SetParent(slot.Transform, true);
            revealThrow.Add(go);
        }
        var origin = PhomLayout.MeldOrigin(place, point, index, Seats(canvasContains!.groupHutsPhom));
        slot.StartRevealCard(this, taken, place, origin.X, origin.Y, callback);
        if (willSort) Relay();
    }

    /// <summary>The own lay-off turn: the cards that can be laid off are raised, so "Gửi" and "Bỏ gửi" are offered.</summary>
    public void SendTurn(List<Card> cards, Action? callback)
    {
        // A lay-off turn sets both flags, and SendCard clears both.
        isReveal = true;
        isSend = true;
        foreach (var widget in _cardsPlayer.Where(c => c.card != null && cards.Contains(c.card)).ToList())
            if (!cardSelect.Contains(widget.GameObject)) widget.StartRevealTurn();
    }

    public void SendCard(List<Card> cards, int key, location place, Action? callback, bool willSort)
    {
        isReveal = false;
        isSend = false;
        var taken = TakeOutOfHand(cards);
        // The place is the seat whose meld receives the cards, and the key picks one of its active
        // slots.
        var slot = Group(place)?.reveal.FirstOrDefault(s => s.isActive && s.key == key);
        if (slot == null)
        {
            taken.ForEach(ToPool);
            return;
        }
        foreach (var go in taken)
        {
            go.Transform.SetParent(slot.Transform, true);
            revealThrow.Add(go);
        }
        for (var i = 0; i < _cardsPlayer.Count; i++)
        {
            _cardsPlayer[i].Transform.SetSiblingIndex(i);
            _cardsPlayer[i].Reveal?.GameObject.SetActive(false);
        }
        slot.StartSendCard(this, taken, place, callback);
        if (willSort) Relay();
    }

    /// <summary>
    /// Unlinks the cards from the list, the selection and the hand view, and returns their objects
    /// in the order asked. Cards not in the hand are skipped, so the result can be empty.
    /// </summary>
    private List<GameObject> TakeOutOfHand(List<Card> cards)
    {
        var taken = new List<GameObject>();
        foreach (var card in cards)
        {
            var widget = _cardsPlayer.FirstOrDefault(c => ReferenceEquals(c.card, card));
            if (widget == null) continue;
            EndDragOf(widget);
            _cardsPlayer.Remove(widget);
            taken.Add(widget.GameObject);
            cardSelect.Remove(widget.GameObject);
            widget.Hand = null;
            if (widget.myCardDraggable != null) widget.myCardDraggable.isToggle = false;
        }
        DropSelection();
        return taken;
    }

    /// <summary>
    /// Closes up the hand after a lay-down or lay-off, with dragging off until the last card
    /// arrives. For an empty hand SortCardUpdate calls back at once, so dragging is not left off.
    /// </summary>
    private void Relay()
    {
        for (var i = 0; i < _cardsPlayer.Count; i++)
        {
            _cardsPlayer[i].Transform.SetSiblingIndex(i);
            _cardsPlayer[i].Reveal?.GameObject.SetActive(false);
        }
        if (handView != null) handView.notAuthorizeDrag = true;
        SortCardUpdate(() =>
        {
            if (handView != null) handView.notAuthorizeDrag = false;
        });
    }

    /// <summary>True when the seat at the location already shows the meld with that key.</summary>
    public bool HasMeld(location place, int key) => Group(place)?.reveal.Any(s => s.isActive && s.key == key) == true;

    /// <summary>
    /// Groups are stored by table location, so the place is converted first; the result is null
    /// when no group matches.
    /// </summary>
    private RevealGroup? Group(location place)
    {
        var table = PhomLayout.Table(place);
        return revealGroup.FirstOrDefault(g => g.location == table);
    }
}

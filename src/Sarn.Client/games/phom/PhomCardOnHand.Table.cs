using System.Collections;
using System.Numerics;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.Games.Phom;

public sealed partial class PhomCardOnHand
{
    /// <summary>A column's start on the discard layer, beside the seat that throws into it; zero for a place without a column.</summary>
    public Vector3 GetPointHust(location place)
    {
        if (canvasContains == null || GameplayView.Current is not { } view) return Vector3.Zero;
        return new Vector3(PhomLayout.ColumnStart(place, PhomSeats.Of(view, canvasContains.canvasThrowCard.RectTransform)), 0);
    }

    /// <summary>The seat points on one of the card layers.</summary>
    private static PhomSeats Seats(GameObject layer) => GameplayView.Current is { } view ? PhomSeats.Of(view, layer.RectTransform) : default;

    /// <summary>Where the stock lies on the layer of cards in flight.</summary>
    public Vector2 StockPoint() => canvasContains == null || GameplayView.Current is not { } view
        ? Vector2.Zero
        : PhomLayout.StockPoint(PhomSeats.Of(view, canvasContains.canvasBackCard.RectTransform));

    private Huts? Column(location place)
    {
        var table = PhomLayout.Table(place);
        return huts.FirstOrDefault(h => h.location == table);
    }

    /// <summary>Puts the cards into the seat's column; they fly to its end.</summary>
    public void ThrowCard(List<GameObject> cards, location place, Action? callback)
    {
        if (Column(place) is not { } column)
        {
            callback?.Invoke();
            return;
        }
        foreach (var card in cards)
        {
            card.Transform.SetParent(column.huts.Transform, true);
            if (!cardThrow.Contains(card)) cardThrow.Add(card);
        }
        var p = GetPointHust(place);
        var end = column.Column.GetPoint(p.X, p.Y);
        StartRoutine(ThrowRoutine(Widgets(cards), end, callback));
    }

    private IEnumerator ThrowRoutine(List<CardSelect> cards, Vector2 end, Action? callback)
    {
        yield return WaitForEndOfFrame.Instance;
        foreach (var card in cards)
        {
            if (card.myImage != null) card.myImage.Color = CardSelect.Active;
            card.Reveal?.GameObject.SetActive(false);
            card.Hand = null;
        }
        yield return new WaitForSeconds(0.075f);
        yield return WaitForEndOfFrame.Instance;
        for (var i = 0; i < cards.Count; i++)
        {
            if (!EngineObject.IsAlive(cards[i])) continue;
            cards[i].AnimThrowCard(new Vector3(end, 0), PhomLayout.TableCardScale, i == cards.Count - 1 ? callback : null);
        }
        if (cards.Count == 0) callback?.Invoke();
    }

    public void MoveToHuts(List<Card> values, location place, Action? callback)
    {
        var found = values.Select(v => cardThrow.FirstOrDefault(o => ReferenceEquals(o.GetComponent<CardSelect>()?.card, v))).OfType<GameObject>().ToList();
        ThrowCard(found, place, callback);
    }

    /// <summary>Another seat's discard; with a callback the own seat may take it and it is marked so.</summary>
    public void NM_ThrowCard(List<GameObject> cards, location place, Action? callback)
    {
        Action? once = null;
        if (callback != null && cards.Count > 0)
        {
            canTake = 1;
            _cardCanTake = cards[0];
            cards[0].GetComponent<CardSelect>()?.StartCanTakenCard();
            var ran = false;
            once = () =>
            {
                if (ran) return;
                ran = true;
                callback();
            };
        }
        ThrowCard(cards, place, once);
    }

    /// <summary>Another seat takes discards: they move beside its seat, marked as taken.</summary>
    public void NM_TakeCard(List<Card> values, location place, float x, float y, float z)
    {
        if (Column(place) is not { } column) return;
        foreach (var value in values)
        {
            var go = cardThrow.FirstOrDefault(o => ReferenceEquals(o.GetComponent<CardSelect>()?.card, value));
            if (go?.GetComponent<CardSelect>() is not { } widget) continue;
            var end = PhomLayout.TakenSpot(place, x, y, column.take);
            widget.Take?.GameObject.SetActive(true);
            go.Transform.SetParent(canvasContains!.canvasTakeCard.Transform, true);
            cardThrow.Remove(go);
            takeCard.Add(go);
            column.take++;
            widget.StopCanTakenCard();
            widget.AnimThrowCard(new Vector3(end, 0), PhomLayout.TableCardScale, null);
        }
    }

    /// <summary>Another seat draws: a card back flies from the stock to its seat.</summary>
    public void NM_PickCard(float x, float y, Action? callback)
    {
        var go = PoolManager.Instance?.GetObjectFromPool(TablePool.Card);
        if (go?.GetComponent<CardSelect>() is not { } widget || canvasContains == null)
        {
            callback?.Invoke();
            return;
        }
        widget.SetDataCard(null, PhomCanvas.Back, null);
        go.Transform.SetParent(canvasContains.canvasBackCard.Transform, false);
        go.Transform.LocalScale = Util.GetScale(2);
        go.Transform.LocalPosition = new Vector3(StockPoint(), 0);
        widget.AnimThrowCard(new Vector3(x, y, 0), 5, () =>
        {
            callback?.Invoke();
            go.DestroyAndReturnToPool(TablePool.Card);
        });
    }

    /// <summary>Another seat lays down one meld (cards made at its seat); a card it took earlier takes its place in the meld.</summary>
    public void NM_RevealCard(List<GameObject> cards, int key, location place, Vector2 point, Action? callback)
    {
        var group = Group(place);
        var index = group?.reveal.FindIndex(s => !s.isActive) ?? -1;
        if (group == null || index < 0)
        {
            cards.ForEach(ToPool);
            return;
        }
        var slot = group.reveal[index];
        slot.GameObject.SetActive(true);
        slot.key = key;
        slot.isActive = true;
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i].GetComponent<CardSelect>()?.card;
            var taken = takeCard.FirstOrDefault(o => ReferenceEquals(o.GetComponent<CardSelect>()?.card, card));
            if (taken == null) continue;
            ToPool(cards[i]);
            cards[i] = taken;
            takeCard.Remove(taken);
            break;
        }
        foreach (var go in cards)
        {
            go.Transform.SetParent(slot.Transform, true);
            go.GetComponent<CardSelect>()?.Reveal?.GameObject.SetActive(false);
            revealThrow.Add(go);
        }
        var origin = PhomLayout.MeldOrigin(place, point, index, Seats(canvasContains!.groupHutsPhom));
        slot.StartRevealCard(this, cards, place, origin.X, origin.Y, callback);
    }

    /// <summary>Another seat lays cards off onto the meld with that key of the seat at the location.</summary>
    public void NM_SendCard(List<GameObject> cards, int key, location place, Action? callback)
    {
        var slot = Group(place)?.reveal.FirstOrDefault(s => s.isActive && s.key == key);
        if (slot == null)
        {
            cards.ForEach(ToPool);
            return;
        }
        foreach (var go in cards)
        {
            go.Transform.SetParent(slot.Transform, true);
            revealThrow.Add(go);
        }
        slot.StartSendCard(this, cards, place, callback);
    }

    /// <summary>Greys the columns that are full (or every one at the finish); the own hand stops taking touches with its column.</summary>
    public void ChangeColorCardHuts(bool isFinish)
    {
        foreach (var column in huts)
            column.Column.ChangeAllColor(isFinish, column.location == location.bottom ? BlockRayCastAllCard : null);
    }

    /// <summary>One row of a finisher's remaining cards.</summary>
    public void ShowCardRemaning(List<GameObject> cards, float x, float y, location place, float distance = PhomLayout.FinishRowDistance)
    {
        var points = PhomLayout.RemainingRow(place, x, y, cards.Count, distance);
        for (var i = 0; i < cards.Count; i++)
        {
            cards[i].Transform.SetParent(canvasContains!.canvasCardReanming.Transform, false);
            cards[i].Transform.LocalPosition = new Vector3(points[i], 0);
            cards[i].Transform.LocalScale = Util.GetScale(4);
            cards[i].GetComponent<CardSelect>()?.UpdateUI(PhomCanvas.Back, cards[i].GetComponent<CardSelect>()?.spCard);
            if (!cardThrow.Contains(cards[i])) cardThrow.Add(cards[i]);
        }
    }

    /// <summary>The first meld slot of the seat holding no meld; -1 when every one does.</summary>
    public int FreeSlot(location place) => Group(place)?.reveal.FindIndex(s => !s.isActive) ?? -1;

    /// <summary>The centre of the own hand's last card (the hand's start when it is empty), in the own hand's layer.</summary>
    public Vector2 HandEnd()
    {
        if (handView == null) return Vector2.Zero;
        var end = _cardsPlayer.Count > 0 ? Slot(_cardsPlayer.Count - 1) : new Vector3(handView.startHold, 0);
        return new Vector2(end.X, end.Y);
    }

    public GameObject? FindTakeCard(Card card) => takeCard.FirstOrDefault(o => ReferenceEquals(o.GetComponent<CardSelect>()?.card, card));

    public void RemoveTakeCard(GameObject card)
    {
        if (takeCard.Count > 0) takeCard.Remove(card);
    }

    // ---- rebuild from a room state ----

    public void Rs_ThrowCard(List<GameObject> cards, location place)
    {
        if (Column(place) is not { } column) return;
        var p = GetPointHust(place);
        for (var i = 0; i < cards.Count; i++)
        {
            cards[i].Transform.SetParent(column.huts.Transform, false);
            if (!cardThrow.Contains(cards[i])) cardThrow.Add(cards[i]);
            cards[i].Transform.LocalScale = Util.GetScale(PhomLayout.TableCardScale);
            cards[i].Transform.LocalPosition = new Vector3(p.X + i * PhomLayout.CardDistance, p.Y, 0);
        }
    }

    public void Rs_TakenCard(List<GameObject> cards, location place, float x, float y)
    {
        if (Column(place) is not { } column) return;
        foreach (var go in cards)
        {
            go.Transform.SetParent(canvasContains!.canvasTakeCard.Transform, false);
            go.Transform.LocalPosition = new Vector3(PhomLayout.TakenSpot(place, x, y, column.take), 0);
            go.Transform.LocalScale = Util.GetScale(PhomLayout.TableCardScale);
            go.GetComponent<CardSelect>()?.Take?.GameObject.SetActive(true);
            takeCard.Add(go);
            column.take++;
        }
    }

    public void RS_RevealCard(List<GameObject> cards, int key, location place, Vector2 point, Action? callback)
    {
        var group = Group(place);
        var index = group?.reveal.FindIndex(s => !s.isActive) ?? -1;
        if (group == null || index < 0)
        {
            cards.ForEach(ToPool);
            return;
        }
        var slot = group.reveal[index];
        slot.GameObject.SetActive(true);
        slot.key = key;
        slot.isActive = true;
        foreach (var go in cards)
        {
            go.Transform.SetParent(slot.Transform, true);
            revealThrow.Add(go);
        }
        var origin = PhomLayout.MeldOrigin(place, point, index, Seats(canvasContains!.groupHutsPhom));
        slot.StartRevealCard(this, cards, place, origin.X, origin.Y, callback);
    }

    /// <summary>The own hand from a room state, placed at once; sorted unless <paramref name="isSort"/> keeps the received order.</summary>
    public void RT_DecalCard(List<GameObject> cards, List<Card> takenCard, Action? callback, bool isSort)
    {
        _cardsPlayer = Widgets(cards);
        for (var i = 0; i < _cardsPlayer.Count; i++)
        {
            var card = _cardsPlayer[i];
            card.Hand = handView;
            card.Transform.SetParent(canvasContains!.canvasCardMain.Transform, false);
            card.Transform.LocalScale = Util.GetScale(1);
            var slot = Slot(i);
            card.Transform.LocalPosition = slot;
            card.pPosition = new Vector2(slot.X, slot.Y);
        }
        callback?.Invoke();
        RT_TakeCardMain(takenCard);
        if (isSort)
        {
            BlockRaycastCard(true);
            return;
        }
        if (handView != null) handView.notAuthorizeDrag = true;
        SortCard(takenCard, () =>
        {
            if (handView != null) handView.notAuthorizeDrag = false;
            BlockRaycastCard(true);
        });
    }

    public void RT_TakeCardMain(List<Card> takenCard)
    {
        foreach (var card in _cardsPlayer)
            if (card.card != null && takenCard.Contains(card.card)) card.Take?.GameObject.SetActive(true);
    }

    /// <summary>Clears the table between hands: every card object goes back to the pool, every slot is free.</summary>
    public void ResetRoom()
    {
        // the take offer goes first, so a card rented again next hand is not touched by a stale marker
        StopCardCanTake();
        isReveal = false;
        isSend = false;
        foreach (var card in _cardsPlayer) if (EngineObject.IsAlive(card)) ToPool(card.GameObject);
        _cardsPlayer.Clear();
        foreach (var go in cardThrow.Concat(revealThrow).Concat(takeCard).ToList()) if (EngineObject.IsAlive(go)) ToPool(go);
        cardThrow.Clear();
        revealThrow.Clear();
        takeCard.Clear();
        foreach (var column in huts) column.take = 0;
        foreach (var slot in revealGroup.SelectMany(g => g.reveal))
        {
            slot.isActive = false;
            slot.card.Clear();
            slot.pointHold.Clear();
        }
        cardSelect.Clear();
    }
}

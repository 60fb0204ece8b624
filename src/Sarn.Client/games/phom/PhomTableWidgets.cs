using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Table;

namespace Sarn.Games.Phom;

/// <summary>One seat's discard column: its place, its column object and how many taken cards lie beside the seat.</summary>
public sealed class Huts
{
    public Huts(location location, GameObject huts)
    {
        this.location = location;
        this.huts = huts;
        huts.Name = "Huts - " + location;
    }

    public location location;
    public GameObject huts;
    public int take;

    public CardHut Column => huts.GetComponent<CardHut>() ?? huts.AddComponent<CardHut>();
}

/// <summary>A discard column: its cards sit 35 apart along x.</summary>
public sealed class CardHut : Component
{
    public int distance = PhomLayout.CardDistance;

    /// <summary>The card widgets of the column, in child order.</summary>
    public List<CardSelect> Cards()
    {
        var cards = new List<CardSelect>();
        foreach (var child in Transform)
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<CardSelect>() is { } card) cards.Add(card);
        return cards;
    }

    /// <summary>Snaps every card but the last into place and returns the last card's point.</summary>
    public Vector2 GetPoint(float x, float y)
    {
        var cards = Cards();
        if (cards.Count == 0) return new Vector2(x, y);
        var points = PhomLayout.ColumnPoints(cards.Count, x, y);
        for (var i = 0; i < cards.Count - 1; i++) cards[i].Transform.LocalPosition = new Vector3(points[i], 0);
        return points[^1];
    }

    /// <summary>Greys the column once the hand is finished or it holds its fourth card; tells whether it stays white.</summary>
    public void ChangeAllColor(bool isFinish, Action<bool>? callback)
    {
        var cards = Cards();
        var grey = PhomLayout.IsColumnGrey(isFinish, cards.Count);
        foreach (var card in cards)
            if (card.myImage != null) card.myImage.Color = grey ? new Color(0.5f, 0.5f, 0.5f, 1) : CardSelect.Active;
        callback?.Invoke(!grey);
    }
}

/// <summary>A seat's meld slots, in order.</summary>
public sealed class RevealGroup(location location, List<RevealCard> reveal)
{
    public location location = location;
    public List<RevealCard> reveal = reveal;
}

/// <summary>One meld slot: the meld's key, origin and the points of its cards.</summary>
public sealed class RevealCard : Component
{
    public List<GameObject> card = [];
    public List<Vector2> pointHold = [];
    public bool isActive;
    public int key;
    public int distance = PhomLayout.CardDistance;
    public Vector2 point;
    public location location;

    /// <summary>Lays a meld into the slot, first card leftmost.</summary>
    public void StartRevealCard(PhomCardOnHand hand, List<GameObject> cards, location location, float x, float y, Action? callback)
    {
        this.location = location;
        point = new Vector2(x, y);
        pointHold = PhomLayout.MeldPoints(location, point, cards.Count);
        card = [.. cards];
        hand.AnimateIntoSlot(cards, pointHold, callback);
    }

    /// <summary>Adds laid-off cards: a top or bottom row re-centres, a side slot grows outwards.</summary>
    public void StartSendCard(PhomCardOnHand hand, List<GameObject> cards, location location, Action? callback)
    {
        var (all, added) = PhomLayout.LayOffPoints(location, point, pointHold, cards.Count);
        pointHold = all;
        if (PhomLayout.Table(location) is location.top or location.bottom)
        {
            card = Children();
            hand.AnimateIntoSlot(card, pointHold, callback);
            return;
        }
        if (PhomLayout.Table(location) == location.right)
        {
            foreach (var laid in cards) laid.Transform.SetAsFirstSibling();
            card = [.. Enumerable.Reverse(cards), .. card];
        }
        else
        {
            card = [.. card, .. cards];
        }
        hand.AnimateIntoSlot(cards, added, callback);
    }

    private List<GameObject> Children()
    {
        var list = new List<GameObject>();
        foreach (var child in Transform)
            if (child.GameObject.GetComponent<CardSelect>() != null) list.Add(child.GameObject);
        return list;
    }
}

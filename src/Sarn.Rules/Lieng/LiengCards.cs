using Sarn.Protocol;

namespace Sarn.Rules.Lieng;

/// <summary>Lieng hand kinds, strongest first.</summary>
public enum LiengType
{
    Sap = 1,
    Lieng = 2,
    Anh = 3,
    Diem = 4,
}

/// <summary>A classified three-card hand.</summary>
public sealed class LiengCards
{
    public LiengCards(LiengType type, Card highestCard, List<Card> cards)
        : this(type, highestCard, cards, -1)
    {
    }

    public LiengCards(LiengType type, Card highestCard, List<Card> cards, int mark)
    {
        this.type = type;
        this.highestCard = highestCard;
        this.cards = cards;
        this.mark = mark;
    }

    /// <summary>The classified hand: the caller's list itself.</summary>
    public List<Card> cards { get; }

    public LiengType type { get; }

    public Card highestCard { get; }

    /// <summary>Points 0..9 of a Diem hand; -1 for the other kinds.</summary>
    public int mark { get; }

    public override string ToString() => $"{type} {highestCard} {mark}";
}

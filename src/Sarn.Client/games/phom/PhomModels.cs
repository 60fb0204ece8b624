using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Games.Phom;

/// <summary>The kind of the turn in progress.</summary>
public enum PhomTurnType : byte
{
    PICK_OR_TAKE_CARD = 1,
    THROW_CARD = 2,
    REAVEAL_PHOM = 3,
    SEND_CARD = 4,
    NULL = 5,
}

/// <summary>Table states of a room snapshot.</summary>
public enum PhomRoomState : byte
{
    STARTING = 0,
    WAITING = 1,
    PLAYING = 3,
    ENDED = 4,
    RESTARTING = 5,
}

/// <summary>One seat's hand in a room snapshot.</summary>
public sealed class PhomHandInfo
{
    public List<Card> handCards = [];
    public List<Card> tankenCards = [];
    public List<Card> throwCards = [];
    public List<RevealInfo> revealedPhoms = [];

    public int position { get; set; }

    /// <summary>The seat's finishing rank; negative while it has none.</summary>
    public int rank { get; set; }

    public int numberCard { get; set; }

    public List<Card> onHandCards => handCards;

    public List<Card> onTackenCards => tankenCards;

    public List<Card> onThrowCards => throwCards;

    public List<RevealInfo> onRevealedPhoms => revealedPhoms;
}

/// <summary>One laid-down meld: its id on the server and its cards.</summary>
public sealed class RevealInfo
{
    public RevealInfo(int key, List<Card> cards)
    {
        this.key = key;
        this.cards = cards;
    }

    public int key { get; set; }

    public List<Card> cards { get; set; }
}

/// <summary>One lay-off: the seat and meld receiving the cards.</summary>
public sealed class SendCardInfo
{
    public SendCardInfo(int position, int key, List<Card> cards)
    {
        this.position = position;
        this.key = key;
        this.cards = cards;
    }

    public int position { get; set; }

    public int key { get; set; }

    public List<Card> cards { get; set; }
}

/// <summary>A seat's result at the finish: place, leftover cards and melds.</summary>
public class PhomPlayerController : DataPlayerController
{
    public List<RevealInfo> phom { get; set; } = [];
}

/*
 * Carries the outcome of Phom server events from PhomGameplay, which builds these objects, through
 * the queue of PhomGameObserver to the handlers in PhomGameplayPlaymate. The hub picks the event
 * to raise by the object's type, so even a class without data tells the table something.
 * Constructors keep the lists they are given without copying them, so a receiver that changes a
 * list changes it for its other holders too. Positions are server seat numbers, which the
 * controller translates into screen places.
 */
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Games.Phom;

/// <summary>The seat lists changed: a player entered or left, a waiting room state, a restart.</summary>
public sealed class ResponseRestartGamePhom : DataModel
{
}

/// <summary>A full room state of a hand in play.</summary>
public sealed class ResponseRoomStateGamePhom : DataModel
{
    public ResponseRoomStateGamePhom(List<PhomHandInfo> hands, CountDownInfo? countDownInfo, PhomTurnType turnType, List<Card> canSendCards)
    {
        this.hands = hands;
        this.countDownInfo = countDownInfo;
        this.turnType = turnType;
        this.canSendCards = canSendCards;
    }

    public List<PhomHandInfo> hands { get; }

    /// <summary>
    /// Null when the room state names no seat in turn; the rebuilt table then starts no timer.
    /// </summary>
    public CountDownInfo? countDownInfo { get; }

    public PhomTurnType turnType { get; }

    /// <summary>
    /// When this holds a card, the rebuild keeps the hand in the order sent and opens the lay-off
    /// choice; empty means neither happens.
    /// </summary>
    public List<Card> canSendCards { get; }
}

public sealed class ResponseDealCardGamePhome : DataModel
{
    /// <summary>
    /// Empty, not null, while the hand goes on. One entry or more means the hand ended at the deal,
    /// and the handler then draws results instead of the normal deal.
    /// </summary>
    public List<PhomPlayerController> finished;

    public ResponseDealCardGamePhome(List<Card> myCards, List<PhomPlayerController> finished)
    {
        this.myCards = myCards;
        this.finished = finished;
    }

    /// <summary>The user's dealt hand in wire order.</summary>
    public List<Card> myCards { get; }
}

/// <summary>A turn timer starts.</summary>
public sealed class ResponseCountDown : DataModel
{
    public ResponseCountDown(int position, float time, float remainingTime, PhomTurnType turnType)
    {
        this.position = position;
        this.time = time;
        this.remainingTime = remainingTime;
        this.turnType = turnType;
    }

    public PhomTurnType turnType { get; }

    /// <summary>
    /// The seat whose timer starts. If no seat is found there, the previous timer still stops and
    /// no new one starts.
    /// </summary>
    public int position { get; }

    public float time { get; }

    public float remainingTime { get; }
}

public sealed class ResponsePickCard : DataModel
{
    public ResponsePickCard(List<Card>? cards, int position, List<PhomPlayerController> finished)
    {
        this.cards = cards;
        this.position = position;
        this.finished = finished;
    }

    /// <summary>The drawn card; null when the event does not show it.</summary>
    public List<Card>? cards { get; }

    public int position { get; }

    /// <summary>
    /// Filled when this draw ended the hand; the handler then plays the results after the draw
    /// itself.
    /// </summary>
    public List<PhomPlayerController> finished { get; }
}

public sealed class ResponseThrowCard : DataModel
{
    public ResponseThrowCard(List<Card> cards, int position, int nextPosition)
    {
        this.cards = cards;
        this.position = position;
        this.nextPosition = nextPosition;
    }

    /// <summary>
    /// Sorted by PhomGameplay before posting, and the same list object that it keeps as its
    /// challenge.
    /// </summary>
    public List<Card> cards { get; }

    public int position { get; }

    /// <summary>The seat that draws or takes next; -1 when none.</summary>
    public int nextPosition { get; }
}

public sealed class ResponseTakeCard : DataModel
{
    public ResponseTakeCard(List<Card> takeCards, List<Card> moveCards, int takePos, int movePosTo, int movePosFrom, List<PhomPlayerController> finished)
    {
        this.takeCards = takeCards;
        this.moveCards = moveCards;
        this.takePos = takePos;
        this.movePosTo = movePosTo;
        this.movePosFrom = movePosFrom;
        this.finished = finished;
    }

    public List<Card> takeCards { get; }

    /// <summary>Discards that move to the column of seat <see cref="movePosTo"/>.</summary>
    public List<Card> moveCards { get; }

    public int takePos { get; }

    /// <summary>
    /// A negative seat means that no discards move.
    /// </summary>
    public int movePosTo { get; }

    public int movePosFrom { get; }

    public List<PhomPlayerController> finished { get; }
}

public sealed class ResponseRevealCard : DataModel
{
    public ResponseRevealCard(int position, List<RevealInfo> reveals, int nextposition)
    {
        this.position = position;
        this.reveals = reveals;
        this.nextposition = nextposition;
    }

    public int position { get; }

    /// <summary>
    /// Empty when the seat laid down nothing; for the user's own seat that closes the open choice.
    /// </summary>
    public List<RevealInfo> reveals { get; }

    public int nextposition { get; }
}

public sealed class ResponseSendCard : DataModel
{
    public ResponseSendCard(int position, List<SendCardInfo> sendInfo, int nextposition)
    {
        this.position = position;
        this.sendInfo = sendInfo;
        this.nextposition = nextposition;
    }

    public int position { get; }

    /// <summary>
    /// One entry for each target meld, naming the owner's seat and the meld's key there.
    /// </summary>
    public List<SendCardInfo> sendInfo { get; }

    public int nextposition { get; }
}

/// <summary>The start of a lay-off turn, with the cards that can be laid off.</summary>
public sealed class ResponseSendCardTurn : DataModel
{
    public ResponseSendCardTurn(List<Card> cardSend)
    {
        this.cardSend = cardSend;
    }

    /// <summary>
    /// Holds at least one card, as PhomGameplay posts no such datagram for an empty list.
    /// </summary>
    public List<Card> cardSend { get; }
}

/// <summary>The start of a lay-down turn.</summary>
public sealed class ResponseRevealTurn : DataModel
{
}

public sealed class ResponseFinishGamePhom : DataModel
{
    public ResponseFinishGamePhom(List<PhomPlayerController> cardGameUsers)
    {
        this.cardGameUsers = cardGameUsers;
    }

    public List<PhomPlayerController> cardGameUsers { get; }
}

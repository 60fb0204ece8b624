using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Games.TienLen;

/// <summary>A turn starts at this seat.</summary>
public class ResponseCountDownGameTLMN(int nextPosition) : DataModel
{
    public int nextPosition { get; set; } = nextPosition;
}

/// <summary>The deal: the user's hand, sorted, and the final hands when the deal ends the game at once.</summary>
public class ResponseDealCardGameTLMN(List<Card> cards, List<DataPlayerController> finished) : DataModel
{
    public List<Card> cards { get; set; } = cards;

    public List<DataPlayerController> finished { get; set; } = finished;
}

public class ResponseGaveupGameTLMN(int giveUpPosition, bool newRound) : DataModel
{
    public int giveUpPosition { get; set; } = giveUpPosition;

    public bool newRound { get; set; } = newRound;
}

/// <summary>The seat lists of the state object changed.</summary>
public class ResponseRestartGameTLMN : DataModel
{
}

/// <summary>The full room state of a hand in play.</summary>
public class ResponseRoomStateGameTLMN(
    List<TLMNHandInfo> hands, List<Card> lastThrownCards, List<Card> cardOnHand, int positionThrowCard, CountDownInfo? countDownInfo)
    : DataModel
{
    public List<TLMNHandInfo> hands { get; set; } = hands;

    /// <summary>The user's hand, sorted.</summary>
    public List<Card> cardOnHand { get; set; } = cardOnHand;

    public CountDownInfo? countDownInfo { get; set; } = countDownInfo;

    /// <summary>The cards on the table, in wire order.</summary>
    public List<Card> lastThrownCards { get; set; } = lastThrownCards;

    /// <summary>Their thrower; -1 for none.</summary>
    public int positionThrowCard { get; set; } = positionThrowCard;
}

public class ResponseThrowCardGameTLMN(
    List<Card> cards, int throwPosition, bool newRound, List<DataPlayerController> finishedHand, List<DataPlayerController> finished)
    : DataModel
{
    /// <summary>The thrown cards, sorted; this list belongs to the datagram.</summary>
    public List<Card> cards { get; set; } = cards;

    public int throwPosition { get; set; } = throwPosition;

    public bool newRound { get; set; } = newRound;

    /// <summary>Players who went out with this throw.</summary>
    public List<DataPlayerController> finishedHand { get; set; } = finishedHand;

    /// <summary>The final hands when the game ended.</summary>
    public List<DataPlayerController> finished { get; set; } = finished;
}

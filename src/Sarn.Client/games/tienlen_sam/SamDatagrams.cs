using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Games.Sam;

/// <summary>The full room state of a Sam hand in play.</summary>
public class ResponseRoomStateGameSam(
    List<Card> cardsOnHands, List<SamHandInfo> hands, CountDownInfo? countDownInfo, int samUser, int announceSamCountdownSeconds)
    : DataModel
{
    /// <summary>The user's own hand, sorted.</summary>
    public List<Card> cardsOnHands { get; set; } = cardsOnHands;

    public List<SamHandInfo> hands { get; set; } = hands;

    /// <summary>The announcer's position, or -1.</summary>
    public int samUser { get; set; } = samUser;

    public int announceSamCountdownSeconds { get; set; } = announceSamCountdownSeconds;

    public CountDownInfo? countDownInfo { get; set; } = countDownInfo;
}

/// <summary>The seat lists of the state object changed.</summary>
public class ResponseRestartGameSam : DataModel
{
}

public class ResponseDealCardGameSam(List<Card> cards, List<DataPlayerController> finished) : DataModel
{
    public List<Card> cards { get; set; } = cards;

    public List<DataPlayerController> finished { get; set; } = finished;
}

/// <summary>The announcement phase ended without an announcement: the first player.</summary>
public class ResponseSamNextAnnoumce(int firstPosition) : DataModel
{
    public int firstPosition { get; set; } = firstPosition;
}

public class ResponseCountDownGameSam(int nextPosition) : DataModel
{
    public int nextPosition { get; set; } = nextPosition;
}

public class ResponseSamAnnounceGame(int announcePosition) : DataModel
{
    public int announcePosition { get; set; } = announcePosition;
}

public class ResponseSamCancelAnnounceGame(int cancelPosition) : DataModel
{
    public int cancelPosition { get; set; } = cancelPosition;
}

public class ResponseThrowCardGameSam(List<Card> cards, int throwPosition, bool oneCard, List<DataPlayerController> finished) : DataModel
{
    /// <summary>The thrown cards, sorted; empty when nothing was thrown. This list belongs to the datagram.</summary>
    public List<Card> cards { get; set; } = cards;

    public int throwPosition { get; set; } = throwPosition;

    /// <summary>The thrower is down to one card.</summary>
    public bool oneCard { get; set; } = oneCard;

    public List<DataPlayerController> finished { get; set; } = finished;
}

public class ResponseGaveupGameSam(int giveUpPosition, bool newRound, List<DataPlayerController> finished) : DataModel
{
    public int giveUpPosition { get; set; } = giveUpPosition;

    public bool newRound { get; set; } = newRound;

    public List<DataPlayerController> finished { get; set; } = finished;
}

public class ResponseFinishGameSam(List<DataPlayerController> finished) : DataModel
{
    public List<DataPlayerController> finished { get; set; } = finished;
}

using Sarn.App;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Realtime;
using C2S = Sarn.Protocol.Phom.PhomCommand.ClientToServer;

namespace Sarn.Games.Phom;

/// <summary>Builders of the Phom room requests; the cards travel as one text under "c".</summary>
public static class RequestPool
{
    public static ServerSocketRequest GetPickCardsRequest() => Room(C2S.PHOM_PICK_CARD_CMD, new ParamObject());

    public static ServerSocketRequest GetThrowCardsRequest(IReadOnlyList<Card> cards) => WithCards(C2S.PHOM_THROW_CARD_CMD, cards);

    public static ServerSocketRequest GetTakeCardRequest(IReadOnlyList<Card> cards) => WithCards(C2S.PHOM_TAKE_CARD_CMD, cards);

    public static ServerSocketRequest GetRevealRequest(IReadOnlyList<Card> cards) => WithCards(C2S.PHOM_REVEAL_PHOM_CMD, cards);

    /// <summary>The lay-off of the cards; an empty list declines.</summary>
    public static ServerSocketRequest GetSendCardRequest(IReadOnlyList<Card> cards) => WithCards(C2S.PHOM_SEND_CARDS_CMD, cards);

    private static ServerSocketRequest WithCards(string command, IReadOnlyList<Card> cards) =>
        Room(command, new ParamObject().PutString(Sarn.Protocol.Phom.PhomCommand.CARDS_KEY, CardEncryptors.CHAR_CARD_ENCRYTOR.encode(cards)));

    private static ServerSocketRequest Room(string command, ParamObject parameters)
    {
        var roomId = Sarn.Net.RequestPool.CurrentRoomId() ?? throw new InvalidOperationException($"'{command}' needs a current room.");
        return new(new ExtensionRequest(command, parameters, roomId));
    }
}

/// <summary>The Phom views' way to the server, the table's state object and the meld rules.</summary>
public static class APIPhomGame
{
    /// <summary>The state object of the current Phom module; null before the first Phom table.</summary>
    public static PhomGameplay? GetPhomGameplay() => PhomMain.HasInstance ? PhomMain.Instance.game : null;

    public static void PickCard() => SarnMain.Socket.Request(RequestPool.GetPickCardsRequest());

    public static void ThrowCard(List<Card> cards) => SarnMain.Socket.Request(RequestPool.GetThrowCardsRequest(cards));

    public static void TakeCard(List<Card> cards) => SarnMain.Socket.Request(RequestPool.GetTakeCardRequest(cards));

    public static void Reveal(List<Card> cards) => SarnMain.Socket.Request(RequestPool.GetRevealRequest(cards));

    /// <summary>Lays off the cards; an empty list declines.</summary>
    public static void SendCard(List<Card> cards) => SarnMain.Socket.Request(RequestPool.GetSendCardRequest(cards));

    /// <summary>The hand grouped for display (see <see cref="PhomGameplay.OrderCards"/>); the list is changed.</summary>
    public static List<List<Card>> OrderCards(List<Card> cards) => Sarn.Rules.Phom.PhomSolver.OrderCards(cards);

    /// <summary>Melds holding every taken card (see <see cref="PhomGameplay.TakenCards"/>); the list is changed.</summary>
    public static List<List<Card>> TakenCards(List<Card> cards, List<Card> takens) => Sarn.Rules.Phom.PhomSolver.TakenCards(cards, takens);

    public static int GetMark(List<Card> cards) => Sarn.Rules.Phom.PhomSolver.GetMark(cards);
}

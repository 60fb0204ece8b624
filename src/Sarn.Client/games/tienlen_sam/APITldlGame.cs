using Sarn.App;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Rules.TienLen;
using C2S = Sarn.Protocol.TienLen.TLDLCommand.ClientToServer;

namespace Sarn.Games.TienLen;

public static class TLDL
{
    /// <summary>Builders of the two requests a Tien len player makes.</summary>
    public static class RequestPool
    {
        /// <summary>"tc" with the cards under "c", one character per card in list order.</summary>
        public static ServerSocketRequest GetThrowCardsRequest(IReadOnlyList<Card> cards) =>
            SheddingWire.CardsRequest(C2S.USER_THROW_CARD_COMMAND, cards);

        /// <summary>"gu" with no parameters.</summary>
        public static ServerSocketRequest GetGiveUpRequest() =>
            SheddingWire.RoomRequest(C2S.USER_GIVE_UP_COMMAND, new Sarn.Realtime.ParamObject());
    }
}

/// <summary>The Tien len views' way to the state object, the requests and the rules; the rules get copies of the lists.</summary>
public static class APITldlGame
{
    /// <summary>Where requests go; the shell's socket handler unless a test puts its own.</summary>
    internal static Action<ISocketRequest> Send { get; set; } = r => SarnMain.Socket.Request(r);

    public static TLDLGameplay? GetTldlGameplay() => TLDLMain.HasInstance ? TLDLMain.Instance.game : null;

    public static void ThrowCards(IReadOnlyList<Card> cards) => Send(TLDL.RequestPool.GetThrowCardsRequest(cards));

    public static void GiveUp() => Send(TLDL.RequestPool.GetGiveUpRequest());

    public static bool IsFourStraightCoupleInHand(IEnumerable<Card> cards) => CardsOutSet.IsFourStraightCoupleInHand(SheddingWire.Copy(cards));

    public static List<Card> FourStraightCoupleInHand(IEnumerable<Card> cards) => CardsOutSet.FourStraightCoupleInHand(SheddingWire.Copy(cards));

    /// <summary>True when the cards on the table are a play four consecutive pairs may answer.</summary>
    public static bool IsChallengeForFourStraightCouple(IReadOnlyList<Card> challenge) => TLPlayRule.FourPairsMayAnswer(challenge);

    public static List<Card> GetSuggestCard(IEnumerable<Card> cards, IEnumerable<Card>? challenge, IEnumerable<Card>? picks) =>
        TLMNSuggestion.best(SheddingWire.Copy(cards), SheddingWire.Copy(challenge), SheddingWire.Copy(picks));

    public static bool IsFold(IEnumerable<Card> cards, IEnumerable<Card>? challenge) =>
        TLMNSuggestion.IsFold(SheddingWire.Copy(cards), SheddingWire.Copy(challenge));

    /// <summary>True when the beat test rates the cards above the challenge.</summary>
    public static bool CardsOutComparator(IEnumerable<Card> cards, IEnumerable<Card> challenge) =>
        TLMNSuggestion.cardsOutComparator.Compare(new CardsOut(SheddingWire.Copy(cards)), new CardsOut(SheddingWire.Copy(challenge))) > 0;
}

using Sarn.App;
using Sarn.Games.TienLen;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Realtime;
using Sarn.Rules.Sam;
using C2S = Sarn.Protocol.Sam.SamCommand.ClientToServer;

namespace Sarn.Games.Sam;

/// <summary>Builders of the Sam player's requests.</summary>
public static class SamRequestPool
{
    public static ServerSocketRequest GetThrowCardsRequest(IReadOnlyList<Card> cards) => SheddingWire.CardsRequest(C2S.SAM_THROW_CARD_CMD, cards);

    public static ServerSocketRequest GetGiveUpRequest() => SheddingWire.RoomRequest(C2S.SAM_GIVE_UP_CMD, new ParamObject());

    public static ServerSocketRequest GetAnounceRequest() => SheddingWire.RoomRequest(C2S.SAM_ANOUNCE_SAM_CMD, new ParamObject());

    public static ServerSocketRequest GetCancelAnounceRequest() => SheddingWire.RoomRequest(C2S.SAM_CANCEL_ANOUNCE_SAM_CMD, new ParamObject());
}

/// <summary>The Sam views' way to the state object, the requests and the rules; the rules get copies of the lists.</summary>
public static class APISamGame
{
    internal static Action<ISocketRequest> Send { get; set; } = r => SarnMain.Socket.Request(r);

    public static SamGameplay? GetSamGameplay() => SamMain.HasInstance ? SamMain.Instance.game : null;

    public static void SamThrowCard(IReadOnlyList<Card> cards) => Send(SamRequestPool.GetThrowCardsRequest(cards));

    public static void SamGiveUp() => Send(SamRequestPool.GetGiveUpRequest());

    public static void SamAnounce() => Send(SamRequestPool.GetAnounceRequest());

    public static void SamCancelAnounce() => Send(SamRequestPool.GetCancelAnounceRequest());

    public static SamCardsOut? GetSamCardsOut(IEnumerable<Card> cards) => SamCardsOutSet.getSamCardsOut(SheddingWire.Copy(cards));

    public static List<Card> SamSuggestionBest(IEnumerable<Card> cards, IEnumerable<Card>? challenge, IEnumerable<Card>? picks) =>
        SamSuggestion.best(SheddingWire.Copy(cards), SheddingWire.Copy(challenge), SheddingWire.Copy(picks));

    /// <summary>False when the cards form no play; a challenge that forms no play is beaten by any play (a free lead).</summary>
    public static bool CardsOutComparator(IEnumerable<Card> cards, IEnumerable<Card> challenge) =>
        SamPlayRule.Accepts(SheddingWire.Copy(cards), SamCardsOutSet.getSamCardsOut(SheddingWire.Copy(challenge)) == null ? [] : SheddingWire.Copy(challenge));

    public static bool IsFold(IEnumerable<Card> cards, IEnumerable<Card>? challenge) =>
        SamSuggestion.best(SheddingWire.Copy(cards), SheddingWire.Copy(challenge), []).Count == 0;
}

/*
 * Checks what the Tien len and Sam request builders put on the wire, and what the two rule facades
 * answer for given hands. Ext unwraps a built request so that its command, room id and parameters
 * can be read without a socket. Cards are written as short text and turned into lists or wire code
 * by the PhomEvents helpers. The room id comes from a static delegate, which the constructor
 * replaces and Dispose restores.
 */
using Sarn.Client.Tests.App;
using Sarn.Games.Sam;
using Sarn.Games.TienLen;
using Sarn.Net;
using Sarn.Realtime;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.TienLenSam;

[Collection(AppCollection.Name)]
public sealed class TienLenSamWireTests : IDisposable
{
    private readonly AppTestBed _bed = new();
    /// <summary>
    /// Saved by the field initializer, which runs before the constructor body overwrites the static
    /// delegate.
    /// </summary>
    private readonly Func<int?> _previousRoom = RequestPool.CurrentRoomId;

    public TienLenSamWireTests() => RequestPool.CurrentRoomId = () => 31;

    public void Dispose()
    {
        RequestPool.CurrentRoomId = _previousRoom;
        _bed.Dispose();
    }

    private static ExtensionRequest Ext(ServerSocketRequest request) => (ExtensionRequest)request.Resquest;

    [Fact]
    public void Requests_carry_one_character_per_card_under_c_and_nothing_else()
    {
        var thrown = Ext(TLDL.RequestPool.GetThrowCardsRequest(Of("3s")));
        Assert.Equal(("tc", 31, Code("3s")), (thrown.Command, thrown.RoomId!.Value, thrown.Parameters.GetString("c")));
        Assert.Single(thrown.Parameters.Keys);
        Assert.Equal("", Ext(TLDL.RequestPool.GetThrowCardsRequest([])).Parameters.GetString("c"));
        // The cards go out in the caller's order: 4s stays ahead of 3s, with no sorting on the
        // way.
        Assert.Equal(Code("4s") + Code("3s"), Ext(SamRequestPool.GetThrowCardsRequest(Of("4s 3s"))).Parameters.GetString("c"));

        var empties = new[] { TLDL.RequestPool.GetGiveUpRequest(), SamRequestPool.GetGiveUpRequest(), SamRequestPool.GetAnounceRequest(), SamRequestPool.GetCancelAnounceRequest() };
        Assert.Equal(["gu", "2a", "2c", "2d"], empties.Select(r => Ext(r).Command));
        Assert.All(empties, r => Assert.Empty(Ext(r).Parameters.Keys));
    }

    [Fact]
    public void Facades_answer_rule_questions_without_touching_the_callers_lists()
    {
        var hand = Of("2h 9s 3s 9h");
        var challenge = Of("8d 8c");
        Assert.Equal("9s 9h", Text(APITldlGame.GetSuggestCard(hand, challenge, [])));
        Assert.False(APITldlGame.IsFold(hand, challenge));
        // The nines had to be found among unsorted cards, so this catches a facade that sorts the
        // caller's own list in place.
        Assert.Equal("2h 9s 3s 9h", Text(hand));
        Assert.True(APITldlGame.CardsOutComparator(Of("9s 9h"), challenge));
        Assert.False(APITldlGame.CardsOutComparator(Of("9s 3h"), challenge));

        var pairs = Of("Ks 3s 3h 4s 4h 5s 5h 6s 6h");
        // The pairs 3, 4, 5 and 6 form the run; the leading Ks is outside it and would move if the
        // check sorted this list.
        Assert.True(APITldlGame.IsFourStraightCoupleInHand(pairs));
        Assert.Equal("Ks 3s 3h 4s 4h 5s 5h 6s 6h", Text(pairs));

        Assert.False(APISamGame.CardsOutComparator(Of("3s 5h"), Of("2s")));
        Assert.True(APISamGame.CardsOutComparator(Of("2s"), Of("As")));
        Assert.True(APISamGame.IsFold(Of("3s 4h 9d"), Of("2s")));
        // Both 10s and Kh go over 9c, and the lower one is suggested.
        Assert.Equal("10s", Text(APISamGame.SamSuggestionBest(Of("Kh 10s 2d"), Of("9c"), [])));
    }
}

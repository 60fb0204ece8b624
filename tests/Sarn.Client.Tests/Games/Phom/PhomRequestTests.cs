/*
 * Checks the command codes and the card parameter of the Phom requests without any connection.
 * Each request is built through `RequestPool`, unwrapped by `Ext` and compared. The room id comes
 * from a static delegate, which is pinned to 77 during a test and put back afterwards.
 */
using Sarn.Client.Tests.App;
using Sarn.Games.Phom;
using Sarn.Realtime;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.Phom;

[Collection(AppCollection.Name)]
public sealed class PhomRequestTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the delegate before it
    /// is replaced.
    /// </summary>
    private readonly Func<int?> _previousRoom = Sarn.Net.RequestPool.CurrentRoomId;

    public PhomRequestTests() => Sarn.Net.RequestPool.CurrentRoomId = () => 77;

    public void Dispose() => Sarn.Net.RequestPool.CurrentRoomId = _previousRoom;

    private static ExtensionRequest Ext(Sarn.Net.ServerSocketRequest request) => (ExtensionRequest)request.Resquest;

    [Fact]
    public void Requests_carry_the_cards_in_list_order_under_c_and_the_draw_none()
    {
        var draw = Ext(RequestPool.GetPickCardsRequest());
        Assert.Equal(("1a", 77, false), (draw.Command, draw.RoomId!.Value, draw.Parameters.ContainsKey("c")));

        var send = Ext(RequestPool.GetSendCardRequest(Of("Kd 3s")));
        Assert.Equal("1e", send.Command);
        Assert.Equal(Code("Kd") + Code("3s"), send.Parameters.GetString("c"));
        // An empty list still writes the key, with an empty string; the draw above has no key at
        // all.
        Assert.Equal("", Ext(RequestPool.GetSendCardRequest([])).Parameters.GetString("c"));

        Assert.Equal(["1b", "1c", "1d"], new[]
        {
            RequestPool.GetThrowCardsRequest(Of("5h")), RequestPool.GetTakeCardRequest(Of("5h")), RequestPool.GetRevealRequest(Of("5h 6h 7h")),
        }.Select(r => Ext(r).Command));
    }
}

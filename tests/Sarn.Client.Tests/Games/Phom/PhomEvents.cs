/*
 * Builds the socket events a Phom game consumes and renders the datagrams it emits as short
 * strings that tests can compare. Event packs a command and a protobuf payload into a server
 * response, with Code turning readable card text such as "5s" into the wire form for the payload.
 * On the way out, Describe picks a format by datagram type and uses Text for card lists. Nothing
 * here keeps state between calls.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Games.Phom;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Phom;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.Tests.Phom;

namespace Sarn.Client.Tests.Games.Phom;

/// <summary>Server events of a Phom table, as the socket hands them over.</summary>
internal static class PhomEvents
{
    public static string Code(string cards) => CardEncryptors.CHAR_CARD_ENCRYTOR.encode(Of(cards));

    public static List<Card> Of(string text) => Cards.Of(text);

    /// <summary>
    /// Keeps an absent list apart from an empty one: a pick without a card prints "pick 2 null
    /// finished 0", while an empty deal prints "deal  finished 0" with nothing between the spaces.
    /// </summary>
    public static string Text(IEnumerable<Card>? cards) => cards is null ? "null" : Cards.Text(cards);

    /// <summary>
    /// A null message leaves the "m" key out altogether, whereas a message with only default values
    /// still stores a zero-length array, so the two cases stay distinguishable to the receiver.
    /// </summary>
    public static ISocketResponse Event(string command, IMessage? message)
    {
        var parameters = new ParamObject();
        if (message is not null)
        {
            parameters.PutByteArray("m", message.ToByteArray());
        }
        return new ServerSocketResponse(new RealtimeEvent(RealtimeEventType.ExtensionResponse,
            new Dictionary<string, object?> { [Fields.CMD] = command, [Fields.PARAMS] = parameters }));
    }

    /// <summary>
    /// The name derives from the id, so Seat(1, 7) is user "u7" at position 1.
    /// </summary>
    public static PBPlayerPosition Seat(int position, int userId) =>
        new() { Position = position, UserId = userId, Username = "u" + userId, Gold = 10_000 };

    /// <summary>A short readable line per datagram.</summary>
    public static string Describe(object? data) => data switch
    {
        ResponseCountDown c => $"countdown {c.position} {c.turnType} {c.time}",
        ResponseDealCardGamePhome d => $"deal {Text(d.myCards)} finished {d.finished.Count}",
        ResponsePickCard p => $"pick {p.position} {Text(p.cards)} finished {p.finished.Count}",
        ResponseThrowCard t => $"throw {t.position} {Text(t.cards)} next {t.nextPosition}",
        ResponseTakeCard t => $"take {t.takePos} {Text(t.takeCards)} move {Text(t.moveCards)} to {t.movePosTo}",
        ResponseRevealCard r => $"reveal {r.position} {string.Join(" | ", r.reveals.Select(m => m.key + ":" + Text(m.cards)))} next {r.nextposition}",
        ResponseSendCard s => $"send {s.position} {string.Join(" | ", s.sendInfo.Select(i => $"{i.position}/{i.key}:{Text(i.cards)}"))} next {s.nextposition}",
        ResponseSendCardTurn s => $"send turn {Text(s.cardSend)}",
        ResponseRevealTurn => "reveal turn",
        ResponseFinishGamePhom f => "finish " + string.Join(" | ", f.cardGameUsers.Select(u => $"{u.position}#{u.rank} {Text(u.cardsList)}")),
        ResponseRestartGamePhom => "restart",
        ResponseRoomStateGamePhom r => $"room {r.turnType} countdown {r.countDownInfo?.position.ToString() ?? "none"} hands {r.hands.Count} send {Text(r.canSendCards)}",
        null => "null",
        _ => data.GetType().Name,
    };
}

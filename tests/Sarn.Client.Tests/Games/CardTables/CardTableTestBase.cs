/*
 * Gives the card-table tests a known user and room, a way to feed in server events and a record of
 * outgoing requests. All of this lives in static state: the constructor replaces it, Dispose puts
 * the delegates back and resets the singletons, and the shared xUnit collection keeps these tests
 * from running side by side. A test builds a payload with Message, Enter or Exit, passes it to
 * Send and inspects the datagrams returned.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Games;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Client.Tests.Games.CardTables;

internal sealed class TableEvent(string type, IReadOnlyDictionary<string, object?> parameters) : ISocketResponse
{
    public IReadOnlyDictionary<string, object?> Params { get; } = parameters;

    public string Type { get; } = type;
}

/// <summary>Shared plumbing of the card-table state tests: the user, events in, datagrams out, requests captured.</summary>
[Collection(AppCollection.Name)]
public abstract class CardTableTestBase : IDisposable
{
    protected const int Me = 7;
    protected readonly List<ISocketRequest> Sent = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate that was in
    /// place before the test replaced it.
    /// </summary>
    private readonly Func<int?> _roomBefore = RequestPool.CurrentRoomId;

    protected CardTableTestBase()
    {
        AppTestBed.ResetSingletons();
        UserHandler.Self = new UserInfo { id = Me, userName = "me", gold = 5000 };
        RequestPool.CurrentRoomId = () => 42;
        // Requests end up in the list in the order sent, and no socket is needed.
        CardTableRequests.Send = Sent.Add;
    }

    public virtual void Dispose()
    {
        RequestPool.CurrentRoomId = _roomBefore;
        CardTableRequests.Send = request => SarnMain.Socket.Request(request);
        AppTestBed.ResetSingletons();
    }

    protected static PBPlayerPosition Seat(int position, int id) => new() { Position = position, UserId = id, Username = "u" + id, Gold = 1000 };

    protected static string Text(string cards) => CardEncryptors.getCharCardEncryptor().encode(Cards(cards));

    /// <summary>"As Kh 10d": rank, then the suit letter.</summary>
    protected static List<Card> Cards(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t =>
        {
            // The suit is the last character and the rank everything before it, so "10d" splits
            // into "10" and "d". Any letter but s, c or h gives diamonds.
            var suit = t[^1] switch { 's' => Suit.SPADES, 'c' => Suit.CLUBS, 'h' => Suit.HEARTS, _ => Suit.DIAMONDS };
            return Card.cardOf(RankSet.STRING_RANK[t[..^1]], suit)!;
        }).ToList();

    /// <summary>Hands one extension response to the game and returns every datagram it posted, in order.</summary>
    protected static List<KeyValuePair<string, object?>> Send<TPlayer>(CardTableGameplay<TPlayer> game, string cmd, ParamObject p)
        where TPlayer : DataPlayerController
    {
        // The queue is not emptied between calls, so its old length marks where this event's
        // datagrams begin: with 2 waiting before and 3 after, only the third is returned.
        var before = game.WaitingEvents.Count;
        game.ProcessEvents(RealtimeEventType.ExtensionResponse,
            new TableEvent(RealtimeEventType.ExtensionResponse, new Dictionary<string, object?> { ["cmd"] = cmd, ["params"] = p }));
        return game.WaitingEvents.Skip(before).ToList();
    }

    protected static ParamObject Message(IMessage message, string key = "m") => new ParamObject().PutByteArray(key, message.ToByteArray());

    protected static ParamObject Enter(int position, int id) => Message(new PBNewPlayer { Position = Seat(position, id) });

    protected static ParamObject Exit(int position) => Message(new PBPlayerExit { Position = position });

    /// <summary>
    /// Unwraps the request at that position in sending order and also checks that it carries room
    /// 42.
    /// </summary>
    protected ExtensionRequest Request(int index)
    {
        var request = Assert.IsType<ExtensionRequest>(Assert.IsType<ServerSocketRequest>(Sent[index]).Resquest);
        Assert.Equal(42, request.RoomId);
        return request;
    }
}

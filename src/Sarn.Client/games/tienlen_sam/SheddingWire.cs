using Google.Protobuf;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Realtime;
using Sarn.Rules.TienLen;

namespace Sarn.Games.TienLen;

/// <summary>What the Tien len and Sam tables share on the wire: room requests, card texts, payloads and seat lookups.</summary>
public static class SheddingWire
{
    /// <summary>A room extension request carrying the cards under "c", one character per card in list order.</summary>
    public static ServerSocketRequest CardsRequest(string command, IReadOnlyList<Card> cards) =>
        RoomRequest(command, new ParamObject().PutString("c", CardEncryptors.getCharCardEncryptor().encode(cards)));

    public static ServerSocketRequest RoomRequest(string command, ParamObject parameters)
    {
        var roomId = RequestPool.CurrentRoomId() ?? throw new InvalidOperationException($"'{command}' needs a current room.");
        return new ServerSocketRequest(new ExtensionRequest(command, parameters, roomId));
    }

    /// <summary>
    /// Decodes a card text; sorted in the Tien len card order when asked. A text with a character that is no
    /// card, or that repeats a card, is refused as undecodable.
    /// </summary>
    public static List<Card> DecodeCards(string? text, bool sort)
    {
        if (string.IsNullOrEmpty(text)) return [];
        if (text.Length > Card.cards.Length) throw new FormatException($"A card text of {text.Length} characters holds more than one deck.");
        List<Card> cards;
        try
        {
            cards = CardEncryptors.getCharCardEncryptor().decode(text);
        }
        catch (KeyNotFoundException e)
        {
            throw new FormatException(e.Message, e);
        }
        if (cards.Distinct().Count() != cards.Count) throw new FormatException($"The card text \"{text}\" repeats a card.");
        if (sort) cards.Sort(ClientTLUtil.CARD_COMPARATOR);
        return cards;
    }

    /// <summary>Runs one event's handler; an undecodable payload or card text ends that event with a log line.</summary>
    public static void Guard(string command, Action handle)
    {
        try
        {
            handle();
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or FormatException)
        {
            Logger.LogError("{0}: undecodable event ({1})", command, e.Message);
        }
    }

    /// <summary>
    /// The seat that threw the cards still to beat: the active seat just before the current one, wrapping;
    /// -1 when the current seat is not active. With only the current seat active, itself or -1 as asked.
    /// </summary>
    public static int ThrowerBefore(IReadOnlyList<int> activePositions, int currentPosition, bool aloneIsThrower)
    {
        var index = -1;
        for (var i = 0; i < activePositions.Count; i++)
        {
            if (activePositions[i] == currentPosition)
            {
                index = i;
                break;
            }
        }
        if (index < 0) return -1;
        if (activePositions.Count == 1) return aloneIsThrower ? currentPosition : -1;
        return activePositions[(index - 1 + activePositions.Count) % activePositions.Count];
    }

    /// <summary>Copies of the caller's lists for the rules, which sort what they are given.</summary>
    public static List<Card> Copy(IEnumerable<Card>? cards) => cards == null ? [] : [.. cards];
}

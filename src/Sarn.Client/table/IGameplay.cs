using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Table;

/// <summary>A table game's state object, as the shell and the table views reach it.</summary>
public interface IGameplay
{
    /// <summary>The table scene has begun: empty waiting queue, not listening, the account record taken.</summary>
    void EnterGameplay();

    /// <summary>The table scene has ended.</summary>
    void ExitGameplay();

    /// <summary>One socket event at the table; the shared datagrams of the same event have been posted already.</summary>
    void ProcessEvents(string eventType, ISocketResponse response);

    /// <summary>Posts one datagram towards the views: at once when a view listens and nothing waits, else queued.</summary>
    void DispathToClient(string command, object? data);

    bool IsClientListening { get; set; }

    int betAmount { get; set; }

    bool IsUncategoryCards(List<Card> cards);

    bool IsMainTurn { get; set; }

    List<Card>? GetSuggestCard(List<Card> cards, List<Card>? challenge, List<Card>? picks);

    bool IsMainPlayerInGame { get; set; }
}

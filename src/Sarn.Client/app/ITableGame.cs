using Sarn.Net;

namespace Sarn.App;

/// <summary>The current table game as the shell reaches it; the table kit's game states implement it.</summary>
public interface ITableGame
{
    /// <summary>The table scene has begun: empty waiting queue, not listening, the account record taken.</summary>
    void EnterGameplay();

    /// <summary>The table scene has ended.</summary>
    void ExitGameplay();

    /// <summary>One socket event at the table; the shared datagrams of the same event have been posted already.</summary>
    void ProcessEvents(string eventType, ISocketResponse response);

    /// <summary>Posts one datagram towards the views: at once when a view listens and nothing waits, else queued.</summary>
    void DispathToClient(string command, object? data);

    int betAmount { get; }

    bool IsMainPlayerInGame { get; }
}

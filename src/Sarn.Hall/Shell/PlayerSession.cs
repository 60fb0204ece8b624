using Sarn.Hall.Dealers;
using Sarn.Protocol;

namespace Sarn.Hall.Shell;

/// <summary>A logged-in player on one connection: the account, the web session id, where the
/// player is (game selection, a game's lobby, a table).</summary>
public sealed class PlayerSession
{
    internal PlayerSession(IHallConnection connection, int accountId, string userName, string sessionId)
    {
        Connection = connection;
        AccountId = accountId;
        UserName = userName;
        SessionId = sessionId;
    }

    public IHallConnection Connection { get; }
    public int AccountId { get; }
    public string UserName { get; }

    /// <summary>The web session id (the avatar upload's "JSESSIONID" cookie).</summary>
    public string SessionId { get; }

    /// <summary>The game chosen with "sg"; null on game selection.</summary>
    public GameKind? SelectedGame { get; internal set; }

    /// <summary>The table the player sits at or is on the way to; written under the shell's lock.</summary>
    public HallTable? Table { get; internal set; }

    /// <summary>Logged in, "auth" and the login pushes not sent yet.</summary>
    internal bool PendingWelcome { get; set; }
    /// <summary>The player's seat; written and read on the table's executor only.</summary>
    public TableSeat? Seat { get; internal set; }
}

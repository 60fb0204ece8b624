using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    // ---- the gold leaderboard ----

    /// <summary>Rows of the gold leaderboard.</summary>
    public const int LeaderboardRows = 20;

    private readonly Lock _boardGate = new();
    private PB_LeaderBoardGoldCoin? _board;
    private ParamObject? _boardPush;
    private ParamObject? _boardSeen;

    /// <summary>The board as it stands ("-1"), built once for every player it goes to.</summary>
    private ParamObject CurrentBoard()
    {
        var board = Pushes.Leaderboard(Services.Accounts.TopByGold(LeaderboardRows));
        lock (_boardGate)
        {
            if (_boardPush is null || !board.Equals(_board))
            {
                _board = board;
                _boardPush = Pushes.Payload(board);
            }
            return _boardPush;
        }
    }

    /// <summary>The leaderboard timer: when the top changed since its last look, every logged-in player gets the
    /// new board.</summary>
    private void RefreshLeaderboard()
    {
        if (IsDisposed) return;
        var board = CurrentBoard();
        lock (_boardGate)
        {
            var seen = _boardSeen;
            _boardSeen = board;
            if (seen is null || ReferenceEquals(seen, board)) return;
        }
        foreach (var session in OnlineSessions())
            if (!session.PendingWelcome) session.Connection.Send(S2C.GOLD_LEADERBOAD, board);
    }
}

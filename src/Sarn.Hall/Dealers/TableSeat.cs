using Sarn.Hall.Accounts;
using Sarn.Hall.Shell;
using Sarn.Protocol.Proto;

namespace Sarn.Hall.Dealers;

/// <summary>One seat of a table: a player's session or a bot, both accounts of the hall. Read and
/// written on the table's executor only.</summary>
public sealed class TableSeat
{
    internal TableSeat(int position, Account account, PlayerSession? player)
    {
        Position = position;
        AccountId = account.Id;
        UserName = account.UserName;
        FullName = account.FullName;
        Avatar = account.Avatar;
        SocialId = account.SocialId;
        Gold = account.Gold;
        Wins = account.GamesWon;
        Losses = account.GamesLost;
        Player = player;
    }

    /// <summary>The server seat, 0-based.</summary>
    public int Position { get; }

    public int AccountId { get; }

    /// <summary>The user id the client reads (the account id, bots included).</summary>
    public int UserId => AccountId;

    public string UserName { get; }
    public string FullName { get; }
    public string Avatar { get; }
    public long SocialId { get; }

    /// <summary>Gold as of the last settlement or seating.</summary>
    public long Gold { get; internal set; }

    public int Wins { get; internal set; }
    public int Losses { get; internal set; }

    /// <summary>The person's session; null for a bot, and for a person whose session ended during the
    /// hand (the dealer plays the seat's turns by default until the hand ends).</summary>
    public PlayerSession? Player { get; internal set; }

    public bool IsBot { get; internal init; }

    /// <summary>The session ended during a hand; the seat leaves when the hand ends.</summary>
    public bool Away { get; internal set; }

    /// <summary>Seated while a hand ran: watches, and plays from the next hand on.</summary>
    public bool Pending { get; internal set; }

    /// <summary>Plays the running hand.</summary>
    public bool InHand { get; internal set; }

    /// <summary>Asked ("lr") to leave when the hand ends.</summary>
    public bool LeaveRequested { get; internal set; }

    /// <summary>Said ready ("ry"), for games that wait for it.</summary>
    public bool Ready { get; internal set; }

    public bool IsPerson => !IsBot;

    public PBPlayerPosition ToPosition() => new()
    {
        Position = Position,
        UserId = UserId,
        Username = UserName,
        Fullname = FullName,
        Gold = Gold,
        Avatar = Avatar,
        FbId = SocialId,
        WinCount = Wins,
        LoseCount = Losses,
    };

    public override string ToString() => $"{UserName}@{Position}";
}

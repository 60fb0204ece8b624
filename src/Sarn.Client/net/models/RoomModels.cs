using System.Runtime.Serialization;
using Sarn.Protocol.Proto;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>A player at a table.</summary>
[Serializable]
public class DataPlayerController : UserInfo
{
    public DataPlayerController()
    {
    }

    protected DataPlayerController(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    public int numOfCards { get; set; }

    public List<Card>? cardsList { get; set; }

    public int position { get; set; }

    public int rank { get; set; }

    public bool roomOwner { get; set; }

    public bool ready { get; set; }

    public double GetMoney() => gold;
}

/// <summary>One money change at a table.</summary>
[Serializable]
public class DataReceipt : DataModel
{
    public DataReceipt()
    {
    }

    protected DataReceipt(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    public DataReceipt(int userId, long gold, long goldAmount)
    {
        this.userId = userId;
        this.gold = gold;
        this.goldAmount = goldAmount;
    }

    public int userId { get; set; }

    /// <summary>The player's balance after the change.</summary>
    public long gold { get; set; }

    /// <summary>The signed change.</summary>
    public long goldAmount { get; set; }
}

/// <summary>A room: a lobby row, or the joined room.</summary>
[Serializable]
public class DataRoomInfo : DataModel
{
    public DataRoomInfo()
    {
    }

    protected DataRoomInfo(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    public int roomId { get; set; }

    public int roomNumber { get; set; }

    public int betAmount { get; set; }

    public int userCount { get; set; }

    public int maxUsers { get; set; }

    /// <summary>1 while a hand is being played, 0 otherwise.</summary>
    public int gameState { get; set; }

    public bool locked { get; set; }

    public string gameName { get; set; } = "";

    public int gameType { get; set; }
}

/// <summary>A turn countdown of one seat.</summary>
public class CountDownInfo
{
    public CountDownInfo(int position, int remainSeconds)
    {
        this.position = position;
        this.remainSeconds = remainSeconds;
    }

    public int position { get; set; }

    public int remainSeconds { get; set; }
}

/// <summary>Base of the messages the client makes: who sent it and when.</summary>
[Serializable]
public class DataMessageBase : DataModel
{
    public DataMessageBase()
    {
        // The account record current at creation, also for a line made for another player's chat.
        Sender = NetHooks.CurrentAccount?.Invoke();
        TimeSent = NetHooks.Clock.GetLocalNow().DateTime.Ticks;
    }

    protected DataMessageBase(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    public UserInfo? Sender { get; set; }

    /// <summary>Local time of creation in 100-nanosecond ticks since 1 January of year 1.</summary>
    public long TimeSent { get; set; }

    public DateTime GetTimeSent() => new(TimeSent, DateTimeKind.Local);
}

/// <summary>A chat line at a table.</summary>
[Serializable]
public class DataChat : DataMessageBase
{
    public DataChat()
    {
    }

    protected DataChat(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    public DataChat(string content, int pos)
    {
        Content = content;
        this.pos = pos;
    }

    public DataChat(string content, string username)
    {
        Content = content;
        this.username = username;
    }

    public DataChat(string content)
    {
        Content = content;
    }

    public string Content { get; set; } = "";

    public int pos { get; set; }

    public string? username { get; set; }
}

/// <summary>The money receipts of a table.</summary>
public class ResponseMCommand : DataModel
{
    public ResponseMCommand()
    {
    }

    public ResponseMCommand(IEnumerable<PBReceipt>? receipts)
    {
        myReceipts = (receipts ?? []).Select(r => new DataReceipt(r.UserId, r.Gold, r.GoldAmount)).ToList();
    }

    public List<DataReceipt> myReceipts { get; set; } = [];
}

public class ResponseChat : DataModel
{
    public ResponseChat()
    {
    }

    public ResponseChat(int position, string content)
    {
        this.position = position;
        this.content = content;
    }

    public int position { get; set; }

    public string content { get; set; } = "";
}

public class ResponseJarBurn : DataModel
{
    /// <summary>The winner's user name.</summary>
    public string name = "";

    /// <summary>The amount won.</summary>
    public int gold;

    public ResponseJarBurn()
    {
    }

    public ResponseJarBurn(string name, int gold)
    {
        this.name = name;
        this.gold = gold;
    }
}

public class ResponseStartGame : DataModel
{
    /// <summary>Seconds the hall's countdown had left when "3n" came; -1 when it did not say.</summary>
    public double secondsLeft = -1;

    /// <summary>When "3n" came, on the engine's game clock (the countdown counts from here, not from when it is
    /// shown); -1 when not known.</summary>
    public double receivedAt = -1;

    public ResponseStartGame()
    {
    }

    public ResponseStartGame(double secondsLeft, double receivedAt)
    {
        this.secondsLeft = secondsLeft;
        this.receivedAt = receivedAt;
    }
}

public class ResponseCancelGame : DataModel
{
}

public class ResponseUserReady : DataModel
{
    /// <summary>The ready seats.</summary>
    public List<int> positions = [];

    public ResponseUserReady()
    {
    }

    public ResponseUserReady(int position, IEnumerable<int>? positions, bool isReady)
    {
        this.position = position;
        this.positions = positions?.ToList() ?? [];
        this.isReady = isReady;
    }

    public bool isReady { get; set; }

    public int position { get; set; }
}

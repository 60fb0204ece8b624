using Google.Protobuf;
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Table;

namespace Sarn.Games;

/// <summary>
/// The seated players of a card table, as the server last described them. A player who enters again (same seat
/// or same user id) replaces the older record, so a repeated enter never leaves a ghost seat.
/// </summary>
public sealed class SeatedPlayers
{
    private List<DataPlayerController> _players = new();

    /// <summary>The records in the order the server gave them.</summary>
    public List<DataPlayerController> List => _players;

    public int Count => _players.Count;

    /// <summary>Seats a player who entered: drops every record at that seat or with that user id, then appends.</summary>
    public void Enter(DataPlayerController record)
    {
        ArgumentNullException.ThrowIfNull(record);
        _players.RemoveAll(p => p.position == record.position || (record.id >= 0 && p.id == record.id));
        _players.Add(record);
    }

    /// <summary>Removes the first record at the seat; none when no record holds it.</summary>
    public DataPlayerController? Exit(int position)
    {
        var index = _players.FindIndex(p => p.position == position);
        if (index < 0) return null;
        var record = _players[index];
        _players.RemoveAt(index);
        return record;
    }

    public void Replace(List<DataPlayerController> players) => _players = players ?? new List<DataPlayerController>();

    public DataPlayerController? ById(int id) => _players.FirstOrDefault(p => p.id == id);

    public DataPlayerController? ByPosition(int position) => _players.FirstOrDefault(p => p.position == position);

    public bool Has(int id) => _players.Any(p => p.id == id);

    /// <summary>Sorts by seat position (stable), keeps the sorted list and returns it.</summary>
    public List<DataPlayerController> Sorted()
    {
        _players = _players.OrderBy(p => p.position).ToList();
        return _players;
    }

    public List<DataPlayerController> Except(int id) => _players.Where(p => p.id != id).ToList();
}

/// <summary>
/// Base of the state objects of the seated card tables (Mau binh, Lieng, Ba cay): the user's record, the seats and
/// their lookups, and the event loop that hands each extension response to the game and ends the handling of an
/// event whose payload or card text does not decode.
/// </summary>
public abstract class CardTableGameplay<TPlayer> : AbstractGameplay<TPlayer> where TPlayer : DataPlayerController
{
    protected UserInfo? userInfo;
    private int _betAmount;

    /// <summary>The seated players.</summary>
    public SeatedPlayers Seats { get; } = new();

    public List<DataPlayerController> ListPlayerInGame => Seats.List;

    public DataPlayerController? CurrentPlayer { get; set; }

    public override int betAmount
    {
        get => _betAmount;
        set => _betAmount = value;
    }

    /// <summary>The datagrams waiting for a listening view, oldest first (tests).</summary>
    internal IReadOnlyList<KeyValuePair<string, object?>> WaitingEvents => queueWaitingEvent;

    public UserInfo? mUserInfo => userInfo;

    public DataPlayerController? MainPlayer => userInfo == null ? null : Seats.ById(userInfo.id);

    public override bool IsMainPlayerInGame
    {
        get => MainPlayer != null;
        set { }
    }

    public override bool IsMainTurn
    {
        get => CurrentPlayer != null && MainPlayer != null && CurrentPlayer.id == MainPlayer.id;
        set { }
    }

    public bool IsMainPlayer(int id) => userInfo != null && userInfo.id == id;

    public bool IsPlayerInGame(int id) => Seats.Has(id);

    public DataPlayerController? GetPlayer(int id) => Seats.ById(id);

    public DataPlayerController? GetPlayerWithPosition(int position) => Seats.ByPosition(position);

    public List<DataPlayerController> listPlayerInGame => Seats.Sorted();

    public int GetIndexMainPlayer
    {
        get
        {
            var sorted = Seats.Sorted();
            return userInfo == null ? -1 : sorted.FindIndex(p => p.id == userInfo.id);
        }
    }

    public List<DataPlayerController> GetPlayerNotMain() => userInfo == null ? Seats.List.ToList() : Seats.Except(userInfo.id);

    /// <summary>A seat record for watching: the account's names, avatar and gold at position -1.</summary>
    public DataPlayerController MainPlayerWatch => new()
    {
        userName = userInfo?.userName,
        fullName = userInfo?.fullName,
        avatar = userInfo?.avatar,
        gold = userInfo?.gold ?? 0,
        position = -1,
    };

    public override void EnterGameplay()
    {
        userInfo = APIUser.GetUserInformation();
        ResetWaitingQueue();
    }

    public override void ExitGameplay()
    {
    }

    public override bool IsUncategoryCards(List<Card> cards) => throw new NotImplementedException();

    public override List<Card>? GetSuggestCard(List<Card> cards, List<Card>? challenge, List<Card>? picks) =>
        throw new NotImplementedException();

    public override void ProcessEvents(string eventType, ISocketResponse response)
    {
        var command = SocketEvents.GetCommand(eventType, response);
        if (command == null) return;
        var parameters = SocketEvents.GetParams(response);
        if (parameters == null) return;
        try
        {
            if (command == Fields.ServerToClient.USER_ENTER_COMMAND) OnUserEnter(command, parameters);
            else if (command == Fields.ServerToClient.USER_EXIT_COMMAND) OnUserExit(command, parameters);
            else Handle(command, parameters);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidDataException or KeyNotFoundException or InvalidCastException)
        {
            Logger.LogError("{0}: {1}", command, e.Message);
        }
    }

    /// <summary>The game's own commands; a command it does not know is ignored.</summary>
    protected abstract void Handle(string command, ParamObject parameters);

    /// <summary>The datagram that re-seats the table (after an enter, an exit, a restart).</summary>
    protected abstract object RestartDatagram();

    /// <summary>"1": the entering player replaces any record at that seat or of that user.</summary>
    protected virtual void OnUserEnter(string command, ParamObject parameters)
    {
        var record = Helper.parseGameUser(Decode<PBNewPlayer>(command, parameters, "m"));
        if (record == null) return;
        Seats.Enter(record);
        DispathToClient(command, RestartDatagram());
    }

    /// <summary>"pe": removes the first record at the seat.</summary>
    protected virtual void OnUserExit(string command, ParamObject parameters)
    {
        var exit = Helper.parseGameUserExit(Decode<PBPlayerExit>(command, parameters, "m"));
        if (exit == null) return;
        Seats.Exit(exit.position);
        DispathToClient(command, RestartDatagram());
    }

    /// <summary>The message under the key; null (logged) when the event carries none.</summary>
    protected static T? Decode<T>(string command, ParamObject parameters, string key) where T : class, IMessage<T>, new() =>
        SocketEvents.Decode<T>(command, parameters, key);

    /// <summary>The state number's low byte read unsigned: an absent state (-1) reads 255.</summary>
    protected static byte StateByte(int state) => unchecked((byte)state);
}

/// <summary>Card texts of the card tables: one character per card, never a repeated card.</summary>
public static class CardText
{
    /// <summary>More cards than a deck holds is no hand.</summary>
    public const int MaxCards = 52;

    /// <summary>The cards of the text; empty for an empty text. A bad character or a repeated card is refused.</summary>
    public static List<Card> Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new List<Card>();
        if (text.Length > MaxCards) throw new InvalidDataException($"A card text of {text.Length} characters is longer than a deck.");
        List<Card> cards;
        try
        {
            cards = CardEncryptors.getCharCardEncryptor().decode(text);
        }
        catch (KeyNotFoundException e)
        {
            throw new InvalidDataException($"Card text \"{text}\" does not decode: {e.Message}");
        }
        var seen = new HashSet<Card>(ReferenceEqualityComparer.Instance);
        foreach (var card in cards)
            if (!seen.Add(card)) throw new InvalidDataException($"Card text \"{text}\" repeats {card}.");
        return cards;
    }

    public static string Encode(IReadOnlyList<Card> cards) => CardEncryptors.getCharCardEncryptor().encode(cards);
}

/// <summary>Room requests of the card tables and the one place they are sent from.</summary>
public static class CardTableRequests
{
    /// <summary>Where requests go; the shell's socket handler unless a test puts its own.</summary>
    internal static Action<ISocketRequest> Send { get; set; } = request => SarnMain.Socket.Request(request);

    /// <summary>An extension request addressed to the current room.</summary>
    public static ServerSocketRequest Room(string command, ParamObject parameters)
    {
        var roomId = RequestPool.CurrentRoomId() ?? throw new InvalidOperationException($"'{command}' needs a current room.");
        return new ServerSocketRequest(new ExtensionRequest(command, parameters, roomId));
    }
}

using Google.Protobuf;
using Sarn.Hall.Accounts;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Hall.Shell;

/// <summary>A bot that fills a seat; the game's dealer plays for it.</summary>
public sealed record HallBot(int Id, string Name, long Gold, string Avatar);

/// <summary>One seat of a table: a player's session or a bot.</summary>
public sealed class TableSeat
{
    internal TableSeat(int position, PlayerSession? player, HallBot? bot)
    {
        Position = position;
        Player = player;
        Bot = bot;
    }

    public int Position { get; }
    public PlayerSession? Player { get; }
    public HallBot? Bot { get; }
    public bool IsBot => Bot is not null;
    public int UserId => Player?.AccountId ?? -(Bot?.Id ?? 0);
    public string UserName => Player?.UserName ?? Bot!.Name;

    /// <summary>The player asked to leave when the hand ends.</summary>
    public bool LeaveRequested { get; internal set; }
}

/// <summary>A game's table logic. The shell seats and unseats players; the dealer runs the hands.
/// Every call comes under the shell's lock; a dealer's own timers must go through
/// <see cref="HallTable.Run"/>.</summary>
public interface IGameDealer : IDisposable
{
    /// <summary>A hand is being played: leaving then waits for its end.</summary>
    bool HandRunning { get; }

    void OnSeated(TableSeat seat);

    void OnLeft(TableSeat seat);

    /// <summary>A room request of a seated player; false when the command is not the dealer's.</summary>
    bool OnRequest(TableSeat seat, string command, ParamObject parameters);
}

public delegate IGameDealer DealerFactory(HallTable table);

/// <summary>Dealers by game code. A game without one has tables that only seat players.</summary>
public sealed class DealerRegistry
{
    private readonly Dictionary<int, DealerFactory> _factories = [];

    public DealerRegistry Register(int gameCode, DealerFactory factory)
    {
        _factories[gameCode] = factory;
        return this;
    }

    public DealerFactory? Find(int gameCode) => _factories.GetValueOrDefault(gameCode);
}

/// <summary>A room of the lobby with its seats, and the services its dealer uses.</summary>
public sealed class HallTable
{
    private readonly TableSeat?[] _seats;
    private readonly HallShell _shell;

    internal HallTable(HallShell shell, int id, GameKind game, int stake, bool playerMade, Random random)
    {
        _shell = shell;
        Id = id;
        Game = game;
        Stake = stake;
        PlayerMade = playerMade;
        Random = random;
        _seats = new TableSeat?[game.TableSize];
    }

    public int Id { get; }
    public int Number => Id;
    public GameKind Game { get; }
    public int Stake { get; }
    public bool PlayerMade { get; }
    public Random Random { get; }
    public IGameDealer? Dealer { get; internal set; }
    public HallServices Services => _shell.Services;
    public TimeProvider Time => _shell.Time;

    /// <summary>Gold a player needs to sit here.</summary>
    public long RequiredGold => (long)Stake * Game.StakeMultiple;

    public int Size => _seats.Length;
    public IReadOnlyList<TableSeat?> Seats => _seats;
    public IEnumerable<TableSeat> Occupied => _seats.OfType<TableSeat>();
    public IEnumerable<TableSeat> Humans => Occupied.Where(s => s.Player is not null);
    public int Count => Occupied.Count();
    public bool HasFreeSeat => Array.IndexOf(_seats, null) >= 0;
    public bool HandRunning => Dealer?.HandRunning ?? false;

    /// <summary>Runs dealer work (a timer's callback) under the shell's lock.</summary>
    public void Run(Action work) => _shell.RunLocked(work);

    public void SendToRoom(string command, ParamObject parameters)
    {
        foreach (var seat in Humans) seat.Player!.Connection.Send(command, parameters, Id);
    }

    public void SendToOthers(TableSeat except, string command, ParamObject parameters)
    {
        foreach (var seat in Humans)
            if (seat != except) seat.Player!.Connection.Send(command, parameters, Id);
    }

    public static void SendTo(TableSeat seat, string command, ParamObject parameters, int roomId)
        => seat.Player?.Connection.Send(command, parameters, roomId);

    /// <summary>Applies a hand's balance changes of the seated players (bots keep their own purse)
    /// and sends the receipts "$" to the whole room.</summary>
    public Outcome<IReadOnlyList<BalanceChange>> Settle(IReadOnlyList<(TableSeat Seat, long Delta)> changes, string kind)
    {
        var people = changes.Where(c => c.Seat.Player is not null).Select(c => (c.Seat.Player!.AccountId, c.Delta)).ToList();
        var outcome = Services.Wallet.Settle(people, kind, $"{Game.Name} table {Id}");
        if (outcome.Ok) SendToRoom(Fields.ServerToClient.M_COMMAND, Pushes.Receipts(outcome.Value!));
        return outcome;
    }

    /// <summary>Pays the jackpot to a seated player and announces it to the room ("je").</summary>
    public Outcome<JackpotBurst> BurstJackpot(TableSeat winner)
    {
        if (winner.Player is null) return Outcome<JackpotBurst>.Fail(HallCodes.NotAllowed, Texts.BadRequest);
        var outcome = Services.Jackpot.Burst(winner.Player.AccountId, Stake, Game.Code);
        if (!outcome.Ok) return outcome;
        var burst = outcome.Value!;
        var p = new ParamObject().PutInt("j", burst.NewValue).PutString("u", winner.UserName).PutInt("+", burst.Win.Win);
        SendToRoom(Fields.ServerToClient.JAR_BURN, p);
        SendToRoom(Fields.ServerToClient.M_COMMAND, Pushes.Receipts([burst.Balance]));
        return outcome;
    }

    /// <summary>The dealer calls this when a hand ends: players who asked to leave leave now.</summary>
    public void HandEnded() => _shell.ProcessPendingLeaves(this);

    /// <summary>Seats a bot in the first free seat (the dealer fills its table with these).</summary>
    public TableSeat SeatBot(HallBot bot) => Seat(null, bot);

    /// <summary>Removes a bot from its seat.</summary>
    public void UnseatBot(TableSeat seat)
    {
        if (seat.IsBot) Unseat(seat);
    }

    internal TableSeat Seat(PlayerSession? player, HallBot? bot)
    {
        var position = Array.IndexOf(_seats, null);
        if (position < 0) throw new InvalidOperationException("table is full");
        var seat = new TableSeat(position, player, bot);
        _seats[position] = seat;
        return seat;
    }

    internal void Unseat(TableSeat seat)
    {
        if (_seats[seat.Position] == seat) _seats[seat.Position] = null;
    }

    internal PBRoom ToRoomRow() => new()
    {
        RoomId = Id,
        Stakes = Stake,
        Playing = HandRunning || (Dealer is null && !Humans.Any() && Count >= 2),
        UserCount = Count,
        Size = Size,
        GameRuleType = Game.Name,
        Locked = false,
    };

    internal static ParamObject Message(IMessage message, string key = "m") => Pushes.Payload(message, key);
}

using System.Security.Cryptography;
using Google.Protobuf;
using Sarn.Hall.Accounts;
using Sarn.Hall.Shell;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Dealers;

/// <summary>What a table needs of the hall around it (the shell, or a test).</summary>
public interface ITableHost
{
    HallServices Services { get; }
    HallOptions Options { get; }
    BotPool Bots { get; }
    SettlementWriter Settlements { get; }

    /// <summary>A person's seat is gone (left, dropped, refused): the session no longer sits here.
    /// With <paramref name="toLobby"/> the player is sent back to the game's lobby.</summary>
    void SeatFreed(HallTable table, int accountId, PlayerSession? player, bool toLobby);

    /// <summary>The table closed (a player-made table with no person left).</summary>
    void TableClosed(HallTable table);

    /// <summary>The table's row in the lobby may read otherwise (seats taken or freed, a hand begun or over).
    /// Called on the table's executor; it must not wait for anything.</summary>
    void RoomRowChanged(HallTable table);
}

/// <summary>
/// A room of the lobby: its seats, its serialised executor and timers, and the hand cycle its
/// dealer runs on. Everything but the lobby's counters (<see cref="Count"/>, <see cref="HasFreeSeat"/>,
/// <see cref="Playing"/>) is read and changed on <see cref="Executor"/> only: the shell posts a
/// table's requests there and never waits for them.
/// </summary>
public sealed partial class HallTable
{
    private readonly ITableHost _host;
    private readonly TableSeat?[] _seats;
    private int _claimed;
    private volatile int _occupied;
    private volatile int _people;
    private volatile bool _closed;

    public HallTable(ITableHost host, int id, GameKind game, int stake, bool playerMade, int? seed = null)
    {
        _host = host;
        Id = id;
        Game = game;
        Stake = stake;
        PlayerMade = playerMade;
        Random = new Random(seed ?? RandomNumberGenerator.GetInt32(int.MaxValue));
        _seats = new TableSeat?[game.TableSize];
        Executor = new TableExecutor(e => Log($"fault: {e}"));
        Timers = new TableTimers(Executor, host.Options.Time);
    }

    public int Id { get; }
    public int Number => Id;
    public GameKind Game { get; }
    public int Stake { get; }
    public bool PlayerMade { get; }

    /// <summary>The table's random source: shuffles, dice, bots' choices. Seeded from the hall's
    /// shuffle seed in tests, from the system's cryptographic generator otherwise.</summary>
    public Random Random { get; }

    public TableExecutor Executor { get; }
    public TableTimers Timers { get; }
    public HallServices Services => _host.Services;
    public HallOptions Options => _host.Options;
    public TimeProvider Time => _host.Options.Time;
    internal BotPool Bots => _host.Bots;
    internal SettlementWriter Settlements => _host.Settlements;

    /// <summary>The game's dealer; null for a game without one (its tables only seat players).</summary>
    public GameDealer? Dealer { get; private set; }

    /// <summary>Sees every message the table sends to a seat, bots' included (tests read it).</summary>
    public Action<TableSeat, string, ParamObject>? Observer { get; set; }

    /// <summary>Sees each hand's results as the dealer gave them, and its player bank (tests read it).</summary>
    public Action<Hand, IReadOnlyList<SeatResult>, TableSeat?>? ResultObserver { get; set; }

    /// <summary>Gold a player needs to sit here.</summary>
    public long RequiredGold => (long)Stake * Game.StakeMultiple;

    public int Size => _seats.Length;

    // ---- the lobby's view, safe from any thread ----

    public int Count => _occupied;

    /// <summary>Persons among the members (bots left out).</summary>
    public int PeopleCount => _people;
    public bool HasFreeSeat => Volatile.Read(ref _claimed) < Size;
    public bool IsClosed => _closed;

    /// <summary>Claims a seat for a player about to be admitted; false when every seat is taken or claimed.</summary>
    internal bool TryReserve()
    {
        while (true)
        {
            var claimed = Volatile.Read(ref _claimed);
            if (claimed >= Size || _closed) return false;
            if (Interlocked.CompareExchange(ref _claimed, claimed + 1, claimed) == claimed) return true;
        }
    }

    private void Unreserve() => Interlocked.Decrement(ref _claimed);

    internal PBRoom ToRoomRow() => new()
    {
        RoomId = Id,
        Stakes = Stake,
        // a table of bots alone plays no hands unless the hall says so; the lobby still shows it busy
        Playing = Playing || (Count >= 2 && (Dealer is null || (PeopleCount == 0 && !Options.BotTablesPlay))),
        UserCount = Count,
        Size = Size,
        GameRuleType = Game.Name,
        Locked = false,
    };

    internal void Attach(GameDealer? dealer) => Dealer = dealer;

    // ---- on the executor ----

    public void Post(Action work) => Executor.Post(work);

    public IReadOnlyList<TableSeat?> Seats => _seats;

    /// <summary>Everyone in the room: seated and pending.</summary>
    public IEnumerable<TableSeat> Members => _seats.OfType<TableSeat>();

    /// <summary>Members who take part in hands (not waiting for the next one).</summary>
    public IEnumerable<TableSeat> Seated => Members.Where(s => !s.Pending);

    public IEnumerable<TableSeat> People => Members.Where(s => s.IsPerson);

    public TableSeat? SeatAt(int position) => position >= 0 && position < _seats.Length ? _seats[position] : null;

    public TableSeat? SeatOf(int accountId) => Members.FirstOrDefault(s => s.AccountId == accountId);

    internal void Admit(PlayerSession player)
    {
        if (_closed)
        {
            _host.SeatFreed(this, player.AccountId, player, toLobby: false);
            player.Connection.Send(S2C.ERROR_COMMAND, Pushes.Error(HallCodes.NotFound, Texts.RoomNotFound));
            return;
        }
        var account = Services.Accounts.Get(player.AccountId);
        if (account is null)
        {
            Unreserve();
            _host.SeatFreed(this, player.AccountId, player, toLobby: false);
            return;
        }
        var seat = Place(account, player, bot: false);
        player.Connection.Send(S2C.JOIN_ROOM, Pushes.Payload(new PB_RoomJoin { RoomId = Id, RoomNumber = Number, GameType = Game.Code }));
        Log($"{seat.UserName} sits at seat {seat.Position}{(seat.Pending ? " (waits for the next hand)" : "")}");
        Dealer?.SendSnapshotTo(seat);
        if (!seat.Pending) SendToOthers(seat, S2C.USER_ENTER_COMMAND, Pushes.Payload(new PBNewPlayer { Position = seat.ToPosition() }));
        SendCountdownTo(seat);
        SeatsChanged();
    }

    /// <summary>A person comes back (a new login) to the seat the old session left during a hand.</summary>
    internal void Return(PlayerSession player)
    {
        var seat = SeatOf(player.AccountId);
        if (seat is null || !seat.Away)
        {
            _host.SeatFreed(this, player.AccountId, player, toLobby: false);
            return;
        }
        seat.Player = player;
        seat.Away = false;
        seat.LeaveRequested = false;
        player.Seat = seat;
        player.Connection.Send(S2C.JOIN_ROOM, Pushes.Payload(new PB_RoomJoin { RoomId = Id, RoomNumber = Number, GameType = Game.Code }));
        Log($"{seat.UserName} is back at seat {seat.Position}");
        Dealer?.SendSnapshotTo(seat);
    }

    /// <summary>The person's session ended: the seat goes now, or at the end of the hand it plays.</summary>
    internal void SessionEnded(PlayerSession player)
    {
        if (player.Seat is not { } seat || seat.Player != player) return;
        if (seat.InHand && Phase == TablePhase.Playing)
        {
            seat.Player = null;
            player.Seat = null;
            seat.Away = true;
            seat.LeaveRequested = true;
            Log($"{seat.UserName} is away; the seat plays by default until the hand ends");
            return;
        }
        Remove(seat, toLobby: false);
    }

    /// <summary>A request of a person at this table (room- or zone-addressed).</summary>
    internal void Request(PlayerSession player, string command, ParamObject parameters)
    {
        if (player.Seat is not { } seat || seat.Player != player)
        {
            player.Connection.Send(S2C.ERROR_COMMAND, Pushes.Error(HallCodes.BadState, Texts.NotAtTable));
            return;
        }
        HandleSeatRequest(seat, command, parameters);
    }

    private TableSeat Place(Account account, PlayerSession? player, bool bot)
    {
        var position = Array.IndexOf(_seats, null);
        if (position < 0) throw new InvalidOperationException("no free seat although one was claimed");
        var seat = new TableSeat(position, account, player) { IsBot = bot, Pending = Phase == TablePhase.Playing };
        _seats[position] = seat;
        _occupied = _occupied + 1;
        if (!bot) _people = _people + 1;
        _host.RoomRowChanged(this);
        if (player is not null) player.Seat = seat;
        return seat;
    }

    /// <summary>Takes a member off the table: "pe" to the others, the person back to the lobby (when
    /// asked), a bot back to the pool; a player-made table with no person left closes.</summary>
    internal void Remove(TableSeat seat, bool toLobby)
    {
        if (_seats[seat.Position] != seat) return;
        _seats[seat.Position] = null;
        _occupied = _occupied - 1;
        if (seat.IsPerson) _people = _people - 1;
        _host.RoomRowChanged(this);
        Unreserve();
        DropPreheld();
        // the others never saw a watcher sit down during the hand: they need not see it go
        if (!(seat.Pending && Phase == TablePhase.Playing))
            SendToRoom(S2C.USER_EXIT_COMMAND, Pushes.Payload(new PBPlayerExit { Position = seat.Position }));
        Log($"{seat.UserName} leaves seat {seat.Position}");
        if (seat.IsBot) Bots.Return(seat.AccountId);
        else
        {
            var player = seat.Player;
            if (player is not null) player.Seat = null;
            seat.Player = null;
            _host.SeatFreed(this, seat.AccountId, player, toLobby && player is not null);
        }
        Dealer?.SeatLeft(seat);
        if (PlayerMade && !People.Any())
        {
            Close();
            return;
        }
        SeatsChanged();
    }

    /// <summary>Closes the table: timers stop, bots go back to the pool, the shell forgets it.</summary>
    internal void Close()
    {
        if (_closed) return;
        _closed = true;
        Timers.CancelAll();
        DropDeal();
        // the next hand's stakes, held ahead or being written with the last settlement, are released
        if (_preholding || _preheld is not null) Settlements.SubmitRelease(_preheld?.Reference ?? Hand.ReferenceOf(this, _handNumber + 1));
        _preheld = null;
        foreach (var seat in Members.ToList())
        {
            _seats[seat.Position] = null;
            if (seat.IsBot) Bots.Return(seat.AccountId);
            else _host.SeatFreed(this, seat.AccountId, seat.Player, toLobby: false);
        }
        _occupied = 0;
        _people = 0;
        _host.RoomRowChanged(this);
        Dealer?.Closed();
        // a hand left unplayed gives back what it held (one whose settlement is on its way releases it there)
        if (Hand is { IsOver: false } hand)
        {
            hand.Close();
            try { Services.Wallet.Release(hand.Reference); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log($"hand {hand.Number}: its holds stay until the next start: {e.Message}"); }
        }
        _host.TableClosed(this);
        Executor.Close();
        Log("closed");
    }

    // ---- sending ----

    public void Send(TableSeat seat, string command, ParamObject parameters)
    {
        Observer?.Invoke(seat, command, parameters);
        seat.Player?.Connection.Send(command, parameters, Id);
    }

    public void Send(TableSeat seat, string command, IMessage message) => Send(seat, command, Pushes.Payload(message));

    public void SendToRoom(string command, ParamObject parameters) => SendToOthers(null, command, parameters);

    public void SendToRoom(string command, IMessage message) => SendToRoom(command, Pushes.Payload(message));

    /// <summary>Sends to every member but <paramref name="except"/>; the message is encoded once for all of them.</summary>
    public void SendToOthers(TableSeat? except, string command, ParamObject parameters)
    {
        PreparedMessage? prepared = null;
        foreach (var seat in _seats)
        {
            if (seat is null || seat == except) continue;
            Observer?.Invoke(seat, command, parameters);
            if (seat.Player is { } player) player.Connection.Send(prepared ??= new PreparedMessage(command, parameters, Id));
        }
    }

    public void SendToOthers(TableSeat except, string command, IMessage message) => SendToOthers(except, command, Pushes.Payload(message));

    /// <summary>"er" with a text, to one seat.</summary>
    public void Refuse(TableSeat seat, string text, int code = HallCodes.NotAllowed)
    {
        if (seat.IsBot) Log($"bot {seat.UserName} refused: {text}");
        Send(seat, S2C.ERROR_COMMAND, Pushes.Error(code, text));
    }

    private Dictionary<int, IReadOnlyList<Card>>? _rig;

    /// <summary>Deals chosen cards in the next deal: by seat position, the cards that seat gets (the
    /// others are dealt from the rest of a shuffled deck). A hook for tests and the admin API.</summary>
    public void RigDeal(IReadOnlyDictionary<int, IReadOnlyList<Card>> handsByPosition)
    {
        var cards = handsByPosition.Values.SelectMany(h => h).ToList();
        if (cards.Distinct().Count() != cards.Count) throw new ArgumentException("a card is chosen twice");
        _rig = new Dictionary<int, IReadOnlyList<Card>>(handsByPosition);
    }

    internal Dictionary<int, IReadOnlyList<Card>>? TakeRig()
    {
        var rig = _rig;
        _rig = null;
        return rig;
    }

    /// <summary>A log writer is set (lines worth building).</summary>
    internal bool Logs => Options.Log is not null;

    internal void Log(string line) => Options.Log?.WriteLine($"[table {Id} {Game.Name}] {line}");
}

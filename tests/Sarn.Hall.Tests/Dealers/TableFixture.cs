using System.Collections.Concurrent;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using Sarn.Hall.Accounts;
using Sarn.Hall.Dealers;
using Sarn.Hall.Security;
using Sarn.Hall.Shell;
using Sarn.Hall.Storage;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers;

/// <summary>What one seat was sent by its table.</summary>
public sealed record SeatMessage(int Position, string UserName, string Command, ParamObject Params)
{
    public T Read<T>(string key = "m") where T : IMessage<T>, new()
        => new MessageParser<T>(() => new T()).ParseFrom(Params.GetByteArray(key));
}

/// <summary>
/// A hall on a fake clock with one game's dealer and an empty lobby (where tables of bots alone play
/// hands too), for dealer tests: players who
/// log in and sit down through the shell's request path, bots from the hall's pool, what every seat
/// was sent (bots included), hands run to their receipts, and the ledger audit.
/// <code>
/// using var f = new TableFixture(GameKinds.Tlmn, t => new MyDealer(t));
/// var alice = f.Player("alice");
/// var table = f.OpenTable(alice);
/// f.AddBots(table, 2);
/// var receipts = f.RunHand(table);
/// f.AssertBooksBalance();
/// </code>
/// </summary>
public sealed class TableFixture : IDisposable
{
    private long _nextConnection = 1;
    private readonly ConcurrentDictionary<int, ConcurrentQueue<SeatMessage>> _received = new();

    public TableFixture(GameKind game, DealerFactory dealer, Action<HallOptions>? configure = null)
    {
        Game = game;
        Time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
        Time.SetLocalTimeZone(TimeZoneInfo.Utc);
        Options = new HallOptions
        {
            InMemory = true, Time = Time, PasswordIterations = 1000, TestCardsPerValue = 2, ShuffleSeed = 7,
            RedemptionAutoApprove = null, LobbyTablesPerStake = 0, BotTablesPlay = true,
            Dealers = new DealerRegistry().Register(game.Code, dealer),
            // the hands' gold moves the board: its pushes are not what a dealer test looks at
            LeaderboardRefresh = TimeSpan.FromDays(1),
        };
        configure?.Invoke(Options);
        Database = HallDatabase.OpenInMemory();
        Services = new HallServices(Database, Options.Catalog, HallSigner.Random(), Time, Options.PasswordIterations, Options.TestCardsPerValue);
        Shell = new HallShell(Services, Options);
    }

    public GameKind Game { get; }
    public FakeTimeProvider Time { get; }
    public HallOptions Options { get; }
    public HallDatabase Database { get; }
    public HallServices Services { get; }
    public HallShell Shell { get; }

    /// <summary>A registered, logged-in player who has chosen the fixture's game; pushes cleared.</summary>
    public FakeConnection Player(string name, long? gold = null)
    {
        var c = new FakeConnection(_nextConnection++);
        Assert.True(Shell.Login(c, name, HallShell.Zone, ShellFixture.Registration("secret1", "0901234567")), string.Join(",", c.Commands));
        if (gold is { } wanted)
        {
            var id = Services.Accounts.FindByName(name)!.Id;
            Services.Wallet.Credit(id, wanted - Services.Wallet.Balance(id), "test", "").Require();
        }
        Send(c, Fields.ClientToServer.SELECT_GAME_COMMAND, new ParamObject().PutByte(Fields.Keys.GAME_NAME, (byte)Game.Code));
        c.Clear();
        return c;
    }

    public void Send(FakeConnection c, string command, ParamObject? p = null, int? room = null)
        => Shell.Request(c, command, p ?? new ParamObject(), room);

    /// <summary>The player creates a table ("pls" with a stake index) and sits at it; watched from here on.</summary>
    public HallTable OpenTable(FakeConnection creator, int stakeIndex = 2)
    {
        Send(creator, Fields.ClientToServer.CREATE_TABLE, new ParamObject().PutByte("i", (byte)stakeIndex));
        var room = creator.Last<PB_RoomJoin>(S2C.JOIN_ROOM).RoomId;
        return Watch(Shell.Table(room)!);
    }

    /// <summary>Records what every seat of the table is sent from now on.</summary>
    public HallTable Watch(HallTable table)
    {
        var log = _received.GetOrAdd(table.Id, _ => new ConcurrentQueue<SeatMessage>());
        table.Observer = (seat, command, p) => log.Enqueue(new SeatMessage(seat.Position, seat.UserName, command, p));
        return table;
    }

    public void Join(FakeConnection c, HallTable table)
        => Send(c, Fields.ClientToServer.JOIN_ROOM_COMMNAD, new ParamObject().PutInt("r", table.Id).PutByte("t", 3));

    /// <summary>A request addressed to the player's table.</summary>
    public void Play(FakeConnection c, HallTable table, string command, ParamObject? p = null) => Send(c, command, p, table.Id);

    /// <summary>Seats bots from the hall's pool at once (between hands).</summary>
    public IReadOnlyList<TableSeat> AddBots(HallTable table, int count)
    {
        var seats = new List<TableSeat>();
        table.Post(() =>
        {
            for (var i = 0; i < count && table.SeatBot() is { } seat; i++) seats.Add(seat);
        });
        return seats;
    }

    /// <summary>Reads the table's state on its executor.</summary>
    public T On<T>(HallTable table, Func<T> read)
    {
        T result = default!;
        table.Post(() => result = read());
        return result;
    }

    public T DealerOf<T>(HallTable table) where T : GameDealer => (T)table.Dealer!;

    /// <summary>Moves the clock in steps of 0.1 s, so timers set by timers fire in order.</summary>
    public void Advance(double seconds)
    {
        var steps = (int)Math.Round(seconds * 10);
        for (var i = 0; i < steps; i++) Time.Advance(TimeSpan.FromMilliseconds(100));
    }

    /// <summary>Advances until <paramref name="done"/> holds; fails after <paramref name="limitSeconds"/>.</summary>
    public void AdvanceUntil(Func<bool> done, double limitSeconds = 600)
    {
        for (var i = 0; i < limitSeconds * 10; i++)
        {
            if (done()) return;
            Time.Advance(TimeSpan.FromMilliseconds(100));
        }
        Assert.True(done(), $"not reached within {limitSeconds} s");
    }

    /// <summary>Everything the table sent, in order.</summary>
    public IReadOnlyList<SeatMessage> Received(HallTable table) => [.. _received.GetOrAdd(table.Id, _ => new())];

    /// <summary>What the seat at <paramref name="position"/> was sent.</summary>
    public IReadOnlyList<SeatMessage> ReceivedBy(HallTable table, int position) => Received(table).Where(m => m.Position == position).ToList();

    /// <summary>The receipts of the hands settled so far, one list per hand (as the first seat got them).</summary>
    public IReadOnlyList<PBReceiptList> Receipts(HallTable table)
    {
        var first = Received(table).Where(m => m.Command == S2C.M_COMMAND).Select(m => m.Position).DefaultIfEmpty(-1).First();
        return Received(table).Where(m => m.Command == S2C.M_COMMAND && m.Position == first).Select(m => m.Read<PBReceiptList>()).ToList();
    }

    /// <summary>Runs the clock until the table's next hand has sent its receipts; returns them.</summary>
    public PBReceiptList RunHand(HallTable table, double limitSeconds = 600)
    {
        var before = Received(table).Count(m => m.Command == S2C.M_COMMAND);
        AdvanceUntil(() => Received(table).Count(m => m.Command == S2C.M_COMMAND) > before, limitSeconds);
        return Received(table).Last(m => m.Command == S2C.M_COMMAND).Read<PBReceiptList>();
    }

    public Account Account(string userName) => Services.Accounts.FindByName(userName)!;

    public long Gold(string userName) => Account(userName).Gold;

    /// <summary>Every balance equals its ledger rows and the ledger (house included) sums to zero.</summary>
    public void AssertBooksBalance() => Assert.Empty(Services.Audit());

    public void Dispose()
    {
        Shell.Dispose();
        Database.Dispose();
    }
}

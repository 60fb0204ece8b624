/*
 * Runs a game hall in memory on a clock that moves only when the code advances it, so a round
 * costs computing time and no real waiting. Setup registers a person through login, credits the
 * wallet, opens a table and lets simulated time pass; Round then advances the clock until the hall
 * sends that person another M_COMMAND message. The counter in Quiet is the only signal of
 * progress, and it carries on from call to call, as does the table itself.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Time.Testing;
using Sarn.Hall;
using Sarn.Hall.Accounts;
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.XocDia;
using Sarn.Hall.Security;
using Sarn.Hall.Shell;
using Sarn.Hall.Storage;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Benchmarks.Hall;

/// <summary>Whole Xoc dia rounds on the fake clock at a table of one person and eight bots betting: shake,
/// betting, the cut, the result and the settlement in the in-memory ledger.</summary>
[MemoryDiagnoser]
public class XocDiaRoundBenchmarks
{
    private sealed class Quiet(long id) : IHallConnection
    {
        public long Id { get; } = id;
        public int Receipts;

        public void Send(string command, ParamObject parameters, int? roomId = null)
        {
            // Counts this one command and drops the rest, so Receipts rises only on the message
            // that Round waits for.
            if (command == Fields.ServerToClient.M_COMMAND) Receipts++;
        }

        public void Disconnect(string reason) { }
    }

    private FakeTimeProvider _time = null!;
    private HallShell _shell = null!;
    private HallDatabase _db = null!;
    private Quiet _person = null!;

    [GlobalSetup]
    public void Setup()
    {
        _time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
        var options = new HallOptions
        {
            InMemory = true, Time = _time, PasswordIterations = 1000, TestCardsPerValue = 1, ShuffleSeed = 7,
            RedemptionAutoApprove = null, LobbyTablesPerStake = 0, BotFillDelay = TimeSpan.FromSeconds(1), ZoneGames = [], LeaderboardRefresh = TimeSpan.FromDays(1),
            Dealers = new DealerRegistry().Register(GameKinds.XocDia.Code, t => new XocDiaDealer(t)),
        };
        _db = HallDatabase.OpenInMemory();
        var services = new HallServices(_db, options.Catalog, HallSigner.Random(), _time, options.PasswordIterations, options.TestCardsPerValue);
        _shell = new HallShell(services, options);
        _person = new Quiet(1);
        var register = new ParamObject().PutString("$", "3").PutString("1", "a").PutString("7", "secret1").PutString("8", "0901234567")
            .PutInt("3", 10702).PutString("2", "orza.works.kiro").PutString("4", "device").PutString("5", "model").PutString("9", "1");
        _shell.Login(_person, "bench_player", HallShell.Zone, register);
        // The database starts out fresh, so this lookup relies on the login above having
        // registered the account.
        var id = services.Accounts.FindByName("bench_player")!.Id;
        services.Wallet.Credit(id, 1_000_000_000, "bench", "").Require();
        _shell.Request(_person, Fields.ClientToServer.SELECT_GAME_COMMAND, new ParamObject().PutByte(Fields.Keys.GAME_NAME, (byte)GameKinds.XocDia.Code), null);
        _shell.Request(_person, Fields.ClientToServer.CREATE_TABLE, new ParamObject().PutByte("i", 1), null);
        // 600 steps of 100 ms pass one simulated minute, well beyond the one-second BotFillDelay,
        // before anything is measured.
        for (var i = 0; i < 600; i++) _time.Advance(TimeSpan.FromMilliseconds(100));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The shell goes first because its services are built on the database.
        _shell.Dispose();
        _db.Dispose();
    }

    [Benchmark]
    public int Round()
    {
        // Compares with the count at entry, not with zero, since receipts pile up across calls.
        // The loop has no other exit, so the person must still be at a running table.
        var before = _person.Receipts;
        while (_person.Receipts == before) _time.Advance(TimeSpan.FromMilliseconds(250));
        return _person.Receipts;
    }
}

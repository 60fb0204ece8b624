using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Time.Testing;
using Sarn.Hall;
using Sarn.Hall.Accounts;
using Sarn.Hall.Dealers;
using Sarn.Hall.Security;
using Sarn.Hall.Shell;
using Sarn.Hall.Storage;
using Sarn.Protocol;

namespace Sarn.Benchmarks.Hall;

/// <summary>
/// Whole hands of bots at one table of the three-card, arrangement and Phom games, on a fake clock moved in
/// 0.1 s steps: deal, every bot's play after its delay, scoring and the settlement's transaction.
/// One operation is one hand, restart delay included; a bot that runs out of gold is replaced.
/// </summary>
[MemoryDiagnoser]
public class CardDealerBenchmarks
{
    private FakeTimeProvider _time = null!;
    private HallDatabase _database = null!;
    private HallShell _shell = null!;
    private HallTable _table = null!;
    private int _receipts;

    [Params("mb", "lieng", "bacay", "phom")]
    public string Game { get; set; } = "mb";

    [GlobalSetup]
    public void Setup()
    {
        var kind = GameKinds.ByName(Game)!;
        _time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
        var options = new HallOptions { InMemory = true, Time = _time, PasswordIterations = 1000, ShuffleSeed = 7, LobbyTablesPerStake = 0, BotTablesPlay = true, ZoneGames = [], LeaderboardRefresh = TimeSpan.FromDays(1), RedemptionAutoApprove = null };
        _database = HallDatabase.OpenInMemory();
        var services = new HallServices(_database, options.Catalog, HallSigner.Random(), _time, options.PasswordIterations);
        _shell = new HallShell(services, options);
        var table = _table = _shell.OpenTable(kind, 100, kind.TableSize);
        table.Observer = (_, command, _) =>
        {
            if (command == Fields.ServerToClient.M_COMMAND) Interlocked.Increment(ref _receipts);
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _shell.Dispose();
        _database.Dispose();
    }

    [Benchmark]
    public int WholeBotHand()
    {
        // bots short of gold leave between hands and nobody refills a table of bots: seat fresh ones
        if (_table.Count < _table.Size) _table.Post(() => { while (_table.Count < _table.Size && _table.SeatBot() is not null) { } });
        var before = Volatile.Read(ref _receipts);
        var steps = 0;
        while (Volatile.Read(ref _receipts) == before && steps++ < 20_000) _time.Advance(TimeSpan.FromMilliseconds(100));
        return steps;
    }
}

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Sarn.App;
using Sarn.EndToEnd.Tests;
using Sarn.Hall;

namespace Sarn.Benchmarks.App;

/// <summary>A local in-memory hall on free ports, and headless clients sharing one data folder against it.</summary>
public abstract class LocalHallBenchmark
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sarn-bench-" + Guid.NewGuid().ToString("N"));
    protected HallHost Hall { get; private set; } = null!;

    protected void StartHall() =>
        Hall = HallHost.StartAsync(new HallOptions
        {
            SocketPort = 0,
            HttpPort = 0,
            InMemory = true,
            DataFolder = Path.Combine(_folder, "hall"),
        }).GetAwaiter().GetResult();

    private protected HeadlessClient StartClient() =>
        HeadlessClient.Start(Path.Combine(_folder, "client"), Hall.Options.Host, Hall.SocketPort, Hall.HttpPort);

    protected void StopHall()
    {
        Hall.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// Start of the headless client, from the application object's start to the logical game-selection scene,
/// against a local hall, with a saved session (automatic login): metadata request, cache file, session,
/// connection, zone login and the login answer. The first iteration runs cold (nothing jitted yet).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 15)]
[MemoryDiagnoser]
public class ColdStartBenchmarks : LocalHallBenchmark
{
    private HeadlessClient? _client;

    [GlobalSetup]
    public void Setup()
    {
        StartHall();
        using var first = StartClient();
        first.StepUntil(() => first.Progress.Count == 5, "start-up");
        APILogin.QuickRegister("bench_" + Guid.NewGuid().ToString("N")[..8], "bench-pw", "0901234567", null);
        first.StepUntil(() => first.Scene == EScene.WorldGameScene, "game selection");
        first.Quit();
    }

    [Benchmark]
    public EScene StartToGameSelection()
    {
        _client = StartClient();
        _client.Spin = true;
        _client.StepUntil(() => _client.Scene == EScene.WorldGameScene, "automatic login");
        return _client.Scene;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _client?.Quit();
        _client?.Dispose();
        _client = null;
    }

    [GlobalCleanup]
    public void TearDown()
    {
        StopHall();
    }
}

/// <summary>
/// The same start in a fresh process each time (nothing jitted, no saved session): start-up to the login
/// scene, then the password login of an account the hall already holds, to the game-selection scene.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class FreshProcessStartBenchmarks : LocalHallBenchmark
{
    private const string Password = "bench-pw";
    private readonly string _name = "bench_" + Guid.NewGuid().ToString("N")[..8];
    private HeadlessClient? _client;

    [GlobalSetup]
    public void Setup()
    {
        StartHall();
        Hall.Services.Accounts.Register(_name, Password, "0901234567");
    }

    [Benchmark]
    public EScene StartAndLogIn()
    {
        _client = StartClient();
        _client.Spin = true;
        _client.StepUntil(() => _client.Progress.Count == 5, "login scene");
        APILogin.Login(_name, Password, null);
        _client.StepUntil(() => _client.Scene == EScene.WorldGameScene, "game selection");
        return _client.Scene;
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _client?.Dispose();
        StopHall();
    }
}

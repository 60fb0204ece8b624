using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Sarn.Hall;
using Sarn.Hall.Accounts;
using Sarn.Hall.Dealers;
using Sarn.Hall.Security;
using Sarn.Hall.Shell;
using Sarn.Hall.Storage;
using Sarn.Protocol;
using Sarn.Realtime;

namespace Sarn.Benchmarks.Hall;

/// <summary>
/// One hall process with 1,000 Tien len tables of four bots (stake 1, so no bot runs out of gold and leaves) playing
/// their dealers' hands back to back: every timer of the hall fires at once on the thread pool (a clock where waiting
/// takes no time), and the whole process is held to the first cores of the job (every thread bound; the runtime told
/// the count). <see cref="SettleHands"/> measures a hand from countdown to receipts (OperationsPerInvoke hands,
/// across the tables), with the processor time a hand took printed at the end; <see cref="ChatAnswer"/> the time
/// from a player's request reaching the shell to its answer leaving, while the tables run, with its median and
/// 99th percentile printed at the end. The baseline, <see cref="RulesAloneHand"/>, plays the same kind of hand
/// with the rules alone on one thread.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CoreCounts))]
public class TableThroughputBenchmarks
{
    private const int Tables = 1_000;
    private const int HandsPerInvoke = 5_000;

    private sealed class CoreCounts : ManualConfig
    {
        public CoreCounts()
        {
            // SARN_BENCH_CORE_LIST ("1,4,0" by default) and SARN_BENCH_GC ("workstation" or "server") choose the runs
            var list = Environment.GetEnvironmentVariable("SARN_BENCH_CORE_LIST") ?? "1,4,0";
            var server = Environment.GetEnvironmentVariable("SARN_BENCH_GC") is { } gc ? gc == "server" : GcServer;
            foreach (var cores in list.Split(',').Select(int.Parse))
            {
                EnvironmentVariable[] env = cores == 0
                    ? [new("SARN_BENCH_CORES", "0")]
                    : [new("SARN_BENCH_CORES", $"{cores}"), new("DOTNET_PROCESSOR_COUNT", $"{cores}"), new("DOTNET_GCHeapAffinitizeMask", $"{(1 << cores) - 1:x}")];
                AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10).WithGcForce(false).WithGcServer(server)
                    .WithEnvironmentVariables(env).WithId(cores == 0 ? "AllCores" : $"Cores{cores}"));
            }
        }
    }

    /// <summary>The collector the hall runs with (its project's setting).</summary>
    private const bool GcServer = false;

    private static int Cores => int.TryParse(Environment.GetEnvironmentVariable("SARN_BENCH_CORES"), out var n) ? n : 0;

    private InstantTime _time = null!;
    private HallDatabase _database = null!;
    private HallShell _shell = null!;
    private List<HallTable> _tables = null!;
    private Probe _probe = null!;
    private int _probeRoom;
    private readonly List<double> _latencies = [];
    private TimeSpan _handCpu;
    private long _handsTimed;
    private int _seed;

    [GlobalSetup(Targets = [nameof(SettleHands), nameof(ChatAnswer)])]
    public void Setup()
    {
        var bound = ProcessCores.Pin(Cores);
        Console.WriteLine($"// {bound} threads bound to {Cores} cores (0: all); the runtime sees {Environment.ProcessorCount}, the narrowest thread may use {ProcessCores.Narrowest()}");
        _time = new InstantTime();
        var options = new HallOptions
        {
            InMemory = true, Time = _time, PasswordIterations = 1000, RedemptionAutoApprove = null, LobbyTablesPerStake = 0, BotTablesPlay = true,
        };
        _database = HallDatabase.OpenInMemory();
        var services = new HallServices(_database, options.Catalog, HallSigner.Random(), _time, options.PasswordIterations);
        _shell = new HallShell(services, options);
        _tables = [.. Enumerable.Range(0, Tables).Select(_ => _shell.OpenTable(GameKinds.Tlmn, 1, bots: 4))];
        _settled = new long[Tables];
        for (var i = 0; i < Tables; i++)
        {
            var index = i;
            // the receipts reach every seat of a hand: count them at one, on the table's executor
            _tables[i].Observer = (seat, command, _) =>
            {
                if (command == Fields.ServerToClient.M_COMMAND && seat.Position == 0) Volatile.Write(ref _settled[index], _settled[index] + 1);
            };
        }

        _probe = new Probe();
        Assert(_shell.Login(_probe, "prober", HallShell.Zone, new ParamObject()
            .PutString("$", "3").PutString("1", "a").PutString("7", "secret1").PutString("8", "0901234567")));
        _shell.Request(_probe, Fields.ClientToServer.SELECT_GAME_COMMAND, new ParamObject().PutByte(Fields.Keys.GAME_NAME, (byte)GameKinds.Tlmn.Code), null);
        _shell.Request(_probe, Fields.ClientToServer.CREATE_TABLE, new ParamObject().PutByte("i", 0), null);
        _probeRoom = _shell.SessionOf(_probe.Id)!.Table!.Id;
        _time.Running = true;
    }

    [GlobalCleanup(Targets = [nameof(SettleHands), nameof(ChatAnswer)])]
    public void Cleanup()
    {
        _time.Running = false;
        if (_latencies.Count > 0)
        {
            _latencies.Sort();
            Console.WriteLine($"// chat answer with {Tables} tables busy, {Cores} cores (0: all): median {Percentile(0.5):F3} ms, p99 {Percentile(0.99):F3} ms ({_latencies.Count} samples)");
        }
        if (_handsTimed > 0)
            Console.WriteLine($"// processor time a hand, {Cores} cores (0: all): {_handCpu.TotalMilliseconds * 1000 / _handsTimed:F1} us over {_handsTimed} hands");
        _shell.Dispose();
        _database.Dispose();
    }

    private double Percentile(double p) => _latencies[Math.Min(_latencies.Count - 1, (int)(p * _latencies.Count))];

    private long[] _settled = [];

    private long HandsSettled()
    {
        long sum = 0;
        for (var i = 0; i < _settled.Length; i++) sum += Volatile.Read(ref _settled[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = HandsPerInvoke)]
    public long SettleHands()
    {
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var start = HandsSettled();
        var target = start + HandsPerInvoke;
        long now;
        while ((now = HandsSettled()) < target) Thread.Sleep(1);
        process.Refresh();
        _handCpu += process.TotalProcessorTime - cpu;
        _handsTimed += now - start;
        return now;
    }

    [Benchmark]
    public double ChatAnswer()
    {
        _probe.Answered.Reset();
        var started = Stopwatch.GetTimestamp();
        _shell.Request(_probe, Fields.ClientToServer.CHAT_MESSAGE_COMMAND, new ParamObject().PutString("m", "hi"), _probeRoom);
        _probe.Answered.Wait();
        var ms = Stopwatch.GetElapsedTime(started, _probe.AnsweredAt).TotalMilliseconds;
        lock (_latencies) _latencies.Add(ms);
        return ms;
    }

    /// <summary>A four-seat Tien len hand of the bots' choices, each play checked as the dealer checks it, with the rules alone.</summary>
    [Benchmark(Baseline = true)]
    public int RulesAloneHand() => SheddingBotHandBenchmarks.PlayTienLen(_seed++);

    private static void Assert(bool ok)
    {
        if (!ok) throw new InvalidOperationException("set-up failed");
    }

    /// <summary>A connection that notes when the chat echo leaves the hall.</summary>
    private sealed class Probe : IHallConnection
    {
        public long Id => 1;
        public ManualResetEventSlim Answered { get; } = new();
        public long AnsweredAt { get; private set; }

        public void Send(string command, ParamObject parameters, int? roomId = null)
        {
            if (command != Fields.ServerToClient.PUBLIC_MESSAGE_COMMAND) return;
            AnsweredAt = Stopwatch.GetTimestamp();
            Answered.Set();
        }

        public void Disconnect(string reason) { }
    }

    /// <summary>A clock on which every wait is over at once: timers fire on the thread pool as soon as
    /// they are set (while <see cref="Running"/>; until then they wait for it), and the clock jumps to
    /// the due time of each one that fires, so that what waited on it finds its moment come.</summary>
    private sealed class InstantTime : TimeProvider
    {
        private readonly List<InstantTimer> _held = [];
        private readonly long _start = DateTimeOffset.UtcNow.UtcTicks;
        private long _elapsed;
        private volatile bool _running;

        public override DateTimeOffset GetUtcNow() => new(_start + Volatile.Read(ref _elapsed), TimeSpan.Zero);

        /// <summary>Moves the clock on to <paramref name="ticks"/> after its start, unless it is past that already.</summary>
        internal void ReachAt(long ticks)
        {
            var seen = Volatile.Read(ref _elapsed);
            while (seen < ticks)
            {
                var was = Interlocked.CompareExchange(ref _elapsed, ticks, seen);
                if (was == seen) return;
                seen = was;
            }
        }

        internal long Elapsed => Volatile.Read(ref _elapsed);

        public bool Running
        {
            get => _running;
            set
            {
                List<InstantTimer> release;
                lock (_held)
                {
                    _running = value;
                    if (!value) return;
                    release = [.. _held];
                    _held.Clear();
                }
                foreach (var timer in release) timer.Fire();
            }
        }

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new InstantTimer(this, callback, state);
            if (dueTime != Timeout.InfiniteTimeSpan) timer.Change(dueTime, period);
            return timer;
        }

        internal void Schedule(InstantTimer timer)
        {
            // once running, no lock: the tables' timers do not queue behind one another here
            if (!_running)
            {
                lock (_held)
                {
                    if (!_running)
                    {
                        _held.Add(timer);
                        return;
                    }
                }
            }
            timer.Fire();
        }
    }

    /// <summary>Queues itself on the pool when it fires (a real timer's firing allocates nothing either).</summary>
    private sealed class InstantTimer(InstantTime time, TimerCallback callback, object? state) : ITimer, IThreadPoolWorkItem
    {
        private readonly TimerCallback _callback = callback;
        private readonly object? _state = state;
        private long _due;
        private int _armed;
        private volatile bool _disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed || dueTime == Timeout.InfiniteTimeSpan) return !_disposed;
            // the latest due time asked for wins; one firing serves the changes made before it
            Volatile.Write(ref _due, time.Elapsed + Math.Max(0, dueTime.Ticks));
            if (Interlocked.Exchange(ref _armed, 1) == 0) time.Schedule(this);
            return true;
        }

        internal void Fire() => ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);

        public void Execute()
        {
            Interlocked.Exchange(ref _armed, 0);
            time.ReachAt(Volatile.Read(ref _due));
            if (!_disposed) _callback(_state);
        }

        public void Dispose() => _disposed = true;

        public ValueTask DisposeAsync()
        {
            _disposed = true;
            return ValueTask.CompletedTask;
        }
    }
}

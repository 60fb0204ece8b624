using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Sarn.Hall;
using Sarn.Hall.Accounts;
using Sarn.Hall.Dealers;
using Sarn.Hall.Security;
using Sarn.Hall.Shell;
using Sarn.Hall.Storage;
using Sarn.Hall.Tests.Dealers;
using Sarn.Protocol;
using Sarn.Realtime;

namespace Sarn.Benchmarks.Hall;

/// <summary>
/// One hall process with 1,000 tables of bots (stake 1, so no bot runs out of gold and leaves) playing the test dealer's hands back to back: every
/// timer of the hall fires at once on the thread pool (a clock where waiting takes no time), and the
/// process is held to <see cref="Cores"/> cores (0: every core). <see cref="SettleHands"/> measures a hand
/// from countdown to receipts (OperationsPerInvoke hands, across the tables); <see cref="ChatAnswer"/>
/// the time from a player's request reaching the shell to its answer leaving, while the tables run,
/// with its median and 99th percentile printed at the end.
/// </summary>
[MemoryDiagnoser]
[GcServer(true)]
public class TableThroughputBenchmarks
{
    private const int Tables = 1_000;
    private const int HandsPerInvoke = 5_000;

    private InstantTime _time = null!;
    private HallDatabase _database = null!;
    private HallShell _shell = null!;
    private List<HallTable> _tables = null!;
    private Probe _probe = null!;
    private int _probeRoom;
    private readonly List<double> _latencies = [];

    [Params(1, 4, 0)]
    public int Cores { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Cores > 0 && Cores < Environment.ProcessorCount && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            Process.GetCurrentProcess().ProcessorAffinity = (nint)((1L << Cores) - 1);
        _time = new InstantTime();
        var options = new HallOptions
        {
            InMemory = true, Time = _time, PasswordIterations = 1000, RedemptionAutoApprove = null, LobbyTablesPerStake = 0, BotTablesPlay = true,
            Dealers = new DealerRegistry().Register(GameKinds.Tlmn.Code, t => new TestDealer(t) { TurnSeconds = 0 }),
        };
        _database = HallDatabase.OpenInMemory();
        var services = new HallServices(_database, options.Catalog, HallSigner.Random(), _time, options.PasswordIterations);
        _shell = new HallShell(services, options);
        _tables = [.. Enumerable.Range(0, Tables).Select(_ => _shell.OpenTable(GameKinds.Tlmn, 1, bots: 3))];

        _probe = new Probe();
        Assert(_shell.Login(_probe, "prober", HallShell.Zone, new ParamObject()
            .PutString("$", "3").PutString("1", "a").PutString("7", "secret1").PutString("8", "0901234567")));
        _shell.Request(_probe, Fields.ClientToServer.SELECT_GAME_COMMAND, new ParamObject().PutByte(Fields.Keys.GAME_NAME, (byte)GameKinds.Tlmn.Code), null);
        _shell.Request(_probe, Fields.ClientToServer.CREATE_TABLE, new ParamObject().PutByte("i", 0), null);
        _probeRoom = _shell.SessionOf(_probe.Id)!.Table!.Id;
        _time.Running = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _time.Running = false;
        if (_latencies.Count > 0)
        {
            _latencies.Sort();
            Console.WriteLine($"// chat answer with {Tables} tables busy, {Cores} cores: median {Percentile(0.5):F3} ms, p99 {Percentile(0.99):F3} ms ({_latencies.Count} samples)");
        }
        _shell.Dispose();
        _database.Dispose();
    }

    private double Percentile(double p) => _latencies[Math.Min(_latencies.Count - 1, (int)(p * _latencies.Count))];

    private long HandsStarted() => _tables.Sum(t => (long)((TestDealer)t.Dealer!).HandsStarted);

    [Benchmark(OperationsPerInvoke = HandsPerInvoke)]
    public long SettleHands()
    {
        var target = HandsStarted() + HandsPerInvoke;
        long now;
        while ((now = HandsStarted()) < target) Thread.Sleep(1);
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
    /// they are set (while <see cref="Running"/>; until then they wait for it).</summary>
    private sealed class InstantTime : TimeProvider
    {
        private readonly List<InstantTimer> _held = [];
        private volatile bool _running;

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
            lock (_held)
            {
                if (!_running)
                {
                    _held.Add(timer);
                    return;
                }
            }
            timer.Fire();
        }
    }

    private sealed class InstantTimer(InstantTime time, TimerCallback callback, object? state) : ITimer
    {
        private readonly TimerCallback _callback = callback;
        private readonly object? _state = state;
        private int _armed;
        private volatile bool _disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed || dueTime == Timeout.InfiniteTimeSpan) return !_disposed;
            if (Interlocked.Exchange(ref _armed, 1) == 0) time.Schedule(this);
            return true;
        }

        internal void Fire() => ThreadPool.UnsafeQueueUserWorkItem(static t =>
        {
            Interlocked.Exchange(ref t._armed, 0);
            if (!t._disposed) t._callback(t._state);
        }, this, preferLocal: false);

        public void Dispose() => _disposed = true;

        public ValueTask DisposeAsync()
        {
            _disposed = true;
            return ValueTask.CompletedTask;
        }
    }
}

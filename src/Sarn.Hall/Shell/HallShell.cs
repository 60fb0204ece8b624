using System.Collections.Concurrent;
using Sarn.Hall.Accounts;
using Sarn.Hall.Dealers;
using Sarn.Protocol;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

/// <summary>The hall's realtime shell: zone login, the pushes after it, game selection, lobby and
/// tables, and the account requests. Transport-neutral: the realtime server (or a test) calls
/// <see cref="Login"/>, <see cref="Request"/>, <see cref="Logout"/> and <see cref="Disconnected"/>.
/// The shell's lock guards only its own maps: a table's work is posted to the table's executor after
/// the lock is released, and tables call back (<see cref="ITableHost"/>) without waiting on anything.
/// The concerns live beside this file: login, login pushes, requests, lobby, tables, account
/// requests, admin triggers, bots and timers.</summary>
public sealed partial class HallShell : IDisposable, ITableHost
{
    public const string Zone = "1w";
    public const string KickReason = "kick";

    private static readonly int[] LobbyStakes = [100, 500, 1000, 2000, 5000, 10000, 20000, 50000];

    private readonly Lock _gate = new();
    private readonly HallOptions _options;
    // written under the lock; read without it only by the room list's fast path
    private readonly ConcurrentDictionary<long, PlayerSession> _byConnection = new();
    private readonly Dictionary<int, PlayerSession> _byAccount = [];
    private readonly Dictionary<string, int> _webSessions = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, HallTable> _tables = [];
    private readonly Dictionary<int, HallTable> _away = [];
    private readonly List<ITimer> _timers = [];
    private readonly List<(IZoneGame Game, ZoneContext Context)> _zoneGames = [];
    private readonly Random _random;
    private int _nextTableId = 1;
    private bool _disposed;

    public HallShell(HallServices services, HallOptions options) : this(services, options, open: true)
    {
    }

    /// <summary>A shell whose lobby is opened now, or later by <see cref="Open"/>.</summary>
    internal HallShell(HallServices services, HallOptions options, bool open)
    {
        Services = services;
        _options = options;
        Time = options.Time;
        _random = options.ShuffleSeed is { } seed ? new Random(seed) : new Random();
        Bots = new BotPool(services, options.ShuffleSeed is { } b ? new Random(b) : new Random());
        Settlements = new SettlementWriter(services) { Fault = e => Log($"settlement completion failed: {e}") };
        ReleaseHeldGold();
        if (open) Open(null);
        var board = options.LeaderboardRefresh;
        _timers.Add(Time.CreateTimer(_ => RefreshLeaderboard(), null, board, board));
        if (options.RedemptionAutoApprove is { } delay)
        {
            var period = TimeSpan.FromSeconds(Math.Clamp(delay.TotalSeconds / 4, 1, 10));
            _timers.Add(Time.CreateTimer(_ => RunLocked(() => AutoApprove(delay)), null, period, period));
        }
    }

    /// <summary>
    /// Opens the lobby's tables and the zone games under the shell's lock. <paramref name="whileLocked"/> runs first
    /// under that lock: what it starts (the listeners, say) reaches the shell only once the lobby is open.
    /// </summary>
    internal void Open(Action? whileLocked)
    {
        lock (_gate)
        {
            whileLocked?.Invoke();
            SeedTables();
            foreach (var factory in _options.ZoneGames)
            {
                var context = new ZoneContext(this, _options.ShuffleSeed is { } z ? new Random(z) : new Random());
                _zoneGames.Add((factory(context), context));
            }
        }
        RunDeferred();
    }

    /// <summary>Gold still held when the hall starts belongs to hands that never settled (the hall stopped
    /// mid-hand): it goes back to its owners, and the log says what was released.</summary>
    private void ReleaseHeldGold()
    {
        var released = Services.Wallet.ReleaseAll();
        if (released.Count == 0) return;
        var line = $"released gold held by {released.Select(h => h.Hand).Distinct().Count()} unfinished hands: "
                   + string.Join("; ", released.Select(h => $"account {h.AccountId} {h.Amount} ({h.Hand})"));
        Log(line);
    }

    public HallServices Services { get; }
    public HallOptions Options => _options;
    public BotPool Bots { get; }
    public SettlementWriter Settlements { get; }
    public TimeProvider Time { get; }
    public HallCatalog Catalog => Services.Catalog;

    internal bool IsDisposed => Volatile.Read(ref _disposed);

    public void RunLocked(Action work)
    {
        lock (_gate)
        {
            if (_disposed) return;
            work();
        }
    }

    /// <summary>The account behind a web session id, while its session lives.</summary>
    public int? AccountForWebSession(string? sessionId)
    {
        if (string.IsNullOrEmpty(sessionId)) return null;
        lock (_gate) return _webSessions.TryGetValue(sessionId, out var id) ? id : null;
    }

    public int OnlineCount { get { lock (_gate) return _byAccount.Count; } }

    internal IReadOnlyList<PlayerSession> OnlineSessions()
    {
        lock (_gate) return [.. _byAccount.Values];
    }

    public IReadOnlyList<HallTable> TablesOf(GameKind game)
    {
        lock (_gate) return _tables.Values.Where(t => t.Game == game).ToList();
    }

    public HallTable? Table(int id)
    {
        lock (_gate) return _tables.GetValueOrDefault(id);
    }

    public PlayerSession? SessionOf(long connectionId)
    {
        lock (_gate) return _byConnection.GetValueOrDefault(connectionId);
    }

    // ---- helpers ----

    private static void Refuse(IHallConnection connection, int code, string text)
        => connection.Send(S2C.ERROR_COMMAND, Pushes.Error(code, text));

    private static string? RefuseLogin(IHallConnection connection, int code, string text)
    {
        Refuse(connection, code, text);
        return null;
    }

    [ThreadStatic] private static List<Action>? _deferred;

    /// <summary>Keeps table work (a post to a table's executor) until this thread has released the
    /// shell's lock: a table never runs under it.</summary>
    private static void Defer(Action work) => (_deferred ??= []).Add(work);

    private static void Post(HallTable table, Action work) => Defer(() => table.Post(work));

    /// <summary>Runs what this thread deferred; called by every entry point after its lock.</summary>
    private void RunDeferred()
    {
        if (_gate.IsHeldByCurrentThread) return;
        while (_deferred is { Count: > 0 } work)
        {
            _deferred = null;
            foreach (var action in work) action();
        }
    }

    private void Log(string line) => _options.Log?.WriteLine($"[hall] {line}");

    public void Dispose()
    {
        List<HallTable> tables;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var t in _timers) t.Dispose();
            _timers.Clear();
            tables = [.. _tables.Values];
        }
        foreach (var (game, context) in _zoneGames) context.Locked(() => { game.Dispose(); return 0; });
        foreach (var table in tables) table.Post(table.Close);
    }
}

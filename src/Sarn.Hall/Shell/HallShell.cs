using Sarn.Hall.Accounts;
using Sarn.Protocol;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

/// <summary>The hall's realtime shell: zone login, the pushes after it, game selection, lobby and
/// tables, and the account requests. Transport-neutral: the realtime server (or a test) calls
/// <see cref="Login"/>, <see cref="Request"/>, <see cref="Logout"/> and <see cref="Disconnected"/>.
/// All state is guarded by one lock. The concerns live beside this file: login, login pushes,
/// requests, lobby, tables, account requests, admin triggers, bots and timers.</summary>
public sealed partial class HallShell : IDisposable
{
    public const string Zone = "1w";
    public const string KickReason = "kick";

    private static readonly int[] LobbyStakes = [100, 500, 1000, 2000, 5000, 10000, 20000, 50000];

    private readonly Lock _gate = new();
    private readonly HallOptions _options;
    private readonly Dictionary<long, PlayerSession> _byConnection = [];
    private readonly Dictionary<int, PlayerSession> _byAccount = [];
    private readonly Dictionary<string, int> _webSessions = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, HallTable> _tables = [];
    private readonly List<ITimer> _timers = [];
    private readonly List<IZoneGame> _zoneGames = [];
    private readonly Random _random;
    private int _nextTableId = 1;
    private int _nextBotId = 1;
    private bool _disposed;

    public HallShell(HallServices services, HallOptions options)
    {
        Services = services;
        _options = options;
        Time = options.Time;
        _random = options.ShuffleSeed is { } seed ? new Random(seed) : new Random();
        lock (_gate)
        {
            SeedTables();
            foreach (var factory in options.ZoneGames)
                _zoneGames.Add(factory(new ZoneContext(this, options.ShuffleSeed is { } z ? new Random(z) : new Random())));
        }
        if (options.RedemptionAutoApprove is { } delay)
        {
            var period = TimeSpan.FromSeconds(Math.Clamp(delay.TotalSeconds / 4, 1, 10));
            _timers.Add(Time.CreateTimer(_ => RunLocked(() => AutoApprove(delay)), null, period, period));
        }
    }

    public HallServices Services { get; }
    public TimeProvider Time { get; }
    public HallCatalog Catalog => Services.Catalog;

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

    private void Log(string line) => _options.Log?.WriteLine($"[hall] {line}");

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var t in _timers) t.Dispose();
            _timers.Clear();
            foreach (var table in _tables.Values) table.Dealer?.Dispose();
            foreach (var game in _zoneGames) game.Dispose();
        }
    }
}

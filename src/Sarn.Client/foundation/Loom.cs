using Sarn.Engine;

namespace Sarn.Foundation;

/// <summary>
/// Main-thread dispatcher: an immediate and a delayed list, each under its own lock, copied and run once per frame
/// in the engine's dispatch phase; and at most 8 background jobs at once on the thread pool.
/// </summary>
public sealed class Loom : Component
{
    public const int maxThreads = 8;
    private static int numThreads;

    private static readonly object _initLock = new();
    private static Loom? _current;
    private static EngineHost? _currentHost;
    private static double _clockSnapshot;

    public readonly struct DelayedQueueItem
    {
        public DelayedQueueItem(float time, Action action)
        {
            this.time = time;
            this.action = action;
        }

        public readonly float time;
        public readonly Action action;
    }

    private readonly List<Action> _actions = new();
    private readonly List<DelayedQueueItem> _delayed = new();
    private readonly List<Action> _currentActions = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();
    private EngineHost? _host;

    public static bool initialized => Live() != null;

    /// <summary>Workers running now.</summary>
    public static int RunningJobs => Volatile.Read(ref numThreads);

    private static Loom? Live()
    {
        var c = Volatile.Read(ref _current);
        return c != null && IsAlive(c) && ReferenceEquals(_currentHost, EngineHost.Current) ? c : null;
    }

    public static Loom Current
    {
        get
        {
            Initialize();
            return Live() ?? throw new InvalidOperationException("The dispatcher can only be created on the main thread of a running engine.");
        }
    }

    /// <summary>Creates the dispatcher object once, on the main thread of a running engine.</summary>
    public static void Initialize()
    {
        if (Live() != null || !Application.IsPlaying || !Application.IsMainThread) return;
        lock (_initLock)
        {
            if (Live() != null) return;
            var go = new GameObject("Loom");
            go.AddComponent<Loom>();
        }
    }

    protected override void Awake()
    {
        if (Live() != null && !ReferenceEquals(Live(), this)) return;
        _host = EngineHost.Require;
        _currentHost = _host;
        Volatile.Write(ref _current, this);
        _clockSnapshot = Time.TimeSinceStart;
        DontDestroyOnLoad(GameObject);
        _host.AddFrameHook(FramePhase.MainThreadDispatch, Drain);
    }

    protected override void OnDestroy()
    {
        _host?.RemoveFrameHook(FramePhase.MainThreadDispatch, Drain);
        if (ReferenceEquals(_current, this))
        {
            Volatile.Write(ref _current, null);
            _currentHost = null;
        }
    }

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// Runs the action on the main thread: in the next drain when time is 0, else in the first frame whose game
    /// clock is at least time seconds past now. Any thread may call it; off the main thread "now" is the game clock
    /// as of the last frame.
    /// </summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        var loom = Live();
        if (loom == null)
        {
            if (Application.IsMainThread)
            {
                loom = Current;
            }
            else
            {
                // the dispatcher does not exist yet: create it on the main thread, then queue there
                var host = EngineHost.Current ?? throw new InvalidOperationException("No engine is running.");
                host.Post(() => QueueOnMainThread(action, time));
                return;
            }
        }
        if (time == 0f)
        {
            lock (loom._actions) loom._actions.Add(action);
            return;
        }
        double now = Application.IsMainThread ? Time.TimeSinceStart : Volatile.Read(ref _clockSnapshot);
        lock (loom._delayed) loom._delayed.Add(new DelayedQueueItem((float)(now + time), action));
    }

    /// <summary>Runs the action on a pool thread once one of the 8 worker slots is free (waiting in 1 ms steps).</summary>
    public static Thread? RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Initialize();
        while (true)
        {
            int n = Volatile.Read(ref numThreads);
            if (n < maxThreads && Interlocked.CompareExchange(ref numThreads, n + 1, n) == n) break;
            Thread.Sleep(1);
        }
        ThreadPool.UnsafeQueueUserWorkItem(RunAction, action);
        return null;
    }

    private static void RunAction(object? state)
    {
        try
        {
            ((Action)state!)();
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
        finally
        {
            Interlocked.Decrement(ref numThreads);
        }
    }

    private void Drain()
    {
        float now = Time.TimeSinceStart;
        Volatile.Write(ref _clockSnapshot, now);

        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        foreach (var a in _currentActions) Run(a);
        _currentActions.Clear();

        lock (_delayed)
        {
            _currentDelayed.Clear();
            for (int i = 0; i < _delayed.Count; i++)
                if (_delayed[i].time <= now) _currentDelayed.Add(_delayed[i]);
            if (_currentDelayed.Count > 0) _delayed.RemoveAll(d => d.time <= now);
        }
        foreach (var d in _currentDelayed) Run(d.action);
        _currentDelayed.Clear();
    }

    private static void Run(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }
}

/// <summary>The live thread service over <see cref="Loom"/>.</summary>
public sealed class EngineThread : BaseSingleton<EngineThread>, IThread
{
    public override void Init() { }

    public void QueueOnMainThread(Action action) => Loom.QueueOnMainThread(action);

    public void QueueOnMainThread(Action action, float time) => Loom.QueueOnMainThread(action, time);

    public Thread? RunAsync(Action action)
    {
        Loom.RunAsync(action);
        return null;
    }
}

/// <summary>Steps routines with the engine once per frame on its own persistent object.</summary>
public sealed class FrameRoutineHost : Singleton<FrameRoutineHost>, IRoutineHost
{
    private readonly Dictionary<System.Collections.IEnumerator, Routine> _running = new(ReferenceEqualityComparer.Instance);

    public override void Init() { }

    public void BeginRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _running[routine] = StartRoutine(routine);
        foreach (var done in _running.Where(p => p.Value.IsDone).Select(p => p.Key).ToList()) _running.Remove(done);
    }

    public void EndRoutine(System.Collections.IEnumerator routine)
    {
        if (routine != null && _running.Remove(routine, out var r)) StopRoutine(r);
    }
}

/// <summary>The engine's key-value preferences under the caller's keys.</summary>
public sealed class EnginePrefsStorage : BaseSingleton<EnginePrefsStorage>, IStorage
{
    public override void Init() { }

    public void SetInt(string key, int value) => Preferences.SetInt(key, value);
    public void SetFloat(string key, float value) => Preferences.SetFloat(key, value);
    public void SetString(string key, string value) => Preferences.SetString(key, value);
    public void SetObject(string key, object? value) { }
    public int GetInt(string key) => Preferences.GetInt(key);
    public float GetFloat(string key) => Preferences.GetFloat(key);
    public string GetString(string key) => Preferences.GetString(key);
    public object? GetObject(string key) => null;
    public void DeleteAll() => Preferences.DeleteAll();
    public void DeleteKey(string key) => Preferences.DeleteKey(key);
    public bool HasKey(string key) => Preferences.HasKey(key);
    public string? GetFullKey(string key) => null;
}

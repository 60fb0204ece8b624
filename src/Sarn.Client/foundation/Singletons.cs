namespace Sarn.Foundation;

/// <summary>
/// Plain lazily created singleton. The instance is stored before <see cref="Init"/> runs, so Init may read
/// <see cref="Instance"/> without building a second one. Creation is locked; other threads wait for Init.
/// </summary>
public abstract class BaseSingleton<T> where T : BaseSingleton<T>, new()
{
    private static readonly object _lock = new();
    private static T? _instance;
    private static volatile bool _ready;

    public static T Instance
    {
        get
        {
            if (_ready)
            {
                var ready = _instance;
                if (ready != null) return ready;
            }
            lock (_lock)
            {
                if (_instance != null) return _instance; // also the re-entrant read from inside Init
                var created = new T();
                _instance = created;
                _ready = false;
                created.Init();
                // a reset during Init leaves nothing stored
                if (ReferenceEquals(_instance, created)) _ready = true;
                return created;
            }
        }
    }

    /// <summary>Whether an instance is stored now (does not create one).</summary>
    public static bool HasInstance => Volatile.Read(ref _instance) != null;

    /// <summary>Drops the stored instance, if any, without creating one.</summary>
    public static void ResetInstance()
    {
        lock (_lock)
        {
            _instance = null;
            _ready = false;
        }
    }

    public abstract void Init();

    /// <summary>Forgets this instance; the next read of Instance creates and initialises a fresh one.</summary>
    public virtual void ResetSingleton()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
                _ready = false;
            }
        }
    }
}

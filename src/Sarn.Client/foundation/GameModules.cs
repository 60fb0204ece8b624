namespace Sarn.Foundation;

/// <summary>A game module entry: a plain singleton whose initialisation hooks the next change to the table scene.</summary>
public interface IGameModuleEntry
{
    void StartListen();
}

/// <summary>
/// The game modules <see cref="Util.StartListen(string?)"/> chooses from, registered by the game subsystems at
/// start-up: each for the game kinds it serves (by the kind's name, such as "sam"), and one default module for
/// every other kind.
/// </summary>
public static class GameModules
{
    private sealed record Entry(Type Module, Func<IGameModuleEntry> Obtain, Action Reset);

    private static readonly object _lock = new();
    private static readonly List<Entry> _modules = new();
    private static readonly Dictionary<string, Entry> _byKind = new(StringComparer.Ordinal);
    private static Entry? _default;

    /// <summary>Registers a module for the given kind names.</summary>
    public static void Register<T>(params string[] kindNames) where T : BaseSingleton<T>, IGameModuleEntry, new()
    {
        var entry = Add<T>();
        lock (_lock)
            foreach (var kind in kindNames) _byKind[kind] = entry;
    }

    /// <summary>Registers the module taken for every kind without a module of its own.</summary>
    public static void RegisterDefault<T>(params string[] kindNames) where T : BaseSingleton<T>, IGameModuleEntry, new()
    {
        Register<T>(kindNames);
        lock (_lock) _default = _modules.First(e => e.Module == typeof(T));
    }

    private static Entry Add<T>() where T : BaseSingleton<T>, IGameModuleEntry, new()
    {
        lock (_lock)
        {
            var existing = _modules.FirstOrDefault(e => e.Module == typeof(T));
            if (existing != null) return existing;
            var entry = new Entry(typeof(T), () => BaseSingleton<T>.Instance, BaseSingleton<T>.ResetInstance);
            _modules.Add(entry);
            return entry;
        }
    }

    /// <summary>Resets every registered module entry (in registration order), then starts the one for the kind.</summary>
    internal static void StartListen(string? kindName)
    {
        Entry[] all;
        Entry? picked;
        lock (_lock)
        {
            all = _modules.ToArray();
            picked = kindName != null && _byKind.TryGetValue(kindName, out var e) ? e : _default;
        }
        foreach (var m in all) m.Reset();
        if (picked == null)
        {
            Logger.LogError("No game module is registered for the game kind {0}", kindName ?? "(none)");
            return;
        }
        picked.Obtain().StartListen();
    }

    internal static void Clear()
    {
        lock (_lock)
        {
            _modules.Clear();
            _byKind.Clear();
            _default = null;
        }
    }
}

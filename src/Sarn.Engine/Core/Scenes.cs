namespace Sarn.Engine;

/// <summary>A set of root objects. The active scene receives new objects; the persistent scene holds objects
/// kept across loads; the template scene holds inactive resource templates.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, bool activates, bool isUser)
    {
        Name = name;
        ActivatesObjects = activates;
        IsUserScene = isUser;
    }

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    internal bool ActivatesObjects { get; }
    internal bool IsUserScene { get; }

    public int RootCount => Roots.Count;
    public GameObject[] GetRootGameObjects() => Roots.ToArray();

    internal void AddRoot(GameObject go) => Roots.Add(go);
    internal void RemoveRoot(GameObject go) => Roots.Remove(go);
    internal int RootIndex(GameObject go) => Roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!Roots.Remove(go)) return;
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
    }

    public override string ToString() => Name;
}

/// <summary>An operation that finishes over frames; yield it from a routine to wait for it.</summary>
public class AsyncOperation : CustomYieldInstruction
{
    Action<AsyncOperation>? _completed;

    /// <summary>0 to 1; 1 once done successfully.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public bool Failed => Error is not null;
    public string? Error { get; private set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Raised once when the operation ends (also on failure). Subscribing after the end calls the
    /// handler at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) { Invoke(value); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(string? error)
    {
        if (IsDone) return;
        Error = error;
        if (error is null) Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null) Invoke(handlers);
    }

    void Invoke(Action<AsyncOperation> handler)
    {
        foreach (Action<AsyncOperation> h in handler.GetInvocationList())
        {
            try { h(this); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;
    public string SceneName { get; }
    internal int Stage;
}

/// <summary>Scenes of one host: registered builders, the active scene and the kept objects.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    SceneLoadOperation? _pending;

    internal SceneRegistry()
    {
        ActiveScene = new Scene("Untitled", true, true);
        PersistentScene = new Scene("DontDestroyOnLoad", true, false);
        TemplateScene = new Scene("(templates)", false, false);
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    internal Scene TemplateScene { get; }

    /// <summary>Raised after a scene was built and became active.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Starts loading a scene by name. The load runs over the next frames: the old scene's objects
    /// (all but the kept ones) are destroyed, the builder runs, then the operation completes. A newer request
    /// replaces a pending one, which then completes as failed. An unknown name fails at once.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name ?? "");
        if (string.IsNullOrEmpty(name) || !_builders.ContainsKey(name))
        {
            op.Complete($"Scene \"{name}\" is not registered");
            Debug.LogError(op.Error);
            return op;
        }
        if (_pending is not null && !_pending.IsDone) _pending.Complete($"Load of scene \"{_pending.SceneName}\" was replaced by \"{name}\"");
        _pending = op;
        return op;
    }

    /// <summary>Loads a scene at once (tests and start-up).</summary>
    public void LoadScene(string name)
    {
        var op = LoadSceneAsync(name);
        if (op.IsDone) throw new KeyNotFoundException(op.Error);
        _pending = null;
        Activate(op);
        op.Complete(op.Error);
    }

    /// <summary>A load was asked for and has not completed yet.</summary>
    internal bool IsLoading => _pending is not null;

    /// <summary>Called at the start of each frame.</summary>
    internal void StepLoads()
    {
        var op = _pending;
        if (op is null) return;
        if (op.IsDone) { _pending = null; return; }
        if (op.Stage == 0)
        {
            op.Stage = 1;
            op.Progress = 0.9f; // built this frame, reported done on the next
            Activate(op);
            return;
        }
        _pending = null;
        op.Complete(op.Error);
    }

    void Activate(SceneLoadOperation op)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) root.DestroyNow();
        old.Roots.Clear();
        old.IsLoaded = false;
        var scene = new Scene(op.SceneName, true, true);
        ActiveScene = scene;
        try
        {
            _builders[op.SceneName](scene);
        }
        catch (Exception e)
        {
            Debug.LogError($"Scene \"{op.SceneName}\" failed to build: {e.Message}");
            Debug.LogException(e);
            op.Complete($"Scene \"{op.SceneName}\" failed to build: {e.Message}");
            return;
        }
        try { SceneLoaded?.Invoke(scene); } catch (Exception e) { Debug.LogException(e); }
    }

    internal IEnumerable<GameObject> AllRoots()
    {
        for (int i = 0; i < ActiveScene.Roots.Count; i++) yield return ActiveScene.Roots[i];
        for (int i = 0; i < PersistentScene.Roots.Count; i++) yield return PersistentScene.Roots[i];
    }

    internal void DestroyAll()
    {
        foreach (var s in new[] { ActiveScene, PersistentScene, TemplateScene })
            foreach (var root in s.Roots.ToArray()) root.DestroyNow();
    }
}

/// <summary>Static access to the running host's scenes.</summary>
public static class SceneManager
{
    public static void Register(string name, Action<Scene> builder) => EngineHost.Require.Scenes.Register(name, builder);
    public static void Register(string name, Action builder) => EngineHost.Require.Scenes.Register(name, _ => builder());
    public static SceneLoadOperation LoadSceneAsync(string name) => EngineHost.Require.Scenes.LoadSceneAsync(name);
    public static void LoadScene(string name) => EngineHost.Require.Scenes.LoadScene(name);
    public static Scene GetActiveScene() => EngineHost.Require.Scenes.ActiveScene;
    public static Scene ActiveScene => EngineHost.Require.Scenes.ActiveScene;

    public static event Action<Scene>? SceneLoaded
    {
        add => EngineHost.Require.Scenes.SceneLoaded += value;
        remove => EngineHost.Require.Scenes.SceneLoaded -= value;
    }
}

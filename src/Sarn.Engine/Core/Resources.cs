namespace Sarn.Engine;

/// <summary>Raised for a resource path, sprite or scene name that is not registered; the name is in the text.</summary>
public sealed class ResourceNotFoundException(string message) : KeyNotFoundException(message);

/// <summary>Resources of one host: builders registered by path. A game object resource is a builder that makes
/// an object tree; <see cref="Load"/> returns an inactive template of it, <see cref="Instantiate"/> runs the
/// builder for a live copy. Other resources (atlases, sounds, configuration objects) are built once and shared.</summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, Func<object>> _builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<GameObject>> _objectBuilders = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    readonly EngineHost _host;

    internal ResourceRegistry(EngineHost host) => _host = host;

    static string Normalize(string path) => (path ?? "").Replace('\\', '/').Trim('/');

    public void Register(string path, Func<GameObject> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        path = Normalize(path);
        ArgumentException.ThrowIfNullOrEmpty(path);
        _objectBuilders[path] = builder;
        _builders.Remove(path);
        _cache.Remove(path);
    }

    public void Register<T>(string path, Func<T> builder) where T : class
    {
        ArgumentNullException.ThrowIfNull(builder);
        path = Normalize(path);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (typeof(T) == typeof(GameObject)) { Register(path, (Func<GameObject>)(object)builder); return; }
        _builders[path] = builder;
        _objectBuilders.Remove(path);
        _cache.Remove(path);
    }

    /// <summary>Registers an already built object (an atlas, a clip).</summary>
    public void Add<T>(string path, T value) where T : class => Register(path, () => value);

    public bool Exists(string path)
    {
        path = Normalize(path);
        return _builders.ContainsKey(path) || _objectBuilders.ContainsKey(path);
    }

    public IEnumerable<string> Paths => _builders.Keys.Concat(_objectBuilders.Keys);

    /// <summary>The resource at the path; throws <see cref="ResourceNotFoundException"/> when missing.</summary>
    public object Load(string path)
    {
        path = Normalize(path);
        if (_cache.TryGetValue(path, out var cached) && (cached is not GameObject g || !g.IsDestroyed)) return cached;
        object built;
        if (_objectBuilders.TryGetValue(path, out var ob)) built = BuildTemplate(path, ob);
        else if (_builders.TryGetValue(path, out var b)) built = b() ?? throw new InvalidOperationException($"Resource builder \"{path}\" returned null");
        else throw new ResourceNotFoundException($"Resource not found: \"{path}\"");
        _cache[path] = built;
        return built;
    }

    public T Load<T>(string path) where T : class
    {
        var obj = Load(path);
        return obj as T ?? throw new InvalidCastException($"Resource \"{path}\" is a {obj.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Null instead of an exception when missing or of another type.</summary>
    public T? TryLoad<T>(string path) where T : class
    {
        if (!Exists(path)) return null;
        try { return Load(path) as T; }
        catch (Exception e) { Debug.LogException(e); return null; }
    }

    /// <summary>A live copy of a game object resource, under <paramref name="parent"/> when given.</summary>
    public GameObject Instantiate(string path, Transform? parent = null, bool worldPositionStays = false)
    {
        path = Normalize(path);
        if (!_objectBuilders.TryGetValue(path, out var builder))
            throw new ResourceNotFoundException(_builders.ContainsKey(path) ? $"Resource \"{path}\" is not a game object" : $"Resource not found: \"{path}\"");
        return RunBuilder(path, builder, parent, worldPositionStays);
    }

    internal GameObject RunBuilder(string path, Func<GameObject> builder, Transform? parent, bool worldPositionStays)
    {
        var go = builder() ?? throw new InvalidOperationException($"Resource builder \"{path}\" returned null");
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays);
        go.TemplateBuilder = null;
        return go;
    }

    GameObject BuildTemplate(string path, Func<GameObject> builder)
    {
        _host.TemplateBuildDepth++;
        GameObject go;
        try { go = builder() ?? throw new InvalidOperationException($"Resource builder \"{path}\" returned null"); }
        finally { _host.TemplateBuildDepth--; }
        if (go.Transform.Parent is not null) go.Transform.SetParent(null, false);
        if (go.SceneField != _host.Scenes.TemplateScene) go.MoveToScene(_host.Scenes.TemplateScene);
        go.TemplateBuilder = builder;
        go.TemplatePath = path;
        return go;
    }

    /// <summary>Adds an atlas under "Atlases/{name}" and by its own name.</summary>
    public void AddAtlas(SpriteAtlas atlas)
    {
        Add("Atlases/" + atlas.Name, atlas);
        _atlases[atlas.Name] = atlas;
    }

    readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);

    /// <summary>An atlas by name; throws <see cref="ResourceNotFoundException"/> naming it when missing.</summary>
    public SpriteAtlas GetAtlas(string name)
        => _atlases.TryGetValue(name, out var a) ? a : throw new ResourceNotFoundException($"Sprite atlas not found: \"{name}\"");

    public bool TryGetAtlas(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SpriteAtlas? atlas) => _atlases.TryGetValue(name, out atlas);

    /// <summary>A sprite by "atlas/sprite" or by sprite name searched in every atlas; null (with a warning) when missing.</summary>
    public Sprite? GetSprite(string name)
    {
        int slash = name.IndexOf('/');
        if (slash > 0 && _atlases.TryGetValue(name[..slash], out var a) && a.TryGetSprite(name[(slash + 1)..], out var s1)) return s1;
        foreach (var atlas in _atlases.Values) if (atlas.TryGetSprite(name, out var s)) return s;
        Debug.LogWarning($"Sprite \"{name}\" not found in any atlas");
        return null;
    }
}

/// <summary>Static access to the running host's resources.</summary>
public static class Resources
{
    public static void Register(string path, Func<GameObject> builder) => EngineHost.Require.Resources.Register(path, builder);
    public static void Register<T>(string path, Func<T> builder) where T : class => EngineHost.Require.Resources.Register(path, builder);
    public static bool Exists(string path) => EngineHost.Require.Resources.Exists(path);
    public static object Load(string path) => EngineHost.Require.Resources.Load(path);
    public static T Load<T>(string path) where T : class => EngineHost.Require.Resources.Load<T>(path);
    public static T? TryLoad<T>(string path) where T : class => EngineHost.Require.Resources.TryLoad<T>(path);
    public static GameObject Instantiate(string path, Transform? parent = null, bool worldPositionStays = false)
        => EngineHost.Require.Resources.Instantiate(path, parent, worldPositionStays);
    public static SpriteAtlas GetAtlas(string name) => EngineHost.Require.Resources.GetAtlas(name);
    public static Sprite? GetSprite(string name) => EngineHost.Require.Resources.GetSprite(name);
}

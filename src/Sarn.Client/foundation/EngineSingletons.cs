/*
 * Gives a component type one shared instance, resolved on first use through a static Instance
 * property. Singleton searches the loaded scenes and otherwise creates a bare object and calls
 * Init, while ResourceSingleton looks for an object named after the type and otherwise copies a
 * template resource. Both resolve under a lock and remember the EngineHost they resolved for, so
 * an instance left from an earlier engine run is looked up again. Singleton also listens for the
 * application's quit event and from then on returns null for that host, so callers must handle
 * null.
 */
using System.Numerics;
using Sarn.Engine;

namespace Sarn.Foundation;

/// <summary>
/// Scene component that exists once and survives scene loads: found in the loaded scenes or created on a new
/// object. <see cref="Instance"/> gives none once the application is quitting.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    /// <summary>
    /// Static members of a generic class exist once per closed type, so each T has its own lock,
    /// instance and host records.
    /// </summary>
    private static readonly object _lock = new();
    private static T? _instance;
    private static EngineHost? _instanceHost;
    private static EngineHost? _quittingHost;

    /// <summary>Set when the running application quits; a new engine run starts clear.</summary>
    public static bool applicationIsQuitting =>
        _quittingHost != null && ReferenceEquals(_quittingHost, EngineHost.Current);

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            lock (_lock)
            {
                // A destroyed component, or one resolved for another host, is forgotten here so
                // that the search below runs again.
                if (!IsAlive(_instance) || !ReferenceEquals(_instanceHost, EngineHost.Current)) _instance = null;
                if (_instance == null)
                {
                    _instanceHost = EngineHost.Current;
                    var found = FindObjectsOfType<T>(includeInactive: true);
                    _instance = found.Count > 0 ? found[0] : null;
                    // Duplicates are only reported: the first one found stays the instance and is
                    // returned.
                    if (found.Count > 1)
                    {
                        Logger.LogError("[Singleton] Something went really wrong - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                    }
                    else
                    {
                        if (_instance == null)
                        {
                            var go = new GameObject("(Singleton) " + typeof(T).FullName);
                            _instance = go.AddComponent<T>();
                            DontDestroyOnLoad(go);
                            Logger.Log("[Singleton] An instance of {0} is needed in the scene, so '{1}' was created with DontDestroyOnLoad.", typeof(T), go.Name);
                            // Init runs only for a component created here; one found in a scene is
                            // returned without it. The field is set beforehand, so an Init that
                            // reads Instance on this thread re-enters the lock and gets this same
                            // object.
                            _instance.Init();
                        }
                        Logger.Log("[Singleton] Using instance already created: {0}", _instance.GameObject.Name);
                    }
                    WatchQuit();
                }
                return _instance;
            }
        }
    }

    private static void WatchQuit()
    {
        // Removing an absent handler does nothing, so removing before adding leaves one
        // subscription however often the instance is resolved.
        Application.Quitting -= OnQuitting;
        Application.Quitting += OnQuitting;
    }

    /// <summary>
    /// Storing the host instead of a flag lets the quitting state lapse by itself once another host
    /// is current.
    /// </summary>
    private static void OnQuitting() => _quittingHost = EngineHost.Current;

    public abstract void Init();

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            // Destroying a duplicate leaves the registered instance in place, because only the
            // registered one clears the field.
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }
}

/// <summary>Names the template resource of a <see cref="ResourceSingleton{T}"/> and whether it fills the canvas.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ResourceTemplate : Attribute
{
    public ResourceTemplate(string name = "", int depth = 1, bool isAttachedToCanvas = false)
    {
        Name = name;
        Depth = depth;
        IsAttachedToCanvas = isAttachedToCanvas;
    }

    public string Name { get; set; }
    public int Depth { get; set; }
    public bool IsAttachedToCanvas { get; set; }
}

/// <summary>
/// Scene component built from the template resource named by the type's <see cref="ResourceTemplate"/>; one live
/// instance, rebuilt once its object is gone.
/// </summary>
public abstract class ResourceSingleton<T> : Component where T : Component, new()
{
    private static readonly object _lock = new();
    private static T? _instance;
    private static EngineHost? _instanceHost;

    public static bool IsAwake => IsAlive(_instance) && ReferenceEquals(_instanceHost, EngineHost.Current);

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (IsAwake) return _instance!;
                _instanceHost = EngineHost.Current;
                var name = typeof(T).Name;
                // The type's short name is the lookup key, which is why a copy made from a
                // template is renamed to it below.
                var go = GameObject.Find(name);
                if (go == null)
                {
                    go = FromTemplate(name);
                    go ??= new GameObject(name);
                    // Only a root object is kept across scene loads; a copy attached to the canvas
                    // belongs to its parent.
                    if (go.Transform.Parent == null) DontDestroyOnLoad(go);
                    go.Name = name;
                }
                // A template may already carry the component; it is added only when missing.
                _instance = go.GetComponent<T>() ?? go.AddComponent<T>();
                return _instance;
            }
        }
    }

    private static GameObject? FromTemplate(string typeName)
    {
        var template = (ResourceTemplate?)Attribute.GetCustomAttribute(typeof(T), typeof(ResourceTemplate), inherit: true);
        // Without the attribute, or when loading fails, the null result makes Instance fall back
        // to an empty object.
        if (template == null) return null;
        var path = string.IsNullOrEmpty(template.Name) ? typeName : template.Name;
        GameObject copy;
        try
        {
            copy = Resources.Instantiate(path);
        }
        catch (Exception e)
        {
            Logger.LogError("[ResourceSingleton] Template \"{0}\" of {1} could not be loaded: {2}", path, typeName, e.Message);
            return null;
        }
        if (template.IsAttachedToCanvas)
        {
            // Placement is best effort: a missing canvas or an exception is logged and the copy is
            // still returned.
            try
            {
                var canvas = GameObject.FindWithTag("Canvas");
                if (canvas == null)
                {
                    Logger.LogWarning("[ResourceSingleton] No object tagged \"Canvas\" for {0}", typeName);
                }
                else
                {
                    copy.Transform.SetParent(canvas.Transform, false);
                    var rect = copy.RectTransform;
                    rect.OffsetMin = Vector2.Zero;
                    rect.OffsetMax = Vector2.Zero;
                    rect.LocalPosition = Vector3.Zero;
                    rect.LocalScale = Vector3.One;
                }
            }
            catch (Exception e)
            {
                Logger.LogError("[ResourceSingleton] {0} could not be placed on the canvas: {1}", typeName, e.Message);
            }
        }
        return copy;
    }

    public virtual void Reset() { }
}

using System.Collections;
using System.Reflection;
using Sarn.Engine.UI;

namespace Sarn.Engine;

/// <summary>Behaviour attached to a <see cref="GameObject"/>. Override the lifecycle methods you need; the
/// engine calls <c>Update</c>, <c>LateUpdate</c> and <c>FixedUpdate</c> only on types that override them.
/// An exception thrown by a callback is logged and the frame goes on.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;
    internal bool EnabledField = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledNow; // OnEnable ran and OnDisable has not
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal List<Routine>? OwnedRoutines;
    internal readonly CallbackMask Mask;

    protected Component() => Mask = CallbackMask.For(GetType());

    internal void Attach(GameObject go) => _gameObject = go;

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    internal void ResetForClone()
    {
        InstanceId = NewId();
        _gameObject = null;
        Awoken = Started = StartQueued = EnabledNow = false;
        IsDestroyed = PendingDestroy = false;
        UpdateSlot = LateSlot = FixedSlot = -1;
        OwnedRoutines = null;
    }

    /// <summary>Called on a copy made by Instantiate, after its fields were copied and remapped and before
    /// Awake; reset caches here that must not be shared with the original.</summary>
    protected internal virtual void OnAfterClone() { }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => GameObject.Transform;
    public RectTransform RectTransform => GameObject.RectTransform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool Enabled
    {
        get => EnabledField;
        set
        {
            if (EnabledField == value || IsDestroyed) return;
            EnabledField = value;
            if (_gameObject is null || !_gameObject.ActiveInHierarchyField) return;
            if (value) { if (!Awoken) RunAwake(); RunEnable(); }
            else if (EnabledNow) RunDisable();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledNow && !IsDestroyed;
    internal bool IsEnabledEffective => EnabledNow;

    // Lifecycle. Awake runs once when the object is first active; OnEnable/OnDisable on each change;
    // Start before the first Update after the first enable; OnDestroy when destroyed (only if awoken).
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The application lost (true) or regained (false) the foreground: window minimised or restored.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The application is quitting; runs before objects are destroyed.</summary>
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>The rectangle of this object changed size during the layout pass.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }
    /// <summary>A child was added or removed, or reordered.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }
    /// <summary>The object got a new parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? c) where T : class => GameObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    /// <summary>Starts a routine owned by this component: its first step runs now, then one step per frame (or as
    /// its yields ask). It stops when the object is deactivated or destroyed. On an inactive object it logs an
    /// error and returns a finished handle.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = EngineHost.Require;
        if (IsDestroyed || _gameObject is null || !_gameObject.ActiveInHierarchyField)
        {
            Debug.LogError($"Routine cannot start: game object \"{_gameObject?.Name}\" is inactive or destroyed");
            return Routine.Finished;
        }
        return host.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllRoutines() => EngineHost.Current?.Routines.StopOwnedBy(this);

    internal void RunAwake()
    {
        if (Awoken) return;
        Awoken = true;
        try { Awake(); } catch (Exception e) { EngineHost.LogCallbackError(this, nameof(Awake), e); }
    }

    internal void RunEnable()
    {
        if (EnabledNow || IsDestroyed) return;
        EnabledNow = true;
        var host = EngineHost.Current;
        host?.Behaviours.Register(this);
        try { OnEnable(); } catch (Exception e) { EngineHost.LogCallbackError(this, nameof(OnEnable), e); }
        if (!Started && !StartQueued && host is not null)
        {
            StartQueued = true;
            host.Behaviours.QueueStart(this);
        }
    }

    internal void RunDisable()
    {
        if (!EnabledNow) return;
        EnabledNow = false;
        EngineHost.Current?.Behaviours.Unregister(this);
        try { OnDisable(); } catch (Exception e) { EngineHost.LogCallbackError(this, nameof(OnDisable), e); }
    }

    internal void RunDestroy()
    {
        try { OnDestroy(); } catch (Exception e) { EngineHost.LogCallbackError(this, nameof(OnDestroy), e); }
    }

    internal void RunStart()
    {
        StartQueued = false;
        if (Started || !EnabledNow || IsDestroyed) return;
        Started = true;
        try { Start(); } catch (Exception e) { EngineHost.LogCallbackError(this, nameof(Start), e); }
    }
}

/// <summary>Which per-frame callbacks a component type overrides (looked up once per type).</summary>
internal readonly struct CallbackMask
{
    public readonly bool Update, LateUpdate, FixedUpdate;

    CallbackMask(bool u, bool l, bool f) { Update = u; LateUpdate = l; FixedUpdate = f; }

    static readonly Dictionary<Type, CallbackMask> Cache = new();

    public static CallbackMask For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = new CallbackMask(Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate)), Overrides(t, nameof(Component.FixedUpdate)));
            Cache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

namespace Sarn.Engine;

/// <summary>A field that clones itself specially when its component is cloned by <c>Instantiate</c>.</summary>
public interface IEngineCloneable
{
    object CloneForInstantiate();
}

/// <summary>A list of listeners invoked in order; a listener that throws is logged and the others still run.
/// A clone made by <c>Instantiate</c> starts with no listeners.</summary>
public class EngineEvent : IEngineCloneable
{
    readonly List<Action> _listeners = new();
    Action[] _snapshot = [];
    bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    object IEngineCloneable.CloneForInstantiate() => Activator.CreateInstance(GetType())!;
}

public class EngineEvent<T> : IEngineCloneable
{
    readonly List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = [];
    bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    object IEngineCloneable.CloneForInstantiate() => Activator.CreateInstance(GetType())!;
}

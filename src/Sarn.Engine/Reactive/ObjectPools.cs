using System.Reactive.Linq;

namespace Sarn.Engine;

/// <summary>
/// A pool of components whose instances are made asynchronously. Renting hands out a kept instance when
/// one is free (activated), else a new one; returning deactivates and keeps it.
/// </summary>
public abstract class AsyncObjectPool<T> : IDisposable where T : Component
{
    readonly Queue<T> free = new();
    bool disposed;

    /// <summary>Instances waiting to be rented.</summary>
    public int Count => free.Count;

    /// <summary>Most instances kept; returns beyond it are destroyed. 0 = no limit.</summary>
    public int MaxPoolCount { get; set; }

    /// <summary>Makes a new instance; may complete later, or at once.</summary>
    protected abstract IObservable<T> CreateInstanceAsync();

    protected virtual void OnBeforeRent(T instance) => instance.GameObject.SetActive(true);
    protected virtual void OnBeforeReturn(T instance) => instance.GameObject.SetActive(false);
    protected virtual void OnClear(T instance)
    {
        if (EngineObject.IsAlive(instance)) EngineObject.Destroy(instance.GameObject);
    }

    /// <summary>Rents an instance; a kept one arrives at once, a new one when it has been made.</summary>
    public IObservable<T> RentAsync()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        while (free.Count > 0)
        {
            var kept = free.Dequeue();
            if (!EngineObject.IsAlive(kept)) continue;
            OnBeforeRent(kept);
            return Observable.Return(kept);
        }
        return CreateInstanceAsync().Take(1).Do(OnBeforeRent);
    }

    public void Return(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!EngineObject.IsAlive(instance)) return;
        if (MaxPoolCount > 0 && free.Count >= MaxPoolCount) { OnClear(instance); return; }
        if (free.Contains(instance)) throw new InvalidOperationException("the instance is already in the pool");
        OnBeforeReturn(instance);
        free.Enqueue(instance);
    }

    /// <summary>Makes instances until <paramref name="count"/> are kept; emits once when done.</summary>
    public IObservable<System.Reactive.Unit> PreloadAsync(int count)
    {
        var need = Math.Max(0, count - free.Count);
        if (need == 0) return Observable.Return(System.Reactive.Unit.Default);
        return Observable.Range(0, need)
            .SelectMany(_ => CreateInstanceAsync().Take(1))
            .Do(i => { OnBeforeReturn(i); free.Enqueue(i); })
            .LastOrDefaultAsync()
            .Select(_ => System.Reactive.Unit.Default);
    }

    /// <summary>Destroys every kept instance.</summary>
    public void Clear()
    {
        while (free.Count > 0) OnClear(free.Dequeue());
    }

    public void Dispose()
    {
        if (disposed) return;
        Clear();
        disposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>The synchronous form of <see cref="AsyncObjectPool{T}"/>.</summary>
public abstract class ObjectPool<T> : IDisposable where T : Component
{
    readonly Queue<T> free = new();

    public int Count => free.Count;

    protected abstract T CreateInstance();
    protected virtual void OnBeforeRent(T instance) => instance.GameObject.SetActive(true);
    protected virtual void OnBeforeReturn(T instance) => instance.GameObject.SetActive(false);
    protected virtual void OnClear(T instance)
    {
        if (EngineObject.IsAlive(instance)) EngineObject.Destroy(instance.GameObject);
    }

    public T Rent()
    {
        while (free.Count > 0)
        {
            var kept = free.Dequeue();
            if (!EngineObject.IsAlive(kept)) continue;
            OnBeforeRent(kept);
            return kept;
        }
        var made = CreateInstance();
        OnBeforeRent(made);
        return made;
    }

    public void Return(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!EngineObject.IsAlive(instance)) return;
        if (free.Contains(instance)) throw new InvalidOperationException("the instance is already in the pool");
        OnBeforeReturn(instance);
        free.Enqueue(instance);
    }

    public void Clear()
    {
        while (free.Count > 0) OnClear(free.Dequeue());
    }

    public void Dispose()
    {
        Clear();
        GC.SuppressFinalize(this);
    }
}

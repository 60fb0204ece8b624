using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;

namespace Sarn.Engine;

/// <summary>Raises a stream when its object is destroyed; added on demand by the lifetime extensions.</summary>
public sealed class DestroyTrigger : Component
{
    Subject<Unit> destroyed = new();
    CompositeDisposable? owned;
    bool fired;

    public IObservable<Unit> OnDestroyAsObservable()
        => fired || IsDestroyed ? Observable.Return(Unit.Default) : destroyed.AsObservable();

    internal void Own(IDisposable d)
    {
        if (fired || IsDestroyed) { d.Dispose(); return; }
        (owned ??= new CompositeDisposable()).Add(d);
    }

    protected internal override void OnAfterClone()
    {
        // A copy has its own lifetime: nothing subscribed to the original follows it.
        destroyed = new Subject<Unit>();
        owned = null;
        fired = false;
    }

    protected internal override void OnDestroy()
    {
        if (fired) return;
        fired = true;
        owned?.Dispose();
        destroyed.OnNext(Unit.Default);
        destroyed.OnCompleted();
    }
}

/// <summary>Ties subscriptions to the life of scene objects.</summary>
public static class LifetimeExtensions
{
    static DestroyTrigger Trigger(GameObject go) => go.GetComponent<DestroyTrigger>() ?? go.AddComponent<DestroyTrigger>();

    /// <summary>Emits once when the object is destroyed (at once when it already is).</summary>
    public static IObservable<Unit> OnDestroyAsObservable(this GameObject go)
        => go.IsDestroyed ? Observable.Return(Unit.Default) : Trigger(go).OnDestroyAsObservable();

    public static IObservable<Unit> OnDestroyAsObservable(this Component c) => c.GameObject.OnDestroyAsObservable();

    /// <summary>Completes the stream when the object is destroyed.</summary>
    public static IObservable<T> TakeUntilDestroy<T>(this IObservable<T> source, GameObject go) => source.TakeUntil(go.OnDestroyAsObservable());
    public static IObservable<T> TakeUntilDestroy<T>(this IObservable<T> source, Component c) => source.TakeUntil(c.OnDestroyAsObservable());

    /// <summary>Disposes the subscription when the object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, GameObject go) where T : IDisposable
    {
        if (go.IsDestroyed) { disposable.Dispose(); return disposable; }
        Trigger(go).Own(disposable);
        return disposable;
    }

    public static T AddTo<T>(this T disposable, Component c) where T : IDisposable => disposable.AddTo(c.GameObject);
}

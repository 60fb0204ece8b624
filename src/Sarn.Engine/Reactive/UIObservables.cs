/*
 * Turns pointer callbacks and widget events into Rx streams by two routes. Pointer streams go
 * through a trigger component on the object: a stream getter creates a subject in a field, the
 * matching handler pushes into that subject, and destroying the component completes it. Widget
 * streams use no component; each subscription adds its own listener to the widget's event and
 * removes it on dispose. The pointer subjects are therefore shared by their subscribers, while
 * widget subscriptions are independent.
 */
using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Sarn.Engine.UI;

namespace Sarn.Engine;

/// <summary>
/// Pointer events of its object as streams. Added on demand by the <c>On…AsObservable</c> extensions; while it is
/// on an object it takes pointer hits there like any handler.
/// </summary>
public sealed class PointerTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// A field stays null until its stream is first asked for, so an unused event costs one null
    /// check.
    /// </summary>
    Subject<PointerEventData>? down, up, click, enter, exit, potential, begin, drag, end, drop, scroll;

    /// <summary>
    /// Takes the field by reference so the new subject is stored back; later reads return that same
    /// subject, and its subscribers share it.
    /// </summary>
    static IObservable<PointerEventData> Get(ref Subject<PointerEventData>? s) => s ??= new Subject<PointerEventData>();
    /// <summary>
    /// Subscribers run synchronously inside the handler call. Nothing is buffered: a press raised
    /// before PointerDown is first read is lost, and later subscribers do not receive it.
    /// </summary>
    static void Raise(Subject<PointerEventData>? s, PointerEventData e) => s?.OnNext(e);

    public IObservable<PointerEventData> PointerDown => Get(ref down);
    public IObservable<PointerEventData> PointerUp => Get(ref up);
    public IObservable<PointerEventData> PointerClick => Get(ref click);
    public IObservable<PointerEventData> PointerEnter => Get(ref enter);
    public IObservable<PointerEventData> PointerExit => Get(ref exit);
    public IObservable<PointerEventData> InitializePotentialDrag => Get(ref potential);
    public IObservable<PointerEventData> BeginDrag => Get(ref begin);
    public IObservable<PointerEventData> Drag => Get(ref drag);
    public IObservable<PointerEventData> EndDrag => Get(ref end);
    public IObservable<PointerEventData> Drop => Get(ref drop);
    public IObservable<PointerEventData> Scroll => Get(ref scroll);

    public void OnPointerDown(PointerEventData e) => Raise(down, e);
    public void OnPointerUp(PointerEventData e) => Raise(up, e);
    public void OnPointerClick(PointerEventData e) => Raise(click, e);
    public void OnPointerEnter(PointerEventData e) => Raise(enter, e);
    public void OnPointerExit(PointerEventData e) => Raise(exit, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Raise(potential, e);
    public void OnBeginDrag(PointerEventData e) => Raise(begin, e);
    public void OnDrag(PointerEventData e) => Raise(drag, e);
    public void OnEndDrag(PointerEventData e) => Raise(end, e);
    public void OnDrop(PointerEventData e) => Raise(drop, e);
    public void OnScroll(PointerEventData e) => Raise(scroll, e);

    protected internal override void OnAfterClone()
    {
        // Only this copy's references are dropped. The subjects are not completed, because the
        // original may still raise them; keeping them would send the copy's events, and its
        // completion on destroy, to the original's subscribers.
        down = up = click = enter = exit = potential = begin = drag = end = drop = scroll = null;
    }

    protected internal override void OnDestroy()
    {
        // The fields keep their completed subjects, so subscribing afterwards to a stream that
        // already existed completes at once.
        foreach (var s in new[] { down, up, click, enter, exit, potential, begin, drag, end, drop, scroll }) s?.OnCompleted();
    }
}

/// <summary>Widget events and pointer events as Rx streams.</summary>
public static class UIObservables
{
    /// <summary>
    /// Reuses the trigger already present, so repeated calls share one set of subjects. Disposing
    /// subscriptions does not remove it.
    /// </summary>
    public static PointerTrigger GetPointerTrigger(this GameObject go) => go.GetComponent<PointerTrigger>() ?? go.AddComponent<PointerTrigger>();

    /// <summary>
    /// The trigger is found or added when this is called, not on subscription, so the call alone
    /// changes the object. The pointer extensions below do the same.
    /// </summary>
    public static IObservable<PointerEventData> OnPointerDownAsObservable(this Component c) => c.GameObject.GetPointerTrigger().PointerDown;
    public static IObservable<PointerEventData> OnPointerUpAsObservable(this Component c) => c.GameObject.GetPointerTrigger().PointerUp;
    public static IObservable<PointerEventData> OnPointerClickAsObservable(this Component c) => c.GameObject.GetPointerTrigger().PointerClick;
    public static IObservable<PointerEventData> OnPointerEnterAsObservable(this Component c) => c.GameObject.GetPointerTrigger().PointerEnter;
    public static IObservable<PointerEventData> OnPointerExitAsObservable(this Component c) => c.GameObject.GetPointerTrigger().PointerExit;
    public static IObservable<PointerEventData> OnBeginDragAsObservable(this Component c) => c.GameObject.GetPointerTrigger().BeginDrag;
    public static IObservable<PointerEventData> OnDragAsObservable(this Component c) => c.GameObject.GetPointerTrigger().Drag;
    public static IObservable<PointerEventData> OnEndDragAsObservable(this Component c) => c.GameObject.GetPointerTrigger().EndDrag;
    public static IObservable<PointerEventData> OnDropAsObservable(this Component c) => c.GameObject.GetPointerTrigger().Drop;
    public static IObservable<PointerEventData> OnScrollAsObservable(this Component c) => c.GameObject.GetPointerTrigger().Scroll;

    /// <summary>
    /// Passes on values only and never completes by itself; the subscription lasts until disposed
    /// or ended by an operator such as TakeUntilDestroy.
    /// </summary>
    static IObservable<T> FromEvent<T>(EngineEvent<T> ev) => Observable.Create<T>(o =>
    {
        Action<T> h = o.OnNext;
        ev.AddListener(h);
        return () => ev.RemoveListener(h);
    });

    public static IObservable<Unit> OnClickAsObservable(this Button b) => Observable.Create<Unit>(o =>
    {
        // Kept in a local because removal needs the same delegate; a second, identical lambda
        // would not compare equal and the listener would stay.
        Action h = () => o.OnNext(Unit.Default);
        b.OnClick.AddListener(h);
        return () => b.OnClick.RemoveListener(h);
    });

    /// <summary>The slider's value now, then every change.</summary>
    public static IObservable<float> OnValueChangedAsObservable(this Slider s) => Observable.Defer(() => FromEvent(s.OnValueChanged).StartWith(s.Value));
    /// <summary>The toggle's state now, then every change.</summary>
    public static IObservable<bool> OnValueChangedAsObservable(this Toggle t) => Observable.Defer(() => FromEvent(t.OnValueChanged).StartWith(t.IsOn));
    /// <summary>The dropdown's value now, then every change.</summary>
    public static IObservable<int> OnValueChangedAsObservable(this Dropdown d) => Observable.Defer(() => FromEvent(d.OnValueChanged).StartWith(d.Value));
    /// <summary>The field's text now, then every change.</summary>
    public static IObservable<string> OnValueChangedAsObservable(this InputField f) => Observable.Defer(() => FromEvent(f.OnValueChanged).StartWith(f.Text));
    public static IObservable<string> OnEndEditAsObservable(this InputField f) => FromEvent(f.OnEndEdit);
    /// <summary>
    /// Does not start with a current value, unlike the slider, toggle, dropdown and text overloads,
    /// so CombineLatest over it waits for the first change.
    /// </summary>
    public static IObservable<System.Numerics.Vector2> OnValueChangedAsObservable(this ScrollRect s) => FromEvent(s.OnValueChanged);
}

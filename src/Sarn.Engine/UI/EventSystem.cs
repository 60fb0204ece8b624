/*
 * Turns raw input into calls on handler components. Process takes the events in order: Move
 * updates the pointer, raycasts, sends enter and exit calls and drives a drag, and only then do
 * Press, Release or Scroll act on the object found. ExecuteEvents looks up enabled handlers on an
 * object or its ancestors and calls them. The same PointerEventData and BaseEventData instances
 * are reused for every call, so a handler must copy whatever it wants to keep. Selection is kept
 * apart from the pointer and receives the submit, cancel and per-frame calls.
 */
using System.Numerics;

namespace Sarn.Engine.UI;

/// <summary>
/// Empty base that lets ExecuteEvents restrict T and hold any kind of handler in one list.
/// </summary>
public interface IEventSystemHandler { }
/// <summary>
/// Sent to the object hit and to each ancestor not yet hovered, from the outermost inwards.
/// </summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
/// <summary>
/// Goes to the object that took the press, wherever the pointer is now. It comes early, at the
/// start of a drag, when a different object handles the drag.
/// </summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
/// <summary>
/// Sent on release, and only if the click handler found under the pointer is the object that took
/// the press.
/// </summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
/// <summary>
/// Sent on press, before any movement; the place to clear UseDragThreshold so that the first
/// movement starts the drag.
/// </summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
/// <summary>
/// Reaches only the object chosen as drag target, and that is chosen by IDragHandler: without an
/// enabled one on the same object, this is not called. The same goes for IEndDragHandler and
/// IInitializePotentialDragHandler.
/// </summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>
/// Sent to the nearest handler under the pointer when a drag is released, before the dragged
/// object's OnEndDrag.
/// </summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
/// <summary>Called every frame on the selected object (text fields read <see cref="Input.InputString"/> here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }

public class BaseEventData(EventSystem system)
{
    public EventSystem EventSystem { get; } = system;
    /// <summary>
    /// A note between handlers: ExecuteEvents does not check it and calls the remaining handlers
    /// anyway. It is reset per step and not per call, so the up, click, drop and end-drag calls of
    /// one release share it.
    /// </summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;
}

/// <summary>
/// Process reacts to button 0 only, so Press reports Left.
/// </summary>
public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer's state. <see cref="Position"/> and <see cref="Delta"/> are screen pixels, y up;
/// <see cref="WorldPosition"/> and <see cref="WorldDelta"/> are canvas units.</summary>
public sealed class PointerEventData(EventSystem system) : BaseEventData(system)
{
    public Vector2 Position { get; internal set; }
    /// <summary>
    /// Movement since the previous Move; zero for the first one and during a press.
    /// </summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>
    /// Fixed on press; the drag threshold is measured from here.
    /// </summary>
    public Vector2 PressPosition { get; internal set; }
    public Vector2 WorldPosition { get; internal set; }
    public Vector2 WorldDelta { get; internal set; }
    /// <summary>
    /// Non-zero only while scroll handlers run.
    /// </summary>
    public Vector2 ScrollDelta { get; internal set; }
    public InputButton Button { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>
    /// Unscaled time of the last press, not of the release.
    /// </summary>
    public float ClickTime { get; internal set; }
    /// <summary>
    /// Still false inside OnBeginDrag, and still true inside OnDrop and OnEndDrag.
    /// </summary>
    public bool Dragging { get; internal set; }
    /// <summary>
    /// Set on press before the handlers run, so OnPointerDown can clear it to suppress the click.
    /// Starting a drag clears it too.
    /// </summary>
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The object under the pointer (the raycast hit).</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>
    /// The object last hit, whether or not it has handlers. During exit calls it is still the
    /// previous one.
    /// </summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>
    /// The object that handled the press, or else the nearest click handler; null when there is
    /// neither.
    /// </summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>
    /// The object actually hit, which may be a child of PointerPress.
    /// </summary>
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>
    /// The hit object and its ancestors, outermost first; HandleEnterExit relies on this order.
    /// </summary>
    public List<GameObject> Hovered { get; } = new();
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

/// <summary>Calls handlers found on objects.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Reused to avoid allocating a list per call. It is created on demand because a thread-static
    /// initialiser would run on one thread only.
    /// </summary>
    [ThreadStatic] static List<IEventSystemHandler>? _scratch;

    /// <summary>Calls <paramref name="call"/> on every enabled handler of type T on <paramref name="target"/>.
    /// Returns whether there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var list = _scratch ??= new List<IEventSystemHandler>(4);
        list.Clear();
        var comps = target.Components;
        // Handlers are collected before any is called, so one that adds or removes components does
        // not disturb this loop.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) list.Add(h);
        if (list.Count == 0) return false;
        if (list.Count == 1)
        {
            // The usual case (and every frame for the selected object): no copy needed.
            var only = list[0];
            // Emptied before the call, because the handler may itself call Execute and reuse the
            // list.
            list.Clear();
            Run(only);
            return true;
        }
        // Nested Execute calls would overwrite the shared list during the loop, hence the copy.
        var copy = list.ToArray();
        list.Clear();
        foreach (var h in copy) Run(h);
        return true;

        // An exception is logged and swallowed, so the remaining handlers and the event processing
        // go on; Execute still returns true.
        void Run(IEventSystemHandler h)
        {
            try { call((T)h, data); }
            catch (Exception e) { Debug.LogError($"{typeof(T).Name} on \"{target.Name}\" failed: {e.Message}"); Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Must accept the same components as Execute, or ExecuteHierarchy could return an object on
    /// which nothing was called.
    /// </summary>
    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        // A null object gives a null transform, so the loop is skipped and the result is null.
        for (var t = go?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Executes on the nearest handler up the tree; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // Only the nearest handling object is called; the event does not travel on to its
        // ancestors.
        var h = GetEventHandler<T>(root);
        if (h is not null) Execute(h, data, call);
        return h;
    }

    /// <summary>
    /// The pointer delegates cast, so they need a PointerEventData; with a plain BaseEventData the
    /// cast throws and Execute logs it.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> Drop = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = (h, d) => h.OnCancel(d);
}

/// <summary>Routes pointer and keyboard input to the topmost raycast target and keeps the selection.</summary>
public sealed class EventSystem
{
    readonly UISystem _ui;
    readonly PointerEventData _pointer;
    /// <summary>
    /// Separate from the pointer data, so a selection change in the middle of a press leaves the
    /// pointer's Used mark alone.
    /// </summary>
    readonly BaseEventData _base;
    bool _pressed;
    /// <summary>
    /// Outlives the release so that the next press can be recognised as a repeat.
    /// </summary>
    GameObject? _lastPress;
    /// <summary>
    /// May refer to a destroyed object; CurrentSelectedGameObject filters that out.
    /// </summary>
    GameObject? _selected;
    bool _selecting;

    internal EventSystem(UISystem ui)
    {
        _ui = ui;
        _pointer = new PointerEventData(this);
        _base = new BaseEventData(this);
    }

    public static EventSystem? Current => EngineHost.Current?.Ui.EventSystem;

    /// <summary>Screen pixels the pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    public PointerEventData Pointer => _pointer;
    public GameObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;
    public bool AlreadySelecting => _selecting;
    internal bool NeedsUpdate => _pressed || _pointer.Hovered.Count > 0;

    public void SetSelectedGameObject(GameObject? go)
    {
        // A change requested from inside a select or deselect handler is dropped, not queued.
        if (_selecting) return;
        if (go == _selected) return;
        _selecting = true;
        try
        {
            _base.ResetUsed();
            // The old object is still the current selection while OnDeselect runs; OnSelect
            // already sees the new one.
            if (_selected is { IsDestroyed: false }) ExecuteEvents.Execute(_selected, _base, ExecuteEvents.Deselect);
            _selected = go;
            _base.ResetUsed();
            if (go is not null) ExecuteEvents.Execute(go, _base, ExecuteEvents.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>Forgets a press in progress: its release clicks nothing and ends no drag.</summary>
    internal void CancelPress()
    {
        // No up or end-drag call is sent. Hover and the last pressed object are left as they are.
        if (!_pressed) return;
        _pressed = false;
        var p = _pointer;
        p.EligibleForClick = false;
        p.Dragging = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
    }

    /// <summary>Whether the pointer is over a raycast target.</summary>
    public bool IsPointerOverGameObject() => _pointer.PointerEnter is not null;

    /// <summary>The topmost raycast target at a screen point (pixels, y down).</summary>
    public GameObject? RaycastAt(Vector2 screen) => _ui.Raycast(screen);

    /// <summary>
    /// Each pointer event moves first, so the press, release or scroll acts on what lies under that
    /// event's own position. Presses and releases of other buttons match no case and are ignored.
    /// </summary>
    internal void Process(List<InputEvent> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Type)
            {
                case InputEventType.PointerMove: Move(e.Position); break;
                case InputEventType.PointerDown when e.Button == 0: Move(e.Position); Press(); break;
                case InputEventType.PointerUp when e.Button == 0: Move(e.Position); Release(); break;
                case InputEventType.Scroll: Move(e.Position); Scroll(e.Scroll); break;
                case InputEventType.KeyDown when e.Key is KeyCode.Return or KeyCode.KeypadEnter:
                    if (CurrentSelectedGameObject is { } s) { _base.ResetUsed(); ExecuteEvents.Execute(s, _base, ExecuteEvents.Submit); }
                    break;
                case InputEventType.KeyDown when e.Key == KeyCode.Escape:
                    if (CurrentSelectedGameObject is { } c) { _base.ResetUsed(); ExecuteEvents.Execute(c, _base, ExecuteEvents.Cancel); }
                    break;
            }
        }
        // Without events no Move has raycast this time, so objects that slid under a resting
        // pointer are looked for here.
        if (events.Count == 0) Refresh();
    }

    internal void UpdateSelected()
    {
        if (CurrentSelectedGameObject is { } s)
        {
            _base.ResetUsed();
            ExecuteEvents.Execute(s, _base, ExecuteEvents.UpdateSelected);
        }
    }

    /// <summary>
    /// Last pointer position in pixels, y down; NaN until the first Move, so that no hover or delta
    /// is worked out from a position that never existed.
    /// </summary>
    Vector2 _lastScreen = new(float.NaN);

    /// <summary>Re-tests hover when objects moved under a still pointer.</summary>
    void Refresh()
    {
        if (float.IsNaN(_lastScreen.X)) return;
        var hit = _ui.Raycast(_lastScreen);
        // Handlers are called only when the hit has changed; position, delta and drag are not
        // touched.
        if (hit != _pointer.PointerCurrentRaycast) { _pointer.PointerCurrentRaycast = hit; HandleEnterExit(hit); }
    }

    /// <summary>
    /// Refreshes everything handlers may read before calling any of them. With a window height of
    /// 720, moving from y = 700 to 690 takes Position.Y from 20 to 30, a Delta.Y of +10.
    /// </summary>
    void Move(Vector2 screen)
    {
        var up = ToYUp(screen);
        var prevWorld = _pointer.WorldPosition;
        _pointer.Delta = float.IsNaN(_lastScreen.X) ? Vector2.Zero : up - _pointer.Position;
        _pointer.Position = up;
        _pointer.WorldPosition = _ui.ScreenToWorld(screen);
        _pointer.WorldDelta = float.IsNaN(_lastScreen.X) ? Vector2.Zero : _pointer.WorldPosition - prevWorld;
        _lastScreen = screen;
        var hit = _ui.Raycast(screen);
        _pointer.PointerCurrentRaycast = hit;
        HandleEnterExit(hit);
        // The press flag is still set when a release event moves the pointer, so a drag gets its
        // last position before it ends.
        if (_pressed && _pointer.Delta != Vector2.Zero) HandleDrag();
    }

    Vector2 ToYUp(Vector2 screen) => new(screen.X, _ui.Host.Backend.Height - screen.Y);

    /// <summary>
    /// Keeps Hovered equal to the ancestor chain of the hit. A null hit exits everything.
    /// </summary>
    void HandleEnterExit(GameObject? hit)
    {
        var hovered = _pointer.Hovered;
        // Exit objects not on the new hit's ancestor chain, innermost first.
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var h = hovered[i];
            // Objects shared by the old and new chains stay hovered and get neither exit nor
            // enter.
            if (hit is not null && !h.IsDestroyed && hit.Transform.IsChildOf(h.Transform)) continue;
            hovered.RemoveAt(i);
            // Destroyed objects leave the list without a call.
            if (!h.IsDestroyed) { _pointer.ResetUsed(); ExecuteEvents.Execute(h, _pointer, ExecuteEvents.PointerExit); }
        }
        _pointer.PointerEnter = hit;
        if (hit is null) return;
        // Enter from the outermost new ancestor inwards.
        int insertAt = hovered.Count;
        // Inserting at one fixed index while walking up reverses the order: with [Root] hovered
        // and a hit on Button inside Panel, Button and then Panel go in at 1, giving [Root, Panel,
        // Button]. Panel is entered first, then Button.
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            // Everything above an object already in the list is in it too.
            if (hovered.Contains(go)) break;
            hovered.Insert(insertAt, go);
        }
        for (int i = insertAt; i < hovered.Count; i++)
        {
            _pointer.ResetUsed();
            ExecuteEvents.Execute(hovered[i], _pointer, ExecuteEvents.PointerEnter);
        }
    }

    void Press()
    {
        var p = _pointer;
        _pressed = true;
        p.ResetUsed();
        p.EligibleForClick = true;
        // Movement made on the way to the press must not look like part of it.
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.Button = InputButton.Left;
        var hit = p.PointerCurrentRaycast;

        // The click count is known to the press handler (a second press on the same object soon after the last
        // one counts 2); the object pressed last is kept past the release for that.
        var pressed = ExecuteEvents.GetEventHandler<IPointerDownHandler>(hit) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.UnscaledTime;
        // With the default 0.3 s, presses on one object at 1.0, 1.2 and 1.4 count 1, 2 and 3, as
        // the time runs from the previous press; another at 1.8 starts again at 1.
        if (pressed is not null && pressed == _lastPress && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        _lastPress = pressed;

        // Pressing elsewhere moves the selection (cleared when the new target is not selectable).
        var newPress = ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.PointerDown) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // Runs after the press handlers, so a selection made in OnPointerDown is replaced if the
        // object hit leads to a different one.
        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectTarget != CurrentSelectedGameObject) SetSelectedGameObject(selectTarget);

        p.PointerPress = newPress;
        p.RawPointerPress = hit;
        // May be an ancestor of the pressed object, such as a scrolling area around a button.
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
    }

    void HandleDrag()
    {
        var p = _pointer;
        if (p.PointerDrag is null || p.PointerDrag.IsDestroyed) return;
        if (!p.Dragging)
        {
            // Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 100
            // and starts the drag, while (6, 7) gives 85 and does not.
            bool beyond = !p.UseDragThreshold || (p.Position - p.PressPosition).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;
            if (!beyond) return;
            p.ResetUsed();
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDrag);
            p.Dragging = true;
            p.EligibleForClick = false;
            // The pressed object loses the pointer to the drag target: it gets its up call now,
            // and clearing PointerPress keeps Release from sending a second one.
            if (p.PointerPress is not null && p.PointerPress != p.PointerDrag)
            {
                ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
        }
        p.ResetUsed();
        // The movement that begins a drag is also delivered as its first drag call.
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.Drag);
    }

    void Release()
    {
        var p = _pointer;
        // Nothing to end, for instance after CancelPress.
        if (!_pressed) return;
        _pressed = false;
        p.ResetUsed();
        var hit = p.PointerCurrentRaycast;
        if (p.PointerPress is not null) ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
        // Looked up from the release position. If a child took the press through
        // IPointerDownHandler and only its parent handles clicks, the two objects differ and no
        // click is sent.
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (p.PointerPress is not null && p.PointerPress == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClick);
        else if (p.Dragging && hit is not null)
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.Drop);
        // Comes after the drop, so the dragged object can act on what the drop target did.
        if (p.Dragging && p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        p.Dragging = false;
        p.PointerDrag = null;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.EligibleForClick = false;
    }

    void Scroll(Vector2 delta)
    {
        var p = _pointer;
        p.ScrollDelta = delta;
        p.ResetUsed();
        ExecuteEvents.ExecuteHierarchy(p.PointerCurrentRaycast, p, ExecuteEvents.Scroll);
        // Cleared so that later pointer calls do not see an old scroll amount.
        p.ScrollDelta = Vector2.Zero;
    }

    /// <summary>True while the left button is held.</summary>
    public bool IsPressed => _pressed;
}

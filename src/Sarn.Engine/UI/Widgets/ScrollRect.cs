/*
 * Moves a content rectangle in response to drags, the wheel and normalized positions, and keeps it
 * gliding or springing between frames. OnBeginDrag records where pointer and content stood, OnDrag
 * places the content relative to that, and LateUpdate measures velocity meanwhile and uses it once
 * the drag ends. CalculateOffset holds the edge rules: it returns the correction that brings the
 * content back to its edges, and each input path decides how much of it to apply. Drags, wheel and
 * glide end in SetContentPosition, which respects the enabled axes and raises OnValueChanged.
 */
using System.Numerics;

namespace Sarn.Engine.UI;

public enum MovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stays within its edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the mouse wheel, with inertia after a
/// drag and elastic or clamped edges. Put a <see cref="RectMask2D"/> (or a <see cref="Mask"/>) on the viewport
/// to clip the content. Normalized positions run from 0 (left, bottom) to 1 (right, top).
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    RectTransform? content, viewport;
    /// <summary>
    /// Units per second in the space of the content's anchored position.
    /// </summary>
    Vector2 velocity;
    bool dragging;
    /// <summary>
    /// The two start values are captured together in OnBeginDrag and stay fixed during the drag;
    /// prevPosition is rewritten at the end of LateUpdate to measure speed.
    /// </summary>
    Vector2 pointerStart, contentStart, prevPosition;
    /// <summary>
    /// False until LateUpdate has stored a first prevPosition, so that no velocity is computed from
    /// the default zero.
    /// </summary>
    bool hasPrev;

    public EngineEvent<Vector2> OnValueChanged { get; private set; } = new();

    public RectTransform? Content { get => content; set => content = value; }
    /// <summary>The visible area; the scroll rect's own rectangle when not set.</summary>
    public RectTransform Viewport { get => viewport ?? RectTransform; set => viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    protected internal override void OnAfterClone()
    {
        // The copy gets its own event, so its movements do not call listeners registered on
        // another instance.
        OnValueChanged = new EngineEvent<Vector2>();
    }

    protected internal override void OnDisable()
    {
        // Without this flag OnDrag ignores further moves, so a drag cut off by disabling resumes
        // only with a new OnBeginDrag.
        dragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>
    /// Ends a glide only; content outside its edges is still brought back, because LateUpdate also
    /// acts on a nonzero offset.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---------- geometry (viewport space) ----------

    /// <summary>The viewport's rectangle in its own space.</summary>
    Rect ViewBounds => Viewport.Rect;

    /// <summary>The content's rectangle in the viewport's space.</summary>
    Rect ContentBounds
    {
        get
        {
            // Callers must have checked content for null.
            var c = content!;
            var r = c.Rect;
            var s = c.LocalScale;
            var p = c.LocalPosition;
            if (c.Parent != Viewport)
            {
                // Content deeper in the tree: map its corners through canvas space.
                var m = c.LocalToWorldMatrix;
                Matrix3x2.Invert(Viewport.LocalToWorldMatrix, out var inv);
                var a = Vector2.Transform(Vector2.Transform(r.Min, m), inv);
                var b = Vector2.Transform(Vector2.Transform(r.Max, m), inv);
                // Taking the minimum and maximum per axis keeps the rectangle ordered when the
                // mapping flips an axis.
                return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            }
            return new Rect(p.X + r.X * s.X, p.Y + r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
        }
    }

    /// <summary>How far the content must move so that no edge shows inside the view (zero when in bounds).</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        // A zero offset here is what turns off edge stops, rubber band and spring for unrestricted
        // movement.
        if (content == null || MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var view = ViewBounds;
        var cb = ContentBounds;
        // The delta lets callers test a position before applying it; LateUpdate passes zero to
        // test the current one.
        var min = cb.Min + delta;
        var max = cb.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (cb.Width <= view.Width) offset.X = view.XMin - min.X; // short content sticks to the left
            else if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            // Y grows upwards, so the top edge is YMax. With a view from 0 to 100 and content from
            // -220 to 80, the top lies 20 too low and the offset is +20. Content taller than the
            // view can expose only one edge at a time, so one branch is enough.
            if (cb.Height <= view.Height) offset.Y = view.YMax - max.Y; // short content sticks to the top
            else if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    void SetContentPosition(Vector2 anchored)
    {
        if (content == null) return;
        var cur = content.AnchoredPosition;
        if (!Horizontal) anchored.X = cur.X;
        if (!Vertical) anchored.Y = cur.Y;
        // Listeners hear only of real changes. Code that writes AnchoredPosition directly, as
        // ListView.ScrollToRow does, raises no event and must update itself.
        if (anchored == cur) return;
        content.AnchoredPosition = anchored;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// Turns a pull past the edge into a smaller visible one that approaches but never reaches the
    /// view size. A pull of 100 in a view of 200 gives (1 - 1 / 1.275) * 200, about 43.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1e-3f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    // ---------- normalized position ----------

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are applied one after the other, so listeners may be called twice, the first
        // time with only X moved.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    float GetNormalized(int axis)
    {
        if (content == null) return 0;
        var view = ViewBounds;
        var cb = ContentBounds;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var contentSize = axis == 0 ? cb.Width : cb.Height;
        var cmin = axis == 0 ? cb.XMin : cb.YMin;
        var vmin = axis == 0 ? view.XMin : view.YMin;
        // Avoids dividing by zero and gives short content a fixed answer: held at the top its
        // lower edge is above the view's, which reads 1; held at the left it reads 0.
        if (contentSize <= viewSize) return cmin > vmin ? 1 : 0;
        // Both terms are negative while scrolling within bounds: a view of 100, content of 300 and
        // a start 50 before the view's give -50 / -200 = 0.25.
        return (cmin - vmin) / (viewSize - contentSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        var view = ViewBounds;
        var cb = ContentBounds;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var contentSize = axis == 0 ? cb.Width : cb.Height;
        var hidden = contentSize - viewSize;
        var vmin = axis == 0 ? view.XMin : view.YMin;
        var cmin = axis == 0 ? cb.XMin : cb.YMin;
        // Inverse of GetNormalized: with 200 hidden, 0.25 puts the content's start 50 before the
        // view's. The value is not clamped.
        var wanted = vmin - value * hidden;
        var delta = wanted - cmin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var pos = content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        var keep = axis == 0 ? Horizontal : Vertical;
        if (!keep) return;
        content.AnchoredPosition = pos;
        // Stops the glide on this axis only, so it does not carry the content away from the
        // requested position.
        velocity = axis == 0 ? velocity with { X = 0 } : velocity with { Y = 0 };
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // ---------- pointer ----------

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        // Pressing on gliding content halts it even if no drag follows.
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != InputButton.Left || !IsActiveAndEnabled || content == null) return;
        // Measured in the viewport's space, which stays put while the content moves under the
        // pointer.
        pointerStart = e.PointerLocal(Viewport);
        contentStart = content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || e.Button != InputButton.Left || !IsActiveAndEnabled || content == null) return;
        var local = e.PointerLocal(Viewport);
        // Computed from the drag's start rather than the last event, so rubber-band damping does
        // not build up from event to event.
        var position = contentStart + (local - pointerStart);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewBounds;
            // The offset has just put the content on its edge; subtracting the damped amount lets
            // it stick out again by that much.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null) return;
        var d = e.ScrollDelta;
        // Wheel up (positive) shows what lies above or to the left.
        var delta = new Vector2(d.X, -d.Y);
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it. The sign flips
            // because delta.Y was negated above: a sideways 1 then acts like wheel up 1.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = -delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y;
            delta.Y = 0;
        }
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        // The full offset is added without damping, so the wheel stops at the edge in elastic mode
        // too.
        if (MovementType == MovementType.Clamped || MovementType == MovementType.Elastic)
            position += CalculateOffset(position - content.AnchoredPosition);
        velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    // ---------- per frame ----------

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // Content at rest within its edges skips this block, and during a drag the pointer alone
        // decides the position.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? velocity.X : velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    var target = pos + off;
                    pos = SmoothDamp(pos, target, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, a speed of
                    // 1000 falls to 135 after one second however many frames that takes.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; velocity.X = vel; } else { position.Y = pos; velocity.Y = vel; }
            }
            if (MovementType == MovementType.Clamped)
            {
                // Also pulls content back when it is out of bounds without any velocity, for
                // instance after its size changed.
                var clamp = CalculateOffset(position - content.AnchoredPosition);
                position += clamp;
                // Hitting an edge ends the glide on that axis.
                if (clamp.X != 0) velocity.X = 0;
                if (clamp.Y != 0) velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (dragging && Inertia && dt > 0 && hasPrev)
        {
            var v = (content.AnchoredPosition - prevPosition) / dt;
            // Blends towards the measured speed, by 20% at a frame time of 0.02, so one jerky
            // frame does not decide the glide after release.
            velocity = Vector2.Lerp(velocity, v, MathF.Min(1f, dt * 10));
        }
        prevPosition = content.AnchoredPosition;
        hasPrev = true;
    }

    /// <summary>
    /// Critically damped spring step, where exp approximates e^-x. With smoothTime 0.1 and dt 0.02,
    /// x is 0.4 and exp about 0.67, so content resting 10 units out moves to about 9.4.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; landing exactly there
        // prevents oscillation around the edge.
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }
}

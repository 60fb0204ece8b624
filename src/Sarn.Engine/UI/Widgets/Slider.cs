/*
 * Turns pointer presses, drags and assignments from code into a clamped number, and shows it by
 * moving anchors. A press or drag goes through UpdateDrag, which finds a fraction along the track
 * and assigns NormalizedValue. That and the other value and range setters lead to Set, which
 * clamps, stores, redraws and then notifies. Fill and handle are optional: UpdateVisuals skips
 * either one when it is null or destroyed.
 */
using System.Numerics;

namespace Sarn.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by clicking or dragging along
/// the slider. The fill rectangle grows to the value and the handle sits on it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float min, max = 1f, value;
    bool whole;
    SliderDirection direction;
    RectTransform? fillRect, handleRect;

    public EngineEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// A new bound can push the stored value, which then raises OnValueChanged. The redraw matters
    /// even when the value stays: 1 remains 1 as the maximum goes from 1 to 10, yet the fill drops
    /// from full to a tenth.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => whole; set { whole = value; Set(this.value, true); UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public float Value { get => whole ? MathF.Round(value) : value; set => Set(value, true); }

    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A reversed range still works:
        // from 10 to 0, value 4 gives (4 - 10) / (0 - 10) = 0.6.
        get => max == min ? 0f : Math.Clamp((Value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected internal override void OnAfterClone()
    {
        base.OnAfterClone();
        // The clone starts with a fresh event, so listeners on the one it replaces do not hear the
        // clone's changes.
        OnValueChanged = new EngineEvent<float>();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted
        // first. Setting MinValue to 5 while MaxValue is still 1 clamps to 1..5.
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        return whole ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        var c = Clamp(v);
        if (c == value && !float.IsNaN(c)) { UpdateVisuals(); return; }
        value = c;
        UpdateVisuals();
        // Raised last, so a listener reads the new Value and finds the anchors already moved.
        if (notify) OnValueChanged.Invoke(c);
    }

    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = AxisIndex;
        if (fillRect != null && !fillRect.IsDestroyed)
        {
            // At 0.25 a left-to-right fill spans anchors 0 to 0.25 and a right-to-left one 0.75 to
            // 1; the other axis keeps 0 to 1.
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            if (Reversed) { if (axis == 0) aMin.X = 1 - n; else aMin.Y = 1 - n; }
            else { if (axis == 0) aMax.X = n; else aMax.Y = n; }
            fillRect.AnchorMin = aMin;
            fillRect.AnchorMax = aMax;
        }
        if (handleRect != null && !handleRect.IsDestroyed)
        {
            var p = Reversed ? 1 - n : n;
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            // Both anchors meet at one point along the axis, so the handle's length there comes
            // from its own SizeDelta.
            if (axis == 0) { aMin.X = aMax.X = p; } else { aMin.Y = aMax.Y = p; }
            handleRect.AnchorMin = aMin;
            handleRect.AnchorMax = aMax;
        }
    }

    /// <summary>The rectangle the pointer is measured against: the handle's area, else the fill's, else the slider.</summary>
    RectTransform TrackRect()
    {
        // A handle placed directly under the slider has no area of its own, so the fill's parent
        // is tried next.
        if (handleRect?.Parent is RectTransform hp && hp != RectTransform) return hp;
        if (fillRect?.Parent is RectTransform fp && fp != RectTransform) return fp;
        return RectTransform;
    }

    void UpdateDrag(PointerEventData e)
    {
        var track = TrackRect();
        if (!WidgetMath.WorldToLocal(track, e.WorldPosition, out var local)) return;
        var r = track.Rect;
        var axis = AxisIndex;
        var size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // Subtracting the near edge allows for any origin: with XMin -100, width 200 and local X
        // 50, t is 0.75, which a reversed direction turns into 0.25.
        var t = axis == 0 ? (local.X - r.XMin) / size : (local.Y - r.YMin) / size;
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(e);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData e)
    {
        if (e.Button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(e);
    }
}

namespace Sarn.Engine.UI;

/// <summary>
/// Lets a label longer than its box be read whole: the wheel and a drag move its lines up and down inside the box,
/// which clips them. In a layout group it asks for no height of its own and takes what is left
/// (<see cref="FlexibleHeight"/>).
/// </summary>
[RequireComponent(typeof(Text))]
public sealed class TextScroller : Component, IScrollHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    ILayoutElement
{
    Text? text;

    /// <summary>Canvas units one wheel step moves.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    Text Label => text ??= GetComponent<Text>()!;

    protected internal override void Awake()
    {
        Label.Scrollable = true;
        Label.RaycastTarget = true;
        if (GetComponent<RectMask2D>() == null) GameObject.AddComponent<RectMask2D>();
    }

    /// <summary>Moves the lines by <paramref name="units"/> (positive shows what lies further down), within the text's range.</summary>
    public void ScrollBy(float units) => Label.ScrollOffset = Math.Clamp(Label.ScrollOffset + units, 0, Label.ScrollRange);

    public void OnScroll(PointerEventData e) => ScrollBy(-e.ScrollDelta.Y * ScrollSensitivity);

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = true;

    public void OnBeginDrag(PointerEventData e) { }

    // dragging up (y grows upwards) pulls the lines up
    public void OnDrag(PointerEventData e) => ScrollBy(e.WorldDelta.Y);

    public void OnEndDrag(PointerEventData e) { }

    public float MinWidth => -1;
    public float PreferredWidth => -1;
    public float FlexibleWidth => -1;
    public float MinHeight => -1;
    public float PreferredHeight => FlexibleHeight > 0 ? 0 : -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority => 1;
}

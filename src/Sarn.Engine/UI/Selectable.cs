/*
 * Turns pointer and selection events into one visible state for a widget, and into clicks for
 * buttons. The event handlers set the hover, press and selection flags and call RefreshState,
 * which derives a single state from them and passes it to ApplyState when it has changed.
 * ApplyState then tints the target graphic or swaps its sprite. Button adds the click event and
 * checks IsInteractable again before raising it.
 */
namespace Sarn.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint, SpriteSwap }

public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;

    /// <summary>
    /// Start from this when building a block: a plain new ColorBlock has a multiplier of 0, and
    /// ApplyState multiplies the chosen colour by it.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
    };
}

public struct SpriteState
{
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;
}

/// <summary>Base of interactive widgets: tracks hover, press and selection, honours
/// <see cref="Interactable"/> and enclosing <see cref="CanvasGroup"/>s, and shows its state on its target
/// graphic by tint or sprite swap.</summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    bool _hover, _down, _selected;
    Sprite? _normalSprite;
    bool _haveNormalSprite;

    public bool Interactable { get => _interactable; set { _interactable = value; RefreshState(); } }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }
    Graphic? _target;
    /// <summary>
    /// A new target has its own normal sprite, so the remembered one is dropped and captured afresh
    /// at the next swap.
    /// </summary>
    public Graphic? TargetGraphic { get => _target; set { _target = value; _haveNormalSprite = false; } }
    public Image? Image { get => _target as Image; set => TargetGraphic = value; }

    public SelectionState CurrentState { get; private set; }
    public bool IsPointerInside => _hover;
    public bool IsPointerDown => _down;

    protected internal override void Awake() => _target ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        EngineHost.Require.Ui.AddSelectable(this);
        RefreshState();
    }

    /// <summary>
    /// Calls ApplyState directly because RefreshState does nothing on an inactive component. The
    /// host may already be gone here, unlike in OnEnable, which requires it.
    /// </summary>
    protected internal override void OnDisable()
    {
        EngineHost.Current?.Ui.RemoveSelectable(this);
        _hover = _down = false;
        ApplyState(SelectionState.Normal);
    }

    protected internal override void OnAfterClone() { _haveNormalSprite = false; _hover = _down = _selected = false; }

    /// <summary>Interactable, and no enclosing canvas group forbids interaction.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        }
        return true;
    }

    internal void RefreshState()
    {
        if (!IsActiveAndEnabled) return;
        // The order sets the precedence. Pressed needs both flags: dragging off a held widget
        // shows Selected or Normal, and coming back shows Pressed again, since _down lasts until
        // the pointer is released.
        var s = !IsInteractable() ? SelectionState.Disabled
            : _down && _hover ? SelectionState.Pressed
            : _hover ? SelectionState.Highlighted
            : _selected ? SelectionState.Selected : SelectionState.Normal;
        if (s != CurrentState || !_applied) ApplyState(s);
    }

    /// <summary>
    /// False until a state has been shown. CurrentState starts as Normal, so without this flag a
    /// first Normal would look unchanged and never reach the graphic.
    /// </summary>
    bool _applied;

    protected virtual void ApplyState(SelectionState s)
    {
        CurrentState = s;
        _applied = true;
        var g = _target;
        if (g is null || g.IsDestroyed) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                var cb = Colors;
                var c = s switch
                {
                    SelectionState.Highlighted => cb.HighlightedColor,
                    SelectionState.Pressed => cb.PressedColor,
                    SelectionState.Selected => cb.SelectedColor,
                    SelectionState.Disabled => cb.DisabledColor,
                    _ => cb.NormalColor,
                };
                // Tint is kept apart from the graphic's own Color, which Image multiplies in when
                // drawing, so the chosen colour survives state changes.
                g.TintColor = c * cb.ColorMultiplier;
                break;
            case Transition.SpriteSwap when g is Image img:
                // Must run before the assignment below, which overwrites the sprite. States with
                // no sprite of their own fall back to this one.
                if (!_haveNormalSprite) { _normalSprite = img.Sprite; _haveNormalSprite = true; }
                var ss = SpriteState;
                img.Sprite = s switch
                {
                    SelectionState.Highlighted => ss.HighlightedSprite,
                    SelectionState.Pressed => ss.PressedSprite,
                    SelectionState.Selected => ss.SelectedSprite,
                    SelectionState.Disabled => ss.DisabledSprite,
                    _ => null,
                } ?? _normalSprite;
                break;
        }
    }

    /// <summary>Changes the sprite shown in the normal state (with sprite swap).</summary>
    public void SetNormalSprite(Sprite? sprite)
    {
        _normalSprite = sprite;
        _haveNormalSprite = true;
        // Forces ApplyState to run although the state is the same. On an inactive widget the flag
        // stays down until OnEnable refreshes it.
        _applied = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hover = true; RefreshState(); }
    public virtual void OnPointerExit(PointerEventData e) { _hover = false; RefreshState(); }
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _down = true;
        RefreshState();
    }
    /// <summary>
    /// Clears the press without asking IsInteractable, so a widget disabled while held does not
    /// stay pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { _down = false; RefreshState(); }
    public virtual void OnSelect(BaseEventData e) { _selected = true; RefreshState(); }
    public virtual void OnDeselect(BaseEventData e) { _selected = false; RefreshState(); }

    /// <summary>
    /// Leaves _selected alone; OnSelect sets it. Does nothing without a current event system.
    /// </summary>
    public void Select() => EventSystem.Current?.SetSelectedGameObject(GameObject);
}

/// <summary>A clickable widget: raises <see cref="OnClick"/> on a click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public EngineEvent OnClick { get; private set; } = new();

    protected internal override void OnAfterClone()
    {
        base.OnAfterClone();
        // Gives the clone an event of its own, so handlers have to be added to it separately.
        OnClick = new EngineEvent();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData e) => Press();

    void Press()
    {
        // Checked at the moment of the click or submit, because the widget may have been disabled
        // since the press began.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/*
 * Turns pointer events on a card into calls on its CardSelect and, through it, on the hand. A
 * click takes a takeable card, or else flips isToggle to raise or lower it. A drag puts an empty
 * placeholder object where the card was, which the hand script may move while the card travels,
 * and FinishDrag drops the card onto it. A non-null placeholder marks a drag that still needs
 * cleaning up, so FinishDrag does little more than clear isDrag when there is none.
 */
using System.Collections;
using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Protocol;

namespace Sarn.Table;

/// <summary>Click and drag of a card widget: raise or lower on click, reorder by dragging over a placeholder, take a takeable card.</summary>
public sealed class CardDraggable : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? target;
    public CardSelect? cardSelectComponent;
    public bool isDrag;
    public Graphic? _graphic;
    public GameObject? placeholder;
    private Canvas? _canvas;
    public bool isToggle;

    /// <summary>
    /// The canvas is cached once found; while none is found, each read searches the parents again.
    /// </summary>
    public Canvas? canvas => _canvas ??= GetComponentInParent<Canvas>();

    public bool interactable
    {
        get => _graphic?.RaycastTarget ?? false;
        set
        {
            if (_graphic != null) _graphic.RaycastTarget = value;
        }
    }

    protected override void Awake()
    {
        target ??= GameObject.RectTransform;
        cardSelectComponent ??= GetComponent<CardSelect>();
        _graphic ??= GetComponent<Graphic>();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (isDrag || cardSelectComponent == null) return;
        if (cardSelectComponent.isTake)
        {
            cardSelectComponent.TakeCard();
            return;
        }
        isToggle = !isToggle;
        if (isToggle) cardSelectComponent.ActiveToggle();
        else cardSelectComponent.UnToggle();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var card = cardSelectComponent;
        // A refused drag returns before isDrag is set, so OnDrag ignores the pointer moves that
        // follow.
        if (card?.Hand == null || !card.ClearAction()) return;
        var parent = Transform.Parent;
        if (parent == null) return;
        card.Hand.DragNotification(GameObject);
        placeholder = new GameObject("placeholder");
        placeholder.Transform.SetParent(parent, false);
        placeholder.Transform.LocalPosition = Transform.LocalPosition;
        placeholder.Transform.SetAsLastSibling();
        foreach (var child in parent)
        {
            if (ReferenceEquals(child.GameObject, placeholder) || ReferenceEquals(child, Transform)) continue;
            if (child.GameObject.GetComponent<CardSelect>() is { } other)
            {
                // BlockRayCast(false) leaves the colour alone, so the grey is set separately;
                // BlockRayCast(true) in FinishDrag restores both input and colour.
                other.BlockRayCast(false);
                if (other.myImage != null) other.myImage.Color = CardSelect.Inactive;
            }
        }
        isDrag = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isDrag || target == null) return;
        target.Position = new Vector3(e.WorldPosition, target.Position.Z);
        if (placeholder != null && cardSelectComponent?.Hand is { } hand) hand.CheckCardOnHand(GameObject, placeholder);
    }

    public void OnEndDrag(PointerEventData e) => FinishDrag();

    public void FinishDrag()
    {
        isDrag = false;
        if (placeholder == null) return;
        cardSelectComponent?.Hand?.DragNotification(null);
        Transform.LocalPosition = placeholder.Transform.LocalPosition;
        var parent = Transform.Parent;
        if (parent != null)
        {
            // OnBeginDrag made the placeholder the last sibling, so the loop stops before it: with
            // 13 cards and the placeholder, ChildCount is 14 and indexes 0 to 12 are visited.
            int last = parent.ChildCount - 1;
            for (int i = 0; i < last; i++)
                if (parent.GetChild(i).GameObject.GetComponent<CardSelect>() is { } other) other.BlockRayCast(true);
        }
        cardSelectComponent?.BlockRayCast(true);
        DestroyImmediate(placeholder);
        placeholder = null;
    }

    public void UnToggle02()
    {
        isToggle = false;
        FinishDrag();
        cardSelectComponent?.UnToggle02();
    }

    public void ResetAction()
    {
        isToggle = false;
        // Has to run before the card's own reset: it writes the placeholder's whole position and
        // would otherwise overwrite the lowered height.
        FinishDrag();
        cardSelectComponent?.ResetAction();
    }

    public void TakeCard() => cardSelectComponent?.TakeCard();

    /// <summary>
    /// Passes the call on without changing isToggle, unlike UnToggle02 above, which also clears it
    /// and ends a drag.
    /// </summary>
    public void UnToggle() => cardSelectComponent?.UnToggle();

    public void ActiveToggle() => cardSelectComponent?.ActiveToggle();

    protected override void OnDisable()
    {
        // Cleared so that the first click on the widget's next use raises the card.
        isToggle = false;
        isDrag = false;
        // A card taken away mid-drag leaves no placeholder behind in the hand.
        if (placeholder != null)
        {
            Destroy(placeholder);
            placeholder = null;
        }
    }
}

using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Games.MauBinh;

/// <summary>Drag of one card of the arrangement: dropped near another card, the two swap; elsewhere it goes back.</summary>
public sealed class MBCardDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public MBCardOnHand? view;
    public int index;
    private bool _dragging;

    public void OnBeginDrag(PointerEventData e)
    {
        if (view is not { CanArrange: true }) return;
        _dragging = true;
        Transform.SetAsLastSibling();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging) return;
        Transform.Position = new Vector3(e.WorldPosition, Transform.Position.Z);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        var at = Transform.LocalPosition;
        view?.DropCard(index, new Vector2(at.X, at.Y));
    }
}

using System.Numerics;

namespace Sarn.Engine.UI;

/// <summary>Conversions between canvas (world) space and a rectangle's local space.</summary>
public static class WidgetMath
{
    /// <summary>A canvas-space point in the local space of <paramref name="rt"/> (relative to its pivot).</summary>
    public static bool WorldToLocal(RectTransform rt, Vector2 world, out Vector2 local)
    {
        if (!Matrix3x2.Invert(rt.LocalToWorldMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(world, inv);
        return true;
    }

    /// <summary>The pointer's position in the local space of <paramref name="rt"/>.</summary>
    public static Vector2 PointerLocal(this PointerEventData e, RectTransform rt)
        => WorldToLocal(rt, e.WorldPosition, out var l) ? l : default;

    /// <summary>Whether a canvas-space point lies inside the rectangle.</summary>
    public static bool Contains(RectTransform rt, Vector2 world)
        => WorldToLocal(rt, world, out var l) && rt.Rect.Contains(l);

    /// <summary>Anchors and pivot at the top-left corner, keeping the size.</summary>
    public static void AnchorTopLeft(RectTransform rt)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
    }

    /// <summary>Places a child's rectangle at (x, y) from its parent's top-left corner (y down) with the given size.</summary>
    public static void PlaceTopLeft(RectTransform child, float x, float y, float width, float height)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        var p = child.Pivot;
        child.AnchoredPosition = new Vector2(x + width * p.X, -y - height * (1 - p.Y));
    }
}

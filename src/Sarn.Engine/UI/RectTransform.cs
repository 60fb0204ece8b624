using System.Numerics;

namespace Sarn.Engine.UI;

public enum Axis { Horizontal, Vertical }

/// <summary>A transform with a rectangle placed by anchors (fractions of the parent's rectangle), a pivot
/// (fraction of its own rectangle), a size delta and an anchored position, all in canvas units, y-up.
/// <see cref="Rect"/> is relative to the pivot, as the local space of the object.</summary>
public sealed class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100, 100), _anchoredPosition;

    // Written by the layout pass (top-down), read by drawing and raycasts of the same frame.
    internal Rect CachedRect;
    internal Matrix3x2 CachedWorld = Matrix3x2.Identity;
    internal Vector2 LastSize = new(float.NaN, float.NaN);

    /// <summary>Set by a root canvas: the rectangle then covers the whole canvas.</summary>
    internal Canvas? RootCanvas;

    internal RectTransform() { }

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPositionField.Z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); LocalPositionField.Z = value.Z; }
    }

    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
        }
    }

    RectTransform? ParentRect => ParentField as RectTransform;

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect => ComputeRect(ParentRect?.Rect ?? default);

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => Rect.Size;

    internal Rect ComputeRect(Rect parentRect)
    {
        Vector2 size;
        if (RootCanvas is not null) size = RootCanvas.CanvasSize;
        else
        {
            var anchorSpan = (_anchorMax - _anchorMin) * parentRect.Size;
            size = anchorSpan + _sizeDelta;
        }
        var piv = RootCanvas is not null ? new Vector2(0.5f) : _pivot;
        return new Rect(-piv.X * size.X, -piv.Y * size.Y, size.X, size.Y);
    }

    internal Vector2 ComputeLocalPosition(Rect parentRect)
    {
        if (RootCanvas is not null) return RootCanvas.CanvasSize / 2;
        if (ParentField is null) return _anchoredPosition;
        var a0 = parentRect.Min + _anchorMin * parentRect.Size;
        var a1 = parentRect.Min + _anchorMax * parentRect.Size;
        return a0 + (a1 - a0) * _pivot + _anchoredPosition;
    }

    public override Vector3 LocalPosition
    {
        get => new(ComputeLocalPosition(ParentRect?.Rect ?? default), LocalPositionField.Z);
        set
        {
            var current = ComputeLocalPosition(ParentRect?.Rect ?? default);
            _anchoredPosition += new Vector2(value.X, value.Y) - current;
            LocalPositionField.Z = value.Z;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
        int i = (int)axis;
        float span = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (i == 0) _sizeDelta.X = size - span; else _sizeDelta.Y = size - span;
    }

    /// <summary>Makes the rectangle fill its parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>The four corners in world (canvas) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = new Vector3(Vector2.Transform(new Vector2(r.XMin, r.YMin), m), 0);
        corners[1] = new Vector3(Vector2.Transform(new Vector2(r.XMin, r.YMax), m), 0);
        corners[2] = new Vector3(Vector2.Transform(new Vector2(r.XMax, r.YMax), m), 0);
        corners[3] = new Vector3(Vector2.Transform(new Vector2(r.XMax, r.YMin), m), 0);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The axis-aligned bounds of the rectangle in world (canvas) space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>True when the world point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(LocalToWorldMatrix, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(world, inv));
    }

    internal bool CachedContains(Vector2 world)
    {
        if (!Matrix3x2.Invert(CachedWorld, out var inv)) return false;
        return CachedRect.Contains(Vector2.Transform(world, inv));
    }
}

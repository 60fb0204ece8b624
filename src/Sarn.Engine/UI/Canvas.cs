using System.Numerics;

namespace Sarn.Engine.UI;

/// <summary>The root of a tree of widgets, scaled from its reference resolution (1280x720) to fit the window:
/// the scale is the smaller of the two ratios, and the canvas grows along the other axis so it fills the
/// window. Canvases draw by <see cref="SortingOrder"/>, higher on top. A nested canvas with
/// <see cref="OverrideSorting"/> draws with its own order.</summary>
public sealed class Canvas : Component
{
    internal int RegistrationOrder;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 CanvasSize { get; private set; } = new(1280, 720);

    public bool IsRootCanvas => Transform.Parent is null || Transform.Parent.GameObject.GetComponentInParent<Canvas>() is null;

    internal void UpdateScale(int width, int height)
    {
        var r = ReferenceResolution;
        float s = MathF.Min(width / MathF.Max(1, r.X), height / MathF.Max(1, r.Y));
        if (!(s > 0)) s = 1;
        ScaleFactor = s;
        CanvasSize = new Vector2(width / s, height / s);
    }

    protected internal override void Awake()
    {
        if (Tag == "Untagged") Tag = "Canvas";
        var b = EngineHost.Require.Backend;
        UpdateScale(b.Width, b.Height);
    }

    protected internal override void OnEnable() => EngineHost.Require.Ui.AddCanvas(this);
    protected internal override void OnDisable()
    {
        EngineHost.Current?.Ui.RemoveCanvas(this);
        RectTransform.RootCanvas = null;
    }
}

/// <summary>Alpha and interaction for a subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignore groups higher up the tree.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the drawing (and pointer hits) of its subtree to its rectangle.</summary>
public sealed class RectMask2D : Component
{
    public Border Padding { get; set; }
}

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Component
{
    Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>A multiplier set by selectables (tints); kept apart from <see cref="Color"/>.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Whether pointer events stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws in the current frame; <paramref name="ctx"/> maps the rectangle to the screen.</summary>
    protected internal abstract void OnDraw(DrawContext ctx);

    /// <summary>The screen rectangle (pixels, y down) this graphic draws within this frame; null when unknown, and then
    /// it is hidden only by what covers the whole screen.</summary>
    protected internal virtual Rect? DrawnBounds(DrawContext ctx) => null;

    /// <summary>A screen rectangle this graphic paints fully opaque this frame (what lies wholly under it and is drawn
    /// before it is not drawn), or null.</summary>
    protected internal virtual Rect? OpaqueBounds(DrawContext ctx) => null;

    /// <summary>The number of the drawn frame in which something opaque drawn later covers this graphic.</summary>
    internal long OccludedInFrame { get; set; } = -1;

    /// <summary>Finer hit test in local coordinates (relative to the pivot); true by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Sets the size to the graphic's natural size when it has one.</summary>
    public virtual void SetNativeSize() { }
}

/// <summary>Maps a graphic's rectangle to screen quads and forwards draw calls.</summary>
public sealed class DrawContext
{
    internal DrawContext(UISystem ui) => Ui = ui;

    internal UISystem Ui { get; }
    public IRenderBackend Backend => Ui.Host.Backend;
    /// <summary>Window pixels per canvas unit of the canvas being drawn.</summary>
    public float Scale { get; internal set; }
    /// <summary>Alpha of the enclosing canvas groups.</summary>
    public float Alpha { get; internal set; } = 1;
    /// <summary>The current clip rectangle in screen pixels (null: none).</summary>
    public Rect? Clip { get; internal set; }
    internal float ScreenHeight;

    /// <summary>The screen quad of a rectangle in the transform's local space (relative to its pivot).</summary>
    public ScreenQuad QuadOf(RectTransform rt, Rect local) => QuadOf(rt.CachedWorld, local);

    public ScreenQuad QuadOf(in Matrix3x2 m, Rect local)
    {
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float sx = ax.Length(), sy = ay.Length();
        // A mirrored transform (negative determinant) is drawn as a mirror along x followed by a turn.
        bool flip = m.M11 * m.M22 - m.M12 * m.M21 < 0;
        float theta = flip ? MathF.Atan2(-ax.Y, -ax.X) : MathF.Atan2(ax.Y, ax.X);
        float s = Scale;
        return new ScreenQuad
        {
            Position = new Vector2(m.M31 * s, ScreenHeight - m.M32 * s),
            Rotation = -theta * Mathf.Rad2Deg,
            Size = new Vector2(local.Width * sx * s, local.Height * sy * s),
            Origin = new Vector2((flip ? local.X + local.Width : -local.X) * sx * s, (local.Y + local.Height) * sy * s),
            FlipX = flip,
        };
    }

    /// <summary>Screen point (pixels, y down) of a world point.</summary>
    public Vector2 ToScreen(Vector2 world) => new(world.X * Scale, ScreenHeight - world.Y * Scale);

    public bool IsCulled(in ScreenQuad q)
    {
        if (Clip is not { } c) return false;
        var b = q.Bounds;
        return b.XMax <= c.X || b.X >= c.XMax || b.YMax <= c.Y || b.Y >= c.YMax;
    }

    public void DrawQuad(Texture2D? texture, Rect source, in ScreenQuad q, Color color)
    {
        if (color.A <= 0 || IsCulled(q)) return;
        Backend.DrawQuad(texture, source, q, color);
    }
}

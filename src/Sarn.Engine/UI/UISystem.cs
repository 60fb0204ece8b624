using System.Numerics;

namespace Sarn.Engine.UI;

/// <summary>Resolves rectangles (layout), draws canvases and finds pointer targets for one host.</summary>
public sealed class UISystem
{
    struct HitEntry
    {
        public Graphic Graphic;
        public Rect? Clip;
    }

    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _drawOrder = new();
    readonly List<HitEntry> _hits = new(256);
    readonly List<Component> _scratch = new(8);
    readonly List<Selectable> _selectables = new();
    readonly DrawContext _ctx;
    int _registration;
    int _hitVersion = -1;
    int _layoutW, _layoutH;

    internal UISystem(EngineHost host)
    {
        Host = host;
        EventSystem = new EventSystem(this);
        _ctx = new DrawContext(this);
    }

    public EngineHost Host { get; }
    public EventSystem EventSystem { get; }

    /// <summary>Background colour of the window.</summary>
    public Color ClearColor { get; set; } = Color.FromBytes(12, 40, 24);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = _registration++;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddSelectable(Selectable s) => _selectables.Add(s);
    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);

    // ---------- layout ----------

    /// <summary>Resolves every canvas's rectangles top-down, running layout controllers on the way.</summary>
    public void Layout()
    {
        int w = Host.Backend.Width, h = Host.Backend.Height;
        _layoutW = w; _layoutH = h;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            c.UpdateScale(w, h);
            if (!c.IsRootCanvas) continue;
            var rt = c.RectTransform;
            rt.RootCanvas = c;
            LayoutNode(rt, default, Matrix3x2.Identity, rt.ParentField is null);
        }
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].RefreshState();
    }

    /// <summary>Resolves one subtree now (layout groups call it after changing children).</summary>
    public static void ForceLayout(RectTransform rt)
    {
        var parent = rt.Parent as RectTransform;
        var parentRect = parent?.Rect ?? default;
        var parentWorld = parent?.LocalToWorldMatrix ?? Matrix3x2.Identity;
        EngineHost.Require.Ui.LayoutNode(rt, parentRect, parentWorld, parent is null);
    }

    internal void LayoutNode(RectTransform rt, Rect parentRect, Matrix3x2 parentWorld, bool isRoot)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchyField) return;
        var rect = rt.ComputeRect(parentRect);
        var pos = rt.ComputeLocalPosition(parentRect);
        var local = Matrix3x2.CreateScale(rt.LocalScaleField.X, rt.LocalScaleField.Y) * Matrix3x2.CreateRotation(rt.RotationZ * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(pos);
        rt.CachedRect = rect;
        rt.CachedWorld = isRoot ? local : local * parentWorld;

        var comps = go.Components;
        if (rt.LastSize != rect.Size)
        {
            bool first = float.IsNaN(rt.LastSize.X);
            rt.LastSize = rect.Size;
            if (!first)
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i].IsActiveAndEnabled)
                        try { comps[i].OnRectTransformDimensionsChange(); } catch (Exception e) { EngineHost.LogCallbackError(comps[i], "OnRectTransformDimensionsChange", e); }
        }
        // Self controllers (size fitters) first, then the controllers that place children; a fitter that
        // changed the object's size gets its rectangle resolved again before the children are.
        for (int pass = 0; pass < 2; pass++)
        {
            bool ran = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController lc || !comps[i].IsActiveAndEnabled) continue;
                if ((lc is ILayoutSelfController) != (pass == 0)) continue;
                try { lc.SetLayout(); } catch (Exception e) { EngineHost.LogCallbackError(comps[i], "SetLayout", e); }
                ran = true;
            }
            if (pass == 0 && ran)
            {
                rect = rt.ComputeRect(parentRect);
                pos = rt.ComputeLocalPosition(parentRect);
                local = Matrix3x2.CreateScale(rt.LocalScaleField.X, rt.LocalScaleField.Y) * Matrix3x2.CreateRotation(rt.RotationZ * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(pos);
                rt.CachedRect = rect;
                rt.CachedWorld = isRoot ? local : local * parentWorld;
                rt.LastSize = rect.Size;
            }
        }
        var children = rt.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform crt) LayoutNode(crt, rect, rt.CachedWorld, false);
    }

    // ---------- draw ----------

    // Occlusion: a first walk lists, in draw order, where each graphic draws and what it paints opaque; a graphic
    // lying wholly under an opaque rectangle drawn after it is then skipped by the drawing walk.
    readonly List<(Graphic graphic, Rect? bounds, Rect? opaque)> _plan = new(256);
    readonly List<Rect> _covers = new(MaxCovers);
    const int MaxCovers = 16;
    bool _planning;
    long _drawnFrames;

    internal void Draw()
    {
        _plan.Clear();
        _drawnFrames++;
        _planning = true;
        try { Traverse(draw: false); }
        finally { _planning = false; }
        MarkOccluded();
        Traverse(draw: true);
    }

    void MarkOccluded()
    {
        _covers.Clear();
        var screen = new Rect(0, 0, Host.Backend.Width, Host.Backend.Height);
        bool screenCovered = false;
        for (int i = _plan.Count - 1; i >= 0; i--)
        {
            var (gr, bounds, opaque) = _plan[i];
            bool hidden = screenCovered;
            if (!hidden && bounds is { } b)
                for (int k = 0; k < _covers.Count && !hidden; k++) hidden = Contains(_covers[k], b);
            if (hidden) gr.OccludedInFrame = _drawnFrames;
            if (hidden || opaque is not { } o) continue;
            if (Contains(o, screen)) screenCovered = true;
            else if (_covers.Count < MaxCovers) _covers.Add(o);
        }
    }

    static bool Contains(Rect outer, Rect inner)
    {
        const float e = 0.01f;
        return inner.X >= outer.X - e && inner.Y >= outer.Y - e && inner.XMax <= outer.XMax + e && inner.YMax <= outer.YMax + e;
    }

    void Traverse(bool draw)
    {
        _hits.Clear();
        _drawOrder.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && (c.IsRootCanvas || c.OverrideSorting)) _drawOrder.Add(c);
        }
        // Stable insertion sort by sorting order (no allocation).
        for (int i = 1; i < _drawOrder.Count; i++)
        {
            var x = _drawOrder[i];
            int j = i - 1;
            while (j >= 0 && Compare(_drawOrder[j], x) > 0) { _drawOrder[j + 1] = _drawOrder[j]; j--; }
            _drawOrder[j + 1] = x;
        }
        _ctx.ScreenHeight = Host.Backend.Height;
        for (int i = 0; i < _drawOrder.Count; i++)
        {
            var c = _drawOrder[i];
            _ctx.Scale = c.ScaleFactor;
            float alpha = 1;
            bool interactable = true, blocks = true;
            // A nested canvas inherits the groups above it.
            for (var t = c.Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
                {
                    alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts;
                    if (g.IgnoreParentGroups) break;
                }
            _ctx.Clip = null;
            if (draw) Host.Backend.SetClip(null);
            DrawNode(c.RectTransform, alpha, blocks, draw, c);
        }
        if (draw) Host.Backend.SetClip(null);
        _hitVersion = Host.HierarchyVersion;
    }

    void Plan(Graphic gr)
    {
        Rect? bounds, opaque;
        try
        {
            bounds = gr.DrawnBounds(_ctx);
            opaque = gr.OpaqueBounds(_ctx);
        }
        catch (Exception e)
        {
            EngineHost.LogCallbackError(gr, "DrawnBounds", e);
            bounds = opaque = null;
        }
        // what is clipped draws inside its clip at most, and hides only inside it
        if (_ctx.Clip is { } clip)
        {
            bounds = bounds is { } b ? b.Intersect(clip) : clip;
            if (opaque is { } o) opaque = o.Intersect(clip);
        }
        _plan.Add((gr, bounds, opaque));
    }

    // ---------- listing ----------

    List<DrawnGraphic>? _listing;

    /// <summary>
    /// Lays out and lists what a frame draws now, in drawing order: each shown graphic with its screen bounds
    /// (pixels, y down; a text's glyphs rather than its rectangle), the clip it draws in, its alpha and whether
    /// pointer events stop at it. Layout checks read it; drawing is untouched.
    /// </summary>
    public IReadOnlyList<DrawnGraphic> ListDrawn()
    {
        Layout();
        var list = new List<DrawnGraphic>(256);
        _listing = list;
        try { Traverse(draw: false); }
        finally { _listing = null; }
        return list;
    }

    void List(Graphic gr, bool blocks)
    {
        Rect? bounds;
        if (gr is Text t) bounds = t.LocalInkBounds is { } ink ? _ctx.QuadOf(t.RectTransform, ink).Bounds : null;
        else bounds = _ctx.QuadOf(gr.RectTransform, gr.RectTransform.CachedRect).Bounds;
        if (bounds is not { } b || b.Width <= 0 || b.Height <= 0) return;
        var colour = gr.Color * gr.TintColor;
        _listing!.Add(new DrawnGraphic(gr, b, _ctx.Clip, _ctx.Alpha * colour.A, gr.RaycastTarget && blocks, _listing.Count));
    }

    static int Compare(Canvas a, Canvas b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);

    void DrawNode(RectTransform rt, float alpha, bool blocks, bool draw, Canvas canvas)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchyField) return;
        var comps = go.Components;
        Rect? savedClip = _ctx.Clip;
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Canvas nested && nested != canvas && nested.OverrideSorting && nested.IsActiveAndEnabled) return; // drawn on its own
            if (!comp.IsActiveAndEnabled) continue;
            if (comp is CanvasGroup g)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            }
            else if (comp is RectMask2D mask)
            {
                var r = rt.CachedRect;
                var pad = mask.Padding;
                var inner = new Rect(r.X + pad.Left, r.Y + pad.Bottom, r.Width - pad.Left - pad.Right, r.Height - pad.Bottom - pad.Top);
                var b = _ctx.QuadOf(rt.CachedWorld, inner).Bounds;
                var clip = _ctx.Clip is { } cur ? cur.Intersect(b) : b;
                _ctx.Clip = clip;
                clipped = true;
                if (draw) Host.Backend.SetClip(clip);
            }
        }
        if (alpha > 0 || (!draw && !_planning))
        {
            _ctx.Alpha = alpha;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
                if (draw && alpha > 0 && gr.OccludedInFrame != _drawnFrames)
                {
                    try { gr.OnDraw(_ctx); } catch (Exception e) { EngineHost.LogCallbackError(gr, "OnDraw", e); }
                }
                else if (_planning && alpha > 0) Plan(gr);
                else if (_listing is not null && alpha > 0) List(gr, blocks);
                if (gr.RaycastTarget && blocks) _hits.Add(new HitEntry { Graphic = gr, Clip = _ctx.Clip });
            }
            var children = rt.ChildList;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform crt) DrawNode(crt, alpha, blocks, draw, canvas);
        }
        if (clipped)
        {
            _ctx.Clip = savedClip;
            if (draw) Host.Backend.SetClip(savedClip);
        }
    }

    // ---------- input ----------

    internal void ProcessInput(List<InputEvent> events)
    {
        if (_hitVersion != Host.HierarchyVersion || _layoutW != Host.Backend.Width || _layoutH != Host.Backend.Height || NeedsFreshHits(events))
        {
            Layout();
            Traverse(draw: false);
        }
        EventSystem.Process(events);
    }

    // Presses, releases, wheel, keys and drags see what changed since the last frame was drawn; a pointer that only
    // moves uses that frame's rectangles (what is on the screen), so hovering does not lay everything out twice.
    bool NeedsFreshHits(List<InputEvent> events)
    {
        if (EventSystem.IsPressed) return true;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Type != InputEventType.PointerMove) return true;
        return false;
    }

    /// <summary>Resolves layout and the pointer targets now (without drawing).</summary>
    public void RefreshHits()
    {
        Layout();
        Traverse(draw: false);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float s = _canvases.Count > 0 ? _canvases[0].ScaleFactor : 1;
        return new Vector2(screen.X / s, (Host.Backend.Height - screen.Y) / s);
    }

    /// <summary>The topmost raycast target at a screen point (pixels, y down), or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        if (Gui.PointerOverWindow(screen)) return null; // developer GUI windows sit over the canvas
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            var g = h.Graphic;
            if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (h.Clip is { } clip && !clip.Contains(screen)) continue;
            var canvas = FindCanvas(g);
            float s = canvas?.ScaleFactor ?? 1;
            var world = new Vector2(screen.X / s, (Host.Backend.Height - screen.Y) / s);
            var rt = g.RectTransform;
            if (!Matrix3x2.Invert(rt.CachedWorld, out var inv)) continue;
            var local = Vector2.Transform(world, inv);
            if (!rt.CachedRect.Contains(local)) continue;
            if (!g.IsRaycastLocationValid(local)) continue;
            return g.GameObject;
        }
        return null;
    }

    static Canvas? FindCanvas(Graphic g)
    {
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && (c.IsRootCanvas || c.OverrideSorting)) return c;
        }
        return null;
    }

    /// <summary>Screen point (pixels, y down) of the centre of an object's rectangle, from the last layout.</summary>
    public Vector2 ScreenCenterOf(RectTransform rt)
    {
        Layout();
        var canvas = rt.GameObject.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFactor ?? 1;
        var c = Vector2.Transform(rt.CachedRect.Center, rt.CachedWorld);
        return new Vector2(c.X * s, Host.Backend.Height - c.Y * s);
    }
}

/// <summary>One graphic of a listed frame: where it draws on the screen (pixels, y down), its clip, the alpha it draws
/// with, whether pointer events stop at it, and its place in the drawing order.</summary>
public readonly record struct DrawnGraphic(Graphic Graphic, Rect Bounds, Rect? Clip, float Alpha, bool HitTarget, int Order)
{
    /// <summary>The bounds cut to the clip: what shows on the screen.</summary>
    public Rect Shown => Clip is { } c ? Bounds.Intersect(c) : Bounds;
}

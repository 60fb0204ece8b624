namespace Sarn.Engine.UI;

/// <summary>Sets the rectangles of its object's children (layout groups) or of its own object (size fitters).
/// The layout pass calls <see cref="SetLayout"/> top-down, after the object's own rectangle was resolved
/// and before its children are.</summary>
public interface ILayoutController
{
    void SetLayout();
}

/// <summary>Sizes a widget asks of a layout group.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>A child that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

public static class LayoutUtility
{
    static float Get(RectTransform rt, Func<ILayoutElement, float> pick, float fallback)
    {
        float best = -1;
        int prio = int.MinValue;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            float v = pick(e);
            if (v < 0) continue;
            if (e.LayoutPriority > prio) { prio = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == prio && v > best) best = v;
        }
        return best < 0 ? fallback : best;
    }

    public static float GetMinSize(RectTransform rt, Axis axis) => axis == Axis.Horizontal ? Get(rt, e => e.MinWidth, 0) : Get(rt, e => e.MinHeight, 0);
    public static float GetPreferredSize(RectTransform rt, Axis axis)
    {
        float min = GetMinSize(rt, axis);
        float pref = axis == Axis.Horizontal ? Get(rt, e => e.PreferredWidth, -1) : Get(rt, e => e.PreferredHeight, -1);
        if (pref < 0) pref = axis == Axis.Horizontal ? rt.Rect.Width : rt.Rect.Height;
        return MathF.Max(min, pref);
    }
    public static float GetFlexibleSize(RectTransform rt, Axis axis) => axis == Axis.Horizontal ? Get(rt, e => e.FlexibleWidth, 0) : Get(rt, e => e.FlexibleHeight, 0);
    public static bool IsIgnored(RectTransform rt)
    {
        foreach (var c in rt.GameObject.Components) if (c is ILayoutIgnorer { IgnoreLayout: true } && c.IsActiveAndEnabled) return true;
        return false;
    }
}

/// <summary>Fixed sizes for a child of a layout group (-1 = not set).</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
}

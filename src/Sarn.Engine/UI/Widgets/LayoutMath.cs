namespace Sarn.Engine.UI;

/// <summary>Sizes one child offers a layout along one axis.</summary>
public struct LayoutSizes
{
    public float Min, Preferred, Flexible;
    public LayoutSizes(float min, float preferred, float flexible) { Min = min; Preferred = MathF.Max(min, preferred); Flexible = flexible; }
}

/// <summary>The one-axis arithmetic of the layout groups.</summary>
public static class LayoutMath
{
    /// <summary>
    /// Places children one after another along an axis of <paramref name="inner"/> length (padding removed).
    /// With <paramref name="controlSize"/> the sizes shrink from preferred towards minimum when space is short
    /// and grow by flexible weight when space is left (every child weighs at least 1 with
    /// <paramref name="forceExpand"/>); without it, each child keeps <paramref name="ownSizes"/> and forced
    /// expansion only spreads the children out. Leftover space is split by <paramref name="alignment"/> (0 start,
    /// 0.5 middle, 1 end). Writes offsets from the start and sizes.
    /// </summary>
    public static void Stack(ReadOnlySpan<LayoutSizes> sizes, ReadOnlySpan<float> ownSizes, float inner, float spacing,
        bool controlSize, bool forceExpand, float alignment, Span<float> positions, Span<float> lengths)
    {
        var n = sizes.Length;
        if (n == 0) return;
        float totalMin = 0, totalPref = 0, totalFlex = 0;
        for (var i = 0; i < n; i++)
        {
            var s = sizes[i];
            var min = controlSize ? s.Min : ownSizes[i];
            var pref = controlSize ? s.Preferred : ownSizes[i];
            var flex = forceExpand ? MathF.Max(s.Flexible, 1f) : s.Flexible;
            totalMin += min;
            totalPref += pref;
            totalFlex += flex;
        }
        var gaps = spacing * (n - 1);
        totalMin += gaps;
        totalPref += gaps;

        var extra = inner - totalPref;
        var shrink = 1f;
        if (controlSize && extra < 0)
            shrink = totalPref - totalMin <= 0 ? 0f : Math.Clamp((inner - totalMin) / (totalPref - totalMin), 0f, 1f);

        float used = 0;
        for (var i = 0; i < n; i++)
        {
            var s = sizes[i];
            float len;
            if (controlSize)
            {
                len = extra < 0 ? s.Min + (s.Preferred - s.Min) * shrink : s.Preferred;
                var flex = forceExpand ? MathF.Max(s.Flexible, 1f) : s.Flexible;
                if (extra > 0 && totalFlex > 0) len += extra * flex / totalFlex;
            }
            else len = ownSizes[i];
            lengths[i] = len;
            used += len;
        }
        used += gaps;

        // Forced expansion without size control: each child gets an equal slot, placed within it.
        if (!controlSize && forceExpand && extra > 0)
        {
            var pos = 0f;
            var slotExtra = extra / n;
            for (var i = 0; i < n; i++)
            {
                positions[i] = pos + slotExtra * alignment;
                pos += lengths[i] + slotExtra + spacing;
            }
            return;
        }

        var start = used < inner ? (inner - used) * alignment : 0f;
        var p = start;
        for (var i = 0; i < n; i++)
        {
            positions[i] = p;
            p += lengths[i] + spacing;
        }
    }

    /// <summary>One child across the axis: its size and its offset inside <paramref name="inner"/>.</summary>
    public static (float position, float length) Across(LayoutSizes size, float ownSize, float inner, bool controlSize, bool forceExpand, float alignment)
    {
        float len;
        if (controlSize)
            len = forceExpand || size.Flexible > 0 ? MathF.Max(inner, size.Min) : Math.Clamp(size.Preferred, size.Min, MathF.Max(size.Min, inner));
        else len = ownSize;
        var pos = (inner - len) * alignment;
        return (pos, len);
    }

    /// <summary>Totals a group reports along its stacking axis: padding, children and spacing.</summary>
    public static LayoutSizes TotalAlong(ReadOnlySpan<LayoutSizes> sizes, ReadOnlySpan<float> ownSizes, float padding, float spacing, bool controlSize, bool forceExpand)
    {
        float min = 0, pref = 0, flex = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            min += controlSize ? sizes[i].Min : ownSizes[i];
            pref += controlSize ? sizes[i].Preferred : ownSizes[i];
            flex += forceExpand ? MathF.Max(1f, sizes[i].Flexible) : sizes[i].Flexible;
        }
        var gaps = sizes.Length > 1 ? spacing * (sizes.Length - 1) : 0f;
        return new LayoutSizes(min + gaps + padding, pref + gaps + padding, flex);
    }

    /// <summary>Totals across the axis: the largest child plus padding.</summary>
    public static LayoutSizes TotalAcross(ReadOnlySpan<LayoutSizes> sizes, ReadOnlySpan<float> ownSizes, float padding, bool controlSize)
    {
        float min = 0, pref = 0, flex = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            min = MathF.Max(min, controlSize ? sizes[i].Min : ownSizes[i]);
            pref = MathF.Max(pref, controlSize ? sizes[i].Preferred : ownSizes[i]);
            flex = MathF.Max(flex, sizes[i].Flexible);
        }
        return new LayoutSizes(min + padding, pref + padding, flex);
    }
}

/*
 * Turns linear progress into eased progress with closed-form curves. Evaluate is the way in: it
 * settles both ends first, then a switch picks the formula, with the bounce and flash cases
 * passing through private helpers. Nothing is stored between calls, so they can come in any order.
 * Tweens and sequences pass in time divided by duration. Back and elastic curves leave 0..1 on the
 * way, so callers must accept results below 0 or above 1.
 */
namespace Sarn.Engine;

/// <summary>Easing curves: each maps a linear progress 0..1 onto an eased progress.</summary>
public enum Ease
{
    /// <summary>
    /// Being first, this is what default(Ease) gives, while a tween begins with Easing.Default.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Linear progress that flashes back and forth; see <see cref="Easing.Flash"/>.</summary>
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>The easing functions as pure functions of progress.</summary>
public static class Easing
{
    /// <summary>The ease a tween gets when none is set.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// Sets how far the back curves pass their ends: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    const float Overshoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // These two returns make the ends exact; the InExpo formula alone would give 2^-10, about
        // 0.001, at 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half mirrors the first, and both meet at 0.5; t = 0.75 gives 1 - 0.5²/2 =
            // 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { var u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack: return (Overshoot + 1f) * t * t * t - Overshoot * t * t;
            case Ease.OutBack: { var u = t - 1f; return 1f + (Overshoot + 1f) * u * u * u + Overshoot * u * u; }
            case Ease.InOutBack:
            {
                // Each half is scaled by 1/2, which would halve the dip; the larger constant keeps
                // it near 0.1.
                const float c = Overshoot * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c + 1f) * 2f * t - c) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
            }
            case Ease.InElastic:
                // The 10.75 shift puts the sine at -1 when t = 1, so the curve arrives at 1; one
                // swing lasts 0.3 of the progress.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                // With this factor the sine is -1 at t = 0.5, so both halves meet at 0.5.
                const float c = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // The second argument selects the arm in Flash; 0 matches no numbered arm and returns
            // t unchanged.
            case Ease.Flash: return Flash(t, 0);
            case Ease.InFlash: return Flash(t, 1);
            case Ease.OutFlash: return Flash(t, 2);
            case Ease.InOutFlash: return Flash(t, 3);
            // An undefined enum value plays as linear instead of throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Joins four parabolas that meet at 1. As n = d², the first reaches 1 at t = 1/d; later ones
    /// shift t to their own low point, with floors at 0.75, 0.9375 and 0.984375. For t = 0.5 the
    /// second arc gives 0.765625.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// The flash family without extra parameters behaves as a plain curve: Flash is linear, InFlash
    /// accelerates, OutFlash decelerates, InOutFlash does both (they only flash with an overshoot count).
    /// </summary>
    static float Flash(float t, int kind) => kind switch
    {
        1 => t * t,
        2 => 1f - (1f - t) * (1f - t),
        3 => t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f,
        _ => t,
    };
}

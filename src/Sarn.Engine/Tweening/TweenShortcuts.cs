/*
 * Builds tweens for transforms, rect transforms, graphics and canvas groups. Each object shortcut
 * wraps a property in a getter and a setter closure, hands the tween to the default engine and
 * then tags it with SetTarget; that target is what the KillTweens methods later pass to the
 * engine. TweenValue differs: it animates a captured local and sets no target. InstallDestroyCheck
 * gives the engine its test for destroyed targets, so it has to run before the engine can use that
 * test.
 */
using System.Numerics;
using Sarn.Engine.UI;

namespace Sarn.Engine;

/// <summary>
/// Supplies the arithmetic ValueTween needs for colours; alpha is handled like the other three
/// channels.
/// </summary>
public sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : ValueTween<Color>(getter, setter, endValue, duration)
{
    /// <summary>
    /// Not clamped: R going from 0.2 to 0.8 at t = 1.5 gives 1.1.
    /// </summary>
    protected override Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// Channels can come out negative (0.2 - 0.8 = -0.6), because the result is a change to be
    /// scaled and added on later loops, not a colour to show.
    /// </summary>
    protected override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    protected override Color Scale(Color a, float k) => a * k;
}

/// <summary>
/// Tweens of scene objects, started on the default engine with the object as target: killing the target's
/// tweens or destroying the object ends them.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Looked up on every use instead of cached, so a tween goes to whichever engine Tweens.Engine
    /// returns at that moment.
    /// </summary>
    static TweenEngine E => Tweens.Engine;

    // ----- transforms -----

    public static Vector3Tween TweenLocalMove(this Transform t, Vector3 to, float duration)
        => E.Add(new Vector3Tween(() => t.LocalPosition, v => t.LocalPosition = v, to, duration)).SetTarget(t);

    /// <summary>
    /// The setter reads the whole position again on each write and replaces X alone, so Y and Z
    /// keep what other code or a parallel TweenLocalMoveY has set meanwhile. A parallel
    /// TweenLocalMove writes all three axes and would compete for X.
    /// </summary>
    public static FloatTween TweenLocalMoveX(this Transform t, float to, float duration)
        => E.Add(new FloatTween(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, to, duration)).SetTarget(t);

    public static FloatTween TweenLocalMoveY(this Transform t, float to, float duration)
        => E.Add(new FloatTween(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, to, duration)).SetTarget(t);

    /// <summary>Moves in world (canvas) space.</summary>
    public static Vector3Tween TweenMove(this Transform t, Vector3 to, float duration)
        => E.Add(new Vector3Tween(() => t.Position, v => t.Position = v, to, duration)).SetTarget(t);

    public static Vector3Tween TweenScale(this Transform t, Vector3 to, float duration)
        => E.Add(new Vector3Tween(() => t.LocalScale, v => t.LocalScale = v, to, duration)).SetTarget(t);

    /// <summary>
    /// Uniform scale: 2 becomes the end value (2, 2, 2), z included.
    /// </summary>
    public static Vector3Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>
    /// Writes X into a fresh copy of the scale, so it can run beside TweenScaleY.
    /// </summary>
    public static FloatTween TweenScaleX(this Transform t, float to, float duration)
        => E.Add(new FloatTween(() => t.LocalScale.X, v => { var s = t.LocalScale; s.X = v; t.LocalScale = s; }, to, duration)).SetTarget(t);

    public static FloatTween TweenScaleY(this Transform t, float to, float duration)
        => E.Add(new FloatTween(() => t.LocalScale.Y, v => { var s = t.LocalScale; s.Y = v; t.LocalScale = s; }, to, duration)).SetTarget(t);

    /// <summary>Turns to local Euler angles in degrees (only z shows on a flat canvas).</summary>
    public static Vector3Tween TweenLocalRotate(this Transform t, Vector3 toEuler, float duration)
        => E.Add(new Vector3Tween(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, toEuler, duration)).SetTarget(t);

    /// <summary>
    /// Replaces only the Z angle, in degrees. The value runs straight from the current number to
    /// the given one, with no search for the shorter way round: 350 to 10 turns back through 180.
    /// </summary>
    public static FloatTween TweenRotateZ(this Transform t, float toDegrees, float duration)
        => E.Add(new FloatTween(() => t.LocalEulerAngles.Z, v => { var e = t.LocalEulerAngles; e.Z = v; t.LocalEulerAngles = e; }, toDegrees, duration)).SetTarget(t);

    /// <summary>
    /// The punch is an offset added to the scale, not a factor: scale 1 with punch 0.2 peaks below
    /// 1.2, since the swing is already decaying at its first peak.
    /// </summary>
    public static PunchTween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => E.Add(new PunchTween(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity)).SetTarget(t);

    public static PunchTween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => E.Add(new PunchTween(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity)).SetTarget(t);

    // ----- rect transforms -----

    public static Vector2Tween TweenAnchorPos(this RectTransform t, Vector2 to, float duration)
        => E.Add(new Vector2Tween(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration)).SetTarget(t);

    /// <summary>
    /// Goes through a copy made by "with", so Y stays as it is at the moment of each write.
    /// </summary>
    public static FloatTween TweenAnchorPosX(this RectTransform t, float to, float duration)
        => E.Add(new FloatTween(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, to, duration)).SetTarget(t);

    public static FloatTween TweenAnchorPosY(this RectTransform t, float to, float duration)
        => E.Add(new FloatTween(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, to, duration)).SetTarget(t);

    public static Vector2Tween TweenSizeDelta(this RectTransform t, Vector2 to, float duration)
        => E.Add(new Vector2Tween(() => t.SizeDelta, v => t.SizeDelta = v, to, duration)).SetTarget(t);

    // ----- graphics -----

    public static ColorTween TweenColor(this Graphic g, Color to, float duration)
        => E.Add(new ColorTween(() => g.Color, v => g.Color = v, to, duration)).SetTarget(g);

    /// <summary>Fades the colour's alpha of an image or text.</summary>
    public static FloatTween TweenFade(this Graphic g, float to, float duration)
        => E.Add(new FloatTween(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), to, duration)).SetTarget(g);

    /// <summary>
    /// Changes the group's own Alpha and leaves the colours of the graphics below it alone.
    /// </summary>
    public static FloatTween TweenFade(this CanvasGroup g, float to, float duration)
        => E.Add(new FloatTween(() => g.Alpha, v => g.Alpha = v, to, duration)).SetTarget(g);

    /// <summary>
    /// The clamp sits in the setter, so the tween's value itself may leave 0..1: from 0 to 1.5 with
    /// even progress, the image is full after two thirds of the time and then stays full.
    /// </summary>
    public static FloatTween TweenFillAmount(this Image i, float to, float duration)
        => E.Add(new FloatTween(() => i.FillAmount, v => i.FillAmount = Math.Clamp(v, 0f, 1f), to, duration)).SetTarget(i);

    /// <summary>Counts a value between two numbers, for labels that roll up.</summary>
    public static FloatTween TweenValue(float from, float to, float duration, Action<float> onValue)
    {
        // The getter reads this captured local when the tween starts, which is how the count
        // begins at "from"; the setter keeps it in step with the last value reported.
        var current = from;
        // No target is set here, so KillTweens on an object does not find this tween; keep the
        // returned tween to stop it.
        return E.To(() => current, v => { current = v; onValue(v); }, to, duration);
    }

    // ----- killing -----

    /// <summary>Kills the tweens of this object (its transform, rect transform and graphics count as it).</summary>
    public static int KillTweens(this Component c, bool complete = false) => E.Kill(c, complete);
    /// <summary>
    /// Returns the sum of the counts the engine reports for the object, its transform and its other
    /// components.
    /// </summary>
    public static int KillTweens(this GameObject go, bool complete = false)
    {
        var n = E.Kill(go, complete) + E.Kill(go.Transform, complete);
        // Transforms are skipped because the line above has already killed by go.Transform.
        foreach (var c in go.GetComponents<Component>()) if (c is not Transform) n += E.Kill(c, complete);
        return n;
    }

    /// <summary>Hooks destruction into the tween engine; called once when the engine starts.</summary>
    public static void InstallDestroyCheck()
        => TweenEngine.DestroyedCheck = o => o switch
        {
            Component c => c.IsDestroyed || c.GameObject.IsDestroyed,
            EngineObject e => e.IsDestroyed,
            _ => false,
        };
}

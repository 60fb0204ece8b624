/*
 * Defines the tweens that move a value through a getter and a setter, plus an interval that
 * touches nothing. Startup reads the current value and fixes the range; Render then turns a time
 * and a loop number into a value and writes it. ValueTween holds this logic once, and its
 * subclasses add only the arithmetic for their type. PunchTween has its own Render because it
 * returns to its start instead of travelling to an end.
 */
using System.Numerics;

namespace Sarn.Engine;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    /// <summary>
    /// The end as the caller gave it: an absolute value, or an offset when relative is set. Startup
    /// resolves it into end.
    /// </summary>
    T endSetting;
    /// <summary>
    /// Null means start from whatever the getter returns; a nullable is used so that zero stays a
    /// valid explicit start.
    /// </summary>
    T? fromSetting;
    bool relative;
    /// <summary>
    /// Valid only after Startup. The change is kept separately so that incremental loops can shift
    /// the whole range.
    /// </summary>
    T start, end, change;

    protected ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        endSetting = endValue;
        Duration = MathF.Max(0f, duration);
    }

    public T StartValue => start;
    /// <summary>
    /// Before the start of a relative tween this is still the offset, not the final value.
    /// </summary>
    public T EndValue => HasStarted ? end : endSetting;

    /// <summary>The end value is added to the value at start instead of being absolute.</summary>
    internal void SetRelativeCore(bool value) => relative = value;

    /// <summary>Starts from <paramref name="value"/> (set at once) instead of the current value.</summary>
    internal void FromCore(T value, bool applyNow)
    {
        // Read by Startup, so a call after that does not move a range already fixed.
        fromSetting = value;
        if (applyNow) setter(value);
    }

    protected override void Startup()
    {
        // With a current value of 3 and an end setting of 5, a relative tween runs from 3 to 8;
        // adding an explicit start of 10 makes it run from 10 to 15. An absolute one ends at 5
        // either way.
        var current = getter();
        start = fromSetting ?? current;
        end = relative ? Add(fromSetting ?? current, endSetting) : endSetting;
        change = Subtract(end, start);
    }

    protected override void Render(float time, int loop)
    {
        var p = Progress(time);
        var value = Lerp(start, end, p);
        // Each finished loop shifts the range by one full change: from 0 to 10, halfway through
        // loop 2, gives 5 + 10 * 2 = 25. Loop numbers count from 0, so the first pass is not
        // shifted.
        if (LoopType == LoopType.Incremental && loop > 0) value = Add(value, Scale(change, loop));
        setter(value);
    }

    /// <summary>
    /// Implementations here do not clamp t, so progress outside 0..1 carries the value past its
    /// ends.
    /// </summary>
    protected abstract T Lerp(T a, T b, float t);
    protected abstract T Add(T a, T b);
    protected abstract T Subtract(T a, T b);
    protected abstract T Scale(T a, float k);
}

public sealed class FloatTween(Func<float> getter, Action<float> setter, float endValue, float duration)
    : ValueTween<float>(getter, setter, endValue, duration)
{
    /// <summary>
    /// From 0 to 10 at t = 1.1 this gives 11.
    /// </summary>
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override float Add(float a, float b) => a + b;
    protected override float Subtract(float a, float b) => a - b;
    protected override float Scale(float a, float k) => a * k;
}

public sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : ValueTween<Vector2>(getter, setter, endValue, duration)
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    protected override Vector2 Scale(Vector2 a, float k) => a * k;
}

public sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : ValueTween<Vector3>(getter, setter, endValue, duration)
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Scale(Vector3 a, float k) => a * k;
}

public sealed class Vector4Tween(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
    : ValueTween<Vector4>(getter, setter, endValue, duration)
{
    protected override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    protected override Vector4 Add(Vector4 a, Vector4 b) => a + b;
    protected override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
    protected override Vector4 Scale(Vector4 a, float k) => a * k;
}

/// <summary>
/// A punch: the value leaves its start by <c>punch</c>, swings back and forth <c>vibrato</c> times with
/// a decaying amplitude and ends where it started. Elasticity 0 only swings to the punch side; 1 swings
/// equally to both.
/// </summary>
public sealed class PunchTween : Tween
{
    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly Vector3 punch;
    /// <summary>
    /// Number of half waves over the duration, at least 1: 10 makes five swings to the punch side
    /// and five to the other.
    /// </summary>
    readonly int vibrato;
    /// <summary>
    /// Factor on the swings away from the punch side, held in 0..1.
    /// </summary>
    readonly float elasticity;
    Vector3 start;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        this.getter = getter;
        this.setter = setter;
        this.punch = punch;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
        Duration = MathF.Max(0f, duration);
        // Linear keeps the swings evenly spaced in time; another ease would bunch them up.
        SetEaseCore(Ease.Linear);
    }

    public Vector3 StartValue => start;

    /// <summary>
    /// Taken once; Render offsets from this value and not from the current one, so the swings do
    /// not add up.
    /// </summary>
    protected override void Startup() => start = getter();

    protected override void Render(float time, int loop)
    {
        // A zero duration counts as finished, which avoids dividing by zero. The clamp keeps an
        // overshooting ease from making the decay factor 1 - t negative or larger than 1.
        var t = Duration <= 0f ? 1f : Math.Clamp(Easing.Evaluate(Ease, time / Duration), 0f, 1f);
        // Writes the stored start itself, so no rounding residue from the sine is left behind.
        if (t >= 1f) { setter(start); return; }
        // With vibrato 10 and elasticity 0.5, t = 0.05 gives a sine of 1 and an offset of 0.95 *
        // punch; t = 0.15 gives -1, halved and decayed to -0.425 * punch.
        var wave = MathF.Sin(t * vibrato * MathF.PI);
        if (wave < 0f) wave *= elasticity;
        setter(start + punch * (wave * (1f - t)));
    }
}

/// <summary>An empty stretch of time (sequence intervals).</summary>
internal sealed class IntervalTween : Tween
{
    /// <summary>
    /// Only the duration matters: Startup and Render are empty, so time passes and nothing is
    /// written.
    /// </summary>
    public IntervalTween(float duration) { Duration = MathF.Max(0f, duration); SetEaseCore(Ease.Linear); }
    protected override void Startup() { }
    protected override void Render(float time, int loop) { }
}

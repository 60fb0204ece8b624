namespace Sarn.Engine;

/// <summary>
/// Holds the running top-level tweens and steps them once per frame with the frame's scaled and unscaled
/// time. A tween whose target has been destroyed is killed before it is stepped.
/// </summary>
public sealed class TweenEngine
{
    readonly List<Tween> active = new(256);
    int stepping;

    /// <summary>Tells whether a target object has been destroyed; the object model sets this.</summary>
    public static Func<object, bool>? DestroyedCheck { get; set; }

    /// <summary>Receives errors thrown by setters and callbacks; the default writes to standard error.</summary>
    public static Action<Tween, Exception>? ErrorHandler { get; set; }

    internal static bool IsDestroyed(object target) => DestroyedCheck?.Invoke(target) ?? false;

    internal static void ReportError(Tween t, Exception e)
    {
        var h = ErrorHandler;
        if (h != null) { h(t, e); return; }
        Console.Error.WriteLine($"tween error ({t.GetType().Name}, target {t.Target ?? "none"}): {e}");
    }

    /// <summary>Tweens that are playing, paused or waiting for their delay.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in active) if (t.IsActive) n++;
            return n;
        }
    }

    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.IsNested) throw new InvalidOperationException("a nested tween is driven by its sequence");
        if (tween.engine == this) return tween;
        tween.engine?.Detach(tween);
        tween.engine = this;
        active.Add(tween);
        return tween;
    }

    internal void Detach(Tween tween)
    {
        if (tween.engine != this) return;
        tween.engine = null;
        var i = active.IndexOf(tween);
        if (i < 0) return;
        if (stepping > 0) active[i] = null!; // compacted after the step
        else active.RemoveAt(i);
    }

    internal void Reactivate(Tween tween)
    {
        if (tween.engine == this && !active.Contains(tween)) active.Add(tween);
    }

    public Sequence Sequence() => Add(new Sequence());

    public FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Add(new FloatTween(getter, setter, endValue, duration));

    public Vector2Tween To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 endValue, float duration)
        => Add(new Vector2Tween(getter, setter, endValue, duration));

    public Vector3Tween To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration)
        => Add(new Vector3Tween(getter, setter, endValue, duration));

    public Vector4Tween To(Func<System.Numerics.Vector4> getter, Action<System.Numerics.Vector4> setter, System.Numerics.Vector4 endValue, float duration)
        => Add(new Vector4Tween(getter, setter, endValue, duration));

    /// <summary>A timer tween: waits <paramref name="seconds"/> then runs its completion callbacks.</summary>
    public Tween DelayedCall(float seconds, Action callback)
    {
        var t = Add(new IntervalTween(seconds));
        t.OnCompleteCore(callback);
        return t;
    }

    /// <summary>Advances every running tween by one frame.</summary>
    public void Step(float deltaTime, float unscaledDeltaTime)
    {
        stepping++;
        try
        {
            var count = active.Count;
            for (var i = 0; i < count; i++)
            {
                var t = active[i];
                if (t == null) continue;
                if (t.IsActive && t.TargetGone()) t.Kill();
                if (!t.IsActive || !t.Step(deltaTime, unscaledDeltaTime))
                {
                    if (!t.IsActive || (t.IsComplete && t.AutoKill))
                    {
                        if (t.engine == this) t.engine = null;
                        active[i] = null!;
                    }
                }
            }
        }
        finally
        {
            stepping--;
        }
        if (stepping == 0) Compact();
    }

    void Compact()
    {
        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t == null) continue;
            if (!t.IsActive)
            {
                if (t.engine == this) t.engine = null;
                continue;
            }
            active[w++] = t;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    /// <summary>Kills the tweens of a target (top-level tweens and sequences holding a tween of it).</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t == null || !t.IsActive) continue;
            if (Equals(t.Target, target) || Equals(t.Id, target) || (t is Sequence s && s.HasTarget(target)))
            {
                t.Kill(complete);
                n++;
            }
        }
        if (stepping == 0) Compact();
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < active.Count; i++) active[i]?.Kill(complete);
        if (stepping == 0) Compact();
    }

    /// <summary>Completes the tweens of a target at once (their end values and callbacks).</summary>
    public int Complete(object target)
    {
        var n = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t == null || !t.IsActive || !(Equals(t.Target, target) || Equals(t.Id, target))) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in active)
            if (t != null && t.IsPlaying && (Equals(t.Target, target) || (t is Sequence s && s.HasTarget(target)))) return true;
        return false;
    }
}

/// <summary>The engine's default tween runner, stepped by the frame loop after routines.</summary>
public static class Tweens
{
    public static TweenEngine Engine { get; set; } = new();

    public static Sequence Sequence() => Engine.Sequence();
    public static FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration) => Engine.To(getter, setter, endValue, duration);
    public static Vector2Tween To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 endValue, float duration) => Engine.To(getter, setter, endValue, duration);
    public static Vector3Tween To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration) => Engine.To(getter, setter, endValue, duration);
    public static Tween DelayedCall(float seconds, Action callback) => Engine.DelayedCall(seconds, callback);
    public static int Kill(object target, bool complete = false) => Engine.Kill(target, complete);
    public static void KillAll(bool complete = false) => Engine.KillAll(complete);
    public static int Complete(object target) => Engine.Complete(target);
    public static bool IsTweening(object target) => Engine.IsTweening(target);
}

/// <summary>Fluent settings for any tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayCore(seconds); return t; }
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsCore(loops, type); return t; }
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseCore(ease); return t; }
    /// <summary>Unscaled time when <paramref name="ignoreTimeScale"/> is true.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.SetUpdateCore(ignoreTimeScale); return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.SetAutoKillCore(autoKill); return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.SetTargetCore(target); return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.OnStartCore(a); return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.OnUpdateCore(a); return t; }
    /// <summary>Runs at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.OnStepCompleteCore(a); return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.OnCompleteCore(a); return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.OnKillCore(a); return t; }

    /// <summary>The end value is an offset from the value at start.</summary>
    public static ValueTween<TV> SetRelative<TV>(this ValueTween<TV> t, bool relative = true) where TV : struct { t.SetRelativeCore(relative); return t; }
    /// <summary>Starts from <paramref name="value"/> (applied at once) instead of the current value.</summary>
    public static ValueTween<TV> From<TV>(this ValueTween<TV> t, TV value) where TV : struct { t.FromCore(value, true); return t; }
}

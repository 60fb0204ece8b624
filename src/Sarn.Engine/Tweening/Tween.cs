namespace Sarn.Engine;

/// <summary>How a tween with several loops repeats.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended, adding the change again.</summary>
    Incremental,
}

/// <summary>
/// A timed animation driven by a <see cref="TweenEngine"/>. Top-level tweens are stepped by their engine
/// once per frame; tweens placed in a <see cref="Sequence"/> are driven by it.
/// </summary>
public abstract class Tween
{
    internal TweenEngine? engine;
    internal Sequence? parent;

    float elapsed;          // time played, delay included
    float position = -1f;   // time rendered last, delay excluded; -1 = nothing rendered yet
    int completedLoops;
    int curLoop;
    bool started;
    bool killed;
    bool playing = true;

    Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration { get; protected internal set; }
    public float Delay { get; private set; }
    /// <summary>Number of loops; -1 repeats without end.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    /// <summary>Runs on unscaled frame time, so a time scale of 0 does not stop it.</summary>
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>A multiplier on this tween's own time.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Killed automatically when complete (the default).</summary>
    public bool AutoKill { get; private set; } = true;
    /// <summary>The object this tween animates; killing by target and destruction of the target end it.</summary>
    public object? Target { get; private set; }
    /// <summary>Any value the caller wants to find the tween by.</summary>
    public object? Id { get; set; }

    public bool IsActive => !killed;
    public bool IsPlaying => !killed && playing && !IsComplete;
    public bool IsComplete { get; private set; }
    public bool HasStarted => started;
    /// <summary>Time played, delay excluded, loops included.</summary>
    public float Elapsed => MathF.Max(0f, elapsed - Delay);
    public int CompletedLoops => completedLoops;

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal bool IsNested => parent != null;

    // ---------- settings (fluent helpers in TweenSettings) ----------

    internal void SetDelayCore(float delay) { EnsureNotStarted(); Delay = MathF.Max(0f, delay); }
    internal void SetLoopsCore(int loops, LoopType type)
    {
        EnsureNotStarted();
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be -1 (endless) or at least 1");
        Loops = loops;
        LoopType = type;
    }
    internal void SetEaseCore(Ease ease) => Ease = ease;
    internal void SetUpdateCore(bool ignoreTimeScale) => IgnoreTimeScale = ignoreTimeScale;
    internal void SetAutoKillCore(bool autoKill) => AutoKill = autoKill;
    internal void SetTargetCore(object? target) => Target = target;
    internal void OnStartCore(Action a) => onStart += a;
    internal void OnUpdateCore(Action a) => onUpdate += a;
    internal void OnStepCompleteCore(Action a) => onStepComplete += a;
    internal void OnCompleteCore(Action a) => onComplete += a;
    internal void OnKillCore(Action a) => onKill += a;

    void EnsureNotStarted()
    {
        if (started) throw new InvalidOperationException("a tween's timing cannot change once it has started");
    }

    // ---------- control ----------

    public void Pause() => playing = false;
    public void Play() => playing = true;
    public void TogglePause() => playing = !playing;

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end (callbacks included).</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && Loops >= 0) Complete();
        if (killed) return;
        killed = true;
        playing = false;
        SafeInvoke(onKill);
    }

    /// <summary>Jumps to the end of the last loop. Endless tweens cannot complete and are left alone.</summary>
    public void Complete()
    {
        if (killed || IsComplete || Loops < 0) return;
        EnsureStarted();
        elapsed = FullDuration;
        MoveTo(Duration * Loops, true);
        if (AutoKill && !IsNested) Kill();
    }

    /// <summary>Goes back to the start (before the delay) and plays again.</summary>
    public void Restart()
    {
        if (killed) return;
        if (started) RewindToStart();
        ResetForReplay();
        playing = true;
        engine?.Reactivate(this);
    }

    /// <summary>Renders the tween at a time after its delay (loops included) without playing.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (killed) return;
        EnsureStarted();
        var end = Loops < 0 ? float.PositiveInfinity : Duration * Loops;
        time = Math.Clamp(time, 0f, end);
        elapsed = Delay + time;
        MoveTo(time, true);
        playing = andPlay;
    }

    // ---------- driving ----------

    /// <summary>Advances by a frame's time; returns false once the tween should leave its engine.</summary>
    internal bool Step(float dt, float unscaledDt)
    {
        if (killed) return false;
        if (IsComplete)
        {
            // Completed from outside the step (Complete, Goto): an auto-kill tween ends here.
            if (AutoKill) { Kill(); return false; }
            return true;
        }
        if (!playing) return true;
        var d = (IgnoreTimeScale ? unscaledDt : dt) * TimeScale;
        if (d <= 0f && started) return true;
        elapsed += d;
        if (elapsed < Delay - TimeTolerance) return true;
        EnsureStarted();
        if (killed) return false;
        var end = Loops < 0 ? float.PositiveInfinity : Duration * Loops;
        var at = MathF.Max(0f, elapsed - Delay);
        if (end - at <= TimeTolerance) at = end;
        MoveTo(MathF.Min(at, end), true);
        if (IsComplete && AutoKill && !killed) Kill();
        return !killed;
    }

    /// <summary>
    /// Frame times are floats: sixty steps of 1/60 s may sum to a hair under one second. A tween that close
    /// to its start or end is taken to be there, so it ends on the frame it is due.
    /// </summary>
    internal const float TimeTolerance = 1e-4f;

    internal void StartNested() => EnsureStarted();

    void EnsureStarted()
    {
        if (started) return;
        started = true;
        try { Startup(); }
        catch (Exception e) { Fault(e); return; }
        SafeInvoke(onStart);
    }

    /// <summary>Renders the time <paramref name="target"/> (after the delay, loops included).</summary>
    internal void MoveTo(float target, bool fireCallbacks)
    {
        if (killed) return;
        var finite = Loops >= 0;
        var end = finite ? Duration * Loops : float.PositiveInfinity;
        var complete = finite && target >= end;
        if (!finite && Duration <= 0f) { Fault(new InvalidOperationException("an endless tween needs a duration above 0")); return; }

        int loop;
        float local;
        if (complete || Duration <= 0f) { loop = Math.Max(0, Loops - 1); local = Duration; complete = finite; }
        else
        {
            loop = (int)(target / Duration);
            local = target - loop * Duration;
        }

        if (position < 0f)
        {
            curLoop = 0;
        }
        if (loop > curLoop)
        {
            if (position >= 0f) RenderLoop(Duration, curLoop);
            if (killed) return;
            completedLoops = curLoop + 1;
            if (fireCallbacks) SafeInvoke(onStepComplete);
            if (killed) return;
            if (loop - curLoop > 1) completedLoops = loop;
            curLoop = loop;
            BeginLoop(loop);
        }
        else if (loop < curLoop)
        {
            curLoop = loop;
            completedLoops = loop;
            BeginLoop(loop);
        }
        RenderLoop(local, loop);
        position = target;
        if (killed) return;
        if (fireCallbacks) SafeInvoke(onUpdate);
        if (killed) return;
        if (complete)
        {
            if (IsComplete) return;
            IsComplete = true;
            completedLoops = Loops;
            if (fireCallbacks) { SafeInvoke(onStepComplete); SafeInvoke(onComplete); }
        }
        else IsComplete = false;
    }

    void RenderLoop(float local, int loop)
    {
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        try { Render(backwards ? Duration - local : local, loop); }
        catch (Exception e) { Fault(e); }
    }

    /// <summary>Puts the animated values back at their start.</summary>
    internal virtual void RewindToStart() => MoveTo(0f, false);

    /// <summary>Called when a new loop begins (restart loops rewind here).</summary>
    protected virtual void BeginLoop(int loop) { }

    /// <summary>Resets the played state so a sequence can run this child again from its start.</summary>
    internal void ResetForReplay()
    {
        position = -1f;
        elapsed = 0f;
        completedLoops = 0;
        curLoop = 0;
        IsComplete = false;
    }

    internal float RenderedPosition => position;

    /// <summary>Captures start values; runs once, when the tween first plays after its delay.</summary>
    protected abstract void Startup();

    /// <summary>Applies the tween at <paramref name="time"/> within one loop (0..Duration, already reversed for yoyo).</summary>
    protected abstract void Render(float time, int loop);

    /// <summary>Eased progress 0..1 of a time within one loop.</summary>
    protected float Progress(float time) => Duration <= 0f ? 1f : Easing.Evaluate(Ease, time / Duration);

    internal void Fault(Exception e)
    {
        TweenEngine.ReportError(this, e);
        killed = true;
        playing = false;
    }

    void SafeInvoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { TweenEngine.ReportError(this, e); }
    }

    /// <summary>Runs a callback of a sequence entry, reporting its failure without stopping the sequence.</summary>
    internal static void RunCallback(Tween owner, Action a)
    {
        try { a(); }
        catch (Exception e) { TweenEngine.ReportError(owner, e); }
    }

    internal bool TargetGone()
    {
        if (Target != null && TweenEngine.IsDestroyed(Target)) return true;
        return this is Sequence s && s.AnyChildTargetGone();
    }
}

/*
 * Runs iterator bodies as cooperative routines that pause on yielded wait values and resume in a
 * later phase. RoutineScheduler.Start steps a new body at once and keeps its handle only if it is
 * still waiting; StepFrame, StepFixed and StepEndOfFrame then poll the kept handles, each for its
 * own wait kinds. A ready handle goes through Routine.Advance, which steps the top of its stack of
 * bodies and lets SetWait turn the yielded value into the next Wait. Setting Wait to Done ends a
 * routine, and the scheduler drops such handles after a pass.
 */
using System.Collections;

namespace Sarn.Engine;

/// <summary>Base of waits that are polled once per frame until <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => KeepWaiting;
    void IEnumerator.Reset() { }
}

/// <summary>Waits the given seconds of scaled game time (never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame was drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed tick.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>
/// The predicate is first called when the frame phase polls the wait, not at the yield. If it
/// throws, ReadyInFrame logs the error and ends the routine.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>Handle of a running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, ScaledTime, RealTime, EndOfFrame, Fixed, Custom, Routine, Task, Done }

    /// <summary>
    /// Bodies from the outermost to the innermost; only the last one is stepped, and the one below
    /// it resumes when it ends.
    /// </summary>
    internal readonly List<IEnumerator> Stack = new(2);
    internal Component? Owner;
    internal WaitKind Wait;
    /// <summary>
    /// Clock value at which a timed wait ends, on the scaled or the unscaled clock depending on
    /// Wait.
    /// </summary>
    internal double Due;
    internal CustomYieldInstruction? Custom;
    internal IEnumerator? CustomEnumerator;
    internal Routine? Awaited;
    internal Task? AwaitedTask;
    internal int StartedFrame, LastStepFrame = -1;
    RoutineScheduler? _scheduler;

    /// <summary>
    /// A handle that is done from the start, with no body or scheduler; a routine that yields it
    /// resumes on the next frame.
    /// </summary>
    internal static Routine Finished { get; } = new() { Wait = WaitKind.Done };

    internal Routine() { }

    internal Routine(RoutineScheduler scheduler, IEnumerator body, Component? owner)
    {
        _scheduler = scheduler;
        Stack.Add(body);
        Owner = owner;
    }

    public bool IsDone => Wait == WaitKind.Done;
    public bool IsRunning => Wait != WaitKind.Done;

    /// <summary>Stops the routine; it will not step again.</summary>
    public void Stop()
    {
        if (Wait == WaitKind.Done) return;
        Finish();
    }

    internal void Finish()
    {
        // Set before the bodies are disposed, because their finally blocks may call Stop again and
        // must then find the routine done. The scheduler's list is left alone here, so finishing
        // during a pass does not shift its indices.
        Wait = WaitKind.Done;
        foreach (var e in Stack) (e as IDisposable)?.Dispose();
        Stack.Clear();
        Custom = null; CustomEnumerator = null; Awaited = null; AwaitedTask = null;
        Owner?.OwnedRoutines?.Remove(this);
        Owner = null;
        _scheduler = null;
    }

    /// <summary>Runs steps until the routine yields a wait or ends.</summary>
    internal void Advance()
    {
        LastStepFrame = Time.FrameCount;
        int guard = 0;
        while (Wait != WaitKind.Done)
        {
            if (Stack.Count == 0) { Finish(); return; }
            var top = Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // A failure in a nested body ends the whole stack; the outer bodies get no chance
                // to catch it. The owner's name is read before Finish clears Owner.
                Debug.LogError($"Routine on \"{Owner?.GameObject.Name ?? "host"}\" failed: {e.Message}");
                Debug.LogException(e);
                Finish();
                return;
            }
            // Finish has emptied the stack by now, so removing the top below would throw.
            if (Wait == WaitKind.Done) return; // stopped from inside
            if (!more)
            {
                (top as IDisposable)?.Dispose();
                Stack.RemoveAt(Stack.Count - 1);
                if (Stack.Count == 0) { Finish(); return; }
                continue; // the parent resumes at once
            }
            if (SetWait(top.Current)) return;
            // Counts the nested bodies pushed during this call, not the current depth; the 10001st
            // ends the routine, which stops endless nesting from hanging the frame.
            if (++guard > 10000) { Debug.LogError("Routine nests too deeply"); Finish(); return; }
        }
    }

    /// <summary>Interprets a yielded value. Returns false when the value is a nested routine to step at once.</summary>
    bool SetWait(object? value)
    {
        // Drops the references of the previous wait, so that only the field belonging to the new
        // Wait is filled.
        Custom = null; CustomEnumerator = null; Awaited = null; AwaitedTask = null;
        switch (value)
        {
            case null: Wait = WaitKind.NextFrame; return true;
            // With the scaled clock at 10 and a wait of 0.5, Due is 10.5 and the first frame phase
            // at or past that time resumes the routine.
            case WaitForSeconds w: Wait = WaitKind.ScaledTime; Due = Time.TimeField + w.Seconds; return true;
            case WaitForSecondsRealtime w: Wait = WaitKind.RealTime; Due = Time.UnscaledTimeField + w.Seconds; return true;
            case WaitForEndOfFrame: Wait = WaitKind.EndOfFrame; return true;
            case WaitForFixedUpdate: Wait = WaitKind.Fixed; return true;
            // Must stay above the IEnumerator case: these waits are enumerators too and would
            // otherwise be pushed as nested bodies.
            case CustomYieldInstruction c: Wait = WaitKind.Custom; Custom = c; return true;
            case Routine r:
                // Waiting for itself could never end, so this counts as a plain one-frame yield.
                if (r == this) { Wait = WaitKind.NextFrame; return true; }
                Wait = r.IsDone ? WaitKind.NextFrame : WaitKind.Routine; Awaited = r; return true;
            case Task t: Wait = WaitKind.Task; AwaitedTask = t; return true;
            case IEnumerator nested:
                // Wait keeps its old value, which is not Done, so the loop in Advance goes on and
                // steps the nested body in the same call.
                Stack.Add(nested);
                return false;
            default: Wait = WaitKind.NextFrame; return true;
        }
    }

    /// <summary>True when the routine should step in the per-frame routine phase.</summary>
    internal bool ReadyInFrame()
    {
        switch (Wait)
        {
            // A routine started in frame 7 that yields null has LastStepFrame 7, so it is not
            // ready again until frame 8.
            case WaitKind.NextFrame: return LastStepFrame < Time.FrameCount;
            case WaitKind.ScaledTime: return Time.TimeField >= Due;
            case WaitKind.RealTime: return Time.UnscaledTimeField >= Due;
            case WaitKind.Custom:
                try { return !Custom!.KeepWaiting; }
                catch (Exception e) { Debug.LogException(e); Finish(); return false; }
            case WaitKind.Routine: return Awaited!.IsDone;
            // Also true for a faulted or cancelled task; the routine resumes and has to inspect
            // the task itself.
            case WaitKind.Task: return AwaitedTask!.IsCompleted;
            // End-of-frame and fixed waits are never ready here; StepEndOfFrame and StepFixed pick
            // them up.
            default: return false;
        }
    }
}

/// <summary>Steps every routine of a host.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> _routines = new(64);

    public int Count => _routines.Count;

    public Routine Start(IEnumerator body, Component? owner)
    {
        var r = new Routine(this, body, owner) { StartedFrame = Time.FrameCount };
        // Registered before the first step, so that Finish can remove it again if the body ends at
        // once, and StopOwnedBy can reach it from inside that step.
        if (owner is not null) (owner.OwnedRoutines ??= new List<Routine>(2)).Add(r);
        r.Advance();
        if (r.IsRunning) _routines.Add(r);
        return r;
    }

    public void StopOwnedBy(Component c)
    {
        var list = c.OwnedRoutines;
        if (list is null || list.Count == 0) return;
        // Finish removes the routine from this same list, and disposing a body may stop further
        // ones. Walking backwards and checking the index again keeps the access in range.
        for (int i = list.Count - 1; i >= 0; i--) if (i < list.Count) list[i].Finish();
        list.Clear();
    }

    public void StopAll()
    {
        foreach (var r in _routines) r.Finish();
        _routines.Clear();
    }

    public void StepFrame() => Step(static r => r.ReadyInFrame());
    public void StepEndOfFrame() => Step(static r => r.Wait == Routine.WaitKind.EndOfFrame);
    public void StepFixed() => Step(static r => r.Wait == Routine.WaitKind.Fixed);

    void Step(Func<Routine, bool> ready)
    {
        int count = _routines.Count; // routines started meanwhile already ran their first step
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (ready(r)) r.Advance();
        }
        // Finished routines are removed only after the loop, so Count may include some until the
        // next pass.
        _routines.RemoveAll(static r => r.IsDone);
    }
}

namespace Sarn.Engine;

/// <summary>
/// A timeline of tweens and callbacks. Entries are placed with <see cref="Append"/>, <see cref="Join"/>
/// and <see cref="Insert"/>; the sequence lasts until its last entry ends. Nested tweens capture their
/// start values when the timeline first reaches them.
/// </summary>
public sealed class Sequence : Tween
{
    struct Entry
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
        public float Rendered; // child time rendered last, -1 = not yet
    }

    readonly List<Entry> entries = new();
    float lastAppendAt;
    float last = -1f; // timeline position rendered last within the loop, -1 = before start

    internal Sequence() { SetEaseCore(Ease.Linear); }

    public int Count => entries.Count;

    /// <summary>Places a tween at the end of the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Places a tween at the start time of the tween placed last (intervals and callbacks do not count).</summary>
    public Sequence Join(Tween tween)
    {
        var at = lastAppendAt;
        Insert(at, tween);
        return this;
    }

    /// <summary>Places a tween at a time from the start of the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.IsNested) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (tween.HasStarted) throw new InvalidOperationException("a tween that has started cannot join a sequence");
        if (tween.Loops < 0) throw new ArgumentException("a tween with endless loops cannot be placed in a sequence", nameof(tween));
        tween.engine?.Detach(tween);
        tween.parent = this;
        atTime = MathF.Max(0f, atTime);
        Add(new Entry { At = atTime, Tween = tween, Rendered = -1f });
        lastAppendAt = atTime;
        Duration = MathF.Max(Duration, atTime + tween.FullDuration);
        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds empty time at the start, moving every entry later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureEditable();
        seconds = MathF.Max(0f, seconds);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.At += seconds;
            entries[i] = e;
        }
        lastAppendAt += seconds;
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        atTime = MathF.Max(0f, atTime);
        Add(new Entry { At = atTime, Callback = callback, Rendered = -1f });
        Duration = MathF.Max(Duration, atTime);
        return this;
    }

    void Add(Entry e)
    {
        // Keep entries ordered by start time; equal times keep their insertion order.
        var i = entries.Count;
        while (i > 0 && entries[i - 1].At > e.At) i--;
        entries.Insert(i, e);
    }

    void EnsureEditable()
    {
        if (HasStarted) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    protected override void Startup() { }

    protected override void BeginLoop(int loop)
    {
        if (LoopType == LoopType.Yoyo) return;
        Rewind();
    }

    /// <summary>Renders every child that has played back at its start, latest first, so the earliest wins.</summary>
    void Rewind()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Tween != null && e.Rendered > 0f)
            {
                e.Tween.MoveTo(0f, false);
                e.Tween.ResetForReplay();
            }
            else e.Tween?.ResetForReplay();
            e.Rendered = -1f;
            entries[i] = e;
        }
        last = -1f;
    }

    internal override void RewindToStart() => Rewind();

    protected override void Render(float time, int loop)
    {
        var pos = Duration <= 0f ? 0f : Easing.Evaluate(Ease, time / Duration) * Duration;
        if (pos >= last) Forward(pos);
        else Backward(pos);
        last = pos;
    }

    void Forward(float pos)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (!IsActive) return;
            var e = entries[i];
            if (e.At > pos) break;
            if (e.Callback != null)
            {
                if (last < e.At || (last < 0f && e.At <= pos))
                {
                    e.Rendered = 0f;
                    entries[i] = e;
                    RunCallback(this, e.Callback);
                }
                continue;
            }
            var t = e.Tween!;
            var local = MathF.Min(pos - e.At, t.FullDuration);
            if (local == e.Rendered) continue;
            e.Rendered = local;
            entries[i] = e;
            RenderChild(t, local);
        }
    }

    void Backward(float pos)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (!IsActive) return;
            var e = entries[i];
            if (e.Callback != null)
            {
                if (e.At > pos && e.At <= last)
                {
                    RunCallback(this, e.Callback);
                }
                continue;
            }
            if (e.Rendered < 0f) continue;
            var t = e.Tween!;
            var local = Math.Clamp(pos - e.At, 0f, t.FullDuration);
            if (local == e.Rendered) continue;
            e.Rendered = local;
            entries[i] = e;
            RenderChild(t, local);
        }
    }

    static void RenderChild(Tween t, float local)
    {
        // local counts the child's own delay; before it nothing moves.
        var afterDelay = local - t.Delay;
        if (afterDelay < 0f)
        {
            if (t.RenderedPosition >= 0f) t.MoveTo(0f, false);
            return;
        }
        if (!t.HasStarted) t.StartNested();
        t.MoveTo(afterDelay, true);
    }

    internal bool AnyChildTargetGone()
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var t = entries[i].Tween;
            if (t != null && t.TargetGone()) return true;
        }
        return false;
    }

    internal bool HasTarget(object target)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var t = entries[i].Tween;
            if (t == null) continue;
            if (Equals(t.Target, target)) return true;
            if (t is Sequence s && s.HasTarget(target)) return true;
        }
        return false;
    }
}

/*
 * Checks easing curves, single tweens, sequences, loops, killing and time scale by stepping a
 * TweenEngine by hand. Each test that runs tweens creates its own engine and animates fields of a
 * Box through getter and setter lambdas, so no scene or real clock is involved. Run splits a time
 * span into fixed steps, and values are compared after it at moments where they can be worked out
 * by hand. The one piece of shared state touched is the static ErrorHandler, which its test puts
 * back afterwards.
 */
using System.Numerics;
using Sarn.Engine;

namespace Sarn.Engine.Tests.Widgets;

public class TweenTests
{
    /// <summary>
    /// Holds the animated values; A starts at 1 so that fades have a range to go down through.
    /// </summary>
    sealed class Box { public float X; public float A = 1f; public Vector3 P; }

    /// <summary>
    /// Advances in steps of dt. The step count is rounded so that float error in the division
    /// cannot lose a step. Step receives scaled and unscaled time, and timeScale affects the first
    /// alone.
    /// </summary>
    static void Run(TweenEngine e, float seconds, float dt = 0.1f, float timeScale = 1f)
    {
        var steps = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < steps; i++) e.Step(dt * timeScale, dt);
    }

    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.InQuad)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)] [InlineData(Ease.OutCubic)] [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InBack)] [InlineData(Ease.OutBack)] [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InElastic)] [InlineData(Ease.OutElastic)] [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InBounce)] [InlineData(Ease.OutBounce)] [InlineData(Ease.InOutBounce)]
    [InlineData(Ease.InSine)] [InlineData(Ease.OutSine)] [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutFlash)] [InlineData(Ease.InExpo)] [InlineData(Ease.OutQuart)]
    public void Every_ease_starts_at_0_ends_at_1_and_is_continuous(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        var prev = 0f;
        for (var i = 1; i <= 1000; i++)
        {
            var v = Easing.Evaluate(ease, i / 1000f);
            // A step of a thousandth of the duration may change the value by less than 0.08, which
            // leaves room for steep curves but catches a jump between two pieces of a curve.
            Assert.True(MathF.Abs(v - prev) < 0.08f, $"{ease} jumps at {i / 1000f}: {prev} -> {v}");
            prev = v;
        }
        // These curves are symmetric about their middle, so they must pass through one half there.
        if (ease is Ease.InOutQuad or Ease.InOutCubic or Ease.InOutSine or Ease.Linear)
            Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Linear_tween_with_delay_reaches_its_values_and_completes_once()
    {
        var e = new TweenEngine();
        var b = new Box();
        var completed = 0;
        e.To(() => b.X, v => b.X = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completed++);
        Run(e, 0.5f);
        Assert.Equal(0f, b.X, 3);
        // One second has passed, but 0.5 of it was delay, so the tween is halfway to 10.
        Run(e, 0.5f);
        Assert.Equal(5f, b.X, 3);
        // Runs half a second past the end, which must neither overshoot the value nor complete the
        // tween a second time.
        Run(e, 1f);
        Assert.Equal(10f, b.X, 3);
        Assert.Equal(1, completed);
        Assert.Equal(0, e.ActiveCount);
    }

    /// <summary>
    /// With a one-second move from 0 to 10, time 1.75 is 0.75 into the second loop. Restart then
    /// gives 7.5, and Yoyo, running backwards, gives 10 - 7.5 = 2.5. Incremental starts its second
    /// loop from 10, so time 1.5 gives 15.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.75f, 2.5f)]
    [InlineData(LoopType.Restart, 1.75f, 7.5f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    [InlineData(LoopType.Yoyo, 3f, 0f)]
    [InlineData(LoopType.Restart, 3f, 10f)]
    public void Loops_restart_yoyo_and_incremental(LoopType type, float at, float expected)
    {
        var e = new TweenEngine();
        var b = new Box();
        // The Yoyo case at 3 s uses two loops so that it finishes on a backward run at 0; a third
        // loop would end at 10.
        e.To(() => b.X, v => b.X = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(type == LoopType.Yoyo && at >= 3f ? 2 : 3, type);
        Run(e, at, 0.05f);
        Assert.Equal(expected, b.X, 2);
    }

    [Fact]
    public void Relative_and_from_values()
    {
        var e = new TweenEngine();
        var b = new Box { X = 3f };
        // Relative makes 4 an offset from the start value, so the end is 3 + 4 = 7.
        e.To(() => b.X, v => b.X = v, 4f, 1f).SetEase(Ease.Linear).SetRelative();
        Run(e, 1f);
        Assert.Equal(7f, b.X, 3);

        var c = new Box { X = 3f };
        e.To(() => c.X, v => c.X = v, 10f, 1f).SetEase(Ease.Linear).From(0f);
        // From writes its start value at once, before any step has run.
        Assert.Equal(0f, c.X);
        Run(e, 0.5f);
        Assert.Equal(5f, c.X, 3);
    }

    [Fact]
    public void Marquee_sequence_has_the_expected_values_and_loop_length()
    {
        // Move over d; fade to 0.6 over 3 s at the start; fade to 0 over 2 s at 0.9 d; endless restart.
        var e = new TweenEngine();
        var text = new Box { X = 100f };
        var bg = new Box { A = 1f };
        const float d = 10f;
        var loops = 0;
        var s = e.Sequence()
            .Append(e.To(() => text.X, v => text.X = v, -400f, d).SetEase(Ease.Linear))
            .Insert(0f, e.To(() => bg.A, v => bg.A = v, 0.6f, 3f).SetEase(Ease.Linear))
            .Insert(0.9f * d, e.To(() => bg.A, v => bg.A = v, 0f, 2f).SetEase(Ease.Linear));
        s.SetLoops(-1).OnStepComplete(() => loops++);
        // The last fade starts at 0.9 * 10 = 9 and lasts 2, so the sequence ends at 11, one second
        // after the text has stopped.
        Assert.Equal(11f, s.Duration, 3);

        Run(e, 1.5f);
        // After 1.5 of 10 seconds the text has covered 15% of 500 units: 100 - 75 = 25. The fade
        // is halfway from 1 to 0.6, so 0.8.
        Assert.Equal(25f, text.X, 2);
        Assert.Equal(0.8f, bg.A, 3);
        Run(e, 8.5f); // 10 s
        Assert.Equal(-400f, text.X, 2);
        // The second fade starts from the 0.6 left by the first, and after one of its two seconds
        // it is at 0.3.
        Assert.Equal(0.3f, bg.A, 3);
        Run(e, 1.5f); // 11.5 s: second loop 0.5 s in
        Assert.Equal(1, loops);
        Assert.Equal(75f, text.X, 2);
        Assert.Equal(1f - 0.4f * (0.5f / 3f), bg.A, 3);
        // The nested tweens are not counted separately; the endless sequence is the one active
        // entry.
        Assert.Equal(1, e.ActiveCount);
    }

    [Fact]
    public void Sequence_of_moves_on_one_value_with_interval_and_callbacks_in_order()
    {
        var e = new TweenEngine();
        var b = new Box();
        var log = new List<string>();
        // Timeline: first move 0 to 1, pause to 1.5, then the second move and the joined fade
        // together until 2.5. InsertCallback uses an absolute time, so "early" fires at 0.2
        // although it was added late.
        e.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(e.To(() => b.X, v => b.X = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("first")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("middle"))
            .Append(e.To(() => b.X, v => b.X = v, 20f, 1f).SetEase(Ease.Linear))
            .Join(e.To(() => b.A, v => b.A = v, 0f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.2f, () => log.Add("early"))
            .OnComplete(() => log.Add("done"));
        Run(e, 1.2f);
        Assert.Equal(10f, b.X, 3);
        Run(e, 0.8f); // 2.0
        // Halfway through the second move, which starts from the 10 left by the first: 10 + 5 =
        // 15.
        Assert.Equal(15f, b.X, 3);
        Assert.Equal(0.5f, b.A, 3);
        Run(e, 1f);
        Assert.Equal(20f, b.X, 3);
        Assert.Equal(new[] { "start", "early", "first", "middle", "done" }, log);
    }

    [Fact]
    public void Restarting_loop_of_a_sequence_resets_to_the_first_start_value()
    {
        var e = new TweenEngine();
        var b = new Box();
        e.Sequence()
            .Append(e.To(() => b.X, v => b.X = v, 10f, 1f).SetEase(Ease.Linear))
            .Append(e.To(() => b.X, v => b.X = v, 20f, 1f).SetEase(Ease.Linear))
            .SetLoops(2);
        Run(e, 2.5f);
        // At 2.5 s the second loop is 0.5 s in. The first move must start again from 0, not from
        // the 20 where the first loop ended, so the value is 5.
        Assert.Equal(5f, b.X, 3);
        Run(e, 1f);
        Assert.Equal(15f, b.X, 3);
    }

    [Fact]
    public void Kill_by_target_and_by_handle_stops_without_completion()
    {
        var e = new TweenEngine();
        var a = new Box();
        var b = new Box();
        var completed = 0;
        e.To(() => a.X, v => a.X = v, 10f, 1f).SetTarget(a).OnComplete(() => completed++);
        var tb = e.To(() => b.X, v => b.X = v, 10f, 1f).SetTarget(b).OnComplete(() => completed++);
        var seq = e.Sequence().Append(e.To(() => a.A, v => a.A = v, 0f, 1f).SetTarget(a));
        Run(e, 0.5f);
        // Target a is on the plain tween and on the one nested in the sequence, so the kill
        // reports 2 and the sequence stops being active too.
        Assert.Equal(2, e.Kill(a));
        Assert.False(seq.IsActive);
        tb.Kill();
        // Remembers the halfway value: a killed tween leaves its field where it was and does not
        // jump to the end.
        var ax = a.X;
        Run(e, 1f);
        Assert.Equal(ax, a.X);
        Assert.Equal(0, completed);
        Assert.Equal(0, e.ActiveCount);

        var c = new Box();
        var killed = 0;
        e.To(() => c.X, v => c.X = v, 10f, 1f).SetTarget(c).OnComplete(() => completed++).OnKill(() => killed++);
        // With complete set, the kill first moves the value to its end, and both the complete and
        // the kill callbacks run, even though no step has passed.
        e.Kill(c, complete: true);
        Assert.Equal(10f, c.X);
        Assert.Equal(1, completed);
        Assert.Equal(1, killed);

        var d = new Box();
        var td = e.To(() => d.X, v => d.X = v, 4f, 1f).OnKill(() => killed++);
        td.Complete();
        Assert.Equal(4f, d.X);
        Assert.False(td.IsActive);
        // Complete also raises OnKill, which takes the shared counter from 1 to 2.
        Assert.Equal(2, killed);
    }

    [Fact]
    public void Time_scale_zero_halts_scaled_tweens_but_not_unscaled_ones()
    {
        var e = new TweenEngine();
        var scaled = new Box();
        var unscaled = new Box();
        e.To(() => scaled.X, v => scaled.X = v, 10f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) makes the tween follow unscaled time.
        e.To(() => unscaled.X, v => unscaled.X = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Run(e, 0.5f, timeScale: 0f);
        Assert.Equal(0f, scaled.X);
        Assert.Equal(5f, unscaled.X, 3);
        // Half a second at half speed is 0.25 s of scaled time, so the scaled tween reaches 2.5.
        Run(e, 0.5f, timeScale: 0.5f);
        Assert.Equal(2.5f, scaled.X, 3);
    }

    [Fact]
    public void Failing_setter_kills_only_its_tween()
    {
        var e = new TweenEngine();
        var errors = new List<Exception>();
        var old = TweenEngine.ErrorHandler;
        // The handler is static and shared by all engines, so the old one is kept and restored in
        // the finally block, even when an assert fails.
        TweenEngine.ErrorHandler = (_, ex) => errors.Add(ex);
        try
        {
            var b = new Box();
            e.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
            e.To(() => b.X, v => b.X = v, 10f, 1f).SetEase(Ease.Linear);
            Run(e, 1f);
            // Ten steps run but one error is logged, so the failing tween was dropped at its first
            // throw while the other went on to 10.
            Assert.Single(errors);
            Assert.Equal(10f, b.X, 3);
        }
        finally { TweenEngine.ErrorHandler = old; }
    }

    [Fact]
    public void Punch_returns_to_start_and_moves_in_between()
    {
        var e = new TweenEngine();
        var b = new Box { P = Vector3.One };
        e.Add(new PunchTween(() => b.P, v => b.P = v, new Vector3(0.2f), 0.3f, 2, 1f));
        // A quarter of the 0.3 s duration, where the punch must be clearly away from its start.
        e.Step(0.075f, 0.075f);
        Assert.True(b.P.X > 1.05f);
        for (var i = 0; i < 10; i++) e.Step(0.05f, 0.05f);
        // Compared exactly: once the duration has passed, the punch must leave the start value
        // itself, with no remainder.
        Assert.Equal(Vector3.One, b.P);
    }

    [Fact]
    public void Delayed_calls_and_zero_length_tweens_finish_on_their_frame()
    {
        var e = new TweenEngine();
        var b = new Box();
        var calls = new List<string>();
        e.DelayedCall(0.25f, () => calls.Add("delayed"));
        e.To(() => b.X, v => b.X = v, 5f, 0f).OnComplete(() => calls.Add("instant"));
        e.Sequence().Append(e.To(() => b.A, v => b.A = v, 0f, 0f)).AppendInterval(0.15f).AppendCallback(() => calls.Add("seq"));
        e.Step(0.1f, 0.1f);
        Assert.Equal(5f, b.X);
        Assert.Equal(0f, b.A);
        // The zero-length tween ends on the first step, and so does the one inside the sequence,
        // which has already set A to 0.
        Assert.Equal(["instant"], calls);
        e.Step(0.1f, 0.1f);
        // Steps are 0.1 long, so the callback due at 0.15 runs on the second step and the call due
        // at 0.25 on the third.
        Assert.Equal(["instant", "seq"], calls);
        e.Step(0.1f, 0.1f);
        Assert.Equal(["instant", "seq", "delayed"], calls);
        Assert.Equal(0, e.ActiveCount);
    }
}

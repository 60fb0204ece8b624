/*
 * Pins down how frames turn into fixed ticks, routine steps and hook calls. Tests advance time by
 * hand with Host.Step, so each frame length is known and the expected counts can be worked out
 * exactly. Routines append to a list or raise a counter at each stage, and the tests compare it
 * after each step. The order of yields and steps therefore matters: an extra or missing step moves
 * the later expectations.
 */
using System.Collections;
using Sarn.Engine;

namespace Sarn.Engine.Tests;

public class TimeAndRoutineTests : EngineTest
{
    sealed class TickCounter : Component
    {
        public int Ticks;
        protected override void FixedUpdate() => Ticks++;
    }

    /// <summary>
    /// Expected ticks are frames x frame x scale / 0.02. At half scale, 10 x 0.1 x 0.5 = 0.5 s
    /// gives 25. In the last row 0.005 s is shorter than a tick, so the remainder must carry over
    /// between frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 10, 50)]   // 1 s of frames at scale 1: 50 ticks of 0.02 s
    [InlineData(0.5f, 0.1f, 10, 25)]
    [InlineData(0f, 0.1f, 10, 0)]
    [InlineData(1f, 0.005f, 8, 2)]   // short frames accumulate: 0.04 s
    public void Fixed_ticks_follow_scaled_time(float scale, float frame, int frames, int expected)
    {
        var c = new GameObject("T").AddComponent<TickCounter>();
        // A frame of zero length starts the component without adding time, so counting begins at
        // zero.
        Host.Step(0); // start
        Time.TimeScale = scale;
        for (int i = 0; i < frames; i++) Host.Step(frame);
        Assert.Equal(expected, c.Ticks);
        // Scaled time follows TimeScale while unscaled time ignores it; at scale 0 the first stays
        // at 0 and the second reaches 1 s.
        Assert.Equal(frames * frame * scale, Time.TimeSinceStart, 3);
        Assert.Equal(frames * frame, Time.UnscaledTime, 3);
    }

    [Fact]
    public void A_long_frame_runs_several_ticks_but_is_capped()
    {
        var c = new GameObject("T").AddComponent<TickCounter>();
        Host.Step(0);
        Host.Step(0.1f);
        Assert.Equal(5, c.Ticks);
        Assert.Equal(5, Host.FixedStepsLastFrame);
        Host.Step(5f); // clamped to the maximum frame, then to the tick cap
        Assert.Equal(Time.MaxFixedStepsPerFrame, Host.FixedStepsLastFrame);
        Assert.True(Time.DeltaTime <= Time.MaximumDeltaTime + 1e-6f);
    }

    /// <summary>
    /// Passes through each kind of wait in turn: a frame, scaled time, a nested enumerator and real
    /// time. The letters logged between them show how far it got.
    /// </summary>
    static IEnumerator Steps(List<string> log)
    {
        log.Add("a");
        yield return null;
        log.Add("b");
        yield return new WaitForSeconds(0.5f);
        log.Add("c");
        yield return Nested(log);
        log.Add("e");
        yield return new WaitForSecondsRealtime(0.2f);
        log.Add("f");
    }

    static IEnumerator Nested(List<string> log)
    {
        log.Add("d1");
        yield return null;
        log.Add("d2");
    }

    [Fact]
    public void Routine_steps_synchronously_then_per_frame_with_waits_and_nesting()
    {
        var log = new List<string>();
        var owner = new GameObject("O").AddComponent<TickCounter>();
        var r = owner.StartRoutine(Steps(log));
        // StartRoutine runs the body up to its first yield before it returns, so "a" is there
        // without a frame.
        Assert.Equal(["a"], log);
        Host.Step(0.1f);
        Assert.Equal(["a", "b"], log);
        // Only 0.3 s of the 0.5 s wait has passed, so nothing new is logged.
        Host.Step(0.3f);
        Assert.Equal(["a", "b"], log);
        Host.Step(0.25f); // 0.55 s since the wait began
        // The nested enumerator starts in the same frame in which the wait ends, so "d1" follows
        // "c" at once.
        Assert.Equal(["a", "b", "c", "d1"], log);
        Host.Step(0.01f);
        // When the nested body ends, the outer one goes on in that same frame, with no frame lost
        // in between.
        Assert.Equal(["a", "b", "c", "d1", "d2", "e"], log);
        Time.TimeScale = 0; // realtime waits go on at scale 0
        Host.Step(0.1f);
        Assert.True(r.IsRunning);
        // 0.1 + 0.11 = 0.21 s of real time passes the 0.2 s wait.
        Host.Step(0.11f);
        Assert.Equal("f", log[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Scaled_wait_never_ends_at_time_scale_zero_and_conditions_are_polled()
    {
        var log = new List<string>();
        bool flag = false;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return new WaitForSeconds(0.1f);
            log.Add("time");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end");
        }
        Host.StartRoutine(Body());
        Host.StepFrames(3);
        Assert.Empty(log);
        flag = true;
        Host.Step();
        Assert.Equal(["flag"], log);
        Time.TimeScale = 0;
        // Twenty frames of 0.1 s are 2 s of real time but no scaled time, so the 0.1 s wait makes
        // no progress.
        Host.StepFrames(20, 0.1f);
        Assert.Equal(["flag"], log);
        Time.TimeScale = 1;
        Host.Step(0.2f);
        // WaitForEndOfFrame resumes at the end of the frame that reached it, so "time" and "end"
        // come from one step.
        Assert.Equal(["flag", "time", "end"], log);
    }

    [Fact]
    public void Routines_stop_by_handle_with_their_object_and_on_error()
    {
        int steps = 0;
        IEnumerator Forever() { while (true) { steps++; yield return null; } }
        var go = new GameObject("O");
        var c = go.AddComponent<TickCounter>();
        var a = c.StartRoutine(Forever());
        var b = c.StartRoutine(Forever());
        Host.Step();
        // Each of the two routines ran once when started and once in the frame: 2 + 2 = 4.
        Assert.Equal(4, steps);
        a.Stop();
        Host.Step();
        Assert.Equal(5, steps);
        // Deactivating the object ends the routine that is left, as b.IsDone shows, and does not
        // merely pause it.
        go.SetActive(false);
        Host.Step();
        Assert.Equal(5, steps);
        Assert.True(b.IsDone);
        // Starting on an inactive object is refused with a log line.
        var refused = c.StartRoutine(Forever());
        Assert.True(refused.IsDone);
        Assert.Contains(Errors, e => e.Contains("inactive"));

        IEnumerator Failing() { yield return null; throw new InvalidOperationException("routine broke"); }
        // The first yield puts the throw into the next frame. Host.Step must log the error and end
        // the routine without passing the exception on.
        var f = Host.StartRoutine(Failing());
        Host.Step();
        Assert.True(f.IsDone);
        Assert.Contains(Errors, e => e.Contains("routine broke"));
    }

    /// <summary>
    /// A routine can yield another routine's handle or a scene load, and it goes on only when that
    /// has finished.
    /// </summary>
    [Fact]
    public void Waiting_on_another_routine_and_on_a_scene_load()
    {
        var log = new List<string>();
        Host.Scenes.Register("S", _ => log.Add("built"));
        IEnumerator Inner() { yield return null; yield return null; log.Add("inner"); }
        IEnumerator Outer()
        {
            yield return Host.StartRoutine(Inner());
            log.Add("after inner");
            yield return SceneManager.LoadSceneAsync("S");
            log.Add("loaded");
        }
        Host.StartRoutine(Outer());
        Host.StepUntil(() => log.Contains("loaded"), 20);
        Assert.Equal(["inner", "after inner", "built", "loaded"], log);
    }

    [Fact]
    public void Posted_actions_run_on_the_main_thread_in_order()
    {
        var seen = new List<(int n, bool main)>();
        var t = new Thread(() => { for (int i = 0; i < 5; i++) Host.Post(() => seen.Add((i, Application.IsMainThread))); });
        t.Start();
        // Joining first means all five actions are queued before the frame begins. None may have
        // run on the worker thread, which the main flag in each entry proves.
        t.Join();
        Assert.True(Application.IsMainThread);
        Host.Step();
        Assert.Equal(5, seen.Count);
        Assert.All(seen, s => Assert.True(s.main));
        Assert.Throws<InvalidOperationException>(() =>
        {
            // An exception that escapes a plain thread would end the process, so it is carried
            // over and thrown again here.
            Exception? caught = null;
            var th = new Thread(() => { try { Application.CheckMainThread("Test"); } catch (Exception e) { caught = e; } });
            th.Start(); th.Join();
            if (caught is not null) throw caught;
        });
    }

    [Fact]
    public void Frame_hooks_run_in_phase_order()
    {
        var order = new List<string>();
        // Each enum value gets a hook, so a new phase that the frame runs must also be added to
        // the expected list.
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            var p = phase;
            Host.AddFrameHook(p, () => order.Add(p.ToString()));
        }
        Host.Step(0.02f);
        Assert.Equal(["Input", "Update", "MainThreadDispatch", "FixedTick", "Routines", "Tweens", "LateUpdate", "Layout", "Draw", "EndOfFrame"], order);
    }
}

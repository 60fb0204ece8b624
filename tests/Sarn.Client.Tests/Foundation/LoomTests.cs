/*
 * Covers the Loom queue that brings actions to the main thread, its limit on background jobs, the
 * plain fallbacks for threads and routines, and the preferences storage. Queued actions run inside
 * host.Step(), on the thread that calls it, so tests queue, step and then look at what ran. Delays
 * count on the game clock, which follows the step time and Time.TimeScale. Tests with background
 * work meet through events and time-limited waits, so that a fault shows as a failed assertion.
 */
using Sarn.Engine;
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

[Collection(FoundationGlobals.Name)]
public sealed class LoomTests : IDisposable
{
    private readonly EngineHost host = EngineHost.CreateHeadless(generateArt: false);
    private readonly RecordingSettings log = RecordingSettings.Install();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Actions_from_a_worker_run_in_order_in_one_frame_and_nested_ones_wait_a_frame()
    {
        // Read on the main thread first, so that the Loom exists before the worker queues to it.
        _ = Loom.Current;
        var ran = new List<string>();
        var t = new Thread(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // Each lambda needs its own copy: a for loop has a single i, which would be 5 by
                // the time the actions run.
                int n = i;
                Loom.QueueOnMainThread(() => ran.Add("w" + n));
            }
        });
        t.Start();
        // Joining before the next call fixes the order: w0 to w4 are queued ahead of outer.
        t.Join();
        Loom.QueueOnMainThread(() =>
        {
            ran.Add("outer");
            // Queued while the frame's actions are running, so it must wait for the next step; the
            // final count of 7 is five worker actions, outer and inner.
            Loom.QueueOnMainThread(() => ran.Add("inner"));
        });
        host.Step();
        Assert.Equal(new[] { "w0", "w1", "w2", "w3", "w4", "outer" }, ran);
        host.Step();
        Assert.Equal("inner", ran[^1]);
        Assert.Equal(7, ran.Count);
    }

    [Fact]
    public void Delayed_actions_fall_due_on_the_game_clock_after_the_frames_immediate_ones()
    {
        var ran = new List<string>();
        host.Step(0.1f);
        // Falls due 0.5 s of game time from here. A negative delay, as in the next call, is
        // already due and runs in the next step.
        Loom.QueueOnMainThread(() => ran.Add("late"), 0.5f);
        Loom.QueueOnMainThread(() => ran.Add("past"), -1f);
        host.Step(0.1f);
        Assert.Equal(new[] { "past" }, ran);

        // At scale 0 the ten steps add no game time, so "late" keeps waiting, while an action
        // without delay still runs on a frozen clock.
        Time.TimeScale = 0;
        for (int i = 0; i < 10; i++) host.Step(0.1f);
        Assert.Equal(new[] { "past" }, ran);
        Loom.QueueOnMainThread(() => ran.Add("now"));
        host.Step(0.1f);
        Assert.Equal(new[] { "past", "now" }, ran);

        Time.TimeScale = 1;
        // Game time since queueing is now 0.1 + 0.35 = 0.45, short of 0.5. The last step brings it
        // to 0.55, and "late" runs after that frame's immediate action.
        host.Step(0.35f);
        Assert.Equal(new[] { "past", "now" }, ran);
        Loom.QueueOnMainThread(() => ran.Add("imm"));
        host.Step(0.1f);
        Assert.Equal(new[] { "past", "now", "imm", "late" }, ran);
    }

    [Fact]
    public void A_delayed_action_queued_from_a_worker_uses_the_last_frames_clock()
    {
        var ran = new List<float>();
        host.Step(1f);
        _ = Loom.Current;
        // The due time comes from the clock of the last frame: 0.25 s later is not reached after a
        // step of 0.2, but it is after 0.1 more.
        var t = new Thread(() => Loom.QueueOnMainThread(() => ran.Add(Time.TimeSinceStart), 0.25f));
        t.Start();
        t.Join();
        host.Step(0.2f);
        Assert.Empty(ran);
        host.Step(0.1f);
        Assert.Single(ran);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_frames_other_actions_still_run()
    {
        var ran = new List<int>();
        Loom.QueueOnMainThread(() => ran.Add(1));
        // Placed between two good actions, so that the 3 in the result shows the frame carrying on
        // after the exception.
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("bad action"));
        Loom.QueueOnMainThread(() => ran.Add(3));
        host.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(log.Lines, l => l.Type == ELogType.Exception && ((Exception)l.Message).Message == "bad action");
    }

    [Fact]
    public void At_most_eight_workers_run_and_a_ninth_caller_waits_for_a_free_slot()
    {
        using var release = new ManualResetEventSlim();
        // Reaches zero only when eight jobs have started, and each then holds its slot until
        // release is set.
        using var started = new CountdownEvent(8);
        for (int i = 0; i < 8; i++)
            Loom.RunAsync(() =>
            {
                started.Signal();
                release.Wait(TimeSpan.FromSeconds(10));
            });
        Assert.True(started.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(8, Loom.RunningJobs);

        using var ninthRan = new ManualResetEventSlim();
        var ninthReturned = false;
        // RunAsync blocks its caller while all slots are taken, so it needs a thread of its own;
        // on the test thread it would hold up release.Set() below.
        var ninth = new Thread(() =>
        {
            Loom.RunAsync(ninthRan.Set);
            Volatile.Write(ref ninthReturned, true);
        });
        ninth.Start();
        // the ninth caller is parked in its wait for a slot: it has neither returned nor run
        var parked = System.Diagnostics.Stopwatch.StartNew();
        // Watching the thread state avoids a guessed sleep, and the limit turns a caller that
        // never waits into a failure.
        while ((ninth.ThreadState & ThreadState.WaitSleepJoin) == 0)
        {
            Assert.True(parked.Elapsed < TimeSpan.FromSeconds(5), "the ninth caller never waited");
            Thread.Yield();
        }
        Assert.False(Volatile.Read(ref ninthReturned));
        Assert.False(ninthRan.IsSet);
        Assert.Equal(8, Loom.RunningJobs);
        release.Set();
        Assert.True(ninthRan.Wait(TimeSpan.FromSeconds(5)));
        ninth.Join();
        // A plain read is enough here, because Join makes the thread's writes visible.
        Assert.True(ninthReturned);
    }

    [Fact]
    public void A_throwing_worker_job_frees_its_slot_and_is_logged()
    {
        // Twice the limit of eight: if a throwing job kept its slot, the ninth call would wait
        // without end.
        using var done = new CountdownEvent(16);
        for (int i = 0; i < 16; i++)
            Loom.RunAsync(() =>
            {
                done.Signal();
                throw new InvalidOperationException("job failed");
            });
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        // Each job signals before it throws, so slots and log entries may still be catching up
        // when done is reached; both are polled for that reason.
        Assert.True(SpinWait.SpinUntil(() => Loom.RunningJobs == 0, TimeSpan.FromSeconds(5)));
        Assert.True(SpinWait.SpinUntil(() => { lock (log.Lines) return log.Lines.Count(l => l.Type == ELogType.Exception) == 16; }, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void The_thread_facade_of_the_live_settings_reaches_the_main_thread()
    {
        var ran = new List<int>();
        var threading = EngineThread.Instance;
        int main = Environment.CurrentManagedThreadId;
        // The recorded thread id must be that of the thread which calls Step.
        threading.QueueOnMainThread(() => ran.Add(Environment.CurrentManagedThreadId));
        host.Step();
        Assert.Equal(new[] { main }, ran);
    }
}

/// <summary>
/// Runs without an engine host, so no frame is ever stepped and queued actions, delayed or not,
/// must run by themselves.
/// </summary>
[Collection(FoundationGlobals.Name)]
public sealed class FallbackThreadTests
{
    [Fact]
    public void Plain_threads_run_and_a_throwing_one_is_logged_instead_of_ending_the_process()
    {
        var log = RecordingSettings.Install();
        using var ran = new CountdownEvent(2);
        SimpleThread.Instance.QueueOnMainThread(() => ran.Signal());
        SimpleThread.Instance.QueueOnMainThread(() => ran.Signal(), 0.01f);
        // An exception that leaves a plain thread unhandled ends the process, so SimpleThread must
        // catch it and log it before the thread ends, which the Join below waits for.
        var t = SimpleThread.Instance.RunAsync(() => throw new InvalidOperationException("plain thread failed"));
        Assert.True(ran.Wait(TimeSpan.FromSeconds(5)));
        Assert.True(t!.Join(TimeSpan.FromSeconds(5)));
        Assert.Contains(log.Lines, l => l.Message is InvalidOperationException { Message: "plain thread failed" });
    }

    [Fact]
    public void The_fallback_routine_host_steps_a_routine_to_its_end_and_disposes_it()
    {
        RecordingSettings.Install();
        using var done = new ManualResetEventSlim();
        var steps = new List<int>();
        // The finally block runs once the iterator passes its last yield or is disposed early; the
        // steps 0, 1, 2 show that it was the full run.
        IEnumerable<int> Body()
        {
            try
            {
                for (int i = 0; i < 3; i++)
                {
                    steps.Add(i);
                    yield return i;
                }
            }
            finally
            {
                done.Set();
            }
        }
        SimpleRoutineHost.Instance.BeginRoutine(Body().GetEnumerator());
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(new[] { 0, 1, 2 }, steps);
    }
}

[Collection(FoundationGlobals.Name)]
public sealed class PrefsStorageTests : IDisposable
{
    private readonly EngineHost host = EngineHost.CreateHeadless(generateArt: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Engine_preferences_under_the_callers_keys_and_no_objects()
    {
        // Keys are used as given: PauseGame can be read directly from Preferences, and GetFullKey
        // has no longer form to return. SetObject accepts the call but keeps nothing.
        var p = EnginePrefsStorage.Instance;
        p.SetInt("PauseGame", 1);
        p.SetString("s", "v");
        p.SetObject("o", new object());
        Assert.Equal(1, Preferences.GetInt("PauseGame"));
        Assert.Equal("v", p.GetString("s"));
        Assert.Null(p.GetObject("o"));
        Assert.Null(p.GetFullKey("s"));
        p.DeleteKey("s");
        Assert.False(p.HasKey("s"));
    }
}

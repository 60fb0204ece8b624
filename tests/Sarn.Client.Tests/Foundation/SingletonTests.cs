/*
 * Checks that BaseSingleton builds its instance on the first read, stores it before Init runs, and
 * lets concurrent readers wait until Init has ended. The counters are static and last for the
 * whole process, so each nested type belongs to one test and starts at 0.
 */
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

public class SingletonTests
{
    private sealed class Counted : BaseSingleton<Counted>
    {
        public static int Inits;
        public Counted? SeenInInit;

        public override void Init()
        {
            Interlocked.Increment(ref Inits);
            SeenInInit = Instance; // must not build a second one
        }
    }

    private sealed class Slow : BaseSingleton<Slow>
    {
        public static int Inits;
        public static readonly ManualResetEventSlim Go = new();
        public bool Ready;

        public override void Init()
        {
            Interlocked.Increment(ref Inits);
            Go.Wait(TimeSpan.FromSeconds(10)); // held until the other callers are on their way
            Ready = true;
        }
    }

    [Fact]
    public void Init_runs_once_per_instance_and_sees_the_stored_instance()
    {
        var a = Counted.Instance;
        var b = Counted.Instance;
        Assert.Same(a, b);
        Assert.Same(a, a.SeenInInit);
        Assert.Equal(1, Counted.Inits);

        // Resetting only forgets the instance; the next read builds another and runs Init a second
        // time.
        a.ResetSingleton();
        Assert.False(Counted.HasInstance);
        var c = Counted.Instance;
        Assert.NotSame(a, c);
        Assert.Equal(2, Counted.Inits);
    }

    [Fact]
    public void Concurrent_first_reads_build_one_instance_and_wait_for_its_init()
    {
        var results = new Slow[8];
        using var started = new CountdownEvent(results.Length);
        var callers = Enumerable.Range(0, results.Length).Select(i => new Thread(() =>
        {
            // Signalled before the read, because the read blocks until Go is set.
            started.Signal();
            results[i] = Slow.Instance;
        })).ToList();
        callers.ForEach(t => t.Start());
        Assert.True(started.Wait(TimeSpan.FromSeconds(5)));
        Slow.Go.Set();
        callers.ForEach(t => t.Join());
        Assert.All(results, r => Assert.Same(results[0], r));
        // Ready is set last in Init, so a caller let through early could see false.
        Assert.All(results, r => Assert.True(r.Ready));
        Assert.Equal(1, Slow.Inits);
    }
}

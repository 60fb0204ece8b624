using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sarn.Benchmarks.Hall;

/// <summary>
/// Holds the whole process to its first cores. On Linux an affinity set through <see cref="Process"/> binds only the
/// thread that sets it, so every thread the process has is bound one by one; the threads made later inherit it from
/// the thread that makes them.
/// </summary>
internal static partial class ProcessCores
{
    /// <summary>Binds every thread to cores 0 to <paramref name="cores"/> − 1 (0: no binding); the threads bound.</summary>
    public static int Pin(int cores)
    {
        if (cores <= 0 || cores >= Environment.ProcessorCount + 64) return 0;
        var mask = cores >= 64 ? ulong.MaxValue : (1UL << cores) - 1;
        if (OperatingSystem.IsWindows())
        {
            Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
            return Process.GetCurrentProcess().Threads.Count;
        }
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("binding to cores needs Linux or Windows");
        var bound = 0;
        // threads may start while we bind: go round until a pass finds none unbound
        for (var pass = 0; pass < 10; pass++)
        {
            var fresh = 0;
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                if (!int.TryParse(Path.GetFileName(task), out var tid)) continue;
                if (GetAffinity(tid) == mask) continue;
                if (sched_setaffinity(tid, sizeof(ulong), ref mask) != 0 && Directory.Exists(task))
                    throw new InvalidOperationException($"cannot bind thread {tid}: errno {Marshal.GetLastPInvokeError()}");
                fresh++;
            }
            bound += fresh;
            if (fresh == 0) break;
        }
        return bound;
    }

    /// <summary>The cores the calling process's threads may run on, as a count over every thread (the fewest).</summary>
    public static int Narrowest()
    {
        if (!OperatingSystem.IsLinux()) return Environment.ProcessorCount;
        var fewest = int.MaxValue;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
            if (int.TryParse(Path.GetFileName(task), out var tid) && GetAffinity(tid) is { } mask and not 0)
                fewest = Math.Min(fewest, System.Numerics.BitOperations.PopCount(mask));
        return fewest;
    }

    private static ulong GetAffinity(int tid)
    {
        ulong mask = 0;
        return sched_getaffinity(tid, sizeof(ulong), ref mask) == 0 ? mask : 0;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setaffinity(int pid, nint size, ref ulong mask);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_getaffinity(int pid, nint size, ref ulong mask);
}

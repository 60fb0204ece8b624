using System.Runtime;
using System.Runtime.InteropServices;

namespace Sarn.Engine;

/// <summary>
/// Gives memory that a scene load left unused back to the system: loading paints and uploads art, whose pixel arrays
/// are garbage on the large-object heap (collected only in a full collection) and whose native images leave free
/// holes in the C heap (given back only when trimmed). A window host runs this a little after each new scene is
/// first drawn; headless hosts never do.
/// </summary>
public static partial class MemoryRelease
{
    static bool _noTrim = !OperatingSystem.IsLinux();

    public static void Run()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (_noTrim) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noTrim = true; // a C library without it (not glibc)
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}

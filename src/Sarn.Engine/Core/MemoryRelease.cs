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

    /// <summary>
    /// Keeps the C heap from holding what it freed, for a program to call first thing: blocks of 1 MiB and more (art
    /// and glyph atlases, textures in the software renderer) are mapped on their own and unmapped when freed, instead
    /// of leaving holes under a threshold that glibc raises by itself after each such free (smaller blocks, which the
    /// renderer takes every frame, stay in the heap); and the heap keeps two arenas, not eight per core, each holding
    /// its own free memory.
    /// </summary>
    public static void LimitNativeHeap()
    {
        if (_noTrim) return;
        try
        {
            _ = mallopt(MmapThreshold, 1024 * 1024);
            _ = mallopt(ArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noTrim = true;
        }
    }

    const int MmapThreshold = -3, ArenaMax = -8; // glibc's M_MMAP_THRESHOLD and M_ARENA_MAX

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}

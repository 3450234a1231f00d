using System.Runtime;
using System.Runtime.InteropServices;

namespace Pelomar.Engine;

/// <summary>
/// Gives memory that is no longer used back to the system: a full, compacting collection of the
/// managed heap, then (on Linux with glibc) the C allocator's free pages, where the window's
/// driver and the image decoders keep what they freed.
/// </summary>
public static partial class MemoryReclaim
{
    private static bool trimUnavailable;

    public static void Run()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux() || trimUnavailable) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no trim; its frees are returned as it sees fit.
            trimUnavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}

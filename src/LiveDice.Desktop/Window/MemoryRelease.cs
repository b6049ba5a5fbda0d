using System.Runtime;
using System.Runtime.InteropServices;

namespace LiveDice.Desktop.Window;

/// <summary>
/// Gives memory back after the sprites are painted and uploaded: painting leaves tens of megabytes of
/// pixel buffers behind, on the managed heap (compacted away here) and in the C heap's per-thread arenas
/// of the painting threads (returned to the system with malloc_trim, where the C library has it).
/// Blocking: call it outside the frames that must be smooth (before the first, after a repaint).
/// </summary>
public static partial class MemoryRelease
{
    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        if (OperatingSystem.IsLinux())
            TrimCHeap();
    }

    private static void TrimCHeap()
    {
        try
        {
            _ = malloc_trim(0);
        }
        catch (EntryPointNotFoundException)
        {
            // Not glibc (musl has no malloc_trim): nothing to trim.
        }
        catch (DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}

using System.Runtime.InteropServices;

namespace LiveDice.Desktop.Window;

/// <summary>
/// Settles the C heap of the window's process before its threads start. glibc gives every thread that
/// meets contention an arena of its own (up to eight per core): the rasteriser's, the painting's and the
/// runtime's threads made dozens, each keeping what was freed in it: tens of MiB in a full room. Large
/// blocks (textures, pixel buffers) would also move from their own mappings into the arenas once the
/// first of them was freed, and stay there. Two arenas and a fixed threshold keep both in check; the
/// frames are no slower (bench/README.md). A MALLOC_ variable set by the user is left as it is.
/// </summary>
public static partial class CHeapTuning
{
    private const int ArenaMax = -8;
    private const int MmapThreshold = -3;
    private const int Arenas = 2;
    private const int LargeBlock = 128 * 1024;

    /// <returns>Whether the settings were taken (false off glibc, or where the user set them).</returns>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            bool arenas = EnvironmentSetting.Read("MALLOC_ARENA_MAX") is null && mallopt(ArenaMax, Arenas) == 1;
            bool threshold = EnvironmentSetting.Read("MALLOC_MMAP_THRESHOLD_") is null && mallopt(MmapThreshold, LargeBlock) == 1;
            return arenas && threshold;
        }
        catch (EntryPointNotFoundException)
        {
            // Not glibc (musl has neither knob).
            return false;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);
}

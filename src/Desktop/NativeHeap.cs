using System.Runtime.InteropServices;

namespace TallyTrail.Desktop;

/// <summary>
/// Makes the C heap give freed memory back. By default glibc raises its threshold for serving a block by a mapping of
/// its own each time such a block is freed, so after start-up has decoded the atlases and fonts and the GL driver has
/// built its shaders, later large buffers come from the heap and stay resident (and private) once freed: about 2 MB
/// in the menu. A fixed threshold of 128 KB keeps every larger block in its own mapping, unmapped when freed. The heap's
/// top is trimmed only past 4 MB: a run frees and takes back a few hundred kilobytes there every frame, which a low
/// trim threshold would turn into hundreds of system calls a second. At most two heaps serve all threads: by default
/// each thread that allocates (the GL driver's eight or more rasteriser threads, the pool's workers) may get a heap of
/// its own whose freed blocks stay private (0.7 MB in the menu), and those threads seldom allocate. Only where the C
/// library is glibc.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;
    private const int ArenaCount = 2;
    private const int MmapThresholdBytes = 128 << 10;
    private const int TrimThresholdBytes = 4 << 20;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Fixes the C heap's thresholds before the window library allocates anything (Linux with glibc; elsewhere nothing).</summary>
    public static void GiveFreedMemoryBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, MmapThresholdBytes);
            MallOpt(TrimThreshold, TrimThresholdBytes);
            MallOpt(ArenaMax, ArenaCount);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl), which has no such thresholds.
        }
    }
}

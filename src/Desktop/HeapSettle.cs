using System.Diagnostics;

namespace TallyTrail.Desktop;

/// <summary>
/// Gives the managed heap's start-up garbage back to the system once the game has gone quiet. Loading the menu or a
/// run allocates several megabytes and then nothing more (a steady frame allocates nothing), so no collection ever
/// comes to free them: the collector keeps that memory committed, about 7 MB of private memory in the menu. After
/// two seconds without allocation, and only when 2 MB or more were allocated since the last time, one aggressive
/// collection (compacting, decommitting what it frees; 2 to 6 ms on a frame that has ten to spare) gives it back.
/// Steady play never meets the condition again, so it runs once after each load, not once a frame.
/// Main thread, once a frame; in the window only (headless runs keep no picture and are measured by their allocations).
/// </summary>
internal static class HeapSettle
{
    // How much allocation still counts as quiet between two checks (the allocation contexts' granularity).
    private const long QuietBytes = 64 << 10;
    private const long WorthBytes = 2 << 20;
    private static readonly long s_checkTicks = Stopwatch.Frequency / 2;
    private static readonly long s_quietTicks = Stopwatch.Frequency * 2;

    private static long s_lastCheck, s_quietSince, s_lastTotal, s_settledAt;

    /// <summary>How many collections this has asked for since the process started.</summary>
    public static int count { get; private set; }

    /// <summary>Checks, twice a second at most, whether the heap has gone quiet after a load, and then collects; true when it did.</summary>
    public static bool Tick(long nowTicks)
    {
        if (nowTicks - s_lastCheck < s_checkTicks) return false;
        s_lastCheck = nowTicks;
        long total = GC.GetTotalAllocatedBytes(false);
        if (total - s_lastTotal > QuietBytes || s_quietSince == 0) s_quietSince = nowTicks;
        s_lastTotal = total;
        if (nowTicks - s_quietSince < s_quietTicks || total - s_settledAt < WorthBytes) return false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        count++;
        s_settledAt = s_lastTotal = GC.GetTotalAllocatedBytes(false);
        return true;
    }
}

namespace TallyTrail.Platform.Tests.Support;

/// <summary>Bytes a piece of work allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The least the work allocated in up to tries runs, stopping at the first that allocated nothing: a method the
    /// runtime recompiles mid-run (tiered compilation, sooner or later on a loaded machine) can count a few bytes
    /// on this thread once, while the work's own allocations show in every run.
    /// </summary>
    public static long Least(Action work, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}

using System.Diagnostics;
using TallyTrail.Platform;
using TallyTrail.TestSupport;

namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>Frame loops for tests that wait on real sockets.</summary>
public static class Frames
{
    /// <summary>Runs 1/60 s frames until the condition holds or the wall-clock limit passes; false on time-out.</summary>
    public static bool RunUntil(GameHarness h, Func<bool> condition, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > limit) return false;
            h.Step();
            // Real transfers take real time; a short sleep keeps the loop from racing through game seconds meanwhile.
            Thread.Sleep(2);
        }
        return true;
    }
}

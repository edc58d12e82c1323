using System.Diagnostics;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Online;

/// <summary>Waits for what a loopback stand-in answers on its own threads, stepping the game meanwhile.</summary>
internal static class ServiceWait
{
    /// <summary>Steps frames until the condition holds; fails when it has not within the given wall-clock seconds.</summary>
    public static void StepUntil(GameHarness h, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            h.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "nothing came within " + seconds + " s");
    }
}

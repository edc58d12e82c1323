using TallyTrail.Game.Core;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Scene;

/// <summary>
/// Whole frames of the game, every module included, allocate nothing once they are steady: on the menu and in a
/// run. A module whose per-frame call allocates (a lambda's captured locals, a string built) shows in every pass.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    // Under a second of frames per pass: the menu's once-a-second countdown text can land in some passes, not all.
    private const int FramesPerPass = 24;

    public static TheoryData<string> Stages => new() { "menu", "run" };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Steady_frames_allocate_nothing(string stage)
    {
        // The built-in player keeps a run going; the menu is left alone.
        using GameHarness h = Play.Boot(autoplay: stage == "run");
        h.StepSeconds(2f);
        if (stage == "run")
        {
            if (GameManager.inst!.gameState != GameState.Run) Play.StartRun(h);
            h.StepSeconds(3f);
        }
        var passes = new List<long>();
        for (int pass = 0; pass < 10; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(FramesPerPass);
            passes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(stage == "run" ? GameState.Run : GameState.None, GameManager.inst!.gameState);
        // The first passes may still compile or fill pools; of the later ones, at least one allocates nothing.
        Assert.True(passes.Skip(3).Min() == 0, stage + ": bytes allocated by " + FramesPerPass + " frames, per pass: " + string.Join(", ", passes));
    }
}

/*
 * Checks how a page controller swaps property values and how timed transitions run, on the "Panel"
 * component. Each test builds its own UITestBed, fetches the controller "c1" or a transition by
 * name, changes it, then reads the affected children. Nothing moves by itself: transitions advance
 * only through bed.Step, so the frame count times the seconds per frame gives the expected
 * position.
 */
using System.Numerics;
using TallyTrail.Platform.Tests.Support;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Platform.Tests.UI;

public sealed class ControllerTransitionTests
{
    [Fact]
    public void A_page_change_applies_that_pages_values_and_the_first_page_restores_the_declared_ones()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Show("Panel");
        Controller c1 = panel.GetController("c1")!;
        GObject lockImg = panel.GetChild("lock")!;
        GTextField dj = panel.GetChild("dj")!.asTextField!;
        int changes = 0;
        c1.onChanged.Add(() => changes++);
        Assert.Equal("locked", c1.selectedPage);
        Assert.True(lockImg.internalVisible);

        c1.selectedPage = "owned";
        Assert.Equal(1, c1.selectedIndex);
        Assert.False(lockImg.internalVisible);
        // The page hides the lock through internalVisible only; the visible flag set by code stays
        // true, so the two must not be merged.
        Assert.True(lockImg.visible);
        Assert.Equal(new Vector2(520f, 600f), dj.xy);
        Assert.Equal("OWNED", dj.text);
        Assert.Equal(Color.FromHex("#FFD700", Color.black), dj.color);
        bed.Step();
        // A child hidden by its page must also drop out of drawing and hit testing: no texture is
        // drawn at the lock's corner (500, 500), and a press at (525, 525) goes through to the
        // game.
        Assert.Empty(bed.graphics.calls.FindAll(d => d.kind == "texture" && d.rect.x == 500f && d.rect.y == 500f));
        bed.Press(new Vector2(525f, 525f));
        Assert.False(Input.pointerOverUI);
        bed.Release();

        c1.selectedIndex = 0;
        Assert.True(lockImg.internalVisible);
        Assert.Equal(new Vector2(500f, 560f), dj.xy);
        Assert.Equal("100", dj.text);
        Assert.Equal(Color.white, dj.color);
        // One notification per page change: to "owned" and back makes 2.
        Assert.Equal(2, changes);
        Assert.Equal(1, c1.previousIndex);
    }

    [Fact]
    public void A_value_changed_in_code_while_a_page_shows_is_kept_for_that_page()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Create("Panel");
        Controller c1 = panel.GetController("c1")!;
        GObject dj = panel.GetChild("dj")!;
        c1.selectedIndex = 1;
        // Moved while page 1 shows, so (10, 20) replaces that page's declared (520, 600). Page 0
        // must still give (500, 560).
        dj.SetXY(10f, 20f);
        c1.selectedIndex = 0;
        Assert.Equal(new Vector2(500f, 560f), dj.xy);
        c1.selectedIndex = 1;
        Assert.Equal(new Vector2(10f, 20f), dj.xy);
    }

    [Fact]
    public void An_unknown_page_is_ignored_with_a_warning()
    {
        using var bed = new UITestBed();
        Controller c1 = bed.Create("Panel").GetController("c1")!;
        // Covers both ways to miss a page, an unknown name and an index out of range. Each leaves
        // page 0 selected and logs one line, hence the count of 2.
        c1.selectedPage = "gold";
        c1.selectedIndex = 7;
        Assert.Equal(0, c1.selectedIndex);
        Assert.Equal(2, bed.world.log.FindAll(l => l.Contains("Controller c1", StringComparison.Ordinal)).Count);
    }

    [Fact]
    public void A_transition_moves_and_fades_its_target_over_time_and_calls_back_once_at_the_end()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Show("Panel");
        GObject lockImg = panel.GetChild("lock")!;
        Transition t0 = panel.GetTransition("t0")!;
        int done = 0;
        t0.Play(() => done++);
        Assert.True(t0.playing);
        // At 0.5 s the lock is halfway from 500 to 600 and still opaque. At 0.8 s x is 580 and
        // alpha 0.4, which fits a fade over the second half: 1 - 0.3 / 0.5.
        bed.Step(5, 0.1f);
        Assert.Equal(550f, lockImg.x, 1);
        Assert.Equal(1f, lockImg.alpha, 2);
        bed.Step(3, 0.1f);
        Assert.Equal(580f, lockImg.x, 1);
        Assert.Equal(0.4f, lockImg.alpha, 2);
        // Steps to 1.1 s, past the end, so the final values can be compared exactly. The ten
        // further steps below would expose a callback that repeats.
        bed.Step(3, 0.1f);
        Assert.Equal(600f, lockImg.x);
        Assert.Equal(0f, lockImg.alpha);
        Assert.False(t0.playing);
        bed.Step(10, 0.1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_looping_transition_runs_until_stopped_and_stopping_leaves_it_at_its_end()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Show("Panel");
        GObject ok = panel.GetChild("okBtn")!;
        Transition pulse = panel.GetTransition("pulse")!;
        pulse.Play();
        // Scales are rounded to two decimals so that the peak 1.2 and the rest value 1 can be
        // looked up as exact set members.
        var seen = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            bed.Step(1, 0.05f);
            seen.Add(MathF.Round(ok.scaleX, 2));
        }
        Assert.True(pulse.playing);
        Assert.Contains(1.2f, seen);
        Assert.Contains(1f, seen);
        bed.Step(1, 0.1f);
        pulse.Stop();
        Assert.False(pulse.playing);
        Assert.Equal(Vector2.One, ok.scale);
    }

    [Fact]
    public void Transitions_and_their_targets_keep_running_while_game_time_is_stopped()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Show("Panel");
        // With scaled time the twelve steps would add up to zero and the lock would stay at 500.
        Time.timeScale = 0f;
        panel.GetTransition("t0")!.Play();
        bed.Step(12, 0.1f);
        Assert.Equal(600f, panel.GetChild("lock")!.x);
    }
}

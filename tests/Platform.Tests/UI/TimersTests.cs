/*
 * Checks the timer service by letting simulated time pass and counting callbacks. Each test first
 * builds its own UITestBed, whose constructor installs the UI module on the current engine, then
 * registers work through Timers.inst and moves time on with bed.Step(frames, seconds). Timer
 * callbacks run inside those steps, so a local list or counter can be read straight after them.
 */
using System.Collections;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Platform.Tests.UI;

public sealed class TimersTests
{
    [Fact]
    public void Adding_a_pending_timer_again_restarts_it_so_close_requests_give_one_call()
    {
        using var bed = new UITestBed();
        var fired = new List<double>();
        void OnTimer(object? _) => fired.Add(Time.unscaledTime);
        double start = Time.unscaledTime;
        Timers.inst.Add(1f, 1, OnTimer);
        bed.Step(6, 0.1f);
        // Asked for at 0.6 s, which moves the due time from 1.0 s to 1.6 s. Without the restart
        // the first request would fire within the next nine frames, which end at 1.5 s.
        Timers.inst.Add(1f, 1, OnTimer);
        bed.Step(9, 0.1f);
        Assert.Empty(fired);
        bed.Step(2, 0.1f);
        Assert.Single(fired);
        // Due at 1.6 s; the range also takes 1.7 s, as adding up 0.1 s float steps can fall just
        // short and cost one more frame.
        Assert.InRange(fired[0] - start, 1.55f, 1.75f);
        bed.Step(20, 0.1f);
        Assert.Single(fired);
        Assert.False(Timers.inst.Exists(OnTimer));
    }

    [Fact]
    public void A_repeating_timer_fires_first_after_its_delay_then_at_its_interval_until_removed()
    {
        using var bed = new UITestBed();
        var fired = new List<double>();
        double start = Time.unscaledTime;
        void Page() => fired.Add(Time.unscaledTime - start);
        // Delay 2, interval 3 and a repeat count of 0, which sets no end: calls fall at 2, 5 and 8
        // s within the 9 s stepped.
        Timers.inst.AddWithDelay(2f, 3f, 0, Page);
        bed.Step(90, 0.1f);
        Assert.Equal(3, fired.Count);
        Assert.InRange(fired[0], 1.95f, 2.15f);
        Assert.InRange(fired[1], 4.95f, 5.15f);
        Assert.InRange(fired[2], 7.95f, 8.15f);
        Timers.inst.Remove(Page);
        // Runs on to 13 s, past the call that would have come at 11 s.
        bed.Step(40, 0.1f);
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void A_timer_with_a_repeat_count_stops_after_that_many_calls()
    {
        using var bed = new UITestBed();
        int n = 0;
        Timers.inst.Add(0.25f, 3, () => n++);
        // Three seconds leave room for about twelve calls at 0.25 s, so stopping at 3 is the
        // repeat count's doing.
        bed.Step(30, 0.1f);
        Assert.Equal(3, n);
        Assert.Equal(0, Timers.inst.count);
    }

    [Fact]
    public void A_one_shot_callback_can_add_itself_again()
    {
        using var bed = new UITestBed();
        int n = 0;
        void Again(object? _)
        {
            // Adds the callback while it is still running, so clearing the finished entry must not
            // take the new one with it. The third call adds nothing and ends the chain.
            if (++n < 3) Timers.inst.Add(0.2f, 1, Again);
        }
        Timers.inst.Add(0.2f, 1, Again);
        bed.Step(20, 0.1f);
        Assert.Equal(3, n);
    }

    [Fact]
    public void Call_later_runs_once_at_the_next_update_on_the_main_thread_whoever_asks()
    {
        using var bed = new UITestBed();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        void Later() => threads.Add(Environment.CurrentManagedThreadId);
        Timers.inst.CallLater(Later);
        Timers.inst.CallLater(Later);
        Assert.Empty(threads);
        bed.Step();
        Assert.Equal([mainThread], threads);

        // A thread carries no engine: it asks the service it was handed.
        Timers timers = Timers.inst;
        var other = new Thread(() => timers.CallLater(Later));
        other.Start();
        // Join completes the request before the list is read; a count still at one shows that the
        // asking thread did not run the callback itself.
        other.Join();
        Assert.Single(threads);
        bed.Step();
        Assert.Equal([mainThread, mainThread], threads);
    }

    [Fact]
    public void Timers_run_on_unscaled_time()
    {
        using var bed = new UITestBed();
        int n = 0;
        // Scaled time stands still from here, so a timer that counted it would not reach 0.5 s in
        // any number of frames.
        Time.timeScale = 0f;
        Timers.inst.Add(0.5f, 1, () => n++);
        bed.Step(6, 0.1f);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Routines_started_on_the_service_survive_a_scene_load()
    {
        using var bed = new UITestBed();
        SceneManager.Register("A", () => _ = new SceneObject("a"));
        SceneManager.Register("B", () => _ = new SceneObject("b"));
        SceneManager.LoadSceneNow("A");
        int ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        RoutineHandle h = Timers.inst.StartCoroutine(Count());
        SceneManager.LoadScene("B");
        bed.Step(5);
        Assert.True(h.isRunning);
        Assert.True(Timers.inst.hostObject.persistent);
        // Taken after the load, so the test need not know how many ticks the load took; from here
        // each yield return null costs one frame.
        int seen = ticks;
        bed.Step(3);
        Assert.Equal(seen + 3, ticks);
        Timers.inst.StopCoroutine(h);
        Assert.False(h.isRunning);
    }
}

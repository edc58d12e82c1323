/*
 * Checks when routines start, resume, wait and end, by stepping a PlatformWorld frame by frame.
 * Test bodies are local iterators started on a Host component; they either count their steps or
 * call Mark, which writes the frame number into the world's event list. A test notes
 * Time.frameCount before starting a routine and compares later events with that frame. Starting
 * runs the body up to its first yield, so counts begin at one before any step.
 */
using System.Collections;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly PlatformWorld _world = new();
    private readonly Host _host;

    public RoutineTests()
    {
        _host = new SceneObject("Host").AddComponent<Host>();
        // One frame passes before the test body begins. The exact event lists below rely on this
        // step adding no events.
        _world.Step();
    }

    /// <summary>
    /// xUnit creates a new instance for each test case and disposes it afterwards, so no case sees
    /// another's world.
    /// </summary>
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Joins the text and the current frame, so "b" in frame 7 becomes "b@7".
    /// </summary>
    private void Mark(string what) => _world.events.Add(what + "@" + Time.frameCount);

    [Fact]
    public void The_first_step_runs_at_once_and_yield_null_resumes_once_per_frame()
    {
        int f = Time.frameCount;
        IEnumerator Body()
        {
            Mark("a");
            yield return null;
            Mark("b");
            yield return null;
            Mark("c");
        }
        RoutineHandle h = _host.StartRoutine(Body());
        Assert.True(h.isRunning);
        // The body ends in the second of these frames, f + 2; the third shows that nothing more is
        // recorded.
        _world.Step(3);
        Assert.Equal([$"a@{f}", $"b@{f + 1}", $"c@{f + 2}"], _world.events);
        Assert.False(h.isRunning);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 0.5f)]
    [InlineData(1f, 0f)]
    public void WaitForSeconds_counts_scaled_time(float scale, float seconds)
    {
        Time.timeScale = scale;
        double start = Time.time;
        // Negative means not resumed yet, which the loop below tests.
        double resumedAt = -1d;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = Time.time;
        }
        _host.StartRoutine(Body());
        int frames = 0;
        // The cap turns a routine that never resumes into a failed range check, since waited is
        // then negative, instead of an endless loop.
        while (resumedAt < 0f && frames < 1000)
        {
            _world.Step();
            frames++;
        }
        double waited = resumedAt - start;
        // Resumed on the first frame whose scaled time reached the wait, not a frame later.
        Assert.InRange(waited, seconds - 1e-4f, seconds + (scale * PlatformWorld.frameSeconds) + 1e-4f);
        // Fails if a zero wait resumed inside StartRoutine: the loop would not run and frames
        // would stay 0.
        Assert.True(frames >= 1);
    }

    [Fact]
    public void WaitForSecondsRealtime_ignores_the_time_scale()
    {
        Time.timeScale = 0.25f;
        double start = Time.unscaledTime;
        double resumedAt = -1d;
        IEnumerator Body()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            resumedAt = Time.unscaledTime;
        }
        _host.StartRoutine(Body());
        // The wait is still on after 29 frames and over by 31. At a scale of 0.25, a wait on
        // scaled time would need two real seconds and still be pending then.
        _world.Step(29);
        Assert.True(resumedAt < 0f);
        _world.Step(2);
        Assert.InRange(resumedAt - start, 0.5f, 0.5f + PlatformWorld.frameSeconds + 1e-4f);
    }

    private sealed class Gate : IWaitObject
    {
        public int polls;
        public int openAfter;

        /// <summary>
        /// Reading this has a side effect: it counts the read and then compares. With openAfter at
        /// 4, reads one to four say wait and the fifth says go; with 0, the first already says go.
        /// </summary>
        public bool keepWaiting
        {
            get
            {
                polls++;
                return polls <= openAfter;
            }
        }
    }

    [Fact]
    public void A_wait_object_is_polled_once_per_frame_and_the_routine_resumes_in_the_frame_it_opens()
    {
        var gate = new Gate { openAfter = 4 };
        IEnumerator Body()
        {
            Mark("wait");
            yield return gate;
            Mark("open");
        }
        int f = Time.frameCount;
        _host.StartRoutine(Body());
        // The first read happens inside StartRoutine, as soon as the body yields the gate.
        Assert.Equal(1, gate.polls);
        for (int i = 1; i <= 3; i++)
        {
            _world.Step();
            Assert.Equal(1 + i, gate.polls);
        }
        // The fifth read opens the gate, and the body resumes in that same frame, f + 4. Later
        // frames must not read it again.
        _world.Step();
        Assert.Equal([$"wait@{f}", $"open@{f + 4}"], _world.events);
        _world.Step(3);
        Assert.Equal(5, gate.polls);
    }

    /// <summary>
    /// The first read already says go, yet the body continues in frame f + 1 and not within
    /// StartRoutine.
    /// </summary>
    [Fact]
    public void A_wait_object_that_is_already_done_costs_one_frame()
    {
        var gate = new Gate { openAfter = 0 };
        IEnumerator Body()
        {
            yield return gate;
            Mark("open");
        }
        int f = Time.frameCount;
        _host.StartRoutine(Body());
        _world.Step();
        Assert.Equal([$"open@{f + 1}"], _world.events);
    }

    [Fact]
    public void Nested_enumerators_run_inside_the_outer_routine_without_losing_frames()
    {
        IEnumerator Inner()
        {
            Mark("inner 1");
            yield return null;
            Mark("inner 2");
        }
        IEnumerator Empty()
        {
            yield break;
        }
        IEnumerator Outer()
        {
            Mark("outer 1");
            yield return Inner();
            Mark("outer 2");
            yield return Empty();
            Mark("outer 3");
            yield return new WaitForSeconds(0.05f);
            yield return Inner();
            Mark("outer 4");
        }
        int f = Time.frameCount;
        _host.StartRoutine(Outer());
        _world.Step(10);
        // Inner starts in the frame that yields it, and Outer continues in the frame Inner ends.
        // Empty costs no frame, so "outer 2" and "outer 3" share f + 1. The 0.05 second wait then
        // takes three frames, to f + 4.
        Assert.Equal(
            [$"outer 1@{f}", $"inner 1@{f}", $"inner 2@{f + 1}", $"outer 2@{f + 1}", $"outer 3@{f + 1}",
             $"inner 1@{f + 4}", $"inner 2@{f + 5}", $"outer 4@{f + 5}"],
            _world.events);
    }

    [Fact]
    public void Yielding_a_handle_waits_for_that_routine_to_end()
    {
        IEnumerator Slow()
        {
            yield return null;
            yield return null;
            Mark("slow done");
        }
        IEnumerator Waiter(RoutineHandle other)
        {
            yield return other;
            Mark("waiter done");
        }
        int f = Time.frameCount;
        RoutineHandle slow = _host.StartRoutine(Slow());
        _host.StartRoutine(Waiter(slow));
        _world.Step(4);
        Assert.Equal($"slow done@{f + 2}", _world.events[0]);
        // Only the order is fixed here: the waiter may resume in the frame the slow routine ends
        // or in a later one, within the four steps.
        Assert.StartsWith("waiter done@", _world.events[1]);
    }

    [Fact]
    public void Stopping_by_handle_ends_only_that_routine_and_a_stale_handle_never_stops_a_later_one()
    {
        int a = 0, b = 0;
        IEnumerator Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
        RoutineHandle ha = _host.StartRoutine(Count(() => a++));
        RoutineHandle hb = _host.StartRoutine(Count(() => b++));
        _world.Step(2);
        _host.StopRoutine(ha);
        Assert.False(ha.isRunning);
        Assert.True(hb.isRunning);
        _world.Step(2);
        // The first routine counted once at its start and once in each of two frames. The second
        // ran for two frames more, which makes 5.
        Assert.Equal(3, a);
        Assert.Equal(5, b);

        // The stopped routine's record is recycled at the end of the frame; the old handle must not reach the
        // routine that reuses it.
        _host.StopRoutine(hb);
        _world.Step();
        int c = 0;
        RoutineHandle hc = _host.StartRoutine(Count(() => c++));
        _host.StopRoutine(ha);
        _host.StopRoutine(hb);
        // A default handle names no routine, and stopping it must do nothing.
        _host.StopRoutine(default);
        _world.Step(2);
        Assert.True(hc.isRunning);
        // One count at the start and two from the steps, so none of the three stops above reached
        // this routine.
        Assert.Equal(3, c);
        Assert.NotEqual(ha, hc);
    }

    [Fact]
    public void A_routine_can_stop_itself_from_inside()
    {
        RoutineHandle self = default;
        int after = 0;
        IEnumerator Body()
        {
            // Needed because self is assigned only when StartRoutine returns; before this yield it
            // would still be the default handle.
            yield return null;
            _host.StopRoutine(self);
            // Stopping does not cut the running step short. This line still runs, the next yield
            // is the last, and the second increment is never reached.
            after++;
            yield return null;
            after++;
        }
        self = _host.StartRoutine(Body());
        _world.Step(3);
        Assert.False(self.isRunning);
        Assert.Equal(1, after);
    }

    public enum Ending
    {
        Destroy,
        Deactivate,
        DeactivateParent,
    }

    [Theory]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.DeactivateParent)]
    public void Routines_end_with_their_object(Ending ending)
    {
        var parent = new SceneObject("Parent");
        var o = new SceneObject("Owner");
        o.transform.SetParent(parent.transform, false);
        Host owner = o.AddComponent<Host>();
        int ticks = 0;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                // A zero wait still costs a frame, so ticks is 1 after the start and 3 after two
                // steps.
                yield return new WaitForSecondsRealtime(0f);
            }
        }
        RoutineHandle h = owner.StartRoutine(Body());
        _world.Step(2);
        Assert.Equal(3, ticks);

        switch (ending)
        {
            case Ending.Destroy: SceneObject.Destroy(o); break;
            case Ending.Deactivate: o.SetActive(false); break;
            // The owner's own active flag is untouched here; its routine must end because an
            // ancestor went inactive.
            default: parent.SetActive(false); break;
        }
        _world.Step(3);

        Assert.False(h.isRunning);
        // A destroy takes effect at the end of the frame, so the routine still runs in that frame.
        Assert.Equal(ending == Ending.Destroy ? 4 : 3, ticks);
        // The shared _host starts no routine in this test, so the engine-wide count must fall to
        // zero.
        Assert.Equal(0, Engine.current.runningRoutines);
    }

    /// <summary>
    /// StartRoutine does not throw here. It leaves the body unrun, returns a handle that is not
    /// running and logs a warning with the object's name.
    /// </summary>
    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var o = new SceneObject("Off");
        Host owner = o.AddComponent<Host>();
        o.SetActive(false);
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        RoutineHandle h = owner.StartRoutine(Body());
        Assert.False(ran);
        Assert.False(h.isRunning);
        Assert.Contains(_world.log, l => l.StartsWith("W: ", StringComparison.Ordinal) && l.Contains("Off", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ended_without_stopping_the_others()
    {
        int other = 0;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        IEnumerator Counting()
        {
            while (true)
            {
                other++;
                yield return null;
            }
        }
        RoutineHandle bad = _host.StartRoutine(Failing());
        _host.StartRoutine(Counting());
        _world.Step(3);
        Assert.False(bad.isRunning);
        // One count at the start and three from the steps, the frame of the exception included.
        // The exception must not escape Step either, or the test would end there.
        Assert.Equal(4, other);
        Assert.Contains(_world.log, l => l.StartsWith("E: ", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stays closed until the test sets open, and counts how often the engine reports an abandoned
    /// wait.
    /// </summary>
    private sealed class HeldGate : IAbandonableWait
    {
        public bool open;
        public int abandoned;

        public bool keepWaiting => !open;

        public void Abandon() => abandoned++;
    }

    public enum Stopping
    {
        ByHandle,
        ByDestroyingTheOwner,
        ByStoppingItselfAfterTheWait,
        ByHandleAfterTheWait,
        NotAtAll,
    }

    [Theory]
    [InlineData(Stopping.ByHandle, 1)]
    [InlineData(Stopping.ByDestroyingTheOwner, 1)]
    [InlineData(Stopping.ByStoppingItselfAfterTheWait, 0)]
    [InlineData(Stopping.ByHandleAfterTheWait, 0)]
    [InlineData(Stopping.NotAtAll, 0)]
    public void A_wait_object_is_told_when_its_routine_is_stopped_in_the_middle_of_the_wait_and_only_then(Stopping stopping, int abandons)
    {
        Host owner = new SceneObject("Owner").AddComponent<Host>();
        var gate = new HeldGate();
        RoutineHandle self = default;
        IEnumerator Body()
        {
            yield return gate;
            if (stopping == Stopping.ByStoppingItselfAfterTheWait) owner.StopRoutine(self);
            yield return null;
            yield return null;
        }
        self = owner.StartRoutine(Body());
        _world.Step(2);
        bool afterTheWait = stopping is Stopping.ByStoppingItselfAfterTheWait or Stopping.ByHandleAfterTheWait or Stopping.NotAtAll;
        if (afterTheWait)
        {
            // The step after opening carries the body past the gate to its first plain yield. In
            // the self-stopping case the stop happens within this step.
            gate.open = true;
            _world.Step();
        }
        switch (stopping)
        {
            case Stopping.ByHandle:
            case Stopping.ByHandleAfterTheWait:
                owner.StopRoutine(self);
                break;
            case Stopping.ByDestroyingTheOwner:
                SceneObject.Destroy(owner.sceneObject);
                break;
        }
        // Long enough for a destroy to take effect at the end of its frame, and for the routine
        // that nobody stops to pass its two remaining yields and end by itself.
        _world.Step(4);

        Assert.False(self.isRunning);
        Assert.Equal(abandons, gate.abandoned);
    }
}

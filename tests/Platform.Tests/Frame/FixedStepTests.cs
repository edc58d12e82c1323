/*
 * Checks the frame clock: how Time and the world's Step turn frame lengths into Update calls,
 * fixed steps and waiting routines. Each test has a fresh PlatformWorld, which Dispose ends.
 * StepCounter records how many fixed steps came before each Update, and most tests read that
 * together with the scaled, unscaled and fixed clocks. Tests that change the time scale or the
 * limits do so after the world exists.
 */
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Frame;

public sealed class FixedStepTests : IDisposable
{
    private readonly PlatformWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class StepCounter : Behaviour
    {
        public int steps, updates;
        public readonly List<int> stepsPerFrame = [];
        /// <summary>
        /// Steps since the last Update. Fixed steps run before Update within a frame, so Update
        /// files this number under its own frame and starts again at zero.
        /// </summary>
        private int _thisFrame;

        protected internal override void FixedUpdate()
        {
            steps++;
            _thisFrame++;
            // During a fixed step deltaTime must read as the step length, not the frame's, so code
            // moved into FixedUpdate keeps working.
            Assert.Equal(Time.fixedDeltaTime, Time.deltaTime);
        }

        protected internal override void Update()
        {
            updates++;
            stepsPerFrame.Add(_thisFrame);
            _thisFrame = 0;
        }
    }

    private static StepCounter MakeCounter()
    {
        var c = new SceneObject("Counter").AddComponent<StepCounter>();
        return c;
    }

    [Theory]
    [InlineData(0.02f, 50, 50, 1, 1)]
    [InlineData(0.04f, 25, 50, 2, 2)]
    [InlineData(0.01f, 100, 50, 0, 1)]
    [InlineData(1f / 60f, 60, 50, 0, 1)]
    [InlineData(1f / 30f, 30, 50, 1, 2)]
    public void The_accumulator_turns_frames_into_fixed_steps_without_losing_time(float frame, int frames, int expectedSteps, int minPerFrame, int maxPerFrame)
    {
        StepCounter c = MakeCounter();
        // A frame of zero length, whose entry is then cleared, so the list holds only the frames
        // under test.
        _world.Step(1, 0f);
        c.stepsPerFrame.Clear();

        // A step is 0.02 seconds. Frames of 0.01 give a step every other frame, so 0 or 1; frames
        // of 1/30 hold 1.67 steps, so 1 or 2, with the remainder carried over.
        _world.Step(frames, frame);

        // One second of frames gives one second of steps, give or take the float rounding of one step.
        Assert.InRange(c.steps, expectedSteps - 1, expectedSteps);
        Assert.InRange(c.stepsPerFrame.Min(), minPerFrame, maxPerFrame);
        Assert.InRange(c.stepsPerFrame.Max(), minPerFrame, maxPerFrame);
        Assert.Equal(c.steps * Time.fixedDeltaTime, Time.fixedTime, 4);
    }

    [Theory]
    [InlineData(5f, 0.1f, 8, 5, 0.1f)]
    [InlineData(5f, 10f, 8, 8, 5f)]
    [InlineData(0.1f, 0.1f, 3, 3, 0.1f)]
    [InlineData(float.NaN, 0.1f, 8, 0, 0f)]
    [InlineData(-1f, 0.1f, 8, 0, 0f)]
    public void A_long_frame_is_clamped_its_steps_capped_and_the_backlog_dropped(float raw, float maxDelta, int cap, int expectedSteps, float expectedDelta)
    {
        // Two limits act in turn. A 5-second frame clamped to 0.1 gives 0.1 / 0.02 = 5 steps. With
        // the clamp at 10 it would need 250 steps and gets 8, yet the clock still moves on by 5
        // seconds: the cap limits steps, not time. NaN and negative lengths count as zero.
        Time.maximumDeltaTime = maxDelta;
        Time.maxStepsPerFrame = cap;
        StepCounter c = MakeCounter();
        _world.Step(1, 0f);
        c.stepsPerFrame.Clear();

        _world.Step(1, raw);
        Assert.Equal(expectedSteps, c.stepsPerFrame[^1]);
        Assert.Equal(expectedDelta, Time.unscaledDeltaTime, 5);
        Assert.Equal(expectedDelta, Time.time, 5);

        // The next ordinary frames run ordinary step counts: nothing of the dropped backlog is carried.
        _world.Step(5, 0.02f);
        // Entry 0 is the long frame itself; any backlog kept would show as more than one step in
        // the five after it.
        Assert.All(c.stepsPerFrame.GetRange(1, 5), n => Assert.Equal(1, n));
    }

    [Fact]
    public void Time_scale_zero_stops_steps_and_scaled_time_but_not_updates_or_unscaled_time()
    {
        StepCounter c = MakeCounter();
        _world.Step(10);
        int stepsBefore = c.steps;
        double timeBefore = Time.time;
        double unscaledBefore = Time.unscaledTime;

        Time.timeScale = 0f;
        _world.Step(60);

        Assert.Equal(stepsBefore, c.steps);
        Assert.Equal(timeBefore, Time.time);
        Assert.Equal(unscaledBefore + 1f, Time.unscaledTime, 3);
        // Ten frames before the stop and sixty during it: updates go on at scale zero.
        Assert.Equal(70, c.updates);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(PlatformWorld.frameSeconds, Time.unscaledDeltaTime, 6);

        // Back at full speed the steps pick up from where they stopped, without a burst.
        Time.timeScale = 1f;
        _world.Step(1, 0.02f);
        Assert.InRange(c.stepsPerFrame[^1], 1, 2);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Scaled_time_follows_the_time_scale_and_unscaled_time_does_not(float scale)
    {
        Time.timeScale = scale;
        _world.Step(60);
        Assert.Equal(scale, Time.time, 3);
        Assert.Equal(1f, Time.unscaledTime, 3);
        Assert.Equal(scale * Time.unscaledDeltaTime, Time.deltaTime, 6);
    }

    [Fact]
    public void The_clocks_and_scaled_waits_keep_moving_after_a_week_of_play()
    {
        var host = new SceneObject("Host").AddComponent<Host>();
        // Reach a week of game time in long frames; the clamp is lifted only for this.
        Time.maximumDeltaTime = 3600f;
        // 168 frames of an hour each make 604,800 seconds.
        _world.Step(24 * 7, 3600f);
        Time.maximumDeltaTime = 0.1f;
        // From 524,288 on, neighbouring single-precision numbers lie 1/16 second apart. Adding a
        // frame of 1/60 to such a clock would round away to nothing and time would stand still, so
        // this is where a loss of precision would show.
        Assert.True(Time.time > 524288d);

        double timeBefore = Time.time, unscaledBefore = Time.unscaledTime, fixedBefore = Time.fixedTime;
        bool resumed = false;
        System.Collections.IEnumerator Body()
        {
            yield return new WaitForSeconds(0.5f);
            resumed = true;
        }
        host.StartRoutine(Body());
        _world.Step(60, 1f / 60f);

        Assert.Equal(1d, Time.time - timeBefore, 4);
        Assert.Equal(1d, Time.unscaledTime - unscaledBefore, 4);
        // Steps come in units of 0.02, so one second may be a step short or over.
        Assert.InRange(Time.fixedTime - fixedBefore, 0.98d, 1.02d);
        Assert.True(resumed);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1.5f, 1.5f)]
    public void A_negative_or_undefined_time_scale_reads_as_zero(float set, float expected)
    {
        // The value is corrected, not refused: setting it throws nothing, and scales above 1 pass
        // unchanged.
        Time.timeScale = set;
        Assert.Equal(expected, Time.timeScale);
    }

    [Fact]
    public void Scaled_waits_hold_at_time_scale_zero_while_realtime_waits_run()
    {
        var host = new SceneObject("Host").AddComponent<Host>();
        bool scaledDone = false, realtimeDone = false;
        System.Collections.IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.25f);
            scaledDone = true;
        }
        System.Collections.IEnumerator Realtime()
        {
            yield return new WaitForSecondsRealtime(0.25f);
            realtimeDone = true;
        }
        Time.timeScale = 0f;
        host.StartRoutine(Scaled());
        host.StartRoutine(Realtime());

        // One second of frames, four times what either wait asks for; the scaled one still has its
        // full 0.25 seconds to go.
        _world.Step(60);
        Assert.True(realtimeDone);
        Assert.False(scaledDone);

        Time.timeScale = 1f;
        // 16 frames of 1/60 make about 0.267 seconds, just past the 0.25 wait, where 15 would land
        // exactly on it.
        _world.Step(16);
        Assert.True(scaledDone);
    }
}

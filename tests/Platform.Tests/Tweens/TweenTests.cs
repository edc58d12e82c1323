/*
 * Runs tweens on hand-driven frames and compares transforms, callbacks and handles with values
 * worked out from the elapsed time. The constructor enters a new engine and adds a TweenModule to
 * it; the tests then start tweens and advance them through Run or Engine.current.Frame in steps of
 * 1/64 s. Nothing moves between those calls, so a test can change a target or a handle at a known
 * moment. The easing tests at the end call Easing.Evaluate directly and run no frames.
 */
using System.Numerics;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using TallyTrail.Platform.Tweens;
using Xunit;

namespace TallyTrail.Platform.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly Engine _engine;
    private readonly EngineScope _scope;

    // A binary fraction keeps elapsed time exact, so plays end on known frames.
    private const float Frame = 1f / 64f;
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with its own engine and
    /// no tweens from another.
    /// </summary>
    public TweenTests()
    {
        _engine = new Engine();
        _scope = _engine.Enter();
        PlatformLog.toStderr = false;
        Engine.current.AddModule(new TweenModule());
    }

    /// <summary>
    /// Advances by whole frames only: 0.125 s is 8 frames, and a length that is not a multiple of
    /// 1/64 s is rounded to the nearest frame.
    /// </summary>
    private static void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Engine.current.Frame(Frame);
    }

    private static Transform NewTransform(string name = "t") => new SceneObject(name).transform;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The end factor is the share of the change left at the end. An even number of yoyo plays
    /// returns to the start (0), an odd number stops at the far end (1), and Restart ends on a full
    /// play (1).
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Yoyo, Ease.Linear, 0f)]
    [InlineData(4, LoopType.Yoyo, Ease.OutQuad, 0f)]
    [InlineData(2, LoopType.Yoyo, Ease.OutBack, 0f)]
    [InlineData(3, LoopType.Yoyo, Ease.InOutSine, 1f)]
    [InlineData(1, LoopType.Restart, Ease.Linear, 1f)]
    [InlineData(3, LoopType.Restart, Ease.OutQuad, 1f)]
    public void Relative_scale_ends_where_its_loops_leave_it(int loops, LoopType type, Ease ease, float endFactor)
    {
        Transform t = NewTransform();
        t.localScale = new Vector3(2f, 2f, 2f);
        var by = new Vector3(-0.5f, -0.25f, 0f);
        float lowest = float.MaxValue;
        bool completed = false;
        Tween.ScaleBy(t, by, 0.25f).SetLoops(loops, type).SetEase(ease).OnComplete(() => completed = true);

        // One play of 0.25 s is 16 frames, so this loop covers exactly all the plays and the
        // completion must fall on its last frame at the latest.
        for (int i = 0; i < 16 * loops; i++)
        {
            Engine.current.Frame(Frame);
            lowest = MathF.Min(lowest, t.localScale.X);
        }

        Assert.True(completed);
        AssertNear(new Vector3(2f, 2f, 2f) + (by * endFactor), t.localScale);
        // X starts at 2 and changes by -0.5, so a full play reaches 1.5. The test is "at most"
        // because OutBack overshoots its end.
        Assert.True(lowest <= 1.5f + Tolerance, "the first play reaches the full change");
        // Extra time after the end shows that a finished tween no longer writes to the scale.
        Run(0.5f);
        AssertNear(new Vector3(2f, 2f, 2f) + (by * endFactor), t.localScale);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void Relative_scale_tweens_on_one_transform_add_their_changes()
    {
        Transform t = NewTransform();
        Tween.ScaleBy(t, new Vector3(-0.1f, -0.1f, -0.1f), 0.25f);
        Tween.ScaleBy(t, new Vector3(0.3f, 0.3f, 0.3f), 0.5f);

        // At 0.25 s the first tween has given all of its -0.1 and the second half of its 0.3, so
        // the scale is 1.05. At 0.5 s both are complete: 1 - 0.1 + 0.3 = 1.2.
        Run(0.25f);
        AssertNear(new Vector3(1f - 0.1f + 0.15f), t.localScale);
        Run(0.25f);
        AssertNear(new Vector3(1.2f), t.localScale);
    }

    [Fact]
    public void Overlapping_yoyo_squashes_give_the_scale_back_exactly()
    {
        // A block hit again while its first squash is still running must not stay shrunk.
        Transform view = NewTransform("View");
        var squash = new Vector3(-0.1f, -0.1f, -0.1f);
        Tween.ScaleBy(view, squash, 0.05f).SetLoops(2, LoopType.Yoyo);
        Engine.current.Frame(Frame);
        Engine.current.Frame(Frame);
        Tween.ScaleBy(view, squash, 0.05f).SetLoops(2, LoopType.Yoyo);
        Engine.current.Frame(Frame);
        // One linear squash alone never goes below 0.9. By now the first has run three frames of
        // its 3.2-frame play and the second one frame, so only their sum can be lower.
        Assert.True(view.localScale.X < 0.9f, "both squashes are under way at once");

        Run(0.25f);
        AssertNear(Vector3.One, view.localScale);
        Assert.False(Tween.IsTweening(view));
    }

    [Fact]
    public void Path_starts_where_the_transform_is_moves_at_even_speed_and_restarts_there()
    {
        Transform t = NewTransform();
        t.localPosition = new Vector3(0f, 5f, 1f);
        Vector3[] points = [new(1f, 5f, 1f), new(1f, 8f, 1f)];
        // The path runs from the current position through both points: 1 unit along x, then 3
        // along y, so 4 units in 1 s. Half a second covers 2 units, which is the corner plus 1 up,
        // giving y = 6.
        Tween.LocalPath(t, points, 1f).SetLoops(-1, LoopType.Restart);
        // The tween keeps its own copy.
        points[0] = new Vector3(99f, 99f, 99f);

        Run(0.5f);
        AssertNear(new Vector3(1f, 6f, 1f), t.localPosition);
        Run(0.5f - Frame);
        AssertNear(new Vector3(1f, 8f - (4f * Frame), 1f), t.localPosition, 1e-4f);
        Engine.current.Frame(Frame);
        AssertNear(new Vector3(0f, 5f, 1f), t.localPosition, 1e-4f);
        Engine.current.Frame(Frame);
        AssertNear(new Vector3(4f * Frame, 5f, 1f), t.localPosition, 1e-4f);
        // Three seconds are three whole plays, so the position must come round to the same place;
        // the wider tolerance allows for accumulated rounding.
        Run(3f);
        AssertNear(new Vector3(4f * Frame, 5f, 1f), t.localPosition, 1e-3f);
    }

    [Fact]
    public void Skin_wriggle_stops_by_pausing_the_path_and_moving_x_home()
    {
        Transform part = NewTransform("Body1");
        part.localPosition = new Vector3(0f, -0.4f, 0f);
        ReadOnlySpan<Vector3> path = [new(0.05f, -0.4f, 0f), new(-0.05f, -0.4f, 0f), new(0f, -0.4f, 0f)];
        TweenHandle wriggle = Tween.LocalPath(part, path, 0.8f).SetLoops(-1).SetEase(Ease.Linear);
        // The path is 0.05 + 0.1 + 0.05 = 0.2 units long in 0.8 s, so after 0.125 s x is about
        // 0.031, still on the first leg.
        Run(0.125f);
        Assert.True(part.localPosition.X > 0.01f);

        // Pausing first leaves the move as the only writer of the position; a running path would
        // overwrite x on its frames.
        wriggle.Pause();
        Tween.LocalMoveX(part, 0f, 0.1f);
        Run(0.125f);

        AssertNear(new Vector3(0f, -0.4f, 0f), part.localPosition);
        Assert.True(wriggle.isActive);
        Assert.False(wriggle.isPlaying);
        // The paused path stays active, so this checks that it does not pull the part away again
        // once the move has ended.
        Run(1f);
        AssertNear(new Vector3(0f, -0.4f, 0f), part.localPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_every_tween_of_the_transform_and_completes_on_request(bool complete)
    {
        Transform t = NewTransform();
        Transform other = NewTransform("other");
        int completions = 0;
        TweenHandle scale = Tween.ScaleBy(t, new Vector3(1f, 1f, 1f), 1f).OnComplete(() => completions++);
        Tween.LocalMoveX(t, 4f, 1f).OnComplete(() => completions++);
        TweenHandle endless = Tween.ScaleBy(t, new Vector3(0.5f, 0f, 0f), 0.25f).SetLoops(-1, LoopType.Yoyo);
        TweenHandle untouched = Tween.LocalMoveX(other, 2f, 1f);
        Run(0.375f);
        Vector3 scaleBefore = t.localScale;
        float xBefore = t.localPosition.X;

        // The count covers the three tweens on this transform, whatever they animate and whether
        // or not they are endless, and leaves out the one on the other transform.
        Assert.Equal(3, Tween.Kill(t, complete));

        Assert.False(scale.isActive);
        Assert.False(endless.isActive);
        Assert.True(untouched.isActive);
        if (complete)
        {
            // The endless yoyo is on its backward play at 0.375 s, so its end is the start.
            AssertNear(new Vector3(2f, 2f, 2f), t.localScale);
            Assert.Equal(4f, t.localPosition.X, 5);
            // Only the two finite tweens carry a callback, so this count says nothing about
            // whether completing an endless tween would call one.
            Assert.Equal(2, completions);
        }
        else
        {
            Assert.Equal(scaleBefore, t.localScale);
            Assert.Equal(xBefore, t.localPosition.X);
            Assert.Equal(0, completions);
        }
        Vector3 scaleAfter = t.localScale;
        Run(1f);
        Assert.Equal(scaleAfter, t.localScale);
        Assert.Equal(2f, other.localPosition.X, 5);
    }

    [Fact]
    public void A_completion_callback_can_start_the_next_tween_on_the_same_transform()
    {
        Transform t = NewTransform();
        int plays = 0;
        Action? next = null;
        next = () =>
        {
            plays++;
            // Starts a tween while the finished one is still being handled, reading x at that
            // moment. The counter stops the chain after the third play, so x goes 1, 2, 3 in about
            // 0.75 s of the 1.5 s run.
            if (plays < 3) Tween.LocalMoveX(t, t.localPosition.X + 1f, 0.25f).OnComplete(next);
        };
        Tween.LocalMoveX(t, 1f, 0.25f).OnComplete(next);

        Run(1.5f);

        Assert.Equal(3, plays);
        Assert.Equal(3f, t.localPosition.X, 5);
        Assert.Equal(0, Tween.activeCount);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void At_time_scale_zero_only_unscaled_tweens_move(bool unscaled, float expectedX)
    {
        Transform t = NewTransform();
        float faded = 1f;
        Tween.LocalMoveX(t, 1f, 0.5f).SetUpdate(unscaled);
        Tween.To(() => faded, v => faded = v, 0f, 0.5f).SetUpdate(unscaled);
        // With scaled time stopped, the ordinary tweens keep their start values (x 0, faded 1),
        // while the unscaled ones finish at x 1 and faded 0.
        Time.timeScale = 0f;

        Run(0.5f);

        Assert.Equal(expectedX, t.localPosition.X, 5);
        Assert.Equal(1f - expectedX, faded, 5);
    }

    [Fact]
    public void Paused_tweens_hold_and_resume_where_they_were()
    {
        Transform t = NewTransform();
        TweenHandle move = Tween.LocalMoveX(t, 1f, 0.5f);
        TweenHandle grow = Tween.ScaleBy(t, new Vector3(1f, 0f, 0f), 0.5f);
        Run(0.25f);

        Assert.Equal(2, Tween.Pause(t));
        Run(1f);
        Assert.Equal(0.5f, t.localPosition.X, 5);
        Assert.Equal(1.5f, t.localScale.X, 5);
        Assert.True(move.isActive);

        // This tween is resumed twice, by its handle and again with the whole transform. The
        // second call must not disturb it: 0.25 + 0.125 s of 0.5 s still gives 0.75.
        move.Play();
        Tween.Play(t);
        Run(0.125f);
        Assert.Equal(0.75f, t.localPosition.X, 5);
        Run(0.125f);
        Assert.False(grow.isActive);
        Assert.Equal(2f, t.localScale.X, 5);
    }

    [Fact]
    public void Delay_waits_before_the_start_value_is_read()
    {
        Transform t = NewTransform();
        Tween.LocalMoveX(t, 2f, 0.25f).SetDelay(0.25f);
        Run(0.125f);
        // Moved during the delay, so the tween must run from 1 to 2 and pass 1.5 halfway. A start
        // value read at creation would give 1 there instead.
        t.localPosition = new Vector3(1f, 0f, 0f);
        Run(0.125f);
        Assert.Equal(1f, t.localPosition.X, 5);

        Run(0.125f);
        Assert.Equal(1.5f, t.localPosition.X, 5);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_and_stale_handles_do_nothing()
    {
        var obj = new SceneObject("doomed");
        bool completed = false;
        TweenHandle doomed = Tween.ScaleBy(obj.transform, Vector3.One, 0.5f).OnComplete(() => completed = true);
        TweenHandle paused = Tween.LocalMoveX(obj.transform, 3f, 0.5f).Pause();
        Engine.current.Frame(Frame);
        // Destroying the object must end the paused tween as well as the running one, without
        // calling the completion callback.
        SceneObject.Destroy(obj);
        Run(1f);

        Assert.False(doomed.isActive);
        Assert.False(paused.isActive);
        Assert.False(completed);
        Assert.Equal(0, Tween.activeCount);

        // The pooled tween behind the old handles now serves a new one; the old handles must not reach it.
        Transform fresh = NewTransform("fresh");
        TweenHandle reused = Tween.LocalMoveX(fresh, 1f, 0.5f);
        // Each call would show if it reached the new tween: a kill or a pause would keep x from
        // arriving at 1, and endless loops would keep the handle active.
        doomed.Kill();
        paused.Pause();
        doomed.SetLoops(-1);
        Run(0.5f);
        Assert.False(reused.isActive);
        Assert.Equal(1f, fresh.localPosition.X, 5);
        Assert.Equal(default(TweenHandle), default(TweenHandle).SetEase(Ease.OutBack));
    }

    [Fact]
    public void Running_and_restarting_tweens_allocates_nothing_in_steady_state()
    {
        var transforms = new Transform[100];
        for (int i = 0; i < transforms.Length; i++) transforms[i] = NewTransform("t" + i);
        float[] values = new float[25];
        Func<float>[] getters = new Func<float>[25];
        Action<float>[] setters = new Action<float>[25];
        for (int i = 0; i < 25; i++)
        {
            // A for loop has one variable for all its iterations, so without this copy every
            // closure would index the array with the final value, 25.
            int k = i;
            getters[i] = () => values[k];
            setters[i] = v => values[k] = v;
        }
        Vector3[] path = [new(0.05f, 0f, 0f), new(-0.05f, 0f, 0f), new(0f, 0f, 0f)];
        for (int i = 0; i < 25; i++)
        {
            Tween.ScaleBy(transforms[i], new Vector3(-0.1f), 0.05f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutQuad);
            Tween.LocalPath(transforms[25 + i], path, 0.8f).SetLoops(-1);
            Tween.LocalMoveX(transforms[50 + i], 1f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            Tween.To(getters[i], setters[i], 1f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        // Short squashes that come and go, as block hits do.
        Transform[] hit = new Transform[10];
        for (int i = 0; i < hit.Length; i++) hit[i] = NewTransform("hit" + i);
        int finished = 0;
        // Created once and reused, so that passing the callback on each frame does not itself
        // allocate inside the measured work.
        Action onDone = () => finished++;
        var squash = new Vector3(-0.1f);
        Vector3[] wave = [new(0.05f, 0f, 0f), new(-0.05f, 0f, 0f), Vector3.Zero];

        void Frames(int count)
        {
            for (int f = 0; f < count; f++)
            {
                Transform h = hit[f % hit.Length];
                Tween.ScaleBy(h, squash, 0.05f).SetLoops(2, LoopType.Yoyo).OnComplete(onDone);
                // Every seventh frame also kills the squash just started and puts a path in its
                // place, so tweens are given back by killing as well as by finishing.
                if (f % 7 == 0)
                {
                    Tween.Kill(h);
                    Tween.LocalPath(h, wave.AsSpan(), 0.1f);
                }
                Engine.current.Frame(Frame);
            }
        }

        // Warm-up outside the measurement, so first-use costs such as growing collections do not
        // count as steady-state allocation.
        Frames(120);
        long allocated = Allocations.Least(() => Frames(600));

        Assert.Equal(0, allocated);
        // In 600 frames 86 squashes are killed and the rest can finish, so more than 400
        // completions show that the measured work really ran.
        Assert.True(finished > 400);
        Assert.True(Tween.activeCount >= 100);
    }

    /// <summary>
    /// The rule is out(t) = 1 - in(1 - t). For the quadratic pair at t = 0.25, in(0.75) is 0.5625,
    /// so out(0.25) must be 0.4375. Steps of 1/32 are exact in binary, so t reaches 1 itself.
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    public void Out_curves_mirror_their_in_curves(Ease inEase, Ease outEase)
    {
        for (float t = 0f; t <= 1f; t += 1f / 32f)
        {
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 5);
        }
    }

    /// <summary>
    /// Here a curve must be its own mirror, which also forces the value 0.5 at the middle.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutBack)]
    public void Symmetric_curves_are_point_symmetric_about_the_middle(Ease ease)
    {
        for (float t = 0f; t <= 1f; t += 1f / 32f)
        {
            Assert.Equal(1f - Easing.Evaluate(ease, 1f - t), Easing.Evaluate(ease, t), 5);
        }
    }

    [Fact]
    public void Every_curve_runs_from_zero_to_one_without_jumps()
    {
        // Goes through the enum's values, so an ease added later is checked without a new row.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            float previous = 0f;
            for (int i = 1; i <= 256; i++)
            {
                float v = Easing.Evaluate(ease, i / 256f);
                // Samples are 1/256 apart, so a slope up to about 25 passes while a larger break
                // between two pieces of a curve fails. The absolute difference allows curves that
                // dip or overshoot.
                Assert.True(MathF.Abs(v - previous) < 0.1f, $"{ease} jumps near {i / 256f}");
                previous = v;
            }
        }
    }
}

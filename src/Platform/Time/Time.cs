namespace TallyTrail.Platform;

/// <summary>Frame time, scaled and unscaled, the time scale and the fixed physics step.</summary>
public static class Time
{
    /// <summary>The fixed physics step in seconds.</summary>
    public const float fixedDeltaTime = 0.02f;

    /// <summary>The longest frame the simulation accepts, in seconds; longer frames (a dragged window, a debugger pause) are clamped to it.</summary>
    public static float maximumDeltaTime = 0.1f;

    /// <summary>The most physics steps one frame runs; a backlog past it is dropped.</summary>
    public static int maxStepsPerFrame = 8;

    private static float _timeScale = 1f;

    /// <summary>Multiplies scaled time; 0 stops physics steps, scaled waits and scaled tweens. Negative values read as 0.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step (scaled).</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : _frameDelta * _timeScale;

    /// <summary>Unscaled (but clamped) seconds of this frame.</summary>
    public static float unscaledDeltaTime => _frameDelta;

    // The clocks are doubles: a float sum of frame times stops moving once it passes 2^19 s (six days), where a
    // 1/60 s frame is less than half a float step.

    /// <summary>Scaled seconds since start.</summary>
    public static double time { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public static double unscaledTime { get; private set; }

    /// <summary>Real seconds since start: the host's frame times summed in full, neither scaled nor clamped.</summary>
    public static double realtimeSinceStartup { get; private set; }

    /// <summary>Scaled seconds of simulated physics since start.</summary>
    public static double fixedTime { get; private set; }

    /// <summary>Frames run since start.</summary>
    public static int frameCount { get; private set; }

    /// <summary>True while behaviours' physics-step calls and the simulation run.</summary>
    public static bool inFixedStep { get; internal set; }

    /// <summary>Frames per second the host aims for; set by the game, read by the window.</summary>
    public static int targetFrameRate = 60;

    private static float _frameDelta;
    private static float _accumulator;

    internal static void BeginFrame(float rawSeconds)
    {
        if (float.IsNaN(rawSeconds) || rawSeconds < 0f) rawSeconds = 0f;
        _frameDelta = MathF.Min(rawSeconds, maximumDeltaTime);
        frameCount++;
        if (float.IsFinite(rawSeconds)) realtimeSinceStartup += rawSeconds;
        unscaledTime += _frameDelta;
        time += _frameDelta * _timeScale;
        _accumulator += _frameDelta * _timeScale;
    }

    /// <summary>How many fixed steps this frame runs; drops the backlog beyond the cap.</summary>
    internal static int TakeSteps()
    {
        int steps = (int)(_accumulator / fixedDeltaTime);
        if (steps > maxStepsPerFrame)
        {
            steps = maxStepsPerFrame;
            _accumulator = MathF.IEEERemainder(_accumulator, fixedDeltaTime);
            if (_accumulator < 0f) _accumulator += fixedDeltaTime;
            return steps;
        }
        _accumulator -= steps * fixedDeltaTime;
        if (_accumulator < 0f) _accumulator = 0f;
        return steps;
    }

    internal static void StepDone() => fixedTime += fixedDeltaTime;

    /// <summary>
    /// Scaled seconds waiting for the next fixed step. A replay restores it at the start of a recorded run, since it
    /// decides which frames take a physics step; values outside [0, one step) are clamped.
    /// </summary>
    public static float stepAccumulator
    {
        get => _accumulator;
        set => _accumulator = float.IsFinite(value) ? Math.Clamp(value, 0f, fixedDeltaTime) : 0f;
    }

    /// <summary>The fraction of a step the accumulator holds after this frame's steps, 0..1, for interpolated bodies.</summary>
    public static float fixedAlpha => Math.Clamp(_accumulator / fixedDeltaTime, 0f, 1f);

    internal static void Reset()
    {
        _timeScale = 1f;
        _frameDelta = 0f;
        _accumulator = 0f;
        time = unscaledTime = fixedTime = 0d;
        realtimeSinceStartup = 0d;
        frameCount = 0;
        inFixedStep = false;
        maximumDeltaTime = 0.1f;
        maxStepsPerFrame = 8;
        targetFrameRate = 60;
    }
}

namespace TallyTrail.Platform;

/// <summary>Frame time, scaled and unscaled, the time scale and the fixed physics step.</summary>
public static class Time
{
    private sealed class State
    {
        public float maximumDeltaTime = 0.1f;
        public int maxStepsPerFrame = 8;
        public float timeScale = 1f;
        public double time, unscaledTime, realtimeSinceStartup, fixedTime;
        public int frameCount;
        public bool inFixedStep;
        public int targetFrameRate = 60;
        public float frameDelta;
        public float accumulator;
    }

    private static readonly EngineLocal<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>The fixed physics step in seconds.</summary>
    public const float fixedDeltaTime = 0.02f;

    /// <summary>The longest frame the simulation accepts, in seconds; longer frames (a dragged window, a debugger pause) are clamped to it.</summary>
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }

    /// <summary>The most physics steps one frame runs; a backlog past it is dropped.</summary>
    public static int maxStepsPerFrame { get => S.maxStepsPerFrame; set => S.maxStepsPerFrame = value; }

    /// <summary>Multiplies scaled time; 0 stops physics steps, scaled waits and scaled tweens. Negative values read as 0.</summary>
    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step (scaled).</summary>
    public static float deltaTime
    {
        get
        {
            State s = S;
            return s.inFixedStep ? fixedDeltaTime : s.frameDelta * s.timeScale;
        }
    }

    /// <summary>Unscaled (but clamped) seconds of this frame.</summary>
    public static float unscaledDeltaTime => S.frameDelta;

    // The clocks are doubles: a float sum of frame times stops moving once it passes 2^19 s (six days), where a
    // 1/60 s frame is less than half a float step.

    /// <summary>Scaled seconds since start.</summary>
    public static double time => S.time;

    /// <summary>Unscaled seconds since start.</summary>
    public static double unscaledTime => S.unscaledTime;

    /// <summary>Real seconds since start: the host's frame times summed in full, neither scaled nor clamped.</summary>
    public static double realtimeSinceStartup => S.realtimeSinceStartup;

    /// <summary>Scaled seconds of simulated physics since start.</summary>
    public static double fixedTime => S.fixedTime;

    /// <summary>Frames run since start.</summary>
    public static int frameCount => S.frameCount;

    /// <summary>True while behaviours' physics-step calls and the simulation run.</summary>
    public static bool inFixedStep { get => S.inFixedStep; internal set => S.inFixedStep = value; }

    /// <summary>Frames per second the host aims for; set by the game, read by the window.</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }


    internal static void BeginFrame(float rawSeconds)
    {
        State s = S;
        if (float.IsNaN(rawSeconds) || rawSeconds < 0f) rawSeconds = 0f;
        s.frameDelta = MathF.Min(rawSeconds, s.maximumDeltaTime);
        s.frameCount++;
        if (float.IsFinite(rawSeconds)) s.realtimeSinceStartup += rawSeconds;
        s.unscaledTime += s.frameDelta;
        s.time += s.frameDelta * s.timeScale;
        s.accumulator += s.frameDelta * s.timeScale;
    }

    /// <summary>How many fixed steps this frame runs; drops the backlog beyond the cap.</summary>
    internal static int TakeSteps()
    {
        State s = S;
        int steps = (int)(s.accumulator / fixedDeltaTime);
        if (steps > s.maxStepsPerFrame)
        {
            steps = s.maxStepsPerFrame;
            s.accumulator = MathF.IEEERemainder(s.accumulator, fixedDeltaTime);
            if (s.accumulator < 0f) s.accumulator += fixedDeltaTime;
            return steps;
        }
        s.accumulator -= steps * fixedDeltaTime;
        if (s.accumulator < 0f) s.accumulator = 0f;
        return steps;
    }

    internal static void StepDone() => S.fixedTime += fixedDeltaTime;

    /// <summary>
    /// Scaled seconds waiting for the next fixed step. A replay restores it at the start of a recorded run, since it
    /// decides which frames take a physics step; values outside [0, one step) are clamped.
    /// </summary>
    public static float stepAccumulator
    {
        get => S.accumulator;
        set => S.accumulator = float.IsFinite(value) ? Math.Clamp(value, 0f, fixedDeltaTime) : 0f;
    }

    /// <summary>The fraction of a step the accumulator holds after this frame's steps, 0..1, for interpolated bodies.</summary>
    public static float fixedAlpha => Math.Clamp(S.accumulator / fixedDeltaTime, 0f, 1f);
}

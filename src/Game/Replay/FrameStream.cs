using TallyTrail.Platform;

namespace TallyTrail.Game.Replay;

/// <summary>
/// The coding of a recorded frame: a flag byte, then the frame's time step when it changed, the input sample's
/// difference when it changed, and the generator's state when the frame ended outside steady play and the
/// advertising may have drawn from it. An application pause or resume before the frame is a flag.
/// </summary>
public static class FrameStream
{
    private const byte DeltaChanged = 1 << 0;
    private const byte InputChanged = 1 << 1;
    private const byte RngAtEnd = 1 << 2;
    private const byte Paused = 1 << 3;
    private const byte Resumed = 1 << 4;
    private const byte Known = (1 << 5) - 1;

    /// <summary>What one frame carries besides its input.</summary>
    public struct Frame
    {
        /// <summary>The frame's time step in seconds.</summary>
        public float deltaSeconds;

        /// <summary>+1 when the application was paused just before the frame, −1 when resumed, 0 otherwise.</summary>
        public int pauseChange;

        /// <summary>Whether the generator's state at the frame's end follows.</summary>
        public bool hasRng;

        /// <summary>The generator's state at the frame's end, when <see cref="hasRng"/>.</summary>
        public uint rng0, rng1, rng2, rng3;
    }

    /// <summary>Writes a frame given the one before it (its time step and input).</summary>
    public static void Write(ReplayWriter w, in Frame f, InputFrame input, float previousDelta, InputFrame previousInput)
    {
        byte flags = 0;
        bool dtChanged = BitConverter.SingleToInt32Bits(f.deltaSeconds) != BitConverter.SingleToInt32Bits(previousDelta);
        bool inputChanged = !InputFrameCodec.Same(input, previousInput);
        if (dtChanged) flags |= DeltaChanged;
        if (inputChanged) flags |= InputChanged;
        if (f.hasRng) flags |= RngAtEnd;
        if (f.pauseChange > 0) flags |= Paused;
        if (f.pauseChange < 0) flags |= Resumed;
        w.Byte(flags);
        if (dtChanged) w.Float(f.deltaSeconds);
        if (inputChanged) InputFrameCodec.Write(w, input, previousInput);
        if (f.hasRng)
        {
            w.UInt32(f.rng0);
            w.UInt32(f.rng1);
            w.UInt32(f.rng2);
            w.UInt32(f.rng3);
        }
    }

    /// <summary>Reads the next frame; f and input hold the frame before it and are updated in place.</summary>
    public static void Read(ReplayReader r, ref Frame f, InputFrame input)
    {
        byte flags = r.Byte();
        if ((flags & ~Known) != 0 || (flags & (Paused | Resumed)) == (Paused | Resumed)) throw new ReplayFileException("a frame has flags this version does not know (it is damaged)");
        if ((flags & DeltaChanged) != 0)
        {
            float dt = r.Float();
            if (!float.IsFinite(dt) || dt < 0f || dt > 10f) throw new ReplayFileException("a frame holds an impossible time step (it is damaged)");
            f.deltaSeconds = dt;
        }
        if ((flags & InputChanged) != 0) InputFrameCodec.Read(r, input);
        f.pauseChange = (flags & Paused) != 0 ? 1 : (flags & Resumed) != 0 ? -1 : 0;
        f.hasRng = (flags & RngAtEnd) != 0;
        if (f.hasRng)
        {
            f.rng0 = r.UInt32();
            f.rng1 = r.UInt32();
            f.rng2 = r.UInt32();
            f.rng3 = r.UInt32();
        }
    }

    private static readonly InputFrame Baseline = new();

    /// <summary>The input the first frame is coded against, and the time step before it.</summary>
    public static InputFrame NewBaseline(out float delta)
    {
        delta = 0f;
        var f = new InputFrame();
        f.CopyFrom(Baseline);
        return f;
    }

    /// <summary>Puts a frame back to the baseline the first frame is coded against, without allocating; returns the time step before it.</summary>
    public static float ResetToBaseline(InputFrame f)
    {
        f.CopyFrom(Baseline);
        return 0f;
    }

    /// <summary>
    /// Reads every frame once, so a damaged stream, or one whose time steps add up to more than maxSeconds, is
    /// refused before any of it plays.
    /// </summary>
    public static void Check(RunRecording rec, double maxSeconds = double.PositiveInfinity)
    {
        var r = new ReplayReader(rec.frames);
        InputFrame input = NewBaseline(out float dt);
        var f = new Frame { deltaSeconds = dt };
        double seconds = 0;
        for (int i = 0; i < rec.frameCount; i++)
        {
            Read(r, ref f, input);
            seconds += f.deltaSeconds;
            if (seconds > maxSeconds)
                throw new ReplayFileException("its frames cover more seconds of play than a file of its size may hold (" + maxSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s)", ReplayRefusal.TooLong);
        }
        if (r.remaining != 0) throw new ReplayFileException("its frames do not add up to its frame count (it is damaged)");
        for (int i = 0; i < rec.adEvents.Count; i++)
        {
            AdEvent e = rec.adEvents[i];
            if (e.frame < 0 || e.frame >= Math.Max(1, rec.frameCount) || (i > 0 && e.frame < rec.adEvents[i - 1].frame))
                throw new ReplayFileException("its advertising answers are out of order (it is damaged)");
            if (e.kind is AdEventKind.Callback or AdEventKind.CallbackDuring && (e.result < 0 || e.result >= i))
                throw new ReplayFileException("its advertising answers refer to nothing (it is damaged)");
        }
    }
}

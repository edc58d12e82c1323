using System.Diagnostics;
using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Game.Scenes;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Bench;

/// <summary>
/// Frames of the real game, headless with the headless picture (drawing included): "autoplay" plays autoplayed
/// runs from the menu, and "snake-length" climbs an empty course with a swaying snake of 10, 100, 1000, 2000 and
/// 3000 balls (or those of --lengths N,...) to show how the frame cost grows with its length, and prints the cost of
/// each ball added since the length before.
/// Options: --frames N (measured frames; autoplay default 36000, snake-length default 3000 per length),
/// --warmup N (frames of the measured game before measuring, default 600), --warmup-ms N (autoplayed frames of a
/// throwaway game first, default 2000, so the JIT has finished optimising), --seed N (default 7).
/// </summary>
public static class GameBenchmarks
{
    private const float FrameSeconds = 1f / 60f;

    internal static HeadlessAudio Boot(int seed, bool autoplay, HeadlessInput input)
    {
        BenchEngine.Fresh();
        PlatformLog.toStderr = false;
        var audio = new HeadlessAudio();
        Engine.current.Install(new HeadlessGraphics(540, 960), audio, input, new HeadlessDevice(Path.Combine(Path.GetTempPath(), "tallytrail-bench")));
        Rng.Seed(seed);
        GameSetup.autoplay = autoplay;
        GameSetup.RegisterAll();
        SceneManager.LoadSceneNow(GameSetup.firstScene);
        return audio;
    }

    internal static Measurement Measure(HeadlessAudio audio, int frames, Action? beforeFrame, out long bytes, out int gen0)
    {
        var m = new Measurement(frames);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        int g0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke();
            long t = Stopwatch.GetTimestamp();
            Engine.current.Frame(FrameSeconds);
            m.Add(Stopwatch.GetTimestamp() - t);
            audio.oneShots.Clear();
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        gen0 = GC.CollectionCount(0) - g0;
        m.AddBytes(bytes);
        return m;
    }

    /// <summary>The game autoplayed from the menu through whole runs.</summary>
    public static int Autoplay(string[] args)
    {
        int frames = Option(args, "--frames", 36000);
        int warmup = Option(args, "--warmup", 600);
        int warmupMs = Option(args, "--warmup-ms", 2000);
        int seed = Option(args, "--seed", 7);
        JitWarmup(warmupMs);
        HeadlessAudio audio = Boot(seed, true, new HeadlessInput());
        for (int i = 0; i < warmup; i++)
        {
            Engine.current.Frame(FrameSeconds);
            audio.oneShots.Clear();
        }
        int gameOvers0 = GameStats.gameOvers;
        int runs0 = GameStats.runs;
        Measurement m = Measure(audio, frames, null, out long bytes, out int gen0);
        Console.WriteLine($"autoplay: {frames} frames after {warmup} warm-up frames, seed {seed}");
        Console.WriteLine($"  frame us: median {m.Percentile(50):F1}  p99 {m.Percentile(99):F1}  max {m.Percentile(100):F1}  mean {m.mean:F1}");
        Console.WriteLine($"  allocated: {bytes} bytes ({m.bytesPerRun:F1} per frame), gen0 collections {gen0}");
        Console.WriteLine($"  runs {GameStats.runs - runs0}, game overs {GameStats.gameOvers - gameOvers0}, best score {Player.inst.GetBestScore()}, longest snake {GameStats.maxBalls}");
        GameSetup.autoplay = false;
        return 0;
    }

    /// <summary>A snake of each length climbing an empty course while the finger sways it from side to side.</summary>
    public static int SnakeLength(string[] args)
    {
        int frames = Option(args, "--frames", 3000);
        int warmup = Option(args, "--warmup", 600);
        int warmupMs = Option(args, "--warmup-ms", 2000);
        int seed = Option(args, "--seed", 7);
        JitWarmup(warmupMs);
        int[] lengths = Lengths(args);
        Console.WriteLine($"snake-length: {frames} frames per length after {warmup} warm-up frames");
        double lastMedian = 0;
        int lastLength = 0;
        foreach (int length in lengths)
        {
            var input = new HeadlessInput();
            HeadlessAudio audio = Boot(seed, false, input);
            for (int i = 0; i < 3; i++) Engine.current.Frame(FrameSeconds);
            input.PointerDown(270f, 700f);
            Engine.current.Frame(FrameSeconds);
            input.PointerUp();
            Engine.current.Frame(FrameSeconds);
            Spawner.Instance!.enabled = false;
            Spawner.Instance.ClearItemList();
            Snake.inst!.Give(length - Snake.inst.NodeCount);
            input.PointerDown(270f, 700f);
            int frame = 0;
            // The finger sways two units either way once a second, so the trail curves.
            void Sway()
            {
                float x = 270f + (MathF.Sin(frame++ * (MathF.PI * 2f / 60f)) * 2f * (960f / 19.2f));
                input.PointerMove(x, 700f);
            }
            // New balls start stacked on the trail's end; measuring before the head has drawn a trail long enough for
            // all of them would time the trail still growing.
            int layFrames = 0;
            while (!FullyLaid(Snake.inst) && layFrames < MaxLayFrames)
            {
                Sway();
                Engine.current.Frame(FrameSeconds);
                audio.oneShots.Clear();
                layFrames++;
            }
            if (!FullyLaid(Snake.inst))
            {
                Console.Error.WriteLine($"snake-length: {length} balls were not laid out after {layFrames} frames");
                return 1;
            }
            for (int i = 0; i < warmup; i++)
            {
                Sway();
                Engine.current.Frame(FrameSeconds);
                audio.oneShots.Clear();
            }
            Measurement m = Measure(audio, frames, Sway, out long bytes, out int gen0);
            double median = m.Percentile(50);
            // The cost of each ball added since the last length: a snake whose cost is linear keeps it flat.
            string perBall = lastLength == 0 ? "" : $"; {(median - lastMedian) / (length - lastLength):F3} us a ball since {lastLength}";
            Console.WriteLine($"  {length,5} balls: frame us median {median:F1}  p99 {m.Percentile(99):F1}  max {m.Percentile(100):F1}; {m.bytesPerRun:F1} bytes per frame, gen0 {gen0}; laid out in {layFrames} frames, trail points {Snake.inst._points.Count}{perBall}");
            lastMedian = median;
            lastLength = length;
        }
        return 0;
    }

    // --lengths 10,100,...: the snake lengths to measure, in balls.
    private static int[] Lengths(string[] args)
    {
        int i = Array.IndexOf(args, "--lengths");
        if (i < 0 || i + 1 >= args.Length) return [10, 100, 1000, 2000, 3000];
        return Array.ConvertAll(args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), int.Parse);
    }

    // A 1000-ball snake climbing at the menu's speed needs a few thousand frames to stretch out.
    private const int MaxLayFrames = 100_000;

    /// <summary>True when the trail behind the head is long enough for every ball at the snake's spacing.</summary>
    private static bool FullyLaid(Snake snake)
    {
        TrailBuffer trail = snake._points;
        float needed = (snake.NodeCount - 1) * snake.Spacing;
        float length = 0f;
        for (int i = 0; i + 1 < trail.Count && length < needed; i++) length += Vector3.Distance(trail[i], trail[i + 1]);
        return length >= needed;
    }

    // Plays a throwaway autoplayed game, so what is measured runs optimised code.
    internal static void JitWarmup(int ms)
    {
        HeadlessAudio audio = Boot(1, true, new HeadlessInput());
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < ms)
        {
            Engine.current.Frame(FrameSeconds);
            audio.oneShots.Clear();
        }
    }

    internal static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}

using System.Diagnostics;
using TallyTrail.Game.Core;
using TallyTrail.Game.Ghost;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;

namespace TallyTrail.Bench;

/// <summary>
/// What racing a ghost costs the player's frame: an autoplayed run on the seed's first course, without a ghost and
/// with the same course's kept run racing beside it, in alternating rounds. Prints per round the median and 99th
/// percentile of the frame (headless, drawing included), bytes allocated per steady frame, and the frame the run
/// started in (where the ghost's world boots); then the median and range over the rounds.
/// Options: --rounds N (default 5), --frames N (measured frames of the run, default 3000), --seed N (default 4,
/// whose first autoplayed run lasts long enough), --warmup-ms N (default 2000).
/// </summary>
public static class GhostBenchmark
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>Runs the benchmark.</summary>
    public static int Run(string[] args)
    {
        int rounds = GameBenchmarks.Option(args, "--rounds", 5);
        int frames = GameBenchmarks.Option(args, "--frames", 3000);
        int seed = GameBenchmarks.Option(args, "--seed", 4);
        GameBenchmarks.JitWarmup(GameBenchmarks.Option(args, "--warmup-ms", 2000));
        RunRecording ghost = RecordFirstRun(seed);
        Console.WriteLine($"ghost: seed {seed}, a kept run of {ghost.frameCount} frames racing beside {frames} measured frames of the player's run, {rounds} rounds");
        var without = new List<Result>();
        var with = new List<Result>();
        for (int r = 0; r < rounds; r++)
        {
            // The order turns each round, so a machine getting busier does not favour one side.
            bool ghostFirst = (r & 1) == 1;
            for (int side = 0; side < 2; side++)
            {
                bool racing = (side == 0) == ghostFirst;
                Result res = Play(seed, racing ? ghost : null, frames);
                if (res.ghostFrames >= 0 && res.ghostFrames < frames)
                {
                    Console.Error.WriteLine("ghost: the ghost played " + res.ghostFrames + " frames, fewer than measured");
                    return 1;
                }
                (racing ? with : without).Add(res);
                Console.WriteLine($"  round {r + 1} {(racing ? "ghost   " : "no ghost")}: frame us median {res.median:F1}  p99 {res.p99:F1}; {res.bytesPerFrame:F1} bytes per frame; start frame {res.startUs / 1000.0:F1} ms; end frame {res.endUs / 1000.0:F1} ms");
            }
        }
        Summary("no ghost", without);
        Summary("ghost   ", with);
        return 0;
    }

    private readonly record struct Result(double median, double p99, double bytesPerFrame, double startUs, double endUs, int ghostFrames);

    private static void Summary(string name, List<Result> results)
    {
        static string Spread(List<Result> rs, Func<Result, double> f, string format)
        {
            double[] v = [.. rs.Select(f).Order()];
            return v[v.Length / 2].ToString(format) + " (" + v[0].ToString(format) + " to " + v[^1].ToString(format) + ")";
        }
        Console.WriteLine($"  {name}: frame us median {Spread(results, r => r.median, "F1")}, p99 {Spread(results, r => r.p99, "F1")}, bytes per frame {Spread(results, r => r.bytesPerFrame, "F1")}, start frame ms {Spread(results, r => r.startUs / 1000.0, "F2")}, end frame ms {Spread(results, r => r.endUs / 1000.0, "F2")}");
    }

    // The autoplayed first run of the seed, as its game over keeps it.
    private static RunRecording RecordFirstRun(int seed)
    {
        HeadlessAudio audio = GameBenchmarks.Boot(seed, true, new HeadlessInput());
        RunRecording? run = null;
        for (int i = 0; i < 200000 && run == null; i++)
        {
            Engine.current.Frame(FrameSeconds);
            audio.oneShots.Clear();
            if (GameManager.inst is { IsGameOver: true }) run = RunRecorder.current!.Snapshot(finished: true);
        }
        return run ?? throw new InvalidOperationException("the autoplayed run never ended");
    }

    private static Result Play(int seed, RunRecording? ghost, int frames)
    {
        HeadlessAudio audio = GameBenchmarks.Boot(seed, true, new HeadlessInput());
        GhostRace race = GhostRace.current!;
        if (ghost != null) race.RaceNextRun(ghost);
        long startTicks = 0;
        while (GameManager.inst is not { IsRun: true })
        {
            long t = Stopwatch.GetTimestamp();
            Engine.current.Frame(FrameSeconds);
            startTicks = Stopwatch.GetTimestamp() - t;
            audio.oneShots.Clear();
        }
        // The ghost's world is warm after its first frames; the steady frames are measured after them.
        for (int i = 0; i < 120; i++)
        {
            Engine.current.Frame(FrameSeconds);
            audio.oneShots.Clear();
        }
        Measurement m = GameBenchmarks.Measure(audio, frames, null, out long bytes, out _);
        int ghostFrames = ghost == null ? -1 : race.ghost?.framesPlayed ?? 0;
        // The run goes home: a ghost still racing ends with it.
        long e0 = Stopwatch.GetTimestamp();
        GameManager.inst!.PauseGame();
        GameManager.inst!.GoHome();
        Engine.current.Frame(FrameSeconds);
        long endTicks = Stopwatch.GetTimestamp() - e0;
        return new Result(m.Percentile(50), m.Percentile(99), (double)bytes / frames, startTicks * 1e6 / Stopwatch.Frequency, endTicks * 1e6 / Stopwatch.Frequency, ghostFrames);
    }
}

using System.Text.Json;
using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>Recorded runs from the command line: the kept best run replays to its score and state, and a bad file is refused whole.</summary>
public class ReplayRunTests
{
    /// <summary>
    /// The exit code is checked first, so a failed run shows its own output rather than a JSON
    /// parsing error. Blank lines are dropped, and then exactly one line must remain.
    /// </summary>
    private static JsonElement Report(RunResult run)
    {
        Assert.True(run.exitCode == 0, run.ToString());
        string line = Assert.Single(run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // the document.
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    [Fact]
    public async Task Ten_minutes_of_autoplay_keep_a_best_run_that_replays_to_the_same_score_and_state()
    {
        using var data = new TempFolder();
        JsonElement played = Report(await GameProcess.Run(["--headless", "--autoplay", "--frames", "36000", "--seed", "7", "--report", "--data-dir", data.path]));
        string best = Path.Combine(data.path, "replays", "best.ttreplay");
        string last = Path.Combine(data.path, "replays", "last.ttreplay");
        Assert.True(File.Exists(best) && File.Exists(last), "the kept runs are missing");
        Assert.Empty(Directory.GetFiles(Path.Combine(data.path, "replays"), "*.tmp-*"));
        byte[] prefsBefore = await File.ReadAllBytesAsync(Path.Combine(data.path, "prefs.db"));

        // A second, empty folder is needed here: the first already holds prefs.db and replays, so
        // the checks that a replay writes neither would fail there.
        using var elsewhere = new TempFolder();
        JsonElement replayed = Report(await GameProcess.Run(["--headless", "--replay", best, "--report", "--data-dir", elsewhere.path]));
        // The recording is compared with bestScore, as one long autoplay session can hold several
        // runs and best.ttreplay keeps only the best.
        Assert.Equal(played.GetProperty("bestScore").GetInt32(), replayed.GetProperty("score").GetInt32());
        Assert.Equal(played.GetProperty("bestScore").GetInt32(), replayed.GetProperty("recordedScore").GetInt32());
        Assert.Equal(replayed.GetProperty("recordedStateHash").GetString(), replayed.GetProperty("stateHash").GetString());
        Assert.False(replayed.GetProperty("replayDiverged").GetBoolean());
        // A replay keeps nothing of its own: no store, no kept runs.
        Assert.False(File.Exists(Path.Combine(elsewhere.path, "prefs.db")));
        Assert.False(Directory.Exists(Path.Combine(elsewhere.path, "replays")));

        // Replayed where it was played, the player's store stays as it was.
        Report(await GameProcess.Run(["--headless", "--replay", last, "--report", "--data-dir", data.path]));
        Assert.Equal(prefsBefore, await File.ReadAllBytesAsync(Path.Combine(data.path, "prefs.db")));
    }

    // Later runs of a process start with pools and a physics world that earlier runs left behind, while a replay
    // starts from a fresh engine. These sessions' later runs once diverged that way: their effects drew from the
    // course's generator (the first two), or the world answered from its history (pooled blocks joining it where
    // they were freed, proxy ids and body order left by earlier runs: the rest).
    [Theory]
    [InlineData(708564866, 0, 12000)]
    [InlineData(1207, 0, 12000)]
    [InlineData(7, 608252558, 30000)]
    [InlineData(112, 0, 30000)]
    [InlineData(104, 0, 30000)]
    [InlineData(222, 1284738942, 30000)]
    public async Task Every_run_of_a_long_session_replays_to_its_score_and_state(int seed, int courseSeed, int frames)
    {
        (int runs, List<string> diverged) = await PlayAndReplaySession(seed, courseSeed, frames);
        Assert.True(runs >= 3, "seed " + seed + " kept only " + runs + " runs");
        Assert.True(diverged.Count == 0, string.Join("\n", diverged));
    }

    // Dozens of whole sessions, every kept run re-played in a fresh process as the service does: none may differ.
    [Fact]
    [Trait("Category", "Slow")]
    public async Task Every_run_of_dozens_of_sessions_replays_to_its_score_and_state()
    {
        var sessions = new List<(int seed, int courseSeed)>();
        for (int i = 0; i < 16; i++) sessions.Add((300 + i, 0));
        for (int i = 0; i < 16; i++) sessions.Add((400 + i, 1_000_003 * (i + 1)));
        var diverged = new List<string>();
        int runs = 0;
        // Four sessions at a time: each is a chain of short processes.
        using var gate = new SemaphoreSlim(4);
        await Task.WhenAll(sessions.Select(async s =>
        {
            await gate.WaitAsync();
            try
            {
                (int n, List<string> bad) = await PlayAndReplaySession(s.seed, s.courseSeed, 20000);
                lock (diverged)
                {
                    runs += n;
                    diverged.AddRange(bad);
                }
            }
            finally
            {
                gate.Release();
            }
        }));
        Assert.True(runs >= sessions.Count * 3, runs + " runs kept by " + sessions.Count + " sessions");
        Assert.True(diverged.Count == 0, diverged.Count + " of " + runs + " runs diverged:\n" + string.Join("\n", diverged));
    }

    // Plays a session, then re-plays each run it kept in a process of its own; returns the runs and those that differed.
    private static async Task<(int runs, List<string> diverged)> PlayAndReplaySession(int seed, int courseSeed, int frames)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        using var data = new TempFolder();
        var args = new List<string> { "--headless", "--autoplay", "--frames", frames.ToString(inv), "--seed", seed.ToString(inv), "--report", "--data-dir", data.path };
        if (courseSeed != 0) args.AddRange(["--course-seed", courseSeed.ToString(inv)]);
        Report(await GameProcess.Run(args));
        string[] kept = Directory.GetFiles(Path.Combine(data.path, "replays", "runs"), "*.ttreplay");
        Array.Sort(kept, StringComparer.Ordinal);
        var diverged = new List<string>();
        foreach (string run in kept)
        {
            using var elsewhere = new TempFolder();
            JsonElement r = Report(await GameProcess.Run(["--headless", "--replay", run, "--report", "--data-dir", elsewhere.path]));
            if (r.GetProperty("replayDiverged").GetBoolean()
                || r.GetProperty("recordedScore").GetInt32() != r.GetProperty("score").GetInt32()
                || r.GetProperty("recordedStateHash").GetString() != r.GetProperty("stateHash").GetString())
            {
                diverged.Add("seed " + seed + " course " + courseSeed + " " + Path.GetFileName(run) + ": score " + r.GetProperty("score").GetInt32()
                    + " of " + r.GetProperty("recordedScore").GetInt32());
            }
        }
        return (kept.Length, diverged);
    }

    public static TheoryData<string> BadFiles => ["empty", "cut", "flipped", "text", "missing", "folder", "fifo", "overlong"];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_damaged_or_foreign_file_is_refused_with_exit_64_and_plays_nothing(string kind)
    {
        using var data = new TempFolder();
        Report(await GameProcess.Run(["--headless", "--autoplay", "--frames", "3000", "--seed", "3", "--report", "--data-dir", data.path]));
        string last = Path.Combine(data.path, "replays", "last.ttreplay");
        byte[] good = await File.ReadAllBytesAsync(last);
        string bad = Path.Combine(data.path, "bad.ttreplay");
        switch (kind)
        {
            case "empty": await File.WriteAllBytesAsync(bad, []); break;
            case "cut": await File.WriteAllBytesAsync(bad, good[..(good.Length / 2)]); break;
            case "flipped":
                good[good.Length - 3] ^= 0x10;
                await File.WriteAllBytesAsync(bad, good);
                break;
            case "text": await File.WriteAllTextAsync(bad, "{\"frames\": 3}"); break;
            case "folder": Directory.CreateDirectory(bad); break;
            // A FIFO with no writer once held the game in its open for good.
            case "fifo": MakeFifo(bad); break;
            case "overlong": await File.WriteAllBytesAsync(bad, OverlongRun(good)); break;
        }
        RunResult run = await GameProcess.Run(["--headless", "--replay", bad, "--report", "--data-dir", data.path]);
        Assert.True(run.exitCode == 64, run.ToString());
        Assert.Equal("", run.stdout.Trim());
        Assert.Contains("cannot be played", run.stderr);
        string says = kind switch
        {
            "missing" => "there is no such file",
            "folder" => "it is a folder, not a file",
            "fifo" => "it is a named pipe (FIFO), not a file",
            "overlong" => "it holds 30000000 frames, more than",
            _ => "",
        };
        Assert.True(run.stderr.Contains(says, StringComparison.Ordinal), run.ToString());
        if (kind != "missing") Assert.DoesNotContain("no such file", run.stderr);
        Assert.Single(run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // A real run, validly signed, stretched to 30 million frames of 10 s: a few hundred bytes that would play for days.
    private static byte[] OverlongRun(byte[] real)
    {
        TallyTrail.Game.Replay.RunRecording rec = TallyTrail.Game.Replay.ReplayFile.Decode(real);
        const int frames = 30_000_000;
        byte[] body = new byte[frames + 4];
        body[0] = 1;
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(body.AsSpan(1), 10f);
        rec.frames = body;
        rec.frameCount = frames;
        rec.adEvents = [];
        rec.seconds = frames * 10.0;
        byte[] file = TallyTrail.Game.Replay.ReplayFile.Encode(rec);
        Assert.True(file.Length < 4096, file.Length + " bytes");
        return file;
    }

    /// <summary>Makes a named pipe at path with the system's mkfifo.</summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

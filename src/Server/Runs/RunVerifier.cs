using System.Diagnostics;
using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Game.Scenes;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Server.Runs;

/// <summary>
/// Re-plays posted runs headless with the game's own code, each in an engine of its own on a worker thread, at
/// most <see cref="workers"/> at once. The file is checked and capped (bytes, frames, seconds, its Brotli body)
/// before anything is decoded; the re-play is capped in wall time. A run counts only when it ends where it says:
/// the same score and the same state hash.
/// </summary>
public sealed class RunVerifier(int workers, TimeSpan timeLimit)
{
    /// <summary>The largest posted replay taken, in bytes.</summary>
    public const int maxReplayBytes = 256 * 1024;

    private readonly SemaphoreSlim _slots = new(Math.Max(1, workers), Math.Max(1, workers));

    /// <summary>How many runs are re-played at once.</summary>
    public int workers { get; } = Math.Max(1, workers);

    /// <summary>Reads a posted file; null with the refusal when it cannot be played.</summary>
    public static RunRecording? Read(byte[] file, out RunVerdict? refusal)
    {
        refusal = null;
        if (file.Length == 0 || file.Length > maxReplayBytes)
        {
            refusal = RunVerdict.Refused("malformed", "a replay is 1 to " + maxReplayBytes + " bytes");
            return null;
        }
        try
        {
            return ReplayFile.Decode(file);
        }
        catch (ReplayFileException e)
        {
            string reason = e.reason switch
            {
                ReplayRefusal.OtherRules => "other-rules",
                ReplayRefusal.TooLong => "too-long",
                _ => "malformed",
            };
            refusal = RunVerdict.Refused(reason, e.Message);
            return null;
        }
    }

    /// <summary>Re-plays a read run on a worker and says whether it ends as recorded.</summary>
    public Task<RunVerdict> VerifyAsync(RunRecording rec, CancellationToken cancel = default) => VerifyAsync(rec, allowUnfinished: false, cancel);

    /// <summary>Re-plays a read run on a worker; a run that had not ended counts as far as it went only when <paramref name="allowUnfinished"/>.</summary>
    public async Task<RunVerdict> VerifyAsync(RunRecording rec, bool allowUnfinished, CancellationToken cancel = default)
    {
        if (!rec.finished && !allowUnfinished) return RunVerdict.Refused("unfinished", "the run had not ended when it was written");
        await _slots.WaitAsync(cancel);
        try
        {
            return await Task.Factory.StartNew(() => Replay(rec, timeLimit), cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        finally
        {
            _slots.Release();
        }
    }

    /// <summary>
    /// Plays one run with the game's built-in player and re-plays it on a worker, as a post would be: the service
    /// calls it once at start, so the first players' posts find the game's code compiled instead of paying for the
    /// compiler. The verdict says whether this build re-plays its own run; a refusal means the re-play is broken.
    /// </summary>
    public async Task<RunVerdict> WarmUpAsync(CancellationToken cancel = default)
    {
        await _slots.WaitAsync(cancel);
        try
        {
            return await Task.Factory.StartNew(() =>
            {
                // A re-play lasts seconds: a folder an hour old is left over, whichever instance on this machine made it.
                SweepStaleFolders(TimeSpan.FromHours(1));
                byte[]? file = Autoplay(WarmUpSeed, WarmUpMaxFrames);
                if (file == null) return RunVerdict.Refused("unfinished", "the built-in player did not end a run in " + WarmUpMaxFrames + " frames");
                RunRecording? rec = Read(file, out RunVerdict? refusal);
                return rec == null ? refusal! : Replay(rec, timeLimit);
            }, cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        finally
        {
            _slots.Release();
        }
    }

    // Any seed will do; a fixed one makes the warm-up the same work on every start.
    private const int WarmUpSeed = 7;
    private const int WarmUpMaxFrames = 20_000;

    // The file the recorder kept of the built-in player's first finished run, or null when none ended in time.
    private static byte[]? Autoplay(int seed, int maxFrames)
    {
        string dir = NewDataFolder();
        var engine = new Engine("verify warm-up");
        try
        {
            using EngineScope scope = engine.Enter();
            engine.Install(new HeadlessGraphics(), new HeadlessAudio(), new HeadlessInput(), new HeadlessDevice(dir, "English"));
            engine.drawEnabled = false;
            Rng.Seed(seed);
            GameSetup.autoplay = true;
            GameSetup.RegisterAll();
            SceneManager.LoadSceneNow(GameSetup.firstScene);
            RunRecorder recorder = RunRecorder.current!;
            for (int i = 0; i < maxFrames && recorder.filesWritten == 0; i++)
            {
                engine.Frame(1f / 60f);
                // The recorder writes off the frame; waiting keeps the loop from running past the run's end.
                if ((i & 63) == 0) recorder.WaitForWrites();
            }
            recorder.WaitForWrites();
            return recorder.filesWritten == 0 ? null : File.ReadAllBytes(recorder.lastPath);
        }
        finally
        {
            engine.Dispose();
            DeleteDataFolder(dir);
        }
    }

    /// <summary>
    /// Removes the re-plays' data folders older than <paramref name="age"/>: a service killed in the middle of a
    /// re-play leaves its folder behind, and nothing else would take it away. Links are left alone, never followed.
    /// Returns how many were removed.
    /// </summary>
    public static int SweepStaleFolders(TimeSpan age)
    {
        int removed = 0;
        DateTime before = DateTime.UtcNow - age;
        try
        {
            foreach (string dir in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
            {
                try
                {
                    var info = new DirectoryInfo(dir);
                    if ((info.Attributes & FileAttributes.ReparsePoint) != 0 || info.LastWriteTimeUtc > before) continue;
                    info.Delete(true);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another user's, or in use: not ours to take.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    private const string FolderPrefix = "tallytrail-verify-";

    private static string NewDataFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void DeleteDataFolder(string dir)
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private static RunVerdict Replay(RunRecording rec, TimeSpan timeLimit)
    {
        string dir = NewDataFolder();
        var engine = new Engine("verify");
        try
        {
            using EngineScope scope = engine.Enter();
            var input = new HeadlessInput();
            engine.Install(new HeadlessGraphics(), new HeadlessAudio(), input, new HeadlessDevice(dir, "English"));
            engine.drawEnabled = false;
            ReplaySession session = ReplayBoot.Start(rec, input);
            var clock = Stopwatch.StartNew();
            for (int tick = 0; !session.done; tick++)
            {
                session.Tick();
                if ((tick & 255) == 0 && clock.Elapsed > timeLimit) return RunVerdict.Refused("too-long", "the re-play took longer than " + timeLimit.TotalSeconds + " s");
            }
            int score = Player.inst._score;
            ulong hash = GameReport.StateHash();
            if (score != rec.score || hash != rec.stateHash)
                return RunVerdict.Refused("diverged", "the re-play ended with score " + score + " and state " + hash.ToString("x16") + ", not " + rec.score + " and " + rec.stateHash.ToString("x16"));
            return new RunVerdict(true, "", "", score, rec.seconds);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A posted run is outside input to the game's code: whatever it makes that code throw is a refusal, never a failed request.
            return RunVerdict.Refused("diverged", "the re-play did not run: " + e.GetType().Name);
        }
        finally
        {
            engine.Dispose();
            DeleteDataFolder(dir);
        }
    }
}

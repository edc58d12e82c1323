using System.Globalization;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;

namespace TallyTrail.Game.Ghost;

/// <summary>
/// The player's own best attempt of each day on the daily course, kept on this machine for the ghost: one file a
/// day ("daily-best-YYYY-MM-DD" beside the other kept runs), replaced only by a higher score on that day's course;
/// keeping a new day's best removes the older days'. Files are written off the main thread, whole or not at all.
/// </summary>
public sealed class DailyBest(string folder)
{
    /// <summary>The start of every kept day's file name.</summary>
    public const string filePrefix = "daily-best-";

    private DateOnly _day;
    private RunRecording? _best;
    private bool _read;
    private Task _writing = Task.CompletedTask;

    /// <summary>The folder the files are kept in.</summary>
    public string folder { get; } = folder;

    /// <summary>The file of a day's best, whether or not it exists.</summary>
    public string PathOf(DateOnly day) => Path.Combine(folder, filePrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ReplayFile.extension);

    /// <summary>
    /// The kept best of day on the course of seed, or null: none kept, a file that cannot be played (it is left for
    /// the next best to replace), or one of another course. Read from the disk once a day.
    /// </summary>
    public RunRecording? Get(DateOnly day, int seed)
    {
        Load(day);
        return _best is { seeded: true } b && b.seed == seed ? b : null;
    }

    /// <summary>The kept best of day whatever its course, or null (to boot it ahead; <see cref="Get"/> decides whether it races).</summary>
    public RunRecording? Kept(DateOnly day)
    {
        Load(day);
        return _best;
    }

    /// <summary>Keeps run as day's best when it is a finished run of that day's course (seed) and beats the one kept.</summary>
    public bool Offer(DateOnly day, int seed, RunRecording run)
    {
        if (!run.finished || !run.seeded || run.seed != seed) return false;
        Load(day);
        if (_best is { seeded: true } kept && kept.seed == seed && kept.score >= run.score) return false;
        _best = run;
        string path = PathOf(day), dir = folder;
        // The player's engine, for the log line of a write that failed on the pool thread.
        Engine engine = Engine.current;
        _writing = _writing.ContinueWith(_ => Write(run, path, dir, engine), TaskScheduler.Default);
        return true;
    }

    /// <summary>Waits until every kept best has been written (tests, and the end of the program).</summary>
    public void WaitForWrites() => _writing.Wait();

    private void Load(DateOnly day)
    {
        if (_read && day == _day) return;
        _writing.Wait();
        _day = day;
        _read = true;
        _best = null;
        string path = PathOf(day);
        if (!File.Exists(path)) return;
        try
        {
            _best = ReplayFile.Load(path);
        }
        catch (ReplayFileException e)
        {
            PlatformLog.Warning("ghost: the kept best of " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " cannot be played (" + e.Message + ")");
        }
    }

    private static void Write(RunRecording run, string path, string dir, Engine engine)
    {
        try
        {
            Directory.CreateDirectory(dir);
            ReplayFile.WriteAtomically(path, ReplayFile.Encode(run));
            string keep = Path.GetFileName(path);
            foreach (string other in Directory.GetFiles(dir, filePrefix + "*" + ReplayFile.extension))
            {
                if (Path.GetFileName(other) != keep) File.Delete(other);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string line = "ghost: the day's best could not be kept in " + dir + " (" + e.Message + ")";
            if (!engine.TryEnter(out EngineScope scope)) Console.Error.WriteLine("W: " + line);
            else
            {
                using (scope) PlatformLog.Warning(line);
            }
        }
    }
}

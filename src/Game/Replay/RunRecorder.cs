using TallyTrail.Framework.Ads;
using TallyTrail.Framework.Cloud;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Game.Replay;

/// <summary>
/// Records every run as it is played: at the frame a run starts it keeps what the run starts from, then each
/// frame's time step and whole input sample (after the UI, so it knows when an ad or the promotion dialog took
/// the pointer), the advertising's answers, and the generator's state where the advertising may have drawn from
/// it. At each game over it writes the run to "replays/last" and, when the score beats it, "replays/best".
/// A steady frame writes a few bytes into a buffer made at start and allocates nothing.
/// </summary>
public sealed class RunRecorder : IEngineModule
{
    /// <summary>The folder under the data folder that keeps recorded runs.</summary>
    public const string folderName = "replays";

    /// <summary>The file of the last run.</summary>
    public const string lastName = "last" + ReplayFile.extension;

    /// <summary>The folder, beside the last and best runs, that keeps the recent runs the statistics list.</summary>
    public const string recentFolderName = "runs";

    /// <summary>The file of the best run.</summary>
    public const string bestName = "best" + ReplayFile.extension;

    // A block and a frame's worth more: the writer spills into blocks before it would grow.
    private const int StartCapacity = 96 * 1024;

    private readonly ReplayWriter _frames = new(StartCapacity);
    // A long run's frames move out of the writer in blocks below the large-object size, so its growth never copies
    // what it holds nor leaves doubled buffers behind; the blocks are kept for the next long run, so steady play
    // allocates nothing once the longest run has been met.
    private const int BlockCapacity = 80 * 1000;
    // Bytes the writer holds before they move to a block; lowered by tests, whose runs are short.
    internal int blockSpill = 64 * 1024;
    private readonly List<byte[]> _blocks = [];
    private readonly List<int> _blockLengths = [];
    private int _blocksUsed;
    private int _blockedBytes;
    private readonly List<AdEvent> _events = new(64);
    private readonly InputFrame _input = new();
    private readonly InputFrame _previousInput = FrameStream.NewBaseline(out _);
    private float _previousDelta;
    private int _frameCount;
    private double _seconds;
    private bool _recording;
    private bool _tooLong;

    // The most frames a run is recorded for; lowered by tests, which cannot play four hours.
    internal int frameCap = ReplayFile.maxFrames;
    private bool _inCall;
    private int _generation;

    // The state at the start of the current frame, taken at the end of the one before it.
    private uint _r0, _r1, _r2, _r3;
    private GameState _stateAtStart;
    private bool _pausedAtStart;
    private bool _coverAtStart;

    private RunRecording? _start;
    private int _bestScore = int.MinValue;
    private bool _bestKnown;

    /// <summary>The seed the process started with, kept in each recording for the report.</summary>
    public int seed;

    /// <summary>When false nothing is recorded (a replay is playing).</summary>
    public bool enabled = true;

    /// <summary>The folder recorded runs go to; by default "replays" in the device's data folder.</summary>
    public string folder = Path.Combine(Engine.current.device.dataPath, folderName);

    // Compressing a run and syncing it to the disk take milliseconds, too long for the frame of a game over: the
    // files are written off the main thread, one after another in the order the runs ended.
    private Task _writing = Task.CompletedTask;
    private string? _lastWritten;
    private int _filesWritten;

    /// <summary>The last file written, or null.</summary>
    public string? lastWritten => Volatile.Read(ref _lastWritten);

    /// <summary>Files written since start (counted once each is on the disk).</summary>
    public int filesWritten => Volatile.Read(ref _filesWritten);

    /// <summary>Whether a run is being recorded now.</summary>
    public bool isRecording => _recording;

    /// <summary>Frames of the run being recorded.</summary>
    public int frameCount => _frameCount;

    /// <summary>Bytes the recorded frames take so far (before compression).</summary>
    public int frameBytes => _blockedBytes + _frames.length;

    /// <summary>Bytes the frame buffer holds before it has to grow.</summary>
    public int frameBufferCapacity => _frames.capacity + (_blocks.Count * BlockCapacity);

    /// <summary>The recorder of the current world, or null.</summary>
    public static RunRecorder? current => Engine.current.GetModule<RunRecorder>();

    /// <summary>The path of the best run, whether or not it exists.</summary>
    public string bestPath => Path.Combine(folder, bestName);

    /// <summary>The path of a recent run's replay by the name the statistics keep (see <see cref="PlayerStats.IsSafeReplayName"/>), or null for a name the game never writes.</summary>
    public string? RecentPath(string name) => name.Length > 0 && PlayerStats.IsSafeReplayName(name) ? Path.Combine(folder, recentFolderName, name) : null;

    /// <summary>The path of the last run, whether or not it exists.</summary>
    public string lastPath => Path.Combine(folder, lastName);

    /// <inheritdoc/>
    public void OnInput()
    {
        if (!enabled) return;
        _input.CopyFrom(Input.sample);
        // An ad or the promotion dialog on screen took the press; a replay has neither, so it must drop it too.
        _input.pointerSwallowed = _coverAtStart || Input.pointerConsumed;
    }

    /// <inheritdoc/>
    public void OnEndOfFrame()
    {
        if (!enabled) return;
        GameManager? gm = GameManager.inst;
        GameState state = gm?.gameState ?? GameState.None;
        bool paused = Engine.current.applicationPaused;
        (uint a, uint b, uint c, uint d) = Rng.State;

        var f = new FrameStream.Frame
        {
            deltaSeconds = Time.unscaledDeltaTime,
            pauseChange = paused == _pausedAtStart ? 0 : paused ? 1 : -1,
        };
        // Outside steady play the advertising may have drawn from the shared generator at moments no replay can
        // reproduce, so the state it left is kept; in steady play only the game draws.
        if ((_stateAtStart != GameState.Run || state != GameState.Run) && (a != _r0 || b != _r1 || c != _r2 || d != _r3))
        {
            f.hasRng = true;
            f.rng0 = a;
            f.rng1 = b;
            f.rng2 = c;
            f.rng3 = d;
        }
        FrameStream.Write(_frames, f, _input, _previousDelta, _previousInput);
        if (_frames.length >= blockSpill) SpillFrames();
        _previousDelta = f.deltaSeconds;
        _previousInput.CopyFrom(_input);
        _frameCount++;
        _seconds += f.deltaSeconds;

        if (!_recording)
        {
            if (state != GameState.Run) _tooLong = false;
            if (state == GameState.Run && !_tooLong) Begin();
            else Discard();
        }
        else if (_frameCount >= frameCap || _seconds > ReplayFile.maxSeconds)
        {
            // No file could hold it, and its buffer must not grow without end: the rest of this run goes unrecorded.
            PlatformLog.Warning("replays: the run passed the four hours a kept run may cover and is not kept");
            _tooLong = true;
            Discard();
            // The hours of frames it held are not kept for the short runs that follow.
            _frames.Release(StartCapacity);
            _blocks.Clear();
        }
        else
        {
            if (state == GameState.GameOver && _stateAtStart != GameState.GameOver) Save(finished: true);
            // Back on the menu (a restart, or home from the pause dialog) the run is over; a daily attempt left
            // before its end still counts as far as it went.
            if (state == GameState.None || gm == null || gm._screenState == ScreenState.Menu)
            {
                if (state != GameState.GameOver && Online.OnlineRuns.current is { dailyAttemptGoing: true } online && Snapshot(finished: false) is { } soFar)
                    online.RunAbandoned(soFar);
                Discard();
            }
        }

        _r0 = a;
        _r1 = b;
        _r2 = c;
        _r3 = d;
        _stateAtStart = state;
        _pausedAtStart = paused;
        _coverAtStart = AdsModule.isShowing || AdOwnerApp.isDialogVisible;
    }

    private void Begin()
    {
        _recording = true;
        (uint c0, uint c1, uint c2, uint c3) = Spawner.Instance?.courseResetRng ?? default;
        // The frame that started the run read the state kept at the end of the frame before it.
        _start = new RunRecording
        {
            course0 = c0,
            course1 = c1,
            course2 = c2,
            course3 = c3,
            seed = CourseSeed.current ?? seed,
            seeded = CourseSeed.current != null,
            selfStarted = GameManager.inst?.runStartedBySelf ?? false,
            rng0 = _startRng.a,
            rng1 = _startRng.b,
            rng2 = _startRng.c,
            rng3 = _startRng.d,
            stepAccumulator = _startAccumulator,
            timeScale = _startTimeScale,
            skin = Player.inst.GetSelectModelId(),
            gameSpeed = GameManager.inst?.runSpeed ?? GameSettings.fullGameSpeed,
            playerData = PlayerDataOfRun(),
            remoteParams = Param.Snapshot(),
        };
    }

    // The store as the run reads it, without the player's online account: a replay is posted and can be downloaded.
    private static List<KeyValuePair<string, object>> PlayerDataOfRun()
    {
        List<KeyValuePair<string, object>> items = Prefs.Current.Items();
        items.RemoveAll(kv => Online.OnlinePlayer.IsPrivateKey(kv.Key));
        return items;
    }

    private (uint a, uint b, uint c, uint d) _startRng;
    private float _startAccumulator, _startTimeScale = 1f;

    private void Discard()
    {
        _recording = false;
        _generation++;
        _frames.Clear();
        _blocksUsed = 0;
        _blockedBytes = 0;
        _blockLengths.Clear();
        _events.Clear();
        _previousDelta = FrameStream.ResetToBaseline(_previousInput);
        _frameCount = 0;
        _seconds = 0;
        _start = null;
        _startRng = Rng.State;
        _startAccumulator = Time.stepAccumulator;
        _startTimeScale = Time.timeScale;
    }

    /// <summary>The run recorded so far, or null when none is going.</summary>
    public RunRecording? Snapshot(bool finished)
    {
        if (!_recording || _start == null) return null;
        RunRecording s = _start;
        return new RunRecording
        {
            seed = s.seed,
            seeded = s.seeded,
            selfStarted = s.selfStarted,
            rng0 = s.rng0,
            rng1 = s.rng1,
            rng2 = s.rng2,
            rng3 = s.rng3,
            course0 = s.course0,
            course1 = s.course1,
            course2 = s.course2,
            course3 = s.course3,
            stepAccumulator = s.stepAccumulator,
            timeScale = s.timeScale,
            skin = s.skin,
            gameSpeed = s.gameSpeed,
            playerData = s.playerData,
            remoteParams = s.remoteParams,
            frameCount = _frameCount,
            frames = FramesSoFar(),
            adEvents = [.. _events],
            score = Player.inst._score,
            bestScore = Player.inst.GetBestScore(),
            stateHash = GameReport.StateHash(),
            seconds = _seconds,
            finished = finished,
        };
    }

    // Moves what the writer holds into the next block (a kept one, or a new one in the pinned heap, which is
    // neither copied nor compacted).
    private void SpillFrames()
    {
        if (_blocksUsed == _blocks.Count) _blocks.Add(GC.AllocateUninitializedArray<byte>(BlockCapacity, pinned: true));
        ReadOnlySpan<byte> written = _frames.written;
        written.CopyTo(_blocks[_blocksUsed]);
        _blockLengths.Add(written.Length);
        _blockedBytes += written.Length;
        _blocksUsed++;
        _frames.Clear();
    }

    private byte[] FramesSoFar()
    {
        byte[] all = new byte[frameBytes];
        int at = 0;
        for (int i = 0; i < _blocksUsed; i++)
        {
            _blocks[i].AsSpan(0, _blockLengths[i]).CopyTo(all.AsSpan(at));
            at += _blockLengths[i];
        }
        _frames.written.CopyTo(all.AsSpan(at));
        return all;
    }

    private void Save(bool finished)
    {
        RunRecording? rec = Snapshot(finished);
        if (rec == null) return;
        // Decided here, in the order runs end, so a later, lower run never replaces the best one.
        bool best = rec.score > BestScore();
        if (best) _bestScore = rec.score;
        if (finished) Online.OnlineRuns.current?.RunEnded(rec);
        string last = lastPath, bestFile = bestPath, where = folder;
        string? recent = finished && PlayerStats.TakePendingReplay() is { } name ? RecentPath(name) : null;
        // The writer runs on a pool thread, which carries no engine: it holds this one for its log line.
        Engine engine = Engine.current;
        _writing = _writing.ContinueWith(_ => Write(rec, last, best ? bestFile : null, recent, where, engine), TaskScheduler.Default);
    }

    private void Write(RunRecording rec, string last, string? best, string? recent, string where, Engine engine)
    {
        try
        {
            byte[] bytes = ReplayFile.Encode(rec);
            if (!ReplayFile.WithinCaps(rec, bytes.Length))
            {
                PlatformLog.Warning("replays: the run of " + rec.frameCount + " frames packs too small to be read back as a kept run and is not written");
                return;
            }
            ReplayFile.WriteAtomically(last, bytes);
            if (best != null) ReplayFile.WriteAtomically(best, bytes);
            if (recent != null)
            {
                ReplayFile.WriteAtomically(recent, bytes);
                DropOldRecent(Path.GetDirectoryName(recent)!);
            }
            Volatile.Write(ref _lastWritten, last);
            Interlocked.Increment(ref _filesWritten);
        }
        catch (Exception e)
        {
            // Off the main thread nothing would see it: a run that cannot be kept is said in the log, and play goes on.
            string line = "replays: the run could not be written to " + where + " (" + e.Message + ")";
            if (!engine.TryEnter(out EngineScope scope)) Console.Error.WriteLine("W: " + line);
            else
            {
                using (scope) PlatformLog.Warning(line);
            }
        }
    }

    // The statistics list the last runs; older files of theirs go, by their numbers, so the folder never grows.
    private static void DropOldRecent(string dir)
    {
        var numbered = new List<(int n, string path)>();
        foreach (string path in Directory.GetFiles(dir, "run-*" + ReplayFile.extension))
        {
            string name = Path.GetFileName(path);
            if (!PlayerStats.IsSafeReplayName(name)) continue;
            if (int.TryParse(name.AsSpan(4, name.Length - 4 - ReplayFile.extension.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) numbered.Add((n, path));
        }
        if (numbered.Count <= PlayerStats.recentCount) return;
        numbered.Sort(static (a, b) => b.n.CompareTo(a.n));
        for (int i = PlayerStats.recentCount; i < numbered.Count; i++) File.Delete(numbered[i].path);
    }

    /// <summary>Waits until every run that has ended is on the disk (before a kept run is read, and at exit).</summary>
    public void WaitForWrites() => _writing.Wait();

    /// <summary>Whether the kept best run exists and this game can play it, under its rules version (read once, then known from the runs written).</summary>
    public bool HasPlayableBest() => BestScore() != int.MinValue;

    // The kept best run's score, read once; an unplayable file counts as none, so the next run replaces it.
    private int BestScore()
    {
        if (_bestKnown) return _bestScore;
        _bestKnown = true;
        try
        {
            _bestScore = File.Exists(bestPath) ? ReplayFile.Load(bestPath).score : int.MinValue;
        }
        catch (ReplayFileException)
        {
            _bestScore = int.MinValue;
        }
        return _bestScore;
    }

    /// <summary>
    /// Writes the run so far (unfinished) into a folder, for a bug report after an unexpected error; returns the
    /// path, or null when no run was going or it could not be written.
    /// </summary>
    public string? WriteRunSoFar(string intoFolder)
    {
        RunRecording? rec;
        try
        {
            rec = Snapshot(finished: false);
        }
        catch (Exception e)
        {
            PlatformLog.Warning("replays: the run so far could not be taken (" + e.Message + ")");
            return null;
        }
        if (rec == null) return null;
        string path = Path.Combine(intoFolder, "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ReplayFile.extension);
        try
        {
            ReplayFile.Save(path, rec);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("replays: the run so far could not be written to " + path + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Notes a call to the advertising and returns its index; -1 when no run is recorded.</summary>
    internal int LogCall(AdEventKind kind, int result)
    {
        if (!enabled) return -1;
        _events.Add(new AdEvent(_frameCount, kind, result));
        return _events.Count - 1;
    }

    /// <summary>Sets the answer of a call noted before the answer was known.</summary>
    internal void SetResult(int index, int result)
    {
        if (index < 0 || index >= _events.Count) return;
        AdEvent e = _events[index];
        _events[index] = e with { result = result };
    }

    /// <summary>Wraps a call's callback so its running is noted (inside the call or later) in this run only.</summary>
    internal Action? WrapCallback(int index, Action? callback)
    {
        if (callback == null || index < 0) return callback;
        int generation = _generation;
        bool recordingThen = _recording;
        return () =>
        {
            // A callback of a call made before this run (or in a discarded frame) belongs to no recording.
            if (enabled && index < _events.Count && generation == _generation && (recordingThen || _recording))
                _events.Add(new AdEvent(_frameCount, _inCall ? AdEventKind.CallbackDuring : AdEventKind.Callback, index));
            callback();
        };
    }

    /// <summary>Runs an advertising call with the inside-a-call mark set.</summary>
    internal T InCall<T>(Func<T> call)
    {
        bool was = _inCall;
        _inCall = true;
        try
        {
            return call();
        }
        finally
        {
            _inCall = was;
        }
    }

    internal void InCall(Action call)
    {
        bool was = _inCall;
        _inCall = true;
        try
        {
            call();
        }
        finally
        {
            _inCall = was;
        }
    }
}

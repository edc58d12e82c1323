using TallyTrail.Game.Core;

namespace TallyTrail.Game.Replay;

/// <summary>What the game's advertising and promotion told a recorded run, in the order the run asked.</summary>
public enum AdEventKind : byte
{
    /// <summary>Whether a rewarded video was ready; the result is the answer.</summary>
    IsVideoReady = 1,

    /// <summary>A rewarded video was asked for.</summary>
    ShowVideo = 2,

    /// <summary>An interstitial draw; the result is the draw's answer.</summary>
    ShowDialog = 3,

    /// <summary>A promotion draw; the result is the draw's answer.</summary>
    ShowPromotion = 4,

    /// <summary>A waiting promotion was dropped.</summary>
    CancelPromotion = 5,

    /// <summary>The callback of an earlier call ran later (a video's reward); the result is that call's index in the list.</summary>
    Callback = 6,

    /// <summary>The callback of a call ran inside that call (a draw's fall-back); the result is that call's index in the list.</summary>
    CallbackDuring = 7,
}

/// <summary>One answer or callback of the advertising, at a frame of the run (0 is the run's first frame).</summary>
public readonly record struct AdEvent(int frame, AdEventKind kind, int result);

/// <summary>
/// One recorded run: what it started from (the generator, the fixed-step clock, the player's data and the remote
/// parameters), the frames that drove it (time step and the whole input sample, coded by <see cref="RunRecorder"/>),
/// the advertising's answers, and how it ended.
/// </summary>
public sealed class RunRecording
{
    /// <summary>The seed the run's course started from when <see cref="seeded"/>; otherwise the seed the process was started with (for the report; the run starts from the generator words below).</summary>
    public int seed;

    /// <summary>Whether the run's course was bound to <see cref="seed"/> as the run started (a scored or daily run), instead of going on from the running generator.</summary>
    public bool seeded;

    /// <summary>Whether the game started the run by itself in its first frame (a daily run, once the service answered), not on an input of that frame.</summary>
    public bool selfStarted;

    /// <summary>The shared generator's four words before the run's first frame.</summary>
    public uint rng0, rng1, rng2, rng3;

    /// <summary>The shared generator's four words when the course was last reset before the run (its opening is drawn from them).</summary>
    public uint course0, course1, course2, course3;

    /// <summary>Scaled seconds waiting for the next physics step before the first frame.</summary>
    public float stepAccumulator;

    /// <summary>The time scale before the first frame.</summary>
    public float timeScale = 1f;

    /// <summary>The selected skin's id.</summary>
    public int skin;

    /// <summary>The player's stored data (every key of the preference store): int, float or string values.</summary>
    public List<KeyValuePair<string, object>> playerData = [];

    /// <summary>The remote parameters in force.</summary>
    public List<KeyValuePair<string, string>> remoteParams = [];

    /// <summary>Frames recorded.</summary>
    public int frameCount;

    /// <summary>The coded frames (see <see cref="RunRecorder"/>).</summary>
    public byte[] frames = [];

    /// <summary>The advertising's answers and callbacks, in order.</summary>
    public List<AdEvent> adEvents = [];

    /// <summary>The run's score when it was written.</summary>
    public int score;

    /// <summary>The best score stored when it was written.</summary>
    public int bestScore;

    /// <summary>The game's state hash at the end of the last frame.</summary>
    public ulong stateHash;

    /// <summary>Unscaled seconds the recorded frames cover.</summary>
    public double seconds;

    /// <summary>The game speed the run was played at, in percent (50 to 100); below 100 it is an assisted run.</summary>
    public int gameSpeed = GameSettings.fullGameSpeed;

    /// <summary>Whether the run was played slower than full speed (it belongs with the assisted runs, apart from the others).</summary>
    public bool assisted => GameSettings.IsAssisted(gameSpeed);

    /// <summary>Whether the run had ended (game over) when it was written; false for a run cut short by an error.</summary>
    public bool finished;
}

namespace TallyTrail.Platform.Ads;

/// <summary>How a video of the video network ended.</summary>
public enum ShowResult
{
    /// <summary>It could not be shown.</summary>
    Failed,

    /// <summary>The player closed it before its end.</summary>
    Skipped,

    /// <summary>It played to its end.</summary>
    Finished,
}

/// <summary>What to do when a shown video ends.</summary>
public sealed class ShowOptions
{
    /// <summary>Called on the network's thread with the result.</summary>
    public Action<ShowResult>? resultCallback { get; set; }
}

/// <summary>
/// The simulated video network: started once with a game id, it keeps its placements loaded by itself
/// ("video", a plain video, and "rewardedVideo"), retries a placement that found nothing after a while and
/// reloads one after it was shown. Results are reported on the network's thread.
/// </summary>
public static class VideoAds
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public Placement[] _placements = NewPlacements();
        public bool _initialized;
        public bool _started;
        public string _gameId = "";
        public bool _testMode;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>The placement of a plain video; the empty placement name means this one.</summary>
    public const string videoPlacement = "video";

    /// <summary>The placement of a rewarded video.</summary>
    public const string rewardedVideoPlacement = "rewardedVideo";

    /// <summary>Seconds before a placement that found no video asks again.</summary>
    public const float retrySeconds = 15f;

    private sealed class Placement(string id, bool rewarded) : ISimulatedLoad
    {
        public readonly string id = id;
        public readonly bool rewarded = rewarded;
        public bool ready;
        public bool showing;

        public void FinishLoad(bool filled)
        {
            if (filled) ready = true;
            else network.StartLoad(this, retrySeconds);
        }
    }

    private static Placement[] _placements { get => S._placements; set => S._placements = value; }
    private static bool _initialized { get => S._initialized; set => S._initialized = value; }
    private static bool _started { get => S._started; set => S._started = value; }
    private static string _gameId { get => S._gameId; set => S._gameId = value; }
    private static bool _testMode { get => S._testMode; set => S._testMode = value; }

    /// <summary>Whether the network runs on this device (always, in the simulation).</summary>
    public static bool isSupported => true;

    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    public static bool isInitialized => _initialized;

    /// <summary>The game id the network was started with.</summary>
    public static string gameId => _gameId;

    /// <summary>Whether the network was started in test mode (its videos say "Test ad").</summary>
    public static bool testMode => _testMode;

    private static SimulatedNetwork network => SimulatedNetworks.video;

    /// <summary>
    /// Starts the network once. A game id that is not all digits is refused by the service: the network counts
    /// as started, but its placements never fill.
    /// </summary>
    public static void Initialize(string gameId, bool testMode)
    {
        lock (network.gate)
        {
            if (_initialized) return;
            _gameId = gameId ?? "";
            _testMode = testMode;
            _initialized = true;
            _started = IsGameId(_gameId);
            if (!_started)
            {
                PlatformLog.Warning("Video network: the game id '" + _gameId + "' is not valid; no video will load");
                return;
            }
            for (int i = 0; i < _placements.Length; i++) network.StartLoad(_placements[i]);
        }
    }

    /// <summary>Whether a placement has a video ready; null or empty asks about <see cref="videoPlacement"/>.</summary>
    public static bool IsReady(string? placementId = null)
    {
        lock (network.gate)
        {
            Placement? p = Find(placementId);
            return p is { ready: true, showing: false };
        }
    }

    /// <summary>
    /// Shows a placement's video over the game (main thread). A placement that is not ready, unknown, or asked
    /// while another ad is on screen reports <see cref="ShowResult.Failed"/>.
    /// </summary>
    public static void Show(string? placementId = null, ShowOptions? options = null)
    {
        Action<ShowResult>? callback = options?.resultCallback;
        Placement? p;
        lock (network.gate)
        {
            p = Find(placementId);
            if (p is not { ready: true, showing: false }) p = null;
        }
        if (p == null)
        {
            Report(callback, ShowResult.Failed);
            return;
        }
        Placement shown = p;
        var ad = new FullScreenAd(
            network,
            shown.rewarded ? FullScreenAdKind.RewardedVideo : FullScreenAdKind.Video,
            shown.rewarded ? AdSimulation.rewardedSeconds : AdSimulation.videoSeconds,
            AdSimulation.closableAfterSeconds,
            _testMode,
            completed => Ended(shown, completed, callback),
            static () => { });
        if (!AdsModule.Present(ad))
        {
            Report(callback, ShowResult.Failed);
            return;
        }
        lock (network.gate)
        {
            shown.ready = false;
            shown.showing = true;
        }
    }

    private static void Ended(Placement p, bool completed, Action<ShowResult>? callback)
    {
        lock (network.gate)
        {
            p.showing = false;
            if (_started) network.StartLoad(p);
        }
        Report(callback, completed ? ShowResult.Finished : ShowResult.Skipped);
    }

    private static void Report(Action<ShowResult>? callback, ShowResult result)
    {
        if (callback != null) network.Post(() => callback(result));
    }

    private static Placement? Find(string? placementId)
    {
        string id = string.IsNullOrEmpty(placementId) ? videoPlacement : placementId;
        for (int i = 0; i < _placements.Length; i++)
        {
            if (_placements[i].id == id) return _placements[i];
        }
        return null;
    }

    private static bool IsGameId(string id)
    {
        if (id.Length == 0 || id.Length > 32) return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiDigit(c)) return false;
        }
        return true;
    }

    private static Placement[] NewPlacements() => [new(videoPlacement, false), new(rewardedVideoPlacement, true)];
}

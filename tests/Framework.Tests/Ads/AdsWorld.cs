using TallyTrail.Framework.Ads;
using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Tests.Ads;

/// <summary>
/// A headless world for the advertising: on an engine of its own, the Platform's modules in the frame, a scene
/// "AdsTest" loaded, the shared generator seeded, the wall clock a <see cref="ManualClock"/>, the remote
/// parameters at the game's defaults (overridable per test) and the simulated networks at known settings
/// (loads 0.75 to 1.25 s, interstitials 5 s, rewarded videos 8 s).
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    private readonly Platform.Engine _engine;
    private readonly Platform.EngineScope _scope;

    public const string scene = "AdsTest";

    /// <summary>The world's engine; its jobs (downloads, decodes) count themselves there.</summary>
    public Platform.Engine engine => _engine;
    public const string gamePackage = "com.tallytrail.game";
    public const string gameStoreId = "1234567890";

    public static readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal)
    {
        ["ad_rand_gameover"] = "1|50,100",
        ["ad_rand_pause"] = "0|10,100",
        ["ad_rand_pause_home"] = "1|50,100",
        ["ad_rand_index"] = "0|50,100",
        ["ad_enable_admob_video_dialog"] = "0",
        ["ad_enable_unity_video_dialog"] = "0",
        ["ad_interval"] = "20",
        ["ad_rates"] = "admob|50,unityads|50",
        ["video_rates"] = "admob|50,unityads|50",
    };

    private readonly Action<string> _onLine;
    private readonly List<string> _log = [];

    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "tallytrail-tests", Guid.NewGuid().ToString("N"));
    public readonly HeadlessDevice device;
    public readonly HeadlessInput input = new();
    public readonly ManualClock clock = new(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
    public readonly int mainThread = Environment.CurrentManagedThreadId;

    public AdsWorld(Dictionary<string, string>? parameters = null)
    {
        _engine = new Platform.Engine("ads world");
        _scope = _engine.Enter();
        PlatformLog.toStderr = false;
        _onLine = line =>
        {
            lock (_log) _log.Add(line);
        };
        PlatformLog.LineWritten += _onLine;
        Directory.CreateDirectory(dataDir);
        device = new HeadlessDevice(dataDir, "English");
        Platform.Engine.current.Install(new HeadlessGraphics(540, 960), new HeadlessAudio(), input, device);
        PlatformModules.InstallAll();
        Rng.Seed(4321);
        Clock.source = clock;
        Settings.Set(AdSimulation.seedKey, "99");
        AdSimulation.fill = 1f;
        AdSimulation.loadSeconds = 1f;
        AdSimulation.interstitialSeconds = 5f;
        AdSimulation.videoSeconds = 6f;
        AdSimulation.rewardedSeconds = 8f;
        AdSimulation.closableAfterSeconds = 3f;
        AppConfig.SetAppID(gamePackage, gameStoreId);
        SceneManager.Register(scene, static () => { });
        SceneManager.LoadSceneNow(scene);
        // The root delivers the event bus each frame, as in the game.
        GameEngine.InitGameEngine();
        SetParams(defaults);
        if (parameters != null) SetParams(parameters);
    }

    public List<string> log
    {
        get
        {
            lock (_log) return [.. _log];
        }
    }

    public bool Logged(string text) => log.Exists(l => l.Contains(text, StringComparison.Ordinal));

    public static void SetParams(Dictionary<string, string> values) => Param.SetDefaultParams(values);

    /// <summary>Starts both networks as the boot does.</summary>
    public static void InitAds() => AdManager.Init("app~1", "unit/banner", "unit/full", "unit/video", "1000001", "1000002");

    /// <summary>Starts both networks and lets their first loads finish.</summary>
    public void InitAdsLoaded()
    {
        InitAds();
        StepSeconds(1.5f);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Platform.Engine.current.Frame(1f / 60f);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling((seconds * 60f) - 1e-3f));

    /// <summary>Runs frames (letting wall time pass for threads) until the condition holds; at most maxSeconds of wall time.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>The cache folder of the pictures.</summary>
    public string cacheFolder => AdPictureFiles.folder;

    public static byte[] Png() => Assets.ReadBytes("ui/UI/images/promo_orbithop.png")!;

    public void Dispose()
    {
        _engine.Dispose();
        _scope.Dispose();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

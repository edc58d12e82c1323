using TallyTrail.Platform.Ads;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Tests.Support;

namespace TallyTrail.Platform.Tests.Ads;

/// <summary>
/// A headless world with the ad module in the frame and the simulation's knobs at known values: loads take
/// 0.75 to 1.25 s, an interstitial lasts 5 s and can be closed after 3 s, a rewarded video lasts 8 s. Handlers
/// write into <see cref="log"/> with the thread they ran on.
/// </summary>
public sealed class AdWorld : IDisposable
{
    private readonly PlatformWorld _world = new();
    private readonly object _gate = new();
    private readonly List<string> _log = [];
    private readonly List<int> _threads = [];

    /// <summary>The managed id of the test's (main) thread.</summary>
    public readonly int mainThread = Environment.CurrentManagedThreadId;

    /// <summary>The picture; its texts are collected in <see cref="texts"/>.</summary>
    public readonly HeadlessGraphics graphics = new(540, 960);

    /// <summary>Texts drawn in the last frame.</summary>
    public readonly List<string> texts = [];

    public AdWorld(bool ownSeed = true)
    {
        if (ownSeed) Settings.Set(AdSimulation.seedKey, "1234");
        AdSimulation.fill = 1f;
        AdSimulation.loadSeconds = 1f;
        AdSimulation.interstitialSeconds = 5f;
        AdSimulation.videoSeconds = 6f;
        AdSimulation.rewardedSeconds = 8f;
        AdSimulation.closableAfterSeconds = 3f;
        graphics.onText = (t, _) => texts.Add(t);
        Engine.current.Install(graphics);
        Engine.current.AddModule(AdsModule.instance);
    }

    public HeadlessInput input => _world.input;

    /// <summary>Runs frames of 1/60 s covering the given seconds.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling((seconds * 60f) - 1e-3f);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs one frame of 1/60 s, collecting its texts.</summary>
    public void Frame()
    {
        texts.Clear();
        _world.Step();
    }

    /// <summary>A tap at a point: down for a frame, up for a frame.</summary>
    public void Tap(float x, float y)
    {
        input.PointerDown(x, y);
        Frame();
        input.PointerUp();
        Frame();
    }

    /// <summary>Taps the middle of the close button.</summary>
    public void TapClose()
    {
        Rect r = AdsModule.closeButtonRect;
        Tap(r.x + (r.width * 0.5f), r.y + (r.height * 0.5f));
    }

    /// <summary>Notes an event and the thread it arrived on (from any thread).</summary>
    public void Note(string what)
    {
        lock (_gate)
        {
            _log.Add(what);
            _threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>The events noted so far.</summary>
    public List<string> log
    {
        get
        {
            lock (_gate) return [.. _log];
        }
    }

    /// <summary>The threads the events were noted on.</summary>
    public List<int> threads
    {
        get
        {
            lock (_gate) return [.. _threads];
        }
    }

    public static AdRequest TestRequest() => new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator).Build();

    public static AdRequest PlainRequest() => new AdRequest.Builder().Build();

    /// <summary>An interstitial whose events are noted, already asked to load.</summary>
    public InterstitialAd LoadingInterstitial(AdRequest? request = null)
    {
        MobileAds.Initialize("app~1");
        var ad = new InterstitialAd("unit/full");
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.OnAdFailedToLoad += (_, e) => Note("failed " + e.message);
        ad.OnAdOpening += (_, _) => Note("opening");
        ad.OnAdClosed += (_, _) => Note("closed");
        ad.OnAdLeavingApplication += (_, _) => Note("leaving");
        ad.LoadAd(request ?? PlainRequest());
        return ad;
    }

    public void Dispose() => _world.Dispose();
}

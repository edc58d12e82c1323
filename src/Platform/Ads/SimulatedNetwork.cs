namespace TallyTrail.Platform.Ads;

/// <summary>An ad that a simulated network loads: told, on the main thread and under the network's lock, how its load ended.</summary>
internal interface ISimulatedLoad
{
    /// <summary>The load is over: filled says whether an ad was found.</summary>
    void FinishLoad(bool filled);
}

/// <summary>
/// One simulated ad network: loads take a while in engine time, find an ad with the network's fill, and every
/// event is raised on the network's own thread. Its state is guarded by <see cref="gate"/>, since game code may
/// call it from that thread too (reloading from a closed handler, as real SDKs allow).
/// </summary>
internal sealed class SimulatedNetwork
{
    private struct PendingLoad
    {
        public ISimulatedLoad ad;
        public float left;
    }

    private readonly List<PendingLoad> _loads = [];
    private readonly List<ISimulatedLoad> _finished = [];
    private readonly List<bool> _finishedFill = [];
    private readonly Random _random;
    private readonly SdkCallbackThread _thread;
    private int _posted;

    /// <summary>Guards the state of the network and of its ads.</summary>
    public readonly object gate = new();

    /// <summary>The network's settings section ("AdMob", "UnityAds").</summary>
    public readonly string key;

    /// <summary>The network's name on the ad card.</summary>
    public readonly string displayName;

    public SimulatedNetwork(string key, string displayName)
    {
        this.key = key;
        this.displayName = displayName;
        _random = new Random(AdSimulation.SeedOf(key));
        _thread = new SdkCallbackThread(displayName + " SDK");
    }

    /// <summary>Starts loading an ad; false when that ad is loading already.</summary>
    public bool StartLoad(ISimulatedLoad ad, float? seconds = null)
    {
        lock (gate)
        {
            for (int i = 0; i < _loads.Count; i++)
            {
                if (_loads[i].ad == ad) return false;
            }
            float mean = seconds ?? AdSimulation.loadSeconds;
            float jitter = seconds.HasValue ? 1f : 0.75f + (0.5f * (float)_random.NextDouble());
            _loads.Add(new PendingLoad { ad = ad, left = mean * jitter });
            return true;
        }
    }

    /// <summary>Forgets an ad's load (the ad was destroyed).</summary>
    public void CancelLoad(ISimulatedLoad ad)
    {
        lock (gate)
        {
            for (int i = _loads.Count - 1; i >= 0; i--)
            {
                if (_loads[i].ad == ad) _loads.RemoveAt(i);
            }
        }
    }

    /// <summary>Moves the loads on by dt seconds and ends those that are due, in the order they started (main thread).</summary>
    public void Advance(float dt)
    {
        lock (gate)
        {
            if (_loads.Count == 0) return;
            for (int i = 0; i < _loads.Count; i++)
            {
                PendingLoad p = _loads[i];
                p.left -= dt;
                if (p.left > 0f)
                {
                    _loads[i] = p;
                    continue;
                }
                _finished.Add(p.ad);
                _finishedFill.Add(_random.NextDouble() < AdSimulation.FillOf(key));
                _loads.RemoveAt(i);
                i--;
            }
            for (int i = 0; i < _finished.Count; i++) _finished[i].FinishLoad(_finishedFill[i]);
            _finished.Clear();
            _finishedFill.Clear();
        }
    }

    /// <summary>Raises an event on the network's thread.</summary>
    public void Post(Action report)
    {
        Interlocked.Increment(ref _posted);
        _thread.Post(report);
    }

    /// <summary>
    /// Waits until the events posted so far have run, so what they hand to the main thread lands in the same
    /// frame on every run and a seeded run stays reproducible. A busy machine can keep the network's thread off
    /// the processor for longer than a frame, so the wait is not cut short by a tight limit (that would move a
    /// report to a later frame on a loaded machine only); only a handler that hangs is given up on.
    /// </summary>
    public void Drain()
    {
        if (Interlocked.Exchange(ref _posted, 0) == 0) return;
        if (_thread.WaitIdle(SlowHandlerMilliseconds)) return;
        PlatformLog.Warning(displayName + ": event handlers are still running after " + SlowHandlerMilliseconds + " ms");
        if (!_thread.WaitIdle(HungHandlerMilliseconds))
            PlatformLog.Error(displayName + ": event handlers are still running after " + (SlowHandlerMilliseconds + HungHandlerMilliseconds) + " ms; the frame goes on without them");
    }

    // A handler slower than this is worth a warning; one that takes the second bound as well is taken as hung.
    internal const int SlowHandlerMilliseconds = 250;
    internal const int HungHandlerMilliseconds = 10_000;

    /// <summary>Ends the network's thread; its pending events are dropped.</summary>
    public void Stop()
    {
        _thread.Stop();
        lock (gate) _loads.Clear();
    }
}

/// <summary>The engine's two simulated networks, made on first use and stopped with the engine.</summary>
internal static class SimulatedNetworks
{
    // This class's state, one copy per engine.
    private sealed class PerEngine : IDisposable
    {
        public SimulatedNetwork? _display;
        public SimulatedNetwork? _video;

        public void Dispose()
        {
            _display?.Stop();
            _video?.Stop();
        }
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    // Opened with the engine after the store: the networks' threads stop before the store and the log close.
    internal static void Open(Engine engine) => s_perEngine.Open(engine);

    /// <summary>Settings section of the display network.</summary>
    public const string displayKey = "AdMob";

    /// <summary>Settings section of the video network.</summary>
    public const string videoKey = "UnityAds";

    private static SimulatedNetwork? _display { get => S._display; set => S._display = value; }
    private static SimulatedNetwork? _video { get => S._video; set => S._video = value; }

    /// <summary>The banner, interstitial and rewarded-video network (the one the game calls "admob").</summary>
    public static SimulatedNetwork display => _display ??= new SimulatedNetwork(displayKey, "Display network");

    /// <summary>The video-only network (the one the game calls "unityads").</summary>
    public static SimulatedNetwork video => _video ??= new SimulatedNetwork(videoKey, "Video network");

    /// <summary>Moves both networks' loads on (main thread).</summary>
    public static void Advance(float dt)
    {
        _display?.Advance(dt);
        _video?.Advance(dt);
    }

    /// <summary>Waits for both networks' posted events.</summary>
    public static void Drain()
    {
        _display?.Drain();
        _video?.Drain();
    }
}

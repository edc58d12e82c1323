namespace TallyTrail.Platform.Ads;

/// <summary>
/// The simulated display network (banners, native views, interstitials and the rewarded video): started once
/// with the app's id. Its ads fail to load until it is started.
/// </summary>
public static class MobileAds
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public bool _initialized;
        public string _appId = "";
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static bool _initialized { get => S._initialized; set => S._initialized = value; }
    private static string _appId { get => S._appId; set => S._appId = value; }

    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    public static bool isInitialized => _initialized;

    /// <summary>The application id the network was started with.</summary>
    public static string appId => _appId;

    /// <summary>Starts the network with the app's id; later calls change nothing.</summary>
    public static void Initialize(string appId)
    {
        if (_initialized) return;
        _appId = appId ?? "";
        if (_appId.Length == 0) PlatformLog.Warning("Display network: started without an application id");
        _initialized = true;
    }

    internal static SimulatedNetwork network => SimulatedNetworks.display;
}

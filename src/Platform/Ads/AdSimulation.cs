using System.Globalization;

namespace TallyTrail.Platform.Ads;

/// <summary>
/// The knobs of the simulated ad networks, read from the settings on first use and settable by tests. Every
/// duration is in unscaled seconds of the engine's clock, so a headless run sees the same ads as a window run.
/// </summary>
public static class AdSimulation
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public float? _fill;
        public float? _loadSeconds;
        public float? _interstitialSeconds;
        public float? _videoSeconds;
        public float? _rewardedSeconds;
        public float? _closableAfterSeconds;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Setting with the share of ad requests that find an ad, 0 to 1 (the host's --ad-fill).</summary>
    public const string fillKey = "Ads:Fill";

    /// <summary>Setting with the mean time a load takes, in seconds.</summary>
    public const string loadSecondsKey = "Ads:LoadSeconds";

    /// <summary>Setting with the length of an interstitial, in seconds.</summary>
    public const string interstitialSecondsKey = "Ads:InterstitialSeconds";

    /// <summary>Setting with the length of a video shown in place of an interstitial, in seconds.</summary>
    public const string videoSecondsKey = "Ads:VideoSeconds";

    /// <summary>Setting with the length of a rewarded video, in seconds.</summary>
    public const string rewardedSecondsKey = "Ads:RewardedSeconds";

    /// <summary>Setting with the time after which an interstitial or a plain video may be closed, in seconds.</summary>
    public const string closableAfterSecondsKey = "Ads:ClosableAfterSeconds";

    /// <summary>Setting with the seed of the networks' draws; without it they follow the shared generator's seed.</summary>
    public const string seedKey = "Ads:Seed";

    private const float _defaultFill = 1f;
    private const float _defaultLoadSeconds = 1f;
    private const float _defaultInterstitialSeconds = 5f;
    private const float _defaultVideoSeconds = 6f;
    private const float _defaultRewardedSeconds = 8f;
    private const float _defaultClosableAfterSeconds = 3f;

    private static float? _fill { get => S._fill; set => S._fill = value; }
    private static float? _loadSeconds { get => S._loadSeconds; set => S._loadSeconds = value; }
    private static float? _interstitialSeconds { get => S._interstitialSeconds; set => S._interstitialSeconds = value; }
    private static float? _videoSeconds { get => S._videoSeconds; set => S._videoSeconds = value; }
    private static float? _rewardedSeconds { get => S._rewardedSeconds; set => S._rewardedSeconds = value; }
    private static float? _closableAfterSeconds { get => S._closableAfterSeconds; set => S._closableAfterSeconds = value; }

    /// <summary>Share of requests that find an ad, 0 (never) to 1 (always); values outside are clamped.</summary>
    public static float fill
    {
        get => _fill ??= Unit(Settings.Get(fillKey), _defaultFill);
        set => _fill = Unit(value, _defaultFill);
    }

    /// <summary>Mean load time in seconds (each load takes 0.75 to 1.25 times it); at least 0.</summary>
    public static float loadSeconds
    {
        get => _loadSeconds ??= Seconds(loadSecondsKey, _defaultLoadSeconds);
        set => _loadSeconds = NonNegative(value, _defaultLoadSeconds);
    }

    /// <summary>Length of an interstitial in seconds; it closes by itself at the end.</summary>
    public static float interstitialSeconds
    {
        get => _interstitialSeconds ??= Seconds(interstitialSecondsKey, _defaultInterstitialSeconds);
        set => _interstitialSeconds = NonNegative(value, _defaultInterstitialSeconds);
    }

    /// <summary>Length of a plain (not rewarded) video in seconds.</summary>
    public static float videoSeconds
    {
        get => _videoSeconds ??= Seconds(videoSecondsKey, _defaultVideoSeconds);
        set => _videoSeconds = NonNegative(value, _defaultVideoSeconds);
    }

    /// <summary>Length of a rewarded video in seconds; watching it to the end earns the reward.</summary>
    public static float rewardedSeconds
    {
        get => _rewardedSeconds ??= Seconds(rewardedSecondsKey, _defaultRewardedSeconds);
        set => _rewardedSeconds = NonNegative(value, _defaultRewardedSeconds);
    }

    /// <summary>Seconds after which an interstitial or a plain video shows its close button; a rewarded video can always be closed.</summary>
    public static float closableAfterSeconds
    {
        get => _closableAfterSeconds ??= Seconds(closableAfterSecondsKey, _defaultClosableAfterSeconds);
        set => _closableAfterSeconds = NonNegative(value, _defaultClosableAfterSeconds);
    }

    /// <summary>The fill of one network: the setting "Ads:&lt;network&gt;:Fill" when present, else <see cref="fill"/>.</summary>
    public static float FillOf(string networkKey)
    {
        string own = Settings.Get("Ads:" + networkKey + ":Fill");
        return own.Length > 0 ? Unit(own, fill) : fill;
    }

    /// <summary>
    /// The seed of a network's draws (fill and load times): "Ads:Seed" when set, else taken from the shared
    /// generator's state without drawing from it, so a seeded run gets the same ads every time and its game
    /// draws are left as they were. Mixed with the network's key so the two networks differ.
    /// </summary>
    internal static int SeedOf(string networkKey)
    {
        int seed;
        if (Settings.Has(seedKey))
        {
            seed = Settings.GetInt(seedKey, 0);
        }
        else
        {
            (uint a, uint b, uint c, uint d) = Rng.State;
            seed = unchecked((int)(a ^ (b * 31u) ^ (c * 961u) ^ (d * 29791u)));
        }
        int h = 17;
        foreach (char ch in networkKey) h = unchecked((h * 31) + ch);
        return seed ^ h;
    }

    private static float Seconds(string key, float fallback) => NonNegative(Settings.GetFloat(key, fallback), fallback);

    private static float NonNegative(float v, float fallback) => float.IsFinite(v) ? MathF.Max(0f, v) : fallback;

    private static float Unit(string text, float fallback) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? Unit(v, fallback) : fallback;

    private static float Unit(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
}
